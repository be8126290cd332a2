using System;

namespace Engine;

/// <summary>
/// Creates and runs tweens. Every tween made here is stepped by the frame loop's tween stage, starting with
/// the next stage run; a step allocates nothing.
/// </summary>
public static class Tweens
{
    private static Tween?[] items = new Tween?[64];
    private static int count;

    static Tweens() => EngineStatics.Register(Reset);

    /// <summary>Tweens running (or waiting out their delay) outside any sequence.</summary>
    public static int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < count; i++) if (items[i] is { IsActive: true, Parent: null }) n++;
            return n;
        }
    }

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new ValueTween<float>(getter, setter, end, TweenExtensions.Length(duration), Mathf.LerpUnclamped, static (a, b) => MathF.Abs(b - a)));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, end, TweenExtensions.Length(duration), Vector2.LerpUnclamped, Vector2.Distance));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, end, TweenExtensions.Length(duration), Vector3.LerpUnclamped, Vector3.Distance));

    public static ValueTween<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Add(new ValueTween<Vector4>(getter, setter, end, TweenExtensions.Length(duration), Vector4.LerpUnclamped, Vector4.Distance));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new ValueTween<Color>(getter, setter, end, TweenExtensions.Length(duration), Color.LerpUnclamped, static (a, b) => Vector4.Distance(a, b)));

    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Add(new ValueTween<Quaternion>(getter, setter, end, TweenExtensions.Length(duration), Quaternion.SlerpUnclamped, Quaternion.Angle));

    /// <summary>A tween of nothing but time: for callbacks after a delay and for sequences.</summary>
    public static Tween Delay(float seconds, Action? onComplete = null)
    {
        var t = To(static () => 0f, static _ => { }, 1f, TweenExtensions.Length(seconds));
        if (onComplete is not null) t.OnComplete += onComplete;
        return t;
    }

    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Reveals <paramref name="text"/> through <paramref name="setter"/> over the duration.</summary>
    public static Tween Typing(Action<string> setter, string text, float duration, EngineObject? target = null) =>
        Add(new TypingTween(setter, text ?? string.Empty, TweenExtensions.Length(duration))).SetTarget(target);

    public static Tween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, float vibrato = 10f) =>
        Add(new ShakeTween(getter, setter, TweenExtensions.Length(duration), strength, vibrato));

    public static Tween Path(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration, PathType type = PathType.Linear) =>
        Add(new PathTween(getter, setter, waypoints, TweenExtensions.Length(duration), type));

    /// <summary>
    /// Ends every tween whose target is <paramref name="target"/>; returns how many. Tweens that their callbacks make
    /// meanwhile (an end that plays the next step on the same target) are not among them: they run.
    /// </summary>
    public static int Kill(object target, bool complete = false)
    {
        var killed = 0;
        var existing = count;
        for (var i = 0; i < existing; i++)
        {
            var t = items[i];
            if (t is null || !t.IsActive || t.Parent is not null) continue;
            if (ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    public static bool IsTweening(object target)
    {
        for (var i = 0; i < count; i++)
        {
            if (items[i] is { IsActive: true } t && ReferenceEquals(t.Target, target)) return true;
        }
        return false;
    }

    private static T Add<T>(T tween) where T : Tween
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = tween;
        return tween;
    }

    internal static void Update()
    {
        var scaled = Time.DeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        var n = count;
        for (var i = 0; i < n; i++)
        {
            var t = items[i];
            if (t is null) continue;
            if (t.Parent is not null || !t.Step(scaled, unscaled)) items[i] = null;
        }
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            if (items[i] is { } t) items[kept++] = t;
        }
        Array.Clear(items, kept, count - kept);
        count = kept;
    }

    private static void Reset()
    {
        Array.Clear(items);
        count = 0;
    }
}
