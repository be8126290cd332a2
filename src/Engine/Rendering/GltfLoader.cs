using System;
using System.Collections.Generic;
using System.IO;
using SharpGLTF.Schema2;
using Num = System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Reads glTF 2.0 (.gltf or .glb) into engine meshes, materials, textures and scene objects. glTF is
/// right-handed with its right along -x; the engine is left-handed with right along +x, so x is mirrored
/// here (and nowhere else but the GL backend). The picture is unchanged by that, so a front that glTF
/// winds counter-clockwise still looks counter-clockwise: each triangle's order is reversed to give the
/// engine's clockwise fronts. v runs upward here, so v becomes 1 - v.
/// </summary>
public static class GltfLoader
{
    // The extensions whose content is drawn; a model may require only these.
    private static readonly HashSet<string> ReadExtensions = new(StringComparer.Ordinal)
    {
        "KHR_materials_unlit", "KHR_lights_punctual", "KHR_materials_emissive_strength",
    };

    public static string LitShader { get; set; } = "Orvella/Lit";
    public static string LitTransparentShader { get; set; } = "Orvella/Lit Transparent";
    public static string UnlitShader { get; set; } = "Orvella/Unlit";
    public static string UnlitTransparentShader { get; set; } = "Orvella/Unlit Transparent";

    /// <summary>
    /// Reads the file; with <paramref name="buildNodes"/> its node tree becomes scene objects in the active scene.
    /// Files it names by relative URI are read beside it, never above <paramref name="root"/> (its own folder by default).
    /// Errors name it as <paramref name="shownAs"/>, by default its path as given.
    /// </summary>
    public static GltfModel Load(string path, bool buildNodes = true, string? root = null, string? shownAs = null)
    {
        string name = shownAs ?? path;
        if (!File.Exists(path))
        {
            throw new ModelFormatException(name, "file", "not found");
        }
        // A pipe, socket or device is listed as a file: read as one, a pipe waited for a writer, and start-up with it.
        if (FileKinds.IsNoRegularFile(path))
        {
            throw new ModelFormatException(name, "file", "not read, it is a pipe, socket or device, not a file");
        }
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string top = root is null ? folder : Path.GetFullPath(root);
        var model = Parse(name, File.ReadAllBytes(path), relative =>
        {
            // References resolve as paths below the file's folder; the root bounds how far up they may climb.
            string? full = PathConfinement.Confine(top, Path.GetRelativePath(top, Path.Combine(folder, relative)));
            return FileKinds.IsReadable(full, relative) ? File.ReadAllBytes(full) : (ReadOnlyMemory<byte>?)null;
        }, relativeToModel: true);
        return Build(name, Path.GetFileNameWithoutExtension(path), model, buildNodes);
    }

    /// <summary>
    /// Reads a model as a bundle holds it (<c>.glb</c> or <c>.gltf</c>) into a template: its objects stay asleep
    /// outside every scene, to be instantiated like any other template. <paramref name="sibling"/> gives the bytes
    /// of a file beside it by its path in the package (the model's path with the URI resolved against its folder).
    /// </summary>
    public static GltfModel LoadTemplate(string path, ReadOnlyMemory<byte> bytes, Func<string, ReadOnlyMemory<byte>?>? sibling = null)
    {
        var root = Parse(path, bytes, sibling ?? (_ => null), relativeToModel: false);
        ObjectBuild.Begin();
        var done = false;
        try
        {
            var model = Build(path, Path.GetFileNameWithoutExtension(path), root, buildNodes: true);
            ObjectBuild.EndAsTemplate();
            done = true;
            return model;
        }
        finally
        {
            if (!done) ObjectBuild.Abandon();
        }
    }

