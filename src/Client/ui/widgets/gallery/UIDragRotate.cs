using System;
using Engine;
using Engine.UI;

/// <summary>
/// Turns <see cref="target"/> while the pointer is dragged over this object, about the world axes, and keeps each
/// local angle within its range. A range whose start is above its end wraps through 0 (300 … 60).
/// </summary>
[Orvella.Lua.LuaPublished]
public class UIDragRotate : SceneBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Transform? target;
    public float DragSensitive = 3;
    public bool EnableX = true;
    public float speed = 10;
    public bool EnableY = true;
    public bool drag;
    public Vector3 vec;
    public float StartX, EndX = 360, StartY, EndY = 360, StartZ, EndZ = 360;

    public void OnBeginDrag(PointerEventData e) => drag = true;

    public void OnEndDrag(PointerEventData e) => drag = false;

    // A hidden object never hears the drag's end: let go of it here, so that a script reading it sees no drag.
    protected virtual void OnDisable() => drag = false;

    public void OnDrag(PointerEventData e)
    {
        if (!target) return;
        var d = e.Delta;
        var turn = new Vector3(EnableY ? -d.y : 0, EnableX ? -d.x : 0, 0) * (speed * Time.DeltaTime);
        target!.Rotate(turn, TransformSpace.World);
        var a = target.LocalEulerAngles;
        vec = new Vector3(CheckAngle(a.x, StartX, EndX), CheckAngle(a.y, StartY, EndY), CheckAngle(a.z, StartZ, EndZ));
        target.LocalEulerAngles = vec;
    }

    public static float CheckAngle(float a, float start, float end)
    {
        if (start <= end) return Math.Clamp(a, start, end);
        if (a > start || a < end) return a;
        return MathF.Abs(a - end) > MathF.Abs(a - start) ? start : end;
    }
}
