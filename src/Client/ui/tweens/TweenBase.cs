using System;
using Engine;

/// <summary>
/// Animates one property from a start to an end value, by default whenever its node becomes active (the first
/// time at start). Disabling kills the tween where it is; enabling again restarts from the start value.
/// </summary>
public abstract class TweenBase : SceneBehaviour
{
    public bool show = true;
    public TweenParam param = new();
    public Action? oncomplete;
    public bool remove;
    public bool panel;
    protected Tween? tweener;
    private bool started;

    public Tween? Tweener => tweener;

    /// <summary>Sets the property to its start value and returns a tween to the end value, or none.</summary>
    protected abstract Tween? getTweener();

    public void play()
    {
        stop();
        // A template may write its settings as null: it plays with those of a new component, as one that leaves
        // them out does, instead of failing in its start step with a bare null reference.
        param ??= new TweenParam();
        // An endless time or delay never arrives nor calls back: refused before the start value is written.
        if (float.IsPositiveInfinity(param.time) || float.IsPositiveInfinity(param.delay))
            throw new InvalidOperationException(GetType().Name + " on " + SceneObject.Name + ": param." + (float.IsPositiveInfinity(param.time) ? "time" : "delay") + " must be a finite number of seconds, not inf");
        var t = getTweener();
        if (t is null) return;
        // Held before it is set up: a setting that fails must not leave a tween running that no disable can stop.
        tweener = t;
        if (param.ease != 0)
        {
            // A number that names no easing kind was played with another easing, without a word: said, and played in
            // a straight line, as a new component's settings play.
            if (!Enum.IsDefined(typeof(Ease), param.ease))
            {
                Log.Warning(GetType().Name + " on " + SceneObject.Name + ": param.ease " + param.ease + " is no easing kind; played in a straight line");
                t.SetEase(Ease.Linear);
            }
            else t.SetEase(param.ease);
        }
        // A template may give no easing and an empty curve, none at all or one without keys (which reads 0 all the
        // way and would hold the target at its start): that is the straight line of a new component.
        else t.SetEase(param.curve is { Length: > 0 } curve ? curve : Curve.Linear(0f, 0f, 1f, 1f));
        t.SetDelay(param.delay);
        if (param.ignoreTimescale) t.SetIgnoreTimeScale();
        if (param.loop) t.SetLoops(-1, LoopType.Restart);
        t.OnCompleteDo(complete);
    }

    // A start value written as NaN or an infinity (by a template or a script) was set on the node before any tween
    // could refuse it: the node then stood nowhere on the screen, and passed NaN to everything under it. An end
    // value is checked as early: refused only by the tween, it left the node at its start (at no size, for a scale
    // from nothing) under an error naming neither the component nor the node.
    protected void RequireFinite(string field, float value)
    {
        if (!float.IsFinite(value)) RefuseStart(field, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected void RequireFinite(string field, Vector3 value)
    {
        if (!float.IsFinite(value.x) || !float.IsFinite(value.y) || !float.IsFinite(value.z)) RefuseStart(field, value.ToString());
    }

    protected void RequireFinite(string field, Color value)
    {
        if (!float.IsFinite(value.r) || !float.IsFinite(value.g) || !float.IsFinite(value.b) || !float.IsFinite(value.a)) RefuseStart(field, value.ToString());
    }

    private void RefuseStart(string field, string shown) =>
        throw new InvalidOperationException(GetType().Name + " on " + SceneObject.Name + ": " + field + " must be finite, not " + shown);

    public void stop()
    {
        var t = tweener;
        tweener = null;
        t?.Kill();
    }

    public void autoPlay()
    {
        if (show && (param?.autoPlay ?? true)) play();
    }

    public void complete() => oncomplete?.Invoke();

    protected virtual void Start()
    {
        started = true;
        autoPlay();
    }

    protected virtual void OnEnable()
    {
        if (started) autoPlay();
    }

    protected virtual void OnDisable() => stop();
}
