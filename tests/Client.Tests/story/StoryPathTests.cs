using Engine;
using Orvella.Tests.Rig;
using Orvella_Event.Timeline.Common;
using Xunit;

namespace Orvella.Client.Tests.Story;

public sealed class StoryPathTests
{
    // An author who puts two poses at one moment gets the second one at once, never a character at no place.
    [Fact]
    public void TwoPosesThatStartTogetherPutTheCharacterAtTheSecond()
    {
        using var rig = EngineRig.Boot();
        var character = new SceneObject("Character").AddComponent<Character>();
        var own = new TimelineClip { Start = 2, Duration = 1, Asset = new Movement { pos = Vector3.Zero } };
        var next = new TimelineClip { Start = 2, Duration = 1, Asset = new Movement { pos = new Vector3(1f, 0f, 2f), rot = new Vector3(0f, 30f, 0f) } };
        var walk = new MovementPlayableBehaviour { ownClip = own, nxtClip = next };

        walk.OnBehaviourPlay(null!, FrameData.Empty);
        walk.ProcessFrame(null!, new FrameData(0.1f, 1f, FrameEvaluation.Evaluate), null);

        Assert.Equal(new Vector3(1f, 0f, 2f), character.Transform.Position);
        Assert.True(Mathf.Approximately(30f, character.Transform.EulerAngles.y));
    }

    // A timeline file keeps a track's clips as they were written, not by time: poses listed out of their order made
    // the character walk from the last pose back to the first, or hold a pose where it should move on.
    [Fact]
    public void PosesListedOutOfTheirOrderStillLinkEachToTheOneThatStartsNext()
    {
        using var rig = EngineRig.Boot();
        var at = new[] { 5.0, 0.0, 2.0, 2.0 };
        var track = new MoveTrack();
        foreach (var start in at) track.Clips.Add(new TimelineClip { Start = start, Duration = 1, Asset = new Movement() });
        track.setPlayableProperties();

        var (late, first, middle, alsoMiddle) = (track.Clips[0], track.Clips[1], track.Clips[2], track.Clips[3]);
        Assert.Same(middle, ((Movement)first.Asset!).nxtClip);
        Assert.Same(alsoMiddle, ((Movement)middle.Asset!).nxtClip);
        Assert.Same(late, ((Movement)alsoMiddle.Asset!).nxtClip);
        Assert.Null(((Movement)late.Asset!).nxtClip);
        Assert.All(track.Clips, c => Assert.Same(c, ((Movement)c.Asset!).clip));
    }
}
