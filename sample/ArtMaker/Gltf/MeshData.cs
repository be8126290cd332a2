using System;
using System.Collections.Generic;
using System.Numerics;

namespace Orvella.Sample.ArtMaker.Gltf;

/// <summary>A mesh being built: vertex streams, skin, blend shapes and one index list per material.</summary>
public sealed class MeshData
{
    public MeshData(string name) => Name = name;

    public string Name { get; }

    /// <summary>Static meshes (furniture) carry no skin streams.</summary>
    public bool Skinned { get; set; } = true;
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uv { get; } = new();
    public List<Vector2> Uv2 { get; } = new();
    public List<Vector4> Colors { get; } = new();
    public List<int[]> Joints { get; } = new();
    public List<Vector4> Weights { get; } = new();
    public List<(string Name, List<Vector3> Deltas)> Shapes { get; } = new();
    public List<(int Material, List<int> Indices)> SubMeshes { get; } = new();

    public int VertexCount => Positions.Count;

    /// <summary>The index list drawn with this material, made on first use.</summary>
    public List<int> Sub(int material)
    {
        foreach (var (m, list) in SubMeshes)
        {
            if (m == material) return list;
        }
        var l = new List<int>();
        SubMeshes.Add((material, l));
        return l;
    }

    public int Add(Vector3 p, Vector3 n, Vector2 uv, Vector4 color, BoneWeights skin)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uv.Add(uv);
        Colors.Add(color);
        Joints.Add(new[] { skin.B0, skin.B1, skin.B2, skin.B3 });
        Weights.Add(skin.Weights);
        return Positions.Count - 1;
    }

    /// <summary>Renumbers skin influences, from bone numbers to places in a skin's joint list.</summary>
    public void RemapJoints(IReadOnlyList<int> boneToJoint)
    {
        foreach (var j in Joints)
        {
            for (int i = 0; i < 4; i++) j[i] = boneToJoint[j[i]];
        }
    }

    /// <summary>A blend shape whose deltas are a function of each vertex's index and rest place.</summary>
    public void AddShape(string name, Func<int, Vector3, Vector3> delta)
    {
        var d = new List<Vector3>(Positions.Count);
        for (int i = 0; i < Positions.Count; i++) d.Add(delta(i, Positions[i]));
        Shapes.Add((name, d));
    }

    /// <summary>
    /// Smooth normals from the faces, shared by vertices at one place (seams of a sweep or a sphere's
    /// poles would show as creases otherwise). Only vertices from <paramref name="first"/> on are touched.
    /// </summary>
    public void SmoothNormals(int first = 0)
    {
        var acc = new Vector3[Positions.Count];
        foreach (var (_, idx) in SubMeshes)
        {
            for (int i = 0; i + 2 < idx.Count; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                if (a < first) continue;
                var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
                acc[a] += n;
                acc[b] += n;
                acc[c] += n;
            }
        }
        var weld = new Dictionary<(int, int, int), Vector3>();
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 20000), (int)MathF.Round(p.Y * 20000), (int)MathF.Round(p.Z * 20000));
        for (int i = first; i < Positions.Count; i++)
        {
            var k = Key(Positions[i]);
            weld[k] = weld.TryGetValue(k, out var s) ? s + acc[i] : acc[i];
        }
        for (int i = first; i < Positions.Count; i++)
        {
            var n = weld[Key(Positions[i])];
            Normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
    }
}

/// <summary>Up to four bone influences of a vertex.</summary>
public readonly record struct BoneWeights(int B0, int B1, int B2, int B3, Vector4 Weights)
{
    public static BoneWeights One(int bone) => new(bone, 0, 0, 0, new Vector4(1, 0, 0, 0));

    public static BoneWeights Two(int a, int b, float wb) =>
        wb <= 0f ? One(a) : wb >= 1f ? One(b) : new(a, b, 0, 0, new Vector4(1 - wb, wb, 0, 0));
}
