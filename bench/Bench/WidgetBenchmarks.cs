using System;
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;

namespace Orvella.Bench;

/// <summary>A pooled list scrolling steadily: a frame should cost the same whatever the number of rows.</summary>
public static class WidgetBenchmarks
{
    public static void Run()
    {
        // The first pass only warms the code up; its figures would be the compiler's.
        Scroll(100, report: false);
        foreach (var rows in new[] { 100, 100_000 }) Scroll(rows, report: true);
    }

    private static void Scroll(int rows, bool report)
    {
        using var rig = EngineRig.Boot();
        CanvasScreen.SetSize(1138, 640);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var go = new SceneObject("List");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(400, 560);
        go.AddComponent<Image>();
        go.AddComponent<RectMask2D>();
        var list = go.AddComponent<RondixVerticalRect>();
        var content = new SceneObject("Content").AddComponent<RectTransform>();
        content.SetParent(rt, false);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        list.content = content;
        var item = new SceneObject("Row");
        item.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 48);
        item.AddComponent<Image>();
        var label = new SceneObject("Label").AddComponent<Text>();
        label.Transform.SetParent(item.Transform, false);
        label.RectTransform.SizeDelta = new Vector2(380, 40);
        item.SetActive(false);
        list.prefabSource.prefab = item;
        list.onScrollIndex = (row, index, _) => row.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.TextValue = "Row " + index.ToString(CultureInfo.InvariantCulture);
        list.totalCount = rows;
        list.RefillCells();
        rig.Step(3);

        // Down and back up again over 3,000 units, so the short list never reaches its end.
        const int frames = 1200;
        var step = 3000f / 90;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var down = i / 90 % 2 == 0;
            list.velocity = new Vector2(0, (down ? step : -step) * rig.FrameRate);
            rig.Step();
        }
        watch.Stop();
        if (!report) return;
        Report.Line("widgets list rows", rows.ToString(CultureInfo.InvariantCulture));
        Report.Line("widgets list scrolling frame " + rows.ToString(CultureInfo.InvariantCulture) + " rows", (watch.Elapsed.TotalMilliseconds * 1000 / frames).ToString("0.0", CultureInfo.InvariantCulture) + " us/frame");
        Report.Line("widgets list objects at " + rows.ToString(CultureInfo.InvariantCulture) + " rows", list.PoolCreated.ToString(CultureInfo.InvariantCulture));
    }
}
