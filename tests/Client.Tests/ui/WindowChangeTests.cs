using System.Collections.Generic;
using Engine.Rendering;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.ui;

public class WindowChangeTests
{
    // A panel that carried its own notifier woke after the UI root's and so became the one the camera system
    // stores its handler on; once the panel closed, that handler went to a destroyed notifier and no resize
    // reached it again.
    [Fact]
    public void A_destroyed_notifier_hands_the_instance_back_to_the_one_still_awake()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var said = game.Lua.DoString("""
            local root = WindowChange.instance
            local panel = Engine.SceneObject("Panel")
            panel:AddComponent(typeof(Engine.UI.RectTransform)):SetParent(UI.UIRoot.instance.root, false)
            local own = panel:AddComponent(typeof(WindowChange))
            local took = WindowChange.instance == own
            Engine.EngineObject.DestroyImmediate(panel)
            resized = 0
            WindowChange.instance.windowResizeEvent = function() resized = resized + 1 end
            return took, WindowChange.instance == root
            """);
        Assert.Equal(new object?[] { true, true }, said);

        Screen.SetWindowSize(1600, 640);
        game.Rig.Step(2);
        Assert.Equal(1d, game.Lua.GetGlobal("resized"));
    }

    // The cameras set up while a panel's notifier was the instance: closing the panel hands their handler to the
    // root's notifier, beside a handler a script had left there. That one raising kept the cameras from hearing the
    // resize; now it is one logged error and the cameras still re-initialise.
    [Fact]
    public void A_raising_script_handler_beside_the_cameras_costs_them_no_resize()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        game.Lua.DoString("""
            WindowChange.instance.windowResizeEvent = function() error("the list this resized is gone") end
            local panel = Engine.SceneObject("Panel")
            panel:AddComponent(typeof(Engine.UI.RectTransform)):SetParent(UI.UIRoot.instance.root, false)
            panel:AddComponent(typeof(WindowChange))
            GameLogic.OrvellaCamera.InitCamera()
            Engine.EngineObject.DestroyImmediate(panel)
            """);
        game.Rig.Step(2);
        game.Lua.DoString("GameLogic.OrvellaCamera.ShowFakeBg(true)");
        game.Rig.Step();
        Assert.True(GameLogic.OrvellaCamera.useFakeBg);

        Screen.SetWindowSize(Screen.WindowWidth + 300, 640);
        game.Rig.Step(2);
        Assert.False(GameLogic.OrvellaCamera.useFakeBg);
        Assert.Single(game.Rig.Errors, e => e.Contains("the list this resized is gone", System.StringComparison.Ordinal));
    }

    // The main canvas a script destroyed comes back with a notifier of its own, made after the cameras were set
    // up: the cameras' handler had gone with the old one, and no resize reached them again.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_cameras_hear_resizes_through_the_notifier_of_a_main_canvas_made_anew(bool sameFrame)
    {
        // Also made anew in the frame the old one was destroyed in, while that one still stands to its frame end.
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() GameLogic.OrvellaCamera.InitCamera() end" });
        game.Lua.DoString("Engine.EngineObject.Destroy(UI.UIRoot.instance.SceneObject)");
        if (!sameFrame) game.Rig.Step();
        game.Lua.DoString("local again = UI.UIRoot.instance");
        game.Rig.Step(2);
        game.Lua.DoString("GameLogic.OrvellaCamera.ShowFakeBg(true)");
        game.Rig.Step();
        Assert.True(GameLogic.OrvellaCamera.useFakeBg);

        Screen.SetWindowSize(Screen.WindowWidth + 300, 640);
        game.Rig.Step(2);
        Assert.False(GameLogic.OrvellaCamera.useFakeBg);
        Assert.Empty(game.Rig.Errors);
    }
}
