using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;
using Orvella.Lua;

/// <summary>
/// Operations on one transform that the scripts call as its own methods: layers, drag moves, component look-ups,
/// and short tweens whose script callback runs once on completion (only when one was passed).
/// </summary>
public static class TransformHelper
{
    private static readonly ToldNames unknownLayers = new(64);

    static TransformHelper() => EngineStatics.Register(static () => unknownLayers.Clear());

    public static void SetTransformLayer(this Transform trans, string layerName)
    {
        Alive(trans);
        ArgumentNullException.ThrowIfNull(layerName);
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            // Nothing changes, as before; the line is what tells a misspelt layer from a set that took. Once a name.
            if (unknownLayers.FirstTime(layerName, out var full)) Log.Warning("SetTransformLayer: \"" + layerName + "\" is not a layer; " + trans.Name + " keeps its own");
            else if (full) Log.Warning("SetTransformLayer: " + unknownLayers.Bound + " names that are not layers have been named; further ones are not named, and each leaves the object's layer as it was");
            return;
        }
        HelperTool.SetLayerRecursively(layer, trans);
    }

    public static void move(this Transform trans, Vector2 screenDelta)
    {
        // A NaN in the delta would stay in the position for good: every later move adds to it.
        if (!float.IsFinite(screenDelta.x) || !float.IsFinite(screenDelta.y))
            throw new ArgumentException("a move's screen delta must be finite, not " + screenDelta, nameof(screenDelta));
        var delta = UI.UICoordinateConvertor.toUIWorldDelta(screenDelta);
        Alive(trans).Position = trans.Position + delta;
    }

    public static Material? GetMatInChidren(this Transform trans) =>
        trans.SceneObject.GetComponentInChildren<Renderer>()?.Material;

    public static SceneComponent? getComponentInChildren(this Transform trans, string name)
    {
        var type = ComponentType(name);
        return type is null ? null : trans.SceneObject.GetComponentInChildren(type);
    }

    public static void doShakePosition(this Transform trans, float duration, Vector3 pos, int vibrato, LuaFunction? func)
    {
        Alive(trans);
        // By offsets on top of wherever it stands: a shake that wrote its start position back undid any move made
        // meanwhile, and one begun inside another kept the other's shaken pose for good.
        var tween = trans.TweenShakePosition(Length(duration), pos, vibrato, world: true);
        Then(tween, func);
    }

    public static Tween DoMove(this Transform trans, Vector3 pos, float duration) => Alive(trans).TweenMove(pos, Length(duration));

    public static Tween DoMove(this Transform trans, Vector3 pos, float duration, int ease, System.Action? onComplete)
    {
        var tween = Alive(trans).TweenMove(pos, Length(duration)).SetEase(ease);
        if (onComplete != null) tween.OnCompleteDo(onComplete);
        return tween;
    }

    public static void DoPath(this Transform trans, Vector3[] path, float duration, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(path);
        Then(Alive(trans).TweenPath(path, Length(duration), PathType.CatmullRom), func);
    }

    public static void DOLocalMoveX(this Transform trans, float endValue, float duration, LuaFunction? func) =>
        Then(LocalAxis(trans, 0, endValue, Length(duration), false), func);

    public static void DOLocalMoveY(this Transform trans, float endValue, float duration, LuaFunction? func) =>
        Then(LocalAxis(trans, 1, endValue, Length(duration), false), func);

    public static void DOLocalMove(this Transform trans, Vector3 endValue, float duration, LuaFunction? func) =>
        Then(Alive(trans).TweenLocalMove(endValue, Length(duration)), func);

    // The plain forms, reached by calls without a callback: they hand the tween back, and snapping keeps
    // every step on whole units.
    public static Tween DOLocalMoveX(this Transform trans, float endValue, float duration, bool snapping = false) =>
        LocalAxis(trans, 0, endValue, Length(duration), snapping);

    public static Tween DOLocalMoveY(this Transform trans, float endValue, float duration, bool snapping = false) =>
        LocalAxis(trans, 1, endValue, Length(duration), snapping);

    public static Tween DOLocalMove(this Transform trans, Vector3 endValue, float duration, bool snapping = false)
    {
        Alive(trans);
        return Tweens.To(() => trans.LocalPosition, v => trans.LocalPosition = snapping ? new Vector3(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.z)) : v,
            endValue, Length(duration)).SetTarget(trans);
    }

    /// <summary><paramref name="onComplete"/> runs when the tween ends in any way, a kill included.</summary>
    public static void DoLocalRotate(this Transform trans, Vector3 angle, float duration, System.Action? onComplete)
    {
        var tween = Alive(trans).TweenLocalRotate(angle, Length(duration));
        if (onComplete != null) tween.OnKillDo(onComplete);
    }

    public static void DoLocalRotate(this Transform trans, Vector3 angle, float duration, int ease, System.Action? onComplete)
    {
        var tween = Alive(trans).TweenLocalRotate(angle, Length(duration)).SetEase(ease);
        if (onComplete != null) tween.OnCompleteDo(onComplete);
    }

    public static void DoRotate(this Transform trans, Vector3 angle, float duration, System.Action? onComplete)
    {
        var tween = Alive(trans).TweenRotate(angle, Length(duration)).SetEase(Ease.Linear);
        if (onComplete != null) tween.OnKillDo(onComplete);
    }

    /// <summary>
    /// Fades the main colour's alpha of this object's own material (its instance, not the shared one). Only the
    /// alpha moves: a tint set while it fades stays.
    /// </summary>
    public static void DoMatAlpha(this Transform trans, float destinationAlpha, float duration)
    {
        var material = Alive(trans).SceneObject.GetComponent<Renderer>()?.Material;
        if (material is null) return;
        Tweens.To(() => material.Color.a, a =>
        {
            var c = material.Color;
            c.a = a;
            material.Color = c;
        }, destinationAlpha, Length(duration)).SetTarget(material);
    }

    public static void DoScale(this Transform trans, float scale, float duration) => Alive(trans).TweenScale(scale, Length(duration));

    /// <summary>
    /// Moves the local position along one cubic Bézier segment from where it is at the start to <paramref name="end"/>, leaving
    /// towards <paramref name="startControl"/> and arriving from <paramref name="endControl"/>. The curve parameter
    /// advances with the ease (linear: evenly in parameter, not in distance). The caller owns the returned tween.
    /// </summary>
    public static Tween DoBezierPath(this Transform trans, Vector3 end, Vector3 startControl, Vector3 endControl, float time, int ease = (int)Ease.Linear)
    {
        // The curve is worked out here, not by the tween library, so its points are checked as the library checks
        // an end value: one NaN among them puts NaN into the position at the first step.
        Finite(end, nameof(end));
        Finite(startControl, nameof(startControl));
        Finite(endControl, nameof(endControl));
        var start = Alive(trans).LocalPosition;
        return Tweens.To(() =>
        {
            // The curve leaves from where the object stands when the tween starts, after a delay or the moves
            // queued before it in a sequence, as every other move does, not from where it stood at this call.
            start = trans.LocalPosition;
            return 0f;
        }, v =>
        {
            float u = 1f - v;
            trans.LocalPosition = start * (u * u * u) + startControl * (3f * u * u * v) + endControl * (3f * u * v * v) + end * (v * v * v);
        }, 1f, Length(time)).SetEase(ease).SetTarget(trans);
    }

    public static DragRotater AddDragRotater(this Transform trans) =>
        Alive(trans).SceneObject.GetComponent<DragRotater>() ?? trans.SceneObject.AddComponent<DragRotater>();

    public static SceneComponent? addComponent(this Transform trans, string name)
    {
        if (EngineObject.IsMissing(trans))
        {
            TDebug.logError("addComponent trans is null");
            return null;
        }
        if (string.IsNullOrEmpty(name))
        {
            TDebug.logError("addComponent name is null");
            return null;
        }
        // The scene object's own look-up reaches engine types by their module-qualified names too.
        return trans.SceneObject.addComponent(name);
    }

    public static T? find<T>(this Transform trans, string name, bool addComponent = false)
        where T : SceneComponent
    {
        if (EngineObject.IsMissing(trans) || string.IsNullOrEmpty(name)) return null;
        var child = trans.Find(name);
        if (child is null) return null;
        return child.SceneObject.GetComponent<T>() ?? (addComponent ? child.SceneObject.AddComponent<T>() : null);
    }

    public static T?[]? findChilds<T>(this Transform trans, string name, bool addComponent = false)
        where T : SceneComponent
    {
        if (EngineObject.IsMissing(trans) || string.IsNullOrEmpty(name)) return null;
        var list = new List<T?>();
        for (int i = 0; i < trans.ChildCount; i++)
        {
            var child = trans.GetChild(i);
            if (child.Name != name) continue;
            list.Add(child.SceneObject.GetComponent<T>() ?? (addComponent ? child.SceneObject.AddComponent<T>() : null));
        }
        return list.ToArray();
    }

    public static T addChild<T>(this Transform trans, string name, Vector3 position)
        where T : SceneComponent
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(trans, false);
        child.Transform.LocalPosition = position;
        child.Transform.LocalScale = Vector3.One;
        return child.AddComponent<T>();
    }

    public static T tryGetComponment<T>(this Transform trans)
        where T : SceneComponent =>
        trans.SceneObject.GetComponent<T>() ?? trans.SceneObject.AddComponent<T>();

    private static Tween LocalAxis(Transform trans, int axis, float endValue, float duration, bool snapping)
    {
        Alive(trans);
        return Tweens.To(() => trans.LocalPosition[axis], v =>
        {
            var p = trans.LocalPosition;
            p[axis] = snapping ? MathF.Round(v) : v;
            trans.LocalPosition = p;
        }, endValue, duration).SetTarget(trans);
    }

    // A tween of a destroyed transform ends at its first step: the move never happened, its callback never ran,
    // and the call said nothing of it. A transform destroyed while its tween runs still ends it quietly.
    private static Transform Alive(Transform trans) => ObjectLifetime.Required(trans, nameof(trans));

    // An endless tween never arrives nor calls back, and whatever waits on it waits for good: refused where the script
    // hears it. No time (0, less, or NaN) is a jump to the end.
    private static float Length(float seconds, [CallerMemberName] string member = "") => float.IsPositiveInfinity(seconds)
        ? throw new ArgumentException("TransformHelper." + member + ": a tween's duration must be a finite number of seconds, not inf")
        : seconds;

    private static void Finite(Vector3 point, string name)
    {
        if (!float.IsFinite(point.x) || !float.IsFinite(point.y) || !float.IsFinite(point.z))
            throw new ArgumentException("a path point must be finite, not " + point, name);
    }

    // Only component classes: the scripts name them to find or add components.
    private static Type? ComponentType(string name) =>
        Kitbay.LoadedTypes.Find(name) is { } type && typeof(SceneComponent).IsAssignableFrom(type) ? type : null;

    private static void Then(Tween tween, LuaFunction? func)
    {
        if (func != null) tween.OnCompleteDo(() => func.Call());
    }
}
