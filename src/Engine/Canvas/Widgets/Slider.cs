using System;

namespace Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider's rectangle. The fill
/// rectangle's anchors grow with the value and the handle's anchors follow it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Authored] private float minValue;
    [Authored] private float maxValue = 1f;
    [Authored] private float value;
    [Authored] private bool wholeNumbers;
    [Authored] private SliderDirection direction;
    public RectTransform? fillRect;
    public RectTransform? handleRect;

    public UIEvent<float> OnValueChanged { get; }

    public Slider() => OnValueChanged = new(this) { Name = nameof(OnValueChanged), TellsLatestValue = true, Held = () => value };

    public float MinValue { get => minValue; set { minValue = Limit(value, nameof(MinValue)); Set(this.value, false); } }
    public float MaxValue { get => maxValue; set { maxValue = Limit(value, nameof(MaxValue)); Set(this.value, false); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, false); } }
    public SliderDirection Direction { get => direction; set { direction = DefinedValue.Of(value, "Slider", nameof(Direction)); UpdateVisuals(); } }

    public float Value
    {
        get => value;
        set => Set(Number(value, nameof(value)), true);
    }

    public float NormalizedValue
    {
        get
        {
            if (Mathf.Approximately(minValue, maxValue)) return 0f;
            // Limits at the infinities have no fraction between them (infinity over infinity): the handle rests
            // at the start rather than nowhere.
            // Counted in double precision: limits apart by more than a float holds (both near its largest) put
            // every value at the start, their difference being infinite.
            var n = (float)Math.Clamp(((double)value - minValue) / ((double)maxValue - minValue), 0d, 1d);
            return float.IsNaN(n) ? 0f : n;
        }
        set
        {
            // Nor does a fraction name a value between them: a press or a drag there raised at every frame of it,
            // and the value stays where it is instead. A fraction of NaN is still refused as a value of NaN.
            var v = (float)(minValue + (((double)maxValue - minValue) * Mathf.Clamp01(value)));
            if (float.IsNaN(v) && !float.IsNaN(value)) return;
            Value = v;
        }
    }

    public void SetValueWithoutNotify(float v) => Set(Number(v, nameof(v)), false);

    // Clamping lets NaN through: kept, it would place the handle and the fill nowhere, and every drag from there.
    private static float Number(float v, string name) =>
        float.IsNaN(v) ? throw new ArgumentOutOfRangeException(name, "A slider's value is a number, not NaN.") : v;

    // A NaN limit is no limit to clamp to, and every fraction measured from it is NaN.
    private static float Limit(float v, string name) =>
        float.IsNaN(v) ? throw new ArgumentOutOfRangeException(name, "A slider's " + (name == nameof(MinValue) ? "least" : "greatest") + " value is a number, not NaN.") : v;

    protected virtual void Set(float input, bool notify)
    {
        Number(input, nameof(input));
        var v = Mathf.Clamp(input, minValue, maxValue);
        if (wholeNumbers) v = MathF.Round(v);
        var changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.InvokeHeld(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected virtual void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        var reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (reverse) min[axis] = 1f - n;
            else max[axis] = n;
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            min[axis] = max[axis] = reverse ? 1f - n : n;
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) UpdateDrag(e);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) UpdateDrag(e);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    /// <summary>Sets the value from where the pointer is along the slider's rectangle.</summary>
    protected virtual void UpdateDrag(PointerEventData e)
    {
        var rt = (RectTransform)Transform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, e.Position, e.PressEventCamera, out var local)) return;
        var r = rt.Rect;
        var axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        var length = axis == 0 ? r.width : r.height;
        if (length <= 0) return;
        var t = Mathf.Clamp01(((axis == 0 ? local.x - r.x : local.y - r.y)) / length);
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        NormalizedValue = t;
    }
}
