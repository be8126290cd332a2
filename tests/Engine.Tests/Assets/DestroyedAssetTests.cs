using System;
using System.IO;
using Engine;
using Engine.Assets.Bundles;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Assets;

/// <summary>An asset a script destroyed (a template instead of its copy, a picture it thought its own) is made again on the next load.</summary>
public sealed class DestroyedAssetTests : RigTest
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvella-destroyed-" + Guid.NewGuid().ToString("N"));

    public DestroyedAssetTests() => Directory.CreateDirectory(folder);

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(folder, true);
    }

    // Both caches handed the destroyed asset back for the rest of the run: every copy of that template failed.
    [Fact]
    public void A_destroyed_built_in_or_folder_asset_is_loaded_anew()
    {
        BuiltinResources.Register("UI/Icon/dot.png", () => new Texture2D(2, 2) { Name = "dot" });
        File.WriteAllText(Path.Combine(folder, "Panel.prefab"), """{ "objects": [ { "id": "root", "name": "Panel" } ] }""");
        rig.UseAssetFolder(folder);

        var dot = BuiltinResources.Load<Texture2D>("UI/Icon/dot.png")!;
        var panel = AssetSources.Load<SceneObject>("Panel.prefab")!;
        Assert.Same(dot, BuiltinResources.Load<Texture2D>("UI/Icon/dot.png"));
        Assert.Same(panel, AssetSources.Load<SceneObject>("Panel.prefab"));

        EngineObject.DestroyImmediate(dot);
        EngineObject.DestroyImmediate(panel);
        var dotAgain = BuiltinResources.Load<Texture2D>("UI/Icon/dot.png");
        var panelAgain = AssetSources.Load<SceneObject>("Panel.prefab");
        Assert.True(dotAgain, "a live built-in texture");
        Assert.True(panelAgain, "a live template");
        Assert.Equal("Panel", EngineObject.Instantiate(panelAgain!).Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal));

        // Destroyed earlier in the frame it is loaded again: handed back, it went at the end of that frame.
        EngineObject.Destroy(dotAgain);
        EngineObject.Destroy(panelAgain);
        var dotLater = BuiltinResources.Load<Texture2D>("UI/Icon/dot.png");
        var panelLater = AssetSources.Load<SceneObject>("Panel.prefab");
        rig.Step();
        Assert.True(dotLater, "a built-in texture that outlives the frame");
        Assert.True(panelLater, "a template that outlives the frame");
    }
    // A timed destroy that comes due goes at the end of that frame too: a load in that frame handed the same asset
    // back, and it went at the frame's end.
    [Fact]
    public void An_asset_whose_timed_destroy_came_due_this_frame_is_loaded_anew()
    {
        BuiltinResources.Register("UI/Icon/dot.png", () => new Texture2D(2, 2) { Name = "dot" });
        File.WriteAllText(Path.Combine(folder, "Panel.prefab"), """{ "objects": [ { "id": "root", "name": "Panel" } ] }""");
        rig.UseAssetFolder(folder);
        EngineObject.Destroy(BuiltinResources.Load<Texture2D>("UI/Icon/dot.png"), 0.001f);
        EngineObject.Destroy(AssetSources.Load<SceneObject>("Panel.prefab"), 0.001f);

        Texture2D? dot = null;
        SceneObject? panel = null;
        new SceneObject("loader").AddComponent<Loader>().Run = () =>
        {
            dot ??= BuiltinResources.Load<Texture2D>("UI/Icon/dot.png");
            panel ??= AssetSources.Load<SceneObject>("Panel.prefab");
        };
        rig.Step(2);
        Assert.True(dot, "a built-in texture that outlives the frame");
        Assert.True(panel, "a template that outlives the frame");
    }

    private sealed class Loader : SceneBehaviour
    {
        public Action? Run;

        private void Update() => Run?.Invoke();
    }

    // The model caches, of a folder and of a bundle, handed back a template destroyed earlier in the frame: every
    // copy of the model made after that frame failed.
    [Fact]
    public void A_model_destroyed_earlier_in_the_frame_is_loaded_anew()
    {
        var model = new GltfFixture();
        model.Nodes.Add("""{ "name": "Lamp" }""");
        model.SceneNodes.Add(0);
        model.Floats(new[] { 0f, 0f, 0f }, "VEC3");
        var file = Path.Combine(folder, "Lamp.gltf");
        model.Write(file);
        AssetSources.AddSource(new ModelAssetSource(folder));
        var bundle = AssetBundle.LoadFromStream(new MemoryStream(new BundleWriter().Add("Lamp.gltf", File.ReadAllBytes(file)).ToArray()), "lamp")!;

        var fromFolder = AssetSources.Load<SceneObject>("Lamp.gltf");
        var fromBundle = bundle.LoadAsset<SceneObject>("Lamp.gltf");
        Assert.True(fromFolder && fromBundle, "the model loads");
        EngineObject.Destroy(fromFolder);
        EngineObject.Destroy(fromBundle);
        var folderLater = AssetSources.Load<SceneObject>("Lamp.gltf");
        var bundleLater = bundle.LoadAsset<SceneObject>("Lamp.gltf");
        rig.Step();
        Assert.True(folderLater, "a folder model that outlives the frame");
        Assert.True(bundleLater, "a bundle model that outlives the frame");
        bundle.Unload(true);
    }
}
