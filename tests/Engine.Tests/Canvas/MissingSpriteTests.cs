/*
 * Loads a prefab whose root image names a picture that does not exist and whose child names one
 * that does, then checks that the gap is logged once and the rest still draws. The constructor
 * makes a temporary folder for the prefab and Dispose removes it. The rig is inherited from
 * RigTest.
 */
using System;
using System.IO;
using System.Linq;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Canvas;

/// <summary>A template whose images name pictures by "$asset", one of them not there.</summary>
public sealed class MissingSpriteTests : RigTest
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvella-sprite-" + Guid.NewGuid().ToString("N"));

    public MissingSpriteTests() => Directory.CreateDirectory(folder);

    public override void Dispose()
    {
        // The rig goes first, so it is disposed before the asset folder it was pointed at is
        // deleted.
        base.Dispose();
        Directory.Delete(folder, true);
    }

    // The reference used to be read as an empty sprite, which failed every frame in the canvas's mesh fill with a
    // NullReferenceException that named neither the picture nor the template.
    [Fact]
    public void A_missing_picture_is_named_with_its_template_and_field_and_the_canvas_draws_the_rest()
    {
        // Only here.png is registered; gone.png is neither registered nor written to the folder.
        BuiltinResources.Register("UI/Icon/here.png", () => Sprite.Whole(new Texture2D(4, 2), name: "here"));
        File.WriteAllText(Path.Combine(folder, "Panel.prefab"), """
            { "objects": [
              { "id": "root", "name": "Panel", "transform": { "$type": "Engine.UI.RectTransform", "sizeDelta": [200, 100] },
                "components": [ { "$type": "Engine.UI.Image", "sprite": { "$asset": "UI/Icon/gone.png" } } ] },
              { "id": "icon", "name": "Icon", "parent": "root", "transform": { "$type": "Engine.UI.RectTransform", "sizeDelta": [40, 20] },
                "components": [ { "$type": "Engine.UI.Image", "sprite": { "$asset": "UI/Icon/here.png" } } ] }
            ] }
            """);
        rig.UseAssetFolder(folder);
        var canvas = CanvasFixture.Overlay(out _);
        var panel = EngineObject.Instantiate(AssetSources.Load<SceneObject>("Panel.prefab")!, canvas.Transform);
        // Three frames, so that a message repeated per frame would break the single log entry
        // expected below.
        rig.Step(3);

        var said = Assert.Single(rig.Logs);
        Assert.Equal((LogKind.Warning, "Panel.prefab: objects[0].components[0].sprite: no asset \"UI/Icon/gone.png\" of type Sprite; the field is left empty"), (said.Kind, said.Text));
        Assert.Null(panel.GetComponent<Image>()!.Sprite);
        var icon = panel.Transform.GetChild(0).SceneObject.GetComponent<Image>()!;
        // The 4 by 2 size identifies the registered texture.
        Assert.Equal((4, 2), (icon.Sprite!.Texture.Width, icon.Sprite.Texture.Height));
        Assert.Equal(4, icon.MeshVertices.Count);
    }
}
