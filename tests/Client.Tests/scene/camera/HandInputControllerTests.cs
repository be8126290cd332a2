using System.Collections.Generic;
using Engine;
using GameLogic;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene.Camera;

public sealed class HandInputControllerTests : System.IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly HandInputController input;
    private readonly List<string> calls = new();

    public HandInputControllerTests()
    {
        input = HandInputController.Instance!;
        input.onTouchClick = p => calls.Add("tap");
    }

    public void Dispose() => rig.Dispose();

    private void Drag(float step, int frames)
    {
        rig.Press(100, 100);
        rig.Step();
        for (int i = 1; i <= frames; i++)
        {
            rig.MovePointer(100 + step * i, 100);
            rig.Step();
        }
        rig.Release();
        rig.Step();
    }

    // A gesture from rest: a one-pixel creep is below the start threshold, so no entry may hear a step of it.
    private void CreepOnePixel()
    {
        rig.Press(200, 200);
        rig.Step();
        rig.MovePointer(201, 200);
        rig.Step();
        rig.Release();
        rig.Step();
    }

    [Theory]
    [InlineData(4f, 10, 0, true)]
    [InlineData(5f, 3, 3, false)]
    public void AMoveMustReachTheStartThresholdInOneFrame(float step, int frames, int expectedSteps, bool tapAtEnd)
    {
        int steps = 0;
        input.AddSingleDrag(_ => true, (_, _) => { steps++; return false; }, () => calls.Add("release"), null);
        Drag(step, frames);
        Assert.Equal(expectedSteps, steps);
        // A finger that crept 40 pixels is no tap either: the tap radius is measured from the touch-down point.
        Assert.Equal(tapAtEnd && step * frames <= 5f, calls.Contains("tap"));
        Assert.Equal(expectedSteps > 0, calls.Contains("release"));
    }

    [Fact]
    public void OnceStartedSmallMovesContinueAndAConsumingEntryHidesTheMoveFromLaterOnes()
    {
        var seen = new List<string>();
        input.AddSingleDrag(_ => true, (_, d) => { seen.Add("a" + d.x); return true; }, () => seen.Add("ra"), null);
        input.AddSingleDrag(_ => true, (_, _) => { seen.Add("b"); return false; }, () => seen.Add("rb"), null);
        rig.Press(100, 100);
        rig.Step();
        rig.MovePointer(106, 100);
        rig.Step();
        rig.MovePointer(106.5f, 100);
        rig.Step();
        rig.Release();
        rig.Step();
        Assert.Equal(new[] { "a6", "a0.5", "ra" }, seen);
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("release")]
    public void AFailingHandlerStillEndsTheGestureForEveryEntry(string failing)
    {
        int steps = 0, releases = 0;
        if (failing == "tap") input.onTouchClick = _ => throw new System.InvalidOperationException("tap handler");
        input.AddSingleDrag(_ => true, (_, _) => false, () =>
        {
            if (failing == "release") throw new System.InvalidOperationException("release handler");
        }, null);
        input.AddSingleDrag(_ => true, (_, _) => { steps++; return false; }, () => releases++, null);
        // Out and back: a drag that ends where it began is also a tap.
        rig.Press(100, 100);
        rig.Step();
        rig.MovePointer(110, 100);
        rig.Step();
        rig.MovePointer(100, 100);
        rig.Step();
        rig.Release();
        rig.Step();
        Assert.Contains(rig.Errors, e => e.Contains(failing + " handler", System.StringComparison.Ordinal));
        Assert.Equal((2, 1), (steps, releases));

        CreepOnePixel();
        Assert.Equal((2, 1), (steps, releases));
    }

    [Fact]
    public void WithDragsOffMovesDoNothingAndNoReleaseIsSentButTapsStillCome()
    {
        int steps = 0, releases = 0;
        input.AddSingleDrag(_ => true, (_, _) => { steps++; return false; }, () => releases++, null);
        input.dragEnable = false;
        Drag(10f, 3);
        rig.Click(50, 50);
        rig.Step();
        Assert.Equal((0, 0), (steps, releases));
        Assert.Contains("tap", calls);
    }

    private sealed class DragCounts
    {
        public int Steps, Releases;
    }

    // A drag entry that counts what it hears, one step into a drag: pressed at (100, 100) and moved 10 pixels.
    private DragCounts OneStepIntoADrag()
    {
        var counts = new DragCounts();
        input.AddSingleDrag(_ => true, (_, _) => { counts.Steps++; return false; }, () => counts.Releases++, null);
        rig.Press(100, 100);
        rig.Step();
        rig.MovePointer(110, 100);
        rig.Step();
        return counts;
    }

    // The camera takes the touches away in the middle of a drag: the lift still ends it, with no tap.
    [Fact]
    public void AFingerLiftedWhileStoppedEndsItsDragAndTheNextTouchStartsFromRest()
    {
        var drag = OneStepIntoADrag();
        input.stop = true;
        rig.MovePointer(100, 100);
        rig.Step();
        rig.Release();
        rig.Step();
        Assert.Equal((1, 1), (drag.Steps, drag.Releases));
        Assert.DoesNotContain("tap", calls);

        input.stop = false;
        CreepOnePixel();
        Assert.Equal((1, 1), (drag.Steps, drag.Releases));
    }

    // Drags switched off in the middle of one (a story taking the room, say), alone or with the touches stopped: the
    // entries that heard its steps still hear the lift, or they would believe the finger still held them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DragsSwitchedOffMidDragStillReleaseTheEntriesThatHeardIt(bool alsoStopped)
    {
        var drag = OneStepIntoADrag();
        input.dragEnable = false;
        input.stop = alsoStopped;
        rig.MovePointer(120, 100);
        rig.Step();
        rig.Release();
        rig.Step();
        Assert.Equal((1, 1), (drag.Steps, drag.Releases));

        input.dragEnable = true;
        input.stop = false;
        CreepOnePixel();
        Assert.Equal((1, 1), (drag.Steps, drag.Releases));
    }

    // A camera mode left in the middle of a drag takes its entry out, or swaps in the next mode's: the entry that
    // heard the steps still hears the finger lift, once; the next touch starts from rest for it.
    [Theory]
    [InlineData("swap")]
    [InlineData("clear")]
    [InlineData("remove")]
    public void AnEntryTakenOutMidDragStillHearsTheRelease(string how)
    {
        var drag = OneStepIntoADrag();
        var next = new DragCounts();
        switch (how)
        {
            case "swap": input.AddSingleDrag_Singleton(_ => true, (_, _) => { next.Steps++; return false; }, () => next.Releases++, null); break;
            case "clear": input.ClearSingleDrag(); break;
            default: input.RemoveLastAddSingleDrag(); break;
        }
        rig.MovePointer(120, 100);
        rig.Step();
        rig.Release();
        rig.Step();
        Assert.Equal((1, 1), (drag.Steps, drag.Releases));
        Assert.Equal(how == "swap" ? (1, 1) : (0, 0), (next.Steps, next.Releases));

        Drag(10, 2);
        Assert.Equal((1, 1), (drag.Steps, drag.Releases));
    }

    // Two fingers (the second mirrors the pointer through the screen's centre while Control is held) go from 20 to
    // 40 pixels apart; the centre is given back for later moves.
    private (float X, float Y) PinchFrom20To40Pixels()
    {
        rig.Key(Key.LeftControl);
        rig.Step();
        float cx = Engine.Rendering.Screen.Width / 2f, cy = Engine.Rendering.Screen.Height / 2f;
        rig.Press(cx + 10, cy);
        rig.Step();
        rig.MovePointer(cx + 20, cy);
        rig.Step();
        return (cx, cy);
    }

    [Fact]
    public void APinchReportsTheChangeOfTheSquaredDistanceAndStopFreezesIt()
    {
        var steps = new List<float>();
        input.AddExpand(null, s => { steps.Add(s); return true; }, null);
        var (cx, cy) = PinchFrom20To40Pixels();
        // Finger 1 mirrors finger 0 through the centre: the distance goes from 20 to 40 pixels.
        Assert.Equal(new[] { 40f * 40f - 20f * 20f }, steps);
        input.stop = true;
        rig.MovePointer(cx + 30, cy);
        rig.Step();
        Assert.Single(steps);
        Assert.Equal(1600f, input.LastExpandDistance);
        input.stop = false;
        rig.MovePointer(cx + 40, cy);
        rig.Step();
        Assert.Equal(80f * 80f - 1600f, steps[^1]);
        rig.Release();
        rig.Key(Key.LeftControl, false);
        rig.Step(2);
        Assert.Equal(-1f, input.LastExpandDistance);
    }

    [Fact]
    public void APinchStepThatRaisesStillMovesTheBaselineSoTheNextStepIsOneFramesChange()
    {
        var steps = new List<float>();
        var later = new List<float>();
        input.AddExpand(null, s =>
        {
            steps.Add(s);
            if (steps.Count == 1) throw new System.InvalidOperationException("zoom handler broke");
            return true;
        }, null);
        input.AddExpand(null, s => { later.Add(s); return true; }, null);
        var (cx, cy) = PinchFrom20To40Pixels();
        rig.MovePointer(cx + 30, cy);
        rig.Step();
        // 20 → 40 pixels apart (the step that raised), then 40 → 60: the second step is that frame's change alone.
        Assert.Equal(new[] { 40f * 40f - 20f * 20f, 60f * 60f - 40f * 40f }, steps);
        // The entry after the one that raised still heard that step.
        Assert.Equal(new[] { 40f * 40f - 20f * 20f, 60f * 60f - 40f * 40f }, later);
        Assert.Contains(rig.Errors, e => e.Contains("zoom handler broke", System.StringComparison.Ordinal));
        rig.Release();
        rig.Key(Key.LeftControl, false);
        rig.Step(2);
    }

    // One of the pinching fingers is also the drag finger: a drag handler that raises must not take the zoom with it.
    // An entry whose step raises consumes nothing: the entries after it still hear every step, and it is told once.
    [Fact]
    public void ADragStepThatRaisesLeavesTheStepToTheEntriesAfterIt()
    {
        int later = 0;
        input.AddSingleDrag(_ => true, (_, _) => throw new System.InvalidOperationException("first entry broke"), null, null);
        input.AddSingleDrag(_ => true, (_, _) => { later++; return false; }, () => calls.Add("release"), null);
        Drag(10f, 3);
        Assert.Equal(3, later);
        Assert.Contains("release", calls);
        Assert.Single(rig.Errors, e => e.Contains("first entry broke", System.StringComparison.Ordinal));
    }

    [Fact]
    public void ADragStepThatRaisesLeavesThePinchOfTheSameFrame()
    {
        int drags = 0;
        input.AddSingleDrag(_ => true, (_, _) =>
        {
            drags++;
            throw new System.InvalidOperationException("drag handler broke");
        }, null, null);
        var steps = new List<float>();
        input.AddExpand(null, s => { steps.Add(s); return true; }, null);
        PinchFrom20To40Pixels();
        Assert.Equal(1, drags);
        Assert.Equal(new[] { 40f * 40f - 20f * 20f }, steps);
        Assert.Single(rig.Errors, e => e.Contains("drag handler broke", System.StringComparison.Ordinal));
        rig.Release();
        rig.Key(Key.LeftControl, false);
        rig.Step(2);
    }

    [Fact]
    public void AHandlerMayReplaceTheEntriesWhileTheyAreWalked()
    {
        int second = 0;
        input.AddSingleDrag(_ => true, (_, _) =>
        {
            input.AddSingleDrag_Singleton(_ => true, (_, _) => { second++; return false; }, null, null);
            return false;
        }, null, null);
        Drag(10f, 3);
        Assert.Equal(2, second);
    }
}

/// <summary>The thresholds follow the phone profile's density, which the screen reports.</summary>
public sealed class HandInputControllerDensityTests
{
    [Theory]
    [InlineData("840", 10f, 0.4f, 0)]
    [InlineData("420", 5f, 0.2f, 3)]
    [InlineData("200", 5f, 0.2f, 3)]
    [InlineData("0", 5f, 0.2f, 3)]
    public void TheThresholdsScaleWithTheDeviceDensityAboveTheReference(string dpi, float start, float keepGoing, int stepsOfSixPixels)
    {
        using var rig = EngineRig.Boot();
        AppSettings.Set("device.dpi", dpi);
        var input = HandInputController.Instance!;
        Assert.Equal(start, input.dragThreshold, 4);
        Assert.Equal(keepGoing, input.dragingThreshold, 4);

        int steps = 0;
        input.AddSingleDrag(_ => true, (_, _) => { steps++; return false; }, null, null);
        rig.Press(100, 100);
        rig.Step();
        for (int i = 1; i <= 3; i++)
        {
            rig.MovePointer(100 + 6 * i, 100);
            rig.Step();
        }
        rig.Release();
        rig.Step();
        Assert.Equal(stepsOfSixPixels, steps);
    }
}
