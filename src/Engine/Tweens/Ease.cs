/*
 * Maps a tween's linear progress to eased progress through one switch over the easing kinds.
 * Tweens call it with the fraction of the current loop when they have no curve of their own. It is
 * stateless, and the ends are settled before the switch, so the formulas only shape what lies
 * between. The back and elastic kinds leave the range 0 to 1 on the way, so whatever applies the
 * result must cope with values beyond either end. The bounce and flash kinds share the helpers at
 * the bottom.
 */
using System;

namespace Engine;

/// <summary>Easing curves, numbered for scripts. <see cref="Unset"/> means the default, <see cref="OutQuad"/>.</summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine = 2,
    OutSine = 3,
    InOutSine = 4,
    InQuad = 5,
    OutQuad = 6,
    InOutQuad = 7,
    InCubic = 8,
    OutCubic = 9,
    InOutCubic = 10,
    InQuart = 11,
    OutQuart = 12,
    InOutQuart = 13,
    InQuint = 14,
    OutQuint = 15,
    InOutQuint = 16,
    InExpo = 17,
    OutExpo = 18,
    InOutExpo = 19,
    InCirc = 20,
    OutCirc = 21,
    InOutCirc = 22,
    InElastic = 23,
    OutElastic = 24,
    InOutElastic = 25,
    InBack = 26,
    OutBack = 27,
    InOutBack = 28,
    InBounce = 29,
    OutBounce = 30,
    InOutBounce = 31,
    // Blinks between start and end, landing on the end: the in, out and in-out forms bunch the blinks
    // towards the end, the start, or both ends.
    Flash = 32,
    InFlash = 33,
    OutFlash = 34,
    InOutFlash = 35,
}

public static class Easing
{
    /// <summary>
    /// Tween.SetEase falls back to this for unknown numbers. Evaluate spells out the same formula
    /// under Unset and in its default branch, so a change here has to be made there too.
    /// </summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>Eases a fraction in [0, 1]; 0 and 1 map to themselves.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Pins both ends exactly, which some formulas miss by themselves: InExpo would give 2^-10,
        // about 0.001, at 0, and the tween would start slightly off its start value.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // Sets how far the back kinds overshoot: with this value InBack dips to about -0.1 near t
        // = 0.42, and OutBack mirrors it to about 1.1.
        const float back = 1.70158f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.Unset:
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The in-out kinds join two half-size curves at 0.5, where both give 0.5. Here 0.25
            // gives 0.125 and 0.75 gives 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) * 0.5f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) * 0.5f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) * 0.5f;
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return 1f - MathF.Pow(1f - t, 5f);
            case Ease.InOutQuint: return t < 0.5f ? 16f * t * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 5f) * 0.5f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) * 0.5f : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - 4f * t * t)) * 0.5f : (MathF.Sqrt(1f - MathF.Pow(-2f * t + 2f, 2f)) + 1f) * 0.5f;
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            // One swing takes 0.3 of the duration while the power of two damps it; the value peaks
            // near 1.35 around t = 0.15.
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.InOutElastic:
                {
                    const float c = 2f * MathF.PI / 4.5f;
                    return t < 0.5f
                        ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c)) * 0.5f
                        : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c) * 0.5f + 1f;
                }
            case Ease.InBack: return (back + 1f) * t * t * t - back * t * t;
            case Ease.OutBack: return 1f + (back + 1f) * MathF.Pow(t - 1f, 3f) + back * MathF.Pow(t - 1f, 2f);
            case Ease.InOutBack:
                {
                    // Each half is scaled down by 0.5, so the larger constant keeps the overshoot
                    // at about a tenth.
                    const float c = back * 1.525f;
                    return t < 0.5f
                        ? MathF.Pow(2f * t, 2f) * ((c + 1f) * 2f * t - c) * 0.5f
                        : (MathF.Pow(2f * t - 2f, 2f) * ((c + 1f) * (t * 2f - 2f) + c) + 2f) * 0.5f;
                }
            // The in form is the out form run backwards and turned over, so only OutBounce needs
            // its own arcs.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : (1f + OutBounce(2f * t - 1f)) * 0.5f;
            case Ease.Flash: return Flash(t);
            // Bending the time moves the blinks: the end value is first reached at the root of
            // 0.2, about 0.45, instead of 0.2.
            case Ease.InFlash: return Flash(t * t);
            case Ease.OutFlash: return Flash(1f - (1f - t) * (1f - t));
            case Ease.InOutFlash: return Flash(t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) * 0.5f);
            default: return 1f - (1f - t) * (1f - t);
        }
    }

    // Five half-waves: at the end at 0.2, 0.6 and 1, back at the start at 0.4 and 0.8.
    private static float Flash(float t) => (1f - MathF.Cos(5f * MathF.PI * t)) * 0.5f;

    /// <summary>
    /// Four parabolas of equal steepness that meet at 1, with the later ones bottoming out at 0.75,
    /// 0.9375 and 0.984375.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // The assignment shifts t to the middle of this arc, and the second factor reads the
        // shifted value because operands are evaluated left to right.
        if (t < 2f / d) return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d) return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}
