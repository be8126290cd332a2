using System.Collections.Generic;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Script;

/// <summary>The profiler switch and its sample regions, driven from the scripts.</summary>
public sealed class LuaProfilerTests
{
    [Fact]
    public void Attaching_runs_the_profiler_once_and_only_a_clean_run_counts()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                runs = 0
                function Main() end
                """,
            ["LuaProfiler.lua"] = """
                runs = runs + 1
                if broken then error("profiler failed") end
                debug.sethook(function() hooked = true end, "c")
                """,
        });
        boot.Lua.DoString("broken = true");
        Assert.Throws<Orvella.Lua.LuaException>(LuaProfiler.Attach);
        Assert.False(LuaProfiler.IsAttached);

        boot.Lua.DoString("""
            broken = false
            Kitbay.LuaProfiler.Attach()
            Kitbay.LuaProfiler.Attach()
            attached = Kitbay.LuaProfiler.IsAttached
            Kitbay.LuaProfiler.Detach()
            hook = debug.gethook()
            Kitbay.LuaProfiler.BeginSample(7, "first")
            Kitbay.LuaProfiler.BeginSample(7, "second")
            Kitbay.LuaProfiler.BeginSample(8)
            Kitbay.LuaProfiler.EndSample()
            """);
        Assert.Equal(2.0, boot.Lua.GetGlobal("runs"));
        Assert.Equal(true, boot.Lua.GetGlobal("attached"));
        Assert.Null(boot.Lua.GetGlobal("hook"));
        Assert.False(LuaProfiler.IsAttached);
        Assert.Equal("second", LuaProfiler.NameOf(7));
        Assert.Equal(2, LuaProfiler.SampleDepth);
        for (int i = 0; i < 5; i++) LuaProfiler.EndSample();
        Assert.Equal(0, LuaProfiler.SampleDepth);
    }

    // Attaching counts only once the script ran, so an attach from inside it used to start the profiler again,
    // nested, until the stack ran out.
    [Fact]
    public void An_attach_from_inside_the_profiler_script_does_not_start_it_again()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() end",
            ["LuaProfiler.lua"] = """
                runs = (runs or 0) + 1
                if runs < 50 then Kitbay.LuaProfiler.Attach() end
                """,
        });
        boot.Lua.DoString("Kitbay.LuaProfiler.Attach()");
        Assert.Equal(1.0, boot.Lua.GetGlobal("runs"));
        Assert.True(LuaProfiler.IsAttached);
    }

    // The machine is stopped and a fresh one started (after an update): the profiler ran only in the old one, so the
    // new scripts must be able to start it, instead of being told it is attached while nothing runs.
    [Fact]
    public void A_fresh_machine_starts_detached_and_can_attach_again()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() end",
            ["LuaProfiler.lua"] = "runs = (runs or 0) + 1",
        });
        boot.Lua.DoString("Kitbay.LuaProfiler.Attach()");
        Assert.True(LuaProfiler.IsAttached);
        LuaProxy.instance.destroyVM();
        Assert.False(LuaProfiler.IsAttached);
        LuaProfiler.Detach();
        LuaProxy.instance.startLuaVM();
        boot.Rig.StepUntil(() => LuaClient.MainState is not null);
        boot.Rig.Step();
        boot.Lua.DoString("attachedAtStart = Kitbay.LuaProfiler.IsAttached Kitbay.LuaProfiler.Attach()");
        Assert.Equal(false, boot.Lua.GetGlobal("attachedAtStart"));
        Assert.Equal(1.0, boot.Lua.GetGlobal("runs"));
        Assert.True(LuaProfiler.IsAttached);
    }

    // A profiler script that fails after installing its hook has not started: its hook must not outlive it, since
    // Detach, with nothing attached, would never take it off.
    [Fact]
    public void A_profiler_script_that_fails_after_hooking_leaves_no_hook()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() end",
            ["LuaProfiler.lua"] = """
                debug.sethook(function() hooked = (hooked or 0) + 1 end, "c")
                error("profiler failed")
                """,
        });
        boot.Lua.DoString("""
            ok, err = pcall(Kitbay.LuaProfiler.Attach)
            Kitbay.LuaProfiler.Detach()
            hook = debug.gethook()
            """);
        Assert.Equal(false, boot.Lua.GetGlobal("ok"));
        Assert.Contains("LuaProfiler.lua", (string)boot.Lua.GetGlobal("err")!);
        Assert.False(LuaProfiler.IsAttached);
        Assert.Null(boot.Lua.GetGlobal("hook"));
    }

    // Nothing was attached yet while the profiler script ran, so a Detach from inside it did nothing: the profiler
    // came up attached with its hook on, though the scripts had stopped it.
    [Fact]
    public void A_detach_from_inside_the_profiler_script_leaves_it_detached()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() end",
            ["LuaProfiler.lua"] = """
                debug.sethook(function() end, "c")
                Kitbay.LuaProfiler.Detach()
                """,
        });
        boot.Lua.DoString("""
            Kitbay.LuaProfiler.Attach()
            attached = Kitbay.LuaProfiler.IsAttached
            hook = debug.gethook()
            """);
        Assert.Equal(false, boot.Lua.GetGlobal("attached"));
        Assert.Null(boot.Lua.GetGlobal("hook"));
    }

    // Scripts that strip or replace the debug library make the hook's removal fail: the error came from a chunk of
    // our own ("chunk:1: attempt to index global 'debug'") and named neither the call nor what it was doing.
    [Fact]
    public void A_detach_that_cannot_remove_the_hook_says_so_by_name()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() end",
            ["LuaProfiler.lua"] = "",
        });
        boot.Lua.DoString("""
            Kitbay.LuaProfiler.Attach()
            local kept = debug
            debug = nil
            ok, err = pcall(Kitbay.LuaProfiler.Detach)
            debug = kept
            """);
        Assert.Equal(false, boot.Lua.GetGlobal("ok"));
        Assert.StartsWith("Kitbay.LuaProfiler.Detach: the profiler's hook could not be removed (debug.sethook(nil) failed): ", (string)boot.Lua.GetGlobal("err")!);
        Assert.Contains("'debug'", (string)boot.Lua.GetGlobal("err")!);
    }

    // The hook removal a Detach from inside the profiler script leaves for the end of its start fails alike on a debug
    // library the script took away: it came out of Attach as the bare error of a chunk of our own.
    [Fact]
    public void An_attach_that_cannot_remove_the_hook_a_detach_asked_for_says_so_by_name()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() end",
            ["LuaProfiler.lua"] = """
                Kitbay.LuaProfiler.Detach()
                kept = debug
                debug = nil
                """,
        });
        boot.Lua.DoString("""
            ok, err = pcall(Kitbay.LuaProfiler.Attach)
            debug = kept
            attached = Kitbay.LuaProfiler.IsAttached
            """);
        Assert.Equal(false, boot.Lua.GetGlobal("ok"));
        Assert.StartsWith("Kitbay.LuaProfiler.Attach: the profiler's hook could not be removed (debug.sethook(nil) failed): ", (string)boot.Lua.GetGlobal("err")!);
        Assert.Contains("'debug'", (string)boot.Lua.GetGlobal("err")!);
        Assert.Equal(false, boot.Lua.GetGlobal("attached"));
    }
}
