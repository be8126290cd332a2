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
}
