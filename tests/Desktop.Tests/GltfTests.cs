/*
 * Writes a small two-quad glTF model to a temporary folder, loads it with GltfLoader and checks
 * what comes out. One test renders the model to see that it is neither mirrored nor upside down,
 * one puts shader choices into a material's extras, and one breaks the file in a given way and
 * checks the error's file, field and reason. The last two change the text from WriteModel by exact
 * string replacement, so its spacing and order matter to them.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class GltfTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own, and Dispose
    /// removes it with the model inside.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvella-gltf-" + Guid.NewGuid().ToString("N"));

    public GltfTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Two unlit quads facing glTF's +z, counter-clockwise from the front as glTF wants: a textured one
    /// at +x (the viewer's right when looking at the front) and a plain blue one at -x. The texture's top
    /// half is green, its bottom half yellow.
    /// </summary>
    private string WriteModel()
    {
        var floats = new List<float>();
        // Corners run bottom left, bottom right, top right, top left, which the index list relies
        // on. Quad(0.1f) covers x from 0.1 to 1.9, and the accessors' min and max in the JSON must
        // agree with that.
        void Quad(float x0)
        {
            floats.AddRange(new[] { x0, -1f, 0f, x0 + 1.8f, -1f, 0f, x0 + 1.8f, 1f, 0f, x0, 1f, 0f });
        }
        Quad(0.1f);
        Quad(-1.9f);
        // glTF puts v = 0 at the top of the image, so the two bottom corners come first with v =
        // 1.
        float[] uv = { 0, 1, 1, 1, 1, 0, 0, 0 };
        ushort[] idx = { 0, 1, 2, 0, 2, 3 };
        // The order of writing is the layout the bufferViews describe: two quads of 12 floats at
        // bytes 0 and 48, 8 floats of texture coordinates at 96 and 6 two-byte indices at 128, 140
        // bytes in all. Changing one part moves the offsets after it.
        var bytes = new List<byte>();
        foreach (float f in floats)
        {
            bytes.AddRange(BitConverter.GetBytes(f));
        }
        foreach (float f in uv)
        {
            bytes.AddRange(BitConverter.GetBytes(f));
        }
        foreach (ushort i in idx)
        {
            bytes.AddRange(BitConverter.GetBytes(i));
        }
        var px = new Color32[4];
        // The first two pixels are the bottom row, so yellow ends up at the bottom of the picture.
        px[0] = px[1] = new Color32(255, 255, 0, 255);
        px[2] = px[3] = new Color32(0, 255, 0, 255);
        string png = Convert.ToBase64String(ImageCodec.EncodePng(2, 2, px));
        string json = $$"""
            {
              "asset": { "version": "2.0" },
              "extensionsUsed": ["KHR_materials_unlit"],
              "scene": 0,
              "scenes": [{ "nodes": [0] }],
              "nodes": [{ "name": "pair", "mesh": 0 }],
              "meshes": [{ "primitives": [
                { "attributes": { "POSITION": 0, "TEXCOORD_0": 2 }, "indices": 3, "material": 0 },
                { "attributes": { "POSITION": 1 }, "indices": 3, "material": 1 } ] }],
              "materials": [
                { "pbrMetallicRoughness": { "baseColorTexture": { "index": 0 } }, "extensions": { "KHR_materials_unlit": {} } },
                { "pbrMetallicRoughness": { "baseColorFactor": [0, 0, 1, 1] }, "extensions": { "KHR_materials_unlit": {} } } ],
              "textures": [{ "source": 0, "sampler": 0 }],
              "samplers": [{ "magFilter": 9728, "minFilter": 9728 }],
              "images": [{ "uri": "data:image/png;base64,{{png}}" }],
              "buffers": [{ "byteLength": {{bytes.Count}}, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(bytes.ToArray())}}" }],
              "bufferViews": [
                { "buffer": 0, "byteOffset": 0, "byteLength": 48 },
                { "buffer": 0, "byteOffset": 48, "byteLength": 48 },
                { "buffer": 0, "byteOffset": 96, "byteLength": 32 },
                { "buffer": 0, "byteOffset": 128, "byteLength": 12 } ],
              "accessors": [
                { "bufferView": 0, "componentType": 5126, "count": 4, "type": "VEC3", "min": [0.1, -1, 0], "max": [1.9, 1, 0] },
                { "bufferView": 1, "componentType": 5126, "count": 4, "type": "VEC3", "min": [-1.9, -1, 0], "max": [-0.1, 1, 0] },
                { "bufferView": 2, "componentType": 5126, "count": 4, "type": "VEC2" },
                { "bufferView": 3, "componentType": 5123, "count": 6, "type": "SCALAR" } ]
            }
            """;
        string path = Path.Combine(_dir, "pair.gltf");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void ModelSeenFromItsFrontIsNotMirrored()
    {
        // Reading the property is enough: the window has to exist before the loader makes textures
        // and materials.
        _ = DesktopRig.Window;
        var model = GltfLoader.Load(WriteModel());
        // Looking at the model's front, from +z towards -z, with back faces culled.
        var camObject = new SceneObject("camera");
        camObject.Transform.LocalPosition = new Vector3(0, 0, 5);
        camObject.Transform.LocalRotation = Quaternion.Euler(0, 180, 0);
        var camera = camObject.AddComponent<Camera>();
        camera.Orthographic = true;
        // A half height of 1 and an aspect of 2 show 4 by 2 units on 32 by 16 pixels, 8 pixels to
        // a unit. Pixel (24, 13) is then at x = 1.06, y = 0.69, in the textured quad's upper half,
        // and (6, 8) is at x = -1.19, in the blue quad. A mirrored model would swap the sides.
        camera.OrthographicSize = 1;
        camera.Aspect = 2;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.TargetTexture = new RenderTexture(32, 16, 24);

        camera.Render();

        var px = Graphics.ReadTarget(camera.TargetTexture, new RectInt(0, 0, 32, 16));
        Pixels.Near(new Color32(0, 0, 255, 255), px, 32, 6, 8);     // -x quad on the viewer's left
        Pixels.Near(new Color32(0, 255, 0, 255), px, 32, 24, 13);   // texture top on top
        Pixels.Near(new Color32(255, 255, 0, 255), px, 32, 24, 2);
        Assert.Equal(2, model.Materials.Count);
        Assert.Single(model.Textures);
    }

    /// <summary>
    /// The start of the second material as WriteModel spells it, left open after the colour factor.
    /// The tail below is the same text without its opening brace, so a replacement can put extras
    /// first and the rest of the object still closes properly.
    /// </summary>
    private const string BlueMaterial = "{ \"pbrMetallicRoughness\": { \"baseColorFactor\": [0, 0, 1, 1] }";
    private const string BlueMaterialTail = "\"pbrMetallicRoughness\": { \"baseColorFactor\": [0, 0, 1, 1] }";

    [Fact]
    public void MaterialExtrasChooseTheShaderAndItsValues()
    {
        _ = DesktopRig.Window;
        string path = WriteModel();
        string json = File.ReadAllText(path).Replace(BlueMaterial,
            "{ \"extras\": { \"shader\": \"Orvella/Unlit Transparent\", \"floats\": { \"_Cutoff\": 0.25 }, " +
            "\"colors\": { \"_Color\": [1, 0, 0, 1] }, \"textures\": { \"_MaskTex\": 0 } }, " + BlueMaterialTail, StringComparison.Ordinal);
        File.WriteAllText(path, json);
        var model = GltfLoader.Load(path);
        var m = model.Materials[1];
        Assert.Equal("Orvella/Unlit Transparent", m.Shader.Name);
        Assert.Equal(0.25f, m.GetFloat("_Cutoff"));
        Assert.Equal(new Color(1, 0, 0, 1), m.GetColor("_Color"));
        // The 0 in the extras is an index into the file's textures, and it must give the same
        // object as the model's list, not a second copy.
        Assert.Same(model.Textures[0], m.GetTexture("_MaskTex"));
        EngineObject.DestroyImmediate(model.Root!);

        // A shader this run lacks: the one the file would have had draws it, and the log says which was missing.
        File.WriteAllText(path, json.Replace("Orvella/Unlit Transparent", "Nobody/Has This", StringComparison.Ordinal));
        string? warned = null;
        // Keeps the first warning only: other kinds assign null, which leaves the variable as it
        // was, and once it is set the right side is no longer evaluated.
        void Listen(string condition, string trace, LogKind kind) => warned ??= kind == LogKind.Warning ? condition : null;
        Log.MessageReceived += Listen;
        try
        {
            var fallback = GltfLoader.Load(path);
            Assert.Equal(GltfLoader.UnlitShader, fallback.Materials[1].Shader.Name);
            EngineObject.DestroyImmediate(fallback.Root!);
        }
        finally
        {
            // The event is static, so a listener left on it would go on hearing the tests that
            // follow, also when an assertion above fails.
            Log.MessageReceived -= Listen;
        }
        Assert.Contains("Nobody/Has This", warned, StringComparison.Ordinal);
    }

    /// <summary>One line: the model's path with its folder, the glTF path at fault, and what is wrong in plain words.</summary>
    [Theory]
    [InlineData("\"indices\": 3, \"material\": 1", "\"indices\": 3, \"material\": 1, \"mode\": 1", "meshes[0].primitives[1].mode", "LINES is not drawn; only triangles are")]
    [InlineData("\"nodes\": [{ \"name\": \"pair\", \"mesh\": 0 }]", "\"nodes\": [{ \"name\": \"pair\", \"mesh\": 7 }]", "nodes[0].mesh", "7 is not one of the file's 1")]
    [InlineData("\"scenes\": [{ \"nodes\": [0] }]", "\"scenes\": [{ \"nodes\": [4] }]", "scenes[0].nodes", "4 is not one of the file's 1")]
    [InlineData("\"count\": 6, \"type\": \"SCALAR\" } ]", "\"count\": 6, \"type\": \"SCALAR\" } ", "line 27, column 1", "is invalid without a matching open")]
    [InlineData("\"images\": [{ \"uri\": \"data:", "\"images\": [{ \"uri\": \"../../../etc/x.png\" }, { \"uri\": \"data:", "images[0].uri", "climbs out of the package")]
    [InlineData("\"images\": [{ \"uri\": \"data:", "\"images\": [{ \"uri\": \"https://example.com/x.png\" }, { \"uri\": \"data:", "images[0].uri", "only data URIs and relative paths are read")]
    [InlineData("\"images\": [{ \"uri\": \"data:", "\"images\": [{ \"uri\": \"lost%20label.png\" }, { \"uri\": \"data:", "images[0].uri", "\"lost%20label.png\" is missing")]
    [InlineData("\"extensionsUsed\": [\"KHR_materials_unlit\"]", "\"extensionsUsed\": [\"KHR_materials_unlit\", \"KHR_draco_mesh_compression\"], \"extensionsRequired\": [\"KHR_draco_mesh_compression\"]", "extensionsRequired", "KHR_draco_mesh_compression is required but not read here")]
    [InlineData(BlueMaterial, "{ \"extras\": { \"textures\": { \"_MaskTex\": 5 } }, " + BlueMaterialTail, "materials[1].extras.textures._MaskTex", "texture 5 is not in the file")]
    [InlineData(BlueMaterial, "{ \"extras\": { \"floats\": { \"_Cutoff\": \"high\" } }, " + BlueMaterialTail, "materials[1].extras", "values must be numbers")]
    [InlineData("\"extensionsUsed\": [\"KHR_materials_unlit\"]", "\"extensionsUsed\": [\"KHR_materials_unlit\", \"KHR_texture_transform\"], \"extensionsRequired\": [\"KHR_texture_transform\"]", "extensionsRequired", "KHR_texture_transform is required but not read here")]
    [InlineData("\"count\": 6, \"type\": \"SCALAR\"", "\"count\": 600, \"type\": \"SCALAR\"", "accessors[3].bufferView", "needs bytes 0 to 1200, but the view holds 12")]
    [InlineData("\"count\": 6, \"type\": \"SCALAR\"", "\"count\": -6, \"type\": \"SCALAR\"", "accessors[3].count", "-6 must be greater or equal to 1")]
    [InlineData("\"nodes\": [{ \"name\": \"pair\", \"mesh\": 0 }]", "\"nodes\": [{ \"name\": \"pair\", \"children\": [2] }, { \"children\": [2] }, { \"mesh\": 0 }]", "nodes[2]", "has more than one parent")]
    public void MalformedModelNamesFileAndField(string good, string bad, string field, string reason)
    {
        _ = DesktopRig.Window;
        string path = WriteModel();
        string json = File.ReadAllText(path);
        // Without this, a change to the model text would make the replacement do nothing, and the
        // case would fail for want of an exception instead of naming the stale text.
        Assert.Contains(good, json, StringComparison.Ordinal);
        File.WriteAllText(path, json.Replace(good, bad, StringComparison.Ordinal));
        // For example, a count of 600 two-byte indices needs 1200 bytes where the view holds 12,
        // and the error names accessors[3].bufferView.
        var e = Assert.Throws<ModelFormatException>(() => GltfLoader.Load(path));
        Assert.Equal(path, e.File);
        // Passes the whole message along, so a wrong field is reported together with the reason.
        Assert.True(field == e.Field, e.Message);
        Assert.StartsWith($"{path}: {field}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Reason, StringComparison.Ordinal);
        Assert.DoesNotContain("\n", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("Validator", e.Reason, StringComparison.Ordinal);
        Assert.DoesNotContain("generated by", e.Reason, StringComparison.Ordinal);
    }
}
