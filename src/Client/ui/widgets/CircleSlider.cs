using System;
using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// A ring-shaped slider: a radially filled image and a handle on a circle show the value. A press anywhere jumps
/// the value, and the handle, to the press's place on the ring; a drag that starts on the handle turns the value with the
/// pointer and keeps counting past a full turn, so the pointer must come back as far before the value moves again.
/// </summary>
[Orvella.Lua.LuaPublished]
public class CircleSlider : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum Origin
    {
        Bottom = 0,
        Right = 1,
        Top = 2,
        Left = 3,
    }

    private const float Rad2Deg = 57.29578f;
    private const float Deg2Rad = 0.017453292f;

    [Authored] private RectTransform? m_HandleRect;
    [Authored] private RectTransform? m_FillRect;
    [Authored] private float m_MinValue;
    [Authored] private float m_MaxValue = 1;
    [Authored] private float m_Value;
    [Authored] private float m_Angle;
    [Authored] private Origin m_FillOrigin;
    [Authored] private float m_Radius;
    [Authored] private bool m_ClockWise;
    [Authored] private bool m_WholeNumbers;
    private Action<float>? m_OnValueChanged;
    private Action? m_OnDragEnd;
    // A press on the control is under way, until its release; or its end was told when the slider was hidden under
    // the finger, and the release, should the slider be shown again before it, tells nothing more.
    private bool pressUnderWay;
    private bool pressEndedByHiding;
    private Action? m_OnTweenComplete;
    private Image? m_FillImage;
    private bool m_dragHandler;
    private Camera? m_eventCamera;
    private Routine? m_TweenCor;
    private Vector2 lastPoint;

    public RectTransform? handleRect
    {
        get => m_HandleRect;
        set
        {
            if (ReferenceEquals(m_HandleRect, value)) return;
            m_HandleRect = value;
            UpdateCachedReferences();
            UpdateVisuals();
        }
    }

    public RectTransform? fillrect
    {
        get => m_FillRect;
        set
        {
            if (ReferenceEquals(m_FillRect, value)) return;
            m_FillRect = value;
            UpdateCachedReferences();
            UpdateVisuals();
        }
    }

    public float minValue
    {
        get => m_MinValue;
        set
        {
            if (m_MinValue == value) return;
            m_MinValue = Finite(value, nameof(minValue));
            Set(m_Value, true);
            UpdateVisuals();
        }
    }

    public float maxValue
    {
        get => m_MaxValue;
        set
        {
            if (m_MaxValue == value) return;
            m_MaxValue = Finite(value, nameof(maxValue));
            Set(m_Value, true);
            UpdateVisuals();
        }
    }

    public float value
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(Finite(value, nameof(value)), true);
    }

    /// <summary>The pointer's accumulated turn in degrees, not bounded to one turn.</summary>
    public float angle
    {
        get => m_Angle;
        // Each frame of a drag adds its turn to it and sets the value from it: an endless angle was refused there as
        // an endless value, at every frame.
        set => m_Angle = Finite(value, nameof(angle));
    }

    public Origin fillOrigin
    {
        get => m_FillOrigin;
        set
        {
            if (m_FillOrigin == value) return;
            // Any other number is a place the image, the handle and a press would each take differently: the
            // handle would leave the end of the fill.
            if (!Enum.IsDefined(value))
                throw new ArgumentOutOfRangeException(nameof(fillOrigin), value, "CircleSlider.fillOrigin must be Bottom (0), Right (1), Top (2) or Left (3)");
            m_FillOrigin = value;
            UpdateCachedReferences();
            Set(m_Value, true);
            UpdateVisuals();
        }
    }

    public float radius
    {
        get => m_Radius;
        set
        {
            if (m_Radius == value) return;
            m_Radius = Finite(value, nameof(radius));
            UpdateVisuals();
        }
    }

    public bool clockWise
    {
        get => m_ClockWise;
        set
        {
            if (m_ClockWise == value) return;
            m_ClockWise = value;
            UpdateCachedReferences();
            UpdateVisuals();
        }
    }

    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            if (m_WholeNumbers == value) return;
            m_WholeNumbers = value;
            Set(m_Value, true);
            UpdateVisuals();
        }
    }

    public float normalizedValue
    {
        get
        {
            if (Approximately(m_MinValue, m_MaxValue)) return 0;
            // Counted in double precision: bounds near a float's largest either way are finite, but their
            // difference is not, and every value read as the start.
            return (float)Math.Clamp(((double)value - m_MinValue) / ((double)m_MaxValue - m_MinValue), 0d, 1d);
        }
        // Between such bounds a fraction named the far bound, and a fraction of 0 named NaN (0 times infinity).
        set => Set(Between(m_MinValue, m_MaxValue, Mathf.Clamp01(Finite(value, nameof(normalizedValue)))), true);
    }

    private static float Between(float from, float to, float t) => (float)(from + (((double)to - from) * t));

    public void OnValueChange(Action<float> call) => m_OnValueChanged = call;

    public void OnDragEnd(Action call) => m_OnDragEnd = call;

    /// <summary>Glides the value to <paramref name="val"/>; <paramref name="call"/> runs when the glide ends, just before the last exact set.</summary>
    public void TweenValue(float val, float time, Action? call = null)
    {
        Finite(val, nameof(val));
        // An endless glide would never move the value (its step is t / time) nor ever call back.
        if (float.IsPositiveInfinity(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "CircleSlider.TweenValue: the glide time must be a finite number (0 or less sets the value at once)");
        m_OnTweenComplete = call;
        // A hidden slider runs no frames: the glide ends at once, as one of no time does, rather than never.
        if (!SceneObject.ActiveInHierarchy)
        {
            // One asked from the completion of a glide that ended so waits for the slider to show: a glide whose
            // completion starts the next, over and over, would otherwise start each inside the last until the stack
            // ran out, and the loop was dead for good.
            if (landingHidden > 0)
            {
                glides.Add(new Glide(val) { Deferred = true });
                return;
            }
            landingHidden++;
            try
            {
                // Glides that hiding cut short end first, as they were started first: left to land when the slider
                // shows again, the one before this would put its older target over this one's.
                LandCutGlides();
                Land(val);
            }
            finally
            {
                landingHidden--;
            }
            return;
        }
        var glide = new Glide(val);
        glides.Add(glide);
        // The first step runs inside the start, before the handle is had: a value callback that stops the glide
        // there must stop this one, not the one before it.
        starting = glide;
        var start = ++starts;
        try
        {
            glide.Routine = StartRoutine(Tween(glide, time));
            // A glide its first step started is the one started last, and the one StopTween stops.
            if (start == starts) m_TweenCor = glide.Routine;
        }
        finally
        {
            starting = null;
        }
    }

    private Glide? starting;
    private int starts;
    private int landingHidden;

    /// <summary>Stops the glide started last; its completion callback isn't called.</summary>
    public void StopTween()
    {
        // One waiting for the slider to show is always the last started: none starts while it waits.
        if (glides.Count > 0 && glides[^1].Deferred)
        {
            glides.RemoveAt(glides.Count - 1);
            return;
        }
        if (starting is { } first)
        {
            first.Stopped = true;
            glides.Remove(first);
            return;
        }
        if (m_TweenCor is null) return;
        StopRoutine(m_TweenCor);
        glides.RemoveAll(g => ReferenceEquals(g.Routine, m_TweenCor));
    }

    private sealed class Glide(float target)
    {
        public readonly float Target = target;
        public Routine? Routine;
        public bool Stopped;
        // Asked while the slider was hidden and not yet run: it lands when the slider shows.
        public bool Deferred;
    }

    // The glides under way, each until it ends or StopTween stops it. Hiding the slider stops their routines
    // without either: such a glide is finished when the slider shows again, instead of standing half way for good.
    private readonly System.Collections.Generic.List<Glide> glides = new();

    private IEnumerator Tween(Glide glide, float time)
    {
        var val = glide.Target;
        var t = 0f;
        var oldValue = value;
        while (t < time)
        {
            t += Time.DeltaTime;
            if (t > time) t = time;
            Guarded(() => Set(Between(oldValue, val, t / time), true), "value-changed", m_OnValueChanged);
            if (glide.Stopped) yield break;
            yield return null;
        }
        glides.Remove(glide);
        Land(val);
    }

    private void Land(float val)
    {
        Guarded(() => m_OnTweenComplete?.Invoke(), "glide-complete", m_OnTweenComplete);
        Guarded(() => Set(val, true), "value-changed", m_OnValueChanged);
    }

    private void LandCutGlides()
    {
        var cut = glides.FindAll(g => g.Deferred || g.Routine is { IsDone: true });
        if (cut.Count == 0) return;
        glides.RemoveAll(g => g.Deferred || g.Routine is { IsDone: true });
        foreach (var g in cut) Land(g.Target);
    }

    // A script's callback that raises is named and costs the glide nothing: it still lands on its target and
    // calls its completion, instead of stopping half way for good.
    // What each of the glide's callbacks last failed with: a value callback that raises alike at every frame of a
    // glide is logged once, and again after a call it ran through or a different error. Kept by the callback
    // itself, not its kind: another one set in its place that fails in the same words is told of too.
    private RepeatedFailures? failingCallbacks;

    private void Guarded(Action step, string callback, Delegate? current)
    {
        var source = (object?)current ?? callback;
        try
        {
            step();
            failingCallbacks?.RanThrough(source);
        }
        catch (Exception e)
        {
            // Callbacks replaced since are let go, or each glide's completion would be held for the slider's life.
            failingCallbacks?.Prune(s => s is string || Equals(s, m_OnValueChanged) || Equals(s, m_OnTweenComplete));
            if ((failingCallbacks ??= new()).IsNew(source, e)) Log.Exception(e, "CircleSlider on " + SceneObject.Name + ": its " + callback + " callback");
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateCachedReferences();
        Set(m_Value, true);
        LandCutGlides();
    }

    // The drag's end never reaches a disabled slider; left raised, the flag would make the value follow the
    // bare pointer once the slider is shown again.
    protected override void OnDisable()
    {
        base.OnDisable();
        m_dragHandler = false;
        // The release never reaches a hidden slider: the scripts hear the end of its press here, once.
        if (!pressUnderWay) return;
        pressUnderWay = false;
        pressEndedByHiding = true;
        try
        {
            m_OnDragEnd?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "CircleSlider " + SceneObject.Name + ": the drag-end callback of a press cut short by hiding");
        }
    }

    protected virtual void Update()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || !m_dragHandler) return;
        // A handle or fill a script destroyed while the handle was held ends the hold, as a ring without them takes
        // none: the value went on following the pointer round a ring that no longer showed it.
        if (EngineObject.IsMissing(m_HandleRect) || EngineObject.IsMissing(m_FillRect))
        {
            m_dragHandler = false;
            return;
        }
        m_eventCamera ??= EventCameraOf(SceneObject);
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(m_FillRect!, UIPointerInput.Position, m_eventCamera, out var point)) UpdateDrag(point);
    }

    private static Camera? EventCameraOf(SceneObject go)
    {
        var canvas = go.GetComponentInParent<Canvas>();
        return canvas is null || canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        pressUnderWay = true;
        pressEndedByHiding = false;
        if (!MayDrag()) return;
        base.OnPointerDown(eventData);
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        var told = pressEndedByHiding;
        pressUnderWay = false;
        pressEndedByHiding = false;
        if (!told) m_OnDragEnd?.Invoke();
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (EngineObject.IsMissing(m_HandleRect)) return;
        if (RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect!, eventData.Position, eventData.EnterEventCamera)) m_dragHandler = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
    }

    public virtual void OnEndDrag(PointerEventData eventData) => m_dragHandler = false;

    // The event system has only the primary button, so the press needs no button test.
    private bool MayDrag() => IsActiveAndEnabled && IsInteractable();

    private void Set(float input, bool sendCallback)
    {
        var v = ClampValue(input);
        if (v == m_Value) return;
        m_Value = v;
        UpdateVisuals();
        if (sendCallback) m_OnValueChanged?.Invoke(v);
    }

    // A NaN or an infinity kept as a value or a bound would make every later value, the fill and the handle's
    // place NaN until a script set it again: it is refused at the call.
    private static float Finite(float v, string name) =>
        float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, v, "CircleSlider." + name + " must be a finite number");

    private float ClampValue(float input)
    {
        var v = input < m_MinValue ? m_MinValue : input > m_MaxValue ? m_MaxValue : input;
        return m_WholeNumbers ? MathF.Round(v, MidpointRounding.ToEven) : v;
    }

    private void UpdateCachedReferences()
    {
        if (EngineObject.IsMissing(m_FillRect)) return;
        // The one that stays: an image destroyed this frame still stands beside the one put in its place.
        m_FillImage = ObjectLifetime.Standing<Image>(m_FillRect!.SceneObject);
        if (m_FillImage is null) return;
        m_FillImage.FillMethod = FillMethod.Radial360;
        m_FillImage.FillOrigin = (int)m_FillOrigin;
        m_FillImage.FillClockwise = m_ClockWise;
    }

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        // A script that put a new image on the fill in place of the old one is shown on it: the destroyed image
        // kept was filled in silence, and the new one stood full for good.
        if (EngineObject.IsMissing(m_FillImage) || m_FillImage!.IsDestroyDue) UpdateCachedReferences();
        if (m_FillImage is not null && !m_FillImage.IsDestroyed) m_FillImage.FillAmount = n;
        if (m_HandleRect is not null && !m_HandleRect.IsDestroyed)
        {
            var p = CalPos(n * 360);
            m_HandleRect.LocalPosition = new Vector3(p.x, p.y, 0);
        }
    }

    /// <summary>The handle's point for an angle along the fill from its origin.</summary>
    private Vector2 CalPos(float a)
    {
        var theta = (m_FillOrigin, m_ClockWise) switch
        {
            (Origin.Bottom, true) => 270 - a,
            (Origin.Bottom, false) => a - 90,
            (Origin.Right, true) => -a,
            (Origin.Right, false) => a,
            (Origin.Top, true) => 90 - a,
            (Origin.Top, false) => a + 90,
            (Origin.Left, true) => 180 - a,
            (Origin.Left, false) => a + 180,
            _ => a,
        };
        var rad = theta * Deg2Rad;
        return new Vector2(m_Radius * MathF.Cos(rad), m_Radius * MathF.Sin(rad));
    }

    /// <summary>The bearing of a local point, clockwise from straight up, in [0, 360); the centre gives 90.</summary>
    private static float GetAngle(Vector2 p)
    {
        var d = MathF.Atan2(p.y, p.x) * Rad2Deg;
        return d <= 90 ? 90 - d : 450 - d;
    }

    // A press: the value jumps to where the pointer is, counted along the fill from its origin, so that the handle
    // lands under the pointer whatever the origin. From the top this is the bearing itself (or 360 less it).
    private void UpdateDrag(PointerEventData eventData, Camera? camera)
    {
        // A handle or fill a script destroyed is none: the ring without its handle no longer jumped to a press.
        if (EngineObject.IsMissing(m_HandleRect) || EngineObject.IsMissing(m_FillRect)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(m_FillRect!, eventData.Position, camera, out var point)) return;
        var g = GetAngle(point);
        var origin = OriginBearing(m_FillOrigin);
        m_Angle = m_ClockWise ? g - origin : 360 - g + origin;
        if (m_Angle < 0) m_Angle += 360;
        else if (m_Angle > 360) m_Angle -= 360;
        // A press on the handle takes hold of it: the value moves the short way to the pointer. Standing at either
        // end, the handle straddles the seam where the bearing wraps, and a press on its far half would otherwise
        // throw the value to the other end, from where a drag only pushes it further past that end.
        if (RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect!, eventData.Position, camera))
        {
            var held = normalizedValue * 360;
            if (m_Angle - held > 180) m_Angle -= 360;
            else if (held - m_Angle > 180) m_Angle += 360;
        }
        lastPoint = point;
        normalizedValue = m_Angle / 360;
    }

    /// <summary>The bearing of value zero, clockwise from straight up.</summary>
    private static float OriginBearing(Origin origin) => origin switch
    {
        Origin.Right => 90,
        Origin.Bottom => 180,
        Origin.Left => 270,
        _ => 0,
    };

    // A polled drag frame: the turn since the last point, the short way round, added to the unbounded angle.
    private void UpdateDrag(Vector2 p)
    {
        var delta = MathF.Atan2(p.y, p.x) - MathF.Atan2(lastPoint.y, lastPoint.x);
        if (delta > MathF.PI) delta -= 2 * MathF.PI;
        else if (delta < -MathF.PI) delta += 2 * MathF.PI;
        m_Angle += delta * -Rad2Deg * (m_ClockWise ? 1 : -1);
        // The point is the drag's before the value is told: a callback that raises must not leave the next frame
        // counting this frame's turn again.
        lastPoint = p;
        normalizedValue = m_Angle / 360;
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
