using System;
using System.Globalization;

namespace Engine;

/// <summary>A mutable 3D vector in a left-handed space (+y up, +z forward); equality is approximate.</summary>
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    public static Vector3 Zero => new(0f, 0f, 0f);
    public static Vector3 One => new(1f, 1f, 1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Down => new(0f, -1f, 0f);
    public static Vector3 Left => new(-1f, 0f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Forward => new(0f, 0f, 1f);
    public static Vector3 Back => new(0f, 0f, -1f);
    public static Vector3 PositiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 NegativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Vector3 index must be 0, 1 or 2."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Vector3 index must be 0, 1 or 2.");
            }
        }
    }

    // In floats any component past about 1.8e19 squares to infinity, so a far but finite vector had an endless
    // length and normalized to zero: such a one is measured again in double precision. Others keep their float
    // result to the last bit.
    public readonly float Magnitude
    {
        get
        {
            var squared = x * x + y * y + z * z;
            return float.IsFinite(squared) ? MathF.Sqrt(squared) : (float)Math.Sqrt(((double)x * x) + ((double)y * y) + ((double)z * z));
        }
    }
    public readonly float SqrMagnitude => x * x + y * y + z * z;

    public readonly Vector3 Normalized
    {
        get
        {
            var m = Magnitude;
            if (m == float.PositiveInfinity && float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z))
            {
                // Longer than a float holds, yet finite: its direction is still its own.
                var wide = Math.Sqrt(((double)x * x) + ((double)y * y) + ((double)z * z));
                return new Vector3((float)(x / wide), (float)(y / wide), (float)(z / wide));
            }
            return m > 1e-5f ? new Vector3(x / m, y / m, z / m) : Zero;
        }
    }

    public void Normalize() => this = Normalized;
    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;
    public static Vector3 Normalize(Vector3 v) => v.Normalized;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(Mathf.LerpUnclamped(a.x, b.x, t), Mathf.LerpUnclamped(a.y, b.y, t), Mathf.LerpUnclamped(a.z, b.z, t));
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
    public static Vector3 Reflect(Vector3 direction, Vector3 normal) => direction - 2f * Dot(direction, normal) * normal;

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        var sqr = Dot(onNormal, onNormal);
        return sqr < float.Epsilon ? Zero : onNormal * (Dot(v, onNormal) / sqr);
    }

    /// <summary>Unsigned angle in degrees.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (!float.IsFinite(denominator))
        {
            // The product of two squared lengths overflows a float already for vectors some 4e9 long, and a dot
            // over an endless denominator read as a right angle: such a pair is measured in double precision.
            var wide = Math.Sqrt((((double)from.x * from.x) + ((double)from.y * from.y) + ((double)from.z * from.z)) * (((double)to.x * to.x) + ((double)to.y * to.y) + ((double)to.z * to.z)));
            return (float)(Math.Acos(Math.Clamp((((double)from.x * to.x) + ((double)from.y * to.y) + ((double)from.z * to.z)) / wide, -1d, 1d)) * (180d / Math.PI));
        }

        if (denominator < 1e-15f) return 0f;
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f)) * Mathf.Rad2Deg;
    }

    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis) =>
        Angle(from, to) * Mathf.Sign(Dot(axis, Cross(from, to)));

    // Squares past a float's range (a vector and a limit both some 2e19 or more) are compared as lengths: as
    // infinities neither was past the other, and the vector went unclamped.
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float squared = v.SqrMagnitude, limit = maxLength * maxLength;
        var past = float.IsFinite(squared) && float.IsFinite(limit) ? squared > limit : v.Magnitude > MathF.Abs(maxLength);
        return past ? v.Normalized * maxLength : v;
    }

    // A distance longer than a float holds measures as infinite: divided by it, the step was none and the point
    // never moved, or NaN where a part of the distance overflowed too (two points far apart either way). Between
    // finite points it is stepped in double precision, along the distance's own direction.
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        var m = d.Magnitude;
        if (m <= maxDistanceDelta || m == 0f) return target;
        if (m == float.PositiveInfinity && float.IsFinite(current.x) && float.IsFinite(current.y) && float.IsFinite(current.z) &&
            float.IsFinite(target.x) && float.IsFinite(target.y) && float.IsFinite(target.z))
        {
            double dx = (double)target.x - current.x, dy = (double)target.y - current.y, dz = (double)target.z - current.z;
            var step = maxDistanceDelta / Math.Sqrt((dx * dx) + (dy * dy) + (dz * dz));
            return new Vector3((float)(current.x + (dx * step)), (float)(current.y + (dy * step)), (float)(current.z + (dz * step)));
        }
        return current + (d / m * maxDistanceDelta);
    }

    /// <summary>Spherical interpolation of directions, lengths interpolated linearly; t is clamped.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        var la = a.Magnitude;
        var lb = b.Magnitude;
        if (la < 1e-6f || lb < 1e-6f) return LerpUnclamped(a, b, t);
        var na = a / la;
        var nb = b / lb;
        var dot = Mathf.Clamp(Dot(na, nb), -1f, 1f);
        var theta = MathF.Acos(dot) * t;
        var relative = (nb - na * dot).Normalized;
        if (relative.SqrMagnitude < 1e-12f)
        {
            // Opposite or equal directions: turn about any perpendicular axis.
            relative = Cross(na, MathF.Abs(na.y) < 0.99f ? Up : Right).Normalized;
        }
        var direction = na * MathF.Cos(theta) + relative * MathF.Sin(theta);
        return direction * Mathf.LerpUnclamped(la, lb, t);
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        var vx = currentVelocity.x;
        var vy = currentVelocity.y;
        var vz = currentVelocity.z;
        var result = new Vector3(
            Mathf.SmoothDamp(current.x, target.x, ref vx, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.y, target.y, ref vy, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.z, target.z, ref vz, smoothTime, maxSpeed, deltaTime));
        currentVelocity = new Vector3(vx, vy, vz);
        return result;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, Mathf.Infinity, Time.DeltaTime);

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).SqrMagnitude < 1e-10f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>Exact comparison, as hashing needs; <c>==</c> is the approximate one.</summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? formatProvider = null)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return "(" + NumberFormat.Of(x, format, formatProvider, nameof(Vector3)) + ", " + NumberFormat.Of(y, format, formatProvider, nameof(Vector3)) + ", " +
            NumberFormat.Of(z, format, formatProvider, nameof(Vector3)) + ")";
    }
}
