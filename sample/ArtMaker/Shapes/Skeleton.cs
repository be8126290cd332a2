using System;
using System.Collections.Generic;
using System.Numerics;
using Orvella.Sample.ArtMaker.Gltf;

namespace Orvella.Sample.ArtMaker.Shapes;

/// <summary>
/// Bones placed in the model's space at rest. Nodes are written with local values worked out from those
/// places, and poses are given as turns in model axes, so that clips read like directions to an actor.
/// </summary>
public sealed class Skeleton
{
    public sealed record Bone(string Name, int Parent, Vector3 Position, Quaternion Rotation);

    private readonly List<Bone> _bones = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);

    public IReadOnlyList<Bone> Bones => _bones;

    /// <summary>Node index of each bone once written.</summary>
    public int[] Nodes { get; private set; } = Array.Empty<int>();

    public int this[string name] => _byName[name];

    public int Add(string name, string? parent, Vector3 position, Quaternion? rotation = null)
    {
        _bones.Add(new Bone(name, parent is null ? -1 : _byName[parent], position, rotation ?? Quaternion.Identity));
        _byName[name] = _bones.Count - 1;
        return _bones.Count - 1;
    }

    public bool Has(string name) => _byName.ContainsKey(name);

    public Vector3 Pos(string name) => _bones[_byName[name]].Position;

    public (Vector3 Translation, Quaternion Rotation) Local(int bone)
    {
        var b = _bones[bone];
        if (b.Parent < 0) return (b.Position, b.Rotation);
        var p = _bones[b.Parent];
        var inv = Quaternion.Inverse(p.Rotation);
        return (Vector3.Transform(b.Position - p.Position, inv), inv * b.Rotation);
    }

    public Matrix4x4 RestWorld(int bone) =>
        Matrix4x4.CreateFromQuaternion(_bones[bone].Rotation) * Matrix4x4.CreateTranslation(_bones[bone].Position);

    /// <summary>Writes every bone as a node; bones without a parent hang under <paramref name="parentNode"/> (whose rest is the origin).</summary>
    public void Write(GlbWriter glb, int parentNode)
    {
        Nodes = new int[_bones.Count];
        for (int i = 0; i < _bones.Count; i++)
        {
            var (t, r) = Local(i);
            Nodes[i] = glb.AddNode(_bones[i].Name, _bones[i].Parent < 0 ? parentNode : Nodes[_bones[i].Parent], t, r);
        }
    }

    /// <summary>The local rotation that turns a bone by <paramref name="turn"/> (in model axes) from rest, relative to its parent.</summary>
    public Quaternion Posed(int bone, Quaternion turn)
    {
        var (_, local) = Local(bone);
        var rest = _bones[bone].Rotation;
        return Quaternion.Normalize(local * (Quaternion.Inverse(rest) * turn * rest));
    }

    /// <summary>
    /// Skin weights along a chain of bones: a point belongs to the nearest segment, blended with the
    /// next or previous one within <paramref name="blend"/> of their shared joint, so joints bend smoothly.
    /// </summary>
    public BoneWeights Chain(Vector3 p, float blend, params string[] chain)
    {
        int best = 0;
        float bestD = float.MaxValue, bestT = 0f;
        for (int i = 0; i < chain.Length; i++)
        {
            var a = Pos(chain[i]);
            var b = i + 1 < chain.Length ? Pos(chain[i + 1]) : a + (a - Pos(chain[Math.Max(0, i - 1)])) * 0.5f;
            var ab = b - a;
            float len = ab.Length();
            float t = len < 1e-6f ? 0f : Vector3.Dot(p - a, ab) / (len * len);
            float d = Vector3.Distance(p, a + ab * Math.Clamp(t, 0f, 1f));
            if (d < bestD - 1e-5f)
            {
                best = i;
                bestD = d;
                bestT = t * len;
            }
        }
        int self = this[chain[best]];
        var start = Pos(chain[best]);
        var end = best + 1 < chain.Length ? Pos(chain[best + 1]) : start;
        float length = Vector3.Distance(start, end);
        if (best > 0 && bestT < blend)
        {
            float w = Smooth(0.5f - bestT / (2 * blend));
            return BoneWeights.Two(self, this[chain[best - 1]], w);
        }
        if (best + 1 < chain.Length && length - bestT < blend)
        {
            float w = Smooth(0.5f - (length - bestT) / (2 * blend));
            return BoneWeights.Two(self, this[chain[best + 1]], w);
        }
        return BoneWeights.One(self);
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3 - 2 * x);
    }
}
