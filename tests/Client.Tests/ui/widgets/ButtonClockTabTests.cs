using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.UI;
using Orvella.Client.Tests.Script;
using Xunit;
using static Orvella.Client.Tests.ui.widgets.WidgetFixture;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>The drag-aware button worked through the event system, the clock's hands, and the tab control.</summary>
public sealed class ButtonClockTabTests
{
    private const string MainLua = """
        seen = {}
        function note(what) seen[#seen + 1] = what end
        function wire(button, forwarder)
          button:addButtonClick(function() note("click") end)
          forwarder.onBeginDrag = function(e) note("begin") end
          forwarder.onDrag = function(e) note(button.isDraging and "drag" or "drag unseen") end
          forwarder.onEndDrag = function(e) note("end") end
          button:InitButton(forwarder)
        end
        function seenNow() local s = table.concat(seen, " "); seen = {}; return s end
        function Main() end
        """;

    private static GameBoot Boot() => new(new Dictionary<string, string> { ["Main.lua"] = MainLua });

    // A button on the canvas and a forwarder for its drags, known to the script as `button` and `forwarder`.
    private static (MyButton Button, LuaEventSystems Forwarder) ButtonAndForwarder(GameBoot boot, string button, string forwarder)
    {
        var b = Panel(Canvas(), button, new Vector2(120, 120)).SceneObject.AddComponent<MyButton>();
        var f = new SceneObject(forwarder).AddComponent<LuaEventSystems>();
        boot.Lua.SetGlobal("button", b);
        boot.Lua.SetGlobal("forwarder", f);
        return (b, f);
    }

    // Consecutive repeats folded, so that "drag drag drag" reads "drag".
    private static string Folded(GameBoot boot)
    {
        var all = Str(boot, "seenNow()").Split(' ', System.StringSplitOptions.RemoveEmptyEntries);
        return string.Join(" ", all.Where((w, i) => i == 0 || all[i - 1] != w));
    }

    [Fact]
    public void A_dragged_press_goes_to_the_script_instead_of_clicking_and_a_tap_still_clicks()
    {
        using var boot = Boot();
        var (button, forwarder) = ButtonAndForwarder(boot, "Sticker", "Forwarder");
        boot.Lua.DoString("wire(button, forwarder)");
        boot.Rig.Step();
        var at = new Vector2(400, 300);

        boot.Rig.Click(at.x, at.y);
        Assert.Equal("click", Folded(boot));
        Drag(boot, at, at + new Vector2(50, 0));
        Assert.Equal("begin drag end", Folded(boot));

        // With drags switched off nothing is forwarded and the press clicks.
        button.disabledDrag = true;
        Drag(boot, at, at + new Vector2(50, 0));
        Assert.Equal("click", Folded(boot));

        // Switched off during a drag: its end still frees the button for the next tap, and the script, told the
        // drag began, hears it end (a pager would otherwise stay between two pages).
        button.disabledDrag = false;
        boot.Rig.Press(at.x, at.y);
        boot.Rig.MovePointer(at.x + 40, at.y);
        boot.Rig.Step();
        button.disabledDrag = true;
        boot.Rig.Release();
        Assert.False(button.isDraging);
        button.disabledDrag = false;
        boot.Rig.Click(at.x, at.y);
        Assert.Equal("begin drag end click", Folded(boot));

        // Switched on during a drag whose start it refused: the script never heard that drag begin, so it hears
        // none of it (a pager would take the finger's whole way so far as one move), and the release doesn't click.
        button.disabledDrag = true;
        boot.Rig.Press(at.x, at.y);
        boot.Rig.MovePointer(at.x + 40, at.y);
        boot.Rig.Step();
        button.disabledDrag = false;
        boot.Rig.MovePointer(at.x + 80, at.y);
        boot.Rig.Step();
        boot.Rig.Release();
        boot.Rig.Step();
        Assert.Equal("", Folded(boot));
        Drag(boot, at, at + new Vector2(50, 0));
        Assert.Equal("begin drag end", Folded(boot));

        // Once its forwarder is destroyed the button drags on its own and still doesn't click.
        EngineObject.Destroy(forwarder.SceneObject);
        boot.Rig.Step();
        Drag(boot, at, at + new Vector2(50, 0));
        Assert.Equal("", Folded(boot));
        Assert.False(button.isDraging);
    }

