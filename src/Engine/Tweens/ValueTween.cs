using System;

namespace Engine;

/// <summary>Tweens any value through a getter and a setter; the start value is read when the delay has passed.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private readonly Func<T, T, float>? distance;
    private T start = default!;
    private T end;
    private bool from;
    private bool hasFromValue;
    private T fromValue = default!;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, float>? distance)
        : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.end = Finite(end, "end");
        this.lerp = lerp;
        this.distance = distance;
    }

    public T StartValue => start;

    /// <summary>Plays from the end value to the current one instead.</summary>
    public ValueTween<T> From()
    {
        from = true;
        return this;
    }

    /// <summary>Plays from this value to the end value.</summary>
    public ValueTween<T> From(T value)
    {
        fromValue = Finite(value, "start");
        hasFromValue = true;
        return this;
    }

    // A NaN end (a script's 0/0) would be written into the target at every step, and an infinite one gives NaN
    // at the first (0 times infinity), so neither is taken: the target keeps the value it has.
    private static T Finite(T value, string which)
    {
        var finite = value switch
        {
            float f => float.IsFinite(f),
            Vector2 v => float.IsFinite(v.x) && float.IsFinite(v.y),
            Vector3 v => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z),
            Vector4 v => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z) && float.IsFinite(v.w),
            Color c => float.IsFinite(c.r) && float.IsFinite(c.g) && float.IsFinite(c.b) && float.IsFinite(c.a),
            Quaternion q => float.IsFinite(q.x) && float.IsFinite(q.y) && float.IsFinite(q.z) && float.IsFinite(q.w),
            _ => true,
        };
        return finite ? value : throw new ArgumentException($"a tween's {which} value must be finite, not {value}", which);
    }

    protected override void Begin()
    {
        start = hasFromValue ? fromValue : getter();
        if (from) (start, end) = (end, start);
    }

    protected override float Distance() => distance?.Invoke(start, end) ?? 1f;

    protected override void Apply(float fraction) => setter(lerp(start, end, fraction));
}
