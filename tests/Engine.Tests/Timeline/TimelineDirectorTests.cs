/*
 * Plays small timelines through a director at a fixed frame rate and compares the notifications
 * that clips and mixers receive with exact lists. A test adds clips to the shared asset, spawns a
 * director on it, calls Play and then steps frames, draining the log between phases. The first
 * step after Play evaluates at the starting time without moving on, so n steps from zero reach (n
 * - 1) * 0.25 s. Hooks on the recorder let tests seek, stop, swap or play from inside a
 * notification.
 */
using System.Collections.Generic;
using System.Linq;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.TimelineTests;

// Four frames a second: every step is exactly 0.25 s, so clip edges fall where the tests say.
public class TimelineDirectorTests : RigTest
{
    /// <summary>
    /// One recorder serves as the asset of nearly all clips, so their lines land in a single log
    /// and are told apart by the clip's display name.
    /// </summary>
    private readonly RecordingClip recorder = new();
    private readonly TimelineAsset asset = new();
    private readonly TrackAsset track = new PlayableTrack { Name = "Track" };

    public TimelineDirectorTests()
        : base(frameRate: 4)
    {
        asset.Tracks.Add(track);
    }

    private List<string> Log => recorder.Log;

    /// <summary>
    /// Adds to the default track unless another is given. Clips have to be added before Play, which
    /// is when the graph is built from the asset.
    /// </summary>
    private TimelineClip Clip(string name, double start, double duration, TrackAsset? on = null)
    {
        var clip = new TimelineClip { DisplayName = name, Start = start, Duration = duration, Asset = recorder };
        (on ?? track).Clips.Add(clip);
        return clip;
    }

    private TimelineDirector Director()
    {
        var d = rig.Spawn<TimelineDirector>("Director");
        d.Asset = asset;
        return d;
    }

    /// <summary>
    /// Hands out a copy, because clearing the live list would empty the result as well. Each assert
    /// on it therefore sees only what came since the last drain.
    /// </summary>
    private List<string> Drain()
    {
        var copy = Log.ToList();
        Log.Clear();
        return copy;
    }

    [Fact]
    public void APlayRunsGraphStartClipStartFramesPauseAndGraphStopToEveryClip()
    {
        var mixed = new MixedTrack { Name = "Mixed", Recorder = recorder };
        asset.Tracks.Add(mixed);
        Clip("A", 0, 0.5);
        Clip("Never", 3, 1);
        Clip("M", 0.75, 1, mixed);
        var d = Director();

        d.Play();
        // Play alone tells every clip that the graph started, even "Never", which playback does
        // not reach. "A start" has to wait for the first step.
        Assert.Equal(new[] { "A graph start", "Never graph start", "mixer graph start", "M graph start" }, Drain());

        // The mixer runs every frame after its track's clips and sees their weights and the track's binding.
        d.SetBinding(mixed, "camera");
        rig.Step();
        Assert.Equal(new[] { "A start", "A frame at 0", "mixer frame 0 on camera" }, Drain());
        rig.Step();
        Assert.Equal(new[] { "A frame at 0.25", "mixer frame 0 on camera" }, Drain());

        // Leaving A: its pause keeps the last local time it had while active.
        d.ClearBinding(mixed);
        rig.Step();
        // The playhead is now at 0.5, which is A's end. A clip's end does not belong to it, so A
        // gets no frame at 0.5.
        Assert.Equal(new[] { "A pause playback at 0.25", "mixer frame 0" }, Drain());

        rig.Step();
        // At 0.75 M begins, with local time 0, and the mixer sees its weight go from 0 to 1.
        Assert.Equal(new[] { "M start", "M frame at 0", "mixer frame 1" }, Drain());

        d.Stop();
        Assert.Equal(new[] { "A graph stop", "Never graph stop", "M graph stop" }, Drain());
        Assert.Null(d.Graph);
        Assert.Equal(0, d.Time);
        rig.Step(3);
        Assert.Empty(Log);
    }

    [Fact]
    public void WithinAFramePausesComeBeforeStarts()
    {
        // B is listed first so that order of the list cannot pass for order of the rule.
        Clip("B", 0.5, 1);
        Clip("A", 0, 0.5);
        var d = Director();
        d.Play();
        // These two frames are at 0 and 0.25. The third lands on 0.5, where A ends and B begins,
        // so both notifications fall into one frame.
        rig.Step(2);
        Log.Clear();
        rig.Step();
        Assert.Equal(new[] { "A pause playback at 0.25", "B start", "B frame at 0" }, Drain());
    }

