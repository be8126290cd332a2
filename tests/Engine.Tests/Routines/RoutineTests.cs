/*
 * Runs iterator methods as routines on a spawned host component and checks when they advance, how
 * they end and what they leave behind. A test starts a body with StartRoutine, moves frames on
 * with the rig, then reads the handle's IsDone and Error. The bodies write to one shared log, so
 * its order shows which parts ran and which were cut off. The start call itself runs a body up to
 * its first yield, so entries can be there before any Step.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Routines;

public class RoutineTests : RigTest
{
    /// <summary>
    /// Written by the iterators and read by the asserts. xUnit makes a new instance of the class
    /// for each test, so it starts empty; a test that runs several rounds has to clear it between
    /// them.
    /// </summary>
    private readonly List<string> log = new();

    private sealed class Host : SceneBehaviour
    {
    }

    private Host NewHost() => rig.Spawn<Host>();

    /// <summary>
    /// Needs count steps after the start call to finish, since the loop yields before it logs. With
    /// count 2 the start call logs "begin", the first step logs 0, and the second logs 1 and ends
    /// the routine.
    /// </summary>
    private IEnumerator Steps(string name, int count)
    {
        log.Add(name + " begin");
        for (var i = 0; i < count; i++)
        {
            yield return null;
            log.Add(name + " " + i);
        }
    }

    [Fact]
    public void AWaitOfNaNSecondsEndsItsRoutineWithANamedErrorInsteadOfHoldingItForEver()
    {
        IEnumerator Pause(float seconds, bool real)
        {
            log.Add("before");
            // The wait is built inside the body, so a refused value ends up as this routine's
            // Error and not as a throw out of StartRoutine.
            yield return real ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds);
            log.Add("after");
        }

        IEnumerator Waiter(Routine inner)
        {
            yield return inner;
            log.Add("waiter resumed");
        }

        var host = NewHost();
        foreach (var real in new[] { false, true })
        {
            // Both rounds compare the whole log, so the entries of the scaled wait must be gone
            // before the real-time one starts.
            log.Clear();
            var r = host.StartRoutine(Pause(float.NaN, real));
            host.StartRoutine(Waiter(r));
            rig.Step(3);
            Assert.True(r.IsDone);
            Assert.IsType<ArgumentOutOfRangeException>(r.Error);
            // "after" is missing because the body is not resumed past the bad wait, while the
            // waiter goes on although the routine it waited for failed.
            Assert.Equal(new[] { "before", "waiter resumed" }, log);
        }
        Assert.Contains(rig.Errors, e => e.Contains("not NaN", StringComparison.Ordinal));
    }

    [Fact]
    public void RunsToTheFirstYieldInsideTheStartCall()
    {
        var host = NewHost();
        var r = host.StartRoutine(Steps("a", 2));
        // No step has run yet: "a begin" was written by StartRoutine. The two steps below then
        // bring one loop entry each, and the second also ends the routine.
        Assert.Equal(new[] { "a begin" }, log);
        Assert.False(r.IsDone);
        rig.Step();
        rig.Step();
        Assert.Equal(new[] { "a begin", "a 0", "a 1" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void InactiveObjectStillGetsADoneHandle()
    {
        var host = NewHost();
        // With the object inactive the body does not run even to its first yield, so the log stays
        // empty. The caller still gets a handle it can read, one that is already done.
        host.SceneObject.SetActive(false);
        var r = host.StartRoutine(Steps("a", 1));
        Assert.True(r.IsDone);
        Assert.Empty(log);
    }

    [Fact]
    public void WaitsForScaledAndRealSeconds()
    {
        var host = NewHost();
        // At half speed 1.05 s of real time is only 0.525 s of scaled time, so just the real wait
        // is over. After another 1.0 s the scaled clock has reached 1.025 s and the second wait
        // ends too.
        Time.TimeScale = 0.5f;
        var scaled = host.StartRoutine(Wait(new WaitSeconds(1f)));
        var real = host.StartRoutine(Wait(new WaitRealSeconds(1f)));
        rig.StepSeconds(1.05);
        Assert.True(real.IsDone);
        Assert.False(scaled.IsDone);
        rig.StepSeconds(1.0);
        Assert.True(scaled.IsDone);

        static IEnumerator Wait(object instruction)
        {
            yield return instruction;
        }
    }

    [Fact]
    public void NestedEnumeratorsAreFreeWhenTheyNeverYield()
    {
        // No step is taken in this test: Inner ends without a yield, so Outer goes on past its own
        // yield within the same start call. A frame spent on entering or leaving the nested
        // enumerator would leave the handle undone.
        var host = NewHost();
        var r = host.StartRoutine(Outer());
        Assert.True(r.IsDone);
        Assert.Equal(new[] { "inner", "after" }, log);

        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("after");
        }

        IEnumerator Inner()
        {
            log.Add("inner");
            yield break;
        }
    }

    // Yielded as a step, an enumerator another routine already drives was resumed by both, each past the other's
    // wait. The routine that yields it ends with a named error; the one driving it goes on undisturbed.
    [Fact]
    public void ARoutineYieldingAnEnumeratorAnotherRoutineDrivesEndsWithANamedError()
    {
        var host = NewHost();
        // Kept in a variable because the test needs the very same enumerator object twice, once as
        // a routine of its own and once as a step yielded by Borrow.
        var steps = Steps("x", 3);
        var first = host.StartRoutine(steps);
        var second = host.StartRoutine(Borrow());
        // The refusal comes within the start call, as Borrow yields the shared enumerator first
        // thing.
        Assert.True(second.IsDone);
        Assert.IsType<ArgumentException>(second.Error);
        Assert.Contains("already running", second.Error!.Message, StringComparison.Ordinal);
        rig.Step(4);
        Assert.True(first.IsDone);
        Assert.Null(first.Error);
        // Each entry stands once and in order, so the failed borrow neither moved the enumerator
        // on nor disposed it, and "borrowed" was never reached.
        Assert.Equal(new[] { "x begin", "x 0", "x 1", "x 2" }, log);

        IEnumerator Borrow()
        {
            yield return steps;
            log.Add("borrowed");
        }
    }

    // A routine that waits on its own handle waits for its own end, which only it could bring: it stood for good.
    [Fact]
    public void ARoutineWaitingOnItselfEndsWithANamedError()
    {
        var host = NewHost();
        Routine? self = null;
        self = host.StartRoutine(Body());
        rig.Step(3);
        Assert.True(self.IsDone);
        Assert.IsType<InvalidOperationException>(self.Error);
        Assert.Contains("waits on itself", self.Error!.Message, StringComparison.Ordinal);
        Assert.Equal(new[] { "begin" }, log);

        IEnumerator Body()
        {
            log.Add("begin");
            // This yield lets StartRoutine return and assign self. Without it the next line would
            // run inside the start call and yield null, a plain one-frame wait, instead of the
            // handle.
            yield return null;
            yield return self;
            log.Add("after");
        }
    }

    // Two routines that wait on each other stand for good just as one waiting on itself: the one that closes the
    // ring ends with the named error, and the other then resumes as its wait has ended.
    [Fact]
    public void RoutinesWaitingOnEachOtherEndTheRingWithANamedError()
    {
        var host = NewHost();
        Routine? first = null;
        Routine? second = null;
        // The other handle is passed as a function because second is still null here. Body calls
        // it only after its first yield, on the next step, when both variables are set.
        first = host.StartRoutine(Body("first", () => second!));
        second = host.StartRoutine(Body("second", () => first));
        rig.Step(4);
        Assert.True(first.IsDone && second.IsDone);
        // On the first step the first routine begins to wait on second, which is still legal. The
        // second then asks for first and closes the ring, so the error falls on it alone.
        Assert.Null(first.Error);
        Assert.IsType<InvalidOperationException>(second.Error);
        Assert.Contains("waits on itself", second.Error!.Message, StringComparison.Ordinal);
        Assert.Equal(new[] { "first begin", "second begin", "first after" }, log);

        IEnumerator Body(string name, Func<Routine> other)
        {
            log.Add(name + " begin");
            yield return null;
            yield return other();
            log.Add(name + " after");
        }
    }

    [Fact]
    public void HandlesAndOperationsResumeTheirWaiters()
    {
        var host = NewHost();
        var operation = new AsyncOperation();
        var first = host.StartRoutine(Steps("a", 2));
        var waiter = host.StartRoutine(WaitFor(first, operation));
        // Steps with count 2 ends on the second step, so three steps are enough for the waiter to
        // pass the handle and stand at the operation, which nothing has completed yet.
        rig.Step(3);
        Assert.Contains("handle done", log);
        Assert.False(waiter.IsDone);
        operation.Complete();
        rig.Step();
        Assert.True(waiter.IsDone);

        IEnumerator WaitFor(Routine r, AsyncOperation op)
        {
            yield return r;
            log.Add("handle done");
            yield return op;
        }
    }

    // The completion listeners were let go before they were walked: one that a listener before it took off was
    // called all the same.
    [Fact]
    public void ACompletionListenerTakenOffByAnEarlierOneIsNotCalled()
    {
        var operation = new AsyncOperation();
        Action<AsyncOperation> second = _ => log.Add("second");
        Action<AsyncOperation> third = _ => log.Add("third");
        // This listener does two things at once: it takes off the one after it and then throws.
        // The third must still be called, and the exception must not come out of Complete.
        operation.Completed += _ =>
        {
            operation.Completed -= second;
            throw new InvalidOperationException("completion listener fails");
        };
        operation.Completed += second;
        operation.Completed += third;
        operation.Complete();
        Assert.Equal(new[] { "third" }, log);
        // The operation is already complete, so adding a listener now calls it at once, which is
        // where the second "third" comes from.
        operation.Completed += third;
        Assert.Equal(new[] { "third", "third" }, log);
    }

    [Fact]
    public void SurvivesADisabledComponentButNotADeactivatedObject()
    {
        var host = NewHost();
        var r = host.StartRoutine(Steps("a", 100));
        host.Enabled = false;
        rig.Step();
        Assert.Contains("a 0", log);
        // Deactivating the object ends the routine at once, without a step. Activating it again
        // does not bring the routine back, so "a 1" is never logged.
        host.SceneObject.SetActive(false);
        Assert.True(r.IsDone);
        host.SceneObject.SetActive(true);
        rig.Step();
        Assert.DoesNotContain("a 1", log);
    }

    [Fact]
    public void StoppingDisposesTheWholeStackAlsoFromInside()
    {
        var host = NewHost();
        // Builds a stack three deep: outer yields inner, which yields an endless body. Stopping
        // the handle has to unwind it from the inside out, and both finally blocks have run by the
        // time StopRoutine returns.
        var r = host.StartRoutine(Guarded("outer", Guarded("inner", Forever())));
        rig.Step();
        host.StopRoutine(r);
        Assert.Equal(new[] { "inner finally", "outer finally" }, log);
        Assert.True(r.IsDone);

        log.Clear();
        Routine? self = null;
        self = host.StartRoutine(Guarded("self", StopsItself()));
        rig.Step();
        rig.Step();
        // A routine that stops itself still runs on to its next yield, hence "rest of step", and
        // only then is disposed. The second step shows that it is not resumed after that.
        Assert.Equal(new[] { "rest of step", "self finally" }, log);
        Assert.True(self.IsDone);

        IEnumerator StopsItself()
        {
            yield return null;
            self!.Stop();
            log.Add("rest of step");
            yield return null;
            log.Add("never");
        }
    }

    /// <summary>
    /// The finally block runs when the body ends and also when the suspended iterator is disposed,
    /// so its entry proves that a stopped routine was really disposed and not just dropped.
    /// </summary>
    private IEnumerator Guarded(string name, IEnumerator body)
    {
        try
        {
            yield return body;
        }
        finally
        {
            log.Add(name + " finally");
        }
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void AnExceptionEndsTheRoutineAndResumesWaiters()
    {
        var host = NewHost();
        var failing = host.StartRoutine(Fails());
        var waiter = host.StartRoutine(WaitFor(failing));
        // The first step makes the body throw; the other leaves room for the waiter to resume,
        // whichever of the two is run first.
        rig.Step(2);
        Assert.True(failing.IsDone);
        Assert.IsType<InvalidOperationException>(failing.Error);
        Assert.True(waiter.IsDone);
        // One failure gives one reported error: the waiter ends normally and does not report it
        // again.
        Assert.Single(rig.Errors);

        static IEnumerator Fails()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }

        static IEnumerator WaitFor(Routine r)
        {
            yield return r;
        }
    }

    [Fact]
    public void WaitsForConditionsAndFixedSteps()
    {
        var host = NewHost();
        var open = false;
        var gate = host.StartRoutine(Wait(new WaitUntil(() => open)));
        var fixedStep = host.StartRoutine(Wait(WaitFixedStep.Instance));
        // Three frames are enough for a fixed step to come round, while the gate stays shut as its
        // condition is still false. Once open is set, a single step lets it through.
        rig.Step(3);
        Assert.False(gate.IsDone);
        Assert.True(fixedStep.IsDone);
        open = true;
        rig.Step();
        Assert.True(gate.IsDone);

        static IEnumerator Wait(object instruction)
        {
            yield return instruction;
        }
    }

    [Fact]
    public void StartRoutineOfAStartMethodRunsAsARoutine()
    {
        // Nothing here calls Start or StartRoutine: the engine runs the component's Start as a
        // routine because it returns an enumerator. The first step takes it to the yield, the
        // second to its end.
        var s = rig.Spawn<RoutineStart>();
        rig.Step();
        Assert.Equal(1, s.Stage);
        rig.Step();
        Assert.Equal(2, s.Stage);
    }

    private sealed class RoutineStart : SceneBehaviour
    {
        public int Stage;

        private IEnumerator Start()
        {
            Stage = 1;
            yield return null;
            Stage = 2;
        }
    }
}
