using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.UI;
using Xunit;

namespace Orvella.Client.Tests.Script;

/// <summary>Periodic script calls and pointer events forwarded to scripts, across a relaunch.</summary>
public sealed class PeriodicAndPointerTests
{
    private const string Main = """
        calls = { a = 0, b = 0, c = 0 }
        function Main()
            local up = LuaUpdator.instance
            local a, b, c
            a = function() calls.a = calls.a + 1 if calls.a == 3 then up:removeUpdator(a) end end
            b = function() calls.b = calls.b + 1 end
            c = function() calls.c = calls.c + 1 end
            up:addUpdator(a, 0)
            up:addUpdator(a, 5)
            up:addUpdator(b, 0)
            up:addUpdator(c, 100)
            local ev = LuaEventSystems.Get(Engine.SceneObject("Panel"))
            ev.onClick = function(data) clicked = (clicked or 0) + 1 end
        end
        """;

    // Each interval was counted from the frame that made the call, so it rounded up to whole frames: twenty calls
    // a second came fifteen times at 30 Hz, and once a second fell a call behind every minute at 60 Hz.
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_periodic_function_keeps_its_rate_at_any_frame_rate(int frameRate)
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                n = 0
                function Main() LuaUpdator.instance:addUpdator(function() n = n + 1 end, 0.05) end
                """,
        });
        boot.Rig.Step();
        var before = (double)boot.Lua.GetGlobal("n")!;
        for (var i = 0; i < frameRate * 3; i++)
        {
            boot.Rig.Clock.Advance(1.0 / frameRate);
            boot.Rig.Host.Step();
        }
        Assert.InRange((double)boot.Lua.GetGlobal("n")! - before, 59, 61);

        // Ten seconds in the background make one call, not the two hundred missed.
        before = (double)boot.Lua.GetGlobal("n")!;
        boot.Rig.Clock.Advance(10);
        boot.Rig.Host.Step();
        for (var i = 0; i < 5; i++)
        {
            boot.Rig.Clock.Advance(0.001);
            boot.Rig.Host.Step();
        }
        Assert.Equal(1, (double)boot.Lua.GetGlobal("n")! - before);
    }

    // Raising alike in every call, it was an error line and a traceback in every frame.
    [Fact]
    public void A_periodic_function_that_raises_is_told_once_while_alike_and_the_ones_after_it_still_run()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                after = 0
                broken = true
                function Main()
                    LuaUpdator.instance:addUpdator(function() if broken then error("broken tick") end end, 0)
                    LuaUpdator.instance:addUpdator(function() after = after + 1 end, 0)
                end
                """,
        });
        int Told() => boot.Rig.Errors.Count(e => e.Contains("broken tick", System.StringComparison.Ordinal));
        boot.Rig.Step(10);
        Assert.InRange((double)boot.Lua.GetGlobal("after")!, 9, 11);
        Assert.Equal(1, Told());
        boot.Lua.DoString("broken = false");
        boot.Rig.Step();
        boot.Lua.DoString("broken = true");
        boot.Rig.Step(10);
        Assert.Equal(2, Told());
    }

    [Fact]
    public void A_periodic_function_that_removes_itself_or_another_costs_the_ones_after_it_no_turn()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                n = { first = 0, self = 0, after = 0, gone = 0 }
                function Main()
                    local up = LuaUpdator.instance
                    local self, gone
                    gone = function() n.gone = n.gone + 1 end
                    self = function() n.self = n.self + 1 up:removeUpdator(self) up:removeUpdator(gone) end
                    up:addUpdator(function() n.first = n.first + 1 end, 0)
                    up:addUpdator(self, 0)
                    up:addUpdator(gone, 0)
                    up:addUpdator(function() n.after = n.after + 1 end, 0)
                    local ok, err = pcall(function() up:addUpdator(nil, 0) end)
                    nilError = tostring(err)
                end
                """,
        });
        boot.Rig.Step(5);
        var lua = boot.Lua;
        Assert.Equal(1.0, lua.GetGlobal("n.self"));
        Assert.Equal(0.0, lua.GetGlobal("n.gone"));
        Assert.Equal(lua.GetGlobal("n.first"), lua.GetGlobal("n.after"));
        Assert.Equal(2, LuaUpdator.instance!.updators.Count);
        Assert.Contains("addUpdator: the function is nil", (string)lua.GetGlobal("nilError")!, System.StringComparison.Ordinal);
    }

    // Compared with NaN no time is early, so an interval of 0/0 ran the function every frame as if it were 0.
    [Fact]
    public void An_interval_that_is_not_a_number_is_refused_by_name()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                n = 0
                function Main()
                    local ok, err = pcall(function() LuaUpdator.instance:addUpdator(function() n = n + 1 end, 0 / 0) end)
                    nanError = tostring(err)
                end
                """,
        });
        boot.Rig.Step(5);
        Assert.Equal(0.0, boot.Lua.GetGlobal("n"));
        Assert.Empty(LuaUpdator.instance!.updators);
        Assert.Contains("the interval is not a number", (string)boot.Lua.GetGlobal("nanError")!, System.StringComparison.Ordinal);
    }

    // The member was named twice in its own refusals ("LuaUpdator.removeUpdator: removeUpdator: ..."), once by the
    // binding and once in its own words.
    [Theory]
    [InlineData("up:addUpdator(nil, 1)", "LuaUpdator.addUpdator: the function is nil")]
    [InlineData("up:addUpdator(function() end, 0 / 0)", "LuaUpdator.addUpdator: argument #3 (timeElasped): the interval is not a number")]
    [InlineData("up:removeUpdator(nil)", "LuaUpdator.removeUpdator: the function is nil")]
    // An interval of 1 / rate with a rate of 0: the function was kept and never called, without a word.
    [InlineData("up:addUpdator(function() end, 1 / 0)", "LuaUpdator.addUpdator: argument #3 (timeElasped): the interval is endless")]
    [InlineData("up:addUpdator(function() end, -1 / 0)", "LuaUpdator.addUpdator: argument #3 (timeElasped): the interval is endless")]
    [InlineData("up:addUpdator(function() end, 1e39)", "LuaUpdator.addUpdator: argument #3 (timeElasped): the interval is endless")]
    public void A_refused_registration_names_its_member_once(string call, string said)
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        rig.Spawn<LuaUpdator>("Updator");
        using var lua = LuaScripting.CreateState(null);
        lua.DoString("up = LuaUpdator.instance ok, err = pcall(function() " + call + " end)");
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.EndsWith(said, (string)lua.GetGlobal("err")!, System.StringComparison.Ordinal);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches((string)lua.GetGlobal("err")!, "Updator: "));
        Assert.Empty(LuaUpdator.instance!.updators);
    }

    // The list is open to scripts: a nil put in it stopped every frame's walk there, so the functions after it never
    // ran, and registering or removing any function failed on it from then on.
    [Fact]
    public void A_nil_a_script_put_in_the_list_costs_no_function_its_turn()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                n = { before = 0, after = 0, late = 0 }
                function Main()
                    local up = LuaUpdator.instance
                    up:addUpdator(function() n.before = n.before + 1 end, 0)
                    up.updators:Add(nil)
                    up:addUpdator(function() n.after = n.after + 1 end, 0)
                end
                function Later()
                    local up = LuaUpdator.instance
                    late = function() n.late = n.late + 1 end
                    up:addUpdator(late, 0)
                end
                function RemoveLate() LuaUpdator.instance:removeUpdator(late) end
                """,
        });
        boot.Rig.Step(3);
        var lua = boot.Lua;
        Assert.True((double)lua.GetGlobal("n.after")! >= 3.0);
        Assert.Equal(lua.GetGlobal("n.before"), lua.GetGlobal("n.after"));
        Assert.DoesNotContain(null, LuaUpdator.instance!.updators);
        lua.Call("Later");
        boot.Rig.Step(2);
        lua.Call("RemoveLate");
        boot.Rig.Step(2);
        Assert.Equal(2.0, lua.GetGlobal("n.late"));
        Assert.Equal(2, LuaUpdator.instance.updators.Count);
    }

    // The bound for the functions added during the walk was taken once: one of them emptying the list through
    // its field left the walk reading past its end, and the frame failed with the host's index error.
    [Fact]
    public void A_function_added_during_the_walk_may_empty_the_list_without_breaking_the_frame()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                    local up = LuaUpdator.instance
                    local added = false
                    up:addUpdator(function()
                        if added then return end
                        added = true
                        up:addUpdator(function() up.updators:Clear() end, 0)
                        up:addUpdator(function() end, 0)
                    end, 0)
                end
                """,
        });
        boot.Rig.Step(3);
        Assert.Empty(boot.Rig.Errors);
        Assert.Empty(LuaUpdator.instance!.updators);
    }

    // Re-registering from inside its own call (to change the interval, say) or chaining one-shot functions must
    // not keep the frame's walk going for ever: a function runs at most once a walk, and what a function added
    // during the walk registers waits for the next frame.
    [Fact]
    public void Functions_registered_during_the_walk_cannot_keep_the_frame_from_ending()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                n = { tick = 0, again = 0, chain = 0 }
                function Main()
                    local up = LuaUpdator.instance
                    up:addUpdator(function() n.tick = n.tick + 1 end, 0)
                    local again
                    again = function()
                        n.again = n.again + 1
                        up:removeUpdator(again)
                        if n.again < 50 then up:addUpdator(again, 0) end
                    end
                    up:addUpdator(again, 0)
                    local function oneShot()
                        local f
                        f = function()
                            n.chain = n.chain + 1
                            up:removeUpdator(f)
                            if n.chain < 50 then up:addUpdator(oneShot(), 0) end
                        end
                        return f
                    end
                    up:addUpdator(oneShot(), 0)
                end
                """,
        });
        boot.Rig.Step(3);
        var lua = boot.Lua;
        var ticks = (double)lua.GetGlobal("n.tick")!;
        Assert.InRange(ticks, 1, 10);
        Assert.Equal(ticks, lua.GetGlobal("n.again"));
        Assert.Equal(2 * ticks, lua.GetGlobal("n.chain"));
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void Intervals_removal_and_stale_handlers()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Rig.Step(10);
        var lua = boot.Lua;
        Assert.Equal(3.0, lua.GetGlobal("calls.a"));
        Assert.InRange((double)lua.GetGlobal("calls.b")!, 9, 11);
        Assert.Equal(0.0, lua.GetGlobal("calls.c"));
        Assert.Equal(2, LuaUpdator.instance!.updators.Count);

        var events = SceneObject.Find("Panel")!.GetComponent<LuaEventSystems>()!;
        events.OnPointerClick(new PointerEventData(null!));
        Assert.Equal(1.0, lua.GetGlobal("clicked"));

        var stale = events.onClick;
        Res.ResLoaderCore.instance.Relaunch();
        boot.Rig.StepUntil(() => LuaClient.MainState != null);
        stale!.Call(new PointerEventData(null!));
        Assert.Null(boot.Lua.GetGlobal("clicked"));
        Assert.Empty(boot.Rig.Errors);
    }

    // An object kept through relaunches holds the handler the first machine gave it: the next click lets go of it,
    // so the closed machine is no longer kept alive by the object.
    [Fact]
    public void A_pointer_handler_of_a_closed_machine_is_let_go_at_the_next_event()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var closed = HandleAndRelaunch(boot);
        var events = SceneObject.Find("Pad")!.GetComponent<LuaEventSystems>()!;
        events.OnPointerClick(new PointerEventData(null!));
        Assert.Null(events.onClick);
        GameBoot.Collect();
        Assert.False(closed.IsAlive);
        Assert.Empty(boot.Rig.Errors);
    }

    // A 400 by 400 image on a canvas of its own, under an event system, that the pointer can press and drag.
    private static SceneObject Pad(Orvella.Tests.Rig.EngineRig rig)
    {
        CanvasScreen.SetSize(800, 600);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var pad = new SceneObject("Pad");
        var rt = pad.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(400, 400);
        pad.AddComponent<Image>();
        rig.Step();
        return pad;
    }

    // A drag handler raising alike at every step of the finger was an error line and a traceback in every frame.
    [Fact]
    public void A_pointer_handler_that_raises_alike_at_every_drag_step_is_told_once_while_alike()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        var pad = Pad(rig);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("pad", pad);
        lua.DoString("""
            broken = true
            drags = 0
            local ev = LuaEventSystems.Get(pad)
            ev.onDrag = function() drags = drags + 1 if broken then error("drag broke") end end
            ev.onUp = function() error("up broke") end
            """);
        void Drag()
        {
            UIPointerInput.Position = new Vector2(300, 300);
            UIPointerInput.Held = true;
            rig.Step();
            for (var i = 1; i <= 20; i++)
            {
                UIPointerInput.Position = new Vector2(300 + 10 * i, 300);
                rig.Step();
            }
            UIPointerInput.Held = false;
            rig.Step();
        }
        int Told(string what) => rig.Errors.Count(e => e.Contains(what, System.StringComparison.Ordinal));

        Drag();
        Assert.InRange((double)lua.GetGlobal("drags")!, 18, 20);
        Assert.Equal((1, 1), (Told("drag broke"), Told("up broke")));
        Assert.Contains(rig.Errors, e => e.Contains("onDrag", System.StringComparison.Ordinal));

        // A step that ran through: the next failure is news again.
        lua.DoString("broken = false");
        Drag();
        lua.DoString("broken = true");
        Drag();
        Assert.Equal(2, Told("drag broke"));
    }

    private sealed class BrokenClick : SceneBehaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new System.InvalidOperationException("widget broke");
    }

    // A handler's failure was logged with no word of where it came from: with many buttons of one kind, which one
    // failed could not be told. The line names the event, the object's path and the handler, and keeps the
    // script's own location.
    [Fact]
    public void A_failing_pointer_handler_is_named_with_its_event_object_and_handler()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        var pad = Pad(rig);
        pad.AddComponent<BrokenClick>();
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("pad", pad);
        lua.DoString("LuaEventSystems.Get(pad).onClick = function() error(\"script broke\") end", "clicks.lua");
        UIPointerInput.Position = new Vector2(300, 300);
        UIPointerInput.Held = true;
        rig.Step();
        UIPointerInput.Held = false;
        rig.Step();

        var widget = Assert.Single(rig.Errors, e => e.Contains("widget broke", System.StringComparison.Ordinal));
        Assert.StartsWith("PointerClick on Canvas/Pad, in BrokenClick: InvalidOperationException: widget broke", widget, System.StringComparison.Ordinal);
        Assert.DoesNotContain('\n', widget);
        var script = Assert.Single(rig.Errors, e => e.Contains("script broke", System.StringComparison.Ordinal));
        Assert.StartsWith("LuaEventSystems.onClick on Canvas/Pad: ", script, System.StringComparison.Ordinal);
        Assert.Contains("clicks.lua:1:", script, System.StringComparison.Ordinal);
    }

    // Destroying the component clears an object's handlers; set again in the same frame, they went onto the one
    // being destroyed and were gone when the frame ended, so the panel no longer answered a click.
    [Fact]
    public void Handlers_set_after_the_component_was_destroyed_in_the_same_frame_are_kept()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        var pad = Pad(rig);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("pad", pad);
        lua.DoString("""
            clicks = 0
            LuaEventSystems.Get(pad).onClick = function() clicks = clicks + 100 end
            Engine.EngineObject.Destroy(LuaEventSystems.Get(pad))
            local fresh = LuaEventSystems.Get(pad)
            fresh.onClick = function() clicks = clicks + 1 end
            same = fresh == LuaEventSystems.Get(pad)
            """);
        Assert.Equal(true, lua.GetGlobal("same"));
        rig.Step();
        UIPointerInput.Position = new Vector2(400, 300);
        UIPointerInput.Held = true;
        rig.Step();
        UIPointerInput.Held = false;
        rig.Step();
        Assert.Equal(1.0, lua.GetGlobal("clicks"));
        Assert.Single(pad.GetComponents<LuaEventSystems>());
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static System.WeakReference HandleAndRelaunch(GameBoot boot)
    {
        boot.Lua.DoString("LuaEventSystems.Get(Engine.SceneObject('Pad')).onClick = function() end");
        return boot.Relaunch();
    }
}
