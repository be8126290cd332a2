using System;
using System.Collections;
using Engine;

/// <summary>
/// Calls an action once after a delay, on the game clock or the wall clock, on a pooled runner. The returned
/// runner is the call's handle until it fires or is stopped; stopping twice, or after firing, does nothing.
/// </summary>
public class DelayCall : SceneBehaviour
{
    private static RunnerPool<DelayCall> pool = new();

    public float delay = 1f;
    public System.Action? fun;
    public bool ignoreTimeScale;
    public DateTime startTime;
    public bool isCreateInstance;

    private Routine? timer;
    private bool running;

    // Wall-clock waits are measured on the engine's real-time clock, which only moves forward: a device clock set
    // back (or forward) by its user must not hold the call for hours or fire it at once.
    private double startSeconds;

    static DelayCall() => EngineStatics.Register(static () => pool = new RunnerPool<DelayCall>());

    public static int IdleCount => pool.AvailableCount;

    public static DelayCall Call(System.Action? action, float delay = 1f, bool ignoreTimeScale = false)
    {
        CheckDelay(delay);
        var runner = pool.Take();
        runner.Arm(action, delay, ignoreTimeScale);
        runner.Enabled = true;
        runner.Begin();
        return runner;
    }

    /// <summary>The same on a runner of its own, destroyed when done.</summary>
    public static DelayCall CreateCall(System.Action? action, float delay = 1f, bool ignoreTimeScale = false)
    {
        CheckDelay(delay);
        var runner = ParasiticComponent.parasiteHost.AddComponent<DelayCall>();
        runner.Arm(action, delay, ignoreTimeScale);
        runner.Begin();
        runner.isCreateInstance = true;
        return runner;
    }

    // Neither clock ever reaches NaN, nor an endless delay: such a call would never fire, and its runner would never
    // come back to the pool.
    private static void CheckDelay(float delay)
    {
        if (!float.IsFinite(delay)) throw new ArgumentOutOfRangeException(nameof(delay), delay, "the delay must be a finite number of seconds");
    }

    /// <summary>Ends the call without calling the action.</summary>
    public void Stop()
    {
        if (running) Dispose();
    }

    private void Arm(System.Action? action, float seconds, bool wallClock)
    {
        delay = seconds;
        fun = action;
        ignoreTimeScale = wallClock;
        running = true;
    }

    private void Begin()
    {
        if (ignoreTimeScale)
        {
            startTime = DateTime.Now;
            startSeconds = Time.RealtimeNow;
        }
        else
        {
            timer = StartRoutine(Wait());
        }
    }

    private IEnumerator Wait()
    {
        yield return new WaitSeconds(delay);
        timer = null;
        Fire();
    }

    private void Update()
    {
        if (!running || !ignoreTimeScale) return;
        // The delay is a public field that a script may write while the call waits: NaN or an endless delay would
        // never be reached, and the runner never come back. Such a call ends as a stopped one, saying so.
        if (!float.IsFinite(delay))
        {
            Log.Warning("DelayCall: the delay was set to " + delay.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " while the call waited; a delay must be a finite number of seconds, so the call ends without its action");
            Dispose();
            return;
        }
        if (Time.RealtimeNow - startSeconds >= delay) Fire();
    }

    // The action is cleared before it runs, so it runs at most once even when it fails; and the runner comes back
    // however the action ends, so a failing one doesn't keep it from the pool for good. The call counts as over
    // before the action runs: a Stop on its own handle from inside is then a stop after firing and does nothing,
    // where it would give the runner back early for the action's next call to take and the end of this one to cancel.
    private void Fire()
    {
        var action = fun;
        fun = null;
        running = false;
        try
        {
            action?.Invoke();
        }
        finally
        {
            Release();
        }
    }

    private void Dispose()
    {
        running = false;
        Release();
    }

    private void Release()
    {
        Enabled = false;
        if (!ignoreTimeScale && timer is { IsDone: false } t) StopRoutine(t);
        timer = null;
        delay = 0f;
        fun = null;
        ignoreTimeScale = false;
        if (isCreateInstance) Destroy(this);
        else pool.Give(this);
    }
}
