/*
 * Checks what happens when Lua assigns a plain number to an enum-typed setting. One theory body
 * serves the whole table: each row gives a Lua expression to read and assign, and the start of the
 * refusal it should raise. A booted game's Main builds one node per component and leaves the
 * components in Lua globals, which the rows' expressions then name; Engine.Input and Engine.Log
 * are reached by their full path and need no node. Each run reads the old value, tries two bad
 * numbers, then a good one, and finally looks for engine errors.
 */
using System;
using System.Collections.Generic;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.ui;

/// <summary>Settings of the engine's widgets and cameras that scripts set with a plain number, as enums reach them.</summary>
public sealed class EnumSettingScriptTests
{
    // Each was kept whatever the number, and every later layout or draw went by a case nobody wrote (a text
    // aligned nowhere, an image of no kind, a camera clearing nothing) without a word.
    [Theory]
    [InlineData("text.Alignment", "Text: Alignment is one of UpperLeft")]
    [InlineData("text.FontStyle", "Text: FontStyle is one of Normal")]
    [InlineData("text.HorizontalOverflow", "Text: HorizontalOverflow is one of Wrap")]
    [InlineData("text.VerticalOverflow", "Text: VerticalOverflow is one of Truncate")]
    [InlineData("mesh.Anchor", "TextMesh: Anchor is one of UpperLeft")]
    [InlineData("mesh.FontStyle", "TextMesh: FontStyle is one of Normal")]
    [InlineData("image.Type", "Image: Type is one of Simple")]
    [InlineData("image.FillMethod", "Image: FillMethod is one of Horizontal")]
    [InlineData("canvas.RenderMode", "Canvas: RenderMode is one of ScreenSpaceOverlay")]
    [InlineData("scaler.UiScaleMode", "CanvasScaler: UiScaleMode is one of ConstantPixelSize")]
    [InlineData("scaler.ScreenMatchMode", "CanvasScaler: ScreenMatchMode is one of MatchWidthOrHeight")]
    [InlineData("button.Transition", "Selectable: Transition is one of None")]
    [InlineData("cam.ClearFlags", "Camera: ClearFlags is one of Skybox")]
    [InlineData("Engine.Input.DeviceOrientation", "Input: DeviceOrientation is one of Unknown")]
    [InlineData("Engine.Log.MinimumKind", "Log: MinimumKind is one of Info")]
    [InlineData("slider.Direction", "Slider: Direction is one of LeftToRight")]
    [InlineData("grid.Constraint", "GridLayoutGroup: Constraint is one of Flexible")]
    [InlineData("grid.StartAxis", "GridLayoutGroup: StartAxis is one of Horizontal")]
    [InlineData("fitter.HorizontalFit", "ContentSizeFitter: HorizontalFit is one of Unconstrained")]
    [InlineData("fitter.VerticalFit", "ContentSizeFitter: VerticalFit is one of Unconstrained")]
    public void A_number_naming_no_value_is_refused_by_name_and_the_old_one_kept(string member, string message)
    {
        // The components are assigned without "local" so that the separate DoString chunks below
        // can still see them; only the add helper stays private to Main.
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                    local function add(kind) return Engine.SceneObject("Node"):AddComponent(typeof(kind)) end
                    text = add(Engine.UI.Text)
                    mesh = add(Engine.UI.TextMesh)
                    image = add(Engine.UI.Image)
                    canvas = add(Engine.UI.Canvas)
                    scaler = add(Engine.UI.CanvasScaler)
                    button = add(Engine.UI.Button)
                    cam = add(Engine.Rendering.Camera)
                    slider = add(Engine.UI.Slider)
                    grid = add(Engine.UI.GridLayoutGroup)
                    fitter = add(Engine.UI.ContentSizeFitter)
                end
                """,
        });
        boot.Rig.Step();
        // Read from the setting rather than written down here, so each row compares against its
        // own starting value.
        var before = boot.Lua.DoString("return " + member)[0];
        // One number lies below the named values and one far above them. 1e9 still fits a 32-bit
        // integer, so it is refused for naming no value and not for overflowing.
        foreach (var number in new[] { "-1", "1e9" })
        {
            var error = Assert.Throws<Orvella.Lua.LuaException>(() => boot.Lua.DoString(member + " = " + number));
            Assert.Contains(message, error.Message, StringComparison.Ordinal);
            // The refusal spells the number out in plain digits, so 1e9 has to appear as
            // 1000000000.
            Assert.Contains(", not " + (number == "-1" ? "-1" : "1000000000"), error.Message, StringComparison.Ordinal);
            Assert.Equal(before, boot.Lua.DoString("return " + member)[0]);
        }
        // 1 names a value in every enum listed, which shows that the earlier refusals leave the
        // setting writable. It reads back as the double 1.0, since Lua receives the enum as a
        // number.
        boot.Lua.DoString(member + " = 1");
        Assert.Equal(1.0, boot.Lua.DoString("return " + member)[0]);
        // A frame has to run with the new value in place before the error list can show whether
        // anything failed on it.
        boot.Rig.Step();
        Assert.Empty(boot.Rig.Errors);
    }
}
