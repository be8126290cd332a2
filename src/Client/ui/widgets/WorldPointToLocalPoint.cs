using System;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Keeps a UI element over a point of the scene: the scene object's position (or its box collider's centre)
/// projected by the scene camera, placed on the main canvas through the UI camera, plus an offset; once at
/// <see cref="Init"/>, or every frame. The element's parent and anchors must make its anchored position a point
/// of the canvas rect (a parent covering the canvas, anchors at its centre).
/// </summary>
[Orvella.Lua.LuaPublished]
public class WorldPointToLocalPoint : SceneBehaviour
{
    private Camera? m_camera;
    private Engine.UI.RectTransform? m_canvasRect;
    private bool isUpdatePos;
    private SceneObject? m_3dObj;
    private SceneObject? m_2dObj;
    private Engine.UI.RectTransform? m_2drect;
    private BoxCollider? m_modelCollider;
    private bool m_isSpecialModel;

    // An endless offset puts the element at infinity, where it stays in the layout of all it holds.
    public Vector2 m_offset
    {
        get => offset;
        set => offset = Finite(value, "the offset", nameof(value));
    }

    private Vector2 offset;

    private void Awake() => m_canvasRect = CanvasRect();

    public void Init(SceneObject obj3D, SceneObject obj2D, Vector2 offset, bool isUpdate = false, bool isSpecialModel = false, Camera? camera = null)
    {
        // A nil or destroyed object from the script is refused before anything is stored: the element keeps what it
        // followed, rather than following nothing from now on without a word.
        ObjectLifetime.Required(obj3D, nameof(obj3D));
        ObjectLifetime.Required(obj2D, nameof(obj2D));
        Finite(offset, "the offset", nameof(offset));
        m_3dObj = obj3D;
        m_2dObj = obj2D;
        m_offset = offset;
        isUpdatePos = isUpdate;
        m_isSpecialModel = isSpecialModel;
        m_camera = camera;
        m_2drect = obj2D.Transform as Engine.UI.RectTransform;
        // Drawn behind its siblings.
        obj2D.Transform.SetSiblingIndex(0);
        m_modelCollider = obj3D.GetComponent<BoxCollider>();
        Place();
    }

    private void Update()
    {
        if (isUpdatePos) Place();
    }

    // A point that is no number has no pixel and no place: the camera's answer for it is NaN, which the script
    // would carry on to whatever it places with it.
    public Vector3 WorldToScreenPoint(Camera worldCam, Vector3 worldPos)
    {
        ObjectLifetime.Required(worldCam, nameof(worldCam));
        return worldCam.WorldToScreenPoint(Finite(worldPos, "the world point", nameof(worldPos)));
    }

    /// <summary>The point of the canvas rect's plane under the screen point, in its local space, through the UI camera.</summary>
    public Vector2 ScreenPointToLocal(Vector2 screenPoint)
    {
        // Such a point misses the canvas, and the answer for a miss, the canvas centre, would pass for a place.
        Finite(screenPoint, "the screen point", nameof(screenPoint));
        // The canvas is looked up again once it is gone: the rect helper refuses a destroyed one, and placed every
        // frame the element would fail at the frame rate.
        if (m_canvasRect is null || m_canvasRect.IsDestroyed) m_canvasRect = CanvasRect();
        return m_canvasRect is null || m_canvasRect.IsDestroyed ? Vector2.Zero : m_canvasRect.ScreenPointToLocal(screenPoint);
    }

    public Vector3 ScreenPointToWorld(Camera worldCam, Vector3 screenPoint)
    {
        ObjectLifetime.Required(worldCam, nameof(worldCam));
        return worldCam.ScreenToWorldPoint(Finite(screenPoint, "the screen point", nameof(screenPoint)));
    }

    private void Place()
    {
        m_canvasRect ??= CanvasRect();
        if (m_3dObj is null || m_3dObj.IsDestroyed || m_2dObj is null || m_2dObj.IsDestroyed || m_2drect is null || m_2drect.IsDestroyed) return;
        var camera = m_camera is { IsDestroyed: false } ? m_camera : GameLogic.OrvellaCamera.gameCam;
        // The game camera's static outlives its camera: a destroyed one draws nothing, so nothing is placed by it.
        if (camera is null || camera.IsDestroyed) return;
        // The collider's centre is a point of its object's space, where rays find the box: added to the origin as it
        // stands, it missed the box of any object turned or scaled (a model imported at a hundredth went far off).
        var aim = m_isSpecialModel && m_modelCollider is { IsDestroyed: false }
            ? m_modelCollider.Transform.TransformPoint(m_modelCollider.Center)
            : m_3dObj.Transform.Position;
        // A point behind the camera would put the element at its mirror image: it stays where it was last seen.
        // So does one too far off for the camera to give a pixel of.
        if (!camera.TryWorldToScreenPoint(aim, out var screen) || !float.IsFinite(screen.x) || !float.IsFinite(screen.y)) return;
        m_2drect.AnchoredPosition = ScreenPointToLocal(new Vector2(screen.x, screen.y)) + m_offset;
    }

    private static Vector2 Finite(Vector2 v, string what, string argument) => float.IsFinite(v.x) && float.IsFinite(v.y)
        ? v
        : throw new ArgumentOutOfRangeException(argument, what + " must be finite numbers, not " + v);

    private static Vector3 Finite(Vector3 v, string what, string argument) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z)
        ? v
        : throw new ArgumentOutOfRangeException(argument, what + " must be finite numbers, not " + v);

    private static Engine.UI.RectTransform? CanvasRect() =>
        UI.UIRoot.IsInit ? UI.UIRoot.instance.Canvas?.Transform as Engine.UI.RectTransform : null;
}
