using System;

namespace Engine;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops go forward and back.</summary>
    Yoyo,
}

/// <summary>
/// A change over time, run by the frame loop's tween stage. Nothing starts or completes inside the call that
/// creates a tween. Any end (completion, kill, a destroyed target) runs <see cref="OnKill"/> exactly once, after
/// <see cref="OnComplete"/> when it completed; killing again is harmless. Settings chain: <c>t.SetDelay(1).SetEase(Ease.Linear)</c>.
/// </summary>
public abstract class Tween
{
    // In double precision: a tween that loops for good sums frame times for as long as the game runs, and a float
    // sum a few days old takes a 60 Hz frame as twice its length, then as none.
    private double elapsed;
    private const int MaxStepsTold = 64;
    private float delayElapsed;
    private double completedLoops;
    private bool started;

    protected Tween(float duration)
    {
        Duration = Seconds(duration);
    }

    // A length a script computed as 0/0 is none, and one of x/0 the longest there is: NaN or an infinity would
    // turn every fraction into NaN and the tween would write it into its target without ever ending.
    private static float Seconds(float seconds) => seconds > 0f ? MathF.Min(seconds, float.MaxValue) : 0f;

    /// <summary>A point or size a tween will write: NaN or an infinity in it would end up in the target.</summary>
    internal static Vector3 Finite(Vector3 value, string which) =>
        float.IsFinite(value.x) && float.IsFinite(value.y) && float.IsFinite(value.z)
            ? value
            : throw new ArgumentException($"a tween's {which} must be finite, not {value}", which);

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    /// <summary>How many times it plays; -1 forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; } = Easing.Default;
    public Curve? EaseCurve { get; private set; }
    public bool SpeedBased { get; private set; }
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>The object whose destruction ends the tween quietly.</summary>
    public EngineObject? Target { get; protected set; }

    public bool IsActive { get; private set; } = true;
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public float Elapsed => (float)elapsed;

    /// <summary>A sequence that owns this tween drives it instead of the runner.</summary>
    internal Sequence? Parent;

    public Action? OnStart;
    public Action? OnUpdate;
    public Action? OnStepComplete;
    public Action? OnComplete;
    public Action? OnKill;

    /// <summary>The whole length: delay excluded, every loop included; infinite when looping forever.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    public Tween SetDelay(float seconds)
    {
        // An endless delay never runs out: the tween never starts, nor calls back, and whatever waits on it waits
        // for good. Refused at the call, so a script hears of it.
        if (float.IsPositiveInfinity(seconds))
            throw new ArgumentException("SetDelay: a tween's delay must be a finite number of seconds, not inf", nameof(seconds));
        Delay = Seconds(seconds);
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        // A number that names no kind eases by the default, but not silently: a mistyped number played with another
        // easing without a word. Scripts reach this one too, their number made the kind by the binding.
        if (!Enum.IsDefined(ease))
        {
            Log.Warning("Tween.SetEase: " + (int)ease + " is no easing kind; eased by the default, " + Easing.Default);
            ease = Easing.Default;
        }
        Ease = ease;
        EaseCurve = null;
        return this;
    }

    /// <summary>Eases by a number, as scripts pass it.</summary>
    public Tween SetEase(int ease) => SetEase((Ease)ease);

    public Tween SetEase(Curve curve)
    {
        EaseCurve = curve ?? throw new ArgumentNullException(nameof(curve));
        return this;
    }

