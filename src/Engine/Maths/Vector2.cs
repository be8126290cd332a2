using System;
using System.Globalization;

namespace Engine;

/// <summary>A mutable 2D vector; equality is approximate.</summary>
public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 Zero => new(0f, 0f);
    public static Vector2 One => new(1f, 1f);
    public static Vector2 Up => new(0f, 1f);
    public static Vector2 Down => new(0f, -1f);
    public static Vector2 Left => new(-1f, 0f);
    public static Vector2 Right => new(1f, 0f);

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, _ => throw new IndexOutOfRangeException("Vector2 index must be 0 or 1.") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Vector2 index must be 0 or 1.");
            }
        }
    }

    // A far but finite vector is measured again in double precision, whose square does not overflow (see Vector3).
    public readonly float Magnitude
    {
        get
        {
            var squared = x * x + y * y;
            return float.IsFinite(squared) ? MathF.Sqrt(squared) : (float)Math.Sqrt(((double)x * x) + ((double)y * y));
        }
    }
    public readonly float SqrMagnitude => x * x + y * y;

    public readonly Vector2 Normalized
    {
        get
        {
            var m = Magnitude;
            if (m == float.PositiveInfinity && float.IsFinite(x) && float.IsFinite(y))
            {
                // Longer than a float holds, yet finite: its direction is still its own.
                var wide = Math.Sqrt(((double)x * x) + ((double)y * y));
                return new Vector2((float)(x / wide), (float)(y / wide));
            }
            return m > 1e-5f ? new Vector2(x / m, y / m) : Zero;
        }
    }

    public void Normalize() => this = Normalized;
    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(Mathf.LerpUnclamped(a.x, b.x, t), Mathf.LerpUnclamped(a.y, b.y, t));
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    public static Vector2 Reflect(Vector2 direction, Vector2 normal) => direction - 2f * Dot(direction, normal) * normal;

    /// <summary>Unsigned angle in degrees.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        var denominator = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (!float.IsFinite(denominator))
        {
            // The product of two squared lengths overflows a float already for vectors some 4e9 long, and a dot
            // over an endless denominator read as a right angle: such a pair is measured in double precision.
            var wide = Math.Sqrt((((double)from.x * from.x) + ((double)from.y * from.y)) * (((double)to.x * to.x) + ((double)to.y * to.y)));
            return (float)(Math.Acos(Math.Clamp((((double)from.x * to.x) + ((double)from.y * to.y)) / wide, -1d, 1d)) * (180d / Math.PI));
        }

        if (denominator < 1e-15f) return 0f;
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f)) * Mathf.Rad2Deg;
    }

    public static float SignedAngle(Vector2 from, Vector2 to) =>
        Angle(from, to) * Mathf.Sign(from.x * to.y - from.y * to.x);

    // Squares past a float's range are compared as lengths (see Vector3).
    public static Vector2 ClampMagnitude(Vector2 v, float maxLength)
    {
        float squared = v.SqrMagnitude, limit = maxLength * maxLength;
        var past = float.IsFinite(squared) && float.IsFinite(limit) ? squared > limit : v.Magnitude > MathF.Abs(maxLength);
        return past ? v.Normalized * maxLength : v;
    }

    // A distance longer than a float holds measures as infinite: divided by it, the step was none and the point
    // never moved, or NaN where a part of the distance overflowed too (two points far apart either way). Between
    // finite points it is stepped in double precision, along the distance's own direction.
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var d = target - current;
        var m = d.Magnitude;
        if (m <= maxDistanceDelta || m == 0f) return target;
        if (m == float.PositiveInfinity && float.IsFinite(current.x) && float.IsFinite(current.y) && float.IsFinite(target.x) && float.IsFinite(target.y))
        {
            double dx = (double)target.x - current.x, dy = (double)target.y - current.y;
            var step = maxDistanceDelta / Math.Sqrt((dx * dx) + (dy * dy));
            return new Vector2((float)(current.x + (dx * step)), (float)(current.y + (dy * step)));
        }
        return current + (d / m * maxDistanceDelta);
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).SqrMagnitude < 1e-10f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    /// <summary>Exact comparison, as hashing needs; <c>==</c> is the approximate one.</summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? formatProvider = null)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return "(" + NumberFormat.Of(x, format, formatProvider, nameof(Vector2)) + ", " + NumberFormat.Of(y, format, formatProvider, nameof(Vector2)) + ")";
    }
}
