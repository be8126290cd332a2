using System;
using System.Collections.Generic;
using Engine;
using Orvella.Tests.Rig;
using Vortan;
using Xunit;
using static Orvella.Client.Tests.Net.Entity.EntityBytes;

namespace Orvella.Client.Tests.Net.Entity;

/// <summary>The logic clock and what an entrusted entity sends for each logic frame that passed.</summary>
public sealed class UploadTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly Frames clock;
    private readonly List<(uint Stamp, int Mask, float X)> sent = new();
    private float now = 10f;

    public UploadTests() => clock = rig.Spawn<Frames>("Clock");

    public void Dispose() => rig.Dispose();

    private void At(float seconds)
    {
        now = seconds;
        clock.Advance(now);
    }

    private void Anchor(uint stamp)
    {
        clock.syncClock(stamp);
        FrameTime.syncClockTime = now; // the anchor's unscaled time, as the frame driver would have read it
    }

    [Fact]
    public void TheClockCountsWholeLogicFramesInSinglePrecision()
    {
        At(10f);
        Anchor(100);
        At(10.5f);
        Assert.Equal((0.5f, 114U), (FrameTime.time, FrameTime.timeStamp));
        At(11f);
        Assert.Equal(129U, FrameTime.timeStamp);
        Assert.Equal(1.0f, FrameTime.getTimeByTimeStamp(130));
        Assert.Equal(0f, FrameTime.getTimeByTimeStamp(100));

        clock.syncClock(90);
        clock.syncClock(129);
        Assert.Equal(100U, FrameTime.syncClockTimeStamp);
        clock.syncClock(140);
        Assert.Equal(140U, FrameTime.syncClockTimeStamp);
        clock.resetSyncClock();
        clock.syncClock(5);
        Assert.Equal((true, 5U), (clock.isSyncClock, FrameTime.syncClockTimeStamp));
    }

    // Entering a space and a clock message can be handled in one frame, before the clock has advanced: an older
    // stamp arriving second used to move the anchor back, and the clock ran on from a frame the server had passed.
    [Fact]
    public void AnOlderStampHandledInTheSameFrameDoesNotSetTheClockBack()
    {
        At(10f);
        Anchor(1000);
        clock.syncClock(990);
        At(10.5f);
        Assert.Equal(1014U, FrameTime.timeStamp);

        Anchor(1040);
        clock.syncClock(1020);
        clock.syncClock(1040);
        Assert.Equal(1040U, FrameTime.syncClockTimeStamp);
        At(11f);
        Assert.Equal(1054U, FrameTime.timeStamp);
    }

    private Vortan.Entity Entrusted(Func<EntityState?> sampler)
    {
        var e = new Vortan.Entity { id = 4, hasBeEntrusted = true, entityStateSync = sampler };
        e.initState(State(1));
        e.onStateSynToServer += (mask, _, s) => sent.Add((s!.timeStamp, mask, s.position.x));
        return e;
    }

    [Fact]
    public void EachPassedLogicFrameIsInterpolatedAndSentOnce()
    {
        At(10f);
        Anchor(90);
        var x = 0f;
        var e = Entrusted(() => new EntityState { position = new Vector3(x, 0, 0) });
        At(10f + 3 * FrameTime.fixedDeltaTime + 0.001f);
        e.lateUpdate(); // the clock was at zero when the state came: nothing yet
        At(10f + 7 * FrameTime.fixedDeltaTime + 0.001f);
        e.lateUpdate(); // records the stamp
        Assert.Equal(97U, e.lastTimeStamp);
        Assert.Empty(sent);

        x = 3f;
        At(10f + 10 * FrameTime.fixedDeltaTime + 0.001f);
        e.lateUpdate();
        Assert.Equal(new uint[] { 98, 99, 100 }, sent.ConvertAll(s => s.Stamp));
        Assert.All(sent, s => Assert.Equal(2, s.Mask));
        Assert.True(sent[0].X > 0 && sent[0].X < sent[1].X && sent[1].X < sent[2].X && sent[2].X <= 3f, string.Join(",", sent));
        Assert.Equal(100U, e.lastTimeStamp);

        // Still: the next sampling catches up with the last interpolated stamp, then nothing more goes out.
        At(10f + 11 * FrameTime.fixedDeltaTime + 0.001f);
        e.lateUpdate();
        Assert.InRange(sent.Count, 3, 4);
        sent.Clear();
        for (var i = 12; i < 20; i++)
        {
            At(10f + i * FrameTime.fixedDeltaTime + 0.001f);
            e.lateUpdate();
        }

        Assert.Empty(sent);
    }

    [Fact]
    public void ASampledListenerThatRaisesFailsItsFrameButWhatMovedStillGoesOut()
    {
        At(10f);
        Anchor(90);
        var x = 0f;
        var e = Entrusted(() => new EntityState { position = new Vector3(x, 0, 0) });
        e.onEntityStateSynced += () => throw new InvalidOperationException("sampled listener broke");
        for (var i = 3; i <= 10; i++)
        {
            x = i;
            At(10f + i * FrameTime.fixedDeltaTime + 0.001f);
            Assert.Throws<InvalidOperationException>(e.lateUpdate);
        }

        Assert.NotEmpty(sent);
        Assert.Equal(100U, sent[^1].Stamp);
    }

    [Fact]
    public void NothingIsSentWithoutEntrustingASamplerOrAState()
    {
        At(10f);
        Anchor(1);
        var e = Entrusted(() => new EntityState { position = new Vector3(5, 0, 0) });
        e.hasBeEntrusted = false;
        var silent = new Vortan.Entity { id = 5, hasBeEntrusted = true };
        silent.initState(State(1));
        var stateless = new Vortan.Entity { id = 6, hasBeEntrusted = true, entityStateSync = () => new EntityState() };
        for (var i = 1; i < 10; i++)
        {
            At(10f + i * 0.1f);
            e.lateUpdate();
            silent.lateUpdate();
            stateless.lateUpdate();
        }

        Assert.Empty(sent);
        Assert.Equal(0f, e.position.x);
    }

    [Fact]
    public void AStoppedClockOrAFarAnchorStaysBoundedAndFinite()
    {
        At(10f);
        Anchor(10);
        var x = 0f;
        var e = Entrusted(() => new EntityState { position = new Vector3(x += 1, 0, 0) });
        At(10.2f);
        e.lateUpdate();
        At(10.4f);
        e.lateUpdate();
        e.lateUpdate(); // same clock time twice: no NaN
        Assert.All(sent, s => Assert.True(float.IsFinite(s.X)));

        clock.syncClock(3_000_000_000);
        FrameTime.syncClockTime = now;
        At(10.5f);
        sent.Clear();
        e.lateUpdate();
        Assert.InRange(sent.Count, 1, 5);
        Assert.All(sent, s => Assert.True(s.Stamp >= 3_000_000_000));
    }

    // A listener that starts the entity over from a full state (initState) clears the history the upload
    // interpolates from; the stamps still left in that step used to fail on the missing history.
    [Fact]
    public void AListenerThatResetsTheStateEndsTheStepAndTheNextSamplingsStartOver()
    {
        At(10f);
        Anchor(90);
        var x = 0f;
        var e = Entrusted(() => new EntityState { position = new Vector3(x, 0, 0) });
        var resets = 0;
        e.onStateSynToServer += (_, _, _) =>
        {
            if (resets++ == 0)
            {
                e.initState(State(1));
            }
        };
        for (var i = 3; i <= 6; i++)
        {
            At(10f + i * FrameTime.fixedDeltaTime + 0.001f);
            e.lateUpdate();
        }

        x = 3f;
        At(10f + 10 * FrameTime.fixedDeltaTime + 0.001f);
        e.lateUpdate();
        Assert.Single(sent);
        Assert.Null(e.lastState);

        // The next samplings interpolate again from the fresh state.
        for (var i = 11; i <= 14; i++)
        {
            x = i;
            At(10f + i * FrameTime.fixedDeltaTime + 0.001f);
            e.lateUpdate();
        }

        Assert.True(sent.Count > 1, string.Join(",", sent));
        Assert.Equal(104U, sent[^1].Stamp);
    }

    // Trust taken away and given back, or a sampler that samples nothing while a menu is open, leaves the last
    // sampling far behind: the step after it sent a made-up state for every logic frame of the gap in one frame,
    // eighteen thousand for ten minutes. It catches up one second at most.
    [Fact]
    public void ALongGapBetweenSamplingsSendsAtMostASecondOfLogicFrames()
    {
        At(10f);
        Anchor(90);
        var x = 0f;
        var sampling = true;
        var e = Entrusted(() => sampling ? new EntityState { position = new Vector3(x, 0, 0) } : null);
        for (var i = 3; i <= 10; i++)
        {
            x = i;
            At(10f + i * FrameTime.fixedDeltaTime + 0.001f);
            e.lateUpdate();
        }

        Assert.NotEmpty(sent);
        sampling = false;
        At(610f);
        e.lateUpdate();
        e.hasBeEntrusted = false;
        At(620f);
        e.lateUpdate();
        e.hasBeEntrusted = true;
        sampling = true;
        sent.Clear();
        x = 1000f;
        At(630f);
        e.lateUpdate();
        Assert.InRange(sent.Count, 1, FrameTime.frameRate);
        Assert.Equal(FrameTime.timeStamp, sent[^1].Stamp);
        Assert.Equal(1000f, sent[^1].X);
        Assert.Equal(FrameTime.timeStamp, e.lastTimeStamp);
    }
}
