/*
 * Resizes its own rectangle, one axis at a time, to the size LayoutUtility measures for it.
 * Enabling it or changing a mode only marks the layout dirty; the resizing happens when SetLayout
 * runs in the layout pass.
 */
namespace Engine.UI;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to its content's minimum or preferred size.</summary>
public class ContentSizeFitter : SceneBehaviour, ILayoutController
{
    [Authored] private FitMode horizontalFit;
    [Authored] private FitMode verticalFit;

    public FitMode HorizontalFit { get => horizontalFit; set { horizontalFit = DefinedValue.Of(value, "ContentSizeFitter", nameof(HorizontalFit)); CanvasUpdates.MarkLayoutDirty(); } }
    public FitMode VerticalFit { get => verticalFit; set { verticalFit = DefinedValue.Of(value, "ContentSizeFitter", nameof(VerticalFit)); CanvasUpdates.MarkLayoutDirty(); } }

    public virtual void SetLayout()
    {
        var rt = (RectTransform)Transform;
        // Width first: a wrapped text's preferred height depends on it.
        Fit(rt, 0, horizontalFit);
        Fit(rt, 1, verticalFit);
    }

    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        // An unconstrained axis keeps its size. It is the default mode, so a new fitter changes
        // nothing until a mode is set.
        if (mode == FitMode.Unconstrained) return;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    protected virtual void Awake()
    {
        // SetLayout casts the transform to RectTransform, so one has to be in place before the
        // layout pass.
        if (Transform is not Engine.UI.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    protected virtual void OnEnable() => CanvasUpdates.MarkLayoutDirty();
}
