namespace Engine.UI;

/// <summary>
/// Clips what lies below it to its own graphic's shape through the stencil buffer. The graphic writes the
/// stencil (and shows only when <see cref="ShowMaskGraphic"/>); the children test it. Children are also cut to
/// the rectangle on the CPU, which is exact for rectangular masks and bounds the others.
/// </summary>
public class Mask : SceneBehaviour
{
    [Authored] private bool showMaskGraphic = true;

    public bool ShowMaskGraphic
    {
        get => showMaskGraphic;
        set
        {
            showMaskGraphic = value;
            CanvasUpdates.MarkLayoutDirty();
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    protected virtual void Awake()
    {
        if (Transform is not Engine.UI.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    protected virtual void OnEnable() => CanvasUpdates.MarkLayoutDirty();

    protected virtual void OnDisable() => CanvasUpdates.MarkLayoutDirty();
}
