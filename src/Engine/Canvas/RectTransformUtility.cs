using System;

namespace Engine.UI;

/// <summary>Screen points to rectangle space, through the rectangle's canvas and its camera.</summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in the rectangle's local space; false when the ray misses its plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, Rendering.Camera? camera, out Vector2 local)
    {
        local = default;
        var canvas = rt.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null) return false;
        var ray = canvas.ScreenRayInCanvas(screenPoint);
        var toCanvas = canvas.Transform.WorldToLocalMatrix * rt.LocalToWorldMatrix;
        var inv = toCanvas.Inverse;
        var o = inv.MultiplyPoint3x4(ray.origin);
        var d = inv.MultiplyVector(ray.direction);
        if (MathF.Abs(d.z) < 1e-6f) return false;
        var t = -o.z / d.z;
        local = new Vector2(o.x + d.x * t, o.y + d.y * t);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint, Rendering.Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rt, screenPoint, camera, out var local) && rt.Rect.Contains(local);

    /// <summary>The screen position of a world point on this rectangle's canvas.</summary>
    public static Vector2 WorldToScreenPoint(RectTransform rt, Vector3 world)
    {
        var canvas = rt.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null) return new Vector2(world.x, world.y);
        return canvas.CanvasToScreen(canvas.Transform.WorldToLocalMatrix.MultiplyPoint3x4(world));
    }
}
