/*
 * Builds, combines, inverts and applies 4x4 transforms and projections. Vectors are columns, so
 * translation sits in the fourth column, and in a product the right-hand matrix acts first. Rotate
 * and LookAt go through TRS, which turns a quaternion into the upper 3x3 block; Rotation goes the
 * other way, dividing out LossyScale before handing the axes to Quaternion.FromBasis. Inverse and
 * Determinant share one cofactor routine, Invert. The flat indexer fixes the element order that
 * the row and column indexer, the product and the comparison build on.
 */
using System;
using System.Globalization;

namespace Engine;

/// <summary>A 4x4 matrix, m{row}{column}, acting on column vectors (M * v).</summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// A default instance has 0 in all of these, so it is the zero matrix and not the identity.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        // Each vector fills one column, top to bottom; passing rows here would build the
        // transpose.
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    public static Matrix4x4 Identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };
    public static Matrix4x4 Zero => default;

    /// <summary>Element by row and column.</summary>
    public float this[int row, int column]
    {
        // Row 1, column 2 becomes index 1 + 2 * 4 = 9, which the flat indexer maps to m12.
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>Element by column-major index (row + column * 4).</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00,
            1 => m10,
            2 => m20,
            3 => m30,
            4 => m01,
            5 => m11,
            6 => m21,
            7 => m31,
            8 => m02,
            9 => m12,
            10 => m22,
            11 => m32,
            12 => m03,
            13 => m13,
            14 => m23,
            15 => m33,
            _ => throw new IndexOutOfRangeException("Matrix4x4 index must be 0 to 15."),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Matrix4x4 index must be 0 to 15.");
            }
        }
    }

    public readonly Vector4 GetColumn(int i) => new(this[0, i], this[1, i], this[2, i], this[3, i]);
    public readonly Vector4 GetRow(int i) => new(this[i, 0], this[i, 1], this[i, 2], this[i, 3]);

    /// <summary>
    /// Where the origin lands when the bottom row is 0, 0, 0, 1: the fourth column.
    /// </summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>
    /// The lengths of the first three columns. A length has no sign, so a scale of -2 along x reads
    /// back as 2, and under shear these are only the lengths of the slanted axes.
    /// </summary>
    public readonly Vector3 LossyScale => new(
        new Vector3(m00, m10, m20).Magnitude, new Vector3(m01, m11, m21).Magnitude, new Vector3(m02, m12, m22).Magnitude);

    public readonly Quaternion Rotation
    {
        get
        {
            var s = LossyScale;
            // A column of almost no length has no direction to recover, and dividing by it would
            // give infinities or NaN.
            if (s.x < 1e-12f || s.y < 1e-12f || s.z < 1e-12f) return Quaternion.Identity;
            // Dividing by the lengths takes the scale out, since FromBasis expects axes of unit
            // length.
            return Quaternion.FromBasis(
                new Vector3(m00, m10, m20) / s.x, new Vector3(m01, m11, m21) / s.y, new Vector3(m02, m12, m22) / s.z);
        }
    }

    public static Matrix4x4 Translate(Vector3 v)
    {
        var m = Identity;
        m.m03 = v.x;
        m.m13 = v.y;
        m.m23 = v.z;
        return m;
    }

    /// <summary>
    /// m33 must be 1, or the translation of a matrix multiplied in on the left would be lost.
    /// </summary>
    public static Matrix4x4 Scale(Vector3 v) => new() { m00 = v.x, m11 = v.y, m22 = v.z, m33 = 1f };

    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.Zero, q, Vector3.One);

    /// <summary>
    /// Scales first, then rotates, then translates, the same as Translate * Rotate * Scale but
    /// written out directly. Each column is a rotated axis times that axis's scale, which is why
    /// scale.x appears throughout column 0, scale.y in column 1 and scale.z in column 2.
    /// </summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion q, Vector3 scale)
    {
        // The formulas below give a pure rotation only for unit length, so a drifted quaternion
        // would otherwise add scale or shear. A zero quaternion becomes the identity here.
        q = Quaternion.Normalize(q);
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        return new Matrix4x4
        {
            m00 = (1f - 2f * (yy + zz)) * scale.x,
            m10 = 2f * (xy + wz) * scale.x,
            m20 = 2f * (xz - wy) * scale.x,
            m01 = 2f * (xy - wz) * scale.y,
            m11 = (1f - 2f * (xx + zz)) * scale.y,
            m21 = 2f * (yz + wx) * scale.y,
            m02 = 2f * (xz + wy) * scale.z,
            m12 = 2f * (yz - wx) * scale.z,
            m22 = (1f - 2f * (xx + yy)) * scale.z,
            m03 = position.x,
            m13 = position.y,
            m23 = position.z,
            m33 = 1f,
        };
    }

    /// <summary>A projection into clip space with depth in [-1, 1], for a view looking down -z.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        // The cotangent of half the vertical angle: 90 degrees gives 1. Together with m32 = -1,
        // which puts -z into w, the later division by w shrinks what is far away. With near 1 and
        // far 3, m22 is -2 and m23 is -3, so z = -1 gives -1 / 1 = -1 and z = -3 gives 3 / 3 = 1.
        // Near and far must differ, and aspect must not be 0.
        var f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = (far + near) / (near - far),
            m23 = 2f * far * near / (near - far),
            m32 = -1f,
        };
    }

    /// <summary>An orthographic projection with depth in [-1, 1], for a view looking down -z.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far) => new()
    {
        m00 = 2f / (right - left),
        m11 = 2f / (top - bottom),
        m22 = -2f / (far - near),
        m03 = -(right + left) / (right - left),
        m13 = -(top + bottom) / (top - bottom),
        m23 = -(far + near) / (far - near),
        m33 = 1f,
    };

    /// <summary>An object-to-world matrix at <paramref name="from"/> whose +z faces <paramref name="to"/>.</summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up) =>
        TRS(from, Quaternion.LookRotation(to - from, up), Vector3.One);

    /// <summary>
    /// The constructor takes columns, so handing it the rows swaps the two.
    /// </summary>
    public readonly Matrix4x4 Transpose => new(GetRow(0), GetRow(1), GetRow(2), GetRow(3));

    /// <summary>
    /// Runs the whole inversion and keeps only its return value, so it costs as much as Inverse.
    /// </summary>
    public readonly float Determinant => Invert(out _);

    /// <summary>The inverse, or the zero matrix when this one is singular.</summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            Invert(out var inverse);
            return inverse;
        }
    }

    /// <summary>Inverts by cofactors; returns the determinant (the inverse is zero when it vanishes).</summary>
    private readonly float Invert(out Matrix4x4 inverse)
    {
        // s0 to s5 are the 2x2 determinants of the top two rows, one for each pair of columns.
        var s0 = m00 * m11 - m10 * m01;
        var s1 = m00 * m12 - m10 * m02;
        var s2 = m00 * m13 - m10 * m03;
        var s3 = m01 * m12 - m11 * m02;
        var s4 = m01 * m13 - m11 * m03;
        var s5 = m02 * m13 - m12 * m03;
        // c0 to c5 are the same for the bottom two rows. Each is paired below with the s of the
        // two columns it leaves out, so s0 (columns 0 and 1) goes with c5 (columns 2 and 3).
        var c5 = m22 * m33 - m32 * m23;
        var c4 = m21 * m33 - m31 * m23;
        var c3 = m21 * m32 - m31 * m22;
        var c2 = m20 * m33 - m30 * m23;
        var c1 = m20 * m32 - m30 * m22;
        var c0 = m20 * m31 - m30 * m21;
        var det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        // The limit is absolute, so very small scales count as singular too: a uniform scale of
        // 1e-11 has a determinant of about 1e-33 and gets the zero matrix. The determinant itself
        // is still returned as computed.
        if (MathF.Abs(det) < 1e-30f)
        {
            inverse = Zero;
            return det;
        }
        var inv = 1f / det;
        // Each element is a cofactor of the transposed position over the determinant. The signs
        // and the s and c pairings depend on the order set above, so change them only together.
        inverse = new Matrix4x4
        {
            m00 = (m11 * c5 - m12 * c4 + m13 * c3) * inv,
            m01 = (-m01 * c5 + m02 * c4 - m03 * c3) * inv,
            m02 = (m31 * s5 - m32 * s4 + m33 * s3) * inv,
            m03 = (-m21 * s5 + m22 * s4 - m23 * s3) * inv,
            m10 = (-m10 * c5 + m12 * c2 - m13 * c1) * inv,
            m11 = (m00 * c5 - m02 * c2 + m03 * c1) * inv,
            m12 = (-m30 * s5 + m32 * s2 - m33 * s1) * inv,
            m13 = (m20 * s5 - m22 * s2 + m23 * s1) * inv,
            m20 = (m10 * c4 - m11 * c2 + m13 * c0) * inv,
            m21 = (-m00 * c4 + m01 * c2 - m03 * c0) * inv,
            m22 = (m30 * s4 - m31 * s2 + m33 * s0) * inv,
            m23 = (-m20 * s4 + m21 * s2 - m23 * s0) * inv,
            m30 = (-m10 * c3 + m11 * c1 - m12 * c0) * inv,
            m31 = (m00 * c3 - m01 * c1 + m02 * c0) * inv,
            m32 = (-m30 * s3 + m31 * s1 - m32 * s0) * inv,
            m33 = (m20 * s3 - m21 * s1 + m22 * s0) * inv,
        };
        return det;
    }

    /// <summary>
    /// The full transform of a point, including the division by w that a perspective matrix needs.
    /// </summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        var x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        var y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        var z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        var w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // With w near 0 the point has no finite image, so the undivided coordinates are returned.
        return MathF.Abs(w) > 1e-30f ? new Vector3(x / w, y / w, z / w) : new Vector3(x, y, z);
    }

    /// <summary>
    /// Leaves out the bottom row and the division, so it matches MultiplyPoint only when that row
    /// is 0, 0, 0, 1, as TRS, Translate and Scale produce.
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// For directions: the fourth column is left out, so translation has no effect, while rotation
    /// and scale still do.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// (a * b) * v equals a * (b * v) up to rounding, so b acts first. Swapping the operands
    /// generally changes the result.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 r = default;
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                r[row, col] = a[row, 0] * b[0, col] + a[row, 1] * b[1, col] + a[row, 2] * b[2, col] + a[row, 3] * b[3, col];
            }
        }
        return r;
    }

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    public readonly bool Equals(Matrix4x4 other)
    {
        for (var i = 0; i < 16; i++)
        {
            // float.Equals treats NaN as equal to NaN, so a matrix always equals itself, also
            // through ==. No tolerance is applied.
            if (!this[i].Equals(other[i])) return false;
        }
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>
    /// One matrix row to a line, with tabs between and a decimal point whatever the machine's
    /// culture.
    /// </summary>
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{m00:F5}\t{m01:F5}\t{m02:F5}\t{m03:F5}\n{m10:F5}\t{m11:F5}\t{m12:F5}\t{m13:F5}\n" +
        $"{m20:F5}\t{m21:F5}\t{m22:F5}\t{m23:F5}\n{m30:F5}\t{m31:F5}\t{m32:F5}\t{m33:F5}\n");
}
