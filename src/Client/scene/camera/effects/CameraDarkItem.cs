using Engine;
using Engine.Rendering;

/// <summary>One highlighted object of the darkening: a clear circle of a radius (pixels) around it, moved by an offset.</summary>
[Orvella.Lua.LuaPublished]
public class CameraDarkItem
{
    public Transform? target;
    public int radius;
    private Vector2 _offset;

    public Vector2 offset { get => _offset; set => _offset = Finite(value); }

    public CameraDarkItem(Transform? target, int radius, Vector2 offset)
    {
        this.target = target;
        this.radius = radius;
        this.offset = Finite(offset);
    }

    // The offset goes to the shader as the circle's place: NaN or an infinity there (a layout worked out as 0/0)
    // placed it nowhere, with nothing said. Held at the constructor and at each write: the binding lets an infinity
    // through (only NaN is refused there).
    internal static Vector2 Finite(Vector2 offset) =>
        float.IsFinite(offset.x) && float.IsFinite(offset.y)
            ? offset
            : throw new System.ArgumentException("CameraDarkItem's offset must be finite, not " + offset, nameof(offset));

    public Vector3 GetScreenPosition(Camera? camera)
    {
        if (camera is null || target is null || EngineObject.IsMissing(target)) return Vector3.Zero;
        var p = camera.WorldToScreenPoint(target.Position);
        return new Vector3(p.x, p.y, 0f);
    }

    internal bool HasTarget => target is not null && !EngineObject.IsMissing(target);

    /// <summary>False when the camera cannot see the target anywhere: it is gone, or behind the camera.</summary>
    internal bool IsBeforeCamera(Camera camera) => target is not null && !EngineObject.IsMissing(target) && camera.TryWorldToScreenPoint(target.Position, out _);
}
