using System;
using System.Collections.Generic;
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
