/*
 * Covers the guide's darkening helper and, in the last test, the lookup of panel tweens. The
 * helper sits on a panel's root: DarkPressureCanvasRenderer paints the active images under a given
 * root in the colour passed and the texts in a fixed brown, and ResetCanvasRenderer takes that
 * back, images to white and texts to the colour they had. The helper remembers what it painted
 * between the two calls, so most checks are about the order of darkenings, script recolourings,
 * refused calls and resets. Two tests call it from C#, two through Lua, where the refusal messages
 * matter.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.ui;

public class GuideDarkeningTests
{
    /// <summary>
    /// Makes a named node under the parent with a T on it. Parenting it is what puts it within
    /// reach of a darkening that starts at the panel's root.
    /// </summary>
    private static T Child<T>(SceneObject parent, string name) where T : SceneComponent
    {
        var so = new SceneObject(name);
        so.AddComponent<global::Engine.UI.RectTransform>().SetParent(parent.Transform, false);
        return so.AddComponent<T>();
    }

    [Fact]
    public void Darkening_spares_inactive_children_restores_images_to_white_and_texts_to_their_colours()
    {
        using var rig = EngineRig.Boot();
        var root = new SceneObject("Panel");
        root.AddComponent<global::Engine.UI.RectTransform>();
        var back = root.AddComponent<Image>();
        back.Color = new Color(0.5f, 0.6f, 0.7f);
        var label = Child<Text>(root, "Label");
        var red = new Color(1f, 0f, 0f);
        label.Color = red;
        var hidden = Child<Image>(root, "Hidden");
        hidden.Color = new Color(0f, 1f, 0f);
        // Switched off before the darkening, so its green has to survive both the darkening and
        // the reset.
        hidden.SceneObject.SetActive(false);
        var helper = root.AddComponent<PlayerGuidePanelDrakHelper>();

        // With nothing darkened yet a reset has nothing to undo, so the image keeps its own colour
        // instead of turning white.
        helper.ResetCanvasRenderer();
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f), back.Color);

        var grey = new Color(0.3f, 0.3f, 0.3f);
        helper.DarkPressureCanvasRenderer(root, grey);
        Assert.Equal(grey, back.Color);
        // Texts ignore the grey passed in and take the brown 64, 35, 10. Both sides are cast to
        // Color32 so that whole bytes are compared and float rounding can't fail the check.
        Assert.Equal((Color32)new Color(64 / 255f, 35 / 255f, 10 / 255f), (Color32)label.Color);
        Assert.Equal(new Color(0f, 1f, 0f), hidden.Color);

        helper.ResetCanvasRenderer();
        // The image was 0.5, 0.6, 0.7 before, yet comes back white: the reset gives images white
        // and only texts their earlier colour.
        Assert.Equal(Color.White, back.Color);
        Assert.Equal(red, label.Color);
        Assert.Equal(new Color(0f, 1f, 0f), hidden.Color);

        // Darkenings add up until the reset: the same panel twice, then another one beside it. The second used
        // to forget the first, so the first panel's texts kept the guide's brown for good.
        var other = new SceneObject("Other");
        other.AddComponent<global::Engine.UI.RectTransform>();
        var otherLabel = Child<Text>(other, "Label");
        var blue = new Color(0f, 0f, 1f);
        otherLabel.Color = blue;
        helper.DarkPressureCanvasRenderer(root, grey);
        // By now the label is already brown. Were that brown recorded as its own colour, the
        // single reset below would leave it brown instead of red.
        helper.DarkPressureCanvasRenderer(root, grey);
        helper.DarkPressureCanvasRenderer(other, grey);
        helper.ResetCanvasRenderer();
        Assert.Equal(red, label.Color);
        Assert.Equal(blue, otherLabel.Color);
        Assert.Equal(Color.White, back.Color);

        // What the reset undid it lets go: a script's later colour survives a second reset.
        label.Color = blue;
        helper.ResetCanvasRenderer();
        Assert.Equal(blue, label.Color);
    }

    // The reset takes back only the darkening: a colour a script gave an image or a text while the guide showed stays.
    [Fact]
    public void A_colour_set_while_darkened_outlives_the_reset()
    {
        using var rig = EngineRig.Boot();
        var root = new SceneObject("Panel");
        root.AddComponent<global::Engine.UI.RectTransform>();
        var back = root.AddComponent<Image>();
        var icon = Child<Image>(root, "Icon");
        var label = Child<Text>(root, "Label");
        var note = Child<Text>(root, "Note");
        var red = new Color(1f, 0f, 0f);
        label.Color = red;
        note.Color = red;
        var helper = root.AddComponent<PlayerGuidePanelDrakHelper>();
        helper.DarkPressureCanvasRenderer(root, new Color(0.3f, 0.3f, 0.3f));
        var yellow = new Color(1f, 1f, 0f);
        var blue = new Color(0f, 0f, 1f);
        // Only icon and note are recoloured; back and label stay as darkened, so each kind has one
        // graphic the reset must restore and one it must leave alone.
        icon.Color = yellow;
        note.Color = blue;
        helper.ResetCanvasRenderer();
        Assert.Equal((Color.White, yellow), (back.Color, icon.Color));
        Assert.Equal((red, blue), (label.Color, note.Color));

        // Darkened again after a script recoloured it, a text gets that colour back, not the one from before.
        helper.DarkPressureCanvasRenderer(root, new Color(0.3f, 0.3f, 0.3f));
        label.Color = blue;
        // The label went red, brown, then blue by the script, so this call must record blue in
        // place of red. The note is still brown from the call before and must keep the blue
        // recorded then.
        helper.DarkPressureCanvasRenderer(root, new Color(0.3f, 0.3f, 0.3f));
        helper.ResetCanvasRenderer();
        Assert.Equal((blue, blue), (label.Color, note.Color));
    }

    [Fact]
    public void A_script_darkens_through_the_helper_and_a_call_without_a_root_leaves_the_last_darkening_undoable()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var root = new SceneObject("Panel");
        root.AddComponent<global::Engine.UI.RectTransform>();
        var back = root.AddComponent<Image>();
        var label = Child<Text>(root, "Label");
        label.Color = new Color(1f, 0f, 0f);
        // Lua gets the same object C# holds, so what the script darkens can be checked on back and
        // label directly.
        boot.Lua.SetGlobal("panel", root);
        // The refused call falls between a good darkening and the reset. If it dropped the record
        // before rejecting the nil root, the reset would find nothing to undo and the panel would
        // stay dark. The method is taken with a dot, so the helper is passed by hand as its first
        // argument.
        var error = (string)boot.Lua.DoString("""
            local helper = panel:AddComponent(typeof(PlayerGuidePanelDrakHelper))
            helper:DarkPressureCanvasRenderer(panel, Engine.Color(0.3, 0.3, 0.3, 1))
            local ok, e = pcall(helper.DarkPressureCanvasRenderer, helper, nil, Engine.Color(0, 0, 0, 1))
            helper:ResetCanvasRenderer()
            return tostring(e)
            """)[0]!;
        Assert.Contains("needs a root object", error, StringComparison.Ordinal);
        Assert.Equal(Color.White, back.Color);
        // One the script destroyed is said to be gone, not missing.
        var gone = (string)boot.Lua.DoString("""
            local closed = Engine.SceneObject("Closed")
            Engine.EngineObject.DestroyImmediate(closed)
            return select(2, pcall(function() panel:GetComponent(typeof(PlayerGuidePanelDrakHelper)):DarkPressureCanvasRenderer(closed, Engine.Color(0, 0, 0, 1)) end))
            """)[0]!;
        // The colon call passes the helper as argument 1, which makes the root argument 2. The Lua
        // variable still holds the destroyed object, and the message can still give its name.
        Assert.Contains("argument #2 (root)", gone, StringComparison.Ordinal);
        Assert.Contains("the root object Closed was destroyed", gone, StringComparison.Ordinal);
        Assert.Equal(new Color(1f, 0f, 0f), label.Color);
    }

    // A NaN colour never equals itself, so the reset took the image for one a script had recoloured and left it so.
    [Theory]
    [InlineData("0/0, 0.5, 0.5, 1")]
    [InlineData("0.3, 0.3, 1/0, 1")]
    public void A_darkening_colour_that_is_not_finite_is_refused_by_name_and_changes_nothing(string color)
    {
        // Each row is the argument list of a Lua colour: 0/0 gives NaN and 1/0 infinity, one in
        // the first channel and one in the third.
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var root = new SceneObject("Panel");
        root.AddComponent<global::Engine.UI.RectTransform>();
        var back = root.AddComponent<Image>();
        var grey = new Color(0.5f, 0.6f, 0.7f);
        // Neither white nor the refused colour, so both a darkening that went through and a reset
        // that undid something would show.
        back.Color = grey;
        boot.Lua.SetGlobal("panel", root);
        var error = (string)boot.Lua.DoString($$"""
            local helper = panel:AddComponent(typeof(PlayerGuidePanelDrakHelper))
            local ok, e = pcall(helper.DarkPressureCanvasRenderer, helper, panel, Engine.Color({{color}}))
            helper:ResetCanvasRenderer()
            return tostring(ok) .. " " .. tostring(e)
            """)[0]!;
        // The script puts pcall's success flag in front of the message, so this tells a refusal
        // from a call that was accepted.
        Assert.StartsWith("false ", error, StringComparison.Ordinal);
        Assert.Contains("(color)", error, StringComparison.Ordinal);
        Assert.Contains("finite", error, StringComparison.Ordinal);
        Assert.Equal(grey, back.Color);
    }

    [Fact]
    public void Panel_tween_lists_are_found_by_direction_and_name_and_a_duplicate_is_an_error()
    {
        // Both entries are called "pop" and differ only in direction, so a lookup by name alone
        // could not tell them apart.
        var opening = new PanelTweenInfo { name = "pop", open = true, tweens = new List<TweenInfo> { new() } };
        var closing = new PanelTweenInfo { name = "pop", open = false };
        var asset = new PanelTweens { tweens = { opening, closing } };
        Assert.Same(opening, asset.getTweenInfo(true, "pop"));
        Assert.Same(closing, asset.getTweenInfo(false, "pop"));
        // The list comes back as the same instance the entry holds, so a change made through it
        // reaches the asset.
        Assert.Same(opening.tweens, asset.getTweens(true, "pop"));
        // A lookup that matches nothing gives null and does not throw, whether the name is
        // unknown, the name is empty or the asset has no entries.
        Assert.Null(asset.getTweenInfo(true, "slide"));
        Assert.Null(asset.getTweens(true, ""));
        Assert.Null(new PanelTweens().getTweenInfo(true, "pop"));
        Assert.Null(PanelTweens.load());

        asset.tweens.Add(new PanelTweenInfo { name = "pop", open = true });
        // Adding the second opening "pop" raises nothing; the clash surfaces only when that pair
        // is looked up. The closing "pop" was there all along without counting as a duplicate.
        Assert.Throws<InvalidOperationException>(() => asset.getTweenInfo(true, "pop"));
    }
}
