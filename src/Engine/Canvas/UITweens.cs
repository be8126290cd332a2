/*
 * Each method hands Engine.Tweens.To a getter and a setter over one property, with the end value
 * and the duration passed through TweenExtensions.Length. It then makes the component the tween's
 * target and returns the tween to the caller. A null component is refused at the call itself, as
 * the two lambdas would fail only once they ran.
 */
namespace Engine.UI;

/// <summary>Tweens of UI values on the engine's tweens; each targets its component, so destroying it ends the tween.</summary>
public static class UITweens
{
    public static ValueTween<float> TweenAlpha(this Graphic g, float to, float duration)
    {
        System.ArgumentNullException.ThrowIfNull(g);
        // Alpha alone is replaced in a colour read afresh at each set, so a change made to red,
        // green or blue while the tween runs is kept.
        var t = Engine.Tweens.To(() => g.Color.a, a => { var c = g.Color; c.a = a; g.Color = c; }, to, TweenExtensions.Length(duration));
        t.SetTarget(g);
        return t;
    }

    public static ValueTween<Color> TweenColor(this Graphic g, Color to, float duration)
    {
        System.ArgumentNullException.ThrowIfNull(g);
        var t = Engine.Tweens.To(() => g.Color, c => g.Color = c, to, TweenExtensions.Length(duration));
        t.SetTarget(g);
        return t;
    }

    public static ValueTween<float> TweenFade(this CanvasGroup group, float to, float duration)
    {
        System.ArgumentNullException.ThrowIfNull(group);
        var t = Engine.Tweens.To(() => group.Alpha, a => group.Alpha = a, to, TweenExtensions.Length(duration));
        t.SetTarget(group);
        return t;
    }

    public static ValueTween<Vector2> TweenAnchorPos(this RectTransform rt, Vector2 to, float duration)
    {
        System.ArgumentNullException.ThrowIfNull(rt);
        var t = Engine.Tweens.To(() => rt.AnchoredPosition, p => rt.AnchoredPosition = p, to, TweenExtensions.Length(duration));
        t.SetTarget(rt);
        return t;
    }

    public static ValueTween<float> TweenFill(this Image image, float to, float duration)
    {
        System.ArgumentNullException.ThrowIfNull(image);
        var t = Engine.Tweens.To(() => image.FillAmount, f => image.FillAmount = f, to, TweenExtensions.Length(duration));
        t.SetTarget(image);
        return t;
    }
}