    [Fact]
    public void ASeekInsideAClipDoesNotRestartItAndClipsJumpedOverStaySilent()
    {
        Clip("Long", 0, 4);
        Clip("Skipped", 1, 0.5);
        Clip("Target", 2.5, 1);
        var d = Director();
        d.Play();
        rig.Step(2);
        Log.Clear();

        // Setting the time changes what reads back but notifies nobody. The next step evaluates at
        // exactly 3 without adding its own 0.25 s, so Target, which starts at 2.5, gets its frame
        // at 0.5.
        d.Time = 3;
        Assert.Equal(3, d.Time);
        Assert.Empty(Log);
        rig.Step();
        Assert.Equal(new[] { "Target start", "Long frame at 3", "Target frame at 0.5" }, Drain());
        Assert.DoesNotContain(Log, l => l.StartsWith("Skipped", System.StringComparison.Ordinal));
        Assert.Equal(3, d.Time);

        // Back to before Target: it pauses as playback leaves it; Long goes on without a new start.
        d.Time = 0.5;
        rig.Step();
        Assert.Equal(new[] { "Target pause playback at 0.5", "Long frame at 0.5" }, Drain());
    }

    [Fact]
    public void AShortClipCrossedByOneSlowFrameStillStartsAndFinishes()
    {
        Clip("Before", 0, 0.3);
        Clip("Blink", 0.3, 0.1);
        Clip("After", 0.4, 1);
        var d = Director();
        d.Play();
        rig.Step(2);
        Log.Clear();

        // The step goes from 0.25 to 0.5 and passes over all of Blink, 0.3 to 0.4. Blink still
        // gets its start, one frame at its full length of 0.1 and its pause, in its place between
        // the clip before and the clip after.
        rig.Step();
        Assert.Equal(new[]
        {
            "Before pause playback at 0.25",
            "Blink start", "Blink frame at 0.1", "Blink pause playback at 0.1",
            "After start", "After frame at 0.1",
        }, Drain());
    }

    [Fact]
    public void SeekStopAndAssetSwapFromInsideNotifications()
    {
        Clip("A", 0, 1);
        Clip("B", 0, 1);
        Clip("C", 2, 1);
        var d = Director();

        // A seek from a start reads back at once and is evaluated on the next frame.
        double? seen = null;
        recorder.OnEvent = (e, _) =>
        {
            if (e != "A start") return;
            d.Time = 2.25;
            seen = d.Time;
        };
        d.Play();
        rig.Step();
        Assert.Equal(2.25, seen);
        Assert.Equal(2.25, d.Time);
        Drain();
        rig.Step();
        // A and B pause at 0, the last local time they had, and not at the time sought. C starts
        // at 2, so the seek to 2.25 puts it at 0.25.
        Assert.Equal(new[] { "A pause playback at 0", "B pause playback at 0", "C start", "C frame at 0.25" }, Drain());

        // A stop from a start abandons the walk: nothing later in that frame, then graph stop to every clip.
        d.Stop();
        Drain();
        recorder.OnEvent = (e, _) =>
        {
            if (e == "A start") d.Stop();
        };
        d.Time = 0;
        d.Play();
        Drain();
        rig.Step();
        Assert.Equal(new[] { "A start", "A graph stop", "B graph stop", "C graph stop" }, Drain());
        rig.Step();
        Assert.Empty(Log);

        // Swapping the asset from a frame stops the old graph; the next play builds from the new one.
        var other = new TimelineAsset();
        var otherTrack = new PlayableTrack { Name = "Other" };
        other.Tracks.Add(otherTrack);
        Clip("New", 0, 1, otherTrack);
        recorder.OnEvent = (e, _) =>
        {
            if (e == "A frame at 0") d.Asset = other;
        };
        d.Play();
        rig.Step();
        // The swap happens in A's frame, so B, though started, gets no frame: the old graph stops
        // there and then for all three clips.
        Assert.Equal(new[] { "A graph start", "B graph start", "C graph start", "A start", "B start", "A frame at 0", "A graph stop", "B graph stop", "C graph stop" }, Drain());
        recorder.OnEvent = null;
        d.Play();
        rig.Step();
        Assert.Equal(new[] { "New graph start", "New start", "New frame at 0" }, Drain());
    }

