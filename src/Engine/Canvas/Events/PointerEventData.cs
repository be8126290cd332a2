namespace Engine.UI;

public class BaseEventData
{
    public BaseEventData(EventSystem system) => EventSystem = system;

    public EventSystem EventSystem { get; }

    /// <summary>Set by a handler to stop the event system's own reaction.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    // The event system keeps one of each kind and sends it again every frame.
    internal void Reset() => Used = false;
}

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}

/// <summary>A move of the selection by the arrow keys: the direction, and the keys' axes (-1, 0 or 1 each, +y up).</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem system)
        : base(system)
    {
    }

    public MoveDirection MoveDir { get; internal set; } = MoveDirection.None;

    public Vector2 MoveVector { get; internal set; }
}

/// <summary>One pointer's state as the handlers see it; positions in screen pixels from the bottom left.</summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem system)
        : base(system)
    {
    }

    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public SceneObject? PointerEnter { get; internal set; }
    public SceneObject? PointerPress { get; internal set; }
    public SceneObject? RawPointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The object under the pointer now, and what the canvas hit test returned for it.</summary>
    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }

    /// <summary>The camera of the canvas that was hit at the press (none for overlay canvases).</summary>
    public Rendering.Camera? PressEventCamera => PointerPressRaycast.Canvas?.RenderMode == RenderMode.ScreenSpaceOverlay ? null : PointerPressRaycast.Canvas?.WorldCamera;

    public Rendering.Camera? EnterEventCamera => PointerCurrentRaycast.Canvas?.RenderMode == RenderMode.ScreenSpaceOverlay ? null : PointerCurrentRaycast.Canvas?.WorldCamera;

    public override string ToString() => "pointer " + PointerId + " at " + Position;
}

/// <summary>A hit: the graphic, its object and canvas, and the point in the graphic's local space.</summary>
public readonly record struct RaycastResult(Graphic? Graphic, Canvas? Canvas, Vector2 LocalPoint, int Depth)
{
    public SceneObject? GameObject => Graphic is null ? null : Graphic.SceneObject;
    public bool IsValid => Graphic is not null;
}