    /// <summary>
    /// Reads a model as far as needs no shader and makes no object: its JSON, the files it names, its
    /// accessors, meshes and pictures. The pack runs it so that a broken model fails there, with the same words.
    /// </summary>
    public static void Check(string path, ReadOnlyMemory<byte> bytes, Func<string, ReadOnlyMemory<byte>?> sibling)
    {
        var root = Parse(path, bytes, sibling, relativeToModel: false);
        try
        {
            foreach (var m in root.LogicalMeshes)
            {
                ReadMesh(path, m);
            }
            foreach (var image in root.LogicalImages)
            {
                var picture = image.Content.Content.ToArray();
                if (ImageCodec.Decode(picture) is null)
                {
                    throw new ModelFormatException(path, $"images[{image.LogicalIndex}]", ImageCodec.Refusal(picture));
                }
            }
        }
        catch (Exception e) when (e is not ModelFormatException && e is SharpGLTF.Validation.ModelException or InvalidDataException or FormatException
            or ArgumentException or InvalidOperationException or NotSupportedException or KeyNotFoundException or IndexOutOfRangeException)
        {
            var (field, reason) = GltfErrors.Describe(e);
            throw new ModelFormatException(path, field, reason, e);
        }
    }

    /// <summary>
    /// Parses either form. Every file the model names is found first, so that a missing one is reported by its
    /// field and URI; <paramref name="relativeToModel"/> asks <paramref name="sibling"/> by the decoded URI instead
    /// of the resolved package path.
    /// </summary>
    private static ModelRoot Parse(string path, ReadOnlyMemory<byte> bytes, Func<string, ReadOnlyMemory<byte>?> sibling, bool relativeToModel)
    {
        var files = new Dictionary<string, ArraySegment<byte>>(StringComparer.Ordinal);
        foreach (var reference in GltfReferences.Read(path, bytes.Span))
        {
            string key = relativeToModel ? Uri.UnescapeDataString(reference.Uri) : reference.Path;
            var found = sibling(key) ?? throw new ModelFormatException(path, reference.Field, $"\"{reference.Uri}\" is missing: nothing is at {reference.Path}");
            if (reference.Field.StartsWith("images", StringComparison.Ordinal) && !ImageFile.IsPicture(found.Span))
            {
                throw new ModelFormatException(path, reference.Field, $"\"{reference.Uri}\" is not a PNG or JPEG picture");
            }
            var segment = new ArraySegment<byte>(found.ToArray());
            files[reference.Uri] = segment;
            files[Uri.UnescapeDataString(reference.Uri)] = segment;
        }
        try
        {
            var context = ReadContext.Create(uri => files.TryGetValue(uri, out var b) ? b
                : throw new ModelFormatException(path, "uri", $"\"{uri}\" is not a file beside the model"));
            context = context.WithSettingsFrom(new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
            using var stream = new MemoryStream(bytes.ToArray(), writable: false);
            var root = context.ReadSchema2(stream);
            foreach (var required in root.ExtensionsRequired)
            {
                // The model library knows more extensions than are drawn here: a model that needs one would look wrong.
                if (!ReadExtensions.Contains(required))
                {
                    throw new ModelFormatException(path, "extensionsRequired", required + " is required but not read here");
                }
            }
            return root;
        }
        catch (Exception e) when (e is not ModelFormatException && e is SharpGLTF.Validation.ModelException or System.Text.Json.JsonException or InvalidDataException
            or FormatException or ArgumentException or IOException or InvalidOperationException or NotSupportedException or KeyNotFoundException or IndexOutOfRangeException)
        {
            var (field, reason) = GltfErrors.Describe(e);
            throw new ModelFormatException(path, field, reason, e);
        }
    }

    private static GltfModel Build(string file, string name, ModelRoot root, bool buildNodes)
    {
        var textures = new Dictionary<int, Texture2D>();
        var materials = new List<Material>();
        foreach (var m in root.LogicalMaterials)
        {
            materials.Add(ReadMaterial(file, m, textures));
        }
        var meshes = new List<(Mesh Mesh, int[] MaterialIndices)>();
        foreach (var m in root.LogicalMeshes)
        {
            meshes.Add(ReadMesh(file, m));
        }
        var defaultMaterial = new Lazy<Material>(() => new Material(FindShader(file, LitShader, "materials")) { Name = "Default" });
        if (!buildNodes)
        {
            return new GltfModel(name, null, meshes.ConvertAll(m => m.Mesh), materials, new List<Texture2D>(textures.Values));
        }
        var top = new SceneObject(name);
        var scene = root.DefaultScene ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null);
        var made = new Dictionary<Node, SceneObject>();
        if (scene != null)
        {
            foreach (var node in scene.VisualChildren)
            {
                AddNode(node, top.Transform);
            }
        }
        // Skins need every node made first: their joints may be anywhere in the tree.
        foreach (var (node, obj) in made)
        {
            if (node.Skin is { } skin && obj.GetComponent<SkinnedMeshRenderer>() is { } smr)
            {
                var bones = new Transform?[skin.JointsCount];
                var bind = new Matrix4x4[skin.JointsCount];
                for (int j = 0; j < skin.JointsCount; j++)
                {
                    var (joint, inverseBind) = skin.GetJoint(j);
                    bones[j] = made.TryGetValue(joint, out var jo) ? jo.Transform : null;
                    bind[j] = MirrorMatrix(inverseBind);
                }
                smr.Bones = bones;
                smr.RootBone = skin.Skeleton != null && made.TryGetValue(skin.Skeleton, out var sk) ? sk.Transform : top.Transform;
                smr.SharedMesh!.Bindposes = bind;
            }
        }
        var texList = new List<Texture2D>(textures.Values);
        var meshList = meshes.ConvertAll(m => m.Mesh);
        var clips = GltfClips.Read(root, made, top.Transform);
        return new GltfModel(name, top, meshList, materials, texList, clips);

        void AddNode(Node node, Transform parent)
        {
            var obj = new SceneObject(string.IsNullOrEmpty(node.Name) ? "node" + node.LogicalIndex : node.Name);
            obj.Transform.SetParent(parent, false);
            Num.Matrix4x4.Decompose(node.LocalMatrix, out var s, out var r, out var t);
            obj.Transform.LocalPosition = new Vector3(-t.X, t.Y, t.Z);
            obj.Transform.LocalRotation = new Quaternion(r.X, -r.Y, -r.Z, r.W);
            obj.Transform.LocalScale = new Vector3(s.X, s.Y, s.Z);
            made[node] = obj;
            AddCameraAndLight(node, obj);
            if (node.Mesh is { } gm)
            {
                var (mesh, matIndices) = meshes[gm.LogicalIndex];
                var mats = Array.ConvertAll(matIndices, i => i >= 0 && i < materials.Count ? materials[i] : defaultMaterial.Value);
                if (node.Skin != null || mesh.BlendShapeCount > 0)
                {
                    var smr = obj.AddComponent<SkinnedMeshRenderer>();
                    smr.SharedMesh = node.Skin != null ? mesh.Copy() : mesh;
                    smr.SharedMaterials = mats;
                    var weights = node.MorphWeights ?? gm.MorphWeights;
                    for (int i = 0; weights != null && i < weights.Count && i < mesh.BlendShapeCount; i++)
                    {
                        smr.SetBlendShapeWeight(i, weights[i] * 100f);
                    }
                }
                else
                {
                    obj.AddComponent<MeshFilter>().SharedMesh = mesh;
                    var renderer = obj.AddComponent<MeshRenderer>();
                    renderer.SharedMaterials = mats;
                    // Our own node extra: the lightmap slot the node's second texture coordinates read.
                    if (node.Extras is System.Text.Json.Nodes.JsonObject nodeExtras && nodeExtras["lightmapIndex"] is System.Text.Json.Nodes.JsonValue slot &&
                        slot.TryGetValue<int>(out var index))
                    {
                        renderer.LightmapIndex = index;
                    }
                }
            }
            foreach (var child in node.VisualChildren)
            {
                AddNode(child, obj.Transform);
            }
        }
    }

