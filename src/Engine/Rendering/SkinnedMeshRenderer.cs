using System;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh with bones and blend shapes. Blend-shape weights run 0 to 100 and are applied on the CPU
/// into a working copy; bones and bind poses are kept for the animation system, which deforms by them.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _shared;
    private Mesh? _deformed;
    private float[] _weights = Array.Empty<float>();
    private bool _dirty = true;

    public Mesh? SharedMesh
    {
        get => _shared;
        set
        {
            _shared = value;
            _weights = new float[value?.BlendShapeCount ?? 0];
            _deformed = null;
            _dirty = true;
        }
    }

    public Transform?[] Bones { get; set; } = Array.Empty<Transform?>();
    public Transform? RootBone { get; set; }

    /// <summary>Bounds in the root bone's (or this object's) space; kept up to date with the deformed mesh.</summary>
    public Bounds LocalBounds { get; set; }

    public bool UpdateWhenOffscreen { get; set; }

    public float GetBlendShapeWeight(int index) => index >= 0 && index < _weights.Length ? _weights[index] : 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index < 0 || index >= _weights.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"mesh '{_shared?.Name}' has {_weights.Length} blend shapes, not {index + 1}");
        }
        if (_weights[index] != weight)
        {
            _weights[index] = weight;
            _dirty = true;
        }
    }

    public override Mesh? DrawMesh
    {
        get
        {
            if (_shared is null)
            {
                return null;
            }
            bool any = Array.Exists(_weights, w => w != 0f);
            if (!any)
            {
                LocalBounds = _shared.Bounds;
                return _shared;
            }
            if (_dirty || _deformed is null || _shared.Version != _sharedVersion)
            {
                _deformed = Bake(_deformed);
                _sharedVersion = _shared.Version;
                _dirty = false;
            }
            return _deformed;
        }
    }

    private int _sharedVersion;

    /// <summary>Writes the current blend-shape pose into a mesh (a new one if null).</summary>
    public Mesh BakeMesh(Mesh? target = null) => Bake(target);

    private Mesh Bake(Mesh? target)
    {
        var src = _shared!;
        var vertices = src.Vertices;
        var normals = src.Normals;
        for (int s = 0; s < _weights.Length; s++)
        {
            float w = _weights[s];
            if (w == 0f)
            {
                continue;
            }
            var shape = src.BlendShapes[s];
            ApplyShape(shape, w, vertices, normals);
        }
        target ??= src.Copy();
        target.Name = src.Name + " (Deformed)";
        target.Vertices = vertices;
        if (normals.Length > 0)
        {
            target.Normals = normals;
        }
        LocalBounds = target.Bounds;
        return target;
    }

    /// <summary>A weight between two frames blends them; below the first frame it scales the first.</summary>
    private static void ApplyShape(BlendShape shape, float weight, Vector3[] vertices, Vector3[] normals)
    {
        var frames = shape.Frames;
        if (frames.Count == 0)
        {
            return;
        }
        int hi = frames.FindIndex(f => f.Weight >= weight);
        BlendShapeFrame? a, b;
        float t;
        if (hi < 0)
        {
            a = null;
            b = frames[^1];
            t = weight / b.Weight;
        }
        else if (hi == 0)
        {
            a = null;
            b = frames[0];
            t = weight / b.Weight;
        }
        else
        {
            a = frames[hi - 1];
            b = frames[hi];
            t = (weight - a.Weight) / (b.Weight - a.Weight);
        }
        for (int i = 0; i < vertices.Length; i++)
        {
            var da = a?.DeltaVertices[i] ?? Vector3.Zero;
            vertices[i] += da + (b.DeltaVertices[i] - da) * t;
            if (normals.Length > 0 && b.DeltaNormals != null)
            {
                var na = a?.DeltaNormals?[i] ?? Vector3.Zero;
                normals[i] += na + (b.DeltaNormals[i] - na) * t;
            }
        }
    }
}
