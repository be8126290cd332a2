using System;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Builds the first scene's UI: a parent "UI" at x = 10000 (far from the room) holding the orthographic UI
/// camera "Camera" and three screen canvases, "UILowestRoot" below, "UIRoot" in the middle and "UIOverlayRoot"
/// on top, plus the event system. All of it is made in code, so the first scene needs no bundle.
/// </summary>
public static class UIRoots
{
    public const string ParentName = "UI";

    /// <summary>The UI camera's distance to its canvases; the canvases sit at the parent's origin.</summary>
    public const float PlaneDistance = 10f;

    public static SceneObject Build(Vector2 referenceResolution, float match = 0.5f)
    {
        var parent = new SceneObject(ParentName);
        parent.Transform.Position = new Vector3(10000f, 0f, 0f);
        var ui = Layers.NameToLayer("UI");
        if (ui >= 0) parent.Layer = ui;

        var camObject = new SceneObject("Camera");
        camObject.Transform.SetParent(parent.Transform, false);
        camObject.Transform.LocalPosition = new Vector3(0f, 0f, -PlaneDistance);
        var camera = camObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.NearClipPlane = -50f;
        camera.FarClipPlane = 50f;
        camera.Depth = 10f;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = ui >= 0 ? 1 << ui : 0;

        AddCanvas(parent, "UILowestRoot", camera, -10, referenceResolution, match);
        AddCanvas(parent, "UIRoot", camera, 0, referenceResolution, match);
        AddCanvas(parent, "UIOverlayRoot", camera, 10, referenceResolution, match);

        var events = new SceneObject("EventSystem");
        events.Transform.SetParent(parent.Transform, false);
        events.AddComponent<EventSystem>();
        return parent;
    }

    /// <summary>One screen canvas under <paramref name="parent"/>, drawn by <paramref name="camera"/> at the given order.</summary>
    public static SceneObject AddCanvas(SceneObject parent, string name, Camera? camera, int order, Vector2 reference, float match = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(name);
        var so = new SceneObject(name);
        so.AddComponent<RectTransform>();
        so.Transform.SetParent(parent.Transform, false);
        so.Layer = parent.Layer;
        var canvas = so.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = PlaneDistance;
        canvas.SortingOrder = order;
        var scaler = so.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = reference;
        scaler.MatchWidthOrHeight = match;
        return so;
    }
}
