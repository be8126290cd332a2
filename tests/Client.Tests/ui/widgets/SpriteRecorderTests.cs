using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.UI;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>Sprite recorders in a packed game: records made at authoring time, restored from the atlas when the control wakes.</summary>
public sealed class SpriteRecorderTests
{
    // An atlas with one sprite over a picture that the packer has no texture for: its sprites read as none.
    private static GameBoot Boot() => new(
        new Dictionary<string, string> { ["Main.lua"] = "function Main() end" },
        new Dictionary<string, string> { ["UI/Atlas/Icons.spriteatlas"] = """{ "$type": "SpriteAtlas", "sprites": [ { "name": "star" } ] }""" });

    private static Sprite Picture(string name) => Sprite.Whole(new UITexture(4, 4), name: name);

    [Fact]
    public void Records_keep_names_and_atlases_and_only_a_sprite_swap_control_takes_state_records()
    {
        using var boot = Boot();
        var button = new SceneObject("Button");
        button.AddComponent<Image>();
        var selectable = button.AddComponent<Button>();
        SpriteStateRecorder.record(selectable, SelectionState.Pressed, "Icons", false);
        Assert.Null(button.GetComponent<SpriteStateRecorder>());
        Assert.Contains(boot.Lines, l => l.EndsWith("transition != SpriteSwap", System.StringComparison.Ordinal));

        selectable.Transition = SelectableTransition.SpriteSwap;
        selectable.SpriteState = new SpriteState { pressedSprite = Picture("star"), disabledSprite = Picture("moon") };
        SpriteStateRecorder.record(selectable, SelectionState.Pressed, "Icons", true);
        SpriteStateRecorder.record(selectable, SelectionState.Disabled, "Icons", false);
        SpriteStateRecorder.record(selectable, SelectionState.None, "Icons", false);
        SpriteStateRecorder.record(selectable, SelectionState.Highlighted, "Icons", false);
        var records = button.GetComponent<SpriteStateRecorder>()!.sprites;
        Assert.Equal(new[] { ("star", SelectionState.Pressed, true), ("moon", SelectionState.Disabled, false) }, records.Select(r => (r.name, r.state, r.compressed)));

        var image = button.GetComponent<Image>()!;
        image.Sprite = Picture("sun");
        ImageRecorder.record(image, "", false);
        Assert.Null(button.GetComponent<ImageRecorder>());
        ImageRecorder.record(image, "Icons", false);
        ImageRecorder.record(image, "Big", false);
        Assert.Equal(("sun", "Big"), (button.GetComponent<ImageRecorder>()!.sprite!.name, button.GetComponent<ImageRecorder>()!.sprite!.atlas));
    }

    // A recorder added to a live control wakes before it holds its record: its restore wrote "sprite is null" or
    // "sprites is null" for a record that was made a moment later.
    [Fact]
    public void Recording_onto_a_live_control_reports_nothing_missing()
    {
        using var boot = Boot();
        var go = new SceneObject("Live");
        var image = go.AddComponent<Image>();
        image.Sprite = Picture("sun");
        var button = go.AddComponent<Button>();
        button.Transition = SelectableTransition.SpriteSwap;
        button.SpriteState = new SpriteState { pressedSprite = Picture("star") };
        ImageRecorder.record(image, "Icons", false);
        SpriteStateRecorder.record(button, SelectionState.Pressed, "Icons", false);
        Assert.Equal("sun", go.GetComponent<ImageRecorder>()!.sprite!.name);
        Assert.Equal("star", go.GetComponent<SpriteStateRecorder>()!.sprites.Single().name);
        Assert.True(image.Enabled);
        Assert.DoesNotContain(boot.Lines, l => l.EndsWith("is null", System.StringComparison.Ordinal));
    }

    // A control destroyed with its panel does not exist, as a nil one doesn't: the image's record raised the engine's
    // refusal to add a component to a destroyed object, where the script gets the line a missing control gets.
    [Fact]
    public void A_destroyed_control_is_recorded_as_a_missing_one()
    {
        using var boot = Boot();
        boot.Lua.DoString("""
            local go = Engine.SceneObject("Gone")
            local image = go:AddComponent(typeof(Engine.UI.Image))
            local button = go:AddComponent(typeof(Engine.UI.Button))
            button.Transition = Engine.UI.SelectableTransition.SpriteSwap
            Engine.EngineObject.DestroyImmediate(go)
            ImageRecorder.record(image, "Icons", false)
            SpriteStateRecorder.record(button, 2, "Icons", false)
            """);
        Assert.Contains(boot.Lines, l => l.EndsWith("image is null", System.StringComparison.Ordinal));
        Assert.Contains(boot.Lines, l => l.EndsWith("selectable is null", System.StringComparison.Ordinal));
        Assert.DoesNotContain(boot.Rig.Errors, e => !e.EndsWith("is null", System.StringComparison.Ordinal));
    }

