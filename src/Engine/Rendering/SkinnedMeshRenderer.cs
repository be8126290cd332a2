using System;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh with bones and blend shapes. Blend-shape weights run 0 to 100 and are applied on the CPU
/// into a working copy; bones and bind poses are kept for the animation system, which deforms by them.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [Authored]
    private Mesh? sharedMesh;
    private Mesh? _deformed;
    [Authored]
    private float[] blendShapeWeights = Array.Empty<float>();
    private bool _dirty = true;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            blendShapeWeights = new float[value?.BlendShapeCount ?? 0];
            _deformed = null;
            _dirty = true;
        }
    }

    [Authored]
    private Transform?[] bones = Array.Empty<Transform?>();

    public Transform?[] Bones
    {
        get => bones;
        set => bones = value;
    }
    [Authored]
    private Transform? rootBone;

    public Transform? RootBone
    {
        get => rootBone;
        set => rootBone = value;
    }

    /// <summary>Bounds in the root bone's (or this object's) space; kept up to date with the deformed mesh.</summary>
    [Authored]
    private Bounds localBounds;

    public Bounds LocalBounds
    {
        get => localBounds;
        set => localBounds = value;
    }

    [Authored]
    private bool updateWhenOffscreen;

    public bool UpdateWhenOffscreen
    {
        get => updateWhenOffscreen;
        set => updateWhenOffscreen = value;
    }

    public float GetBlendShapeWeight(int index) => index >= 0 && index < blendShapeWeights.Length ? blendShapeWeights[index] : 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        // Weights authored in a file may be fewer than the mesh's shapes.
        if (sharedMesh != null && blendShapeWeights.Length < sharedMesh.BlendShapeCount)
        {
            Array.Resize(ref blendShapeWeights, sharedMesh.BlendShapeCount);
        }
        if (index < 0 || index >= blendShapeWeights.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"mesh '{sharedMesh?.Name}' has {blendShapeWeights.Length} blend shapes, not {index + 1}");
        }
        if (blendShapeWeights[index] != weight)
        {
            blendShapeWeights[index] = weight;
            _dirty = true;
        }
    }

    public override Mesh? DrawMesh
    {
        get
        {
            if (sharedMesh is null)
            {
                return null;
            }
            bool any = Array.Exists(blendShapeWeights, w => w != 0f);
            if (!any)
            {
                LocalBounds = sharedMesh.Bounds;
                return sharedMesh;
            }
            if (_dirty || _deformed is null || sharedMesh.Version != _sharedVersion)
            {
                _deformed = Bake(_deformed);
                _sharedVersion = sharedMesh.Version;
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
        var src = sharedMesh!;
        var vertices = src.Vertices;
        var normals = src.Normals;
        for (int s = 0; s < blendShapeWeights.Length; s++)
        {
            float w = blendShapeWeights[s];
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
