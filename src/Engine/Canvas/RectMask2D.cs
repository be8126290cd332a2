namespace Engine.UI;

/// <summary>Clips everything below it to its rectangle, by cutting quads on the CPU: no extra draw call.</summary>
public class RectMask2D : SceneBehaviour
{
    public RectTransform RectTransform => (RectTransform)Transform;

    protected virtual void Awake()
    {
        if (Transform is not Engine.UI.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    protected virtual void OnEnable() => CanvasUpdates.MarkLayoutDirty();

    protected virtual void OnDisable() => CanvasUpdates.MarkLayoutDirty();
}
