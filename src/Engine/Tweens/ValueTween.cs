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
        this.getter = getter;
        this.setter = setter;
        this.end = end;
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
        hasFromValue = true;
        fromValue = value;
        return this;
    }

    protected override void Begin()
    {
        start = hasFromValue ? fromValue : getter();
        if (from) (start, end) = (end, start);
    }

    protected override float Distance() => distance?.Invoke(start, end) ?? 1f;

    protected override void Apply(float fraction) => setter(lerp(start, end, fraction));
}
