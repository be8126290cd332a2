/*
 * Holds a mesh's geometry in main memory as parallel arrays, one entry per vertex, plus index
 * lists per sub-mesh. Property setters check and copy what they are given, then call Touch.
 * Lengths and indices are checked against the vertices present at that moment, so Vertices must be
 * assigned first, and the rest again after the count changes. Code that rewrites a mesh often
 * takes another path: Reshape, then the InPlace spans, then MarkDeformed. Devices read through the
 * Span members, which copy nothing.
 */
using System;
using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>
/// Vertex streams, triangle lists by sub-mesh, bind poses, bone weights and blend shapes, all readable
/// and writable. Front faces wind clockwise. Getters return copies, as callers edit and assign back.
/// </summary>
public sealed class Mesh : GraphicsObject
{
    /// <summary>
    /// Its length is the vertex count that the other per-vertex streams and the triangle indices
    /// are checked against. An absent stream is an empty array, not null.
    /// </summary>
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Vector2[] _uv2 = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    /// <summary>
    /// Holds at least one list, even in an empty mesh; TrianglesInPlace and Reshape index entry 0
    /// without checking.
    /// </summary>
    private List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private Matrix4x4[] _bindposes = Array.Empty<Matrix4x4>();
    private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();
    private readonly List<BlendShape> _blendShapes = new();
    private Bounds _bounds;

    public Mesh()
    {
    }

    public bool IsReadable { get; private set; } = true;

    /// <summary>A full copy of every stream, sub-mesh, bind pose and blend shape; the GPU side is not shared.</summary>
    public Mesh Copy()
    {
        // Arrays are cloned because deformers write into them in place, which would otherwise show
        // in both meshes.
        var m = new Mesh
        {
            Name = Name,
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _tangents = (Vector4[])_tangents.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _uv2 = (Vector2[])_uv2.Clone(),
            _colors = (Color[])_colors.Clone(),
            _subMeshes = _subMeshes.ConvertAll(s => (int[])s.Clone()),
            _bindposes = (Matrix4x4[])_bindposes.Clone(),
            _boneWeights = (BoneWeight[])_boneWeights.Clone(),
            _bounds = _bounds,
        };
        foreach (var shape in _blendShapes)
        {
            var copy = new BlendShape(shape.Name);
            // Each mesh gets a frame list of its own, so adding frames to one leaves the other
            // alone; the frame records and their delta arrays are the same objects in both.
            copy.Frames.AddRange(shape.Frames);
            m._blendShapes.Add(copy);
        }
        return m;
    }

