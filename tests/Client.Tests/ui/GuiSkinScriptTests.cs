using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Gui;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.ui;

/// <summary>The immediate GUI's skin as the scripts may rewrite it, under the controls that every debug panel draws.</summary>
public class GuiSkinScriptTests
{
    private sealed class Panel : SceneBehaviour
    {
        public bool on;
        public string text = "a😀b";

        private void OnGUI()
        {
            Gui.Box(new Rect(0, 0, 200, 40), "Box");
            Gui.Label(new Rect(0, 40, 200, 40), "Plain");
            Gui.Layout.Label("Label");
            Gui.Layout.Button("Button");
            on = Gui.Layout.Toggle(on, "Toggle");
            text = Gui.Layout.TextField(text);
            Gui.Window(3, new Rect(300, 0, 200, 120), _ => Gui.Layout.Button("Inside"), "Window");
        }
    }

    // A nil skin, or a nil style in it, failed every control of every panel in every pass: the debug panels and the
    // frame counter went blank for good.
    [Theory]
    [InlineData("Engine.Gui.Gui.Skin = nil")]
    [InlineData("local s = Engine.Gui.Gui.Skin s.Box = nil s.Label = nil s.Button = nil s.Toggle = nil s.TextField = nil s.Window = nil")]
    public void Controls_draw_in_the_default_style_once_a_script_set_the_skin_or_a_style_to_nil(string write)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString(write);
        new SceneObject("Panel").AddComponent<Panel>();
        boot.Lua.DoString("Engine.SceneObject('Counter'):AddComponent(typeof(FPSCounter))");
        boot.Rig.Step(3);
        Assert.Empty(boot.Rig.Errors);
        var drawn = Gui.LastPassControls.Select(c => c.Text).ToHashSet();
        Assert.Superset(new HashSet<string> { "Button", "Toggle", "a😀b", "Inside" }, drawn);
    }
}
