/*
 * Turns a scene tree into glTF JSON in two stages. Write first has Node walk the tree depth first;
 * meshes, materials, textures and accessors are pulled in as nodes need them, and each lands in a
 * list of the shared State as finished JSON text, while vertex and index bytes collect in one
 * buffer. An item's position in its list is the index by which others refer to it, so entries are
 * appended and never moved. After the walk, Write joins the lists into the document, with the
 * buffer inline as base64.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;

namespace Engine.Rendering;

/// <summary>
/// Writes a tree of scene objects as one self-contained .gltf file (buffers and PNG images inline): meshes
/// with their sub-meshes, base colour and texture, cameras and directional or point lights. The inverse of
/// <see cref="GltfLoader"/>: x mirrored, triangle order reversed, v flipped.
/// </summary>
public static class GltfWriter
{
    /// <summary>
    /// Everything one export gathers. The dictionaries map engine objects to their glTF index, so a
    /// shared mesh, material or texture is written once. Write makes a new State per call, so no
    /// index carries over to the next file.
    /// </summary>
    private sealed class State
    {
        /// <summary>
        /// The bytes of the single glTF buffer. Views hold offsets into it, so bytes already added
        /// must stay where they are.
        /// </summary>
        public readonly List<byte> Buffer = new();
        public readonly List<string> BufferViews = new();
        public readonly List<string> Accessors = new();
        public readonly List<string> Meshes = new();
        public readonly List<string> Materials = new();
        public readonly List<string> Textures = new();
        public readonly List<string> Images = new();
        public readonly List<string> Cameras = new();
        public readonly List<string> Lights = new();
        public readonly List<string> Nodes = new();
        public readonly Dictionary<Mesh, int> MeshIds = new();
        public readonly Dictionary<Material, int> MaterialIds = new();
        public readonly Dictionary<Texture2D, int> TextureIds = new();
    }

    public static void Write(SceneObject root, string path)
    {
        var s = new State();
        // The walk must come first: it fills the lists and the buffer that the rest of the method
        // only reads. The root's local transform is written, so its parents' transforms have no
        // part in the file.
        int top = Node(s, root.Transform);
        var json = new StringBuilder();
        json.Append("{\"asset\":{\"version\":\"2.0\",\"generator\":\"Orvella\"},");
        var used = new List<string> { "\"KHR_materials_unlit\"" };
        // The same condition guards the light list further down, so a file without lights neither
        // declares the extension nor carries it.
        if (s.Lights.Count > 0)
        {
            used.Add("\"KHR_lights_punctual\"");
        }
        json.Append("\"extensionsUsed\":[").Append(string.Join(",", used)).Append("],");
        json.Append("\"scene\":0,\"scenes\":[{\"nodes\":[").Append(top).Append("]}],");
        Array(json, "nodes", s.Nodes);
        Array(json, "meshes", s.Meshes);
        Array(json, "materials", s.Materials);
        Array(json, "textures", s.Textures);
        Array(json, "images", s.Images);
        Array(json, "cameras", s.Cameras);
        Array(json, "accessors", s.Accessors);
        Array(json, "bufferViews", s.BufferViews);
        if (s.Lights.Count > 0)
        {
            json.Append("\"extensions\":{\"KHR_lights_punctual\":{\"lights\":[").Append(string.Join(",", s.Lights)).Append("]}},");
        }
        // The buffer comes last and is written unconditionally: each part before it ends in a
        // comma, and this one closes the object.
        json.Append("\"buffers\":[{\"byteLength\":").Append(s.Buffer.Count)
            .Append(",\"uri\":\"data:application/octet-stream;base64,").Append(Convert.ToBase64String(s.Buffer.ToArray())).Append("\"}]}");
        // The full path gives a bare "a.gltf" a folder to create; its own directory name would be
        // empty, which CreateDirectory refuses.
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        ReplacingFile.WriteAllText(full, json.ToString());
    }

    /// <summary>
    /// Writes one top-level array with its trailing comma, or nothing for an empty list, since glTF
    /// allows no empty arrays here.
    /// </summary>
    private static void Array(StringBuilder json, string name, List<string> items)
    {
        if (items.Count > 0)
        {
            json.Append('"').Append(name).Append("\":[").Append(string.Join(",", items)).Append("],");
        }
    }

    /// <summary>
    /// The round-trip format reads back as the same float, and the invariant culture keeps the
    /// decimal point: "0,5" would become two array elements.
    /// </summary>
    private static string F(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The result includes the quotes and escapes, so callers add none.
    /// </summary>
    private static string Str(string text) => JsonSerializer.Serialize(text);

    private static int Node(State s, Transform t)
    {
        // The slot is reserved before the children append their own nodes: a root with two plain
        // leaves takes 0, the leaves 1 and 2. Slot 0 gets its text at the end, once the child
        // indices are known.
        int index = s.Nodes.Count;
        s.Nodes.Add("");
        var p = t.LocalPosition;
        var r = t.LocalRotation;
        var sc = t.LocalScale;
        // Mirroring x keeps a turn about x but reverses turns about y and z, hence the two negated
        // parts: (0, 0.707, 0, 0.707) becomes (0, -0.707, 0, 0.707). Scale has no side and stays
        // as it is.
        var parts = new List<string>
        {
            "\"name\":" + Str(t.Name),
            $"\"translation\":[{F(-p.x)},{F(p.y)},{F(p.z)}]",
            $"\"rotation\":[{F(r.x)},{F(-r.y)},{F(-r.z)},{F(r.w)}]",
            $"\"scale\":[{F(sc.x)},{F(sc.y)},{F(sc.z)}]",
        };
        var children = new List<int>();
        // A skinned mesh is written as a plain one, without joints or weights. A mesh with no
        // renderer is left out, as the materials come from the renderer.
        var mesh = t.GetComponent<MeshFilter>()?.SharedMesh ?? t.GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
        var renderer = t.GetComponent<Renderer>();
        if (mesh != null && renderer != null)
        {
            parts.Add("\"mesh\":" + MeshIndex(s, mesh, renderer));
        }
        var camera = t.GetComponent<Camera>();
        var light = t.GetComponent<Light>();
        // Camera and light go on an extra child node, so that its half turn doesn't reach the
        // transform's mesh and children. A transform with both uses one such node.
        if (camera != null || light != null)
        {
            // glTF views look down -z: a half turn keeps the engine's +z view.
            var view = new List<string> { "\"name\":" + Str(t.Name + " view"), "\"rotation\":[0,1,0,0]" };
            if (camera != null)
            {
                view.Add("\"camera\":" + s.Cameras.Count);
                // Orthographic size 5 at aspect 1.6 gives ymag 5 and xmag 8. glTF takes the field
                // of view in radians, so 60 degrees becomes about 1.047.
                s.Cameras.Add(camera.Orthographic
                    ? $"{{\"type\":\"orthographic\",\"orthographic\":{{\"xmag\":{F(camera.OrthographicSize * camera.Aspect)},\"ymag\":{F(camera.OrthographicSize)},\"znear\":{F(camera.NearClipPlane)},\"zfar\":{F(camera.FarClipPlane)}}}}}"
                    : $"{{\"type\":\"perspective\",\"perspective\":{{\"yfov\":{F(camera.FieldOfView * Mathf.Deg2Rad)},\"znear\":{F(camera.NearClipPlane)},\"zfar\":{F(camera.FarClipPlane)}}}}}");
            }
            if (light != null)
            {
                view.Add($"\"extensions\":{{\"KHR_lights_punctual\":{{\"light\":{s.Lights.Count}}}}}");
                // Types other than point and spot are written as directional. The extension
                // requires a "spot" object for spot lights; an empty one leaves the cone at the
                // extension's defaults.
                string type = light.Type switch { LightType.Point => "point", LightType.Spot => "spot", _ => "directional" };
                s.Lights.Add($"{{\"type\":\"{type}\",\"color\":[{F(light.Color.r)},{F(light.Color.g)},{F(light.Color.b)}],\"intensity\":{F(light.Intensity)}" +
                    (light.Type == LightType.Spot ? ",\"spot\":{}" : "") + "}");
            }
            children.Add(s.Nodes.Count);
            s.Nodes.Add("{" + string.Join(",", view) + "}");
        }
        foreach (Transform child in t)
        {
            children.Add(Node(s, child));
        }
        if (children.Count > 0)
        {
            parts.Add("\"children\":[" + string.Join(",", children) + "]");
        }
        s.Nodes[index] = "{" + string.Join(",", parts) + "}";
        return index;
    }

    /// <summary>
    /// Returns the mesh's index, writing it on first sight. Its sub-meshes share one set of vertex
    /// accessors and differ in indices and material.
    /// </summary>
    private static int MeshIndex(State s, Mesh mesh, Renderer renderer)
    {
        if (s.MeshIds.TryGetValue(mesh, out int id))
        {
            return id;
        }
        var v = mesh.VerticesSpan;
        var pos = new float[v.Length * 3];
        // The bounds start inside out so that the first vertex sets both ends. They are taken
        // after the mirror because glTF wants the range as stored: x from 1 to 3 gives -3 to -1.
        Vector3 min = new(float.MaxValue, float.MaxValue, float.MaxValue), max = -min;
        for (int i = 0; i < v.Length; i++)
        {
            var p = new Vector3(-v[i].x, v[i].y, v[i].z);
            pos[i * 3] = p.x;
            pos[i * 3 + 1] = p.y;
            pos[i * 3 + 2] = p.z;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var attributes = new List<string>
        {
            "\"POSITION\":" + Accessor(s, pos, "VEC3", v.Length, $",\"min\":[{F(min.x)},{F(min.y)},{F(min.z)}],\"max\":[{F(max.x)},{F(max.y)},{F(max.z)}]"),
        };
        var n = mesh.NormalsSpan;
        // An empty span means the mesh has no normals, and the attribute is then left out; texture
        // coordinates below follow the same rule.
        if (n.Length > 0)
        {
            var nor = new float[n.Length * 3];
            for (int i = 0; i < n.Length; i++)
            {
                nor[i * 3] = -n[i].x;
                nor[i * 3 + 1] = n[i].y;
                nor[i * 3 + 2] = n[i].z;
            }
            attributes.Add("\"NORMAL\":" + Accessor(s, nor, "VEC3", n.Length, ""));
        }
        var uv = mesh.UvSpan;
        if (uv.Length > 0)
        {
            var tex = new float[uv.Length * 2];
            for (int i = 0; i < uv.Length; i++)
            {
                tex[i * 2] = uv[i].x;
                // glTF counts v from the top of the image, so 0.25 becomes 0.75.
                tex[i * 2 + 1] = 1f - uv[i].y;
            }
            attributes.Add("\"TEXCOORD_0\":" + Accessor(s, tex, "VEC2", uv.Length, ""));
        }
        string attr = "{" + string.Join(",", attributes) + "}";
        var prims = new List<string>();
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var tris = mesh.SubMeshSpan(sub);
            // An empty sub-mesh gives no primitive but still counts in the loop, so sub keeps
            // matching the renderer's material slots.
            if (tris.Length == 0)
            {
                continue;
            }
            var idx = new uint[tris.Length];
            // The mirror turns each triangle's facing round; swapping its last two corners, 0 1 2
            // to 0 2 1, turns it back. The step expects a multiple of three indices.
            for (int i = 0; i < tris.Length; i += 3)
            {
                idx[i] = (uint)tris[i];
                idx[i + 1] = (uint)tris[i + 2];
                idx[i + 2] = (uint)tris[i + 1];
            }
            int indices = IndexAccessor(s, idx);
            string prim = $"{{\"attributes\":{attr},\"indices\":{indices}";
            if (renderer.MaterialFor(sub) is { } m)
            {
                prim += ",\"material\":" + MaterialIndex(s, m);
            }
            prims.Add(prim + "}");
        }
        id = s.Meshes.Count;
        s.Meshes.Add($"{{\"name\":{Str(mesh.Name)},\"primitives\":[{string.Join(",", prims)}]}}");
        s.MeshIds[mesh] = id;
        return id;
    }

    /// <summary>
    /// Lighting properties are fixed at non-metallic and fully rough; colour, texture, blending and
    /// the unlit flag come from the material.
    /// </summary>
    private static int MaterialIndex(State s, Material m)
    {
        if (s.MaterialIds.TryGetValue(m, out int id))
        {
            return id;
        }
        var c = m.Color;
        string pbr = $"\"baseColorFactor\":[{F(c.r)},{F(c.g)},{F(c.b)},{F(c.a)}],\"metallicFactor\":0,\"roughnessFactor\":1";
        // The pixels must be readable to be encoded as PNG. With another kind of texture only the
        // base colour is written.
        if (m.MainTexture is Texture2D t && t.IsReadable)
        {
            pbr += ",\"baseColorTexture\":{\"index\":" + TextureIndex(s, t) + "}";
        }
        // Unlit is judged by the shader's name, case included. Blend modes other than Alpha get no
        // alphaMode, which glTF reads as opaque.
        string extra = m.Shader.Name.Contains("Unlit", StringComparison.Ordinal) ? ",\"extensions\":{\"KHR_materials_unlit\":{}}" : "";
        string alpha = m.Shader.Definition.Blend == BlendMode.Alpha ? ",\"alphaMode\":\"BLEND\"" : "";
        id = s.Materials.Count;
        s.Materials.Add($"{{\"name\":{Str(m.Name)},\"pbrMetallicRoughness\":{{{pbr}}}{alpha}{extra}}}");
        s.MaterialIds[m] = id;
        return id;
    }

    /// <summary>
    /// Image and texture are added as a pair, and only here, so both have the same index.
    /// </summary>
    private static int TextureIndex(State s, Texture2D t)
    {
        if (s.TextureIds.TryGetValue(t, out int id))
        {
            return id;
        }
        s.Images.Add($"{{\"name\":{Str(t.Name)},\"uri\":\"data:image/png;base64,{Convert.ToBase64String(t.EncodeToPNG())}\"}}");
        id = s.Textures.Count;
        s.Textures.Add($"{{\"source\":{s.Images.Count - 1}}}");
        s.TextureIds[t] = id;
        return id;
    }

    /// <summary>
    /// The count is in elements, not floats: 12 floats make 4 of VEC3. The extra text goes before
    /// the closing brace and must bring its own leading comma. 5126 is glTF's code for 32-bit
    /// floats.
    /// </summary>
    private static int Accessor(State s, float[] data, string type, int count, string extra)
    {
        int view = View(s, MemoryMarshalBytes(data));
        s.Accessors.Add($"{{\"bufferView\":{view},\"componentType\":5126,\"count\":{count},\"type\":\"{type}\"{extra}}}");
        return s.Accessors.Count - 1;
    }

    /// <summary>
    /// Indices are stored as 32-bit unsigned integers (code 5125) whatever the mesh's size, so
    /// there is no 16-bit case to keep in step.
    /// </summary>
    private static int IndexAccessor(State s, uint[] data)
    {
        var bytes = new byte[data.Length * 4];
        Buffer.BlockCopy(data, 0, bytes, 0, bytes.Length);
        int view = View(s, bytes);
        s.Accessors.Add($"{{\"bufferView\":{view},\"componentType\":5125,\"count\":{data.Length},\"type\":\"SCALAR\"}}");
        return s.Accessors.Count - 1;
    }

    private static byte[] MemoryMarshalBytes(float[] data)
    {
        var bytes = new byte[data.Length * 4];
        Buffer.BlockCopy(data, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>
    /// Appends the bytes and returns the new view's index. glTF wants 4-byte components to start at
    /// multiples of four: after 6 bytes, two zeros would move the offset to 8.
    /// </summary>
    private static int View(State s, byte[] bytes)
    {
        while (s.Buffer.Count % 4 != 0)
        {
            s.Buffer.Add(0);
        }
        int offset = s.Buffer.Count;
        s.Buffer.AddRange(bytes);
        s.BufferViews.Add($"{{\"buffer\":0,\"byteOffset\":{offset},\"byteLength\":{bytes.Length}}}");
        return s.BufferViews.Count - 1;
    }
}
