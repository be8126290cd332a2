using System;
using System.Collections.Generic;
using System.Numerics;
using Orvella.Sample.ArtMaker.Gltf;

namespace Orvella.Sample.ArtMaker.Shapes;

/// <summary>One ring of a sweep: its centre, the two half-widths across it, and its forward (the sweep's direction).</summary>
public readonly record struct Ring(Vector3 Centre, float RadiusSide, float RadiusFront, Vector3 Along, Vector3 Side);

/// <summary>
/// Smooth closed surfaces built from rings (limbs, bodies, garments) and ellipsoids (heads, hands, cushions).
/// Ends of a sweep close by shrinking their rings, so every part is round, with no caps to crease.
/// </summary>
public static class Sculpt
{
    /// <summary>
    /// Rings joined into a tube. Texture u runs round the ring with the front at 0.5 (the seam behind), v along the sweep. The skin and
    /// colour of each vertex come from callbacks given its place, ring index and angle.
    /// </summary>
    public static void Sweep(MeshData m, int material, IReadOnlyList<Ring> rings, int segments,
        Func<Vector3, int, BoneWeights> skin, Func<Vector3, int, float, Vector4>? color = null, float vStart = 0f, float vEnd = 1f,
        Func<int, float, float>? radiusScale = null)
    {
        int first = m.VertexCount;
        var idx = m.Sub(material);
        for (int r = 0; r < rings.Count; r++)
        {
            var ring = rings[r];
            var along = Vector3.Normalize(ring.Along);
            var side = Vector3.Normalize(ring.Side - along * Vector3.Dot(ring.Side, along));
            var front = Vector3.Cross(side, along);
            float v = vStart + (vEnd - vStart) * r / (rings.Count - 1f);
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments + MathF.PI;
                float k = radiusScale?.Invoke(r, a) ?? 1f;
                var p = ring.Centre + (side * MathF.Sin(a) * ring.RadiusSide + front * MathF.Cos(a) * ring.RadiusFront) * k;
                var col = color?.Invoke(p, r, a) ?? Vector4.One;
                m.Add(p, front, new Vector2(s / (float)segments, v), col, skin(p, r));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r + 1 < rings.Count; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                // Counter-clockwise seen from outside, as glTF fronts are.
                idx.AddRange(new[] { a, b, d, a, d, c });
            }
        }
        m.SmoothNormals(first);
    }

    /// <summary>An ellipsoid; <paramref name="keep"/> may cut away parts of it by unit direction (a hair cap, a face).</summary>
    public static void Ellipsoid(MeshData m, int material, Vector3 centre, Vector3 radii, Quaternion rotation, int segments, int rings,
        Func<Vector3, BoneWeights> skin, Func<Vector3, Vector4>? color = null, Func<Vector3, bool>? keep = null,
        Func<Vector3, Vector2>? uv = null, Func<Vector3, float>? bulge = null)
    {
        int first = m.VertexCount;
        var idx = m.Sub(material);
        var unit = new List<Vector3>();
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI * r / rings - MathF.PI / 2;
            for (int s = 0; s <= segments; s++)
            {
                float lon = MathF.Tau * s / segments;
                // Longitude 0 faces +z, so a sphere's seam sits at its back.
                var d = new Vector3(MathF.Cos(lat) * MathF.Sin(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Cos(lon));
                unit.Add(d);
                float k = bulge?.Invoke(d) ?? 1f;
                var p = centre + Vector3.Transform(d * radii * k, rotation);
                var t = uv?.Invoke(d) ?? new Vector2(s / (float)segments, r / (float)rings);
                m.Add(p, Vector3.Transform(Vector3.Normalize(d / radii), rotation), t, color?.Invoke(d) ?? Vector4.One, skin(p));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                if (keep != null && !(keep(unit[a]) && keep(unit[b]) && keep(unit[c]) && keep(unit[d]))) continue;
                idx.AddRange(new[] { first + a, first + b, first + d, first + a, first + d, first + c });
            }
        }
        m.SmoothNormals(first);
    }

    /// <summary>A box with rounded edges (furniture): a superellipsoid, so its faces stay flat and its edges soft.</summary>
    public static void RoundedBox(MeshData m, int material, Vector3 centre, Vector3 half, float roundness, Quaternion rotation,
        Func<Vector3, Vector4>? color = null, Func<Vector3, Vector3, Vector2>? uv = null, int segments = 16, int rings = 12)
    {
        int first = m.VertexCount;
        var idx = m.Sub(material);
        float e = Math.Clamp(roundness, 0.05f, 1f);
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI * r / rings - MathF.PI / 2;
            for (int s = 0; s <= segments; s++)
            {
                float lon = MathF.Tau * s / segments + MathF.PI / 4;
                float cl = MathF.Cos(lat), sl = MathF.Sin(lat), co = MathF.Cos(lon), so = MathF.Sin(lon);
                var d = new Vector3(Pow(cl, e) * Pow(so, e), Pow(sl, e), Pow(cl, e) * Pow(co, e));
                var local = d * half;
                var p = centre + Vector3.Transform(local, rotation);
                var n = new Vector3(Pow(cl, 2 - e) * Pow(so, 2 - e) / half.X, Pow(sl, 2 - e) / half.Y, Pow(cl, 2 - e) * Pow(co, 2 - e) / half.Z);
                n = Vector3.Transform(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY, rotation);
                var t = uv?.Invoke(local, n) ?? new Vector2(s / (float)segments, r / (float)rings);
                m.Add(p, n, t, color?.Invoke(local) ?? Vector4.One, BoneWeights.One(0));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                idx.AddRange(new[] { a, b, d, a, d, c });
            }
        }
    }

    private static float Pow(float v, float e) => MathF.Sign(v) * MathF.Pow(MathF.Abs(v), e);

    /// <summary>A flat quad (windows, beams, pictures) facing <paramref name="normal"/>, counter-clockwise from the front.</summary>
    public static void Quad(MeshData m, int material, Vector3 centre, Vector3 right, Vector3 up, Vector4 color, Vector2 uvMin, Vector2 uvMax)
    {
        var n = Vector3.Normalize(Vector3.Cross(right, up));
        var idx = m.Sub(material);
        int a = m.Add(centre - right - up, n, new Vector2(uvMin.X, uvMax.Y), color, BoneWeights.One(0));
        m.Add(centre + right - up, n, new Vector2(uvMax.X, uvMax.Y), color, BoneWeights.One(0));
        m.Add(centre + right + up, n, new Vector2(uvMax.X, uvMin.Y), color, BoneWeights.One(0));
        m.Add(centre - right + up, n, new Vector2(uvMin.X, uvMin.Y), color, BoneWeights.One(0));
        idx.AddRange(new[] { a, a + 1, a + 2, a, a + 2, a + 3 });
    }

    /// <summary>Rings along a straight or bent line of points with a radius profile over 0..1 of the length.</summary>
    public static List<Ring> Rings(IReadOnlyList<Vector3> points, int count, Func<float, (float Side, float Front)> profile, Vector3 side)
    {
        var lengths = new List<float> { 0f };
        for (int i = 1; i < points.Count; i++) lengths.Add(lengths[^1] + Vector3.Distance(points[i - 1], points[i]));
        float total = lengths[^1];
        var rings = new List<Ring>();
        for (int r = 0; r < count; r++)
        {
            float t = r / (count - 1f);
            float at = t * total;
            int seg = 0;
            while (seg < points.Count - 2 && lengths[seg + 1] < at) seg++;
            float f = (at - lengths[seg]) / MathF.Max(1e-6f, lengths[seg + 1] - lengths[seg]);
            var c = Vector3.Lerp(points[seg], points[seg + 1], f);
            // The direction bends smoothly through a joint: the two segments' directions are mixed near it.
            var dir = Vector3.Normalize(points[seg + 1] - points[seg]);
            if (seg + 2 < points.Count && f > 0.7f)
            {
                dir = Vector3.Normalize(Vector3.Lerp(dir, Vector3.Normalize(points[seg + 2] - points[seg + 1]), (f - 0.7f) / 0.6f));
            }
            else if (seg > 0 && f < 0.3f)
            {
                dir = Vector3.Normalize(Vector3.Lerp(Vector3.Normalize(points[seg] - points[seg - 1]), dir, 0.5f + f / 0.6f));
            }
            var (rs, rf) = profile(t);
            rings.Add(new Ring(c, MathF.Max(rs, 0.0005f), MathF.Max(rf, 0.0005f), dir, side));
        }
        return rings;
    }

    /// <summary>A rounded end profile: 0 at the tip, rising like a quarter circle over <paramref name="span"/>.</summary>
    public static float RoundEnd(float t, float span) => t >= span ? 1f : MathF.Sqrt(MathF.Max(0f, 1f - (1f - t / span) * (1f - t / span)));
}
