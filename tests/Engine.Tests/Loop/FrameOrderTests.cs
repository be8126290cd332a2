/*
 * Pins down the order of work within a frame by having each stage write a label to one static
 * journal. Recorder supplies the behaviour callbacks, two routines and an object to destroy, while
 * the tests plug further systems into FrameLoop stages. A test steps the rig, then reads the
 * journal. FixedCounter checks separately that fixed steps follow scaled time.
 */
using System;
using System.Linq;
using System.Collections;
using System.Collections.Generic;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Loop;

public class FrameOrderTests : RigTest
{
    private static readonly List<string> Journal = new();
    /// <summary>
    /// Handles of the systems a test registers. Dispose releases them before the rig is torn down,
    /// so they don't run on in later tests. One test releases a handle early, so a second Dispose
    /// on it must do no harm.
    /// </summary>
    private readonly List<IDisposable> plugged = new();

    public FrameOrderTests() => Journal.Clear();

    public override void Dispose()
    {
        foreach (var p in plugged) p.Dispose();
        base.Dispose();
    }

    private sealed class Recorder : SceneBehaviour
    {
        private void Start()
        {
            Journal.Add("start");
            StartRoutine(EveryFrame());
            StartRoutine(AtEndOfFrame());
            // Destroyed during Start, yet OnDestroy is expected as the frame's last entry, which
            // shows that the destroy waits.
            EngineObject.Destroy(new SceneObject("doomed").AddComponent<DestroyNoter>());
        }

        private void FixedUpdate() => Journal.Add("fixed update");
        private void Update() => Journal.Add("update");
        private void LateUpdate() => Journal.Add("late update");

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                // The yield comes before the write, so each entry marks a resume and not the
                // StartRoutine call.
                yield return null;
                Journal.Add("routines");
            }
        }

        private IEnumerator AtEndOfFrame()
        {
            while (true)
            {
                yield return WaitEndOfFrame.Instance;
                Journal.Add("end of frame");
            }
        }
    }

    private sealed class DestroyNoter : SceneBehaviour
    {
        private void OnDestroy() => Journal.Add("deferred destroys");
    }

    [Fact]
    public void StagesRunInTheirFixedOrder()
    {
        foreach (var (stage, label) in new[]
        {
            (FrameStage.Input, "input"), (FrameStage.PointerEvents, "pointer events"), (FrameStage.Tweens, "tweens"),
            (FrameStage.Animation, "timelines and animators"), (FrameStage.PostLateUpdate, "look-at, spring bones, audio"),
            (FrameStage.Layout, "layout and UI meshes"), (FrameStage.Render, "cameras by depth"),
            (FrameStage.ImmediateGui, "immediate GUI"),
        })
        {
            plugged.Add(FrameLoop.Register(stage, () => Journal.Add(label)));
        }
        // A fixed step as long as the frame gives one fixed update per frame; with another ratio a
        // frame could hold none or several.
        Time.FixedDeltaTime = (float)rig.FrameInterval;
        rig.Spawn<Recorder>();
        rig.Step();
        // The first frame also holds "start" and the deferred destroy, so only the second, a
        // steady one, is compared.
        Journal.Clear();
        rig.Step();
        var frame = Journal;
        Assert.Equal(new[]
        {
            "input", "pointer events", "fixed update", "update", "routines", "tweens", "timelines and animators",
            "late update", "look-at, spring bones, audio", "layout and UI meshes", "cameras by depth",
            "immediate GUI", "end of frame",
        }, frame);
    }

    [Fact]
    public void FirstFrameStartsBeforeUpdatesAndDestroysLast()
    {
        rig.Spawn<Recorder>();
        rig.Step();
        Assert.Equal("start", Journal[0]);
        Assert.Equal("update", Journal[Journal.IndexOf("start") + 1]);
        Assert.Equal("deferred destroys", Journal[^1]);
        Assert.True(Journal.IndexOf("end of frame") < Journal.IndexOf("deferred destroys"));
    }

    [Fact]
    public void SystemsOrderWithinAStageAndAThrowingSystemIsLogged()
    {
        // Registered in reverse of their order values: -10 must run before 10. The system that
        // throws mustn't keep the others from running, and its error is logged under its name.
        plugged.Add(FrameLoop.Register(FrameStage.Tweens, () => Journal.Add("late"), order: 10));
        plugged.Add(FrameLoop.Register(FrameStage.Tweens, () => throw new InvalidOperationException("bad system"), name: "broken"));
        plugged.Add(FrameLoop.Register(FrameStage.Tweens, () => Journal.Add("early"), order: -10));
        rig.Step();
        Assert.Equal(new[] { "early", "late" }, Journal);
        Assert.Contains(rig.Errors, e => e.StartsWith("broken", StringComparison.Ordinal));
        // With "late" released, the following 59 frames add only "early".
        plugged[0].Dispose();
        rig.Step(59);
        Assert.Equal(new[] { "early", "late", "early" }, Journal.Take(3));
        // Failing alike in every frame, it is told once.
        Assert.Single(rig.Errors, e => e.StartsWith("broken", StringComparison.Ordinal));
    }

    [Fact]
    public void FixedStepsFollowGameTime()
    {
        var counter = rig.Spawn<FixedCounter>();
        rig.StepSeconds(1.0);
        // A step of about 0.02 s fits 50 times into a second; 49 is allowed because summed frame
        // times can fall just short of the last step.
        Assert.InRange(counter.Steps, 49, 50);
        Time.TimeScale = 0f;
        var before = counter.Steps;
        rig.StepSeconds(1.0);
        Assert.Equal(before, counter.Steps);
    }

    private sealed class FixedCounter : SceneBehaviour
    {
        public int Steps;

        private void FixedUpdate()
        {
            // Inside a fixed update, DeltaTime reads as the fixed step and not the frame's length.
            Assert.Equal(Time.FixedDeltaTime, Time.DeltaTime);
            Steps++;
        }
    }
}