    [Fact]
    public void A_button_hidden_mid_drag_tells_the_script_the_drag_ended_once_and_clicks_again_when_shown()
    {
        using var boot = Boot();
        var (button, _) = ButtonAndForwarder(boot, "Item", "List");
        boot.Lua.DoString("wire(button, forwarder)");
        boot.Rig.Step();
        var at = new Vector2(400, 300);

        // Recycled under the finger: the script hears the drag end as the button goes.
        boot.Rig.Press(at.x, at.y);
        for (var i = 1; i <= 3; i++)
        {
            boot.Rig.MovePointer(at.x + 20 * i, at.y);
            boot.Rig.Step();
        }
        button.SceneObject.SetActive(false);
        Assert.Equal("begin drag end", Folded(boot));

        // Shown again while the finger is still down: the rest of that drag is not the script's, and no click.
        button.SceneObject.SetActive(true);
        boot.Rig.MovePointer(at.x + 80, at.y);
        boot.Rig.Step();
        boot.Rig.Release();
        boot.Rig.Step();
        Assert.Equal("", Folded(boot));

        // Hidden and shown again with no move after: the release is still a drag's, not a click.
        DragHiddenAndShownMidway(boot, button, at);
        Assert.Equal("begin drag end", Folded(boot));

        boot.Rig.Click(at.x, at.y);
        Drag(boot, at, at + new Vector2(50, 0));
        Assert.Equal("click begin drag end", Folded(boot));
    }

    // A press dragged 40 pixels, the button hidden and shown again, then the release with no move after.
    private static void DragHiddenAndShownMidway(GameBoot boot, MyButton button, Vector2 at)
    {
        boot.Rig.Press(at.x, at.y);
        boot.Rig.MovePointer(at.x + 40, at.y);
        boot.Rig.Step();
        button.SceneObject.SetActive(false);
        button.SceneObject.SetActive(true);
        boot.Rig.Release();
        boot.Rig.Step();
    }

    [Fact]
    public void A_button_without_a_forwarder_hidden_mid_drag_does_not_click_that_drag_on_release()
    {
        using var boot = Boot();
        var button = Panel(Canvas(), "Item", new Vector2(120, 120)).SceneObject.AddComponent<MyButton>();
        boot.Lua.SetGlobal("button", button);
        boot.Lua.DoString("""button:addButtonClick(function() note("click") end)""");
        boot.Rig.Step();
        var at = new Vector2(400, 300);

        // With no script to tell, the hide must still end the gesture: its release is a drag's, not a tap's.
        DragHiddenAndShownMidway(boot, button, at);
        Assert.Equal("", Folded(boot));

        boot.Rig.Click(at.x, at.y);
        Assert.Equal("click", Folded(boot));
    }

    // A pooled row bound to another list while the finger drags it: the list that heard the drag begin hears it end,
    // and the new one hears nothing of a drag it never saw begin. It heard the moves and end, and the old list stayed
    // held between its pages.
    [Fact]
    public void A_forwarder_swapped_or_taken_away_mid_drag_leaves_the_drag_with_the_one_told_it_began()
    {
        using var boot = Boot();
        var button = Panel(Canvas(), "Row", new Vector2(120, 120)).SceneObject.AddComponent<MyButton>();
        var first = new SceneObject("FirstList").AddComponent<LuaEventSystems>();
        var second = new SceneObject("SecondList").AddComponent<LuaEventSystems>();
        boot.Lua.SetGlobal("button", button);
        boot.Lua.SetGlobal("first", first);
        boot.Lua.SetGlobal("second", second);
        boot.Lua.DoString("""
            for name, f in pairs({ A = first, B = second }) do
              f.onBeginDrag = function() note(name .. "begin") end
              f.onDrag = function() note(name .. "drag") end
              f.onEndDrag = function() note(name .. "end") end
            end
            """);
        boot.Rig.Step();
        var at = new Vector2(400, 300);

        foreach (var (swap, moveAfter) in new[] { ("button:InitButton(second)", true), ("button:InitButton(second)", false), ("button.m_eventSystems = nil", true) })
        {
            boot.Lua.DoString("button:InitButton(first)");
            boot.Rig.Press(at.x, at.y);
            boot.Rig.MovePointer(at.x + 40, at.y);
            boot.Rig.Step();
            boot.Lua.DoString(swap);
            if (moveAfter)
            {
                boot.Rig.MovePointer(at.x + 80, at.y);
                boot.Rig.Step();
            }
            boot.Rig.Release();
            boot.Rig.Step();
            Assert.Equal("Abegin Adrag Aend", Folded(boot));
            Assert.False(button.isDraging);
        }

        // The next drag is the new forwarder's, whole.
        boot.Lua.DoString("button:InitButton(second)");
        Drag(boot, at, at + new Vector2(50, 0));
        Assert.Equal("Bbegin Bdrag Bend", Folded(boot));
    }

