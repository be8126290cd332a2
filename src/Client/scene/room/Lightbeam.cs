using System;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;

/// <summary>The shape of a sun beam: a truncated cone hanging down from its origin.</summary>
public sealed class LightbeamSettings : EngineObject
{
    public float RadiusTop = 1f;
    public float RadiusBottom = 5f;
    public float Length = 10f;
    public int Subdivisions = 25;
    public int SubdivisionsHeight = 6;
}

/// <summary>A cone-shaped sun beam. The mesh stored with the scene is drawn; <see cref="GenerateBeam"/> rebuilds it.</summary>
public class Lightbeam : SceneBehaviour
{
    public bool IsModifyingMesh;
    public Material? DefaultMaterial;
    public LightbeamSettings Settings = new();

    // The settings are open to scripts: left nil, every size and rebuild of the beam failed naming nothing.
    private LightbeamSettings Shape => Settings ?? throw new InvalidOperationException("Lightbeam.Settings is nil: the beam has no shape to read or build");

    public float RadiusTop { get => Shape.RadiusTop; set => Shape.RadiusTop = value; }
    public float RadiusBottom { get => Shape.RadiusBottom; set => Shape.RadiusBottom = value; }
    public float Length { get => Shape.Length; set => Shape.Length = value; }
    public int Subdivisions { get => Shape.Subdivisions; set => Shape.Subdivisions = value; }
    public int SubdivisionsHeight { get => Shape.SubdivisionsHeight; set => Shape.SubdivisionsHeight = value; }

    /// <summary>The most vertices one cone of a rebuilt beam may have; the settings are open to scripts.</summary>
    public const int MaxVertices = 1 << 19;

    public void GenerateBeam()
    {
        var first = Cone(false);
        var reversed = Cone(true);
        // A filter or mesh a script destroyed, at once or with the frame's end, is made anew: filled in, the dead one
        // left the beam unseen in silence.
        var filter = ObjectLifetime.Standing<MeshFilter>(SceneObject) ?? SceneObject.AddComponent<MeshFilter>();
        var mesh = filter.SharedMesh is { IsDestroyed: false, IsDestroyDue: false } kept ? kept : new Mesh { Name = "Lightbeam" };
        mesh.Clear();
        var combined = new List<Vector3>(first.v);
        combined.AddRange(reversed.v);
        var uvs = new List<Vector2>(first.uv);
        uvs.AddRange(reversed.uv);
        var normals = new List<Vector3>(first.n);
        normals.AddRange(reversed.n);
        var tris = new List<int>(first.t);
        foreach (int i in reversed.t) tris.Add(i + first.v.Length);
        mesh.Vertices = combined.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateBounds();
        mesh.Tangents = Tangents(mesh.Vertices, mesh.Uv, mesh.Normals, mesh.Triangles);
        filter.SharedMesh = mesh;
    }

    /// <summary>Per-vertex tangents from the triangles' u and v directions; w says which way the bitangent runs.</summary>
    public static Vector4[] Tangents(Vector3[] v, Vector2[] uv, Vector3[] n, int[] tris)
    {
        // Summed in double precision: only their directions are kept, and a beam as wide as a float holds (its
        // edges finite) summed them past the float range into tangents of nothing.
        var tan = new double[v.Length * 3];
        var bit = new double[v.Length * 3];
        for (int k = 0; k + 2 < tris.Length; k += 3)
        {
            int a = tris[k], b = tris[k + 1], c = tris[k + 2];
            double e1x = (double)v[b].x - v[a].x, e1y = (double)v[b].y - v[a].y, e1z = (double)v[b].z - v[a].z;
            double e2x = (double)v[c].x - v[a].x, e2y = (double)v[c].y - v[a].y, e2z = (double)v[c].z - v[a].z;
            Vector2 d1 = uv[b] - uv[a], d2 = uv[c] - uv[a];
            float det = d1.x * d2.y - d2.x * d1.y;
            double r = MathF.Abs(det) < 1e-12f ? 0d : 1d / det;
            double sx = (e1x * d2.y - e2x * d1.y) * r, sy = (e1y * d2.y - e2y * d1.y) * r, sz = (e1z * d2.y - e2z * d1.y) * r;
            double bx = (e2x * d1.x - e1x * d2.x) * r, by = (e2y * d1.x - e1y * d2.x) * r, bz = (e2z * d1.x - e1z * d2.x) * r;
            Add(tan, a, sx, sy, sz); Add(tan, b, sx, sy, sz); Add(tan, c, sx, sy, sz);
            Add(bit, a, bx, by, bz); Add(bit, b, bx, by, bz); Add(bit, c, bx, by, bz);
        }
        var result = new Vector4[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            double tx = tan[i * 3], ty = tan[i * 3 + 1], tz = tan[i * 3 + 2];
            double along = n[i].x * tx + n[i].y * ty + n[i].z * tz;
            tx -= n[i].x * along;
            ty -= n[i].y * along;
            tz -= n[i].z * along;
            double length = Math.Sqrt(tx * tx + ty * ty + tz * tz);
            var t = length > 1e-30 ? new Vector3((float)(tx / length), (float)(ty / length), (float)(tz / length)) : Vector3.Zero;
            var c = Vector3.Cross(n[i], t);
            float w = c.x * bit[i * 3] + c.y * bit[i * 3 + 1] + c.z * bit[i * 3 + 2] < 0d ? -1f : 1f;
            result[i] = new Vector4(t.x, t.y, t.z, w);
        }
        return result;
    }

