/*
 * Holds four floats and does its arithmetic component by component, returning new values; only
 * Set, the indexer and direct field writes change a vector in place. Length, distance, normalising
 * and the approximate == all rest on Dot of a vector with itself, while Equals and hashing use the
 * exact components. Implicit conversions let Vector2 and Vector3 values pass in and out.
 */
using System;
using System.Globalization;

namespace Engine;

/// <summary>A mutable 4D vector; equality is approximate.</summary>
public struct Vector4 : IEquatable<Vector4>, IFormattable
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public Vector4(float x, float y, float z)
        : this(x, y, z, 0f)
    {
    }

    public static Vector4 Zero => new(0f, 0f, 0f, 0f);
    public static Vector4 One => new(1f, 1f, 1f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Vector4 index must be 0 to 3."),
        };
        // An index outside 0 to 3 throws before any component is written.
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Vector4 index must be 0 to 3.");
            }
        }
    }

    // A far but finite vector is measured again in double precision, whose square does not overflow (see Vector3).
    public readonly float Magnitude
    {
        get
        {
            var squared = Dot(this, this);
            // A component of 1e20 squares to 1e40, past a float's range of about 3.4e38; the
            // double path still returns 1e20.
            return float.IsFinite(squared) ? MathF.Sqrt(squared) : (float)Math.Sqrt(((double)x * x) + ((double)y * y) + ((double)z * z) + ((double)w * w));
        }
    }
    /// <summary>
    /// Has no double fallback, so it can be infinite where Magnitude is finite.
    /// </summary>
    public readonly float SqrMagnitude => Dot(this, this);

    public readonly Vector4 Normalized
    {
        get
        {
            var m = Magnitude;
            if (m == float.PositiveInfinity && float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z) && float.IsFinite(w))
            {
                // Longer than a float holds, yet finite: its direction is still its own.
                var wide = Math.Sqrt(((double)x * x) + ((double)y * y) + ((double)z * z) + ((double)w * w));
                // Four components of 3e38 have length 6e38, too long for a float, yet each divides
                // to 0.5.
                return new Vector4((float)(x / wide), (float)(y / wide), (float)(z / wide), (float)(w / wide));
            }
            // A length of 1e-5 or less gives Zero instead of blowing up rounding noise. A NaN
            // length fails the comparison too and also gives Zero.
            return m > 1e-5f ? this / m : Zero;
        }
    }

    /// <summary>
    /// Changes this instance only; called on a copy, such as a value returned by a property, it
    /// leaves the source as it was.
    /// </summary>
    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    public static float Distance(Vector4 a, Vector4 b) => (a - b).Magnitude;
    /// <summary>
    /// Passes t through Mathf.Clamp01 first; LerpUnclamped takes it as given.
    /// </summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) =>
        new(Mathf.LerpUnclamped(a.x, b.x, t), Mathf.LerpUnclamped(a.y, b.y, t), Mathf.LerpUnclamped(a.z, b.z, t), Mathf.LerpUnclamped(a.w, b.w, t));
    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
    /// <summary>
    /// Picks per component, so the result may match neither input: x and y of (1, 5) and (3, 2)
    /// give (1, 2).
    /// </summary>
    public static Vector4 Min(Vector4 a, Vector4 b) =>
        new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));
    public static Vector4 Max(Vector4 a, Vector4 b) =>
        new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4 operator *(float d, Vector4 a) => a * d;
    /// <summary>
    /// Dividing by zero doesn't throw; it yields infinities or NaN.
    /// </summary>
    public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);
    /// <summary>
    /// The limit is on the squared distance, so vectors less than about 1e-5 apart are equal. This
    /// doesn't chain: x values 0, 8e-6 and 1.6e-5 match their neighbours, but the first and last
    /// differ.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => (a - b).SqrMagnitude < 1e-10f;
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);
    /// <summary>
    /// Widening fills the absent components with 0, and narrowing drops the extra ones, so a trip
    /// through Vector3 loses w.
    /// </summary>
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);
    public static implicit operator Vector4(Vector2 v) => new(v.x, v.y, 0f, 0f);
    public static implicit operator Vector2(Vector4 v) => new(v.x, v.y);

    /// <summary>
    /// Exact, to agree with GetHashCode: two vectors that are equal by == can still be separate
    /// dictionary keys.
    /// </summary>
    public readonly bool Equals(Vector4 other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? formatProvider = null)
    {
        // Null arguments fall back to the invariant culture and two decimals, the same values the
        // parameterless ToString passes.
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return "(" + NumberFormat.Of(x, format, formatProvider, nameof(Vector4)) + ", " + NumberFormat.Of(y, format, formatProvider, nameof(Vector4)) + ", " +
            NumberFormat.Of(z, format, formatProvider, nameof(Vector4)) + ", " + NumberFormat.Of(w, format, formatProvider, nameof(Vector4)) + ")";
    }
}