    // A forwarder a script got for the button's own object: the event system hands it the drag itself, and the
    // button handed it every event again, so a list it moves went twice as far.
    [Fact]
    public void A_forwarder_on_the_buttons_own_object_hears_each_drag_event_once()
    {
        using var boot = Boot();
        var button = Panel(Canvas(), "Row", new Vector2(120, 120)).SceneObject.AddComponent<MyButton>();
        boot.Lua.SetGlobal("button", button);
        boot.Lua.DoString("wire(button, LuaEventSystems.Get(button.SceneObject))");
        boot.Rig.Step();
        var at = new Vector2(400, 300);

        Drag(boot, at, at + new Vector2(60, 0), 3);
        Assert.Equal("begin drag drag drag end", Str(boot, "seenNow()"));
        boot.Rig.Click(at.x, at.y);
        Assert.Equal("click", Str(boot, "seenNow()"));
    }

    // A script that calls a drag handler without its event (to start a drag by hand, say) began a drag no finger
    // would end: every later tap was swallowed, and the forwarder's handlers were handed nil for an event.
    [Fact]
    public void A_drag_handler_a_script_calls_without_its_event_is_refused_and_the_button_still_clicks()
    {
        using var boot = Boot();
        var (button, _) = ButtonAndForwarder(boot, "Sticker", "Forwarder");
        boot.Rig.Step();
        var said = boot.Lua.DoString("""
            wire(button, forwarder)
            local out = {}
            for _, name in ipairs({ "OnBeginDrag", "OnDrag", "OnEndDrag" }) do
              local _, e = pcall(button[name], button, nil)
              out[#out + 1] = tostring(e)
            end
            return table.concat(out, " | ")
            """)[0];
        Assert.Equal("MyButton.OnBeginDrag: argument #2 (e) was nil | MyButton.OnDrag: argument #2 (e) was nil | MyButton.OnEndDrag: argument #2 (e) was nil", said);
        Assert.False(button.isDraging);
        boot.Rig.Click(400, 300);
        Assert.Equal("click", Str(boot, "seenNow()"));
    }

