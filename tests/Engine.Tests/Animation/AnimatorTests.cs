/*
 * Runs animators on small figures and checks the pose, the state info, the clip events, the
 * behaviour callbacks and what is logged. A test typically adds states to a Figure's controller,
 * calls Install to hand it to the animator, then moves time on either by rig.Step, which runs
 * whole engine frames, or by Animator.Update, which advances that animator alone by the seconds
 * given. Slide clips turn a state or a blend weight into a number on the hips' x, so positions
 * tell which state plays and how far a fade has come. Private behaviours among the tests act as
 * receivers and as callbacks that reenter the animator or fail on purpose.
 */
using System;
using System.Linq;
using Engine;
using Engine.Animation;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.AnimationTests;

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// Ten frames a second makes each step 0.1 s, which the step counts below rely on: Step(4) is
    /// 0.4 s.
    /// </summary>
    private readonly EngineRig rig = EngineRig.Boot(frameRate: 10);

    public void Dispose() => rig.Dispose();

    // A copy of a hidden model, told to play or fade before it is ever shown: its controller came with the copy
    // but was laid out only at its wake, so the call warned of no such state and was lost, and once shown the copy
    // stood in the default state, where the same calls on a shown copy played.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_copy_told_to_play_before_it_is_ever_shown_plays_once_shown(bool hidden, bool fade)
    {
        // Both clips hold still, A at 0 and B at 10, so the position alone names the state
        // whatever its time.
        var f = new Figure();
        f.Base.AddState("A", Figure.Slide("a", 0f, 0f, 2f, loop: true));
        f.Base.AddState("B", Figure.Slide("b", 10f, 10f, 2f, loop: true));
        f.Install();
        // Hidden before the copy is made, so the copy starts out inactive and has never woken when
        // the hidden cases make their call.
        f.Root.SetActive(false);
        var copy = EngineObject.Instantiate(f.Root);
        if (!hidden) copy.SetActive(true);
        var animator = copy.GetComponent<Animator>()!;
        var warnings = new System.Collections.Generic.List<string>();
        // Listens before the play or fade is asked for, so a warning raised inside that very call
        // is caught too.
        Log.MessageReceived += (text, _, kind) =>
        {
            if (kind == LogKind.Warning) warnings.Add(text);
        };
        if (fade) animator.CrossFadeInFixedTime("B", 0.2f);
        else animator.Play("B");
        copy.SetActive(true);
        // 0.4 s outlasts the 0.2 s fade, so B is the current state in all four cases.
        rig.Step(4);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.Equal(10f, copy.Transform.Find("Hips")!.LocalPosition.x, 3);
        Assert.Empty(warnings);
    }

    [Fact]
    public void CrossFadeBlendsInSecondsAndCurrentStaysTheOldStateUntilItEnds()
    {
        var f = new Figure();
        f.Base.AddState("A", Figure.Slide("a", 0f, 0f, 2f, loop: true));
        f.Base.AddState("B", Figure.Slide("b", 10f, 10f, 2f, loop: true));
        f.Install();
        // An update of zero seconds poses the figure without moving time, which gives the fade a
        // known start at 0.
        f.Animator.Update(0f);
        Assert.Equal(0f, f.Hips.LocalPosition.x, 4);

        // From here until the fade ends, A stays the current state and B is reported as the next
        // one.
        f.Animator.CrossFadeInFixedTime("B", 0.4f);
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.True(f.Animator.GetNextAnimatorStateInfo(0).IsName("B"));
        rig.Step(2); // 0.2 s of 0.4
        Assert.True(f.Animator.IsInTransition(0));
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        // Half of the fade has passed, so x is 0 * 0.5 + 10 * 0.5 = 5.
        Assert.Equal(5f, f.Hips.LocalPosition.x, 3);
        Assert.Equal(0.5f, f.Animator.GetAnimatorTransitionInfo(0).normalizedTime, 3);
        // Four steps reach the full 0.4 s, and only now does B take over as current.
        rig.Step(2);
        Assert.False(f.Animator.IsInTransition(0));
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.Equal(10f, f.Hips.LocalPosition.x, 3);
    }

    [Fact]
    public void AnInterruptedFadeStartsFromThePoseShownWithoutAJump()
    {
        var f = new Figure();
        f.Base.AddState("A", Figure.Slide("a", 0f, 0f));
        f.Base.AddState("B", Figure.Slide("b", 10f, 10f));
        f.Base.AddState("C", Figure.Slide("c", -10f, -10f));
        f.Install();
        f.Animator.CrossFadeInFixedTime("B", 1f);
        rig.Step(5); // halfway: x = 5
        Assert.Equal(5f, f.Hips.LocalPosition.x, 3);
        // The new fade must start from the blended 5. Starting from B's own pose would make x jump
        // to 10 in the zero update that follows.
        f.Animator.CrossFadeInFixedTime("C", 1f);
        f.Animator.Update(0f);
        Assert.Equal(5f, f.Hips.LocalPosition.x, 3);
        // B counts as the current state although its own fade never finished: the interrupted
        // target becomes the state being left.
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).IsName("B"));
        f.Animator.Update(0.5f);
        Assert.Equal(-2.5f, f.Hips.LocalPosition.x, 3); // halfway from the held 5 to -10
        f.Animator.Update(0.5f);
        Assert.Equal(-10f, f.Hips.LocalPosition.x, 3);
    }

    [Fact]
    public void PlayAppliesOnUpdateZeroAndNormalizedTimeGrowsPastOne()
    {
        var f = new Figure();
        // A layer starts in the first state added, so Walk and Once are reached only by the plays
        // below.
        f.Base.AddState("Idle");
        f.Base.AddState("Walk", Figure.Slide("walk", 0f, 4f, 2f, loop: true));
        f.Base.AddState("Once", Figure.Slide("once", 0f, 4f, 2f));
        f.Install();
        // The third argument is a share of the clip: 0.25 of 2 s is 0.5 s in, where x is 4 * 0.25
        // = 1.
        f.Animator.Play("Walk", 0, 0.25f);
        f.Animator.Update(0f);
        Assert.Equal(1f, f.Hips.LocalPosition.x, 3);
        // Two seconds are one whole loop, so the time grows from 0.25 to 1.25 while the pose comes
        // from the fraction and stays at 1.
        f.Animator.Update(2f);
        Assert.Equal(1.25f, f.Animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(1f, f.Hips.LocalPosition.x, 3);

        // A state can be played by the hash of its name as well. Three seconds of a 2 s clip give
        // 1.5, past the end.
        f.Animator.Play(Animator.StringToHash("Once"), 0, 0f);
        f.Animator.Update(3f);
        Assert.Equal(1.5f, f.Animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(4f, f.Hips.LocalPosition.x, 3); // a clip that doesn't loop holds its last pose
    }

    [Fact]
    public void ClipEventsFireEveryLoopAtTheEndAndAtTimeZeroInTheFrameOfThePlay()
    {
        var f = new Figure();
        var walk = Figure.Slide("walk", 0f, 1f, 1f, loop: true);
        walk.Events = new[] { new AnimationEvent(0f, "Step", "left"), new AnimationEvent(0.5f, "Step", "right") };
        var once = Figure.Slide("once", 0f, 1f, 1f);
        once.Events = new[] { new AnimationEvent(1f, "Done") };
        f.Base.AddState("Idle");
        f.Base.AddState("Walk", walk);
        f.Base.AddState("Once", once);
        f.Install();
        rig.Step();

        int frame = Time.FrameCount;
        f.Animator.Play("Walk", 0, 0f);
        // Cleared after Play, so an event sent inside the call itself would be lost and the check
        // would fail: the one at time zero has to come with the next step.
        f.Events.Calls.Clear();
        rig.Step(); // the same frame's evaluation would be the next stage; the rig's step is the next frame
        Assert.Equal(new[] { "Step:left@" + (frame + 1) }, f.Events.Calls);
        f.Events.Calls.Clear();
        // Passes 0.5, 1.0, 1.5 and 2.0 s, hence right, left, right, left; the next event, at 2.5
        // s, is out of reach.
        rig.StepSeconds(2.05);
        Assert.Equal(new[] { "right", "left", "right", "left" }, f.Events.Calls.ConvertAll(c => c.Split(':', '@')[1]));

        f.Events.Calls.Clear();
        // The event lies exactly on the clip's end. It must still be sent, and only once, though
        // the state runs on to three times the clip's length.
        f.Animator.Play("Once", 0, 0f);
        rig.StepSeconds(3);
        Assert.Equal(new[] { "Done" }, f.Events.Calls);
    }

    // A looping state fast enough to pass the two thousand millionth loop of its clip counted its passes in an int
    // that then wrapped round below the last, and the frame never ended.
    [Theory]
    [InlineData(1e12f)]
    [InlineData(1e30f)]
    public void AHugeStateSpeedSendsAtMostALastRunOfLoopsEventsAndTheFrameEnds(float speed)
    {
        var f = new Figure();
        var spin = Figure.Slide("spin", 0f, 1f, 1f, loop: true);
        spin.Events = new[] { new AnimationEvent(0.5f, "Step", "x") };
        f.Base.AddState("Spin", spin, speed);
        f.Install();
        rig.Step(3);
        // The clip has one event per loop, so this allows 65 loops' worth in each of the three
        // steps, 195 in all, and asks for at least one.
        Assert.InRange(f.Events.Calls.Count, 1, 3 * 65);
    }

    // The speed of a state is an open field: an endless one took the state's time to infinity, where it stayed once
    // the speed was mended, the clip held at no pose until the next play.
    [Fact]
    public void AStateGivenAnEndlessSpeedHoldsStillAndPlaysOnOnceItsSpeedIsMended()
    {
        var f = new Figure();
        f.Base.AddState("Walk", Figure.Slide("walk", 0f, 1f, 1f, loop: true), float.PositiveInfinity);
        f.Install();
        rig.Step(3);
        // An endless speed times any step is infinite, so the animator must keep that product out
        // of the state's time.
        Assert.True(float.IsFinite(f.Animator.GetCurrentAnimatorStateInfo(0).normalizedTime));
        // Changed on the controller's state after Install: the animator has to read the speed as
        // it plays, not once at layout.
        f.Base.states[0].speed = 1f;
        rig.Step(3);
        // Three steps at speed 1 give about 0.3 from a standing start; the range leaves one step
        // to either side.
        Assert.InRange(f.Hips.LocalPosition.x, 0.2f, 0.4f);
    }

    [Fact]
    public void TimeZeroEventsOfAPlayMadeAfterTheAnimatorsRanStillComeInThatFrame()
    {
        var f = new Figure();
        var wave = Figure.Slide("wave", 0f, 1f);
        wave.Events = new[] { new AnimationEvent(0f, "Step", "start") };
        f.Base.AddState("Idle");
        f.Base.AddState("Wave", wave);
        f.Install();
        // One step lets the animator settle in Idle before the late player joins.
        rig.Step();
        var late = f.Root.AddComponent<LatePlayer>();
        late.Target = f.Animator;
        rig.Step();
        // The event has to carry the number of the frame that made the play, not of the one after
        // it.
        Assert.Equal(new[] { "Step:start@" + late.Frame }, f.Events.Calls);
    }

    /// <summary>
    /// Plays Wave once from LateUpdate, which comes after the frame's animators have run, and notes
    /// the frame it did so in.
    /// </summary>
    private sealed class LatePlayer : SceneBehaviour
    {
        public Animator? Target;
        public int Frame = -1;

        private void LateUpdate()
        {
            // Frame is also the mark that the play was made. Without this return Wave would
            // restart in every frame and send its first event each time.
            if (Frame >= 0) return;
            Frame = Time.FrameCount;
            Target!.Play("Wave", 0, 0f);
        }
    }

    [Fact]
    public void AClipEventWhoseObjectDoesNotFitItsReceiverIsThatOneCallsErrorAndTheClipPlaysOn()
    {
        var f = new Figure();
        var clip = Figure.Slide("c", 0f, 1f);
        var stranger = new SceneObject("not a material");
        // Both events share one time, so "after" arrives only if the failed call before it doesn't
        // end the dispatch.
        clip.Events = new[]
        {
            new AnimationEvent(0.1f, "Wear") { objectReferenceParameter = stranger },
            new AnimationEvent(0.1f, "Step", "after"),
        };
        f.Base.AddState("S", clip);
        f.Install();
        var wearer = f.Root.AddComponent<Wearer>();
        rig.Step(4);
        Assert.Contains(f.Events.Calls, c => c.StartsWith("Step:after", StringComparison.Ordinal));
        Assert.Equal(0, wearer.Worn);
        var error = Assert.Single(rig.Errors);
        // The one error has to name the method, the type that was sent and the type the method
        // takes.
        Assert.Contains("Wear", error, StringComparison.Ordinal);
        Assert.Contains("SceneObject", error, StringComparison.Ordinal);
        Assert.Contains("Material", error, StringComparison.Ordinal);
    }

    private sealed class Wearer : SceneBehaviour
    {
        public int Worn;

        /// <summary>
        /// A null adds nothing, so Worn counts only the calls that brought a material.
        /// </summary>
        private void Wear(global::Engine.Rendering.Material m) => Worn += m is null ? 0 : 1;
    }

    [Fact]
    public void TheEventListMayChangeWhileItIsBeingDispatched()
    {
        var f = new Figure();
        var clip = Figure.Slide("c", 0f, 1f);
        clip.Events = new[] { new AnimationEvent(0.1f, "Step", "a"), new AnimationEvent(0.1f, "Step", "b"), new AnimationEvent(0.2f, "Hit") { intParameter = 7 } };
        f.Base.AddState("S", clip);
        f.Install();
        // Runs while "a" is being delivered and takes both Step events off the clip, the one in
        // hand and the one still due.
        f.Events.OnStep = e => clip.RemoveEvents("Step");
        // Passes 0.1 s, where "a" and "b" both lie. "b" is heard although it has just left the
        // list, since the step's events were already due.
        f.Animator.Update(0.15f);
        // Moves from 0.15 to 0.25 s. Hit at 0.2 has shifted to the front of the shortened list and
        // must be neither skipped nor sent twice.
        f.Animator.Update(0.1f);
        Assert.Equal(new[] { "a", "b", "Hit:7" }, f.Events.Calls.ConvertAll(c => c.StartsWith("Step", StringComparison.Ordinal) ? c.Split(':', '@')[1] : c));
        Assert.Single(clip.Events);
    }

    // A receiver that plays another state ends the old clip: its events still due in that step were sent all the
    // same, after the new state had begun. One that only edits the list still gets the rest of the step's events.
    [Theory]
    [InlineData("Other", new[] { "a" })]
    [InlineData("S", new[] { "a" })]
    [InlineData(null, new[] { "a", "b" })]
    public void AReceiverThatPlaysAnotherStateEndsTheOldClipsEventsInThatStep(string? plays, string[] heard)
    {
        // In the three cases "a" plays another state, plays its own state again, or plays nothing.
        // Playing S anew counts as leaving it, so "b" is dropped there too.
        var f = new Figure();
        var clip = Figure.Slide("c", 0f, 1f);
        clip.Events = new[] { new AnimationEvent(0.1f, "Step", "a"), new AnimationEvent(0.2f, "Step", "b") };
        f.Base.AddState("S", clip);
        f.Base.AddState("Other");
        f.Install();
        f.Events.OnStep = e =>
        {
            if (e.stringParameter == "a" && plays is not null) f.Animator.Play(plays, 0, 0f);
        };
        // One update passes both events, at 0.1 and 0.2 s. In the S case "a" is heard once, so the
        // restarted clip doesn't use up the rest of this step.
        f.Animator.Update(0.25f);
        Assert.Equal(heard, f.Events.Calls.ConvertAll(c => c.Split(':', '@')[1]));
    }

    [Fact]
    public void RebindPlayAndUpdateZeroReFireNothingAndKeepLayerWeights()
    {
        var f = new Figure();
        var clip = Figure.Slide("c", 0f, 2f, 2f);
        clip.Events = new[] { new AnimationEvent(0.5f, "Step", "x") };
        f.Base.AddState("S", clip);
        var upper = f.Controller.AddLayer("Upper", 0f);
        upper.AddState("Empty");
        f.Install();
        f.Animator.SetLayerWeight(1, 0.7f);
        // Lands exactly on the event's time, which is enough to send it.
        f.Animator.Update(0.5f);
        Assert.Single(f.Events.Calls);

        // A prop appears under the hips: bind again and resume where we were.
        new SceneObject("Prop").Transform.SetParent(f.Hips, false);
        // Read before Rebind, so the resume doesn't depend on what binding does to the state. The
        // time is 0.5 s of 2 s, or 0.25.
        var info = f.Animator.GetCurrentAnimatorStateInfo(0);
        f.Animator.Rebind();
        f.Animator.Play(info.shortNameHash, 0, info.normalizedTime);
        f.Animator.Update(0f);
        // A play resumed exactly on an event's time doesn't send that event again, unlike a play
        // from zero, which does send those at time zero.
        Assert.Single(f.Events.Calls);
        Assert.Equal(0.7f, f.Animator.GetLayerWeight(1), 4);
        Assert.Equal(0.5f, f.Hips.LocalPosition.x, 3);
    }

    [Fact]
    public void ChangingAnOverrideKeepsStateTimeAndWeight()
    {
        var f = new Figure();
        // The slot clip's name is the key the override is set by below; the state happens to bear
        // the same name.
        var slot = Figure.Slide("Custom", 0f, 0f, 2f);
        f.Base.AddState("Custom", slot);
        var upper = f.Controller.AddLayer("Upper", 0f);
        upper.AddState("Empty");
        var over = new OverrideController(f.Controller);
        // Takes the place of Install: the animator plays the override, which wraps the figure's
        // controller.
        f.Animator.Controller = over;
        f.Animator.SetLayerWeight(1, 0.3f);
        f.Animator.Update(1f);
        // Swaps the clip in the middle of the state. The time stays at 1 s of 2 s, or 0.5, so the
        // new clip shows x = 8 * 0.5 = 4.
        over["Custom"] = Figure.Slide("walk", 0f, 8f, 2f);
        f.Animator.Update(0f);
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).IsName("Custom"));
        Assert.Equal(0.5f, f.Animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(0.3f, f.Animator.GetLayerWeight(1), 4);
        Assert.Equal(4f, f.Hips.LocalPosition.x, 3);
        // The clip reported is the replacement, while the state still answers to Custom.
        Assert.Equal("walk", f.Animator.GetCurrentClip(0)!.Name);
        // Null takes the override away, and the slot's own clip, which stands at 0, shows again.
        over["Custom"] = null;
        f.Animator.Update(0f);
        Assert.Equal(0f, f.Hips.LocalPosition.x, 3);
    }

    [Fact]
    public void LayersBlendByWeightOnlyWithinTheirMask()
    {
        // Both clips move the hips and the arm, so only the mask can keep the upper layer off the
        // hips.
        var f = new Figure();
        var both = new AnimationClip("both");
        both.AddCurve(new ClipCurve("Hips", CurveTarget.Position, "", CurveInterpolation.Step, new[] { 0f }, new[] { 1f, 0f, 0f }));
        both.AddCurve(new ClipCurve("Hips/Arm", CurveTarget.Position, "", CurveInterpolation.Step, new[] { 0f }, new[] { 1f, 0f, 0f }));
        var other = new AnimationClip("other");
        other.AddCurve(new ClipCurve("Hips", CurveTarget.Position, "", CurveInterpolation.Step, new[] { 0f }, new[] { 9f, 0f, 0f }));
        other.AddCurve(new ClipCurve("Hips/Arm", CurveTarget.Position, "", CurveInterpolation.Step, new[] { 0f }, new[] { 9f, 0f, 0f }));
        f.Base.AddState("S", both);
        var arm = f.Controller.AddLayer("Arm", 0.5f);
        arm.mask.Add("Hips/Arm");
        arm.AddState("T", other);
        f.Install();
        f.Animator.Update(0f);
        Assert.Equal(1f, f.Hips.LocalPosition.x, 3);
        // The arm goes from the base's 1 halfway to the layer's 9: 1 + (9 - 1) * 0.5 = 5. The hips
        // are outside the mask and keep 1.
        Assert.Equal(5f, f.Arm.LocalPosition.x, 3);
        f.Animator.SetLayerWeight(1, 0f);
        f.Animator.Update(0f);
        Assert.Equal(1f, f.Arm.LocalPosition.x, 3);
    }

    [Fact]
    public void RotationsBlendOnTheShortArc()
    {
        // From 170 to -170 degrees the short way is 20 degrees through 180. Halfway is therefore
        // 180, where the long way round would pass 0.
        var f = new Figure();
        f.Base.AddState("A", Figure.Turn("a", 170f));
        f.Base.AddState("B", Figure.Turn("b", -170f));
        f.Install();
        f.Animator.Update(0f);
        f.Animator.CrossFadeInFixedTime("B", 1f);
        f.Animator.Update(0.5f);
        Assert.Equal(180f, f.Arm.LocalEulerAngles.z, 1);
    }

    /// <summary>
    /// Counts its calls on the animator's own instance, and calls back into the animator as its
    /// state is left.
    /// </summary>
    private sealed class CountingBehaviour : StateBehaviour
    {
        public int Enters;
        public int Exits;
        public int LastExitLayer = -1;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Enters++;

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            Exits++;
            LastExitLayer = layerIndex;
            // Uses the index it was handed, so the weight read at the end of the test shows both
            // that the index is right and that the call took effect.
            animator.SetLayerWeight(layerIndex, 0f);
        }
    }

    [Fact]
    public void TransitionsGoByExitTimeAndIntegerParameterAndEachAnimatorHasItsOwnBehaviours()
    {
        var f = new Figure();
        var upper = f.Controller.AddLayer("Upper", 1f);
        upper.AddState("Empty");
        var wave = upper.AddState("Wave", Figure.Slide("wave", 0f, 1f, 1f, path: "Hips/Arm"));
        wave.behaviours.Add(new CountingBehaviour());
        // The exit time is a share of the clip: 0.8 of 1 s. The fade to Empty then lasts 0.2 s.
        wave.AddTransition("Empty", 0.2f, exitTime: 0.8f);
        var empty = upper.FindState("Empty")!;
        // Without an exit time the transition goes by its condition alone, and a duration of 0
        // makes Wave current within one step.
        empty.AddTransition("Wave", 0f, exitTime: null).When("mood", ConditionMode.Equals, 2);
        f.Base.AddState("Idle");
        f.Install();
        // A second animator on the same controller, to show that behaviours and parameters are
        // held per animator.
        var g = new Figure();
        g.Base.AddState("Idle");
        g.Animator.Controller = f.Controller;

        f.Animator.SetInteger("mood", 2);
        rig.Step();
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(1).IsName("Wave"));
        // Set back, or the condition would send the layer to Wave again as soon as it returned to
        // Empty.
        f.Animator.SetInteger("mood", 0);
        var mine = f.Animator.GetBehaviour<CountingBehaviour>()!;
        Assert.NotSame(mine, g.Animator.GetBehaviour<CountingBehaviour>());
        // The instance on the controller's state is not the one that runs, so counts never land on
        // the shared controller.
        Assert.NotSame(mine, wave.behaviours[0]);
        Assert.Equal(1, mine.Enters);
        // About 0.7 s into Wave, still short of the exit time; two more steps pass 0.8 and fall
        // inside the fade.
        rig.Step(7);
        Assert.False(f.Animator.IsInTransition(1));
        rig.Step(2); // past 0.8: fading to Empty
        Assert.True(f.Animator.IsInTransition(1));
        rig.StepSeconds(0.3);
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(1).IsName("Empty"));
        Assert.Equal(1, mine.Exits);
        Assert.Equal(1, mine.LastExitLayer);
        Assert.Equal(0f, f.Animator.GetLayerWeight(1));
        // Mood was set on the first animator only, so the second one never left Empty.
        Assert.Equal(0, g.Animator.GetBehaviour<CountingBehaviour>()!.Enters);
    }

    // Two states each playing the other as it is entered: every play entered the other at once, nested without end,
    // until the stack ran out and took the whole game down, as two controllers handing each other over did. The
    // play that goes too deep is refused by name, and the animator plays on.
    [Fact]
    public void StatesThatPlayEachOtherAsTheyAreEnteredAreStoppedByName()
    {
        var f = new Figure();
        f.Base.AddState("Idle");
        // Wave's enter plays Bow and Bow's enter plays Wave, so one play starts a chain that only
        // the animator can end.
        f.Base.AddState("Wave").behaviours.Add(new PlaysOnEnter { To = "Bow" });
        f.Base.AddState("Bow").behaviours.Add(new PlaysOnEnter { To = "Wave" });
        f.Install();
        rig.Step();
        f.Animator.Play("Wave");
        rig.Step(2);
        var error = Assert.Single(rig.Errors);
        Assert.Contains("Wave", error, StringComparison.Ordinal);
        Assert.Contains("entered from its own states' callbacks", error, StringComparison.Ordinal);
        // The refusal is a plain message: no line of a stack trace may be in it.
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        var info = f.Animator.GetCurrentAnimatorStateInfo(0);
        // Which of the two is left standing depends on where the chain was cut, so either will do.
        Assert.True(info.IsName("Wave") || info.IsName("Bow"));
        // Idle has no behaviour, so this play must go through, and it shows at once without an
        // update.
        f.Animator.Play("Idle");
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// The animator runs its own instance of a behaviour, so the name in To has to carry over to it
    /// for the play to find a state.
    /// </summary>
    private sealed class PlaysOnEnter : StateBehaviour
    {
        public string To = "";

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.Play(To);
    }

    private sealed class SwapsController : StateBehaviour
    {
        public AnimatorController? To;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            // Stops once the wanted controller is in place, so entering a state doesn't set the
            // same one again. The comparison is by reference, so To must still point at the very
            // controller it was given.
            if (To is { } to && !ReferenceEquals(animator.Controller, to)) animator.Controller = to;
        }
    }

    // A behaviour that hands its animator another controller as its state is first entered, while the layers are
    // still being laid out: the swap walked layers not made yet and raised, and the rest of the old layout was
    // written into the new one's layers.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ABehaviourThatSetsTheControllerFromItsFirstEnterLeavesTheNewControllerPlaying(int newLayers)
    {
        var f = new Figure();
        var other = new AnimatorController("Other");
        // The old controller has two layers, so the cases of 1 and 3 cover a new one with fewer
        // and one with more.
        for (var i = 0; i < newLayers; i++) other.AddLayer("L" + i, 1f).AddState("Pose" + i);
        f.Base.AddState("Idle").behaviours.Add(new SwapsController { To = other });
        f.Controller.AddLayer("Upper", 1f).AddState("Wave");
        f.Install();
        rig.Step(2);
        Assert.Same(other, f.Animator.Controller);
        // Each new layer must stand in its own state; one written over by the old layout would
        // answer to Idle or Wave.
        for (var i = 0; i < newLayers; i++) Assert.True(f.Animator.GetCurrentAnimatorStateInfo(i).IsName("Pose" + i));
        Assert.Empty(rig.Errors);
    }

    // Two controllers whose first states each hand the animator the other: every layout entered the other's, and the
    // swaps nested without end until the stack ran out and took the whole game down. The swap that goes too deep is
    // refused by name, and the animator plays on with the controller it had.
    [Fact]
    public void ControllersThatHandEachOtherOverFromTheirFirstEnterAreStoppedByName()
    {
        var f = new Figure();
        var other = new AnimatorController("Other");
        // Closes the ring: each controller's first state hands the animator to the other.
        other.AddLayer("Base", 1f).AddState("Pose").behaviours.Add(new SwapsController { To = f.Controller });
        f.Base.AddState("Idle").behaviours.Add(new SwapsController { To = other });
        f.Install();
        rig.Step(3);
        var error = Assert.Single(rig.Errors);
        Assert.Contains("handed over from its own states' callbacks", error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        var playing = f.Animator.Controller;
        // Where the ring was cut decides the controller, so the check is that the state playing
        // belongs to the controller the animator reports.
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).IsName(ReferenceEquals(playing, other) ? "Pose" : "Idle"));
    }

    /// <summary>
    /// Has a public field and a property, since curves on a component's members must reach both.
    /// </summary>
    private sealed class Dial : SceneBehaviour
    {
        public float level = -1f;
        public bool Lit { get; set; }
    }

    [Fact]
    public void CurvesDriveBlendShapesActiveFlagsMaterialValuesAndFields()
    {
        var f = new Figure();
        var mesh = new global::Engine.Rendering.Mesh { Vertices = new Vector3[3] };
        // The shape is full at weight 100, and its offsets are one per vertex of the mesh, hence
        // arrays of three.
        mesh.AddBlendShapeFrame("smile", 100f, new Vector3[3], null, null);
        var face = new SceneObject("Face");
        face.Transform.SetParent(f.Root.Transform, false);
        var skin = face.AddComponent<global::Engine.Rendering.SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.SharedMaterial = new global::Engine.Rendering.Material(Orvella.Engine.Tests.Rendering.TestShaders.Make("Test/Face"));
        var dial = face.AddComponent<Dial>();
        var clip = new AnimationClip("expr");
        clip.AddCurve(new ClipCurve("Face", CurveTarget.BlendShape, "smile", CurveInterpolation.Linear, new[] { 0f, 1f }, new[] { 0f, 100f }));
        // Stepped values, not blended ones: 1 keeps the arm active up to 0.5 s and 0 switches it
        // off from there.
        clip.AddCurve(ClipCurve.Steps("Hips/Arm", CurveTarget.Active, "", new[] { 0f, 0.5f }, new[] { 1f, 0f }));
        clip.AddCurve(new ClipCurve("Face", CurveTarget.Material, "_MouthSound", CurveInterpolation.Linear, new[] { 0f, 1f }, new[] { 0f, 1f }));
        // The member is named by its component's type, a dot and the field or property.
        clip.AddCurve(new ClipCurve("Face", CurveTarget.Field, "Dial.level", CurveInterpolation.Linear, new[] { 0f, 1f }, new[] { 0f, 2f }));
        clip.AddCurve(ClipCurve.Steps("Face", CurveTarget.Field, "Dial.Lit", new[] { 0f }, new[] { 1f }));
        f.Base.AddState("S", clip);
        f.Install();
        // A quarter of the way along: 100 gives 25, 1 gives 0.25 and 2 gives 0.5.
        f.Animator.Update(0.25f);
        Assert.Equal(25f, skin.GetBlendShapeWeight(0), 3);
        Assert.True(f.Arm.SceneObject.ActiveSelf);
        Assert.Equal(0.25f, skin.Material!.GetFloat("_MouthSound"), 3);
        Assert.Equal(0.5f, dial.level, 3);
        Assert.True(dial.Lit);
        // Brings the clip to 0.75 s, past the key that switches the arm off.
        f.Animator.Update(0.5f);
        Assert.False(f.Arm.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The cubic midpoint is 10 * 0.5 from the values plus 15 * 0.125 from the first key's slope,
    /// 6.875. A time past the last key, such as 2, gives the last value.
    /// </summary>
    [Theory]
    [InlineData(CurveInterpolation.Step, 0.5f, 0f)]
    [InlineData(CurveInterpolation.Linear, 0.5f, 5f)]
    [InlineData(CurveInterpolation.Linear, 1f, 10f)]
    [InlineData(CurveInterpolation.Cubic, 0.5f, 6.875f)] // leaves the first key at a slope of 15, arrives flat
    [InlineData(CurveInterpolation.Cubic, 2f, 10f)]
    public void CurvesInterpolateByStepLineOrHermite(CurveInterpolation mode, float at, float expected)
    {
        var tangents = mode == CurveInterpolation.Cubic ? new[] { 15f, 0f } : null;
        // The slopes into the keys come before the slopes out of them. The segment uses the 15
        // leaving the first key and the 0 entering the second; the other modes pass none.
        var c = new ClipCurve("", CurveTarget.Field, "x.y", mode, new[] { 0f, 1f }, new[] { 0f, 10f }, tangents is null ? null : new[] { 0f, 0f }, tangents);
        Span<float> v = stackalloc float[1];
        c.Evaluate(at, v);
        Assert.Equal(expected, v[0], 3);
    }

    // A transition whose condition keeps holding is checked in every frame; its missing destination was a
    // warning in each of them for as long as the parameter stayed set.
    [Fact]
    public void ATransitionToAMissingStateIsSaidOncePerController()
    {
        var f = new Figure();
        // The condition holds in every frame of the run, so the missing state is looked for again
        // and again.
        f.Base.AddState("Idle").AddTransition("Gone", 0f, exitTime: null).When("mood", ConditionMode.Equals, 1);
        f.Install();
        f.Animator.SetInteger("mood", 1);
        rig.Step(60);
        var line = "Animator on Body: transition from Idle to missing state Gone.";
        Assert.Single(rig.Logs, l => l.Text == line);
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // Taking the controller off and setting it again starts the memory of what was said
        // afresh. The second warning also needs mood to have outlived the change.
        f.Animator.Controller = null;
        f.Animator.Controller = f.Controller;
        rig.Step(5);
        Assert.Equal(2, rig.Logs.Count(l => l.Text == line));
    }

    // A controller set afresh plays from new layers, whose pose arrays were sized only when a clip bound a channel
    // the animator had not seen: set back, or to one over the same clips, it threw in every later frame.
    [Fact]
    public void AControllerSetAgainOverClipsAlreadyBoundKeepsPosing()
    {
        var f = new Figure();
        var slide = Figure.Slide("slide", 2f, 2f);
        f.Base.AddState("Slide", slide);
        f.Install();
        rig.Step(3);
        var other = new AnimatorController("Other");
        // Shares the clip object with the first controller, so nothing new is bound when it takes
        // over.
        other.AddLayer("Base Layer").AddState("Slide", slide);
        // Goes through no controller, the first one again, and another over the same clip.
        foreach (var next in new RuntimeController?[] { null, f.Controller, other })
        {
            f.Animator.Controller = next;
            if (next is null) continue;
            // Moved away first, so a pose left from the controller before can't pass for a new
            // one.
            f.Hips.LocalPosition = Vector3.Zero;
            rig.Step(3);
            Assert.Empty(rig.Errors);
            Assert.Equal(2f, f.Hips.LocalPosition.x, 3);
        }
    }

    // A looping clip sends its events in every loop: one nothing on the object receives was a warning each time.
    [Fact]
    public void AClipEventWithNoReceiverIsSaidOnceUntilOneAnswers()
    {
        var f = new Figure();
        var walk = Figure.Slide("walk", 0f, 1f, 0.5f, loop: true);
        walk.Events = new[] { new AnimationEvent(0.25f, "Footstep") };
        f.Base.AddState("Walk", walk);
        f.Install();
        var line = "Clip event Footstep of walk has no receiver on Body.";
        // Six loops of the 0.5 s clip, and so six events without a receiver, make one line.
        rig.StepSeconds(3);
        Assert.Single(rig.Logs, l => l.Text == line);
        var ear = f.Root.AddComponent<Footsteps>();
        rig.StepSeconds(1);
        Assert.True(ear.Heard >= 1);
        // The event was answered in between, so its going unheard again is news and is said a
        // second time.
        EngineObject.Destroy(ear);
        rig.StepSeconds(1);
        Assert.Equal(2, rig.Logs.Count(l => l.Text == line));
    }

    // A receiver that raises at every loop of its clip was an exception and its stack in each loop.
    [Fact]
    public void AClipEventReceiverFailingAlikeIsSaidOnceAndAgainAfterItRanThrough()
    {
        var f = new Figure();
        var walk = Figure.Slide("walk", 0f, 1f, 0.5f, loop: true);
        walk.Events = new[] { new AnimationEvent(0.25f, "Footstep") };
        f.Base.AddState("Walk", walk);
        f.Install();
        var ear = f.Root.AddComponent<BrokenFootsteps>();
        // Counts the lines that name this receiver's method, whatever exception text they carry.
        int Told() => rig.Logs.Count(l => l.Text.Contains("BrokenFootsteps.Footstep (clip event)", StringComparison.Ordinal));
        rig.StepSeconds(3);
        Assert.Equal(1, Told());
        // A call that runs through ends the run of like failures, so the next one is logged again,
        // once for its four loops.
        ear.Broken = false;
        rig.StepSeconds(1);
        ear.Broken = true;
        rig.StepSeconds(2);
        Assert.Equal(2, Told());
    }

    private sealed class BrokenFootsteps : SceneBehaviour
    {
        public bool Broken = true;

        public void Footstep()
        {
            if (Broken) throw new InvalidOperationException("no floor");
        }
    }

    private sealed class Footsteps : SceneBehaviour
    {
        public int Heard;

        public void Footstep() => Heard++;
    }

    private sealed class FailingUpdate : StateBehaviour
    {
        public bool Broken = true;
        public int Calls;

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            // Counted before the throw, so failing calls are included.
            Calls++;
            if (Broken) throw new InvalidOperationException("no prop");
        }
    }

    // A state behaviour's update runs in every frame its state plays: failing alike, it was an exception in each.
    [Fact]
    public void AStateUpdateFailingAlikeIsLoggedOnceAndNamesItsStateAndObject()
    {
        var f = new Figure();
        f.Base.AddState("Idle", Figure.Slide("idle", 0f, 1f, loop: true)).behaviours.Add(new FailingUpdate());
        f.Install();
        rig.Step(60);
        // The animator's own instance; switching Broken on the one given to the controller's state
        // would not reach it.
        var mine = f.Animator.GetBehaviour<FailingUpdate>()!;
        // A failing update must go on being called each frame. The bound leaves room for one frame
        // of the 60 without a call.
        Assert.True(mine.Calls >= 59);
        Assert.Equal("FailingUpdate.OnStateUpdate in Idle on Body: InvalidOperationException: no prop", Assert.Single(rig.Errors));
        mine.Broken = false;
        // One clean update is enough to forget the failure; the three failing ones after it add a
        // single error.
        rig.Step();
        mine.Broken = true;
        rig.Step(3);
        Assert.Equal(2, rig.Errors.Count);
    }

    [Fact]
    public void MisuseIsLoggedAndIgnored()
    {
        var f = new Figure();
        // The animator has no controller yet, so the play can only be reported.
        f.Animator.Play("Nothing");
        f.Base.AddState("Idle");
        f.Install();
        f.Animator.CrossFadeInFixedTime("Missing", 0.2f);
        Assert.True(f.Animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // One line for the play without a controller and one for the missing state, counting logs
        // of every kind.
        Assert.Equal(2, rig.Logs.Count);
        // Position needs three values for its one key. Bad curve data raises at construction,
        // where a wrong state name is merely logged.
        Assert.Throws<ArgumentException>(() => new ClipCurve("", CurveTarget.Position, "", CurveInterpolation.Linear, new[] { 0f }, new[] { 1f }));
    }
}