    protected internal override EngineObject CloneObject() => Copy();
    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        // Bounds are measured from the new positions, replacing any set by hand. Null leaves the
        // mesh without vertices.
        set { _vertices = Copy(value); RecalculateBounds(); Touch(); }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = Stream(value, nameof(Normals)); Touch(); }
    }

    public Vector4[] Tangents
    {
        get => (Vector4[])_tangents.Clone();
        set { _tangents = Stream(value, nameof(Tangents)); Touch(); }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = Stream(value, nameof(Uv)); Touch(); }
    }

    public Vector2[] Uv2
    {
        get => (Vector2[])_uv2.Clone();
        set { _uv2 = Stream(value, nameof(Uv2)); Touch(); }
    }

    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = Stream(value, nameof(Colors)); Touch(); }
    }

    public Color32[] Colors32
    {
        get => Array.ConvertAll(_colors, c => (Color32)c);
        // Goes through Colors, so the length check and the copy apply here too.
        set => Colors = Array.ConvertAll(value ?? Array.Empty<Color32>(), c => (Color)c);
    }

    /// <summary>All sub-meshes' triangles in one list; setting it leaves a single sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            // Joined in sub-mesh order. Indices need no shifting, as the sub-meshes share one set
            // of vertices.
            var all = new List<int>();
            foreach (var s in _subMeshes)
            {
                all.AddRange(s);
            }
            return all.ToArray();
        }
        set
        {
            // The check runs before the field is assigned, so a refused list leaves the old
            // sub-meshes in place.
            _subMeshes = new List<int[]> { CheckIndices(value, 0) };
            Touch();
        }
    }

    // Each sub-mesh is one draw with a material of its own: no model has nearly this many.
    private const int MaxSubMeshes = 1 << 16;

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            // A count a script got wrong (a billion) filled memory with empty lists before anything was drawn.
            if (value > MaxSubMeshes)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"mesh '{Name}' can hold at most {MaxSubMeshes} sub-meshes");
            }
            // Zero and negative counts become 1, which keeps the rule that a mesh has at least one
            // sub-mesh.
            int n = Math.Max(1, value);
            while (_subMeshes.Count < n)
            {
                _subMeshes.Add(Array.Empty<int>());
            }
            if (_subMeshes.Count > n)
            {
                // Drops from the end: going from 3 to 1 loses sub-meshes 1 and 2 with their
                // triangles, and 0 is untouched.
                _subMeshes.RemoveRange(n, _subMeshes.Count - n);
            }
            Touch();
        }
    }

    public Matrix4x4[] Bindposes
    {
        get => (Matrix4x4[])_bindposes.Clone();
        // Copied without the length check of Stream, since there is one matrix per bone and not
        // per vertex.
        set { _bindposes = Copy(value); Touch(); }
    }

    public BoneWeight[] BoneWeights
    {
        get => (BoneWeight[])_boneWeights.Clone();
        set { _boneWeights = Stream(value, nameof(BoneWeights)); Touch(); }
    }

    public Bounds Bounds
    {
        get => _bounds;
        // A box set here lasts until the bounds are next measured or cleared. Assigning Vertices,
        // MarkDeformed, CombineMeshes and, unless told otherwise, SetTriangles measure them again.
        set => _bounds = value;
    }

    public int BlendShapeCount => _blendShapes.Count;

    /// <summary>The vertex and normal streams themselves, for a deformer writing its result in place; call <see cref="MarkDeformed"/> after.</summary>
    internal Span<Vector3> VerticesInPlace => _vertices;
    internal int BoneWeightCount => _boneWeights.Length;
    internal int BindposeCount => _bindposes.Length;
    internal Span<Vector3> NormalsInPlace => _normals;

    /// <summary>
    /// Writes through the InPlace spans pass by the setters, so neither the bounds nor Touch follow
    /// from them until this is called.
    /// </summary>
    internal void MarkDeformed()
    {
        RecalculateBounds();
        Touch();
    }

    /// <summary>
    /// Makes this a mesh of positions, UVs, colours and one triangle list of these sizes, for a writer that fills
    /// them in place and then calls <see cref="MarkDeformed"/>. Streams already of the right length are kept, so a
    /// mesh rewritten every frame at one size allocates nothing.
    /// </summary>
    internal void Reshape(int vertexCount, int indexCount)
    {
        // A kept array still has its old contents and a new one is zeroed, so the writer must fill
        // every element. Take the InPlace spans after this call: one taken earlier may point at an
        // array that has been replaced.
        _vertices = Sized(_vertices, vertexCount);
        _uv = Sized(_uv, vertexCount);
        _colors = Sized(_colors, vertexCount);
        // These streams are emptied because their lengths and contents belonged to the former
        // shape; an empty stream is a valid one at any vertex count.
        _normals = Array.Empty<Vector3>();
        _tangents = Array.Empty<Vector4>();
        _uv2 = Array.Empty<Vector2>();
        _boneWeights = Array.Empty<BoneWeight>();
        _blendShapes.Clear();
        // The list is rebuilt only when the count differs, so a mesh already at one sub-mesh keeps
        // its index array for Sized to reuse.
        if (_subMeshes.Count != 1) _subMeshes = new List<int[]> { Array.Empty<int>() };
        _subMeshes[0] = Sized(_subMeshes[0], indexCount);
    }

    internal Span<Vector2> UvInPlace => _uv;
    internal Span<Color> ColorsInPlace => _colors;
    /// <summary>
    /// Indices written here don't go through CheckIndices: the writer must keep them in whole
    /// triangles and below the vertex count, which RecalculateNormals and CombineMeshes rely on.
    /// </summary>
    internal Span<int> TrianglesInPlace => _subMeshes[0];

    /// <summary>
    /// Only an exact match is reused; a longer array won't do, since the array's length is itself
    /// the vertex or index count.
    /// </summary>
    private static T[] Sized<T>(T[] a, int length) => a.Length == length ? a : new T[length];

    /// <summary>Read without copying, for devices and deformers.</summary>
    public ReadOnlySpan<Vector3> VerticesSpan => _vertices;
    public ReadOnlySpan<Vector3> NormalsSpan => _normals;
    public ReadOnlySpan<Vector4> TangentsSpan => _tangents;
    public ReadOnlySpan<Vector2> UvSpan => _uv;
    public ReadOnlySpan<Vector2> Uv2Span => _uv2;
    public ReadOnlySpan<Color> ColorsSpan => _colors;
    /// <summary>
    /// A view of the current array: a span held across a later SetTriangles goes on showing the old
    /// indices.
    /// </summary>
    public ReadOnlySpan<int> SubMeshSpan(int index) => _subMeshes[index];
    public IReadOnlyList<BlendShape> BlendShapes => _blendShapes;

    public int[] GetTriangles(int submesh) => (int[])SubMesh(submesh).Clone();

    public int[] GetIndices(int submesh) => GetTriangles(submesh);

    public void SetTriangles(int[] triangles, int submesh, bool calculateBounds = true)
    {
        if (submesh < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(submesh), $"sub-mesh {submesh} of mesh '{Name}'");
        }
        // Checked here, not by the count it asks for: the largest index plus one wraps round to a count below
        // one, which cut the mesh to one sub-mesh before the list's own bare error.
        if (submesh >= MaxSubMeshes)
        {
            throw new ArgumentOutOfRangeException(nameof(submesh), submesh, $"mesh '{Name}' can hold at most {MaxSubMeshes} sub-meshes");
        }
        if (submesh >= _subMeshes.Count)
        {
            // Growing fills the gap with empty lists: setting sub-mesh 3 on a mesh that has one
            // adds empty 1 and 2 as well.
            SubMeshCount = submesh + 1;
        }
        _subMeshes[submesh] = CheckIndices(triangles, submesh);
        // The box covers all vertices, used by a triangle or not, so new indices alone don't
        // change it. Pass false to save the walk or to keep bounds set by hand.
        if (calculateBounds)
        {
            RecalculateBounds();
        }
        Touch();
    }

    public void SetTriangles(List<int> triangles, int submesh) => SetTriangles(triangles.ToArray(), submesh);

    /// <summary>
    /// Gives the stored array itself, so callers in this class copy it or only read it. The message
    /// counts from one: index 2 in a mesh of two reads "has 2 sub-meshes, not 3".
    /// </summary>
    private int[] SubMesh(int index) =>
        index >= 0 && index < _subMeshes.Count
            ? _subMeshes[index]
            : throw new ArgumentOutOfRangeException(nameof(index), $"mesh '{Name}' has {_subMeshes.Count} sub-meshes, not {index + 1}");

    /// <summary>
    /// Lets later code use stored indices without testing them. Null becomes an empty list, and the
    /// result is a copy, so the caller's later edits can't undo the check. The sub-mesh number
    /// serves only the messages.
    /// </summary>
    private int[] CheckIndices(int[]? indices, int submesh)
    {
        indices ??= Array.Empty<int>();
        // Seven indices leave a remainder of 1 and are refused; an empty list passes.
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"mesh '{Name}' sub-mesh {submesh}: {indices.Length} indices is not a whole number of triangles");
        }
        foreach (int i in indices)
        {
            if (i < 0 || i >= _vertices.Length)
            {
                throw new ArgumentException($"mesh '{Name}' sub-mesh {submesh}: index {i} is outside its {_vertices.Length} vertices");
            }
        }
        return (int[])indices.Clone();
    }

    private static T[] Copy<T>(T[]? a) => a is null ? Array.Empty<T>() : (T[])a.Clone();

    /// <summary>
    /// Admits a per-vertex stream: null or empty means the mesh goes without it, and any other
    /// length must equal the vertex count, so that one index reads the same vertex in every stream.
    /// The name is for the message.
    /// </summary>
    private T[] Stream<T>(T[]? a, string what)
    {
        if (a is null || a.Length == 0)
        {
            return Array.Empty<T>();
        }
        if (a.Length != _vertices.Length)
        {
            throw new ArgumentException($"mesh '{Name}': {what} has {a.Length} entries for {_vertices.Length} vertices");
        }
        return (T[])a.Clone();
    }

    public void Clear(bool keepVertexLayout = true)
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _tangents = Array.Empty<Vector4>();
        _uv = Array.Empty<Vector2>();
        _uv2 = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        // One empty list, not none, as code here expects sub-mesh 0 to exist.
        _subMeshes = new List<int[]> { Array.Empty<int>() };
        _boneWeights = Array.Empty<BoneWeight>();
        _blendShapes.Clear();
        _bounds = default;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        // Starts from a real vertex, not from zero, which would pull the origin into the box of a
        // mesh that lies away from it. With x running from 2 to 6, the centre is 1 + 3 = 4 and the
        // extent 3 - 1 = 2.
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        // Halved before they are added or taken apart: points finite but near the float limit either way (a beam as
        // wide as a float holds) measured an infinite box otherwise.
        _bounds = new Bounds { center = min * 0.5f + max * 0.5f, extents = max * 0.5f - min * 0.5f };
    }

    /// <summary>Smooth normals from the triangles; with clockwise front faces they point out of the front.</summary>
    public void RecalculateNormals()
    {
        // Starts at zero and gathers over all sub-meshes, so a vertex shared between two of them
        // is smoothed across the border. Vertices doubled at the same position are separate
        // entries and keep a hard edge.
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector3 a = _vertices[tris[i]], b = _vertices[tris[i + 1]], c = _vertices[tris[i + 2]];
                // Left unnormalised on purpose of the sum: its length is twice the triangle's
                // area, so large faces weigh more. For a = (0,0,0), b = (0,1,0), c = (1,0,0) it is
                // (0,0,-1); swapping b and c turns it round.
                var face = Vector3.Cross(b - a, c - a);
                n[tris[i]] += face;
                n[tris[i + 1]] += face;
                n[tris[i + 2]] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            // Only now brought to unit length; doing it per face would lose the weighting by area.
            n[i] = n[i].Normalized;
        }
        _normals = n;
        Touch();
    }

    public void AddBlendShapeFrame(string shapeName, float frameWeight, Vector3[] deltaVertices, Vector3[]? deltaNormals, Vector3[]? deltaTangents)
    {
        if (deltaVertices.Length != _vertices.Length)
        {
            throw new ArgumentException($"mesh '{Name}': blend shape '{shapeName}' has {deltaVertices.Length} deltas for {_vertices.Length} vertices");
        }
        // Shapes are told apart by exact name: the first frame under a new name creates the shape,
        // and later ones are added to its end.
        var shape = _blendShapes.Find(s => s.Name == shapeName);
        if (shape is null)
        {
            shape = new BlendShape(shapeName);
            _blendShapes.Add(shape);
        }
        else if (shape.Frames.Count > 0 && frameWeight <= shape.Frames[^1].Weight)
        {
            // Frames stay in strictly rising weight: 50 then 100 is accepted, while a second 50 or
            // a lower weight throws. Code that blends between neighbouring frames can then rely on
            // their order.
            throw new ArgumentException($"mesh '{Name}': blend shape '{shapeName}' frames must grow in weight");
        }
        // Deltas are copied so the caller may reuse its buffers; empty normal or tangent deltas
        // are stored as null, leaving one way to say there are none.
        shape.Frames.Add(new BlendShapeFrame(frameWeight, (Vector3[])deltaVertices.Clone(),
            deltaNormals is { Length: > 0 } ? (Vector3[])deltaNormals.Clone() : null,
            deltaTangents is { Length: > 0 } ? (Vector3[])deltaTangents.Clone() : null));
        Touch();
    }

    public string GetBlendShapeName(int index) => _blendShapes[index].Name;

    /// <summary>
    /// Gives -1 for an unknown name, which GetBlendShapeName and GetBlendShapeFrameCount don't
    /// accept.
    /// </summary>
    public int GetBlendShapeIndex(string shapeName) => _blendShapes.FindIndex(s => s.Name == shapeName);

    public int GetBlendShapeFrameCount(int index) => _blendShapes[index].Frames.Count;

    /// <summary>
    /// Merges meshes into this one, each moved by its matrix. Merged, all triangles share one sub-mesh;
    /// otherwise every source sub-mesh stays its own.
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        // The result is gathered in lists apart from this mesh's fields. So this mesh may itself
        // be among the sources, and a sub-mesh index that is out of range throws before anything
        // here has changed.
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uvs = new List<Vector2>();
        var uvs2 = new List<Vector2>();
        var cols = new List<Color>();
        var subs = new List<List<int>>();
        bool anyNormals = false, anyUv = false, anyUv2 = false, anyColors = false;
        foreach (var c in combine)
        {
            // A first pass finds which streams the result needs. If one source has normals, every
            // vertex must get one, or the stream would be shorter than the vertices; sources
            // without them are filled with up, zero UVs or white. A null mesh compares as false.
            anyNormals |= c.mesh?._normals.Length > 0;
            anyUv |= c.mesh?._uv.Length > 0;
            anyUv2 |= c.mesh?._uv2.Length > 0;
            anyColors |= c.mesh?._colors.Length > 0;
        }
        foreach (var c in combine)
        {
            var m = c.mesh;
            if (m is null)
            {
                continue;
            }
            // Where this source's vertices begin in the result. If 24 came before, its index 5 is
            // written as 29.
            int baseIndex = v.Count;
            var matrix = useMatrices ? c.transform : Matrix4x4.Identity;
            // The products below read this by columns, which applies its transpose. With x scaled
            // by 2, the normal (0.6, 0.8, 0) becomes (0.3, 0.8, 0) before it is normalised.
            var normalMatrix = matrix.Inverse;
            // All the source's vertices are taken, even if only one sub-mesh is used, so indices
            // need a plain offset and no remapping. A mesh listed twice brings its vertices twice.
            for (int i = 0; i < m._vertices.Length; i++)
            {
                v.Add(matrix.MultiplyPoint3x4(m._vertices[i]));
                if (anyNormals)
                {
                    var nv = m._normals.Length > 0 ? m._normals[i] : Vector3.Up;
                    // Normals follow the inverse transpose, so scaled meshes keep them perpendicular.
                    n.Add(new Vector3(
                        normalMatrix.m00 * nv.x + normalMatrix.m10 * nv.y + normalMatrix.m20 * nv.z,
                        normalMatrix.m01 * nv.x + normalMatrix.m11 * nv.y + normalMatrix.m21 * nv.z,
                        normalMatrix.m02 * nv.x + normalMatrix.m12 * nv.y + normalMatrix.m22 * nv.z).Normalized);
                }
                if (anyUv)
                {
                    uvs.Add(m._uv.Length > 0 ? m._uv[i] : default);
                }
                if (anyUv2)
                {
                    uvs2.Add(m._uv2.Length > 0 ? m._uv2[i] : default);
                }
                if (anyColors)
                {
                    cols.Add(m._colors.Length > 0 ? m._colors[i] : Color.White);
                }
            }
            int first = c.subMeshIndex, last = c.subMeshIndex;
            // An instance normally brings just the sub-mesh it names. Only a lone instance that
            // isn't merged brings all of them, and its subMeshIndex is then ignored.
            if (!mergeSubMeshes && combine.Length == 1)
            {
                first = 0;
                last = m.SubMeshCount - 1;
            }
            for (int s = first; s <= last; s++)
            {
                List<int> target;
                if (mergeSubMeshes)
                {
                    if (subs.Count == 0)
                    {
                        subs.Add(new List<int>());
                    }
                    target = subs[0];
                }
                else
                {
                    target = new List<int>();
                    subs.Add(target);
                }
                foreach (int idx in m.SubMesh(s))
                {
                    target.Add(idx + baseIndex);
                }
            }
        }
        // Comes after the last read of the sources. It also drops tangents, bone weights and blend
        // shapes, which are not carried over from the sources.
        Clear();
        // Written straight to the fields: the lists were built to matching lengths and are not
        // shared, so the setters' checks and copies would be wasted.
        _vertices = v.ToArray();
        _normals = n.ToArray();
        _uv = uvs.ToArray();
        _uv2 = uvs2.ToArray();
        _colors = cols.ToArray();
        // With no sources, or only null ones, the mesh still ends with one empty sub-mesh.
        _subMeshes = subs.Count == 0 ? new List<int[]> { Array.Empty<int>() } : subs.ConvertAll(l => l.ToArray());
        RecalculateBounds();
        Touch();
    }
}

