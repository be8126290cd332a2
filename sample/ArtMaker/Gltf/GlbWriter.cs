/*
 * Collects the pieces of a glTF scene as JSON arrays plus one byte buffer, and writes them out as
 * a single GLB. The Add methods for nodes, samplers, textures, materials, meshes and skins return
 * the index by which later calls refer to the item, so a parent node precedes its children and a
 * texture precedes its material. Numeric data goes through Floats or straight to View, which
 * appends bytes to the shared buffer and records where they lie. Save comes last: it joins the
 * arrays under one root and frames the JSON and the buffer as chunks.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Orvella.Sample.ArtMaker.Gltf;

/// <summary>
/// Builds one binary glTF file: nodes, meshes, skins, materials with their textures, and animations,
/// all in one buffer. Coordinates are glTF's own (right-handed, +y up, models face +z); the engine's
/// reader turns them into its handedness.
/// </summary>
public sealed class GlbWriter
{
    private readonly List<byte> _bin = new();
    /// <summary>
    /// An item's position in its array is its glTF index, already handed to callers or stored in
    /// other JSON, so entries must not be removed or reordered.
    /// </summary>
    private readonly JsonArray _nodes = new(), _meshes = new(), _accessors = new(), _views = new(), _materials = new(),
        _textures = new(), _images = new(), _samplers = new(), _skins = new(), _animations = new();
    private readonly List<int> _roots = new();
    /// <summary>
    /// Holds the very array that sits in the parent's JSON as "children", so adding to it here
    /// updates the node as well.
    /// </summary>
    private readonly Dictionary<int, JsonArray> _children = new();

    /// <summary>
    /// Also the index that the next AddNode call will return.
    /// </summary>
    public int NodeCount => _nodes.Count;

    /// <summary>
    /// A negative parent makes the node a scene root; otherwise the parent must already have been
    /// added, since its JSON is looked up by index. A zero translation and an identity rotation are
    /// left out because glTF assumes them by default.
    /// </summary>
    public int AddNode(string name, int parent = -1, Vector3 translation = default, Quaternion? rotation = null, JsonObject? extras = null)
    {
        var node = new JsonObject { ["name"] = name };
        if (translation != Vector3.Zero) node["translation"] = Vec(translation);
        if (rotation is { } r && r != Quaternion.Identity) node["rotation"] = new JsonArray(r.X, r.Y, r.Z, r.W);
        if (extras != null) node["extras"] = extras;
        _nodes.Add(node);
        int index = _nodes.Count - 1;
        if (parent < 0)
        {
            _roots.Add(index);
        }
        else
        {
            if (!_children.TryGetValue(parent, out var list))
            {
                list = new JsonArray();
                _children[parent] = list;
                _nodes[parent]!["children"] = list;
            }
            list.Add(index);
        }
        return index;
    }

    /// <summary>
    /// Links by index after the node exists, so nodes can be made before the meshes and skins they
    /// use. A negative skin writes no skin entry.
    /// </summary>
    public void SetMesh(int node, int mesh, int skin = -1)
    {
        _nodes[node]!["mesh"] = mesh;
        if (skin >= 0) _nodes[node]!["skin"] = skin;
    }

    public int AddSampler(bool nearest, bool clamp)
    {
        // The numbers are the GL constants glTF uses: 9728 nearest, 9729 linear, 9987 linear with
        // blended mipmaps, 33071 clamp to edge, 10497 repeat. Nearest filtering thus also turns
        // mipmaps off.
        _samplers.Add(new JsonObject
        {
            ["magFilter"] = nearest ? 9728 : 9729,
            ["minFilter"] = nearest ? 9728 : 9987,
            ["wrapS"] = clamp ? 33071 : 10497,
            ["wrapT"] = clamp ? 33071 : 10497,
        });
        return _samplers.Count - 1;
    }

    /// <summary>A PNG stored in the buffer, as a texture; returns the texture index.</summary>
    public int AddTexture(string name, byte[] png, int sampler = -1)
    {
        // Target 0 leaves the view's target out, as image bytes are neither vertex nor index data.
        int view = View(png, target: 0);
        _images.Add(new JsonObject { ["name"] = name, ["bufferView"] = view, ["mimeType"] = "image/png" });
        var tex = new JsonObject { ["source"] = _images.Count - 1 };
        if (sampler >= 0) tex["sampler"] = sampler;
        _textures.Add(tex);
        return _textures.Count - 1;
    }

    /// <summary>
    /// A material. Its extras carry the engine shader and property values ("shader", "floats", "colors",
    /// "textures" by texture index), which the engine's reader applies over the base colour.
    /// </summary>
    public int AddMaterial(string name, Vector4 baseColor, int baseTexture = -1, MaterialExtras? extras = null)
    {
        // Metallic must be written out as 0, since glTF takes a missing factor as 1, which is full
        // metal.
        var pbr = new JsonObject { ["baseColorFactor"] = new JsonArray(baseColor.X, baseColor.Y, baseColor.Z, baseColor.W), ["metallicFactor"] = 0, ["roughnessFactor"] = 1 };
        if (baseTexture >= 0) pbr["baseColorTexture"] = new JsonObject { ["index"] = baseTexture };
        var m = new JsonObject { ["name"] = name, ["pbrMetallicRoughness"] = pbr };
        if (extras != null) m["extras"] = extras.ToJson();
        _materials.Add(m);
        return _materials.Count - 1;
    }

    /// <summary>
    /// Writes the vertex data once and lets each submesh become a primitive with its own indices.
    /// The position count n sets the vertex count: optional attributes are written only when their
    /// lists have exactly n entries, because glTF wants equal counts across a primitive. Normals,
    /// and the weights of a skinned mesh, are written without that test and must match n.
    /// </summary>
    public int AddMesh(MeshData mesh)
    {
        var attributes = new JsonObject();
        int n = mesh.Positions.Count;
        // glTF requires min and max on position accessors, hence the bounds here and on the shape
        // deltas below.
        attributes["POSITION"] = Floats(Flatten(mesh.Positions), "VEC3", n, withBounds: true);
        attributes["NORMAL"] = Floats(Flatten(mesh.Normals), "VEC3", n);
        if (mesh.Uv.Count == n) attributes["TEXCOORD_0"] = Floats(Flatten(mesh.Uv), "VEC2", n);
        if (mesh.Uv2.Count == n) attributes["TEXCOORD_1"] = Floats(Flatten(mesh.Uv2), "VEC2", n);
        if (mesh.Colors.Count == n) attributes["COLOR_0"] = Floats(Flatten(mesh.Colors), "VEC4", n);
        if (mesh.Skinned && mesh.Joints.Count == n)
        {
            // Four unsigned 16-bit joint numbers per vertex, 8 bytes in all; vertex 2's third
            // joint starts at byte 2 * 8 + 2 * 2 = 20. The numbers are places in the skin's joint
            // list, not node indices.
            var joints = new byte[n * 8];
            for (int i = 0; i < n; i++)
            {
                for (int k = 0; k < 4; k++) BitConverter.TryWriteBytes(joints.AsSpan(i * 8 + k * 2), (ushort)mesh.Joints[i][k]);
            }
            _accessors.Add(new JsonObject { ["bufferView"] = View(joints, 34962), ["componentType"] = 5123, ["count"] = n, ["type"] = "VEC4" });
            attributes["JOINTS_0"] = _accessors.Count - 1;
            attributes["WEIGHTS_0"] = Floats(Flatten(mesh.Weights), "VEC4", n);
        }
        var targets = new JsonArray();
        var names = new JsonArray();
        foreach (var (shapeName, deltas) in mesh.Shapes)
        {
            // Targets and names grow together, so a shape's number is its place in mesh.Shapes.
            targets.Add(new JsonObject { ["POSITION"] = Floats(Flatten(deltas), "VEC3", n, withBounds: true) });
            names.Add(shapeName);
        }
        var primitives = new JsonArray();
        foreach (var (material, indices) in mesh.SubMeshes)
        {
            // An empty submesh yields no primitive, so later primitives move down and their
            // numbers can differ from the submesh numbers.
            if (indices.Count == 0) continue;
            var bytes = new byte[indices.Count * 4];
            for (int i = 0; i < indices.Count; i++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), (uint)indices[i]);
            _accessors.Add(new JsonObject { ["bufferView"] = View(bytes, 34963), ["componentType"] = 5125, ["count"] = indices.Count, ["type"] = "SCALAR" });
            // A JsonNode can have only one parent, so each primitive gets a clone of the
            // attributes and targets. The clones hold the same accessor indices, so no vertex data
            // is repeated.
            var p = new JsonObject { ["attributes"] = attributes.DeepClone(), ["indices"] = _accessors.Count - 1, ["material"] = material };
            if (targets.Count > 0) p["targets"] = targets.DeepClone();
            primitives.Add(p);
        }
        var m = new JsonObject { ["name"] = mesh.Name, ["primitives"] = primitives };
        if (names.Count > 0)
        {
            // glTF has no field of its own for target names; extras.targetNames is the common
            // convention. The zero weights leave the mesh in its base form until something
            // animates them.
            m["extras"] = new JsonObject { ["targetNames"] = names };
            m["weights"] = new JsonArray(ZeroWeights(names.Count));
        }
        _meshes.Add(m);
        return _meshes.Count - 1;
    }

    /// <summary>
    /// Creates a separate node for each entry, because one JsonValue cannot sit in an array twice.
    /// </summary>
    private static JsonNode?[] ZeroWeights(int n)
    {
        var a = new JsonNode?[n];
        for (int i = 0; i < n; i++) a[i] = JsonValue.Create(0f);
        return a;
    }

    /// <summary>A skin over the joint nodes; inverse binds come from the joints' rest world matrices.</summary>
    public int AddSkin(IReadOnlyList<int> jointNodes, IReadOnlyList<Matrix4x4> restWorld, int skeleton)
    {
        // restWorld runs parallel to jointNodes: matrix j belongs to joint j, and the same order
        // gives the numbers that vertices use.
        var floats = new float[jointNodes.Count * 16];
        for (int j = 0; j < jointNodes.Count; j++)
        {
            Matrix4x4.Invert(restWorld[j], out var inv);
            // glTF matrices are column-major; System.Numerics stores row-vector matrices row by row, which is the same layout.
            float[] m = { inv.M11, inv.M12, inv.M13, inv.M14, inv.M21, inv.M22, inv.M23, inv.M24, inv.M31, inv.M32, inv.M33, inv.M34, inv.M41, inv.M42, inv.M43, inv.M44 };
            Array.Copy(m, 0, floats, j * 16, 16);
        }
        int acc = Floats(floats, "MAT4", jointNodes.Count);
        var joints = new JsonArray();
        foreach (int j in jointNodes) joints.Add(j);
        _skins.Add(new JsonObject { ["inverseBindMatrices"] = acc, ["joints"] = joints, ["skeleton"] = skeleton });
        return _skins.Count - 1;
    }

    public void AddAnimation(string name, IEnumerable<AnimationChannel> channels)
    {
        var samplers = new JsonArray();
        var chans = new JsonArray();
        foreach (var c in channels)
        {
            // Key times need min and max in glTF, as readers take the clip's length from them.
            int input = Floats(c.Times, "SCALAR", c.Times.Length, withBounds: true);
            string type = c.Path == "rotation" ? "VEC4" : c.Path == "weights" ? "SCALAR" : "VEC3";
            int width = type == "VEC4" ? 4 : type == "VEC3" ? 3 : 1;
            // The accessor count is in elements, not floats: 8 rotation values make 2 quaternions.
            // Weights count as single scalars, so 3 keys over 2 shapes give 6.
            int output = Floats(c.Values, type, c.Values.Length / width);
            samplers.Add(new JsonObject { ["input"] = input, ["output"] = output, ["interpolation"] = c.Interpolation });
            // This sampler index is local to the animation and unrelated to the texture samplers
            // made by AddSampler.
            chans.Add(new JsonObject { ["sampler"] = samplers.Count - 1, ["target"] = new JsonObject { ["node"] = c.Node, ["path"] = c.Path } });
        }
        _animations.Add(new JsonObject { ["name"] = name, ["samplers"] = samplers, ["channels"] = chans });
    }

    /// <summary>
    /// Call it once, after everything is added: it hangs the collected arrays under a new root, and
    /// a JsonNode that already has a parent cannot be attached again.
    /// </summary>
    public void Save(string path)
    {
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Orvella sample art" },
            ["scene"] = 0,
        };
        var sceneNodes = new JsonArray();
        foreach (int r in _roots) sceneNodes.Add(r);
        root["scenes"] = new JsonArray(new JsonObject { ["nodes"] = sceneNodes });
        void Put(string key, JsonArray a)
        {
            // Leaves empty arrays out, since glTF does not allow them.
            if (a.Count > 0) root[key] = a;
        }
        Put("nodes", _nodes);
        Put("meshes", _meshes);
        Put("materials", _materials);
        Put("textures", _textures);
        Put("images", _images);
        Put("samplers", _samplers);
        Put("skins", _skins);
        Put("animations", _animations);
        Put("accessors", _accessors);
        Put("bufferViews", _views);
        while (_bin.Count % 4 != 0) _bin.Add(0);
        // The buffer is padded before its length is recorded, so this figure, the chunk length and
        // the total in the header agree.
        root["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = _bin.Count });
        var json = Encoding.UTF8.GetBytes(root.ToJsonString());
        // Rounds up to a multiple of 4, as GLB chunks require: 13 becomes 16, and 16 stays 16.
        int jsonPadded = (json.Length + 3) & ~3;
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(0x46546C67u);
            w.Write(2u);
            // The total covers the 12-byte header, two 8-byte chunk headers and both padded
            // bodies: JSON of 16 and a buffer of 20 give 64.
            w.Write((uint)(12 + 8 + jsonPadded + 8 + _bin.Count));
            w.Write((uint)jsonPadded);
            w.Write(0x4E4F534Au);
            w.Write(json);
            // GLB pads its JSON chunk with spaces, which keeps the text valid, and its binary
            // chunk with zeros.
            for (int i = json.Length; i < jsonPadded; i++) w.Write((byte)' ');
            w.Write((uint)_bin.Count);
            w.Write(0x004E4942u);
            w.Write(_bin.ToArray());
        }
        Output.WriteFile(path, ms.ToArray());
    }

    private static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);

    private int View(byte[] bytes, int target)
    {
        while (_bin.Count % 4 != 0) _bin.Add(0);
        // The offset is read after padding to 4 bytes, the alignment that floats and 32-bit
        // indices need. After a 10-byte image the next view starts at 12, while the image's own
        // length stays 10.
        var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = _bin.Count, ["byteLength"] = bytes.Length };
        if (target != 0) view["target"] = target;
        _bin.AddRange(bytes);
        _views.Add(view);
        return _views.Count - 1;
    }

    /// <summary>
    /// Stores the floats as a new view with an accessor over it and returns the accessor's index.
    /// count is the number of elements, so data.Length must be count times the width of type.
    /// </summary>
    private int Floats(float[] data, string type, int count, bool withBounds = false)
    {
        var bytes = new byte[data.Length * 4];
        Buffer.BlockCopy(data, 0, bytes, 0, bytes.Length);
        var acc = new JsonObject { ["bufferView"] = View(bytes, 0), ["componentType"] = 5126, ["count"] = count, ["type"] = type };
        if (withBounds && count > 0)
        {
            // Floats per element, for instance 6 values over 2 elements gives 3; the bounds are
            // then found for each component separately. The count test above avoids dividing by
            // zero.
            int w = data.Length / count;
            var min = new JsonArray();
            var max = new JsonArray();
            for (int k = 0; k < w; k++)
            {
                float lo = float.MaxValue, hi = float.MinValue;
                for (int i = 0; i < count; i++)
                {
                    lo = MathF.Min(lo, data[i * w + k]);
                    hi = MathF.Max(hi, data[i * w + k]);
                }
                min.Add(lo);
                max.Add(hi);
            }
            acc["min"] = min;
            acc["max"] = max;
        }
        _accessors.Add(acc);
        return _accessors.Count - 1;
    }

    /// <summary>
    /// Packs the components side by side in accessor order, so vector 2 fills places 6 to 8; the
    /// overloads below do the same with widths of 2 and 4.
    /// </summary>
    private static float[] Flatten(List<Vector3> v)
    {
        var f = new float[v.Count * 3];
        for (int i = 0; i < v.Count; i++)
        {
            f[i * 3] = v[i].X;
            f[i * 3 + 1] = v[i].Y;
            f[i * 3 + 2] = v[i].Z;
        }
        return f;
    }

    private static float[] Flatten(List<Vector2> v)
    {
        var f = new float[v.Count * 2];
        for (int i = 0; i < v.Count; i++)
        {
            f[i * 2] = v[i].X;
            f[i * 2 + 1] = v[i].Y;
        }
        return f;
    }

    private static float[] Flatten(List<Vector4> v)
    {
        var f = new float[v.Count * 4];
        for (int i = 0; i < v.Count; i++)
        {
            f[i * 4] = v[i].X;
            f[i * 4 + 1] = v[i].Y;
            f[i * 4 + 2] = v[i].Z;
            f[i * 4 + 3] = v[i].W;
        }
        return f;
    }
}

/// <summary>One animated property of one node: key times and flat values.</summary>
public sealed record AnimationChannel(int Node, string Path, float[] Times, float[] Values, string Interpolation = "LINEAR");

/// <summary>The engine-side look of a material: its shader and property values.</summary>
public sealed class MaterialExtras
{
    public MaterialExtras(string shader) => Shader = shader;

    public string Shader { get; }
    public Dictionary<string, float> Floats { get; } = new();
    public Dictionary<string, Vector4> Colors { get; } = new();
    /// <summary>
    /// Values are indices returned by AddTexture on the same writer.
    /// </summary>
    public Dictionary<string, int> Textures { get; } = new();

    /// <summary>
    /// Builds a new tree on each call, so one instance can serve several materials without a node
    /// gaining two parents. Groups with no entries are left out, and colours become x, y, z, w
    /// arrays.
    /// </summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject { ["shader"] = Shader };
        if (Floats.Count > 0)
        {
            var f = new JsonObject();
            foreach (var (k, v) in Floats) f[k] = v;
            o["floats"] = f;
        }
        if (Colors.Count > 0)
        {
            var c = new JsonObject();
            foreach (var (k, v) in Colors) c[k] = new JsonArray(v.X, v.Y, v.Z, v.W);
            o["colors"] = c;
        }
        if (Textures.Count > 0)
        {
            var t = new JsonObject();
            foreach (var (k, v) in Textures) t[k] = v;
            o["textures"] = t;
        }
        return o;
    }
}
