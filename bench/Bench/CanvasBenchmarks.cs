/*
 * Builds a grid of 100 cells, each an image with an icon and a label inside, and times
 * CanvasSystem.RefreshAll while nothing changes. Engine steps and a warm-up come first, so that
 * the first layout and mesh work is over before anything is counted. MeshFills and BatchBuilds are
 * running totals, so Run notes them before the loop and reports the difference per frame.
 */
using System;
using System.Diagnostics;
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;

namespace Orvella.Bench;

/// <summary>A still panel of 300 elements: what a frame costs once nothing changes, and what it draws in.</summary>
public static class CanvasBenchmarks
{
    public static void Run()
    {
        using var rig = EngineRig.Boot();
        CanvasScreen.SetSize(1138, 640);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var panel = new SceneObject("Panel").AddComponent<RectTransform>();
        panel.SetParent(canvas.Transform, false);
        panel.SizeDelta = new Vector2(1000, 600);
        // Spacing aside, ten cells of 95 fit across 1000, and ten rows of 36 take 360 of the 600,
        // so all 100 cells fit in the panel.
        panel.SceneObject.AddComponent<GridLayoutGroup>().CellSize = new Vector2(95, 36);
        for (var i = 0; i < 100; i++)
        {
            var cell = new SceneObject("Cell" + i).AddComponent<Image>();
            cell.Transform.SetParent(panel, false);
            cell.Color = new Color(0.9f, 0.85f, 0.8f);
            var icon = new SceneObject("Icon").AddComponent<Image>();
            icon.Transform.SetParent(cell.Transform, false);
            icon.RectTransform.SizeDelta = new Vector2(20, 20);
            var label = new SceneObject("Label").AddComponent<Text>();
            label.Transform.SetParent(cell.Transform, false);
            // Even cells get Latin labels and odd ones Chinese, so glyphs of both scripts are in
            // play.
            label.TextValue = i % 2 == 0 ? "Item " + i : "物品 " + i;
            label.RectTransform.SizeDelta = new Vector2(90, 30);
        }
        rig.Step(3);
        Report.WarmUp(CanvasSystem.RefreshAll);
        var fills = CanvasUpdates.MeshFills;
        var builds = CanvasUpdates.BatchBuilds;
        const int frames = 600;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) CanvasSystem.RefreshAll();
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A fixed text for 100 cells of three graphics each; change it together with the loop
        // count above.
        Report.Line("canvas still panel elements", "300");
        // The cast keeps fractions: 3 fills in 600 frames print 0.005, and only a true zero prints
        // 0.
        Report.Line("canvas still panel mesh fills per frame", ((CanvasUpdates.MeshFills - fills) / (double)frames).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
        Report.Line("canvas still panel batch rebuilds per frame", ((CanvasUpdates.BatchBuilds - builds) / (double)frames).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
        Report.Line("canvas still panel bytes allocated per frame", (allocated / frames).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Report.Line("canvas still panel draw calls", canvas.Batches.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Milliseconds times 1000 give microseconds: 30 ms over 600 frames prints 50.0.
        Report.Line("canvas still panel refresh", (watch.Elapsed.TotalMilliseconds * 1000 / frames).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " us/frame");
    }
}
