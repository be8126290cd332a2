using System.Linq;
using Engine;
using Orvella.Tests.Rig;
using UI;
using UI.Common;
using Xunit;

namespace Orvella.Client.Tests.ui;

public class AlertTests
{
    private static float Y(Alert.AlertItem item) => item.Transform.LocalPosition.y;

    [Fact]
    public void Three_toasts_start_together_rise_in_turn_keep_their_gap_and_return_to_the_pool()
    {
        using var rig = EngineRig.Boot();
        UIScene.Build();
        rig.Step();
        Alert.Show("one");
        Alert.Show("two");
        Alert.Show("three");
        Assert.Equal(3, Alert.Waiting);
        var start = Engine.Rendering.Screen.Height * 0.2f;

        rig.Step();
        var host = Alert.Instance!;
        var first = host.Showing.Single();
        Assert.Equal("one", first.text!.TextValue);
        rig.Step(18);
        Assert.Single(host.Showing);
        rig.Step();
        Assert.Equal(2, host.Showing.Count);
        Assert.True(Y(first) > start);
        rig.Step(19);
        Assert.Equal(3, host.Showing.Count);
        Assert.Equal(0, Alert.Waiting);

        // Older toasts stay at least 98 units above newer ones while they rise and fade.
        for (var i = 0; i < 120; i++)
        {
            rig.Step();
            var showing = host.Showing;
            for (var k = 0; k + 1 < showing.Count; k++) Assert.True(Y(showing[k]) - Y(showing[k + 1]) >= 97.9f);
        }
        rig.StepSeconds(6);
        Assert.Empty(host.Showing);
        Assert.Equal(3, host.IdleCount);
    }

    // A toast a frame comes faster than toasts rise, and more so over a paused game: each kept one more live toast
    // object waiting, for good.
    [Fact]
    public void Toasts_shown_every_frame_while_paused_keep_a_bounded_queue_and_the_latest_texts()
    {
        using var rig = EngineRig.Boot();
        UIScene.Build();
        Time.TimeScale = 0f;
        rig.Step(2);
        for (var i = 1; i <= 1000; i++)
        {
            Alert.Show("toast " + i);
            rig.Step();
        }

        Assert.InRange(Alert.Waiting, 1, 100);
        Assert.InRange(EngineObject.FindObjectsOfType<Alert.AlertItem>().Length, 1, 200);
        // What is dropped is the oldest: the last toast shown is still the last to rise.
        rig.StepUntil(() => Alert.Waiting == 0, maxFrames: 3600);
        Assert.Equal("toast 1000", Alert.Instance!.Showing[^1].text!.TextValue);
    }

    [Fact]
    public void A_frame_without_time_moves_nothing_and_toasts_go_on_afterwards()
    {
        using var rig = EngineRig.Boot();
        UIScene.Build();
        for (var i = 0; i < 600; i++) rig.Host.Step();
        Assert.Equal(0f, Time.UnscaledDeltaTime);
        Alert.Show("one");
        Alert.Show("two");
        for (var i = 0; i < 5; i++) rig.Host.Step();
        Assert.Equal(2, Alert.Waiting);
        rig.StepSeconds(8);
        Assert.Equal(0, Alert.Waiting);
        Assert.Empty(Alert.Instance!.Showing);
    }

    // The toasts moved on game time: shown over a paused game they waited, frozen at their start height, until
    // the game went on; and a stall of seconds is held to one game step, not thrown at them whole.
    [Fact]
    public void Toasts_rise_and_fade_on_real_time_while_the_game_is_paused()
    {
        using var rig = EngineRig.Boot();
        UIScene.Build();
        rig.Step();
        Time.TimeScale = 0f;
        Alert.Show("saved");
        rig.Step();
        var toast = Alert.Instance!.Showing.Single();
        var start = Y(toast);
        rig.Clock.Advance(5);
        rig.Host.Step();
        Assert.InRange(Y(toast) - start, 1f, 80f / 3f + 1f);
        rig.StepSeconds(8);
        Assert.Empty(Alert.Instance.Showing);
        Assert.Equal(1, Alert.Instance.IdleCount);
    }

