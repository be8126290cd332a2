using Engine;

namespace UI.Component;

/// <summary>Screen points of UI objects through the main canvas, for the widgets that measure themselves on the screen.</summary>
internal static class MainCanvas
{
    /// <summary>The main canvas once start-up made it; otherwise the root canvas above <paramref name="near"/>.</summary>
    public static Engine.UI.Canvas? Find(SceneComponent near) =>
        (UIRoot.IsInit ? UIRoot.instance.Canvas : null) ?? near.SceneObject.GetComponentInParent<Engine.UI.Canvas>()?.RootCanvas;

    public static Vector2 ScreenPoint(Engine.UI.Canvas canvas, Vector3 world) =>
        canvas.CanvasToScreen(canvas.Transform.WorldToLocalMatrix.MultiplyPoint3x4(world));
}
