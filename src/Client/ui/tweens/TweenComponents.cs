using Engine;
using Engine.UI;

/// <summary>Fades a canvas group, else a graphic's alpha; with neither on its object it adds a canvas group.</summary>
public class TweenAlpha : TweenBase
{
    public float from;
    public float to = 1f;
    public CanvasGroup? canvasGroup;
    public Graphic? graphic;

    protected virtual void Awake() => FindTarget();

    private bool targetFound;

    private void FindTarget()
    {
        targetFound = true;
        // One destroyed this frame still stands beside the one put in its place.
        canvasGroup = ObjectLifetime.Standing<CanvasGroup>(SceneObject);
        if (canvasGroup is null) graphic = ObjectLifetime.Standing<Graphic>(SceneObject);
        if (canvasGroup is null && graphic is null) canvasGroup = SceneObject.AddComponent<CanvasGroup>();
    }

    private static bool Gone(SceneComponent? target) => target is null || target.IsDestroyed || target.IsDestroyDue;

    protected override Tween? getTweener()
    {
        RequireFinite(nameof(from), from);
        RequireFinite(nameof(to), to);
        // Played on a node not yet shown, and so not yet woken (a panel's fade asked for just before showing it),
        // it finds its target now: it had none, and the panel came up whole with no fade.
        // So does one whose target a script destroyed since (an image made anew as a label): it faded nothing.
        if (!targetFound || (Gone(canvasGroup) && Gone(graphic))) FindTarget();
        if (canvasGroup is not null && !canvasGroup.IsDestroyed)
        {
            canvasGroup.Alpha = from;
            return canvasGroup.TweenFade(to, param.time);
        }
        if (graphic is not null && !graphic.IsDestroyed)
        {
            var c = graphic.Color;
            c.a = from;
            graphic.Color = c;
            return graphic.TweenAlpha(to, param.time);
        }
        return null;
    }
}

/// <summary>Tweens the colour of the graphic on its object.</summary>
public class TweenColor : TweenBase
{
    public Color from = Color.White;
    public Color to = Color.White;

    protected override Tween? getTweener()
    {
        // One destroyed this frame still stands beside the one put in its place.
        var g = ObjectLifetime.Standing<Graphic>(SceneObject);
        if (g is null) return null;
        RequireFinite(nameof(from), from);
        RequireFinite(nameof(to), to);
        g.Color = from;
        return g.TweenColor(to, param.time);
    }
}

/// <summary>Moves the node from one point to another, locally or in the world.</summary>
public class TweenPosition : TweenBase
{
    public bool local = true;
    public Vector2 from;
    public Vector2 to;

    protected override Tween? getTweener()
    {
        var start = new Vector3(from.x, from.y, 0f);
        RequireFinite(nameof(from), start);
        var end = new Vector3(to.x, to.y, 0f);
        RequireFinite(nameof(to), end);
        if (local)
        {
            Transform.LocalPosition = start;
            return Transform.TweenLocalMove(end, param.time);
        }
        Transform.Position = start;
        return Transform.TweenMove(end, param.time);
    }
}

/// <summary>Turns the node through the whole difference of two Euler angles (past 360 too), locally or in the world.</summary>
public class TweenRotation : TweenBase
{
    public bool local = true;
    public Vector3 from;
    public Vector3 to;

    protected override Tween? getTweener()
    {
        RequireFinite(nameof(from), from);
        RequireFinite(nameof(to), to);
        var t = Transform;
        if (local) t.LocalRotation = Quaternion.Euler(from);
        else t.Rotation = Quaternion.Euler(from);
        var tween = Tweens.To(() => from, v =>
        {
            if (local) t.LocalRotation = Quaternion.Euler(v);
            else t.Rotation = Quaternion.Euler(v);
        }, to, param.time);
        tween.SetTarget(t);
        return tween;
    }
}

/// <summary>Scales the node from one scale to another.</summary>
public class TweenScale : TweenBase
{
    public Vector3 from = Vector3.Zero;
    public Vector3 to = Vector3.One;

    protected override Tween? getTweener()
    {
        RequireFinite(nameof(from), from);
        RequireFinite(nameof(to), to);
        Transform.LocalScale = from;
        return Transform.TweenScale(to, param.time);
    }
}
