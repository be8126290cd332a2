using System;
using System.Linq;
using System.Threading.Tasks;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Timing;

public class TimeTests : RigTest
{
    [Fact]
    public void FrameTimesComeFromTheClockAndHoldWithinAFrame()
    {
        rig.Step();
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(1f / 60f, Time.DeltaTime, 5);
        rig.Clock.Advance(0.1);
        Assert.Equal(1f / 60f, Time.DeltaTime, 5);
        Assert.Equal(1f / 60f, Time.RealtimeSinceStartup, 5);
        rig.Host.Step();
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Assert.Equal(0.1f + 1f / 60f, Time.GameTime, 5);
    }

    [Fact]
    public void ScaleAffectsScaledTimeOnlyAndStallsAreCapped()
    {
        Time.TimeScale = 2f;
        rig.Step();
        Assert.Equal(2f / 60f, Time.DeltaTime, 5);
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime, 5);
        Time.TimeScale = 1f;
        rig.Clock.Advance(5);
        rig.Host.Step();
        Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime, 5);
        Assert.Equal(5f, Time.UnscaledDeltaTime, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
    }

    // An endless scale made the game time endless for the rest of the run (every later wait on it over at once) and
    // the smoothed frame time NaN for good, which the cameras that ease by it carried into their pose.
    [Fact]
    public void AnEndlessScaleIsRefusedAndTheGameClockGoesOn()
    {
        rig.Step();
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = float.PositiveInfinity);
        rig.Step(2);
        Time.TimeScale = 1f;
        rig.Step(30);
        Assert.Equal(33f / 60f, Time.GameTime, 3);
        Assert.Equal(1f / 60f, Time.SmoothDeltaTime, 4);
    }

    // An endless fixed step (a script's math.huge, or a number past a float's range) was taken: no fixed step fitted
    // into the game time again, and every fixed update stopped without a word.
    [Fact]
    public void AnEndlessFixedStepIsRefusedAndFixedStepsGoOn()
    {
        rig.Step();
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = float.PositiveInfinity);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = -1f);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        rig.Step(30);
        Assert.Equal(0.5f, Time.FixedTime, 3);
    }

    // The longest step is a script's setting too: NaN made every frame's step NaN, and with no cap a stall at a huge
    // scale made it endless, either way leaving the game time or the smoothed frame time NaN for the rest of the run.
    [Fact]
    public void TheLongestStepTakesNoNaNAndAFrameStepStaysFinite()
    {
        rig.Step();
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.MaximumDeltaTime = float.NaN);
        rig.Step(2);
        Assert.Equal(3f / 60f, Time.GameTime, 4);

        Time.MaximumDeltaTime = float.PositiveInfinity;
        Time.TimeScale = float.MaxValue;
        rig.Clock.Advance(5);
        rig.Host.Step();
        Assert.True(float.IsFinite(Time.DeltaTime));
        Time.TimeScale = 1f;
        rig.Step(3);
        Assert.True(float.IsFinite(Time.SmoothDeltaTime));
        Assert.Equal(1f / 60f, Time.DeltaTime, 5);
    }
}

public class LogTests : RigTest
{
    [Fact]
    public void EveryThreadsMessagesReachTheCallbackWithKinds()
    {
        Parallel.For(0, 400, i =>
        {
            if (i % 2 == 0) Log.Info("info " + i);
            else Log.Warning("warning " + i);
        });
        Log.Error("bad");
        Log.Exception(new InvalidOperationException("worse"));
        var logs = rig.Logs;
        Assert.Equal(402, logs.Count);
        Assert.Equal(200, logs.Count(l => l.Kind == LogKind.Warning));
        Assert.Contains(logs, l => l.Kind == LogKind.Error && l.Text == "bad" && l.Trace.Length > 0);
        Assert.Contains(logs, l => l.Kind == LogKind.Exception && l.Text.Contains("worse", StringComparison.Ordinal));
    }
}
