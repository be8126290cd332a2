using System;

namespace Engine;

/// <summary>Shakes a vector around where it was, dying down over the duration, and puts it back at the end.</summary>
internal sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3 strength;
    private readonly float vibrato;
    private readonly float seed;
    private Vector3 origin;
    private bool hasOrigin;

    public ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, float vibrato)
        : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.strength = Finite(strength, "strength");
        this.vibrato = float.IsFinite(vibrato)
            ? MathF.Max(1f, vibrato)
            : throw new ArgumentException($"a tween's vibrato must be finite, not {vibrato}", nameof(vibrato));
        seed = EngineRandom.Range(0f, 1000f);
        SetEase(Ease.Linear);
    }

    protected override void Begin()
    {
        origin = getter();
        hasOrigin = true;
    }

    protected override void Apply(float fraction)
    {
        if (fraction >= 1f)
        {
            setter(origin);
            return;
        }
        var t = fraction * Duration * vibrato;
        var fade = 1f - fraction;
        var offset = new Vector3(
            (Mathf.PerlinNoise(seed + t, 0.3f) * 2f - 1f) * strength.x,
            (Mathf.PerlinNoise(seed + t, 5.7f) * 2f - 1f) * strength.y,
            (Mathf.PerlinNoise(seed + t, 11.1f) * 2f - 1f) * strength.z);
        setter(origin + offset * fade);
    }

    // Put back only where it was found: a shake ended before its first step has moved nothing (and knows no origin
    // to put back), and one whose target is gone has nothing to put back.
    protected override void Ended(bool completed)
    {
        if (hasOrigin && !TargetLost) setter(origin);
    }
}