    [Theory]
    [InlineData(13.5f, 30f, 225f, 0f)]
    [InlineData(-1f, 0f, 150f, 180f)]
    [InlineData(0f, 75f, 180f, 270f)]
    // A running count of minutes: a whole turn an hour, so 1e8 minutes point at 60, not wherever a float's rounding lands.
    [InlineData(0f, 1e8f, 180f, 60f)]
    public void The_clock_turns_its_hands_about_z_and_keeps_their_tilt(float hour, float min, float hourZ, float minZ)
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        var clock = new SceneObject("Clock").AddComponent<Clock>();
        clock.hourTran = new SceneObject("Hour").Transform;
        clock.minTran = new SceneObject("Minute").Transform;
        clock.hourTran.LocalEulerAngles = new Vector3(10, 0, 0);
        clock.h = hour;
        clock.m = min;
        clock.Test();
        Assert.Equal(hourZ, clock.hourTran.LocalEulerAngles.z, 2);
        Assert.Equal(10f, clock.hourTran.LocalEulerAngles.x, 2);
        Assert.Equal(minZ, clock.minTran.LocalEulerAngles.z, 2);
    }

    [Fact]
    public void A_time_that_is_no_number_is_refused_and_the_hands_keep_their_tilt_for_the_next_time()
    {
        using var boot = Boot();
        var clock = new SceneObject("Clock").AddComponent<Clock>();
        clock.hourTran = new SceneObject("Hour").Transform;
        clock.minTran = new SceneObject("Minute").Transform;
        clock.hourTran.LocalEulerAngles = new Vector3(10, 0, 0);
        boot.Lua.SetGlobal("clock", clock);
        foreach (var call in new[] { "clock:SetTime(0/0, 30)", "clock:SetTime(3, 1/0)" })
            Assert.Contains("finite numbers", Str(boot, "select(2, pcall(function() " + call + " end))"), System.StringComparison.Ordinal);
        // Minutes that are a number but whose angle passes a float's range turn the hand, not wreck it.
        clock.minTran.LocalEulerAngles = new Vector3(10, 0, 0);
        boot.Lua.DoString("clock:SetTime(3, 1e38)");
        Assert.True(float.IsFinite(clock.minTran.LocalEulerAngles.z));
        boot.Lua.DoString("clock:SetTime(3, 15)");
        Assert.Equal(10f, clock.minTran.LocalEulerAngles.x, 2);
        Assert.Equal(10f, clock.hourTran.LocalEulerAngles.x, 2);
        Assert.Equal(270f, clock.hourTran.LocalEulerAngles.z, 2);
        Assert.Equal(270f, clock.minTran.LocalEulerAngles.z, 2);

        // A hand destroyed with its art is named, not turned in silence; a clock without hands is told in the
        // script's words, not as the host's exception.
        boot.Lua.DoString("Engine.EngineObject.DestroyImmediate(clock.minTran.SceneObject)");
        var destroyed = Str(boot, "select(2, pcall(function() clock:SetTime(4, 20) end))");
        Assert.Contains("minTran was destroyed", destroyed, System.StringComparison.Ordinal);
        boot.Lua.DoString("clock.hourTran = nil");
        var handless = Str(boot, "select(2, pcall(function() clock:SetTime(4, 20) end))");
        Assert.Contains("set hourTran and minTran", handless, System.StringComparison.Ordinal);
        foreach (var told in new[] { destroyed, handless })
            Assert.DoesNotContain("Exception", told, System.StringComparison.Ordinal);
    }

    [Fact]
    public void The_tab_control_shows_the_chosen_tab_panel_and_greys_the_others()
    {
        using var boot = Boot();
        var canvas = Canvas();
        var control = new SceneObject("Tabs").AddComponent<TabControl>();
        var buttons = new List<Button>();
        var panels = new List<SceneObject>();
        for (var i = 0; i < 3; i++)
        {
            var tab = Panel(canvas, "Tab" + i, new Vector2(100, 40), new Vector2(-150 + i * 150, 200)).SceneObject.AddComponent<Button>();
            Label(tab.Transform, "Tab " + i);
            Rect(tab.Transform, "Line", new Vector2(100, 4));
            buttons.Add(tab);
            panels.Add(Rect(canvas, "Panel" + i, new Vector2(400, 300)).SceneObject);
        }
        // The third tab has no panel, and a fourth has no label at all.
        var bare = Panel(canvas, "Bare", new Vector2(60, 40), new Vector2(300, 200)).SceneObject.AddComponent<Button>();
        for (var i = 0; i < 3; i++) control.AddEntry(new TabControlPanel { Tab = buttons[i], Panel = i < 2 ? panels[i] : null });
        control.AddEntry(new TabControlPanel { Tab = bare });
        panels[2].SetActive(true);
        control.Luanch();
        boot.Rig.Step();

        void Selected(int chosen)
        {
            for (var i = 0; i < 3; i++)
            {
                var on = i == chosen;
                Assert.Equal(!on, buttons[i].Interactable);
                Assert.Equal(on ? new Color(1, 1, 1, 1) : new Color(0.5f, 0.5f, 0.5f, 1), buttons[i].SceneObject.GetComponentInChildren<Text>()!.Color);
                Assert.Equal(on, buttons[i].Transform.Find("Line")!.SceneObject.ActiveSelf);
                if (i < 2) Assert.Equal(on, panels[i].ActiveSelf);
            }
            Assert.True(panels[2].ActiveSelf, "a panel no entry names is left alone");
        }

        Selected(0);
        var second = Screen((RectTransform)buttons[1].Transform);
        boot.Rig.Click(second.x, second.y);
        Selected(1);
        var third = Screen((RectTransform)buttons[2].Transform);
        boot.Rig.Click(third.x, third.y);
        Selected(2);
        var last = Screen((RectTransform)bare.Transform);
        boot.Rig.Click(last.x, last.y);
        Assert.False(bare.Interactable);
        Assert.True(buttons.All(b => b.Interactable));

        // An empty control launches to nothing.
        var empty = new SceneObject("Empty").AddComponent<TabControl>();
        empty.Init();
        empty.Luanch();
        Assert.Empty(empty.entries);
    }
    // A panel whose script, once it is shown, sends the player on to another tab (it has nothing to show yet): that
    // choice is the one that stands, instead of the walk that showed the panel going on to hide the other tab too.
    [Fact]
    public void A_tab_chosen_from_the_script_of_the_panel_being_shown_is_the_one_left_selected()
    {
        using var boot = Boot();
        boot.Lua.DoString("""
            EmptyView = { new = function(self) return setmetatable({}, { __index = self }) end }
            EmptyCtrl = { new = function(self) return setmetatable({}, { __index = self }) end }
            function EmptyCtrl:onEnable() if redirect then redirect.OnClick:Invoke() end end
            """);
        var canvas = Canvas();
        var control = new SceneObject("Tabs").AddComponent<TabControl>();
        var tabs = new[]
        {
            Panel(canvas, "T0", new Vector2(50, 50), new Vector2(-100, 200)).SceneObject.AddComponent<Button>(),
            Panel(canvas, "T1", new Vector2(50, 50), new Vector2(100, 200)).SceneObject.AddComponent<Button>(),
        };
        var empty = Rect(canvas, "Empty", new Vector2(100, 100)).SceneObject;
        empty.AddComponent<UIProxy>();
        var full = Rect(canvas, "Full", new Vector2(100, 100)).SceneObject;
        control.AddEntry(new TabControlPanel { Tab = tabs[0], Panel = empty });
        control.AddEntry(new TabControlPanel { Tab = tabs[1], Panel = full });
        control.Luanch();
        boot.Rig.Step();
        var second = Screen((RectTransform)tabs[1].Transform);
        boot.Rig.Click(second.x, second.y);
        boot.Lua.SetGlobal("redirect", tabs[1]);

        var first = Screen((RectTransform)tabs[0].Transform);
        boot.Rig.Click(first.x, first.y);

        Assert.False(empty.ActiveSelf);
        Assert.True(full.ActiveSelf, "the tab the script chose shows its panel");
        Assert.True(tabs[0].Interactable);
        Assert.False(tabs[1].Interactable);
    }

    // Its tabs' clicks outlived a destroyed control: they went on showing and hiding its panels, over whatever the
    // panel's script had put in its place.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_tab_control_leaves_its_tabs_and_panels_alone(bool sameFrame)
    {
        using var boot = Boot();
        var canvas = Canvas();
        var control = new SceneObject("Tabs").AddComponent<TabControl>();
        var tabs = new[]
        {
            Panel(canvas, "T0", new Vector2(50, 50), new Vector2(-100, 200)).SceneObject.AddComponent<Button>(),
            Panel(canvas, "T1", new Vector2(50, 50), new Vector2(100, 200)).SceneObject.AddComponent<Button>(),
        };
        var panels = new[] { Rect(canvas, "P0", new Vector2(100, 100)).SceneObject, Rect(canvas, "P1", new Vector2(100, 100)).SceneObject };
        control.AddEntry(new TabControlPanel { Tab = tabs[0], Panel = panels[0] });
        control.AddEntry(new TabControlPanel { Tab = tabs[1], Panel = panels[1] });
        control.Luanch();
        boot.Rig.Step();
        EngineObject.Destroy(control.SceneObject);
        // Destroyed in the frame of the click (by the tab's own listener, say), it stands to the frame's end.
        if (!sameFrame) boot.Rig.Step();
        if (sameFrame) tabs[1].OnClick.Invoke();
        else
        {
            var second = Screen((RectTransform)tabs[1].Transform);
            boot.Rig.Click(second.x, second.y);
        }
        Assert.True(panels[0].ActiveSelf);
        Assert.False(panels[1].ActiveSelf);
        Assert.True(tabs[1].Interactable);
        Assert.Empty(boot.Rig.Errors);
    }

    // A panel that, once shown, adds a tab of its own: the selection walk must not trip over the new entry.
    private sealed class TabAdder : SceneBehaviour
    {
        public TabControl? Control;

        private void OnEnable() => Control?.AddEntry(new TabControlPanel { Tab = new SceneObject("Late").AddComponent<Button>() });
    }

    [Fact]
    public void A_panel_that_adds_a_tab_when_shown_does_not_stop_the_other_tabs_being_set()
    {
        using var boot = Boot();
        var canvas = Canvas();
        var control = new SceneObject("Tabs").AddComponent<TabControl>();
        var first = Rect(canvas, "First", new Vector2(100, 100)).SceneObject;
        first.SetActive(false);
        first.AddComponent<TabAdder>().Control = control;
        var second = Rect(canvas, "Second", new Vector2(100, 100)).SceneObject;
        var tabs = new[] { new SceneObject("T0").AddComponent<Button>(), new SceneObject("T1").AddComponent<Button>() };
        tabs[1].Interactable = false;
        control.AddEntry(new TabControlPanel { Tab = tabs[0], Panel = first });
        control.AddEntry(new TabControlPanel { Tab = tabs[1], Panel = second });
        control.Luanch();
        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        Assert.True(tabs[1].Interactable);
        Assert.Equal(3, control.entries.Count);
    }
    // A panel that says when it is shown and hidden, as one that takes and gives back a shared resource would.
    private sealed class Watched : SceneBehaviour
    {
        public List<string>? Log;
        public System.Action? OnHidden;

        private void OnEnable() => Log?.Add("+" + SceneObject.Name);

        private void OnDisable()
        {
            Log?.Add("-" + SceneObject.Name);
            OnHidden?.Invoke();
        }
    }

    // Two tabs over one panel (one list shown two ways), and a tab chosen before the one shown: the chosen tab's panel
    // shows, and the old panel goes before the new one comes. Walked in list order, choosing the first of two tabs
    // that share a panel hid it again, and an earlier tab's panel came before a later one had gone.
    [Fact]
    public void The_chosen_tabs_panel_shows_after_the_old_one_goes_also_when_two_tabs_share_it()
    {
        using var boot = Boot();
        var log = new List<string>();
        SceneObject Watch(string name)
        {
            var panel = new SceneObject(name);
            panel.SetActive(false);
            panel.AddComponent<Watched>().Log = log;
            return panel;
        }

        var shared = Watch("Shared");
        var other = Watch("Other");
        var tabs = Enumerable.Range(0, 3).Select(i => new SceneObject("T" + i).AddComponent<Button>()).ToArray();
        var control = new SceneObject("Tabs").AddComponent<TabControl>();
        control.AddEntry(new TabControlPanel { Tab = tabs[0], Panel = shared });
        control.AddEntry(new TabControlPanel { Tab = tabs[1], Panel = shared });
        control.AddEntry(new TabControlPanel { Tab = tabs[2], Panel = other });
        control.Luanch();
        Assert.True(shared.ActiveSelf);
        Assert.False(other.ActiveSelf);
        Assert.Equal(new[] { false, true, true }, tabs.Select(t => t.Interactable));

        control.SelectTab(control.entries[2]);
        log.Clear();
        control.SelectTab(control.entries[0]);
        Assert.Equal(new[] { "-Other", "+Shared" }, log);
        log.Clear();
        control.SelectTab(control.entries[1]);
        Assert.True(shared.ActiveSelf);
        Assert.Empty(log);

        // A panel that, as it is hidden, sends the player back to its own tab (it has unsaved changes): that choice
        // stands, and the panel the first choice would have shown stays hidden.
        control.SelectTab(control.entries[2]);
        var back = other.GetComponent<Watched>()!;
        back.OnHidden = () =>
        {
            back.OnHidden = null;
            control.SelectTab(control.entries[2]);
        };
        control.SelectTab(control.entries[0]);
        Assert.True(other.ActiveSelf);
        Assert.False(shared.ActiveSelf);
        Assert.False(tabs[2].Interactable);
    }
}
