namespace Engine.UI;

/// <summary>
/// The pointer state the event system reads each frame: position in screen pixels from the bottom left,
/// whether the primary button (or finger 0) is held, and the wheel turned this frame. It follows the engine's
/// input until a test sets a value, after which the set values hold until the next reset.
/// </summary>
public static class UIPointerInput
{
    private static Vector2 position;
    private static bool held;
    private static Vector2 pendingScroll;
    private static bool injected;

    static UIPointerInput()
    {
        EngineStatics.Register(() =>
        {
            position = default;
            held = false;
            pendingScroll = default;
            injected = false;
            Present = true;
        });
    }

    public static Vector2 Position
    {
        get => injected ? position : new Vector2(Input.MousePosition.x, Input.MousePosition.y);
        set
        {
            injected = true;
            position = value;
        }
    }

    public static bool Held
    {
        get => injected ? held : Input.GetMouseButton(0);
        set
        {
            injected = true;
            held = value;
        }
    }

    /// <summary>False when no pointer is there at all (a touch screen between touches).</summary>
    public static bool Present { get; set; } = true;

    public static void Scroll(Vector2 delta)
    {
        injected = true;
        pendingScroll += delta;
    }

    internal static Vector2 TakeScroll()
    {
        if (!injected) return Input.MouseScrollDelta;
        var s = pendingScroll;
        pendingScroll = default;
        return s;
    }
}