    [Fact]
    public void The_pool_keeps_ten_idle_toasts_and_destroys_the_eleventh()
    {
        var made = 0;
        var destroyed = 0;
        var pool = new Alert.ObjectPool<int>(() => ++made, null, 10, _ => destroyed++);
        var items = Enumerable.Range(0, 11).Select(_ => pool.Get()).ToList();
        foreach (var i in items) pool.Push(i);
        Assert.Equal((11, 10, 1), (made, pool.Count, destroyed));
        Assert.Equal(items[9], pool.Get());
    }

    // The pool's fields keep the names its record gives them; an item the full pool can't keep must go, so a pool
    // without a dispose (or a factory) is refused when made rather than dropping items silently.
    [Fact]
    public void The_pool_needs_a_factory_and_a_dispose_and_keeps_its_fields_names()
    {
        var fields = typeof(Alert.ObjectPool<int>).GetFields(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        Assert.Equal(new[] { "_factoryMethod", "_resetMethod", "_objectPool", "_maxCount", "_disposeMethod" }, fields.Select(f => f.Name));
        Assert.Equal("disposeMethod", Assert.Throws<System.ArgumentNullException>(() => new Alert.ObjectPool<int>(() => 1, null, 10, null!)).ParamName);
        Assert.Equal("factoryMethod", Assert.Throws<System.ArgumentNullException>(() => new Alert.ObjectPool<int>(null!, null, 10, _ => { })).ParamName);
    }

    // Also in the frame of the destroy, when the toast is still there until the frame ends, and also when what the
    // script destroyed is a panel it had put the idle toasts in: they go with it.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_toast_a_script_destroyed_while_idle_is_never_handed_back(bool sameFrame, bool withItsPanel)
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("UI.Common.Alert.Show('one') UI.Common.Alert.Show('two')");
        boot.Rig.StepUntil(() => Alert.Instance!.IdleCount == 2, 1200);

        // A script clears the canvas it shares with the toasts, idle ones included.
        boot.Lua.DoString("withItsPanel = " + (withItsPanel ? "true" : "false") + """

            local root = UI.UIRoot.instance.Transform
            local panel = Engine.SceneObject("Panel")
            panel.Transform:SetParent(root, false)
            for i = root.ChildCount - 1, 0, -1 do
              local child = root:GetChild(i)
              if child.SceneObject:GetComponent(typeof(UI.Common.Alert.AlertItem)) then
                if withItsPanel then child:SetParent(panel.Transform, false) else Engine.EngineObject.Destroy(child.SceneObject) end
              end
            end
            Engine.EngineObject.Destroy(panel)
            """);
        if (!sameFrame) boot.Rig.Step();
        boot.Lua.DoString("UI.Common.Alert.Show('three')");
        boot.Rig.Step();
        var shown = Assert.Single(Alert.Instance!.Showing);
        Assert.True(shown, "a live toast");
        Assert.True(shown.SceneObject.ActiveInHierarchy);
        Assert.Equal("three", shown.text!.TextValue);
        Assert.Empty(boot.Rig.Errors);
    }

