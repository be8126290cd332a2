namespace Engine.UI;

/// <summary>
/// The render size in pixels that screen-space canvases fill. It follows the engine's screen unless a test or a
/// tool sets a size, which then holds until the next reset.
/// </summary>
public static class CanvasScreen
{
    private static int fixedWidth, fixedHeight;
    private static int seenWidth, seenHeight;

    static CanvasScreen()
    {
        EngineStatics.Register(() => fixedWidth = fixedHeight = seenWidth = seenHeight = 0);
    }

    public static int Width => fixedWidth > 0 ? fixedWidth : Rendering.Screen.Width;
    public static int Height => fixedHeight > 0 ? fixedHeight : Rendering.Screen.Height;

    public static void SetSize(int width, int height)
    {
        fixedWidth = width;
        fixedHeight = height;
        Poll();
    }

    /// <summary>Marks layout dirty when the size changed since the last look.</summary>
    internal static void Poll()
    {
        if (Width == seenWidth && Height == seenHeight) return;
        seenWidth = Width;
        seenHeight = Height;
        CanvasUpdates.MarkLayoutDirty();
    }
}
