using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// What changed since the canvases last refreshed: a layout flag for every canvas, and the graphics whose
/// meshes must be filled again. A still UI leaves both empty, so a refresh then does no work.
/// </summary>
public static class CanvasUpdates
{
    private static readonly HashSet<Graphic> DirtyGraphics = new();
    private static readonly List<Canvas> LiveCanvases = new();

    static CanvasUpdates()
    {
        EngineStatics.Register(Reset);
    }

    public static bool LayoutDirty { get; private set; } = true;

    /// <summary>Counts mesh fills since start-up; the bench reads it to prove a still panel rebuilds nothing.</summary>
    public static long MeshFills { get; internal set; }

    /// <summary>Counts batch rebuilds of all canvases.</summary>
    public static long BatchBuilds { get; internal set; }

    public static IReadOnlyList<Canvas> Canvases => LiveCanvases;

    public static void MarkLayoutDirty() => LayoutDirty = true;

    // A destroyed graphic is never filled again, so nothing would take it off the set: written to after its
    // destroy (a typewriter whose label went), it would be kept for good.
    internal static void MarkGraphicDirty(Graphic g)
    {
        if (!g.IsDestroyed) DirtyGraphics.Add(g);
    }

    internal static bool IsGraphicDirty(Graphic g) => DirtyGraphics.Contains(g);

    internal static void ClearGraphic(Graphic g) => DirtyGraphics.Remove(g);

    internal static void Add(Canvas c)
    {
        if (!LiveCanvases.Contains(c)) LiveCanvases.Add(c);
    }

    internal static void Remove(Canvas c) => LiveCanvases.Remove(c);

    internal static void ClearLayout() => LayoutDirty = false;

    /// <summary>Lays out and fills every canvas now, as the frame's layout stage would.</summary>
    public static void ForceUpdateCanvases() => CanvasSystem.RefreshAll();

    private static void Reset()
    {
        DirtyGraphics.Clear();
        LiveCanvases.Clear();
        LayoutDirty = true;
        MeshFills = 0;
        BatchBuilds = 0;
    }
}