    // A script that took the label or the fading group off a toast left it in the pool: the next toast shown was
    // that one, blank, or one that never faded.
    [Theory]
    [InlineData("text")]
    [InlineData("group")]
    public void A_toast_a_script_took_a_part_of_is_never_handed_back(string part)
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("UI.Common.Alert.Show('one')");
        boot.Rig.Step(2);
        var broken = Alert.Instance!.Showing.Single();
        boot.Lua.DoString("local items = Engine.EngineObject.FindObjectsOfType(typeof(UI.Common.Alert.AlertItem)) Engine.EngineObject.Destroy(items[0]." + part + ")");
        boot.Rig.StepUntil(() => Alert.Instance!.IdleCount == 1, 1200);
        boot.Lua.DoString("UI.Common.Alert.Show('two')");
        boot.Rig.Step();
        var shown = Assert.Single(Alert.Instance!.Showing);
        Assert.True(shown.text, "a toast with its label");
        Assert.True(shown.group, "a toast with its group");
        Assert.Equal("two", shown.text!.TextValue);
        boot.Rig.Step();
        Assert.False(broken, "the broken toast is destroyed, not kept");
        Assert.Empty(boot.Rig.Errors);
    }

    // The whole UI a script destroys stands to the frame's end, and the canvas registry with it: a toast shown in
    // that frame is made under a canvas that is going, and one made anew in its place must not be looked for there.
    [Fact]
    public void A_toast_shown_in_the_frame_the_whole_UI_is_destroyed_in_is_made_on_the_UI_made_anew()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Rig.Step();
        boot.Lua.DoString("""
            Engine.EngineObject.Destroy(UI.UIRoot.instance.Transform.Parent.SceneObject)
            UI.Common.Alert.Show('after')
            """);
        boot.Rig.Step(2);
        var shown = Assert.Single(Alert.Instance!.Showing);
        Assert.True(shown, "a live toast");
        Assert.True(shown.SceneObject.ActiveInHierarchy);
        Assert.Equal("after", shown.text!.TextValue);
        Assert.Empty(boot.Rig.Errors);
    }

    // A panel closed after a delay goes at the end of the frame in which the delay runs out: a toast asked for in that
    // frame is not taken from the idle ones it holds.
    [Fact]
    public void A_toast_is_not_taken_from_a_panel_whose_timed_destroy_runs_out_this_frame()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("UI.Common.Alert.Show('one') UI.Common.Alert.Show('two')");
        boot.Rig.StepUntil(() => Alert.Instance!.IdleCount == 2, 1200);
        boot.Lua.DoString("""
            local root = UI.UIRoot.instance.Transform
            local panel = Engine.SceneObject("Panel")
            panel.Transform:SetParent(root, false)
            for i = root.ChildCount - 1, 0, -1 do
              local child = root:GetChild(i)
              if child.SceneObject:GetComponent(typeof(UI.Common.Alert.AlertItem)) then child:SetParent(panel.Transform, false) end
            end
            Engine.EngineObject.Destroy(panel, 0.001)
            UpdateBeat:Add(function()
              if not shown then shown = true UI.Common.Alert.Show('three') end
            end)
            """);
        boot.Rig.Step(2);
        var shown = Assert.Single(Alert.Instance!.Showing);
        Assert.True(shown, "a live toast");
        Assert.Equal("three", shown.text!.TextValue);
        Assert.Empty(boot.Rig.Errors);
    }

    // A timed destroy of a transform is refused when it comes due, as an immediate one is: the canvas stays, and
    // so do the idle toasts under it, which the next toast is taken from.
    [Fact]
    public void A_refused_timed_destroy_of_the_canvas_transform_leaves_its_toasts_in_use()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("UI.Common.Alert.Show('one') UI.Common.Alert.Show('two')");
        boot.Rig.StepUntil(() => Alert.Instance!.IdleCount == 2, 1200);
        boot.Rig.ClearLogs();
        var before = UIRoot.instance!;
        boot.Lua.DoString("Engine.EngineObject.Destroy(UI.UIRoot.instance.Transform, 0.001)");
        boot.Rig.Step(2);
        Assert.Contains(boot.Rig.Errors, e => e.Contains("A Transform cannot be destroyed on its own"));
        // Taken as going, the canvas was made anew beside the old one, and the toasts under the old one were dropped.
        Assert.Same(before, UIRoot.instance);
        Assert.False(before.Transform.IsDestroyDue, "the refused destroy is not pending");
        boot.Rig.ClearLogs();
        boot.Lua.DoString("UI.Common.Alert.Show('three')");
        Assert.Equal(1, Alert.Instance!.IdleCount);
        boot.Rig.Step(2);
        Assert.Equal("three", Assert.Single(Alert.Instance!.Showing).text!.TextValue);
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void Toasts_shown_after_a_script_destroyed_their_host_are_lost_with_one_warning()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("UI.Common.Alert.Show('one')");
        boot.Rig.Step();
        boot.Lua.DoString("Engine.EngineObject.Destroy(UI.Common.Alert.Instance.SceneObject)");
        boot.Rig.Step();
        boot.Rig.ClearLogs();
        boot.Lua.DoString("UI.Common.Alert.Show('two') UI.Common.Alert.Show('three')");
        boot.Rig.Step(3);
        var said = Assert.Single(boot.Rig.Logs, l => l.Kind is LogKind.Warning or LogKind.Error);
        Assert.Equal("Alert: the toast host's object was destroyed, so \"two\" and every later toast go unshown", said.Text);
    }
    // A script may raise the flag itself: the warning blamed a destroyed host and promised every later toast lost,
    // and it was not said again when the host really went.
    [Fact]
    public void Toasts_held_back_by_a_script_raising_the_quitting_flag_say_so_and_show_again_once_it_is_cleared()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Rig.ClearLogs();
        // Raised before the first toast made the host, it is as much the script's hold.
        boot.Lua.DoString("UI.Common.Alert.applicationIsQuitting = true UI.Common.Alert.Show('zero') UI.Common.Alert.applicationIsQuitting = false");
        Assert.Equal("Alert: applicationIsQuitting is set, so \"zero\" and every later toast go unshown until it is cleared",
            Assert.Single(boot.Rig.Logs, l => l.Kind is LogKind.Warning or LogKind.Error).Text);
        boot.Rig.ClearLogs();
        boot.Lua.DoString("UI.Common.Alert.Show('one') UI.Common.Alert.applicationIsQuitting = true UI.Common.Alert.Show('two') UI.Common.Alert.Show('three')");
        var said = Assert.Single(boot.Rig.Logs, l => l.Kind is LogKind.Warning or LogKind.Error);
        Assert.Equal("Alert: applicationIsQuitting is set, so \"two\" and every later toast go unshown until it is cleared", said.Text);
        boot.Lua.DoString("UI.Common.Alert.applicationIsQuitting = false UI.Common.Alert.Show('four')");
        Assert.Equal(2, Alert.Waiting);

        boot.Rig.ClearLogs();
        boot.Lua.DoString("Engine.EngineObject.Destroy(UI.Common.Alert.Instance.SceneObject)");
        boot.Rig.Step();
        boot.Lua.DoString("UI.Common.Alert.Show('five')");
        said = Assert.Single(boot.Rig.Logs, l => l.Kind is LogKind.Warning or LogKind.Error);
        Assert.StartsWith("Alert: the toast host's object was destroyed, so \"five\"", said.Text, System.StringComparison.Ordinal);
    }
    // Nothing moves or fades a toast once its host is gone: those it was showing or holding back go with it
    // rather than staying on the canvas for the rest of the game.
    [Fact]
    public void The_toasts_in_flight_go_with_a_destroyed_host()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("UI.Common.Alert.Show('one') UI.Common.Alert.Show('two')");
        boot.Rig.Step(2);
        var host = Alert.Instance!;
        var rising = host.Showing.Single();
        Assert.Equal(1, Alert.Waiting);
        boot.Lua.DoString("Engine.EngineObject.Destroy(UI.Common.Alert.Instance.SceneObject)");
        boot.Rig.Step(2);
        Assert.True(rising.SceneObject.IsDestroyed);
        Assert.Equal(0, Alert.Waiting);
        Assert.DoesNotContain(Engine.EngineObject.FindObjectsOfType<Alert.AlertItem>(), i => i.SceneObject.ActiveInHierarchy);
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void A_style_height_that_is_no_number_is_refused_and_later_toasts_keep_the_heights_they_had()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("""
            local white = Engine.Color(1, 1, 1, 1)
            UI.Common.Alert.SetStyle(50, white, 0.1, 0.5)
            okBegin, errBegin = pcall(UI.Common.Alert.SetStyle, 50, white, 0/0, 0.4)
            okEnd, errEnd = pcall(UI.Common.Alert.SetStyle, 50, white, 0.2, 1/0)
            UI.Common.Alert.Show('one')
            """);
        Assert.Equal(false, boot.Lua.GetGlobal("okBegin"));
        Assert.Equal(false, boot.Lua.GetGlobal("okEnd"));
        Assert.Contains("start height begin must be a finite", (string)boot.Lua.GetGlobal("errBegin")!, System.StringComparison.Ordinal);
        Assert.Contains("end height end must be a finite", (string)boot.Lua.GetGlobal("errEnd")!, System.StringComparison.Ordinal);
        boot.Rig.Step();
        var toast = Alert.Instance!.Showing.Single();
        var start = Y(toast);
        Assert.True(float.IsFinite(start));
        // Released in the first frame, it has risen one frame's step from a tenth of the screen.
        Assert.InRange(((Engine.UI.RectTransform)toast.Transform).AnchoredPosition.y, Engine.Rendering.Screen.Height * 0.1f, Engine.Rendering.Screen.Height * 0.1f + 2f);
        // The toast rises to the end height it was given and then fades back into the pool.
        boot.Rig.Step(10);
        Assert.True(Y(toast) > start);
        boot.Rig.StepSeconds(12);
        Assert.Empty(Alert.Instance.Showing);
        Assert.Equal(1, Alert.Instance.IdleCount);
    }

    // An end height far below zero put the fade line far above the canvas: the toast rose out of sight and on for
    // good, never fading and never going back to the pool. It fades at the canvas's top at the latest.
    [Theory]
    [InlineData("-1e30")]
    [InlineData("-3e38")]
    public void A_toast_with_an_end_height_far_below_zero_fades_at_the_top_and_ends(string end)
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("UI.Common.Alert.SetStyle(50, Engine.Color(1, 1, 1, 1), 0.2, " + end + ") UI.Common.Alert.Show('one')");
        boot.Rig.Step();
        var toast = Alert.Instance!.Showing.Single();
        var top = ((Engine.UI.RectTransform)toast.Transform.Parent!).Rect.YMax;
        for (var i = 0; i < 60 * 12; i++)
        {
            boot.Rig.Step();
            Assert.True(Y(toast) <= top + 2f, "the toast rose to " + Y(toast));
        }
        Assert.Empty(Alert.Instance.Showing);
        Assert.Equal(1, Alert.Instance.IdleCount);
    }

    // A start height far below zero put the toast so far under the canvas that it rose unseen for minutes, and past a
    // float's precision its rise added nothing: it never came into view and never went back to the pool.
    [Theory]
    [InlineData("-1e30")]
    [InlineData("-50")]
    public void A_toast_with_a_start_height_far_below_zero_comes_into_view_and_ends(string begin)
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("UI.Common.Alert.SetStyle(50, Engine.Color(1, 1, 1, 1), " + begin + ", 0.4) UI.Common.Alert.Show('one')");
        boot.Rig.Step();
        var toast = Alert.Instance!.Showing.Single();
        var canvas = ((Engine.UI.RectTransform)toast.Transform.Parent!).Rect;
        Assert.True(Y(toast) >= canvas.YMin - canvas.height, "the toast starts at " + Y(toast));
        boot.Rig.StepSeconds(40);
        Assert.Empty(Alert.Instance.Showing);
        Assert.Equal(1, Alert.Instance.IdleCount);
    }

    [Fact]
    public void An_alert_that_is_not_the_host_goes_without_ending_the_toasts()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("""
            UI.Common.Alert.Show('one') UI.Common.Alert.Show('two')
            local stray = Engine.SceneObject("Panel")
            stray:AddComponent(typeof(UI.Common.Alert))
            Engine.EngineObject.Destroy(stray)
            """);
        boot.Rig.Step(2);
        Assert.False(Alert.applicationIsQuitting);
        Assert.Equal(1, Alert.Waiting);
        boot.Lua.DoString("UI.Common.Alert.Show('three')");
        boot.Rig.StepSeconds(6);
        // All three rose, faded and came back to the host's pool; none was left standing on the canvas.
        Assert.Empty(Alert.Instance!.Showing);
        Assert.Equal(3, Alert.Instance.IdleCount);
        Assert.DoesNotContain(Engine.EngineObject.FindObjectsOfType<Alert.AlertItem>(), i => i.SceneObject.ActiveInHierarchy);
    }

    // The first toast took a script's Alert whose object was going this frame as the host: with it went every toast
    // for the rest of the run.
    [Fact]
    public void The_first_toast_does_not_take_an_alert_that_is_going_as_its_host()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("""
            local stray = Engine.SceneObject("Panel")
            stray:AddComponent(typeof(UI.Common.Alert))
            Engine.EngineObject.Destroy(stray)
            UI.Common.Alert.Show('one')
            """);
        boot.Rig.Step(2);
        Assert.False(Alert.applicationIsQuitting);
        Assert.Equal("AlertStageDriver", Alert.Instance!.SceneObject.Name);
        boot.Rig.StepSeconds(6);
        Assert.Empty(Alert.Instance.Showing);
        Assert.Equal(1, Alert.Instance.IdleCount);
    }
}