    [Fact]
    public void A_woken_recorder_restores_through_the_atlas_and_leaves_a_misfit_control_as_its_template_made_it()
    {
        using var boot = Boot();

        // A tinting control with state records: the restore names the transition and changes nothing.
        var tint = new SceneObject("Tint");
        tint.SetActive(false);
        tint.AddComponent<Image>();
        var tintButton = tint.AddComponent<Button>();
        tint.AddComponent<SpriteStateRecorder>().sprites.Add(new RecorderSprite { name = "star", atlas = "Icons", state = SelectionState.Pressed });
        tint.SetActive(true);
        Assert.Contains(boot.Lines, l => l.EndsWith("Transition != SpriteSwap : ColorTint", System.StringComparison.Ordinal));
        Assert.Null(tintButton.SpriteState.pressedSprite);

        // A sprite-swap control without records says so.
        var empty = new SceneObject("Empty");
        empty.SetActive(false);
        empty.AddComponent<Image>();
        empty.AddComponent<Button>().Transition = SelectableTransition.SpriteSwap;
        empty.AddComponent<SpriteStateRecorder>();
        empty.SetActive(true);
        Assert.Contains(boot.Lines, l => l.EndsWith("sprites is null", System.StringComparison.Ordinal));

        // An image without a record stays as it is.
        var plain = new SceneObject("Plain");
        plain.SetActive(false);
        var plainImage = plain.AddComponent<Image>();
        plainImage.Sprite = Picture("kept");
        plain.AddComponent<ImageRecorder>();
        plain.SetActive(true);
        Assert.True(plainImage.Enabled);
        Assert.Equal("kept", plainImage.Sprite!.Name);

        // An image whose sprite the atlas cannot give: called back once with none, logged by name, shown without it.
        var icon = new SceneObject("Icon");
        icon.SetActive(false);
        var iconImage = icon.AddComponent<Image>();
        iconImage.Sprite = Picture("template");
        icon.AddComponent<ImageRecorder>().sprite = new RecorderSprite { name = "star", atlas = "Icons" };
        icon.SetActive(true);
        Assert.Null(iconImage.Sprite);
        Assert.True(iconImage.Enabled);
        Assert.Single(boot.Rig.Logs, l => l.Text == "ImageRecorder restore sprite is null : Icon");

        // A record whose template gives its name as null names no sprite: the image is not left hidden.
        var unnamed = new SceneObject("Unnamed");
        unnamed.SetActive(false);
        var unnamedImage = unnamed.AddComponent<Image>();
        unnamed.AddComponent<ImageRecorder>().sprite = new RecorderSprite { name = null!, atlas = "Icons" };
        unnamed.SetActive(true);
        Assert.True(unnamedImage.Enabled);
        Assert.Single(boot.Rig.Logs, l => l.Text == "ImageRecorder restore sprite is null : Unnamed");

        // An image its template keeps switched off is hidden only for the wait: it gets its sprite and stays off.
        var off = new SceneObject("Off");
        off.SetActive(false);
        var offImage = off.AddComponent<Image>();
        offImage.Enabled = false;
        offImage.Sprite = Picture("template");
        off.AddComponent<ImageRecorder>().sprite = new RecorderSprite { name = "star", atlas = "Icons" };
        off.SetActive(true);
        Assert.Null(offImage.Sprite);
        Assert.False(offImage.Enabled);
    }