    /// <summary>Reads the duration as units per second; the real duration is set once start values are known.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        SpeedBased = speedBased;
        return this;
    }

    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        IgnoreTimeScale = ignore;
        return this;
    }

    public Tween SetTarget(EngineObject? target)
    {
        Target = target;
        return this;
    }

    public Tween OnCompleteDo(Action action)
    {
        OnComplete += action;
        return this;
    }

    public Tween OnKillDo(Action action)
    {
        OnKill += action;
        return this;
    }

    public void Pause() => IsPlaying = false;

    public void Play() => IsPlaying = true;

    /// <summary>Ends the tween now. With <paramref name="complete"/> it first jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete)
        {
            // Asked again from a callback of the jump itself (a setter or update handler that ends its tween early
            // once past some value): the jump under way completes it. Jumping again from there ran the same handler
            // again, which asked again, until the calls nested too deeply and the tween failed uncompleted.
            if (completing) return;
            completing = true;
            try
            {
                CompleteNow();
            }
            finally
            {
                completing = false;
            }
            return;
        }
        End();
    }

    private bool completing;

    private void CompleteNow()
    {
        EnsureStarted();
        // A start that failed has ended the tween already.
        if (!IsActive) return;
        try
        {
            Goto(TotalDuration == float.PositiveInfinity ? Duration : TotalDuration, fireLoops: false);
        }
        catch (Exception e)
        {
            // As in a step: a setter that fails on the way to the end ends this tween, uncompleted, here and
            // now, and the kill goes no further than it (a kill of all a target's tweens goes on to the next).
            Log.Exception(e, "tween update");
            End();
            return;
        }
        Finish();
    }

    /// <summary>Jumps to the end and completes (a forever loop stops at the end of its current loop).</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Captures the start values; called once, when the delay has passed.</summary>
    protected virtual void Begin()
    {
    }

    /// <summary>Sets the target to the eased fraction of the current loop (0 to 1, backwards on yoyo returns).</summary>
    protected abstract void Apply(float fraction);

    /// <summary>For speed-based tweens: the distance from start to end once start values are known.</summary>
    protected virtual float Distance() => Duration;

    /// <summary>Called when a tween ends for good; shakes put their target back here.</summary>
    protected virtual void Ended(bool completed)
    {
    }

    internal bool TargetLost => Target is not null && Target.IsDestroyed;

    /// <summary>Advances by a frame's delta; returns false once the tween is over.</summary>
    internal bool Step(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive) return false;
        if (TargetLost)
        {
            End();
            return false;
        }
        if (!IsPlaying) return true;
        var dt = IgnoreTimeScale ? unscaledDelta : scaledDelta;
        if (!started)
        {
            delayElapsed += dt;
            if (delayElapsed < Delay) return true;
            dt = delayElapsed - Delay;
            EnsureStarted();
            if (!IsActive) return false;
        }
        try
        {
            Goto(elapsed + dt, fireLoops: true);
        }
        catch (Exception e)
        {
            // A setter that throws would throw again every frame and hold up the tweens after it: it ends here.
            Log.Exception(e, "tween update");
            End();
            return false;
        }
        if (IsActive && Loops >= 0 && elapsed >= TotalDuration) Finish();
        return IsActive;
    }

    /// <summary>Moves to a time within the tween (delay excluded), applying the value and firing loop callbacks.</summary>
    internal void Goto(double time, bool fireLoops)
    {
        if (!started)
        {
            EnsureStarted();
            // A start that failed (a sequence's piece whose getter raised) has ended the tween: it has no start
            // values to write from.
            if (!IsActive) return;
        }
        if (Loops >= 0) time = Math.Min(time, TotalDuration);
        elapsed = Math.Max(0.0, time);
        // Loops counted in doubles, and the time within the loop taken as the rest of a division: an int count
        // stood still past its largest value while the time went on, and the loop froze with no more steps told.
        var loop = Duration > 0f ? Math.Floor(elapsed / Duration) : (Loops < 0 ? 0 : Loops);
        if (Loops >= 0 && loop >= Loops) loop = Loops;
        var atEnd = Loops >= 0 && loop >= Loops;
        var fraction = atEnd || Duration <= 0f ? 1f : Math.Clamp((float)(elapsed % Duration / Duration), 0f, 1f);
        var loopIndex = atEnd ? Loops - 1 : loop;
        if (LoopType == LoopType.Yoyo && loopIndex % 2 == 1) fraction = 1f - fraction;
        Apply(EaseCurve is not null ? EaseCurve.Evaluate(fraction) : Easing.Evaluate(Ease, fraction));
        InvokeUpdate();
        if (fireLoops)
        {
            // A loop far shorter than a frame passes many loops a frame (one of 1e-30 s, two thousand million):
            // the last few are told and the rest passed over, or the frame would not end for minutes.
            // Counted before the callbacks run: past 2^53 loops a double no longer steps by one.
            if (loop > completedLoops)
            {
                var told = (int)Math.Min(loop - completedLoops, MaxStepsTold);
                completedLoops = loop;
                for (var n = 0; n < told && IsActive; n++) Invoke(ref OnStepComplete, "step complete");
            }
        }
        else
        {
            completedLoops = loop;
        }
    }

    private void EnsureStarted()
    {
        if (started) return;
        started = true;
        try
        {
            Begin();
            if (SpeedBased) Duration = Duration > 0f ? Seconds(Distance() / Duration) : 0f;
        }
        catch (Exception e)
        {
            Log.Exception(e, "tween start");
            End();
            return;
        }
        Invoke(ref OnStart, "start");
    }

    private void Finish()
    {
        if (!IsActive) return;
        IsComplete = true;
        Invoke(ref OnComplete, "complete");
        End(completed: true);
    }

    private void End(bool completed = false)
    {
        if (!IsActive) return;
        IsActive = false;
        IsPlaying = false;
        try
        {
            Ended(completed);
        }
        catch (Exception e)
        {
            Log.Exception(e, "tween end");
        }
        Invoke(ref OnKill, "kill");
    }

    // Each handler of a callback runs on its own: one that raises is logged and the ones added after it still run,
    // so a script's broken handler can't keep the bookkeeping handlers behind it from lowering their flags. One that
    // an earlier handler took off is not called later in the same call.
    private static void Invoke(ref Action? callback, string what)
    {
        var walked = callback;
        if (walked is null) return;
        if (walked.HasSingleTarget)
        {
            Run(walked, what);
            return;
        }
        var index = -1;
        foreach (var handler in Delegate.EnumerateInvocationList(walked))
        {
            if (Listeners.StillHeld(callback, walked, handler, ++index)) Run(handler, what);
        }
    }

    private RepeatedFailures? failingUpdates;

    // The update callback runs in every frame: one that raises alike in each is logged once.
    private void InvokeUpdate()
    {
        if (OnUpdate is not { } callback) return;
        var index = -1;
        foreach (var handler in Delegate.EnumerateInvocationList(callback))
        {
            if (!Listeners.StillHeld(OnUpdate, callback, handler, ++index)) continue;
            try
            {
                handler();
                failingUpdates?.RanThrough(handler);
            }
            catch (Exception e)
            {
                if ((failingUpdates ??= new()).IsNew(handler, e)) Log.Exception(e, "tween update callback");
            }
        }
    }

    private static void Run(Action handler, string what)
    {
        try
        {
            handler();
        }
        catch (Exception e)
        {
            Log.Exception(e, "tween " + what + " callback");
        }
    }
}
