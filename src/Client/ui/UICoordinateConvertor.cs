using System;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace UI;

/// <summary>
/// Converts screen points and screen deltas (pixels) into the main canvas's world space. The factor follows the
/// canvas's live scale factor, so drags stay under the finger after a resize; without a canvas it is the one
/// computed from the scaler at start.
/// </summary>
[Orvella.Lua.LuaPublished]
public class UICoordinateConvertor : SceneBehaviour
{
    // Only the convertors write it: a script that set it to nil had every conversion made with no canvas.
    public static UICoordinateConvertor? instance { get; private set; }

    // The main canvas carries one (two once the panel manager has woken) and a panel with a canvas of its own
    // may carry another: when the newest goes, the one woken before it takes over instead of none.
    private static readonly Vortan.LiveComponents<UICoordinateConvertor> awake = new();

    // A drag asks on every move: with no convertor the same error filled the log. Told once until one is live again.
    private static bool missingTold;

    public float scaleFactor = 1f;
    public Transform? canvasTrans;

    static UICoordinateConvertor()
    {
        EngineStatics.Register(() =>
        {
            instance = null;
            awake.Clear();
            missingTold = false;
        });
    }

    protected virtual void Awake()
    {
        instance = this;
        awake.Woke(this);
        canvasTrans = Transform;
    }

    protected virtual void Start()
    {
        scaleFactor = 1f;
        var scaler = canvasTrans is null ? null : canvasTrans.SceneObject.GetComponent<CanvasScaler>();
        if (scaler is null) return;
        float w = Screen.Width, h = Screen.Height;
        var r = scaler.ReferenceResolution;
        // A reference or screen with no size has no ratio to it: the factor stays 1, as the scaler's own does.
        if (!(r.x > 0 && r.y > 0 && w > 0 && h > 0)) return;
        switch (scaler.ScreenMatchMode)
        {
            case ScreenMatchMode.MatchWidthOrHeight:
                scaleFactor = MathF.Pow(2f, Mathf.Lerp(MathF.Log2(w / r.x), MathF.Log2(h / r.y), scaler.MatchWidthOrHeight));
                SetCanvasScalerMatch(scaler);
                break;
            case ScreenMatchMode.Expand:
                scaleFactor = MathF.Min(w / r.x, h / r.y);
                break;
            case ScreenMatchMode.Shrink:
                scaleFactor = MathF.Max(w / r.x, h / r.y);
                break;
        }
        TDebug.logDebug("<color=green>===========instance.scaleFactor===========</color>{0} screen {1}x{2}", scaleFactor, w, h);
    }

    protected virtual void OnDestroy()
    {
        var next = awake.Gone(this);
        if (ReferenceEquals(instance, this)) instance = next;
    }

    /// <summary>The match becomes 1 (follow the height) when the screen is at least as wide as the reference.</summary>
    public static void SetCanvasScalerMatch(CanvasScaler scaler)
    {
        var r = scaler.ReferenceResolution;
        scaler.MatchWidthOrHeight = (float)Screen.Width / Screen.Height >= r.x / r.y ? 1f : 0f;
    }

    private float LiveFactor()
    {
        var canvas = canvasTrans is null ? null : canvasTrans.SceneObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.RenderMode != RenderMode.WorldSpace && canvas.ScaleFactor > 0) scaleFactor = canvas.ScaleFactor;
        // Every conversion divides by it: a factor a script set to 0 would send the dragged element to infinity.
        return scaleFactor > 0 && float.IsFinite(scaleFactor) ? scaleFactor : 1f;
    }

    private static UICoordinateConvertor? Live(out Transform canvas)
    {
        canvas = null!;
        var c = instance;
        if (c is null || c.IsDestroyed || c.canvasTrans is null || c.canvasTrans.IsDestroyed)
        {
            if (!missingTold) TDebug.logError("请配置UICoordinateConvertor");
            missingTold = true;
            return null;
        }
        missingTold = false;
        canvas = c.canvasTrans;
        return c;
    }

    // A point or a move that is no number, or endless, has no place on the canvas: its answer would be NaN, which the
    // script carries on to whatever it places or drags with it.
    public static Vector3 toUIWorld(Vector2 screenPoint)
    {
        Finite(screenPoint, "the screen point", nameof(screenPoint));
        var c = Live(out var t);
        if (c is null) return new Vector3(screenPoint.x, screenPoint.y, 0f);
        var s = c.LiveFactor();
        var local = new Vector3((screenPoint.x - Screen.Width / 2f) / s, (screenPoint.y - Screen.Height / 2f) / s, 0f);
        return t.TransformPoint(local);
    }

    public static Vector3 toUIWorldDelta(Vector2 delta)
    {
        Finite(delta, "the move", nameof(delta));
        var c = Live(out var t);
        if (c is null) return new Vector3(delta.x, delta.y, 0f);
        var s = c.LiveFactor();
        return t.TransformVector(new Vector3(delta.x / s, delta.y / s, 0f));
    }

    private static void Finite(Vector2 v, string what, string argument)
    {
        if (!float.IsFinite(v.x) || !float.IsFinite(v.y)) throw new ArgumentOutOfRangeException(argument, what + " must be finite numbers, not " + v);
    }

    public static float getScaleFactor() => instance is null ? 1f : instance.LiveFactor();
}
