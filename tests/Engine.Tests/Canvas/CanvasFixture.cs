using Engine;
using Engine.UI;
using Orvella.Tests.Rig;

namespace Orvella.Engine.Tests.Canvas;

/// <summary>An overlay canvas on an 800×600 screen at scale 1, with an event system, on a booted rig.</summary>
internal static class CanvasFixture
{
    public static global::Engine.UI.Canvas Overlay(out EventSystem events, int width = 800, int height = 600)
    {
        CanvasScreen.SetSize(width, height);
        var root = new SceneObject("Canvas");
        var canvas = root.AddComponent<global::Engine.UI.Canvas>();
        events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        CanvasUpdates.ForceUpdateCanvases();
        return canvas;
    }

    /// <summary>A child with a rectangle centred at (x, y) from the parent's centre.</summary>
    public static T Child<T>(Transform parent, string name, float x, float y, float w, float h) where T : SceneComponent
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return so.GetComponent<T>() ?? so.AddComponent<T>();
    }

    public static RectTransform Rect(Transform parent, string name, float x, float y, float w, float h) =>
        Child<RectTransform>(parent, name, x, y, w, h);

    /// <summary>Moves the pointer and runs one frame.</summary>
    public static void Pointer(EngineRig rig, float x, float y, bool held)
    {
        UIPointerInput.Position = new Vector2(x, y);
        UIPointerInput.Held = held;
        rig.Step();
    }
}
