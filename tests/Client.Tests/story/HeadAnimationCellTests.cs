/*
 * Checks where HeadAnimationCell.onGetClip puts the events for its outputs on a face clip, by
 * hearing them fire on a very short clip and reading their times on a long one.
 */
using System.Collections.Generic;
using Engine;
using Engine.Animation;
using Orvella.Client.Tests.Scene;
using Orvella_Event;
using Xunit;

namespace Orvella.Client.Tests.Story;

public class HeadAnimationCellTests : CharacterRig
{
    private sealed class HeadEvents : SceneBehaviour
    {
        public readonly List<int> Heard = new();

        private void OrvellaEventHandler_head(AnimationEvent e) => Heard.Add(e.intParameter);
    }

    [Fact]
    public void AFaceClipShorterThanTwoFramesStillFiresItsOutputs()
    {
        // Two frames at 30 a second last 0.0667 s, so taking them off this 0.05 s clip would leave
        // less than nothing.
        shelf.Add("Event/blink.anim", 1f, length: 0.05f);
        shelf.Add("Event/smile.anim", 1f, length: 2f);
        var events = face.SceneObject.AddComponent<HeadEvents>();
        var cell = new HeadAnimationCell();
        cell.outputs.AddRange(new[] { 0f, 0.5f, 1f });

        character.PlayEventAnimation(false, "blink", 0f, cell.onGetClip);
        rig.Step(3);
        // The numbers are indices into outputs: 0.5 is 1 and 1 is 2. The output 0 at index 0 fires
        // no event.
        Assert.Equal(new[] { 1, 2 }, events.Heard);

        // A clip long enough keeps its points two frames early: 0.5 of 2 s is at 0.9666667 s.
        character.PlayEventAnimation(false, "smile", 0f, cell.onGetClip);
        var clip = (AnimationClip)shelf.Items["Assets/RawResources/Animator/Event/smile.anim"];
        // Worked out as (2 - 2/30) * 0.5 = 0.9666667 and (2 - 2/30) * 1 = 1.9333333.
        Assert.Collection(clip.Events, e => Assert.Equal(0.9666667f, e.time, 5), e => Assert.Equal(1.9333333f, e.time, 5));
    }
}
