using System;
using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Script-facing operations on a UI rect, called as methods of the rect. Event handlers go to the object's
/// <see cref="EventTriggerListener"/> and accumulate; moves run on the shared routine host or as tweens.
/// The overloads without cameras use the game's UI and scene cameras and do nothing before those are set up
/// (or once a scene change has destroyed them).
/// </summary>
[Orvella.Lua.LuaPublished]
public static class RectTransformHelper
{
    public static void addDownEvent(this RectTransform trans, Action func) => Listener(trans).onPointerDown += Handler(nameof(addDownEvent), func);

    public static void addUpEvent(this RectTransform trans, Action func) => Listener(trans).onPointerUp += Handler(nameof(addUpEvent), func);

    public static void addExitEvent(this RectTransform trans, Action func) => Listener(trans).onPointerExit += Handler(nameof(addExitEvent), func);

    /// <summary>Appends like its sisters: earlier click handlers stay.</summary>
    public static void addClickEvent(this RectTransform trans, Action func) => Listener(trans).onPointerClick += Handler(nameof(addClickEvent), func);

    public static void addBeginDragEvent(this RectTransform trans, Action func) => Listener(trans).onBeginDrag += Handler(nameof(addBeginDragEvent), func);

    public static void addDragEvent(this RectTransform trans, Action func) => Listener(trans).onDrag += Handler(nameof(addDragEvent), func);

    public static void addEndDragEvent(this RectTransform trans, Action func) => Listener(trans).onEndDrag += Handler(nameof(addEndDragEvent), func);

    /// <summary>The function gets the pointer position where the drag began.</summary>
    public static void addBeginDragEvent1(this RectTransform trans, Action<Vector2> func) => Listener(trans).onBeginDrag1 += Handler(nameof(addBeginDragEvent1), func);

    /// <summary>The function gets the pointer movement since the previous drag event.</summary>
    public static void addDragEvent1(this RectTransform trans, Action<Vector2> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        var listener = Listener(trans);
        // The listener's own callback gets the pointer's position; these functions move things by the step.
        listener.onDrag1 += (go, _) => Run(nameof(addDragEvent1), go, () => func(listener.DragMovement));
    }

    public static void addEndDragEvent1(this RectTransform trans, Action<Vector2> func) => Listener(trans).onEndDrag1 += Handler(nameof(addEndDragEvent1), func);

    public static void addSelectEvent(this RectTransform trans, Action func) => Listener(trans).onSelect += Handler(nameof(addSelectEvent), func);

    public static void addDeselectEvent(this RectTransform trans, Action func) => Listener(trans).onDeselect += Handler(nameof(addDeselectEvent), func);

    // Handlers of one event share one delegate: one that raises is logged with its object and event, and the
    // handlers after it still run. A missing function is refused when it is registered, not at every event.
    private static EventTriggerListener.UIDelegate Handler(string operation, Action func)
    {
        ArgumentNullException.ThrowIfNull(func);
        return go => Run(operation, go, func);
    }

    private static EventTriggerListener.UIPointDelegate Handler(string operation, Action<Vector2> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        return (go, p) => Run(operation, go, () => func(p));
    }

