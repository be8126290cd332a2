/*
 * Packs a source tree holding one glTF model with a buffer and a picture, and checks both ways it
 * can end. The failure cases damage one thing in a sound tree, then expect a single-line
 * PackException and no packed output. The success case loads the model back from its bundle
 * through a booted engine, which proves that the packed files are enough by themselves. Both start
 * from BoxWithFiles, so a case differs from a working package only by its own change.
 */
using System;
using System.IO;
using Engine;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Packer.Tests;

/// <summary>Models are read at pack time: the files they name travel with them, and a broken one stops the pack in one line.</summary>
public sealed class ModelPackTests
{
    // The labelled box with its buffer beside it and its picture in a subfolder, under a name that needs escaping.
    private static SourceFolder BoxWithFiles()
    {
        var folder = new SourceFolder().Write("Lua/Main.lua", "print(1)");
        TestModels.Box().Write(Path.Combine(folder.Source, "RawResources", "Models", "Box.gltf"), "Box.bin", "Pictures/");
        return folder;
    }

    /// <summary>
    /// Rewrites one text file under the source folder, which must already exist.
    /// </summary>
    private static void Edit(SourceFolder folder, string relative, Func<string, string> change)
    {
        var path = Path.Combine(folder.Source, relative);
        var before = File.ReadAllText(path);
        var after = change(before);
        // A replacement that matches nothing returns the same text, so this stops a case from
        // going on with an undamaged model.
        Assert.NotEqual(before, after);
        File.WriteAllText(path, after);
    }

    /// <summary>
    /// The first value is either a keyword, with the file to act on as target, or text to find in
    /// the model, with target as its replacement. For example, mesh 0 becomes mesh 9 while the file
    /// has one mesh, so index 9 is refused.
    /// </summary>
    [Theory]
    [InlineData("delete", "RawResources/Models/Box.bin", "buffers[0].uri: \"Box.bin\" is missing: nothing is at RawResources/Models/Box.bin")]
    [InlineData("delete", "RawResources/Models/Pictures/box label.png", "images[0].uri: \"Pictures/box%20label.png\" is missing: nothing is at RawResources/Models/Pictures/box label.png")]
    [InlineData("garble", "RawResources/Models/Pictures/box label.png", "images[0].uri: \"Pictures/box%20label.png\" is not a PNG or JPEG picture")]
    [InlineData("\"mesh\": 0", "\"mesh\": 9", "nodes[0].mesh: 9 is not one of the file's 1")]
    [InlineData("\"uri\": \"Box.bin\"", "\"uri\": \"/srv/Box.bin\"", "buffers[0].uri: \"/srv/Box.bin\" is not a path beside the model")]
    [InlineData("\"uri\": \"Box.bin\"", "\"uri\": \"../../../Box.bin\"", "buffers[0].uri: \"../../../Box.bin\" climbs out of the package")]
    [InlineData("\"scene\": 0,", "\"scene\": 0", "line 3, column 14: '\"' is invalid after a value; expected either ','")]
    public void A_broken_model_stops_the_pack_naming_its_path_the_glTF_path_and_the_fault(string change, string target, string expected)
    {
        using var folder = BoxWithFiles();
        switch (change)
        {
            case "delete":
                File.Delete(Path.Combine(folder.Source, target));
                break;
            case "garble":
                // The picture stays in place with unusable content, so the pack gets past the
                // missing-file check and fails on the format.
                File.WriteAllBytes(Path.Combine(folder.Source, target), [1, 2, 3, 4]);
                break;
            default:
                Edit(folder, "RawResources/Models/Box.gltf", json => json.Replace(change, target, StringComparison.Ordinal));
                break;
        }

        var error = Assert.Throws<PackException>(() => ContentPacker.Pack(folder.Source, folder.Out));
        // Only the start is compared, because the JSON parser's own message may run on after the
        // expected part. The full message is shown on failure.
        Assert.True(error.Message.StartsWith("RawResources/Models/Box.gltf: " + expected, StringComparison.Ordinal), error.Message);
        Assert.DoesNotContain("\n", error.Message, StringComparison.Ordinal);
        // A refused pack must leave no Res folder behind.
        Assert.False(Directory.Exists(Path.Combine(folder.Out, "Res")));
    }

    [Fact]
    public void A_models_files_travel_in_its_bundle_even_when_a_rule_sends_them_elsewhere()
    {
        using var folder = BoxWithFiles();
        // The rule claims the Pictures folder for a bundle of its own, which competes with the
        // model's need for its picture.
        folder.Write("bundles.json", """{ "bundles": [ { "name": "pictures", "include": ["RawResources/Models/Pictures/**"], "cipher": 1 } ] }""");
        ContentPacker.Pack(folder.Source, folder.Out);

        // The model's bundle alone, without the one its picture went to, gives the whole model.
        using var rig = EngineRig.Boot();
        DesktopRig.LoadShaders();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(folder.Out, "Res", "models"))!;
        // The entry is named by the file's real path, with a space, not by the escaped URI in the
        // model.
        Assert.True(bundle.Contains("Assets/RawResources/Models/Pictures/box label.png"));
        var model = bundle.LoadAsset<GltfModel>("Assets/RawResources/Models/Box.gltf");
        // The engine's logged errors become the failure text, since a null model alone gives no
        // reason.
        Assert.True(model != null, string.Join(" | ", rig.Errors));
        var texture = Assert.IsType<Texture2D>(model.Materials[0].MainTexture);
        Assert.Equal((48, 32), (texture.Width, texture.Height));
        Assert.Equal((TextureWrapMode.Clamp, TextureWrapMode.Clamp, FilterMode.Point), (texture.WrapModeU, texture.WrapModeV, texture.FilterMode));
        // Asking for the same path as a SceneObject must give the model's own root, not a second
        // copy.
        Assert.Same(model.Root, bundle.LoadAsset<SceneObject>("Assets/RawResources/Models/Box.gltf"));
    }
}
