using System;
using Row = System.Numerics.Vector4;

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
            DropDeformed();
            _dirty = true;
        }
    }

    [Authored]
    private Transform?[] bones = Array.Empty<Transform?>();

    public Transform?[] Bones
    {
        get => bones;
        // Nil is no bones, as an empty list: kept, it failed the next draw and every one after.
        set => bones = value ?? Array.Empty<Transform?>();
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

    /// <summary>Skinned by the bones when it has bones and bone weights; otherwise only blend shapes apply.</summary>
    public override Mesh? DrawMesh
    {
        get
        {
            if (sharedMesh is null)
            {
                return null;
            }
            bool skinned = IsSkinned;
            bool any = Array.Exists(blendShapeWeights, static w => w != 0f);
            if (!any && !skinned)
            {
                LocalBounds = sharedMesh.Bounds;
                return sharedMesh;
            }
            if (skinned)
            {
                Deform();
                return _deformed;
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

    private bool IsSkinned => Bones.Length > 0 && sharedMesh is { } m && m.BoneWeightCount == m.VertexCount && m.VertexCount > 0 && m.BindposeCount > 0;

    private int _sharedVersion;
    private Vector3[] _workVertices = Array.Empty<Vector3>();
    private Vector3[] _workNormals = Array.Empty<Vector3>();
    private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();
    private Matrix4x4[] _bindposes = Array.Empty<Matrix4x4>();
    // The top three rows of each bone's skin matrix, three to a bone, blended a row at a time in vector registers.
    private Row[] _skin = Array.Empty<Row>();
    private int _skinnedFrame = -1;

    /// <summary>
    /// Deforms the mesh by the bones as they stand now (blend shapes first), into this renderer's own copy,
    /// in the renderer's local space. Done at most once a frame unless forced; allocates only when the mesh changes.
    /// </summary>
    public void Deform(bool force = false)
    {
        var src = sharedMesh;
        if (src is null || !IsSkinned)
        {
            return;
        }
        if (!force && _skinnedFrame == Time.FrameCount && _deformed is not null && sharedMesh!.Version == _sharedVersion)
        {
            return;
        }
        _skinnedFrame = Time.FrameCount;
        int n = src.VertexCount;
        if (_deformed is null || sharedMesh!.Version != _sharedVersion || _workVertices.Length != n)
        {
            DropDeformed();
            _deformed = src.Copy();
            _deformed.Name = src.Name + " (Deformed)";
            _workVertices = new Vector3[n];
            _workNormals = new Vector3[src.NormalsSpan.Length];
            _boneWeights = src.BoneWeights;
            _bindposes = src.Bindposes;
            _sharedVersion = src.Version;
        }
        if (_skin.Length != Bones.Length * 3)
        {
            _skin = new Row[Bones.Length * 3];
        }
        src.VerticesSpan.CopyTo(_workVertices);
        src.NormalsSpan.CopyTo(_workNormals);
        for (int s = 0; s < blendShapeWeights.Length; s++)
        {
            if (blendShapeWeights[s] != 0f)
            {
                ApplyShape(src.BlendShapes[s], blendShapeWeights[s], _workVertices, _workNormals);
            }
        }
        var toLocal = Transform.WorldToLocalMatrix;
        for (int b = 0; b < Bones.Length; b++)
        {
            var bone = Bones[b];
            var m = bone is null || bone.IsDestroyed || b >= _bindposes.Length
                ? Matrix4x4.Identity
                : toLocal * bone.LocalToWorldMatrix * _bindposes[b];
            _skin[b * 3] = new Row(m.m00, m.m01, m.m02, m.m03);
            _skin[b * 3 + 1] = new Row(m.m10, m.m11, m.m12, m.m13);
            _skin[b * 3 + 2] = new Row(m.m20, m.m21, m.m22, m.m23);
        }
        var outV = _deformed!.VerticesInPlace;
        var outN = _deformed.NormalsInPlace;
        bool normals = outN.Length == n;
        for (int i = 0; i < n; i++)
        {
            // The vertex's bones blended into one matrix, then applied once to the position and the normal.
            var w = _boneWeights[i];
            Row r0 = default, r1 = default, r2 = default;
            Blend(w.boneIndex0, w.weight0, ref r0, ref r1, ref r2);
            Blend(w.boneIndex1, w.weight1, ref r0, ref r1, ref r2);
            Blend(w.boneIndex2, w.weight2, ref r0, ref r1, ref r2);
            Blend(w.boneIndex3, w.weight3, ref r0, ref r1, ref r2);
            var p = _workVertices[i];
            var point = new Row(p.x, p.y, p.z, 1f);
            outV[i] = new Vector3(Row.Dot(r0, point), Row.Dot(r1, point), Row.Dot(r2, point));
            if (normals)
            {
                var q = _workNormals[i];
                var direction = new Row(q.x, q.y, q.z, 0f);
                var nn = new Vector3(Row.Dot(r0, direction), Row.Dot(r1, direction), Row.Dot(r2, direction));
                float len = MathF.Sqrt(nn.x * nn.x + nn.y * nn.y + nn.z * nn.z);
                outN[i] = len > 1e-12f ? new Vector3(nn.x / len, nn.y / len, nn.z / len) : q;
            }
        }
        _deformed.MarkDeformed();
        LocalBounds = _deformed.Bounds;
    }

    private void Blend(int bone, float weight, ref Row r0, ref Row r1, ref Row r2)
    {
        if (weight == 0f || bone < 0 || bone >= Bones.Length)
        {
            return;
        }
        int at = bone * 3;
        r0 += _skin[at] * weight;
        r1 += _skin[at + 1] * weight;
        r2 += _skin[at + 2] * weight;
    }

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
        int hi = -1;
        for (int f = 0; f < frames.Count; f++)
        {
            if (frames[f].Weight >= weight)
            {
                hi = f;
                break;
            }
        }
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

    // The deformed copy is this renderer's own: it goes with the renderer or with the mesh it was made from,
    // or its GPU buffers would outlive both.
    private void DropDeformed()
    {
        if (_deformed is not null) DestroyImmediate(_deformed);
        _deformed = null;
    }

    private void OnDestroy() => DropDeformed();
}
