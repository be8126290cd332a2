/*
 * Turns a screen size into one scale factor, either a fixed number or a ratio of the screen to a
 * reference resolution. FactorFor works it out from the current settings on each call and stores
 * nothing. The setters and OnEnable therefore only raise the layout flag in CanvasUpdates, so the
 * next refresh lays out again.
 */
using System;

namespace Engine.UI;

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    MatchWidthOrHeight,
    Expand,
    Shrink,
}

/// <summary>Sets its canvas's scale factor from the screen size against a reference resolution.</summary>
public class CanvasScaler : SceneBehaviour
{
    [Authored] private ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    [Authored] private Vector2 referenceResolution = new(1138f, 640f);
    [Authored] private ScreenMatchMode screenMatchMode;
    /// <summary>
    /// In the match mode 0 follows the width ratio alone and 1 the height ratio alone.
    /// </summary>
    [Authored] private float matchWidthOrHeight;
    [Authored] private float scaleFactor = 1f;

    public ScaleMode UiScaleMode { get => uiScaleMode; set { uiScaleMode = DefinedValue.Of(value, "CanvasScaler", nameof(UiScaleMode)); CanvasUpdates.MarkLayoutDirty(); } }
    public Vector2 ReferenceResolution { get => referenceResolution; set { referenceResolution = value; CanvasUpdates.MarkLayoutDirty(); } }
    public ScreenMatchMode ScreenMatchMode { get => screenMatchMode; set { screenMatchMode = DefinedValue.Of(value, "CanvasScaler", nameof(ScreenMatchMode)); CanvasUpdates.MarkLayoutDirty(); } }
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set { matchWidthOrHeight = value; CanvasUpdates.MarkLayoutDirty(); } }

    /// <summary>The factor in constant-pixel mode.</summary>
    public float ScaleFactor { get => scaleFactor; set { scaleFactor = value; CanvasUpdates.MarkLayoutDirty(); } }

    /// <summary>The canvas scale factor for a screen of this size.</summary>
    public virtual float FactorFor(float width, float height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        var rw = referenceResolution.x;
        var rh = referenceResolution.y;
        // A side of zero or less has no usable ratio or logarithm, so the factor falls back to 1.
        if (rw <= 0 || rh <= 0 || width <= 0 || height <= 0) return 1f;
        // Blending logarithms weighs doubling and halving alike: ratios 2 and 0.5 at a match of
        // 0.5 give logs 1 and -1, which meet at 0 for a factor of 1, where a plain average would
        // give 1.25.
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(width / rw, height / rh),
            ScreenMatchMode.Shrink => MathF.Max(width / rw, height / rh),
            _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(width / rw), MathF.Log2(height / rh), matchWidthOrHeight)),
        };
    }

    protected virtual void OnEnable() => CanvasUpdates.MarkLayoutDirty();
}
