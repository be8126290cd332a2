namespace Engine.UI;

/// <summary>
/// The pointer state the event system reads each frame: position in screen pixels from the bottom left,
/// whether the primary button (or finger 0) is held, and the wheel turned this frame. The host's input layer
/// or a test writes it; the wheel is consumed when read.
/// </summary>
public static class UIPointerInput
{
    static UIPointerInput()
    {
        EngineStatics.Register(() =>
        {
            Position = default;
            Held = false;
            pendingScroll = default;
            Present = true;
        });
    }

    private static Vector2 pendingScroll;

    public static Vector2 Position { get; set; }
    public static bool Held { get; set; }

    /// <summary>False when no pointer is there at all (a touch screen between touches).</summary>
    public static bool Present { get; set; } = true;

    public static void Scroll(Vector2 delta) => pendingScroll += delta;

    internal static Vector2 TakeScroll()
    {
        var s = pendingScroll;
        pendingScroll = default;
        return s;
    }
}
