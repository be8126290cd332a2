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

    // Shown again while the finger still turns it, it is dragging until that finger lets go.
    protected virtual void OnEnable()
    {
        if (HeldDrag.Drags(SceneObject)) drag = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!target) return;
        if (!Finite(new Vector3(speed, 0f, 0f), "speed"))
        {
            return;
        }

        // A finite speed near the largest float times a long drag is an infinity: refused, it was told as a speed that
        // is no finite number. Each axis of the turn is held at the largest float, as the room's drag knob holds it.
        var d = e.Delta;
        var k = speed * Time.DeltaTime;
        var turn = new Vector3(EnableY ? TurnNumbers.Held(-d.y * k) : 0f, EnableX ? TurnNumbers.Held(-d.x * k) : 0f, 0f);

        var before = target!.Rotation;
        target.Rotate(turn, TransformSpace.World);
        var e2 = target.LocalEulerAngles;
        var held = new Vector3(CheckAngle(e2.x, StartX, EndX), CheckAngle(e2.y, StartY, EndY), CheckAngle(e2.z, StartZ, EndZ));
        if (!Finite(held, "range"))
        {
            // Held to an infinite end the angle is no angle: the turn is undone rather than carried on as NaN.
            target.Rotation = before;
            return;
        }

        vec = held;
        target.LocalEulerAngles = vec;
    }

    // The numbers are public for scripts and authored data, so an infinity gets in; it must not get into the
    // target's rotation, where every later turn would carry the NaN along. Said once.
    private bool refused;

    private bool Finite(Vector3 v, string what)
    {
        if (float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z))
        {
            return true;
        }

        if (!refused)
        {
            refused = true;
            TDebug.logWarning("UIDragRotate on {0}: the {1} is not a finite number (speed {2}, X {3} to {4}, Y {5} to {6}, Z {7} to {8}); the drag leaves the target as it is",
                SceneObject.Name, what, speed, StartX, EndX, StartY, EndY, StartZ, EndZ);
        }

        return false;
    }

    public static float CheckAngle(float a, float start, float end)
    {
        (start, end) = WithinTurn(start, end);
        if (start <= end)
        {
            if (a >= start && a <= end) return a;
            // Out of its range the angle goes to the bound it is nearer round the circle: a turn back past 0 reads
            // as nearly 360, and a plain clamp threw the target over to the far bound.
            return Around(a, start) <= Around(a, end) ? start : end;
        }
        if (a > start || a < end) return a;
        return MathF.Abs(a - end) > MathF.Abs(a - start) ? start : end;
    }

    // Bounds given below 0 or past 360 (-30 to 30) name the angles of one turn (330 to 30), which the target's
    // angles are read in; a range of a whole turn or more holds nothing.
    private static (float Start, float End) WithinTurn(float start, float end)
    {
        if (start >= 0f && start <= 360f && end >= 0f && end <= 360f) return (start, end);
        if (end - start >= 360f) return (0f, 360f);
        return (OneTurn(start), OneTurn(end));
    }

    private static float OneTurn(float a)
    {
        var r = a % 360f;
        return r < 0f ? r + 360f : r;
    }

    private static float Around(float a, float b)
    {
        var d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }
}
