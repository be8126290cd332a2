using System.Linq;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.ui;

public class UIProxyTests
{
    private const string Classes = """
        calls = {}
        local function class(name)
          local c = {}
          c.__index = c
          c.new = function(self) local o = setmetatable({}, self); o.kind = name; table.insert(calls, name .. ".new"); return o end
          _G[name] = c
          return c
        end
        local v = class("SettingsView")
        local c = class("SettingsCtrl")
        function v:onAwake() table.insert(calls, "view.onAwake " .. self.gameObject.Name .. " " .. tostring(self.ctrl.kind)) end
        function c:onAwake() table.insert(calls, "ctrl.onAwake " .. tostring(self.view.kind)) end
        function c:onStart() table.insert(calls, "ctrl.onStart") end
        function v:onDisable() table.insert(calls, "view.onDisable") end
        function v:onDestroy() table.insert(calls, "view.onDestroy") end
        function c:onFocus() table.insert(calls, "ctrl.onFocus " .. self.kind) end
        class("HalfView")
        """;

    // A booted engine with the panel classes and the given script run on top of them.
    private static EngineRig Boot(string script)
    {
        var rig = EngineRig.Boot();
        try
        {
            _ = LuaProxy.instance;
            LuaClient.MainState!.DoString(Classes + script);
            return rig;
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    private static string Calls() => (string)LuaClient.MainState!.DoString("return table.concat(calls, ', ')")[0]!;

    [Fact]
    public void A_bound_panel_forwards_its_life_and_focus_to_view_and_ctrl()
    {
        using var rig = Boot("");
        var panel = new SceneObject("Settings");
        var proxy = panel.AddComponent<UIProxy>();
        rig.Step();
        App.SetFocus(!App.IsFocused);
        rig.Step();
        EngineObject.Destroy(panel);
        rig.Step();

        Assert.Equal("SettingsView.new, SettingsCtrl.new, view.onAwake Settings SettingsCtrl, ctrl.onAwake SettingsView, " +
            "ctrl.onStart, ctrl.onFocus SettingsView, view.onDisable, view.onDestroy", Calls());
        Assert.Null(proxy.view);
        Assert.Null(proxy.ctrl);
    }

    [Fact]
    public void A_panel_without_its_ctrl_class_logs_and_keeps_nothing()
    {
        using var rig = Boot("");
        var proxy = new SceneObject("Half").AddComponent<UIProxy>();
        var none = new SceneObject("Nothing").AddComponent<UIProxy>();

        Assert.Null(proxy.view);
        Assert.Null(proxy.ctrl);
        Assert.Contains(rig.Errors, e => e.Contains("Half TableCtrl is null"));
        Assert.Contains(rig.Errors, e => e.Contains("Nothing TableView is null"));
        Assert.Equal("HalfView.new", Calls());
        EngineObject.DestroyImmediate(none.SceneObject);

        // A Ctrl class whose "new" raises has made nothing either: its error, then the panel as above.
        LuaClient.MainState!.DoString("HalfCtrl = { new = function() error('no config for Half') end }");
        var raising = new SceneObject("Half").AddComponent<UIProxy>();
        Assert.Null(raising.view);
        Assert.Null(raising.ctrl);
        Assert.Single(rig.Errors, e => e.Contains("panel HalfCtrl.new: ", System.StringComparison.Ordinal) && e.Contains("no config for Half", System.StringComparison.Ordinal));
        Assert.Equal(2, rig.Errors.Count(e => e.Contains("Half TableCtrl is null", System.StringComparison.Ordinal)));

        // The scripts mend the panel and load its classes again: a panel made after that is of the new classes, not
        // of a View class the failed panels left cached for good.
        LuaClient.MainState!.DoString("""
            local function class(kind) local c = {} c.__index = c c.new = function(self) return setmetatable({ kind = kind }, self) end return c end
            HalfView = class("mended view")
            HalfCtrl = class("mended ctrl")
            """);
        var mended = new SceneObject("Half").AddComponent<UIProxy>();
        Assert.Equal(("mended view", "mended ctrl"), ((string)mended.view!["kind"]!, (string)mended.ctrl!["kind"]!));
    }

    [Fact]
    public void A_step_that_raises_is_one_error_and_the_other_table_still_gets_its_step()
    {
        using var rig = Boot("""
            function SettingsView:onAwake() error("no title label") end
            function SettingsView:onDestroy() error("already gone") end
            function SettingsCtrl:onDestroy() table.insert(calls, "ctrl.onDestroy") end
            """);
        var panel = new SceneObject("Settings");
        var proxy = panel.AddComponent<UIProxy>();
        rig.Step();
        EngineObject.Destroy(panel);
        rig.Step();

        Assert.Equal("SettingsView.new, SettingsCtrl.new, ctrl.onAwake SettingsView, ctrl.onStart, view.onDisable, ctrl.onDestroy", Calls());
        Assert.Single(rig.Errors, e => e.Contains("panel SettingsView.onAwake", System.StringComparison.Ordinal) && e.Contains("no title label", System.StringComparison.Ordinal));
        Assert.Single(rig.Errors, e => e.Contains("already gone", System.StringComparison.Ordinal));
        Assert.Null(proxy.view);
        Assert.Null(proxy.ctrl);
    }
    [Fact]
    public void A_panel_that_its_own_script_destroys_at_once_ends_cleanly_in_any_step()
    {
        using var rig = EngineRig.Boot();
        _ = LuaProxy.instance;
        // Destroyed in its wake it was never enabled, so it sees no disable.
        foreach (var (step, seen) in new[]
        {
            ("onAwake", "view.onAwake, view.onDestroy"),
            ("onEnable", "view.onAwake Settings SettingsCtrl, ctrl.onAwake SettingsView, view.onEnable, view.onDisable, view.onDestroy"),
        })
        {
            LuaClient.MainState!.DoString(Classes + "function SettingsView:" + step + "() table.insert(calls, 'view." + step + "'); " +
                "Engine.EngineObject.DestroyImmediate(self.gameObject) end");
            var panel = new SceneObject("Settings");
            var proxy = panel.AddComponent<UIProxy>();
            rig.Step();

            Assert.True(panel.IsDestroyed);
            Assert.Null(proxy.view);
            Assert.Null(proxy.ctrl);
            Assert.Equal("SettingsView.new, SettingsCtrl.new, " + seen, Calls());
            Assert.DoesNotContain(rig.Errors, e => e.Contains("Exception", System.StringComparison.Ordinal));
        }
    }
    [Fact]
    public void A_step_field_that_is_no_function_is_passed_over_and_a_raising_lookup_still_lets_go_at_destroy()
    {
        using var rig = EngineRig.Boot();
        _ = LuaProxy.instance;
        // The View holds text and a table where steps would be; the Ctrl class refuses every key it lacks.
        LuaClient.MainState!.DoString(Classes + """
            SettingsView.onEnable = "not a step"
            SettingsView.onStart = {}
            SettingsCtrl.__index = function(t, k)
              local v = rawget(SettingsCtrl, k)
              if v == nil then error("no member " .. k) end
              return v
            end
            """);
        var panel = new SceneObject("Settings");
        var proxy = panel.AddComponent<UIProxy>();
        rig.Step();
        EngineObject.Destroy(panel);
        rig.Step();

        Assert.Equal("SettingsView.new, SettingsCtrl.new, view.onAwake Settings SettingsCtrl, ctrl.onAwake SettingsView, " +
            "ctrl.onStart, view.onDisable, view.onDestroy", Calls());
        Assert.DoesNotContain(rig.Errors, e => e.Contains("onStart", System.StringComparison.Ordinal) || e.Contains("Exception", System.StringComparison.Ordinal));
        Assert.Single(rig.Errors, e => e.Contains("panel SettingsCtrl.onEnable", System.StringComparison.Ordinal) && e.Contains("no member onEnable", System.StringComparison.Ordinal));
        Assert.Single(rig.Errors, e => e.Contains("no member onDestroy", System.StringComparison.Ordinal));
        Assert.Null(proxy.view);
        Assert.Null(proxy.ctrl);
    }

    [Fact]
    public void A_view_that_refuses_the_binding_fields_is_one_error_each_and_the_ctrl_is_still_linked_and_woken()
    {
        using var rig = Boot("""
            SettingsView.new = function(self)
              table.insert(calls, "SettingsView.new")
              return setmetatable({ kind = "SettingsView" }, { __index = self, __newindex = function(t, k) error("undeclared field " .. k) end })
            end
            function SettingsView:onAwake() table.insert(calls, "view.onAwake " .. tostring(rawget(self, "ctrl"))) end
            """);
        var proxy = new SceneObject("Settings").AddComponent<UIProxy>();

        Assert.Equal("SettingsView.new, SettingsCtrl.new, view.onAwake nil, ctrl.onAwake SettingsView", Calls());
        foreach (var field in new[] { "transform", "gameObject", "ctrl" })
            Assert.Single(rig.Errors, e => e.Contains("panel SettingsView." + field + ": ", System.StringComparison.Ordinal) && e.Contains("undeclared field " + field, System.StringComparison.Ordinal));
        Assert.Equal(3, rig.Errors.Count(e => e.Contains("undeclared", System.StringComparison.Ordinal)));
        Assert.NotNull(proxy.view);
        EngineObject.DestroyImmediate(proxy.SceneObject);
        Assert.Null(proxy.ctrl);
    }

    // Steps that hand something back (a table, themselves for chaining) held each returned table in the machine:
    // a panel toggled often piled them up, and one whose step returned itself was not let go at its destroy.
    [Fact]
    public void What_a_step_returns_is_let_go_and_a_destroyed_panel_holds_nothing()
    {
        using var rig = Boot("""
            function SettingsView:onEnable() return {}, function() end end
            function SettingsCtrl:onEnable() return self end
            function SettingsCtrl:onFocus() return {} end
            """);
        var state = LuaClient.MainState!;
        void Settle()
        {
            System.GC.Collect();
            System.GC.WaitForPendingFinalizers();
            rig.Step();
        }
        Settle();
        var before = state.ReferenceCount;
        var panel = new SceneObject("Settings");
        var proxy = panel.AddComponent<UIProxy>();
        rig.Step();
        // Wrappers of the first steps that nobody holds any more let go of their values when the collector finalizes
        // them, which may come in the middle of the toggling: the count may fall, but twenty toggles add nothing.
        var bound = state.ReferenceCount;
        for (int i = 0; i < 20; i++)
        {
            panel.SetActive(false);
            panel.SetActive(true);
            App.SetFocus(!App.IsFocused);
            rig.Step();
        }

        Settle();
        Assert.InRange(state.ReferenceCount, 0, bound);
        Assert.True(proxy.view!.IsAlive && proxy.ctrl!.IsAlive);
        EngineObject.DestroyImmediate(panel);
        Assert.Null(proxy.view);
        Settle();
        Assert.Equal(before, state.ReferenceCount);
    }

    // A script that decides from inside a class's "new" that its panel is not wanted destroys it there. The panel's
    // destroy found nothing bound yet, so the wake went on: the scripts heard "onAwake" of a panel already gone, and
    // both tables, never to be told of a destroy, stayed held in the machine for good.
    [Theory]
    [InlineData("SettingsView", "SettingsView.new")]
    [InlineData("SettingsCtrl", "SettingsView.new, SettingsCtrl.new")]
    public void A_panel_its_class_destroys_while_making_its_instance_is_never_woken_and_holds_nothing(string closing, string seen)
    {
        using var rig = Boot("local made = " + closing + ".new\n" + closing +
            ".new = function(self) local o = made(self) Engine.EngineObject.DestroyImmediate(panel) return o end");
        var state = LuaClient.MainState!;
        System.GC.Collect();
        System.GC.WaitForPendingFinalizers();
        rig.Step();
        var before = state.ReferenceCount;
        var panel = new SceneObject("Settings");
        panel.SetActive(false);
        var proxy = panel.AddComponent<UIProxy>();
        state.SetGlobal("panel", panel);
        panel.SetActive(true);
        rig.Step();

        Assert.True(panel.IsDestroyed);
        Assert.Equal(seen, Calls());
        Assert.Null(proxy.view);
        Assert.Null(proxy.ctrl);
        state.DoString("panel = nil");
        System.GC.Collect();
        System.GC.WaitForPendingFinalizers();
        rig.Step();
        Assert.Equal(before, state.ReferenceCount);
        Assert.DoesNotContain(rig.Errors, e => e.Contains("Exception", System.StringComparison.Ordinal));
    }

    // The View's step shows or hides its own panel: both tables hear that newer state from inside the View's call,
    // and the Ctrl must not then be told the older one, last, so that it took a hidden panel for shown or the reverse.
    [Theory]
    [InlineData("onEnable", "self.gameObject:SetActive(false)", false,
        "view.onEnable, view.onDisable, ctrl.onDisable")]
    [InlineData("onEnable", "self.gameObject:SetActive(false) self.gameObject:SetActive(true)", true,
        "view.onEnable, view.onDisable, ctrl.onDisable, view.onEnable, ctrl.onEnable")]
    [InlineData("onDisable", "self.gameObject:SetActive(true)", true,
        "view.onEnable, ctrl.onEnable, view.onDisable, view.onEnable, ctrl.onEnable")]
    public void A_view_that_shows_or_hides_its_panel_in_a_step_leaves_the_ctrl_told_the_state_it_ends_in(
        string step, string body, bool shown, string seen)
    {
        using var rig = EngineRig.Boot();
        _ = LuaProxy.instance;
        LuaClient.MainState!.DoString("""
            calls = {}
            local function class(name, side)
              local c = { new = function(self) return setmetatable({}, self) end }
              c.__index = c
              for _, s in ipairs({ "onEnable", "onDisable" }) do
                c[s] = function(self) table.insert(calls, side .. "." .. s) end
              end
              _G[name] = c
              return c
            end
            local v = class("ToggleView", "view")
            class("ToggleCtrl", "ctrl")
            local plain, once = v.
            """ + step + ", true\nfunction v:" + step + "() plain(self) if once then once = false " + body + " end end");
        var panel = new SceneObject("Toggle");
        panel.SetActive(step == "onEnable");
        var proxy = panel.AddComponent<UIProxy>();
        if (step == "onDisable")
        {
            // Woken and shown once, then hidden: the View shows it again from inside its disable.
            panel.SetActive(true);
            panel.SetActive(false);
        }
        rig.Step();

        Assert.Equal(shown, panel.ActiveSelf);
        Assert.Equal(seen, Calls());
        Assert.NotNull(proxy.ctrl);
    }

    // A View class that closes its panel when it is handed the panel object (its field assignment, a "__newindex")
    // has had both tables let go by the panel's destroy while the binding was still linking them: the binding raised
    // the engine's own null-reference error at the author.
    [Fact]
    public void A_view_that_closes_its_panel_while_being_linked_ends_the_binding_quietly()
    {
        using var rig = Boot("""
            function SettingsView.__newindex(t, k, v)
              rawset(t, k, v)
              if k == "gameObject" then Engine.EngineObject.DestroyImmediate(v) end
            end
            """);
        var panel = new SceneObject("Settings");
        var proxy = panel.AddComponent<UIProxy>();
        rig.Step();

        Assert.True(panel.IsDestroyed);
        Assert.Null(proxy.view);
        Assert.Null(proxy.ctrl);
        Assert.Equal("SettingsView.new, SettingsCtrl.new, view.onDestroy", Calls());
        Assert.DoesNotContain(rig.Errors, e => e.Contains("Exception", System.StringComparison.Ordinal));
    }
}
