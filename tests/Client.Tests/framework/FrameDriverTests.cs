using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading;
using Engine;
using Hollis.API.Behavior;
using Hollis.Behaviour;
using Kitbay;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Framework;

/// <summary>The frame driver: priority order, attach rules, posted work and disposal.</summary>
public sealed class FrameDriverTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly List<string> calls = new();
    private readonly EngineKbayFramework app;
    private readonly StageBehaviour behaviour;

    public FrameDriverTests()
    {
        app = new EngineKbayFramework(rig.Spawn<DriverHost>("Host"));
        behaviour = new StageBehaviour(app, (SceneComponent)app.Make(typeof(SceneComponent))!);
    }

    public void Dispose()
    {
        app.Terminate();
        rig.Dispose();
    }

    [Fact]
    public void Objects_run_by_priority_newest_first_among_equals_and_posted_work_after_them()
    {
        var late = new Both("late", calls);
        behaviour.Attach(new Plain("a", calls));
        behaviour.Attach(new Plain("b", calls));
        behaviour.Attach(new Early("early", calls));
        behaviour.Attach(late);
        var worker = new Thread(() => behaviour.MainThread(() => calls.Add("posted:" + (app.IsMainThread ? "main" : "worker"))));
        worker.Start();
        worker.Join();
        rig.Step();
        Assert.Equal(new[] { "early", "late", "b", "a", "posted:main", "late:late" }, calls);
        Assert.Throws<RuntimeException>(() => behaviour.Attach(late));
    }

    // A routine posted from a worker starts only at the next frame step: a stop meanwhile found nothing to stop, and
    // the routine started and ran anyway.
    [Fact]
    public void A_routine_stopped_before_its_posted_start_never_runs_and_a_second_post_still_does()
    {
        var steps = new Dictionary<string, int> { ["stopped"] = 0, ["kept"] = 0 };
        IEnumerator Count(string name)
        {
            while (true)
            {
                steps[name]++;
                yield return null;
            }
        }

        var stopped = Count("stopped");
        var kept = Count("kept");
        var worker = new Thread(() =>
        {
            behaviour.MainThread(stopped);
            behaviour.MainThread(kept);
        });
        worker.Start();
        worker.Join();
        behaviour.StopCoroutine(stopped);
        rig.Step();
        rig.Step();
        Assert.Equal(0, steps["stopped"]);
        Assert.True(steps["kept"] > 0);

        // Posted again after the stop, it is a new request and starts.
        worker = new Thread(() => behaviour.MainThread(stopped));
        worker.Start();
        worker.Join();
        rig.Step();
        Assert.True(steps["stopped"] > 0);
    }

    // The priority was looked up among the public methods by the operation's name: one marked on an operation
    // implemented explicitly was not found, and the object ran last.
    [Fact]
    public void A_priority_marked_on_an_explicitly_implemented_operation_orders_it()
    {
        behaviour.Attach(new Explicit("explicit", calls));
        behaviour.Attach(new Plain("plain", calls));
        rig.Step();
        Assert.Equal(new[] { "explicit", "plain", "late:explicit" }, calls);
    }

    [Fact]
    public void Detach_and_dispose_call_the_destruction_once_between_the_two_events()
    {
        var gone = new Both("gone", calls);
        var kept = new Both("kept", calls);
        behaviour.Attach(gone);
        behaviour.Attach(kept);
        behaviour.Attach(new object()); // implements nothing: not recorded
        behaviour.Detach(new object());
        behaviour.Detach(gone);
        behaviour.Detach(gone);
        app.On(StageDriverEvents.OnBeforeDestroy, () => calls.Add("before"));
        app.On(StageDriverEvents.OnDestroyed, () => calls.Add("after"));
        behaviour.Dispose();
        behaviour.Dispose();
        rig.Step();
        Assert.Equal(new[] { "destroy:gone", "before", "destroy:kept", "after" }, calls);
    }

    [Fact]
    public void A_failing_destruction_without_a_hook_still_lets_disposal_finish_then_reaches_the_caller()
    {
        var kept = new Both("kept", calls);
        behaviour.Attach(kept);
        behaviour.Attach(new FailingDestroy());
        app.On(StageDriverEvents.OnDestroyed, () => calls.Add("after"));
        var error = Assert.Throws<InvalidOperationException>(behaviour.Dispose);
        Assert.Equal("broken", error.Message);
        Assert.Equal(new[] { "destroy:kept", "after" }, calls);
        behaviour.Detach(kept); // already let go: no second destruction
        rig.Step();
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_listener_failing_before_disposal_still_lets_every_object_hear_its_destruction()
    {
        behaviour.Attach(new Both("kept", calls));
        app.On(StageDriverEvents.OnBeforeDestroy, () => throw new InvalidOperationException("listener"));
        app.On(StageDriverEvents.OnDestroyed, () => calls.Add("after"));
        var error = Assert.Throws<InvalidOperationException>(behaviour.Dispose);
        Assert.Equal("listener", error.Message);
        rig.Step();
        Assert.Equal(new[] { "destroy:kept", "after" }, calls);
    }

    // Without a driver a routine runs to its end at once; one whose inner routine fails still has its own
    // clean-up run, as a routine the engine drives does.
    [Fact]
    public void A_routine_run_without_a_driver_cleans_up_when_its_inner_routine_fails()
    {
        var seen = new List<Exception>();
        behaviour.OnException += seen.Add;
        behaviour.Dispose();
        Assert.Null(behaviour.StartCoroutine(Outer()));
        Assert.Equal(new[] { "inner", "outer finally" }, calls);
        Assert.Equal("inner failed", Assert.Single(seen).Message);

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
                calls.Add("after inner");
            }
            finally
            {
                calls.Add("outer finally");
            }
        }

        IEnumerator Inner()
        {
            calls.Add("inner");
            yield return null;
            throw new InvalidOperationException("inner failed");
        }
    }

    [Fact]
    public void A_failing_destruction_on_detach_still_lets_the_object_go()
    {
        var failing = new FailingDestroy();
        behaviour.Attach(failing);
        Assert.Equal("broken", Assert.Throws<InvalidOperationException>(() => behaviour.Detach(failing)).Message);
        behaviour.Attach(failing); // let go, so it may come back
    }

    [Fact]
    public void A_destruction_that_detaches_an_object_already_destroyed_by_disposal_does_not_destroy_it_again()
    {
        var first = new Both("first", calls);
        behaviour.Attach(first);
        behaviour.Attach(new Releaser(behaviour, first, calls));
        behaviour.Dispose();
        Assert.Equal(new[] { "destroy:first", "releaser" }, calls);
    }

    [Fact]
    public void Objects_after_one_that_disposes_the_driver_mid_frame_are_not_called_after_their_destruction()
    {
        behaviour.Attach(new Disposer(behaviour));
        behaviour.Attach(new Both("later", calls));
        rig.Step();
        Assert.Equal(new[] { "destroy:later" }, calls);
    }

    [Fact]
    public void A_failing_object_goes_to_the_hook_and_the_walk_goes_on()
    {
        var seen = new List<Exception>();
        behaviour.OnException += seen.Add;
        behaviour.Attach(new Plain("after", calls));
        behaviour.Attach(new Failing());
        rig.Step();
        Assert.Single(seen);
        Assert.Equal(new[] { "after" }, calls);
    }

    // An action a worker posted ran as a routine of the driver, and its error went only to the engine's log: the hook
    // that hears every other callback's error never heard it. It is told there once, by name, and the worker's next
    // post still runs.
    [Fact]
    public void A_failing_action_posted_by_a_worker_goes_to_the_hook_once_and_the_next_post_runs()
    {
        var seen = new List<Exception>();
        behaviour.OnException += seen.Add;
        var worker = new Thread(() =>
        {
            behaviour.MainThread(FailingPost);
            behaviour.MainThread(() => calls.Add("next"));
        });
        worker.Start();
        worker.Join();
        rig.Step(2);
        var error = Assert.Single(seen);
        Assert.Contains("FailingPost posted to the main thread failed: posted broke", error.Message, StringComparison.Ordinal);
        Assert.Equal("posted broke", error.InnerException!.Message);
        Assert.Equal(new[] { "next" }, calls);
        Assert.Empty(rig.Errors);
    }

    private static void FailingPost() => throw new InvalidOperationException("posted broke");

    [Fact]
    public void An_immediate_gui_object_is_called_in_each_gui_pass_until_it_is_detached()
    {
        var gui = new GuiPanel(calls);
        behaviour.Attach(gui);
        rig.Step(2);
        Assert.Equal(new[] { "gui", "gui" }, calls);
        behaviour.Detach(gui);
        rig.Step();
        Assert.Equal(2, calls.Count);
    }

    // A shared service is attached as the container resolves it and detached as it releases it. Stored again as
    // itself, it was refused as already attached; then it heard its own destruction while it stayed in use, and a
    // resolving callback that raised meanwhile left it detached and the service with no instance.
    [Fact]
    public void A_shared_service_stored_again_as_itself_stays_attached_once_and_undestroyed()
    {
        var clock = new Both("clock", calls);
        app.Singleton("clock", (_, _) => clock);
        app.Make("clock");
        Assert.Same(clock, app.Instance("clock", clock));
        rig.Step();
        Assert.Equal(new[] { "clock", "late:clock" }, calls);

        calls.Clear();
        app.OnResolving((_, instance) => ReferenceEquals(instance, clock) ? throw new InvalidOperationException("refused") : instance);
        Assert.Same(clock, app.Instance("clock", clock));
        Assert.Same(clock, app.Make("clock"));
        rig.Step();
        Assert.Equal(new[] { "clock", "late:clock" }, calls);

        calls.Clear();
        app.Release("clock");
        rig.Step();
        Assert.Equal(new[] { "destroy:clock" }, calls);
    }

    private sealed class DriverHost : SceneBehaviour
    {
    }

    private class Plain(string name, List<string> calls) : IUpdate
    {
        public void Update() => calls.Add(name);

        public override string ToString() => name;
    }

    private sealed class Early(string name, List<string> calls) : Plain(name, calls)
    {
        [Priority(1)]
        public new void Update() => base.Update();
    }

    [Priority(5)]
    private sealed class Both(string name, List<string> calls) : IUpdate, ILateUpdate, IOnDestroy
    {
        public void Update() => calls.Add(name);

        public void LateUpdate() => calls.Add("late:" + name);

        public void OnDestroy() => calls.Add("destroy:" + name);
    }

    private sealed class Explicit(string name, List<string> calls) : IUpdate, ILateUpdate
    {
        [Priority(1)]
        void IUpdate.Update() => calls.Add(name);

        void ILateUpdate.LateUpdate() => calls.Add("late:" + name);
    }

    private sealed class GuiPanel(List<string> calls) : IOnGUI
    {
        public void OnGUI() => calls.Add("gui");
    }

    [Priority(1)]
    private sealed class Disposer(StageBehaviour behaviour) : IUpdate
    {
        public void Update() => behaviour.Dispose();
    }

    [Priority(1)]
    private sealed class FailingDestroy : IOnDestroy
    {
        public void OnDestroy() => throw new InvalidOperationException("broken");
    }

    [Priority(6)]
    private sealed class Releaser(StageBehaviour behaviour, object other, List<string> calls) : IOnDestroy
    {
        public void OnDestroy()
        {
            calls.Add("releaser");
            behaviour.Detach(other);
        }
    }

    private sealed class Failing : IUpdate
    {
        public void Update() => throw new InvalidOperationException("broken");
    }
}