    [Fact]
    public void A_broken_atlas_is_named_and_its_controls_are_still_called_back()
    {
        // Today's pack refuses a broken atlas; bundles packed before it checked atlases still carry them.
        var checks = Orvella.Packer.Checks.ContentChecks.All.ToList();
        Orvella.Packer.Checks.ContentChecks.All.RemoveAll(c => c is Orvella.Packer.Checks.AssetFormCheck);
        GameBoot boot;
        try
        {
            boot = new GameBoot(
                new Dictionary<string, string> { ["Main.lua"] = "function Main() end" },
                new Dictionary<string, string>
                {
                    ["UI/Atlas/Icons.spriteatlas"] = """{ "$type": "SpriteAtlas", "sprites": [ { "name": "star" } ] }""",
                    ["UI/Atlas/Broken.spriteatlas"] = """{ "$type": "SpriteAtlas", "sprites": 7 }""",
                });
        }
        finally
        {
            Orvella.Packer.Checks.ContentChecks.All.Clear();
            Orvella.Packer.Checks.ContentChecks.All.AddRange(checks);
        }
        using var _ = boot;

        // The image the restore hides while it waits is shown again, without a sprite.
        var icon = new SceneObject("Icon");
        icon.SetActive(false);
        var image = icon.AddComponent<Image>();
        image.Sprite = Picture("template");
        icon.AddComponent<ImageRecorder>().sprite = new RecorderSprite { name = "star", atlas = "Broken" };
        icon.SetActive(true);
        Assert.True(image.Enabled);
        Assert.Null(image.Sprite);
        Assert.Contains(boot.Lines, e => e.Contains("sprite star of atlas Broken can't be loaded", System.StringComparison.Ordinal) && e.Contains("sprites", System.StringComparison.Ordinal));

        // A broken record costs only itself: the next record, from a sound atlas, is still put in place.
        var swap = new SceneObject("Swap");
        swap.SetActive(false);
        swap.AddComponent<Image>();
        var button = swap.AddComponent<Button>();
        button.Transition = SelectableTransition.SpriteSwap;
        button.SpriteState = new SpriteState { disabledSprite = Picture("old off"), pressedSprite = Picture("old down") };
        var records = swap.AddComponent<SpriteStateRecorder>().sprites;
        records.Add(new RecorderSprite { name = "star", atlas = "Broken", state = SelectionState.Disabled });
        records.Add(null!); // a template's empty entry
        records.Add(new RecorderSprite { name = "star", atlas = "Icons", state = SelectionState.Pressed });
        swap.SetActive(true);
        Assert.Null(button.SpriteState.disabledSprite);
        Assert.Null(button.SpriteState.pressedSprite);
        Assert.Contains(boot.Lines, e => e.EndsWith("sprite is null", System.StringComparison.Ordinal));
    }

    [Fact]
    public void A_sprite_swap_control_shows_its_state_sprites_and_its_own_sprite_otherwise()
    {
        using var boot = Boot();
        var go = new SceneObject("Swap");
        var image = go.AddComponent<Image>();
        image.Sprite = Picture("normal");
        var button = go.AddComponent<Button>();
        button.Transition = SelectableTransition.SpriteSwap;
        button.SpriteState = new SpriteState { disabledSprite = Picture("off") };
        button.Interactable = false;
        Assert.Equal("off", image.Sprite!.Name);
        button.Interactable = true;
        Assert.Equal("normal", image.Sprite!.Name);

        // A sprite put on the image once the control is live (a recorder waking after the button, or a script
        // changing the icon) is the new normal sprite: leaving a state shows it, not the template's.
        image.Sprite = Picture("restored");
        button.Interactable = false;
        Assert.Equal("off", image.Sprite!.Name);
        button.Interactable = true;
        Assert.Equal("restored", image.Sprite!.Name);

        // A control that stops showing its states on the image (switched off, given another transition or
        // another graphic) leaves it its normal sprite, not the state sprite it last put there.
        var other = go.AddComponent<RawImage>();
        foreach (var letGo in new System.Action[]
                 {
                     () => button.Enabled = false,
                     () => button.Transition = SelectableTransition.ColorTint,
                     () => button.TargetGraphic = other,
                 })
        {
            button.Enabled = true;
            button.Transition = SelectableTransition.SpriteSwap;
            button.TargetGraphic = image;
            button.Interactable = false;
            Assert.Equal("off", image.Sprite!.Name);
            letGo();
            Assert.Equal("restored", image.Sprite!.Name);
            button.Interactable = true;
        }

        // An image recorder that wakes after the button: what it restored (here none, the atlas has no texture)
        // stays the normal sprite, and the template's is not brought back by a state change.
        var late = new SceneObject("Late");
        late.SetActive(false);
        var lateImage = late.AddComponent<Image>();
        lateImage.Sprite = Picture("template");
        var lateButton = late.AddComponent<Button>();
        lateButton.Transition = SelectableTransition.SpriteSwap;
        lateButton.SpriteState = new SpriteState { disabledSprite = Picture("off") };
        late.AddComponent<ImageRecorder>().sprite = new RecorderSprite { name = "star", atlas = "Icons" };
        late.SetActive(true);
        Assert.Null(lateImage.Sprite);
        lateButton.Interactable = false;
        lateButton.Interactable = true;
        Assert.Null(lateImage.Sprite);
    }
}
