/*
 * Drives two scrolling widgets for 1,200 frames at 100 and at 100,000 entries and reports
 * microseconds per frame. It also reports how many row objects were made, which shows whether
 * recycling holds as the data grows. Every run boots its own rig and builds its scene from
 * nothing, so no pool carries over. Setup and the first steps stay outside the stopwatch, and a
 * run with report false does the same work but prints nothing.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;

namespace Orvella.Bench;

/// <summary>
/// A pooled list scrolling steadily, and a recycling row easing from end to end: a frame should cost the same
/// whatever the number of rows.
/// </summary>
public static class WidgetBenchmarks
{
    public static void Run()
    {
        // The first pass only warms the code up; its figures would be the compiler's.
        Scroll(100, report: false);
        foreach (var rows in new[] { 100, 100_000 }) Scroll(rows, report: true);
        Ease(100, report: false);
        foreach (var items in new[] { 100, 100_000 }) Ease(items, report: true);
    }

    // A row of four shown elements turned from one end of its data to the other and back, every 90 frames.
    private static void Ease(int items, bool report)
    {
        using var rig = EngineRig.Boot();
        CanvasScreen.SetSize(1138, 640);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var go = new SceneObject("Row");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(400, 100);
        go.AddComponent<RectMask2D>();
        // Anchors and pivot all sit at the left middle, so a child grows rightwards from its
        // parent's left edge; width 0 makes a bare marker point.
        RectTransform Child(string name, Transform parent, float w)
        {
            var c = new SceneObject(name).AddComponent<RectTransform>();
            c.SetParent(parent, false);
            c.AnchorMin = c.AnchorMax = c.Pivot = new Vector2(0, 0.5f);
            c.SizeDelta = new Vector2(w, 100);
            return c;
        }
        var start = Child("Start", rt, 0);
        var template = Child("Element", start, 100);
        template.SceneObject.AddComponent<Image>();
        var row = go.AddComponent<UI.Component.ListView.ListView>();
        row.start = start;
        row.whereToFocusOn = Child("Focus", rt, 0);
        row.leftEdgePoint = Child("Edge", rt, 0);
        row.maxDisplayedCount = 4;
        var made = 0;
        // Assigned before refresh, so elements created by refresh are counted and get their
        // handler. The handler runs again when an element is reused for another index, so it must
        // set everything that depends on the index.
        row.onElementCreated = e =>
        {
            made++;
            var image = e.SceneObject.GetComponent<Image>()!;
            // The remainder is taken in integers before the float division: index 10 gives 3 / 7,
            // so neighbouring items differ in colour.
            e.onRefresh = i => image.Color = new Color(i % 7 / 7f, 0.5f, 0.5f, 1);
        };
        rig.Step();
        row.refresh(items);
        rig.Step(2);

        const int frames = 1200;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            if (i % 90 == 0)
            {
                // Evaluated left to right: frames 0 to 89 aim at the far end, 90 to 179 at index
                // 0, and so on, 14 targets in all.
                var to = i / 90 % 2 == 0 ? row.maxTargetIndex : 0;
                // Content moves left to show later items, hence the minus: index 10 at a width of
                // 100 is x = -1000.
                row.targetPosition = new Vector3(-to * row.elementWidth, 0, 0);
                row.closeToTarget = true;
            }
            rig.Step();
        }
        watch.Stop();
        if (!report) return;
        var n = items.ToString(CultureInfo.InvariantCulture);
        // Milliseconds times 1,000 over frames: 600 ms for 1,200 frames is 500 us each.
        Report.Line("widgets row easing frame " + n + " items", (watch.Elapsed.TotalMilliseconds * 1000 / frames).ToString("0.0", CultureInfo.InvariantCulture) + " us/frame");
        Report.Line("widgets row objects at " + n + " items", made.ToString(CultureInfo.InvariantCulture));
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
        // Anchored and pivoted at the top edge, so content grows downwards as the fitter raises
        // its height and the first row stays in place.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The group leaves heights alone, so rows keep the 48 units set on the prefab; the travel
        // worked out for the short list depends on that.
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
        // The prefab is itself a scene object, so it is switched off to serve only as the thing to
        // copy.
        item.SetActive(false);
        list.prefabSource.prefab = item;
        // Looks the text up through child 0, so the label must stay the row's first child.
        list.onScrollIndex = (row, index, _) => row.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.TextValue = "Row " + index.ToString(CultureInfo.InvariantCulture);
        list.totalCount = rows;
        // Comes last in the setup, since filling needs the content, prefab, callback and count
        // assigned above.
        list.RefillCells();
        rig.Step(3);

        // Down and back up again over 3,000 units, so the short list never reaches its end.
        const int frames = 1200;
        // About 33.3 units a frame, or 0.7 of a row. 100 rows of 48 make 4,800 units; less the 560
        // in view that leaves 4,240, more than the 3,000 travelled.
        var step = 3000f / 90;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var down = i / 90 % 2 == 0;
            // Velocity is per second, so the step is multiplied by the frame rate. Setting it on
            // each frame keeps the speed steady whatever the list does to it in between.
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