    /// <summary>
    /// glTF cameras and lights look down their node's -z; the engine's look down +z. They sit on a child
    /// turned half round, so that after mirroring they still face where the file says.
    /// </summary>
    private static void AddCameraAndLight(Node node, SceneObject obj)
    {
        if (node.Camera is null && node.PunctualLight is null)
        {
            return;
        }
        var child = new SceneObject(obj.Name + " (view)");
        child.Transform.SetParent(obj.Transform, false);
        child.Transform.LocalRotation = Quaternion.Euler(0f, 180f, 0f);
        if (node.Camera is { } gc)
        {
            var camera = child.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            if (gc.Settings is CameraPerspective p)
            {
                camera.FieldOfView = p.VerticalFOV * Mathf.Rad2Deg;
                camera.NearClipPlane = p.ZNear;
                camera.FarClipPlane = float.IsPositiveInfinity(p.ZFar) ? 1000f : p.ZFar;
            }
            else if (gc.Settings is CameraOrthographic o)
            {
                camera.Orthographic = true;
                camera.OrthographicSize = o.YMag;
                camera.NearClipPlane = o.ZNear;
                camera.FarClipPlane = o.ZFar;
            }
            if (Camera.Main is null)
            {
                child.Tag = "MainCamera";
            }
        }
        if (node.PunctualLight is { } gl)
        {
            var light = child.AddComponent<Light>();
            light.Type = gl.LightType switch
            {
                PunctualLightType.Point => LightType.Point,
                PunctualLightType.Spot => LightType.Spot,
                _ => LightType.Directional,
            };
            light.Color = new Color(gl.Color.X, gl.Color.Y, gl.Color.Z, 1f);
            light.Intensity = gl.Intensity;
            if (gl.Range > 0)
            {
                light.Range = gl.Range;
            }
        }
    }

