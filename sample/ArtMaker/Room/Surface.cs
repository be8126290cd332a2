using System;
using System.Numerics;
using Orvella.Sample.ArtMaker.Gltf;

namespace Orvella.Sample.ArtMaker.Room;

/// <summary>
/// A surface given by two parameters in 0..1, so that the mesh and its lightmap chart come from the same
/// map: the mesh samples it on a grid, and the baker evaluates it at every texel of the chart.
/// </summary>
public abstract class Surface
{
    public abstract (Vector3 Point, Vector3 Normal) At(float s, float t);

    /// <summary>Grid resolution of the mesh.</summary>
    public abstract int Columns { get; }
    public abstract int Rows { get; }

    /// <summary>Rough extent in units along s and t, for the chart's size in the atlas.</summary>
    public abstract Vector2 Extent { get; }

    /// <summary>The surface as grid triangles of a mesh, fronts outwards, with texture (and optionally lightmap) coordinates.</summary>
    public void AddTo(MeshData m, int material, Vector4 color, Func<Vector3, Vector3, Vector2> uv, Func<float, float, Vector2>? uv2 = null)
    {
        int first = m.VertexCount;
        var idx = m.Sub(material);
        for (int r = 0; r <= Rows; r++)
        {
            for (int c = 0; c <= Columns; c++)
            {
                float s = c / (float)Columns, t = r / (float)Rows;
                var (p, n) = At(s, t);
                m.Add(p, n, uv(p, n), color, BoneWeights.One(0));
                if (uv2 != null) m.Uv2.Add(uv2(s, t));
            }
        }
        int stride = Columns + 1;
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                int a = first + r * stride + c, b = a + 1, cc = a + stride, d = cc + 1;
                idx.AddRange(new[] { a, b, d, a, d, cc });
            }
        }
    }
}

/// <summary>A flat rectangle from a corner along two edges (its front faces along u × v), optionally rippled along its normal.</summary>
public sealed class PlaneSurface : Surface
{
    private readonly Vector3 _corner, _u, _v;
    private readonly Func<float, float, float>? _ripple;

    public PlaneSurface(Vector3 corner, Vector3 u, Vector3 v, int columns = 8, int rows = 8, Func<float, float, float>? ripple = null)
    {
        _corner = corner;
        _u = u;
        _v = v;
        Columns = columns;
        Rows = rows;
        _ripple = ripple;
    }

    public override int Columns { get; }
    public override int Rows { get; }
    public override Vector2 Extent => new(_u.Length(), _v.Length());

    public override (Vector3 Point, Vector3 Normal) At(float s, float t)
    {
        var n = Vector3.Normalize(Vector3.Cross(_u, _v));
        if (_ripple is null) return (_corner + _u * s + _v * t, n);
        const float e = 0.002f;
        Vector3 P(float a, float b) => _corner + _u * a + _v * b + n * _ripple(a, b);
        var p = P(s, t);
        var ds = P(s + e, t) - P(s - e, t);
        var dt = P(s, t + e) - P(s, t - e);
        return (p, Vector3.Normalize(Vector3.Cross(ds, dt)));
    }
}

/// <summary>
/// A superellipsoid: a box with soft edges (small exponents), a cushion or a ball (1), or a cylinder
/// (round across, flat along its height). s runs round it, t from bottom to top.
/// </summary>
public sealed class SuperSurface : Surface
{
    private readonly Vector3 _centre, _half;
    private readonly float _eLat, _eLon;
    private readonly Quaternion _rotation;

    public SuperSurface(Vector3 centre, Vector3 half, float eLat, float eLon, Quaternion? rotation = null, int columns = 24, int rows = 16)
    {
        _centre = centre;
        _half = half;
        _eLat = eLat;
        _eLon = eLon;
        _rotation = rotation ?? Quaternion.Identity;
        Columns = columns;
        Rows = rows;
    }

    public override int Columns { get; }
    public override int Rows { get; }
    public override Vector2 Extent => new(2f * (_half.X + _half.Z) * 1.1f, 2f * _half.Y + MathF.Min(_half.X, _half.Z));

    public override (Vector3 Point, Vector3 Normal) At(float s, float t)
    {
        float lat = MathF.PI * Math.Clamp(t, 0.0005f, 0.9995f) - MathF.PI / 2;
        float lon = MathF.Tau * s + MathF.PI / 4;
        float cl = MathF.Cos(lat), sl = MathF.Sin(lat), co = MathF.Cos(lon), so = MathF.Sin(lon);
        var d = new Vector3(P(cl, _eLat) * P(so, _eLon), P(sl, _eLat), P(cl, _eLat) * P(co, _eLon));
        var n = new Vector3(P(cl, 2 - _eLat) * P(so, 2 - _eLon) / _half.X, P(sl, 2 - _eLat) / _half.Y, P(cl, 2 - _eLat) * P(co, 2 - _eLon) / _half.Z);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        return (_centre + Vector3.Transform(d * _half, _rotation), Vector3.Transform(n, _rotation));
    }

    private static float P(float v, float e) => MathF.Sign(v) * MathF.Pow(MathF.Abs(v), e);
}
