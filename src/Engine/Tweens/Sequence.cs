using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>Tweens placed on one timeline: appended one after another, joined to run beside the last, or inserted at a time.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(Tween Tween, float Start)> items = new();
    private readonly List<(float Time, Action Callback)> callbacks = new();
    private float lastStart;
    private float firedUpTo = -1f;
    private const int MaxAppendedInOneStep = 1000;

    internal Sequence()
        : base(0f)
    {
        SetEase(Ease.Linear);
    }

    public Sequence Append(Tween tween)
    {
        var at = Duration;
        Insert(at, tween);
        return this;
    }

    /// <summary>Runs beside the tween appended or inserted last.</summary>
    public Sequence Join(Tween tween) => Insert(lastStart, tween);

    public Sequence Insert(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        time = Place(time);
        if (tween.Parent is not null || !tween.IsActive) throw new InvalidOperationException("That tween already belongs to a sequence or has ended.");
        // A sequence inside itself, or inside a piece of its own, would drive itself without end.
        for (Tween? up = this; up is not null; up = up.Parent)
        {
            if (ReferenceEquals(up, tween)) throw new InvalidOperationException("A sequence can't be put inside itself or inside one of its own pieces.");
        }
        tween.Parent = this;
        var start = time + tween.Delay;
        items.Add((tween, start));
        lastStart = time;
        if (!float.IsPositiveInfinity(tween.TotalDuration)) Duration = MathF.Max(Duration, start + tween.TotalDuration);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        time = Place(time);
        callbacks.Add((time, callback ?? throw new ArgumentNullException(nameof(callback))));
        Duration = MathF.Max(Duration, time);
        return this;
    }

    // A place at the endless end would stretch the sequence without end: it never completed nor called back. One
    // before the start, or no number (0/0 in a script), is the start: a NaN place made the whole length NaN, so the
    // sequence never completed either, and a callback placed before the start was passed by and never called.
    private static float Place(float time, [System.Runtime.CompilerServices.CallerMemberName] string member = "")
    {
        if (float.IsPositiveInfinity(time))
            throw new ArgumentException(member + ": a tween's time must be a finite number of seconds, not inf", nameof(time));
        return time > 0f ? time : 0f;
    }

    // Walked by index: a piece's or callback's handler may append to this sequence (the new entry is reached in
    // this same walk when it is due) or kill it, which ends the walk: nothing of a killed sequence runs after.
    protected override void Apply(float fraction)
    {
        var t = fraction * Duration;
        var pieces = items.Count;
        for (var i = 0; i < items.Count && IsActive; i++)
        {
            var (tween, start) = items[i];
            if (!tween.IsActive || t < start) continue;
            // Pieces that end at once and append more like them as they end would keep the walk going for ever.
            if (i - pieces >= MaxAppendedInOneStep)
            {
                CutChain(i);
                break;
            }
            if (tween.TargetLost)
            {
                tween.Kill();
                continue;
            }
            var local = t - start;
            tween.Goto(local, fireLoops: true);
            if (!float.IsPositiveInfinity(tween.TotalDuration) && local >= tween.TotalDuration) tween.Kill(complete: true);
        }
        var walked = callbacks.Count;
        for (var i = 0; i < callbacks.Count && IsActive; i++)
        {
            var (time, callback) = callbacks[i];
            if (time > firedUpTo && time <= t && !calledSince.Contains(i))
            {
                // Callbacks that append callbacks due at once (one that appends itself at the end) would keep the
                // walk going for ever: a long chain of them is cut, said once.
                if (i - walked >= MaxAppendedInOneStep)
                {
                    Log.Error("Sequence callbacks keep appending callbacks due at once; the rest of them are dropped");
                    callbacks.RemoveRange(i, callbacks.Count - i);
                    break;
                }
                // Marked before the call: a callback that completes this sequence walks the callbacks again from
                // inside this one, and would be called a second time there.
                calledSince.Add(i);
                try
                {
                    callback();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "sequence callback");
                }
            }
        }
        if (t > firedUpTo)
        {
            firedUpTo = t;
            calledSince.Clear();
        }
    }

    // Callbacks called in the walk under way, above the mark of the last finished walk.
    private readonly HashSet<int> calledSince = new();

    // The pieces appended in this step from the given one on are dropped, ended without completing.
    private void CutChain(int from)
    {
        Log.Error("Sequence pieces keep appending pieces due at once; the rest of them are dropped");
        var cut = items.GetRange(from, items.Count - from);
        items.RemoveRange(from, cut.Count);
        foreach (var (tween, _) in cut) tween.Kill();
    }

    protected override void Ended(bool completed)
    {
        // By index too: a piece's kill callback that appends another piece has that one ended with the rest, up to
        // a long chain of them.
        var pieces = items.Count;
        for (var i = 0; i < items.Count; i++)
        {
            if (i - pieces >= MaxAppendedInOneStep)
            {
                CutChain(i);
                break;
            }
            items[i].Tween.Kill(complete: completed);
        }
    }
}
