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

    public float speed { get; set; } = 10f;
    public bool EnableX { get; set; } = true;
    public bool EnableY { get; set; } = true;
    public float DragSensitive { get; set; } = 3f;
    public float StartX { get; set; }
    public float EndX { get; set; } = 360f;
    public float StartY { get; set; }
    public float EndY { get; set; } = 360f;
    public float StartZ { get; set; }
    public float EndZ { get; set; } = 360f;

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
                var turn = new Vector3(EnableY ? -d.y : 0f, EnableX ? -d.x : 0f, 0f) * (speed * Time.DeltaTime);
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

    /// <summary>Clamps into start..end; when start is not below end the allowed range wraps, and a value outside goes to the nearer end.</summary>
    public static float Limit(float v, float start, float end)
    {
        if (start < end) return Math.Clamp(v, start, end);
        if (v > start || v < end) return v;
        return Math.Abs(v - end) <= Math.Abs(v - start) ? end : start;
    }
}