    private static bool Finite(Vector3 p) => float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(p.z);

    private static void Add(double[] sums, int vertex, double x, double y, double z)
    {
        sums[vertex * 3] += x;
        sums[vertex * 3 + 1] += y;
        sums[vertex * 3 + 2] += z;
    }

    /// <summary>Builds one cone: (S + 1) × (H + 1) vertices, around by i and down by j.</summary>
    public (Vector3[] v, Vector2[] uv, Vector3[] n, int[] t) Cone(bool reversed)
    {
        // Counted before anything is made: the product of two large subdivisions wrapped round to a smaller or
        // negative count, and the rebuild then ran for a long time over gigabytes before failing out of range.
        long sl = Math.Max(1, Subdivisions), hl = Math.Max(1, SubdivisionsHeight);
        if ((sl + 1) * (hl + 1) > MaxVertices)
            throw new ArgumentOutOfRangeException(nameof(Subdivisions), "Lightbeam: " + Subdivisions.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                " × " + SubdivisionsHeight.ToString(System.Globalization.CultureInfo.InvariantCulture) + " subdivisions make more than " +
                MaxVertices.ToString(System.Globalization.CultureInfo.InvariantCulture) + " vertices a cone; the mesh is left as it was");
        // A radius or length that is no finite number (a script's 1/0) put infinities and NaN into the vertices,
        // normals and bounds, and the beam was gone from the room without a word.
        foreach (var (name, value) in new[] { (nameof(RadiusTop), RadiusTop), (nameof(RadiusBottom), RadiusBottom), (nameof(Length), Length) })
        {
            if (!float.IsFinite(value))
                throw new ArgumentOutOfRangeException(name, value, "Lightbeam: " + name + " must be a finite number, not " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; the mesh is left as it was");
        }
        int s = (int)sl, h = (int)hl;
        float len = Length;
        var v = new Vector3[(s + 1) * (h + 1)];
        var uv = new Vector2[v.Length];
        var n = new Vector3[v.Length];
        for (int i = 0; i <= s; i++)
        {
            float a = 2f * MathF.PI * i / s;
            var top = new Vector3(RadiusTop * MathF.Cos(a), 0f, RadiusTop * MathF.Sin(a));
            var bottom = new Vector3(RadiusBottom * MathF.Cos(a), -len, RadiusBottom * MathF.Sin(a));
            var d = (bottom - top).Normalized;
            var across = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var normal = Vector3.Cross(Vector3.Cross(d, across).Normalized, d).Normalized;
            if (reversed) normal = -normal;
            for (int j = 0; j <= h; j++)
            {
                float r = Mathf.Lerp(RadiusTop, RadiusBottom, (float)j / h);
                int k = i * (h + 1) + j;
                // The fraction first: a length near the float limit times the row overflowed before the division.
                v[k] = new Vector3(r * MathF.Cos(a), -len * ((float)j / h), r * MathF.Sin(a));
                uv[k] = new Vector2((float)i / s, 1f - (float)j / h);
                n[k] = normal;
            }
        }
        // Finite sizes can still overflow: radii near the float limit, of opposite sign, interpolate past it, and
        // the beam was filled with infinities and NaN as silently as with an infinite size. Each part is judged on its
        // own: a sum of them overflows for a wide beam whose every point is finite.
        for (int k = 0; k < v.Length; k++)
        {
            if (!Finite(v[k]) || !Finite(n[k]))
                throw new ArgumentOutOfRangeException(nameof(RadiusTop), "Lightbeam: RadiusTop " + RadiusTop.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                    ", RadiusBottom " + RadiusBottom.ToString(System.Globalization.CultureInfo.InvariantCulture) + " and Length " + Length.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                    " are too large to build a beam of; the mesh is left as it was");
        }
        var t = new List<int>(s * h * 6);
        for (int i = 0; i < s; i++)
        {
            for (int j = 0; j < h; j++)
            {
                int A = i * (h + 1) + j, B = A + 1, C = (i + 1) * (h + 1) + j, D = C + 1;
                if (reversed) t.AddRange(new[] { A, B, C, B, D, C });
                else t.AddRange(new[] { B, A, C, B, C, D });
            }
        }
        return (v, uv, n, t.ToArray());
    }
}

/// <summary>The desk lamp's light beam: its colour goes to its renderer's material when told of a change.</summary>
public class VolumetricLightBeam : SceneBehaviour
{
    public Color color = new(1f, 0.85f, 0.6f, 0.5f);

    public void UpdateAfterManualPropertyChange()
    {
        if (GetComponent<MeshRenderer>() is { } r && r.Material is { } m) m.SetColor("_Color", color);
    }
}