/// <summary>Up to four bones and weights for one vertex.</summary>
public struct BoneWeight
{
    /// <summary>
    /// Each index goes with the weight of the same number. Mesh checks only that there is one of
    /// these per vertex, not the indices or the sum of the weights.
    /// </summary>
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;
}

/// <summary>A mesh and the sub-mesh and matrix it brings to <see cref="Mesh.CombineMeshes"/>.</summary>
public struct CombineInstance
{
    public Mesh? mesh;
    public int subMeshIndex;
    /// <summary>
    /// Left at its default this is all zeros and puts every vertex at the origin, so set it or pass
    /// useMatrices as false.
    /// </summary>
    public Matrix4x4 transform;
}

/// <summary>
/// One step of a blend shape, with offsets from the base mesh and one position delta per vertex.
/// Null normals or tangents mean the frame has no deltas for them. Record equality compares the
/// arrays by reference, not by content.
/// </summary>
public sealed record BlendShapeFrame(float Weight, Vector3[] DeltaVertices, Vector3[]? DeltaNormals, Vector3[]? DeltaTangents);

public sealed class BlendShape
{
    public BlendShape(string name) => Name = name;

    public string Name { get; }
    /// <summary>
    /// Ordered by rising weight. Mesh.AddBlendShapeFrame keeps that order and checks the delta
    /// count, so add frames through it and not to this list directly.
    /// </summary>
    public List<BlendShapeFrame> Frames { get; } = new();
}
