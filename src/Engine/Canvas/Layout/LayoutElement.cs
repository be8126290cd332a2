/*
 * Holds per-object size settings that LayoutUtility reads ahead of the sizes reported by the
 * object's ILayoutElement components. The values are stored as given and judged only on reading,
 * one axis and kind at a time. Setters and enabling or disabling mark the layout dirty, because a
 * disabled override is not consulted.
 */
namespace Engine.UI;

/// <summary>Overrides the sizes an element reports to its group; a negative, NaN or endless value leaves the element's own.</summary>
public class LayoutElement : SceneBehaviour
{
    [Authored] private bool ignoreLayout;
    /// <summary>
    /// Zero is a real override, so -1 is the unset value; a preferred size below the minimum still
    /// reads back as the minimum.
    /// </summary>
    [Authored] private float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;

    public bool IgnoreLayout { get => ignoreLayout; set { ignoreLayout = value; CanvasUpdates.MarkLayoutDirty(); } }
    public float MinWidth { get => minWidth; set { minWidth = value; CanvasUpdates.MarkLayoutDirty(); } }
    public float MinHeight { get => minHeight; set { minHeight = value; CanvasUpdates.MarkLayoutDirty(); } }
    public float PreferredWidth { get => preferredWidth; set { preferredWidth = value; CanvasUpdates.MarkLayoutDirty(); } }
    public float PreferredHeight { get => preferredHeight; set { preferredHeight = value; CanvasUpdates.MarkLayoutDirty(); } }
    public float FlexibleWidth { get => flexibleWidth; set { flexibleWidth = value; CanvasUpdates.MarkLayoutDirty(); } }
    public float FlexibleHeight { get => flexibleHeight; set { flexibleHeight = value; CanvasUpdates.MarkLayoutDirty(); } }

    protected virtual void OnEnable() => CanvasUpdates.MarkLayoutDirty();

    protected virtual void OnDisable() => CanvasUpdates.MarkLayoutDirty();
}
