/*
 * Boots small Lua programs and checks what a FlagGoAlive component tells scripts when its scene
 * object is destroyed. Each test gives a Main.lua to a new GameBoot, lets Main destroy the object,
 * steps the rig by 3 and then reads the logged lines, and in some cases the errors the rig
 * collected. Two tests also ask the flag itself afterwards: Main leaves it in a Lua global, and
 * Later is run through LuaClient.MainState, which has to happen after the steps and before the
 * boot is disposed.
 */
using System;
using System.Collections.Generic;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Framework;

/// <summary>The delayed-call components that scripts touch, driven from Lua.</summary>
public sealed class CallsScriptTests
{
    [Fact]
    public void An_alive_flag_reads_false_once_its_object_is_destroyed_and_calls_back_once()
    {
        // The flag is assigned without "local", which makes it a Lua global that Later can still
        // reach once Main has returned. Later wraps its reads in pcall, so a read that raises
        // becomes a logged "false" instead of ending the script.
        const string main = """
            function Main()
                local go = Engine.SceneObject("flagged")
                flag = go:addComponent("FlagGoAlive")
                flag.onDestroy = function() TDebug.logInfo("flag gone") end
                TDebug.logInfo("alive " .. tostring(flag.isAlive))
                Engine.EngineObject.Destroy(go)
            end
            function Later()
                local ok, alive = pcall(function() return flag.isAlive end)
                TDebug.logInfo("later " .. tostring(ok) .. " " .. tostring(alive))
                TDebug.logInfo("other members " .. tostring(pcall(function() return flag.Enabled end)))
            end
            """;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = main });
        boot.Rig.Step(3);
        LuaClient.MainState!.DoString("Later()");
        Assert.Contains("alive true", boot.Lines);
        // Single fails on no match as well as on two, so it catches a callback that is lost and
        // one that is repeated.
        Assert.Single(boot.Lines, l => l == "flag gone");
        // The first value is pcall's success and the second is isAlive: the read itself must
        // succeed and give false, while reading Enabled on the same dead component must raise.
        Assert.Contains("later true false", boot.Lines);
        Assert.Contains("other members false", boot.Lines);
    }

    [Fact]
    public void Every_destroy_callback_runs_when_an_earlier_one_raises()
    {
        // Adding with + keeps the callbacks already there, where a plain assignment would replace
        // them, so the failing function runs ahead of the logging one.
        const string main = """
            function Main()
                local go = Engine.SceneObject("flagged")
                local flag = go:addComponent("FlagGoAlive")
                flag.onDestroy = flag.onDestroy + function() error("first fails") end
                flag.onDestroy = flag.onDestroy + function() TDebug.logInfo("second ran") end
                Engine.EngineObject.Destroy(go)
            end
            """;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = main });
        boot.Rig.Step(3);
        Assert.Single(boot.Lines, l => l == "second ran");
        // The raised error is not swallowed: it reaches the rig once, with the name of the
        // destroyed object in its text.
        var error = Assert.Single(boot.Rig.Errors, e => e.Contains("first fails", StringComparison.Ordinal));
        Assert.Contains("flagged", error, StringComparison.Ordinal);
    }

    // A callback taken off by an earlier one of the same end was still called with it.
    [Fact]
    public void A_destroy_callback_taken_off_by_an_earlier_one_is_not_called()
    {
        // The function is held in a local because the subtraction has to be given the same
        // function value that was added; a second, identical literal would be a different function
        // in Lua.
        const string main = """
            function Main()
                local go = Engine.SceneObject("flagged")
                local flag = go:addComponent("FlagGoAlive")
                local second = function() TDebug.logInfo("second ran") end
                flag.onDestroy = function() flag.onDestroy = flag.onDestroy - second; TDebug.logInfo("first ran") end
                flag.onDestroy = flag.onDestroy + second
                Engine.EngineObject.Destroy(go)
            end
            """;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = main });
        boot.Rig.Step(3);
        Assert.Single(boot.Lines, l => l == "first ran");
        Assert.DoesNotContain("second ran", boot.Lines);
        Assert.Empty(boot.Rig.Errors);
    }

    // A template is often made hidden and thrown away unseen; a script waiting on the flag must still hear of it.
    [Fact]
    public void An_alive_flag_on_an_object_never_shown_still_ends_and_calls_back_once()
    {
        // The object is hidden before the component is added, so the component never lives on an
        // active object.
        const string main = """
            function Main()
                local go = Engine.SceneObject("hidden")
                go:SetActive(false)
                flag = go:addComponent("FlagGoAlive")
                flag.onDestroy = function() TDebug.logInfo("hidden gone") end
                Engine.EngineObject.Destroy(go)
            end
            function Later()
                TDebug.logInfo("later " .. tostring(flag.isAlive))
            end
            """;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = main });
        boot.Rig.Step(3);
        LuaClient.MainState!.DoString("Later()");
        Assert.Single(boot.Lines, l => l == "hidden gone");
        Assert.Contains("later false", boot.Lines);
    }
}