    private static void Run(string operation, SceneObject go, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Exception(e, go.Name + ": a handler added by " + operation);
        }
    }

    /// <summary>Clears an existing listener (the three 2-vector drag callbacks stay); adds none.</summary>
    public static void removeAllEvent(this RectTransform? trans)
    {
        if (Alive(trans)) trans!.SceneObject.GetComponent<EventTriggerListener>()?.clear();
    }

    public static void setRectSize(this RectTransform? trans, float width, float height)
    {
        if (!Alive(trans)) return;
        // Both are checked before either is set: a rect given half a size is neither the old one nor the new.
        Finite(width, "width");
        Finite(height, "height");
        trans!.SetSizeWithCurrentAnchors(0, width);
        trans.SetSizeWithCurrentAnchors(1, height);
    }

    public static Vector2 getRectSize(this RectTransform? trans)
    {
        if (!Alive(trans)) return Vector2.Zero;
        var r = trans!.Rect;
        return new Vector2(r.width, r.height);
    }

    public static void SetSizeX(this RectTransform rt, float val) => ObjectLifetime.Required(rt, nameof(rt)).SetSizeWithCurrentAnchors(0, Finite(val, "width"));

    public static void SetSizeY(this RectTransform rt, float y) => ObjectLifetime.Required(rt, nameof(rt)).SetSizeWithCurrentAnchors(1, Finite(y, "height"));

    /// <summary>Whether the screen point lies in the rect, tested without a camera.</summary>
    public static bool contains(this RectTransform? trans, Vector2 screenPos) =>
        Alive(trans) && RectTransformUtility.RectangleContainsScreenPoint(trans!, screenPos, null);

    /// <summary>
    /// Moves the rect by <paramref name="pos"/> (an offset) over <paramref name="duration"/> seconds after
    /// <paramref name="delay"/>, on the shared routine host so a hidden panel does not stop it. It ends on the
    /// offset at any frame rate; a rect destroyed meanwhile ends the move without the callback.
    /// </summary>
    public static void DoAnchorLocalMove(this RectTransform trans, Vector2 pos, float duration, float delay, Action? onComplete)
    {
        ObjectLifetime.Required(trans, nameof(trans));
        // Refused here, where the script hears it: inside the routine the move would only end in the log.
        Finite(pos.x, "offset");
        Finite(pos.y, "offset");
        if (float.IsNaN(delay)) throw new ArgumentException("a move's delay is a number of seconds, not NaN");
        // An endless wait or move would never land the rect nor tell the callback, and its routine would run for good.
        if (float.IsPositiveInfinity(delay)) throw new ArgumentException("a move's delay must be a finite number of seconds, not inf");
        Length(duration, "duration");
        CoroutineCall.Call(Move(trans, pos, duration, delay, onComplete));
    }

    private static IEnumerator Move(RectTransform trans, Vector2 pos, float duration, float delay, Action? onComplete)
    {
        var t = 0f;
        yield return new WaitSeconds(delay);
        // A move without time is a jump by the whole offset, not no move at all.
        if (!(duration > 0f) && Alive(trans)) trans.AnchoredPosition += pos;
        while (Alive(trans) && t < duration)
        {
            // The last step takes only the time left: a whole frame's step would carry the rect past its offset
            // by as much as a frame moves, more at lower frame rates, and a panel moved out and back would creep.
            var dt = MathF.Min(Time.DeltaTime, duration - t);
            // The step is the offset's share of the frame: a speed of offset over a tiny length overflowed to
            // infinity, and the rect went with it.
            trans.AnchoredPosition += pos * (dt / duration);
            t += dt;
            yield return null;
        }
        if (Alive(trans)) RoutineCallback.Run(onComplete, "DoAnchorLocalMove on " + trans.SceneObject.Name + ": its completion callback");
    }

    /// <summary>Tweens the anchored position to <paramref name="pos"/>; <paramref name="func"/> runs when it completes.</summary>
    public static void doAnchorPos(this RectTransform rect, Vector2 pos, float duration, Action? func)
    {
        ObjectLifetime.Required(rect, nameof(rect));
        var tween = rect.TweenAnchorPos(pos, Length(duration, "duration"));
        if (func is not null) tween.OnComplete += func;
    }

    /// <summary>
    /// Tweens the corners: <paramref name="offsetMax"/> is the upper-right corner's inset from its anchors,
    /// counted positive inward, and <paramref name="offfsetMin"/> the lower-left corner's offset as it stands.
    /// </summary>
    public static Tween DoMoveOffset(this RectTransform rect, Vector2 offsetMax, Vector2 offfsetMin, float time, Action? callback)
    {
        ObjectLifetime.Required(rect, nameof(rect));
        Length(time, "time");
        var max = rect.OffsetMax;
        var min = rect.OffsetMin;
        var cell = new Vector4(-max.x, -max.y, min.x, min.y);
        var tween = Engine.Tweens.To(() => cell, v =>
        {
            cell = v;
            rect.OffsetMax = new Vector2(-v.x, -v.y);
            rect.OffsetMin = new Vector2(v.z, v.w);
        }, new Vector4(offsetMax.x, offsetMax.y, offfsetMin.x, offfsetMin.y), time);
        tween.SetTarget(rect);
        if (callback is not null) tween.OnComplete += callback;
        return tween;
    }

    public static void LayoutForceRebuild(this RectTransform rt) => LayoutPass.ForceRebuildLayoutImmediate(ObjectLifetime.Required(rt, nameof(rt)));

    /// <summary>The point of the rect's plane under the screen point, in its local space; (0, 0) when the ray misses it.</summary>
    public static Vector2 ScreenPointToLocal(this RectTransform rect, Vector2 screenPoint, Camera? camera)
    {
        // A destroyed rect still answers with where it last stood: refused by name, as a nil one is. So does a
        // destroyed camera, through the view it had, or as the screen point itself on a world canvas.
        ObjectLifetime.Required(rect, nameof(rect));
        if (camera is { IsDestroyed: true }) ObjectLifetime.Required(camera, nameof(camera));
        // A screen canvas maps the point through its own camera, which is the one scripts pass for it. A rect on a
        // world canvas, or on none, is seen through the camera given: the canvas's own mapping would read the
        // screen point as a world position.
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        bool throughGiven = camera is not null && (canvas is null || canvas.RenderMode == RenderMode.WorldSpace);
        if (!throughGiven) return RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) ? local : Vector2.Zero;
        var ray = camera!.ScreenPointToRay(screenPoint);
        var normal = rect.Rotation * Vector3.Forward;
        var facing = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(facing) < 1e-6f) return Vector2.Zero;
        var t = Vector3.Dot(rect.Position - ray.origin, normal) / facing;
        // A plane behind the camera is not under any point of its screen.
        if (!(t >= 0f)) return Vector2.Zero;
        var hit = rect.InverseTransformPoint(ray.origin + ray.direction * t);
        return new Vector2(hit.x, hit.y);
    }

    /// <summary>As the three-argument form through the UI camera; (0, 0) before the cameras are set up.</summary>
    public static Vector2 ScreenPointToLocal(this RectTransform rect, Vector2 screenPoint)
    {
        ObjectLifetime.Required(rect, nameof(rect));
        return Live(GameLogic.OrvellaCamera.uiCam) is { } ui ? ScreenPointToLocal(rect, screenPoint, ui) : Vector2.Zero;
    }

    /// <summary>As the three-argument form with the UI and game cameras; the zero vector before they are set up.</summary>
    public static Vector3 UIPos2WorldPos(this RectTransform rectTransform)
    {
        // Refused before the cameras are asked: without them a destroyed rect went by unnoticed.
        ObjectLifetime.Required(rectTransform, nameof(rectTransform));
        return Live(GameLogic.OrvellaCamera.uiCam) is { } ui && Live(GameLogic.OrvellaCamera.gameCam) is { } game ? UIPos2WorldPos(rectTransform, ui, game) : Vector3.Zero;
    }

    /// <summary>
    /// Moves the rect over the object: the game camera projects the object's position to the screen, and the rect
    /// goes to the point of its own plane under it, seen through the UI camera. Nothing before the cameras are set up.
    /// </summary>
    public static void SetUIPosByTransform(this RectTransform rect, Transform tran)
    {
        // A destroyed object or rect still stands where it last stood: refused by name, as a nil one is.
        ObjectLifetime.Required(rect, nameof(rect));
        ObjectLifetime.Required(tran, nameof(tran));
        if (Live(GameLogic.OrvellaCamera.gameCam) is not { } game || Live(GameLogic.OrvellaCamera.uiCam) is not { } ui) return;
        // An object behind the game camera has no place on the screen; its mirror image is no place for the rect.
        if (!game.TryWorldToScreenPoint(tran.Position, out var screen)) return;
        var ray = ui.ScreenPointToRay(new Vector2(screen.x, screen.y));
        var normal = rect.Rotation * Vector3.Forward;
        var facing = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(facing) < 1e-6f) return;
        var t = Vector3.Dot(rect.Position - ray.origin, normal) / facing;
        rect.Position = ray.origin + ray.direction * t;
    }

    /// <summary>
    /// The rect's place as the UI camera shows it, turned into a world point by the scene camera at that depth. The UI
    /// camera may stand at or past its canvas (its near clip is below zero), and a perspective scene camera would
    /// then answer its own place or a point behind it, mirrored: the depth is kept at least the scene camera's near
    /// clip, so the point always lies in front of it, under that pixel.
    /// </summary>
    public static Vector3 UIPos2WorldPos(this RectTransform rectTransform, Camera uiCamera, Camera worldCamera)
    {
        ObjectLifetime.Required(worldCamera, nameof(worldCamera));
        var screen = ObjectLifetime.Required(uiCamera, nameof(uiCamera)).WorldToScreenPoint(ObjectLifetime.Required(rectTransform, nameof(rectTransform)).Position);
        if (!worldCamera.Orthographic && !(screen.z >= worldCamera.NearClipPlane)) screen.z = worldCamera.NearClipPlane;
        return worldCamera.ScreenToWorldPoint(screen);
    }

    private static EventTriggerListener Listener(RectTransform trans)
    {
        // Handlers for a destroyed rect would never be called: refused by name, as for a nil one.
        return EventTriggerListener.GetListener(ObjectLifetime.Required(trans, nameof(trans)).SceneObject);
    }

    // A size or offset that is no number, or an infinity, stays in the rect and in the layout of all it holds.
    private static float Finite(float value, string what) => float.IsFinite(value)
        ? value
        : throw new ArgumentException("a rect's " + what + " must be a finite number, not " + (float.IsNaN(value) ? "NaN" : value > 0 ? "inf" : "-inf"));

    // An endless move would never land the rect nor tell its callback, and would run for good. No time (0, less, or
    // NaN) is a jump.
    private static float Length(float seconds, string what) => float.IsPositiveInfinity(seconds)
        ? throw new ArgumentException("a move's " + what + " must be a finite number of seconds, not inf")
        : seconds;

    private static bool Alive(RectTransform? trans) => trans is not null && !trans.IsDestroyed;

    // The game's cameras stay named after a scene change has destroyed them, until they are set up again: what a
    // destroyed camera would answer is where the old scene's camera stood, so it counts as none.
    private static Camera? Live(Camera? camera) => camera is { IsDestroyed: false } ? camera : null;
}
