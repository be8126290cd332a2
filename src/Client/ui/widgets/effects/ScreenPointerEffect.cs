using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Shows a small effect object on the UI canvas wherever the player presses, restarting it on every press and
/// hiding it <c>delayTime</c> seconds after the presses stop. It also watches the screen's top-left corner (the
/// left eighth of the width, the top fifth of the height, both bounds strict): a touch ending there, or a click
/// there, runs the scripts' game-master screen control. The corner hook is not gated: the scripts decide what
/// their control does.
/// </summary>
[Orvella.Lua.LuaPublished]
public class ScreenPointerEffect : EngineSingleton<ScreenPointerEffect>
{
    public const string GmChunk = "GameMasterData:GmScreenControl()";

    private SceneObject? effectObj;
    private RectTransform? rect;
    private RectTransform? canvasRoot;
    private float delayTime;
    public bool disableEffect;
    private float screenGMWidth;
    private float screenGmHeight;
    // The earliest hide still pending: later ones would only hide an effect that is already hidden.
    private float? hideAt;

    /// <summary>Width of the corner region in pixels.</summary>
    public float CornerWidth => screenGMWidth;

    /// <summary>Lower edge of the corner region in pixels.</summary>
    public float CornerBottom => screenGmHeight;

    // The main canvas, looked up again once it is gone: a script that destroys it gets a new one from the
    // registry, and rings handed over or placed later belong on that one.
    private RectTransform? CanvasRoot
    {
        get
        {
            // One destroyed this frame counts as gone: a ring put under it would go with it at the frame's end.
            if (ObjectLifetime.IsGoing(canvasRoot)) canvasRoot = UI.UIRoot.instance.root as RectTransform;
            return canvasRoot;
        }
    }

    protected virtual void Start()
    {
        _ = CanvasRoot;
        screenGMWidth = Screen.Width / 8;
        screenGmHeight = Screen.Height / 10 * 8;
    }

    public void InitEffect(SceneObject obj, float time)
    {
        // Checked before anything changes: a bad call keeps the effect that was set up before it. An object going at
        // the end of this frame is no ring either: it would take the old one's place and go. A parent going matters
        // only without a canvas to move the ring to; moved under the canvas, the ring outlives its old holder.
        var going = CanvasRoot is null ? ObjectLifetime.IsGoing(obj) : IsMissing(obj) || obj.IsDestroyDue;
        if (going) throw new System.ArgumentException("ScreenPointerEffect.InitEffect needs an effect object that exists");
        if (!float.IsFinite(time))
            throw new System.ArgumentException("ScreenPointerEffect.InitEffect needs a finite delay in seconds, not " + time.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + ": the effect would never hide");
        // The ring goes under the canvas, so it can't be the canvas or hold it; taken as the ring, the canvas
        // itself would be hidden a moment after every press, and the whole interface with it.
        if (CanvasRoot is { } root && root.IsChildOf(obj.Transform))
            throw new System.ArgumentException("ScreenPointerEffect.InitEffect needs an effect object to put on the UI canvas, not " + obj.Name + ", which is that canvas or holds it");
        // Nor can it be the object this effect lives on or one holding it: hidden after a press, it would switch the
        // effect off with it, and no press would show the ring again.
        if (Transform.IsChildOf(obj.Transform))
            throw new System.ArgumentException("ScreenPointerEffect.InitEffect needs an effect object of its own, not " + obj.Name + ", which holds the pointer effect itself");
        // The ring is put at the press through its rectangle: one without stayed where it was put, whatever was pressed.
        if (obj.Transform is not RectTransform)
            throw new System.ArgumentException("ScreenPointerEffect.InitEffect needs an effect object with a RectTransform, not " + obj.Name + ": it could not follow the presses");
        // The ring handed over before is no longer watched: left showing, no hide would ever reach it. Its pending
        // hide goes with it; the new ring's own comes from its own frames.
        if (!ReferenceEquals(effectObj, obj))
        {
            HideEffect();
            hideAt = null;
        }
        effectObj = obj;
        if (CanvasRoot is { } canvas) obj.Transform.SetParent(canvas, false);
        rect = obj.Transform as RectTransform;
        delayTime = time;
    }

    public void HideEffect()
    {
        if (!IsMissing(effectObj)) effectObj!.SetActive(false);
    }

    public void SwitchMultiTouchEnabled(bool enable) => Input.MultiTouchEnabled = enable;

    private static bool TouchPlatform => DeviceProfile.IsMobilePlatform;

    public void GmControl()
    {
        bool hit;
        Vector2 at;
        if (TouchPlatform)
        {
            if (Input.TouchCount == 0) return;
            var t = Input.GetTouch(0);
            hit = t.phase == TouchPhase.Ended;
            at = t.position;
        }
        else
        {
            hit = Input.GetMouseButtonDown(0);
            at = new Vector2(Input.MousePosition.x, Input.MousePosition.y);
        }
        if (!hit || !(at.x < screenGMWidth && at.y > screenGmHeight)) return;
        var lua = LuaClient.MainState;
        if (lua is null) return;
        try
        {
            lua.DoString(GmChunk);
        }
        catch (System.Exception e)
        {
            if (!Kitbay.PlatformLog.TryScriptError("GmScreenControl failed", e)) TDebug.logError("GmScreenControl failed: " + e.Message);
        }
    }

    // A second pointer effect (one a script adds, say) is not the manager: were it to watch the corner too, every
    // corner tap would run the scripts' control twice, and a control that toggles would do nothing. Its own ring
    // still follows the presses like the manager's.
    private bool IsSecond => IsInit && !ReferenceEquals(instance, this);

    protected virtual void Update()
    {
        if (!IsSecond) GmControl();
        if (hideAt is { } due && Time.UnscaledTime >= due)
        {
            hideAt = null;
            HideEffect();
        }
        if (IsMissing(effectObj)) return;
        // Switched off while it shows (a tap whose click switches it off, say): a frame without a press like any
        // other, so the effect still goes away, instead of staying frozen where that press left it.
        if (disableEffect)
        {
            if (effectObj!.ActiveSelf) ScheduleHide();
            return;
        }
        if (TouchPlatform)
        {
            for (var i = 0; i < Input.TouchCount; i++)
            {
                var first = Input.GetTouch(0).phase;
                // Every listed touch asks about the first one: the effect follows the first finger's press.
                if (first is TouchPhase.Began or TouchPhase.Moved) Press(Input.GetTouch(i).position);
                else if (effectObj!.ActiveSelf) ScheduleHide();
            }
        }
        else if (Input.GetMouseButtonDown(0)) Press(new Vector2(Input.MousePosition.x, Input.MousePosition.y));
        else if (effectObj!.ActiveSelf) ScheduleHide();
    }

    private void Press(Vector2 screen)
    {
        hideAt = null;
        effectObj!.SetActive(false);
        effectObj.SetActive(true);
        if (rect is not null && CanvasRoot is { IsDestroyed: false } canvas) rect.AnchoredPosition = canvas.ScreenPointToLocal(screen);
    }

    // The ring answers the player's finger, also over a paused or slowed game: its delay is in real seconds.
    private void ScheduleHide() => hideAt ??= Time.UnscaledTime + delayTime;
}
