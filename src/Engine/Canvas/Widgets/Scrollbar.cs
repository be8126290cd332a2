using System;

namespace Engine.UI;

/// <summary>A handle that slides along a track; its size is the visible fraction and its value 0 to 1.</summary>
public class Scrollbar : Slider
{
    private float size = 0.2f;

    public float Size
    {
        get => size;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "A scroll bar's size is a fraction from 0 to 1, not NaN.");
            size = Mathf.Clamp01(value);
            UpdateVisuals();
        }
    }

    // Where along the handle the pointer holds it, as a fraction of the bar, from the press on; below 0 until the
    // press has been placed.
    private float grab = -1f;

    public override void OnPointerDown(PointerEventData e)
    {
        grab = -1f;
        base.OnPointerDown(e);
    }

    /// <summary>
    /// Moves the handle with the pointer, held where it was pressed: a press on the handle leaves it where it is,
    /// and a press beside it brings its middle there. Read as a slider's value, the pointer would run ahead of the
    /// handle (the handle covers part of the bar) and a press on the handle would make it jump.
    /// </summary>
    protected override void UpdateDrag(PointerEventData e)
    {
        var rt = (RectTransform)Transform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, e.Position, e.PressEventCamera, out var local)) return;
        var r = rt.Rect;
        var axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        var length = axis == 0 ? r.width : r.height;
        if (length <= 0 || size >= 1f) return;
        var t = ((axis == 0 ? local.x - r.x : local.y - r.y)) / length;
        // Measured from the end the bar runs from, where the handle starts at value times the free length.
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        if (grab < 0f)
        {
            var start = NormalizedValue * (1f - size);
            grab = t >= start && t <= start + size ? t - start : size / 2f;
        }
        NormalizedValue = Mathf.Clamp01((t - grab) / (1f - size));
    }

    protected override void UpdateVisuals()
    {
        if (handleRect is null || handleRect.IsDestroyed) return;
        var axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        // A bar running top to bottom (or right to left) starts at its far end, as its value from a press does.
        var reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var start = (reverse ? 1 - NormalizedValue : NormalizedValue) * (1 - size);
        var min = Vector2.Zero;
        var max = Vector2.One;
        min[axis] = start;
        max[axis] = start + size;
        handleRect.AnchorMin = min;
        handleRect.AnchorMax = max;
    }
}
