/*
 * Exercises TimelineWrap through timelines built in memory: a test assembles tracks and clips,
 * hands the asset to Init, steps the rig and reads back the director, the lookups or the logged
 * messages. The wraps share one director on a static holder, so several tests set up a second wrap
 * to see what it does to the first. Log text is gathered through a static sink for the length of
 * one test. Clip starts and finishes are counted in static fields of a nested behaviour, which a
 * starting graph sets back to zero.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.Animation;
using Orvella.Tests.Rig;
using Orvella_Event.Timeline;
using Orvella_Event.Timeline.Flow;
using Xunit;

namespace Orvella.Client.Tests.Story;

public class TimelineWrapTests : RigTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the list starts empty and holds one test's
    /// messages only.
    /// </summary>
    private readonly List<string> errors = new();

    /// <summary>
    /// Keeps what follows the first run of three spaces, so tests compare the bare message without
    /// the prefix before it. A message must contain that run for the cut to fall in the right
    /// place.
    /// </summary>
    public TimelineWrapTests() => Kitbay.PlatformLog.Sink = (_, text) => errors.Add(text[(text.IndexOf("   ", StringComparison.Ordinal) + 3)..]);

    public override void Dispose()
    {
        // The sink is static and would outlive this instance, so it is let go before the base
        // tears down the rig.
        Kitbay.PlatformLog.Sink = null;
        base.Dispose();
    }

    private static TimelineAsset Asset(params TrackAsset[] tracks)
    {
        var asset = new TimelineAsset();
        asset.Tracks.AddRange(tracks);
        return asset;
    }

    // A timeline started in the frame a script destroyed the shared holder took the holder's director and went
    // with it at the end of the frame.
    [Fact]
    public void ATimelineStartedAsTheHolderGoesGetsADirectorThatStays()
    {
        new TimelineWrap().Init("First", Asset(), false);
        // Destroy takes effect at the frame's end, so the holder still stands when the second Init
        // runs, and only the Step below removes it.
        EngineObject.Destroy(TimelineWrap.timelineHolder);
        var wrap = new TimelineWrap();
        wrap.Init("Second", Asset(), false);
        rig.Step();
        Assert.True(wrap.Director, "a live director");
        Assert.Same(wrap.Director!.SceneObject, TimelineWrap.timelineHolder);
    }

    [Fact]
    public void LookupsGoByTrackAndClipNameAndMissesSayWhatWasMissing()
    {
        var outputs = new OutputFlowTrack { Name = "Out" };
        var first = new OutputFlow { outputIndex = 1 };
        outputs.Clips.Add(new TimelineClip { DisplayName = "leave", Asset = first });
        // Shares its name with the clip before it but starts later, so the lookup below shows that
        // the first of two equal names is returned.
        outputs.Clips.Add(new TimelineClip { DisplayName = "leave", Start = 2, Asset = new OutputFlow { outputIndex = 2 } });
        var wrap = new TimelineWrap();
        wrap.Init("Lookups", Asset(outputs, new LoopFlowTrack { Name = "Empty" }), true);

        Assert.Same(first, wrap.GetClip<OutputFlow>("Out", "leave"));
        Assert.Equal(2, wrap.GetSortedClips("Out")!.Count);
        Assert.Empty(wrap.GetSortedClips("Empty")!);
        // A clip found by name but holding another asset type gives null and logs nothing, as the
        // empty error list below confirms.
        Assert.Null(wrap.GetClip<LoopFlow>("Out", "leave"));
        Assert.Empty(errors);

        // The track exists but has no clips: GetClip reports the track itself as not found, while
        // GetSortedClips above gave an empty list for it without a message.
        Assert.Null(wrap.GetClip<OutputFlow>("Empty", "x"));
        Assert.Null(wrap.GetClip<OutputFlow>("Out", "stay"));
        Assert.Null(wrap.GetSortedClips("Nowhere"));
        Assert.Equal(new[] { "GetClip not found trackName: Empty", "GetClip trackName: Outnot found clipName: stay", "GetClipList not found trackName: Nowhere" }, errors);
        Assert.Equal(default, wrap.GetTrack("Nowhere"));
        // A name left none is missed as any other, not refused by the maps underneath.
        errors.Clear();
        wrap.SetBinding(null, new SceneObject("Unbound"));
        Assert.Null(wrap.GetBinding(null));
        Assert.Equal(default, wrap.GetTrack(null));
        Assert.Null(wrap.GetClip<OutputFlow>(null, "leave"));
        Assert.Null(wrap.GetClip<OutputFlow>("Out", null));
        Assert.Null(wrap.GetSortedClips(null));
        // Six calls with a null name leave three messages: SetBinding, GetBinding and GetTrack
        // miss silently, and a null name prints as nothing.
        Assert.Equal(new[] { "GetClip not found trackName: ", "GetClip trackName: Outnot found clipName: ", "GetClipList not found trackName: " }, errors);
        Assert.Equal("Out", wrap.GetTrack("Out").streamName);

        // One director for every wrap, on a holder kept across scenes; a stopped wrap leaves it without an asset.
        var again = new TimelineWrap();
        again.Init("Again", Asset(new OutputFlowTrack { Name = "Out" }), false);
        Assert.Same(wrap.Director, again.Director);
        again.Play();
        again.Stop();
        Assert.Equal(TimelinePlayState.Stopped, again.PlayState);
        Assert.Null(again.Director!.Asset);
        // Track names must be unique within an asset even when the track types differ.
        Assert.Throws<InvalidOperationException>(() => new TimelineWrap().Init("Twice", Asset(new OutputFlowTrack { Name = "A" }, new LoopFlowTrack { Name = "A" }), false));
    }

    [Fact]
    public void AnimatorsFollowThePlayStateAndALogicPauseHoldsTimeWithNoClipFinishing()
    {
        var say = new PlayableTrack { Name = "Say" };
        say.Clips.Add(new TimelineClip { DisplayName = "line", Duration = 2, Asset = new CountingClip() });
        var body = new AnimationTrack { Name = "Body" };
        body.Clips.Add(new TimelineClip { DisplayName = "pose", Duration = 2 });
        var wrap = new TimelineWrap();
        wrap.Init("Counting", Asset(say, body), true);
        var actor = new SceneObject("Actor");
        var animator = actor.AddComponent<Animator>();
        // Belongs to no track, so it can follow the play state only through PushAsyncAnimatorList.
        var extra = new SceneObject("Extra").AddComponent<Animator>();

        // Bound while paused: held still until the play, then switched with it.
        wrap.SetBinding("Body", actor);
        wrap.PushAsyncAnimatorList(extra.SceneObject);
        Assert.False(animator.Enabled);
        wrap.Play();
        Assert.True(animator.Enabled && extra.Enabled);
        rig.Step(10);
        // Ten frames end well inside the two-second clip, so it has started once and not finished.
        Assert.Equal((1, 0), (CountingBehaviour.Starts, CountingBehaviour.Finishes));

        wrap.PauseTimeline();
        var held = wrap.Director!.Time;
        rig.Step(10);
        Assert.Equal(held, wrap.Director.Time);
        wrap.ResumeTimeline();
        rig.Step(5);
        Assert.True(wrap.Director.Time > held);
        // Starts is still 1, so resuming carried the clip on rather than entering it again.
        Assert.Equal((1, 0, TimelinePlayState.Playing), (CountingBehaviour.Starts, CountingBehaviour.Finishes, wrap.PlayState));

        // Destroyed at once rather than at the frame's end, so the actor is already dead when the
        // animators are switched and must be gone from the list afterwards.
        EngineObject.DestroyImmediate(actor);
        wrap.EnabledAllAnimator(false);
        Assert.Equal(new[] { extra.SceneObject }, wrap.animatorList);
        Assert.False(extra.Enabled);

        // The stop reaches the clip once; a play after it has no asset to play.
        wrap.Stop();
        Assert.Equal(1, CountingBehaviour.Finishes);
        wrap.Play();
        Assert.Null(wrap.Director.Graph);
    }

    // The timeline before hears its stop while the next one takes the director; a story ended from there stops
    // its own wrap, and the next timeline was left with no asset: its play did nothing and its story waited.
    [Fact]
    public void ATimelineTakingTheDirectorPlaysWhenTheOneBeforeLetsGoAsItStops()
    {
        // Builds a new asset on each call, so the identity check below can tell the second
        // timeline's asset from the first's.
        TimelineAsset OneLine()
        {
            var say = new PlayableTrack { Name = "Say" };
            say.Clips.Add(new TimelineClip { DisplayName = "line", Duration = 2, Asset = new CountingClip() });
            return Asset(say);
        }
        var before = new TimelineWrap();
        before.Init("Before", OneLine(), false);
        before.Play();
        // The clip has to be running before the takeover, or there would be no finish to set off
        // the callback.
        rig.Step(3);
        // Runs inside next.Init below: taking the director stops this graph, its clip finishes,
        // and Stop is called on the old wrap while the new one is still being set up.
        CountingBehaviour.OnFinished = before.Stop;
        var next = new TimelineWrap();
        var asset = OneLine();
        next.Init("Next", asset, false);
        // Cleared before the next timeline plays, since its own clip reports to the same static
        // callback.
        CountingBehaviour.OnFinished = null;

        Assert.Same(asset, next.Director!.Asset);
        next.Play();
        rig.Step(3);
        Assert.NotNull(next.Director.Graph);
        // An asset in place is not enough: time above zero shows that the graph advances.
        Assert.True(next.Director.Time > 0, "the next timeline runs");
    }

    private sealed class CountingClip : StoryClip<CountingBehaviour>
    {
        protected override CountingBehaviour Make(TimelineGraph graph, TimelineClip clip) => new();
    }

    private sealed class CountingBehaviour : OrvellaEventPlayableBehaviour
    {
        /// <summary>
        /// Static because Make creates the behaviour inside the graph and the tests hold no
        /// reference to it.
        /// </summary>
        public static int Starts;
        public static int Finishes;
        public static Action? OnFinished;

        /// <summary>
        /// Zeroes both counts for each new graph, so nothing carries over from an earlier test;
        /// OnFinished is not touched and must be cleared by whoever set it.
        /// </summary>
        public override void OnGraphStart(Playable playable) => Starts = Finishes = 0;

        public override void OnBehaviourPlay(Playable playable, FrameData info) => Starts++;

        public override void OnClipFinished(Playable playable, FrameData info)
        {
            // Counted before the callback, so a callback that stops a wrap already sees this
            // finish.
            Finishes++;
            OnFinished?.Invoke();
        }
    }
}