    // A play begun by what a swap's stop told the clips is the later request: the swap must not set its asset
    // under that play's graph.
    [Fact]
    public void APlayBegunInsideASwapsStopKeepsItsOwnAsset()
    {
        Clip("A", 0, 4);
        var d = Director();
        // Builds an asset with one clip as long as asked, so the two assets differ in how long a
        // play of them lasts.
        TimelineAsset Single(string name, double duration)
        {
            var t = new TimelineAsset { Name = name };
            var on = new PlayableTrack { Name = name };
            t.Tracks.Add(on);
            Clip(name, 0, duration, on);
            return t;
        }
        var shortOne = Single("Short", 0.5);
        var longOne = Single("Long", 3);
        // Runs inside the Asset setter below: the swap to the short asset stops A's graph, and
        // this answers that stop with a swap and a play of its own.
        recorder.OnEvent = (e, _) =>
        {
            if (e != "A graph stop") return;
            d.Asset = longOne;
            d.Play();
        };
        d.Play();
        rig.Step();
        d.Asset = shortOne;
        recorder.OnEvent = null;
        Assert.Same(longOne, d.Asset);
        Assert.Same(longOne, d.Graph?.Asset);
        // Eight steps go well past the short asset's 0.5 s but stay inside the long one's 3 s, so
        // a director still playing is following the long asset.
        rig.Step(8);
        Assert.Equal(DirectorState.Playing, d.State);
    }

    [Fact]
    public void RootSpeedZeroHoldsTimeWithoutPausesAndPauseResumeNotify()
    {
        Clip("A", 0, 1);
        var d = Director();
        d.Play();
        rig.Step(2);
        d.RootSpeed = 0;
        Log.Clear();
        rig.Step(8);
        Assert.Equal(0.25, d.Time);
        // At speed zero the clip is still evaluated in each frame, at the same time, and is not
        // paused.
        Assert.All(Log, l => Assert.Equal("A frame at 0.25", l));
        d.RootSpeed = 1;
        Log.Clear();
        rig.Step();
        Assert.Equal(new[] { "A frame at 0.5" }, Drain());

        d.Pause();
        rig.Step(3);
        d.Resume();
        // The pause is logged by Pause and the start by Resume, with no step after it. The three
        // steps between them bring no frames and leave the playhead at 0.5.
        Assert.Equal(new[] { "A pause playback at 0.5", "A start" }, Drain());
        Assert.Equal(0.5, d.Time);
    }

    // A NaN playhead never reaches the end: the story it plays would hang, every clip evaluated at NaN.
    [Theory]
    [InlineData(double.NaN, false)]
    [InlineData(double.PositiveInfinity, false)]
    [InlineData(double.NaN, true)]
    [InlineData(double.NegativeInfinity, true)]
    public void A_playhead_or_root_speed_that_is_not_a_finite_number_is_refused_and_the_play_ends_in_time(double bad, bool speed)
    {
        // The clip makes the timeline 1 s long and two steps put the playhead at 0.25. After the
        // refused value, three more steps reach the end, so four are enough for the graph to be
        // gone.
        Clip("A", 0, 1);
        var d = Director();
        d.Play();
        rig.Step(2);
        Assert.Throws<System.ArgumentOutOfRangeException>(() =>
        {
            if (speed) d.RootSpeed = bad;
            else d.Time = bad;
        });
        // A refused value leaves both settings as they were, whichever of the two was being set.
        Assert.Equal(0.25, d.Time);
        Assert.Equal(1, d.RootSpeed);
        rig.Step(4);
        Assert.Null(d.Graph);
        Assert.Contains("A graph stop", Log);
    }

    // The playing graph's own speed is open too: an endless one took a looping play's playhead to NaN (the rest of
    // an endless step within one loop), and it stayed there whatever speed came after.
    [Fact]
    public void An_endless_speed_set_on_the_graph_is_refused_and_a_looping_play_goes_on()
    {
        Clip("A", 0, 1);
        var d = Director();
        d.WrapMode = DirectorWrapMode.Loop;
        d.Play();
        rig.Step(2);
        // Set on the graph itself and not through the director, so the check has to hold on this
        // way in as well.
        Assert.Throws<System.ArgumentOutOfRangeException>(() => d.Graph!.RootSpeed = double.PositiveInfinity);
        rig.Step(2);
        d.RootSpeed = 1;
        rig.Step(3);
        // Also catches NaN, which .NET orders below every other number, so it fails the lower
        // bound.
        Assert.InRange(d.Time, 0.0, 1.0);
    }

