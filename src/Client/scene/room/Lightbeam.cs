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
        var tan = new Vector3[v.Length];
        var bit = new Vector3[v.Length];
        for (int k = 0; k + 2 < tris.Length; k += 3)
        {
            int a = tris[k], b = tris[k + 1], c = tris[k + 2];
            Vector3 e1 = v[b] - v[a], e2 = v[c] - v[a];
            Vector2 d1 = uv[b] - uv[a], d2 = uv[c] - uv[a];
            float det = d1.x * d2.y - d2.x * d1.y;
            float r = MathF.Abs(det) < 1e-12f ? 0f : 1f / det;
            var sdir = (e1 * d2.y - e2 * d1.y) * r;
            var tdir = (e2 * d1.x - e1 * d2.x) * r;
            tan[a] += sdir; tan[b] += sdir; tan[c] += sdir;
            bit[a] += tdir; bit[b] += tdir; bit[c] += tdir;
        }
        var result = new Vector4[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var t = (tan[i] - n[i] * Vector3.Dot(n[i], tan[i])).Normalized;
            float w = Vector3.Dot(Vector3.Cross(n[i], t), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(t.x, t.y, t.z, w);
        }
        return result;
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
                v[k] = new Vector3(r * MathF.Cos(a), -len * j / h, r * MathF.Sin(a));
                uv[k] = new Vector2((float)i / s, 1f - (float)j / h);
                n[k] = normal;
            }
        }
        // Finite sizes can still overflow: radii near the float limit, of opposite sign, interpolate past it, and
        // the beam was filled with infinities and NaN as silently as with an infinite size.
        for (int k = 0; k < v.Length; k++)
        {
            if (!float.IsFinite(v[k].x + v[k].y + v[k].z) || !float.IsFinite(n[k].x + n[k].y + n[k].z))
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