    private static Shader FindShader(string file, string shader, string field) =>
        Shader.Find(shader) ?? throw new ModelFormatException(file, field, $"shader \"{shader}\" is not loaded");

    private static Material ReadMaterial(string file, SharpGLTF.Schema2.Material m, Dictionary<int, Texture2D> textures)
    {
        string field = $"materials[{m.LogicalIndex}]";
        var extras = m.Extras as System.Text.Json.Nodes.JsonObject;
        bool blend = m.Alpha == AlphaMode.BLEND;
        string shader = m.Unlit ? (blend ? UnlitTransparentShader : UnlitShader) : blend ? LitTransparentShader : LitShader;
        bool ownShader = false;
        if (extras?["shader"] is System.Text.Json.Nodes.JsonValue named && named.TryGetValue<string>(out var own))
        {
            // A shader this run lacks leaves the model drawable with the default one, and says so.
            if (Shader.Find(own) is null)
            {
                Log.Warning($"{file}: {field}.extras.shader: \"{own}\" is not loaded; drawing with \"{shader}\"");
            }
            else
            {
                shader = own;
                ownShader = true;
            }
        }
        var material = new Material(FindShader(file, shader, field)) { Name = string.IsNullOrEmpty(m.Name) ? "material" + m.LogicalIndex : m.Name };
        // One side or both, whatever the shader's own habit; a shader named in the extras keeps its own culling
        // and alpha unless the material is double-sided (the sample's sun beam and backdrop rely on that).
        if (m.DoubleSided || !ownShader)
        {
            material.SetFloat("_Cull", (float)(m.DoubleSided ? CullMode.Off : CullMode.Back));
        }
        if (!ownShader && m.Alpha != AlphaMode.BLEND)
        {
            // Opaque and cut-out surfaces write alpha 1. The unlit shader keeps what is above its cutoff, glTF what
            // is at or above it.
            material.SetFloat("_OpaqueAlpha", 1f);
            if (m.Alpha == AlphaMode.MASK)
            {
                material.SetFloat("_Cutoff", m.Unlit ? MathF.BitDecrement(m.AlphaCutoff) : m.AlphaCutoff);
            }
        }
        if (m.FindChannel("BaseColor") is { } c)
        {
            var color = c.Color;
            material.Color = new Color(color.X, color.Y, color.Z, color.W);
            if (c.Texture is { } tex)
            {
                material.MainTexture = TextureOf(file, tex, textures);
                SetUvSet(file, field + ".pbrMetallicRoughness.baseColorTexture", material, "_MainTexUV", c.TextureCoordinate);
            }
        }
        if (!m.Unlit && m.FindChannel("Emissive") is { } e)
        {
            var rgb = e.Color;
            float strength = 1f;
            foreach (var p in e.Parameters)
            {
                if (p.Name == "EmissiveStrength" && p.Value is float f) strength = f;
            }
            material.SetColor("_EmissionColor", new Color(rgb.X * strength, rgb.Y * strength, rgb.Z * strength, 1f));
            if (e.Texture is { } tex)
            {
                material.SetTexture("_EmissionMap", TextureOf(file, tex, textures));
                SetUvSet(file, field + ".emissiveTexture", material, "_EmissionMapUV", e.TextureCoordinate);
            }
        }
        if (extras != null)
        {
            ApplyExtras(file, field + ".extras", material, extras, m.LogicalParent, textures);
        }
        return material;
    }

