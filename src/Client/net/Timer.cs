using System;
using System.Collections.Generic;
using Engine;

namespace Vortan;

/// <summary>Runs actions once after a delay on the unscaled clock; calls are cancelled by handle.</summary>
public class Timer : SceneBehaviour
{
    public static Timer? inst;
    private readonly Dictionary<int, DelayInfo> delayDic = new();
    private readonly List<int> due = new();
    private int delayHandleSeed;
    private bool scanning;

    private static readonly LiveComponents<Timer> live = new();

    static Timer() => EngineStatics.Register(static () =>
    {
        inst = null;
        live.Clear();
    });

    public int delayCall(Action act, float delayTime)
    {
        ArgumentNullException.ThrowIfNull(act);
        // Destroyed, the timer scans no more: a call it took would be told a handle and never run. One going at the
        // end of this frame (it or its object destroyed) drops its calls then, before any falls due.
        if (ObjectLifetime.IsGoing(this)) throw new ObjectDisposedException(nameof(Timer), "This timer was destroyed; it runs no more calls");
        // A delay that is not a number would never fall due and be held until the timer is cleared.
        if (!float.IsFinite(delayTime)) throw new ArgumentOutOfRangeException(nameof(delayTime), delayTime, "the delay must be a finite number of seconds");
        delayDic[++delayHandleSeed] = new DelayInfo(act, Time.UnscaledTime + delayTime);
        return delayHandleSeed;
    }

    public void removeDelayCall(int handle) => delayDic.Remove(handle);

    public void clear() => delayDic.Clear();

    /// <summary>
    /// Runs every due call. Each is removed before it runs, so one that throws does not run again every frame; its
    /// error is logged and the others still run. An action may add or cancel calls, or run the scan itself (that
    /// nested scan notes its own due calls).
    /// </summary>
    public void updateDelayCall()
    {
        var noted = scanning ? new List<int>() : due;
        var outer = !scanning;
        scanning = true;
        try
        {
            foreach (var (handle, info) in delayDic)
            {
                if (Time.UnscaledTime > info.time)
                {
                    noted.Add(handle);
                }
            }

            foreach (var handle in noted)
            {
                if (!delayDic.Remove(handle, out var info)) continue;
                // A call that raises costs only itself: left to escape, it put off the calls due with it to the next
                // frame and, inside a scan run by another call, raised out of that one as if it were its error.
                try
                {
                    info.act();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Timer " + Name + ": the delayed call " + handle);
                }
            }
        }
        finally
        {
            noted.Clear();
            if (outer) scanning = false;
        }
    }

    private void Awake()
    {
        inst = this;
        live.Woke(this);
    }

    private void Update() => updateDelayCall();

    // A destroyed timer runs nothing, so the face must not keep handing it calls.
    private void OnDestroy()
    {
        clear();
        var next = live.Gone(this);
        if (inst == this) inst = next;
    }

    public readonly record struct DelayInfo(Action act, float time);
}
