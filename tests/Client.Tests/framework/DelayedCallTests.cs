using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Framework;

/// <summary>Routines and delayed calls on the pooled runners of "Util_ParasiteHost".</summary>
public sealed class DelayedCallTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();

    public void Dispose() => rig.Dispose();

    private static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    [Fact]
    public void A_burst_of_routines_keeps_ten_runners_and_destroys_the_rest()
    {
        var handles = new List<Routine>();
        for (int i = 0; i < 12; i++) handles.Add(CoroutineCall.Call(Frames(3)));
        var host = SceneObject.Find("Util_ParasiteHost")!;
        Assert.Equal(new Vector3(6874f, 9874f, 7514f), host.Transform.Position);
        Assert.Equal(12, host.GetComponents<CoroutineCall>().Length);
        rig.Step(5);
        Assert.All(handles, h => Assert.True(h.IsDone));
        Assert.Equal(10, CoroutineCall.IdleCount);
        Assert.Equal(10, host.GetComponents<CoroutineCall>().Length);
    }

    private static IEnumerator Raises(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
        throw new InvalidOperationException("routine boom");
    }

    [Fact]
    public void A_routine_that_raises_or_is_stopped_gives_its_runner_back()
    {
        var raised = CoroutineCall.Call(Raises(1));
        var stopped = CoroutineCall.Call(Frames(100));
        CoroutineCall.Call(() => Raises(2));
        CoroutineCall.Call(() => throw new InvalidOperationException("factory boom"));
        var host = SceneObject.Find("Util_ParasiteHost")!;
        Assert.Equal(4, host.GetComponents<CoroutineCall>().Length);
        stopped.Stop();
        rig.Step(4);
        Assert.True(raised.IsDone);
        Assert.Contains(rig.Errors, e => e.Contains("routine boom", StringComparison.Ordinal));
        Assert.Contains(rig.Errors, e => e.Contains("factory boom", StringComparison.Ordinal));
        Assert.Equal(4, CoroutineCall.IdleCount);
        // The next calls reuse those four runners instead of adding more.
        for (int i = 0; i < 4; i++) CoroutineCall.Call(Frames(1));
        Assert.Equal(4, host.GetComponents<CoroutineCall>().Length);
    }

    [Fact]
    public void Delays_follow_their_clock_and_fire_once()
    {
        Time.TimeScale = 0.5f;
        int scaled = 0, wall = 0;
        DelayCall.Call(() => scaled++, 0.5f);
        DelayCall.Call(() => wall++, 0f, ignoreTimeScale: true);
        rig.Step(2);
        Assert.Equal((0, 1), (scaled, wall));
        rig.StepSeconds(1.1);
        Assert.Equal((1, 1), (scaled, wall));
        rig.StepSeconds(2);
        Assert.Equal((1, 1), (scaled, wall));
    }

    [Fact]
    public void Stopping_twice_or_after_firing_pools_the_runner_once()
    {
        int fired = 0;
        var stopped = DelayCall.Call(() => fired++, 1f);
        stopped.Stop();
        stopped.Stop();
        Assert.Equal(1, DelayCall.IdleCount);

        DelayCall? inner = null;
        var self = DelayCall.Call(() =>
        {
            fired++;
            inner = DelayCall.Call(() => fired++, 0.1f);
        }, 0.1f);
        rig.StepSeconds(0.15);
        Assert.NotSame(self, inner);
        self.Stop();
        rig.StepSeconds(0.3);
        inner!.Stop();
        Assert.Equal(2, fired);
        Assert.Equal(2, DelayCall.IdleCount);
    }
    [Fact]
    public void A_delay_that_is_not_a_number_is_refused_by_name_and_takes_no_runner()
    {
        // Neither clock ever reaches NaN, nor an endless delay: taken, the call would never fire and its runner never
        // come back.
        foreach (var delay in new[] { float.NaN, float.PositiveInfinity })
        {
            foreach (var wallClock in new[] { false, true })
            {
                var e = Assert.Throws<ArgumentOutOfRangeException>(() => DelayCall.Call(() => { }, delay, wallClock));
                Assert.Equal("delay", e.ParamName);
                Assert.Throws<ArgumentOutOfRangeException>(() => DelayCall.CreateCall(() => { }, delay, wallClock));
            }
        }
        Assert.Empty(ParasiticComponent.parasiteHost.GetComponents<DelayCall>());
        rig.Step(2);
        Assert.Empty(rig.Errors);
    }

    // Written after the call, the public field held a wall-clock call's runner for good: no real time ever
    // reaches it.
    [Theory]
    [InlineData(float.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    public void A_wall_clock_delay_made_endless_after_the_call_ends_it_by_name(float value, string named)
    {
        var fired = false;
        DelayCall.Call(() => fired = true, 0.5f, ignoreTimeScale: true).delay = value;
        rig.StepSeconds(1);
        Assert.False(fired);
        Assert.Equal(1, DelayCall.IdleCount);
        Assert.Single(rig.Logs, l => l.Text.Contains("the delay was set to " + named, StringComparison.Ordinal));
    }

    [Fact]
    public void A_huge_time_scale_keeps_the_game_clock_finite_and_delayed_calls_firing()
    {
        // At the largest scale a float allows, game time passes a float's range within a few dozen frames.
        Time.TimeScale = 3e38f;
        rig.Step(100);
        Assert.True(float.IsFinite(Time.GameTime) && float.IsFinite(Time.FixedTime));
        int fired = 0;
        DelayCall.Call(() => fired++, 1f);
        float x = 0f;
        Tweens.To(() => x, v => x = v, 10f, 1f);
        rig.Step(3);
        Assert.Equal((1, 10f), (fired, x));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_wall_clock_delay_runs_on_real_seconds_while_the_game_clock_is_paused()
    {
        // Real seconds, not the device's date: a clock set back by the user would otherwise hold the call for hours.
        Time.TimeScale = 0f;
        int fired = 0;
        DelayCall.Call(() => fired++, 2f, ignoreTimeScale: true);
        rig.StepSeconds(1.9);
        Assert.Equal(0, fired);
        rig.StepSeconds(0.2);
        Assert.Equal(1, fired);
        Assert.Equal(1, DelayCall.IdleCount);
    }

    [Fact]
    public void An_action_that_stops_its_own_handle_and_starts_a_new_call_keeps_the_new_call()
    {
        // Stopping the firing call gives its runner back at once, so the new call is served by that same runner;
        // the end of the firing call must not then cancel it.
        foreach (var wallClock in new[] { false, true })
        {
            int later = 0;
            DelayCall? self = null, next = null;
            self = DelayCall.Call(() =>
            {
                self!.Stop();
                next = DelayCall.Call(() => later++, 0.2f, wallClock);
            }, 0.1f, wallClock);
            rig.StepSeconds(0.15);
            Assert.NotNull(next);
            rig.StepSeconds(0.3);
            Assert.Equal(1, later);
        }
    }

    [Fact]
    public void A_failing_action_runs_once_is_logged_and_its_runner_comes_back_on_either_clock()
    {
        int runs = 0;
        DelayCall.Call(() => { runs++; throw new InvalidOperationException("wall boom"); }, 0f, ignoreTimeScale: true);
        DelayCall.Call(() => { runs++; throw new InvalidOperationException("game boom"); }, 0.1f);
        rig.StepSeconds(0.5);
        Assert.Equal(2, runs);
        Assert.Contains(rig.Errors, e => e.Contains("wall boom", StringComparison.Ordinal));
        Assert.Contains(rig.Errors, e => e.Contains("game boom", StringComparison.Ordinal));
        Assert.Equal(2, DelayCall.IdleCount);
    }

    [Fact]
    public void The_host_outlives_a_scene_change_and_the_template_components_keep_their_clocks()
    {
        DelayCall.Call(() => { }, 0.1f);
        var host = SceneObject.Find("Util_ParasiteHost")!;
        rig.OpenScene("""{ "objects": [] }""");
        rig.Step();
        DelayCall.Call(() => { }, 0.1f);
        Assert.Same(host, ParasiticComponent.parasiteHost);
        Assert.False(EngineObject.IsMissing(host));

        Time.TimeScale = 0.5f;
        var never = new SceneObject("never");
        never.AddComponent<DelayDestroy>().delay = 0f;
        var later = new SceneObject("later");
        later.AddComponent<DelayDestroy>().delay = 1.5f;
        // Set up as a template would be: the time is in place before the first enable.
        var blink = new SceneObject("blink");
        blink.SetActive(false);
        blink.AddComponent<DelaySetactive>().time = 0.5f;
        blink.SetActive(true);
        // Half speed: 0.5 game seconds are about one wall second, 1.5 about three.
        rig.StepSeconds(0.8);
        Assert.True(blink.ActiveSelf);
        rig.StepSeconds(0.4);
        Assert.False(blink.ActiveSelf);
        blink.SetActive(true);
        rig.StepSeconds(0.8);
        Assert.True(blink.ActiveSelf);
        rig.StepSeconds(0.4);
        Assert.False(blink.ActiveSelf);
        Assert.False(EngineObject.IsMissing(later));
        rig.StepSeconds(1.2);
        Assert.True(EngineObject.IsMissing(later));
        Assert.False(EngineObject.IsMissing(never));
    }
    [Fact]
    public void A_deactivation_timer_enabled_again_counts_from_the_newer_enable()
    {
        var blink = new SceneObject("blink");
        blink.SetActive(false);
        var timer = blink.AddComponent<DelaySetactive>();
        timer.time = 1f;
        blink.SetActive(true);
        rig.StepSeconds(0.6);
        timer.Enabled = false;
        timer.Enabled = true;
        // A second past the first enable, but only 0.6 past the newer one: the older countdown is gone.
        rig.StepSeconds(0.6);
        Assert.True(blink.ActiveSelf);
        rig.StepSeconds(0.6);
        Assert.False(blink.ActiveSelf);
    }

    [Fact]
    public void Routines_still_run_after_a_script_hides_or_destroys_the_host()
    {
        CoroutineCall.Call(Frames(1));
        var host = SceneObject.Find("Util_ParasiteHost")!;
        var ran = 0;
        IEnumerator Counts()
        {
            yield return null;
            ran++;
        }

        // Hidden: the calls after it run all the same, on the same runners.
        host.SetActive(false);
        var hidden = CoroutineCall.Call(Counts());
        rig.Step(3);
        Assert.True(hidden.IsDone);
        Assert.Equal(1, ran);
        Assert.True(host.ActiveSelf);
        Assert.Contains(rig.Logs, l => l.Text.Contains("Util_ParasiteHost", StringComparison.Ordinal) && l.Text.Contains("inactive", StringComparison.Ordinal));

        // Destroyed: a new host carries the next call.
        EngineObject.Destroy(host);
        CoroutineCall.Call(Counts());
        rig.Step(3);
        Assert.Equal(2, ran);
    }

    // A script that hides the host must not drop what runs there: the callers wait for those answers.
    [Fact]
    public void Routines_and_delays_in_flight_when_a_script_hides_the_host_still_finish()
    {
        int fired = 0, steps = 0;
        IEnumerator Counts()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return null;
                steps++;
            }
        }

        var routine = CoroutineCall.Call(Counts());
        DelayCall.Call(() => fired++, 0.2f);
        var host = SceneObject.Find("Util_ParasiteHost")!;
        host.SetActive(false);
        rig.StepSeconds(0.5);
        Assert.True(host.ActiveSelf);
        Assert.Equal((3, 1), (steps, fired));
        Assert.True(routine.IsDone);
        Assert.Contains(rig.Logs, l => l.Text.Contains("Util_ParasiteHost", StringComparison.Ordinal) && l.Text.Contains("inactive", StringComparison.Ordinal));
    }

    // A script may destroy the host in the frame in which some code asks for a runner: the call must not go down
    // with the old host at the end of that frame.
    [Fact]
    public void Calls_made_in_the_frame_a_script_destroys_the_host_still_finish()
    {
        DelayCall.Call(() => { }, 0f);
        CoroutineCall.Call(Frames(1));
        rig.StepSeconds(0.1);
        var old = SceneObject.Find("Util_ParasiteHost")!;
        var child = ParasiticComponent.GetSecondaryHost("side");
        EngineObject.Destroy(old);

        int fired = 0, steps = 0;
        IEnumerator Counts()
        {
            for (int i = 0; i < 5; i++)
            {
                yield return null;
                steps++;
            }
        }

        DelayCall.Call(() => fired++, 0.3f);
        var routine = CoroutineCall.Call(Counts());
        Assert.False(ParasiticComponent.HasSecondaryHost("side"));
        Assert.NotSame(child, ParasiticComponent.GetSecondaryHost("side"));
        rig.StepSeconds(0.5);
        Assert.Equal((1, 5), (fired, steps));
        Assert.True(routine.IsDone);
        Assert.True(EngineObject.IsMissing(old));
        Assert.False(EngineObject.IsMissing(ParasiticComponent.parasiteHost));
        Assert.True(ParasiticComponent.HasSecondaryHost("side"));
    }
}