    private static void SetUvSet(string file, string field, Material material, string property, int set)
    {
        if (set is 0 or 1)
        {
            material.SetFloat(property, set);
            return;
        }
        Log.Warning($"{file}: {field}.texCoord: set {set} is not read (only 0 and 1 are); drawing with set 0");
    }

    private static Texture2D TextureOf(string file, SharpGLTF.Schema2.Texture tex, Dictionary<int, Texture2D> textures)
    {
        if (!textures.TryGetValue(tex.LogicalIndex, out var t2))
        {
            t2 = ReadTexture(file, tex);
            textures[tex.LogicalIndex] = t2;
        }
        return t2;
    }

    /// <summary>
    /// Our own material extras: "shader" names the engine shader, and "floats", "colors" (four numbers) and
    /// "textures" (texture indices of the file) set its properties, so that a model brings its whole look.
    /// </summary>
    private static void ApplyExtras(string file, string field, Material material, System.Text.Json.Nodes.JsonObject extras, ModelRoot root, Dictionary<int, Texture2D> textures)
    {
        try
        {
            if (extras["floats"] is System.Text.Json.Nodes.JsonObject floats)
            {
                foreach (var (name, value) in floats)
                {
                    material.SetFloat(name, Number(value));
                }
            }
            if (extras["colors"] is System.Text.Json.Nodes.JsonObject colors)
            {
                foreach (var (name, value) in colors)
                {
                    var a = value as System.Text.Json.Nodes.JsonArray ?? throw new FormatException(name + " is not a list");
                    material.SetColor(name, new Color(Number(a[0]), Number(a[1]), Number(a[2]), a.Count > 3 ? Number(a[3]) : 1f));
                }
            }
            if (extras["textures"] is System.Text.Json.Nodes.JsonObject texs)
            {
                foreach (var (name, value) in texs)
                {
                    int index = (int)Number(value);
                    if (index < 0 || index >= root.LogicalTextures.Count)
                    {
                        throw new ModelFormatException(file, field + ".textures." + name, $"texture {index} is not in the file");
                    }
                    material.SetTexture(name, TextureOf(file, root.LogicalTextures[index], textures));
                }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException || (e is FormatException && e is not ModelFormatException))
        {
            throw new ModelFormatException(file, field, "values must be numbers, lists of numbers or texture indices: " + e.Message, e);
        }
    }

    private static float Number(System.Text.Json.Nodes.JsonNode? node) =>
        node is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : throw new FormatException("expected a number, got " + (node?.ToJsonString() ?? "nothing"));

    /// <summary>
    /// The picture with its sampler: wrap modes per direction; a nearest magnifying filter samples by point; a
    /// minifying filter without mipmaps leaves them out (by default they are made).
    /// </summary>
    private static Texture2D ReadTexture(string file, SharpGLTF.Schema2.Texture tex)
    {
        string field = $"textures[{tex.LogicalIndex}]";
        var image = tex.PrimaryImage ?? throw new ModelFormatException(file, field + ".source", "no image");
        var bytes = image.Content.Content.ToArray();
        var decoded = ImageCodec.Decode(bytes)
            ?? throw new ModelFormatException(file, $"images[{image.LogicalIndex}]", ImageCodec.Refusal(bytes));
        var sampler = tex.Sampler;
        bool mips = sampler is null || sampler.MinFilter is not (TextureMipMapFilter.NEAREST or TextureMipMapFilter.LINEAR);
        var (w, h, pixels) = decoded;
        var t2 = new Texture2D(w, h, TextureFormat.RGBA32, mips) { Name = string.IsNullOrEmpty(image.Name) ? "texture" + tex.LogicalIndex : image.Name };
        t2.SetPixels32(pixels);
        t2.Apply(true);
        if (sampler is not null)
        {
            t2.WrapModeU = WrapOf(sampler.WrapS);
            t2.WrapModeV = WrapOf(sampler.WrapT);
            if (sampler.MagFilter == TextureInterpolationFilter.NEAREST)
            {
                t2.FilterMode = FilterMode.Point;
            }
        }
        return t2;
    }

    private static TextureWrapMode WrapOf(SharpGLTF.Schema2.TextureWrapMode mode) => mode switch
    {
        SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE => TextureWrapMode.Clamp,
        SharpGLTF.Schema2.TextureWrapMode.MIRRORED_REPEAT => TextureWrapMode.Mirror,
        _ => TextureWrapMode.Repeat,
    };

    private static (Mesh, int[]) ReadMesh(string file, SharpGLTF.Schema2.Mesh gm)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var uvs2 = new List<Vector2>();
        var colors = new List<Color>();
        var weights = new List<BoneWeight>();
        var subMeshes = new List<int[]>();
        var materialIndices = new List<int>();
        bool hasNormals = false, hasUv = false, hasUv2 = false, hasColors = false, hasWeights = false;
        int targets = 0;
        foreach (var p in gm.Primitives)
        {
            hasNormals |= p.GetVertexAccessor("NORMAL") != null;
            hasUv |= p.GetVertexAccessor("TEXCOORD_0") != null;
            hasUv2 |= p.GetVertexAccessor("TEXCOORD_1") != null;
            hasColors |= p.GetVertexAccessor("COLOR_0") != null;
            hasWeights |= p.GetVertexAccessor("JOINTS_0") != null;
            targets = Math.Max(targets, p.MorphTargetsCount);
        }
        var shapeDeltas = new List<Vector3>[targets];
        var shapeNormals = new List<Vector3>[targets];
        for (int i = 0; i < targets; i++)
        {
            shapeDeltas[i] = new List<Vector3>();
            shapeNormals[i] = new List<Vector3>();
        }
        foreach (var p in gm.Primitives)
        {
            string field = $"meshes[{gm.LogicalIndex}].primitives[{p.LogicalIndex}]";
            if (p.DrawPrimitiveType != PrimitiveType.TRIANGLES)
            {
                throw new ModelFormatException(file, field + ".mode", $"{p.DrawPrimitiveType} is not drawn; only triangles are");
            }
            var pos = p.GetVertexAccessor("POSITION") ?? throw new ModelFormatException(file, field + ".attributes.POSITION", "missing");
            int baseIndex = vertices.Count;
            var posArray = pos.AsVector3Array();
            int count = posArray.Count;
            foreach (var v in posArray)
            {
                vertices.Add(new Vector3(-v.X, v.Y, v.Z));
            }
            Append(normals, hasNormals, count, p.GetVertexAccessor("NORMAL")?.AsVector3Array(), v => new Vector3(-v.X, v.Y, v.Z), Vector3.Up);
            Append(uvs, hasUv, count, p.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array(), v => new Vector2(v.X, 1f - v.Y), Vector2.Zero);
            Append(uvs2, hasUv2, count, p.GetVertexAccessor("TEXCOORD_1")?.AsVector2Array(), v => new Vector2(v.X, 1f - v.Y), Vector2.Zero);
            Append(colors, hasColors, count, p.GetVertexAccessor("COLOR_0")?.AsColorArray(), v => new Color(v.X, v.Y, v.Z, v.W), Color.White);
            if (hasWeights)
            {
                var joints = p.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
                var ws = p.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
                for (int i = 0; i < count; i++)
                {
                    var j = joints != null ? joints[i] : default;
                    var w = ws != null ? ws[i] : default;
                    weights.Add(new BoneWeight
                    {
                        boneIndex0 = (int)j.X,
                        boneIndex1 = (int)j.Y,
                        boneIndex2 = (int)j.Z,
                        boneIndex3 = (int)j.W,
                        weight0 = w.X,
                        weight1 = w.Y,
                        weight2 = w.Z,
                        weight3 = w.W,
                    });
                }
            }
            for (int t = 0; t < targets; t++)
            {
                var acc = t < p.MorphTargetsCount ? p.GetMorphTargetAccessors(t) : null;
                Append(shapeDeltas[t], true, count, acc != null && acc.TryGetValue("POSITION", out var dp) ? dp.AsVector3Array() : null, v => new Vector3(-v.X, v.Y, v.Z), Vector3.Zero);
                Append(shapeNormals[t], true, count, acc != null && acc.TryGetValue("NORMAL", out var dn) ? dn.AsVector3Array() : null, v => new Vector3(-v.X, v.Y, v.Z), Vector3.Zero);
            }
            var indices = new List<int>();
            if (p.IndexAccessor is null)
            {
                for (int i = 0; i < count; i++)
                {
                    indices.Add(baseIndex + i);
                }
            }
            else
            {
                foreach (uint i in p.GetIndices())
                {
                    if (i >= count)
                    {
                        throw new ModelFormatException(file, field + ".indices", $"index {i} is outside its {count} vertices");
                    }
                    indices.Add(baseIndex + (int)i);
                }
            }
            if (indices.Count % 3 != 0)
            {
                throw new ModelFormatException(file, field + ".indices", $"{indices.Count} indices is not a whole number of triangles");
            }
            for (int i = 0; i < indices.Count; i += 3)
            {
                (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
            }
            subMeshes.Add(indices.ToArray());
            materialIndices.Add(p.Material?.LogicalIndex ?? -1);
        }
        var mesh = new Mesh { Name = string.IsNullOrEmpty(gm.Name) ? "mesh" + gm.LogicalIndex : gm.Name };
        mesh.Vertices = vertices.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.Uv2 = uvs2.ToArray();
        mesh.Colors = colors.ToArray();
        mesh.BoneWeights = weights.ToArray();
        mesh.SubMeshCount = subMeshes.Count;
        for (int s = 0; s < subMeshes.Count; s++)
        {
            mesh.SetTriangles(subMeshes[s], s, false);
        }
        mesh.RecalculateBounds();
        if (!hasNormals)
        {
            mesh.RecalculateNormals();
        }
        var names = TargetNames(gm);
        for (int t = 0; t < targets; t++)
        {
            mesh.AddBlendShapeFrame(t < names.Count ? names[t] : "shape" + t, 100f, shapeDeltas[t].ToArray(), shapeNormals[t].ToArray(), null);
        }
        return (mesh, materialIndices.ToArray());
    }

    /// <summary>Blend-shape names come from the mesh's extras ("targetNames"), as exporters write them.</summary>
    private static List<string> TargetNames(SharpGLTF.Schema2.Mesh gm)
    {
        var names = new List<string>();
        try
        {
            if (gm.Extras is System.Text.Json.Nodes.JsonObject o && o["targetNames"] is System.Text.Json.Nodes.JsonArray a)
            {
                foreach (var n in a)
                {
                    names.Add(n?.GetValue<string>() ?? "");
                }
            }
        }
        catch (InvalidOperationException)
        {
            names.Clear();
        }
        return names;
    }

    private static void Append<TSrc, TDst>(List<TDst> into, bool wanted, int count, IList<TSrc>? source, Func<TSrc, TDst> convert, TDst fallback)
    {
        if (!wanted)
        {
            return;
        }
        for (int i = 0; i < count; i++)
        {
            into.Add(source != null && i < source.Count ? convert(source[i]) : fallback);
        }
    }

    /// <summary>S·M·S with S mirroring x: the same transform seen in the engine's handedness.</summary>
    private static Matrix4x4 MirrorMatrix(Num.Matrix4x4 m)
    {
        // System.Numerics is row-vector (M41..M43 translate); the engine is column-vector.
        var r = new Matrix4x4
        {
            m00 = m.M11,
            m01 = m.M21,
            m02 = m.M31,
            m03 = m.M41,
            m10 = m.M12,
            m11 = m.M22,
            m12 = m.M32,
            m13 = m.M42,
            m20 = m.M13,
            m21 = m.M23,
            m22 = m.M33,
            m23 = m.M43,
            m30 = m.M14,
            m31 = m.M24,
            m32 = m.M34,
            m33 = m.M44,
        };
        var s = Matrix4x4.Scale(new Vector3(-1f, 1f, 1f));
        return s * r * s;
    }
}
