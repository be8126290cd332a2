using System;

namespace Engine.UI;

/// <summary>The canvases' part of the frame: layout and meshes in the layout stage, pointer events before start.</summary>
public static class CanvasSystem
{
    private static IDisposable? layoutStage;
    private static IDisposable? pointerStage;

    internal static void EnsureRegistered()
    {
        layoutStage ??= FrameLoop.Register(FrameStage.Layout, RefreshAll, 0, "Canvas layout and meshes");
        pointerStage ??= FrameLoop.Register(FrameStage.PointerEvents, () => EventSystem.Current?.Process(), 0, "UI pointer events");
    }

    /// <summary>Places every root canvas, lays out what changed, fills dirty meshes and rebuilds changed batches.</summary>
    public static void RefreshAll()
    {
        CanvasScreen.Poll();
        var canvases = CanvasUpdates.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsRootCanvas) canvases[i].Place();
        }
        // Layout may resize text and images, which may change preferred sizes once more: two rounds settle it.
        for (var round = 0; round < 2 && CanvasUpdates.LayoutDirty; round++)
        {
            CanvasUpdates.ClearLayout();
            for (var i = 0; i < canvases.Count; i++)
            {
                if (canvases[i].IsRootCanvas) canvases[i].RunLayout();
            }
        }
        CanvasUpdates.ClearLayout();
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsRootCanvas) canvases[i].Collect();
        }
    }
}
