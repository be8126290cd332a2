namespace Engine.UI;

/// <summary>The render size in pixels that screen-space canvases fill; the host sets it and keeps it current.</summary>
public static class CanvasScreen
{
    static CanvasScreen()
    {
        EngineStatics.Register(() =>
        {
            Width = 1138;
            Height = 640;
        });
    }

    public static int Width { get; private set; } = 1138;
    public static int Height { get; private set; } = 640;

    public static void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        CanvasUpdates.MarkLayoutDirty();
    }
}