    // A finite speed past a float's range made the frame's step endless all the same: the looping playhead went to
    // NaN for good, as with an endless speed.
    [Fact]
    public void A_speed_past_a_floats_range_keeps_a_looping_play_within_its_loop()
    {
        Clip("A", 0, 1);
        var d = Director();
        d.WrapMode = DirectorWrapMode.Loop;
        d.Play();
        rig.Step(2);
        // Finite as a double, so it is not refused like infinity, but far above the largest float,
        // about 3.4e38. A quarter-second step at this speed is 2.5e49 s, which a float can only
        // hold as infinity.
        d.RootSpeed = 1e50;
        rig.Step(2);
        Assert.InRange(d.Time, 0.0, 1.0);
        d.RootSpeed = 1;
        rig.Step(3);
        Assert.InRange(d.Time, 0.0, 1.0);
    }

    [Theory]
    [InlineData(DirectorWrapMode.None)]
    [InlineData(DirectorWrapMode.Hold)]
    [InlineData(DirectorWrapMode.Loop)]
    public void TheEndOfTheTimeline(DirectorWrapMode mode)
    {
        Clip("First", 0, 0.5);
        Clip("Last", 0.5, 0.5);
        var d = Director();
        d.WrapMode = mode;
        d.Play();
        // Four steps leave the playhead at 0.75, so the one after the clear is the step that
        // arrives at the end, 1.0.
        rig.Step(4);
        Log.Clear();
        rig.Step();
        var log = Drain();
        switch (mode)
        {
            case DirectorWrapMode.None:
                // The last clip is evaluated at the very end, local 0.5, before it pauses and the
                // graph stops.
                Assert.Equal(new[] { "Last frame at 0.5", "Last pause playback at 0.5", "First graph stop", "Last graph stop" }, log);
                Assert.Null(d.Graph);
                break;
            case DirectorWrapMode.Hold:
                // Holding gives the same last frame but no pause and no stop, and the playhead
                // stays at 1.
                Assert.Equal(new[] { "Last frame at 0.5" }, log);
                Assert.Equal(1, d.Time);
                break;
            default:
                // The end wraps to 0 and is not evaluated itself, so Last pauses with the local
                // time of the frame before, 0.25, and First starts anew.
                Assert.Equal(new[] { "Last pause playback at 0.25", "First start", "First frame at 0" }, log);
                Assert.Equal(0, d.Time);
                break;
        }
    }

    [Fact]
    public void PlayWithoutAnAssetPlaysNothingAndAnEvaluateIsNotPlayback()
    {
        Clip("A", 1, 1);
        // Spawned directly and not through Director(), which would already set the asset.
        var d = rig.Spawn<TimelineDirector>();
        d.Play();
        rig.Step(3);
        Assert.Null(d.Graph);

        d.Asset = asset;
        // A time set before Play is where the play begins: at 1.5 clip A, which starts at 1, is
        // active with local time 0.5.
        d.Time = 1.5;
        d.Play();
        rig.Step();
        Drain();
        d.Time = 0.25;
        d.Evaluate();
        // Evaluate takes effect within the call, without a step. A is left at its last local time,
        // and the pause is marked as an evaluation and not as playback.
        Assert.Equal(new[] { "A pause evaluate at 0.5" }, Drain());
    }

    [Fact]
    public void EachPlayBuildsANewGraphWithTheMixerMadeBeforeItsClips()
    {
        var order = new List<string>();
        var ordered = new OrderTrack(order) { Name = "Ordered" };
        ordered.Clips.Add(new TimelineClip { DisplayName = "one", Duration = 1, Asset = new OrderClip(order) });
        ordered.Clips.Add(new TimelineClip { DisplayName = "two", Start = 1, Duration = 1, Asset = new OrderClip(order) });
        asset.Tracks.Add(ordered);
        var d = Director();
        d.Play();
        var first = d.Graph;
        d.Stop();
        d.Play();
        Assert.NotSame(first, d.Graph);
        // A stopped graph stays invalid and is not used again, so a reference kept across Stop
        // must not be taken for the current graph.
        Assert.False(first!.IsValid);
        Assert.Equal(new[] { "mixer", "one", "two", "mixer", "one", "two" }, order);
        // The default track contributes no mixer, so index 0 is the ordered track's, with one
        // input for each of its two clips.
        Assert.Equal(2, d.Graph!.Mixers[0].Inputs.Count);
    }

