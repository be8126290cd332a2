using Engine;
using Engine.UI;

/// <summary>
/// Signals that its rectangle changed size (the window was resized or turned). The camera system stores its
/// re-initialisation in <see cref="windowResizeEvent"/>, so this must be awake before the cameras are set up.
/// </summary>
[Orvella.Lua.LuaPublished]
public class WindowChange : SceneBehaviour, IRectDimensionsChanged
{
    public delegate void OnWindowResize();

    public static WindowChange? instance;

    public OnWindowResize? windowResizeEvent;

    static WindowChange()
    {
        EngineStatics.Register(() => instance = null);
    }

    protected virtual void Awake()
    {
        instance = this;
        if (Transform is not Engine.UI.RectTransform) SceneObject.AddComponent<Engine.UI.RectTransform>();
    }

    public virtual void OnRectTransformDimensionsChange() => windowResizeEvent?.Invoke();
}
