using System;
using System.Collections.Generic;
using System.Linq;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Net;

public sealed class TimerTests
{
    [Fact]
    public void CallsRunOnceAfterTheirDelayAndAThrowingOneDoesNotRepeat()
    {
        using var rig = EngineRig.Boot();
        var timer = rig.Spawn<Vortan.Timer>();
        var ran = new List<string>();
        Assert.Equal(1, timer.delayCall(() => ran.Add("a"), 0.5f));
        var cancelled = timer.delayCall(() => ran.Add("cancelled"), 0.1f);
        timer.delayCall(() => throw new InvalidOperationException("boom"), 0.1f);
        timer.delayCall(() => timer.delayCall(() => ran.Add("nested"), 0f), 0.2f);
        timer.removeDelayCall(cancelled);
        timer.removeDelayCall(99);

        rig.StepSeconds(0.4);
        Assert.Equal(new[] { "nested" }, ran); // added by a running action, due a frame later
        Assert.Single(rig.Errors, e => e.Contains("boom", StringComparison.Ordinal));
        rig.StepSeconds(0.3);
        Assert.Equal(new[] { "nested", "a" }, ran);
        Assert.Single(rig.Errors, e => e.Contains("boom", StringComparison.Ordinal));

        timer.clear();
        Assert.Equal(6, timer.delayCall(() => ran.Add("late"), 0f));

        // A delay that can never fall due is refused and takes no handle.
        Assert.Throws<ArgumentOutOfRangeException>(() => timer.delayCall(() => ran.Add("never"), float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => timer.delayCall(() => ran.Add("never"), float.PositiveInfinity));
        Assert.Equal(7, timer.delayCall(() => ran.Add("later"), 0f));
    }

    // A script's call that raises costs only itself: the calls due with it still run in that frame, a flush run
    // from another call is not cut short by it, and its error is said as the script's, naming the timer.
    [Fact]
    public void A_script_call_that_raises_leaves_the_others_due_with_it_and_the_flush_that_ran_it_whole()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var rig = boot.Rig;
        boot.Lua.SetGlobal("timer", rig.Spawn<Vortan.Timer>("Timers"));
        boot.Lua.DoString(@"
            ran = {}
            timer:delayCall(function() error('the call broke') end, 0.1)
            timer:delayCall(function() ran[#ran + 1] = 'b' end, 0.1)
            timer:delayCall(function() ran[#ran + 1] = 'flush'; timer:updateDelayCall(); ran[#ran + 1] = 'flushed' end, 0.3)
            timer:delayCall(function() return nothing.here end, 0.3)
            timer:delayCall(function() ran[#ran + 1] = 'c' end, 0.3)");
        rig.StepSeconds(0.15);
        Assert.Equal("b", boot.Lua.DoString("return table.concat(ran, ' ')")[0]);
        rig.StepSeconds(0.3);
        Assert.Equal("b flush c flushed", boot.Lua.DoString("return table.concat(ran, ' ')")[0]);
        Assert.Equal(2, rig.Errors.Count);
        Assert.Contains("the call broke", rig.Errors[0], StringComparison.Ordinal);
        Assert.Contains("nothing", rig.Errors[1], StringComparison.Ordinal);
        Assert.All(rig.Errors, e => Assert.StartsWith("Timer Timers: the delayed call ", e, StringComparison.Ordinal));
        Assert.All(rig.Logs.Where(m => m.Kind == Engine.LogKind.Error), m => Assert.Contains("traceback", m.Trace, StringComparison.Ordinal));
    }

    // An action may run the timer's scan itself (a flush before a scene change); the outer scan still runs the rest.
    [Fact]
    public void AnActionThatRunsTheScanItselfLeavesTheOuterScanWhole()
    {
        using var rig = EngineRig.Boot();
        var timer = rig.Spawn<Vortan.Timer>();
        var ran = new List<string>();
        timer.delayCall(() => { ran.Add("flush"); timer.updateDelayCall(); }, 0.1f);
        timer.delayCall(() => ran.Add("b"), 0.1f);
        timer.delayCall(() => ran.Add("c"), 0.1f);

        rig.StepSeconds(0.3);
        Assert.Empty(rig.Errors);
        Assert.Equal(new[] { "flush", "b", "c" }, ran);
        rig.StepSeconds(0.3);
        Assert.Equal(3, ran.Count);
    }

    // A second component takes over the static face; destroying one hands it back to the newest still alive,
    // and a destroyed one is never left behind it.
    [Fact]
    public void TheStaticFacesNameTheNewestLiveComponent()
    {
        using var rig = EngineRig.Boot();
        var first = rig.Spawn<Vortan.Borea>("Game");
        var second = rig.Spawn<Vortan.Borea>("Extra");
        Assert.Same(second, Vortan.Borea.inst);
        Engine.EngineObject.DestroyImmediate(second.SceneObject);
        Assert.Same(first, Vortan.Borea.inst);
        Assert.NotNull(Vortan.Borea.net);

        var timer = rig.Spawn<Vortan.Timer>("Timers");
        var other = rig.Spawn<Vortan.Timer>("Other");
        Engine.EngineObject.DestroyImmediate(timer.SceneObject);
        Assert.Same(other, Vortan.Timer.inst);
        Engine.EngineObject.DestroyImmediate(other.SceneObject);
        Assert.Null(Vortan.Timer.inst);

        // A call handed to a destroyed timer would be given a handle and never run, and so would one handed to a
        // timer going at the end of the frame, by itself, its object or a parent.
        Assert.Throws<ObjectDisposedException>(() => other.delayCall(() => { }, 0f));
        var parent = new Engine.SceneObject("Parent");
        var timers = new[] { rig.Spawn<Vortan.Timer>("Self"), rig.Spawn<Vortan.Timer>("Object"), rig.Spawn<Vortan.Timer>("Child") };
        timers[2].Transform.SetParent(parent.Transform, false);
        Engine.EngineObject.Destroy(timers[0]);
        Engine.EngineObject.Destroy(timers[1].SceneObject);
        Engine.EngineObject.Destroy(parent);
        foreach (var going in timers) Assert.Throws<ObjectDisposedException>(() => going.delayCall(() => { }, 0f));
    }
}
