/*
 * Represents rotations as quaternions and converts them from and to Euler angles, axis and angle,
 * directions and basis axes. In a product the right-hand rotation acts first, and Euler and
 * ToEuler must agree on that order. Most constructions end in Normalize, because the vector
 * product, the angle and == assume unit length. Since q and -q are the same rotation, the
 * interpolations flip one end when the dot product is negative, and so take the shorter way round.
 */
using System;
using System.Globalization;

namespace Engine;

/// <summary>
/// A rotation. Euler angles are degrees applied z, then x, then y, and read back in [0, 360).
/// Equality is approximate and compares rotations, so q and -q are equal.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    /// <summary>
    /// A default instance is all zeros, which is no rotation; Normalize turns it into Identity.
    /// </summary>
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Quaternion index must be 0 to 3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Quaternion index must be 0 to 3.");
            }
        }
    }

    /// <summary>
    /// Reading may return other angles than were set, since x comes back only in [0, 90] or [270,
    /// 360): setting (100, 0, 0) reads back as about (80, 180, 180), the same rotation.
    /// </summary>
    public Vector3 EulerAngles
    {
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    public readonly Quaternion Normalized => Normalize(this);

    public static Quaternion Euler(float xDegrees, float yDegrees, float zDegrees)
    {
        // A quaternion holds the sine and cosine of half the angle, hence the 0.5.
        var hx = xDegrees * Mathf.Deg2Rad * 0.5f;
        var hy = yDegrees * Mathf.Deg2Rad * 0.5f;
        var hz = zDegrees * Mathf.Deg2Rad * 0.5f;
        var qx = new Quaternion(MathF.Sin(hx), 0f, 0f, MathF.Cos(hx));
        var qy = new Quaternion(0f, MathF.Sin(hy), 0f, MathF.Cos(hy));
        var qz = new Quaternion(0f, 0f, MathF.Sin(hz), MathF.Cos(hz));
        // Read from right to left: z, then x, then y. ToEuler's formulas hold only for this order.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.x, degrees.y, degrees.z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var n = axis.Normalized;
        // An axis without length defines no turn, whatever the angle.
        if (n.SqrMagnitude < 1e-12f) return Identity;
        var h = degrees * Mathf.Deg2Rad * 0.5f;
        var s = MathF.Sin(h);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(h));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    /// <summary>A rotation whose +z points along forward and whose +y leans towards up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = forward.Normalized;
        if (f.SqrMagnitude < 1e-12f) return Identity;
        // For perpendicular inputs this is already the right axis; otherwise its length shrinks
        // with the angle between them, so it is normalized below. A zero up also gives zero and
        // takes the fallback.
        var r = Vector3.Cross(up, f);
        if (r.SqrMagnitude < 1e-12f)
        {
            // Forward parallel to up: any right vector perpendicular to forward will do.
            r = MathF.Abs(f.x) < 0.99f ? Vector3.Cross(Vector3.Cross(f, Vector3.Right), f) : Vector3.Cross(Vector3.Up, f);
        }
        r = r.Normalized;
        // Recomputed from the two unit axes, because the up passed in need not be perpendicular to
        // forward.
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>The rotation whose columns are the given orthonormal axes.</summary>
    internal static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        float m00 = right.x, m01 = up.x, m02 = forward.x;
        float m10 = right.y, m11 = up.y, m12 = forward.y;
        float m20 = right.z, m21 = up.z, m22 = forward.z;
        // The trace is 4w² - 1, so w can be taken from it when it is positive. Otherwise w may be
        // near 0, and the largest diagonal element picks x, y or z as the part to divide by. In
        // each branch s is four times that part. A quarter turn about z has trace 1, s = 2.83, and
        // z = 2 / 2.83 = 0.707 = w.
        var trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = from.Normalized;
        var b = to.Normalized;
        var dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Identity;
        // Opposite directions: the cross product and 1 + dot both vanish, so the general formula
        // has nothing to normalize. Any axis perpendicular to a serves for the half turn, and the
        // second cross product covers a lying along the first axis.
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.Right, a);
            if (axis.SqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.Up, a);
            return AngleAxis(180f, axis);
        }
        var c = Vector3.Cross(a, b);
        // The cross product has length sin and w is 1 + cos, whose ratio is the tangent of half
        // the angle, so normalizing gives the half-angle form without trigonometry. At 90 degrees
        // both are 1 and become 0.707.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + dot));
    }

    public static Quaternion Inverse(Quaternion q)
    {
        var n = Dot(q, q);
        if (n < 1e-20f) return Identity;
        // Dividing by the squared length makes this a true inverse for any length, not just for
        // unit quaternions.
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static Quaternion Normalize(Quaternion q)
    {
        var m = MathF.Sqrt(Dot(q, q));
        // Squares overflow long before the parts do: 1e20 squared is beyond a float. Doubles hold
        // the sum, while parts that are infinite or NaN don't enter here.
        if (m == float.PositiveInfinity && float.IsFinite(q.x) && float.IsFinite(q.y) && float.IsFinite(q.z) && float.IsFinite(q.w))
        {
            // Longer than a float holds, yet finite: each part over an infinity was nothing, and the rotation a point.
            var wide = Math.Sqrt(((double)q.x * q.x) + ((double)q.y * q.y) + ((double)q.z * q.z) + ((double)q.w * q.w));
            return new Quaternion((float)(q.x / wide), (float)(q.y / wide), (float)(q.z / wide), (float)(q.w / wide));
        }
        // Too short to have a usable direction, including all zeros, gives Identity.
        return m < 1e-10f ? Identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public void Normalize() => this = Normalize(this);

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>The angle between two rotations in degrees.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value makes q and -q zero degrees apart, and the cap keeps rounding from
        // pushing Acos out of its domain.
        var dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        // The dot product is the cosine of half the angle, so it is doubled. Angles under about
        // 0.16 degrees read as exactly 0, which RotateTowards relies on.
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        // Blends along the straight line and pulls the result back to unit length, so the turning
        // speed isn't quite even.
        return Normalize(new Quaternion(
            a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var dot = Dot(a, b);
        if (dot < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }
        // Under about 3.6 degrees apart the sine below nears 0 and the division loses precision; a
        // straight blend is almost the same there.
        if (dot > 0.9995f) return LerpUnclamped(a, b, t);
        var theta = MathF.Acos(Mathf.Clamp(dot, -1f, 1f));
        var sin = MathF.Sin(theta);
        // The weights keep the turning speed even: halfway between quaternions with a dot product
        // of 0, both are 0.707.
        var wa = MathF.Sin((1f - t) * theta) / sin;
        var wb = MathF.Sin(t * theta) / sin;
        return Normalize(new Quaternion(
            a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        // The fraction of the way that the step covers: 30 of 90 degrees is a third. The cap at 1
        // prevents overshooting, a negative step turns away from the target, and angle 0 returns
        // early to avoid dividing by it.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Applies the rotation matrix of q, written out, without normalizing first. The doubled parts
    /// save multiplications, and q must have unit length or the vector is distorted.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        var x2 = q.x * 2f;
        var y2 = q.y * 2f;
        var z2 = q.z * 2f;
        var xx = q.x * x2;
        var yy = q.y * y2;
        var zz = q.z * z2;
        var xy = q.x * y2;
        var xz = q.x * z2;
        var yz = q.y * z2;
        var wx = q.w * x2;
        var wy = q.w * y2;
        var wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>
    /// For unit quaternions this accepts rotations up to about 0.16 degrees apart.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(Dot(a, b)) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    private static Vector3 ToEuler(Quaternion q)
    {
        q = Normalize(q);
        // Elements of the rotation matrix, m{row}{column}. For the order y * x * z, m12 is
        // -sin(x), while the other pairs give y and z as ratios in which cos(x) cancels.
        var m12 = 2f * (q.y * q.z - q.w * q.x);
        var m02 = 2f * (q.x * q.z + q.w * q.y);
        var m22 = 1f - 2f * (q.x * q.x + q.y * q.y);
        var m10 = 2f * (q.x * q.y + q.w * q.z);
        var m11 = 1f - 2f * (q.x * q.x + q.z * q.z);
        var m00 = 1f - 2f * (q.y * q.y + q.z * q.z);
        var m20 = 2f * (q.x * q.z - q.w * q.y);
        var sinX = Mathf.Clamp(-m12, -1f, 1f);
        float ex, ey, ez;
        // Within about 0.26 degrees of vertical cos(x) nears 0, and those ratios become noise.
        if (MathF.Abs(sinX) < 0.99999f)
        {
            ex = MathF.Asin(sinX);
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: fold the z turn into y.
            ex = MathF.PI * 0.5f * sinX;
            // Only the combined turn can be recovered here: x 90, y 50, z 20 reads back as x 90, y
            // 30, z 0.
            ey = MathF.Atan2(-m20, m00);
            ez = 0f;
        }
        return new Vector3(WrapDegrees(ex * Mathf.Rad2Deg), WrapDegrees(ey * Mathf.Rad2Deg), WrapDegrees(ez * Mathf.Rad2Deg));
    }

    /// <summary>Wraps into [0, 360), snapping rounding noise at either end to 0.</summary>
    internal static float WrapDegrees(float degrees)
    {
        // The remainder keeps the sign of its input, so -30 stays -30 and becomes 330 below.
        var d = degrees % 360f;
        if (d < 0f) d += 360f;
        if (d < 1e-4f || d > 360f - 1e-4f) return 0f;
        return d;
    }

    /// <summary>
    /// Exact part by part, unlike ==, so q and -q differ here. Hash codes need this: a tolerance
    /// could call two values equal that hash differently.
    /// </summary>
    public readonly bool Equals(Quaternion other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? formatProvider = null)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F5";
        // NumberFormat.Of throws a FormatException naming this type when the format doesn't suit a
        // number.
        return "(" + NumberFormat.Of(x, format, formatProvider, nameof(Quaternion)) + ", " + NumberFormat.Of(y, format, formatProvider, nameof(Quaternion)) + ", " +
            NumberFormat.Of(z, format, formatProvider, nameof(Quaternion)) + ", " + NumberFormat.Of(w, format, formatProvider, nameof(Quaternion)) + ")";
    }
}