    [Fact]
    public void AClipThatSeeksBackFromItsFrameHoldsASectionWithoutRestarting()
    {
        Clip("Section", 1, 1);
        Clip("Later", 2, 1);
        var d = Director();
        recorder.OnEvent = (e, p) =>
        {
            // Local 0.75 is 1.75 on the timeline, the last frame before the section's end at 2.
            // The seek makes the next frame evaluate at 1, so the playhead goes round 1, 1.25, 1.5
            // and 1.75, and no evaluation falls outside the clip.
            if (e.StartsWith("Section frame", System.StringComparison.Ordinal) && p.Time >= 0.75) d.Time = 1;
        };
        d.Play();
        rig.Step(20);
        Assert.Equal(1, Log.Count(l => l == "Section start"));
        Assert.DoesNotContain("Later start", Log);
        Assert.DoesNotContain(Log, l => l.StartsWith("Section pause", System.StringComparison.Ordinal));

        recorder.OnEvent = null;
        Log.Clear();
        // The twentieth step was a frame at 1.75 that sought back to 1. With the hook gone the
        // next five are at 1, 1.25, 1.5, 1.75 and 2, and the fifth leaves Section and starts
        // Later.
        rig.Step(5);
        Assert.Contains("Section pause playback at 0.75", Log);
        Assert.Contains("Later start", Log);
    }

    /// <summary>
    /// Writes to a list when its mixer is created, as OrderClip does for behaviours. The shared
    /// list shows the order in which the graph is built, which the recorder, logging only
    /// notifications, cannot.
    /// </summary>
    private sealed class OrderTrack : TrackAsset
    {
        private readonly List<string> order;

        public OrderTrack(List<string> order) => this.order = order;

        public override PlayableBehaviour? CreateMixer(TimelineGraph graph)
        {
            order.Add("mixer");
            return new PlayableBehaviour();
        }
    }

    private sealed class OrderClip : PlayableAsset
    {
        private readonly List<string> order;

        public OrderClip(List<string> order) => this.order = order;

        public override PlayableBehaviour CreateBehaviour(TimelineGraph graph, TimelineClip clip)
        {
            order.Add(clip.DisplayName);
            return new PlayableBehaviour();
        }
    }

    /// <summary>Sends the playhead back to its clip's start instead of any step that would cross the clip's end.</summary>
    private sealed class HoldClip : PlayableAsset
    {
        public override PlayableBehaviour CreateBehaviour(TimelineGraph graph, TimelineClip clip) => new Hold();

        private sealed class Hold : PlayableBehaviour
        {
            /// <summary>
            /// Runs before the playhead moves, so d.Time is still the previous frame's time and
            /// DeltaTime the step about to be taken. With a clip from 0 to 1, the frame at 0.75 is
            /// followed by 0.75 + 0.25 &gt;= 1, and the seek to 0 replaces that step.
            /// </summary>
            public override void PrepareFrame(Playable playable, FrameData info)
            {
                var d = playable.Graph.Director;
                if (d.Time + info.DeltaTime >= playable.Clip!.End) d.Time = playable.Clip.Start;
            }
        }
    }

    [Fact]
    public void ASeekFromPrepareFrameIsTakenInsteadOfTheStep()
    {
        track.Clips.Add(new TimelineClip { DisplayName = "Hold", Start = 0, Duration = 1, Asset = new HoldClip() });
        // Covers the same span as the holding clip, which logs nothing itself, so a restart or a
        // pause caused by the seek would show up here.
        Clip("Inside", 0, 1);
        Clip("After", 1, 1);
        var d = Director();
        d.Play();
        rig.Step(12);
        // Twelve steps would reach 2.75 without the hold. With it the frames repeat 0, 0.25, 0.5
        // and 0.75, and the end at 1 is never evaluated.
        Assert.InRange(d.Time, 0.0, 0.75);
        Assert.DoesNotContain("After start", Log);
        Assert.DoesNotContain(Log, e => e.StartsWith("Inside pause", System.StringComparison.Ordinal));
        Assert.Equal(1, Log.Count(e => e == "Inside start"));
    }
}
