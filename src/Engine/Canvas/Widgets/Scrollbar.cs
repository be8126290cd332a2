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
            size = Mathf.Clamp01(value);
            UpdateVisuals();
        }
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
