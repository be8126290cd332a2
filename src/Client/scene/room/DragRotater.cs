using System;
using Engine;

/// <summary>
/// Turns its object by pointer drags: a press anywhere starts a drag, moves past <see cref="DragSensitive"/>
/// pixels turn it, and each local axis stays inside its start..end range (a start above the end wraps through 360).
/// </summary>
[Orvella.Lua.LuaPublished]
public sealed class DragRotater : SceneBehaviour
{
    private Vector3 _lastVec;
    private Transform? tran;
    private bool isDown;
    private Vector3 vec;

    // Numbers the drag turns by or limits to: a script's NaN here would end up in the rotation for good.
    private float _speed = 10f;
    private float _dragSensitive = 3f;
    private float _startX, _startY, _startZ;
    private float _endX = 360f, _endY = 360f, _endZ = 360f;

    public float speed { get => _speed; set => _speed = Finite(value, nameof(speed)); }
    public bool EnableX { get; set; } = true;
    public bool EnableY { get; set; } = true;
    public float DragSensitive { get => _dragSensitive; set => _dragSensitive = Finite(value, nameof(DragSensitive)); }
    public float StartX { get => _startX; set => _startX = Finite(value, nameof(StartX)); }
    public float EndX { get => _endX; set => _endX = Finite(value, nameof(EndX)); }
    public float StartY { get => _startY; set => _startY = Finite(value, nameof(StartY)); }
    public float EndY { get => _endY; set => _endY = Finite(value, nameof(EndY)); }
    public float StartZ { get => _startZ; set => _startZ = Finite(value, nameof(StartZ)); }
    public float EndZ { get => _endZ; set => _endZ = Finite(value, nameof(EndZ)); }

    private static float Finite(float value, string name) => TurnNumbers.Finite(value, "DragRotater." + name, name);

    private void Update()
    {
        tran ??= Transform;
        var pointer = Input.MousePosition;
        if (isDown)
        {
            var d = pointer - _lastVec;
            if (d.Magnitude > DragSensitive)
            {
                _lastVec = pointer;
                var k = speed * Time.DeltaTime;
                // A speed near the largest float times a long drag is an infinity, and a turn by one is NaN for good.
                var turn = new Vector3(EnableY ? TurnNumbers.Held(-d.y * k) : 0f, EnableX ? TurnNumbers.Held(-d.x * k) : 0f, 0f);
                tran.Rotate(turn, TransformSpace.World);
                var e = tran.LocalEulerAngles;
                vec = new Vector3(Limit(e.x, StartX, EndX), Limit(e.y, StartY, EndY), Limit(e.z, StartZ, EndZ));
                tran.LocalEulerAngles = vec;
            }
            if (Input.GetMouseButtonUp(0)) isDown = false;
        }
        if (Input.GetMouseButtonDown(0))
        {
            _lastVec = pointer;
            isDown = true;
        }
    }

    private void OnDisable() => isDown = false;

    /// <summary>Holds an angle inside start..end; when start is not below end the allowed range wraps, and a value outside goes to the nearer end.</summary>
    public static float Limit(float v, float start, float end)
    {
        if (start < end)
        {
            // The angles read back in [0, 360), so a range reaching below 0 (-45..45) holds some of them a turn away,
            // and an angle just past an end is nearer that end around the circle: a plain clamp sent a knob limited
            // to 0..90 and turned one degree below 0 (read as 359) over to 90, and one at -1 of -45..45 to 45.
            foreach (var turn in (ReadOnlySpan<float>)[0f, -360f, 360f])
            {
                if (v + turn >= start && v + turn <= end) return v + turn;
            }
            return Around(v - end) <= Around(start - v) ? end : start;
        }
        // Wrapping the whole way round, it holds nothing back.
        if (start == end) return v;
        // Measured round the circle from the start, as the angles read back in [0, 360): taken as they were, limits
        // below 0 (-30..-60) let every angle above -30 through, the very span they were to keep the knob out of.
        if (Around(v - start) <= Around(end - start)) return v;
        return Around(v - end) <= Around(start - v) ? end : start;
    }

    private static float Around(float degrees) => ((degrees % 360f) + 360f) % 360f;
}
