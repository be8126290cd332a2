using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using UI.Component.ListView;
using Xunit;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>The bounded and the circular recycling rows, turned by replayed pointer input through the event system.</summary>
public sealed class RecyclingRowTests
{
    private const float W = 100;

    // The circular row or the flat one, as a theory's flag picks.
    private static RecyclingRow Row(bool circular, out List<ListElement> made) => circular ? Row<CycleListView>(out made) : Row<ListView>(out made);

    // The engine booted with a row made and laid out by a first frame.
    private static EngineRig Started(bool circular, out RecyclingRow row, out List<ListElement> made)
    {
        var rig = EngineRig.Boot();
        row = Row(circular, out made);
        rig.Step();
        return rig;
    }

    private static EngineRig Started<T>(out T row, out List<ListElement> made)
        where T : RecyclingRow
    {
        var rig = EngineRig.Boot();
        row = Row<T>(out made);
        rig.Step();
        return rig;
    }

    // An element's fill that notes its index and then closes the whole row, as an owner whose screen went would.
    private static System.Action<int> ClosingOnFill(RecyclingRow row, List<int> filled) => i =>
    {
        filled.Add(i);
        EngineObject.DestroyImmediate(row.SceneObject);
    };

    private static void NoErrors(EngineRig rig) => Assert.True(rig.Errors.Count == 0, string.Join("\n", rig.Errors));

    private static System.Action<int> Refresh(RecyclingRow row) => row is CycleListView c ? c.refresh : ((ListView)row).refresh;

    // A script sets the row up, where it is circular, and gives it ten items; the call must not raise to it.
    private static void RefreshedByScript(RecyclingRow row, bool circular)
    {
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("row", row);
        if (circular) lua.DoString("row:init()");
        Assert.Equal(new object?[] { true }, lua.DoString("return pcall(row.refresh, row, 10)"));
    }

    // A row three elements wide spanning screen x 250 … 550 at y 300, its focus and left edge at its left side.
    // Made <paramref name="hidden"/>, the row has not woken when its owner first sets it up.
    private static T Row<T>(out List<ListElement> made, bool hidden = false) where T : RecyclingRow
    {
        CanvasScreen.SetSize(800, 600);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas").AddComponent<global::Engine.UI.Canvas>();
        canvas.SceneObject.AddComponent<global::UI.UICoordinateConvertor>();
        var go = new SceneObject("Row");
        if (hidden) go.SetActive(false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(3 * W, 100);
        rt.AnchoredPosition = new Vector2(-150, 0);
        go.AddComponent<Image>();
        go.AddComponent<RectMask2D>();
        RectTransform Child(string name, Transform parent, float w)
        {
            var c = new SceneObject(name).AddComponent<RectTransform>();
            c.SetParent(parent, false);
            c.AnchorMin = c.AnchorMax = c.Pivot = new Vector2(0, 0.5f);
            c.SizeDelta = new Vector2(w, 100);
            return c;
        }
        var start = Child("Start", rt, 0);
        var template = Child("Element", start, W);
        template.SceneObject.AddComponent<Image>().RaycastTarget = false;
        Child("Label", template, W).SceneObject.AddComponent<Text>();
        var row = go.AddComponent<T>();
        row.start = start;
        row.whereToFocusOn = Child("Focus", rt, 0);
        row.leftEdgePoint = Child("Edge", rt, 0);
        row.maxDisplayedCount = 3;
        var list = made = new List<ListElement>();
        row.onElementCreated = e =>
        {
            list.Add(e);
            var label = e.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
            e.onRefresh = i => label.TextValue = i.ToString(CultureInfo.InvariantCulture);
        };
        return row;
    }

    // What each element shows, in position order, with the element's place checked against its plain index.
    private static int[] Shown(RecyclingRow row, int firstPlain)
    {
        var plain = firstPlain;
        foreach (var e in row.elements) Assert.Equal(plain++ * W, e.Transform.LocalPosition.x, 3);
        return row.elements.Select(e => int.Parse(e.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.TextValue, CultureInfo.InvariantCulture)).ToArray();
    }

    // A horizontal drag at mid-height in even steps, one frame each, then the release.
    private static void Drag(EngineRig rig, float fromX, float dx, int steps = 10)
    {
        UIPointerInput.Position = new Vector2(fromX, 300);
        UIPointerInput.Held = true;
        rig.Step();
        for (var i = 1; i <= steps; i++)
        {
            UIPointerInput.Position = new Vector2(fromX + dx * i / steps, 300);
            rig.Step();
        }
        UIPointerInput.Held = false;
        rig.Step();
    }

    // A circular row of five items that starts a drag after two pixels.
    private static CycleListView CircularRowOfFive(EngineRig rig)
    {
        var row = Row<CycleListView>(out _);
        rig.Step();
        EventSystem.Current!.PixelDragThreshold = 2;
        row.init();
        row.refresh(5);
        return row;
    }

    // A row of ten items, held by the finger and dragged five steps leftward; refresh gives it new data.
    private static RecyclingRow HeldTenItemRow(EngineRig rig, bool circular, float step, out System.Action<int> refresh)
    {
        var row = Row(circular, out _);
        rig.Step();
        refresh = circular ? ((CycleListView)row).refresh : ((ListView)row).refresh;
        if (row is CycleListView cycle) cycle.init();
        refresh(10);
        UIPointerInput.Position = new Vector2(540, 300);
        UIPointerInput.Held = true;
        rig.Step();
        for (var i = 1; i <= 5; i++)
        {
            UIPointerInput.Position = new Vector2(540 - step * i, 300);
            rig.Step();
        }

        Assert.True(row.isDragging);
        return row;
    }

    private static void Settle(EngineRig rig, RecyclingRow row) => rig.StepUntil(() => !row.closeToTarget);

    private static int Focus(RecyclingRow row) => (int)System.MathF.Round(-row.start!.LocalPosition.x / W);

    // A speed a script set to 0 or below kept the row easing for good without moving it: let go between two
    // elements, it stayed there, half of each shown. It lands on its element at once instead, and says so once.
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(false, -5f)]
    [InlineData(true, -5f)]
    public void A_row_whose_speed_is_no_positive_number_lands_on_its_element_at_once(bool circular, float speed)
    {
        using var rig = Started(circular, out var row, out _);
        if (row is CycleListView cycle) cycle.init();
        Refresh(row)(10);
        using (var lua = LuaScripting.CreateState(null))
        {
            lua.SetGlobal("row", row);
            lua.SetGlobal("speed", speed);
            lua.DoString("row.speed = speed");
        }
        EventSystem.Current!.PixelDragThreshold = 2;
        Drag(rig, 540, -170);
        rig.StepUntil(() => !row.closeToTarget, maxFrames: 20);
        Assert.Equal(0, row.start!.LocalPosition.x % W, 3);
        rig.Step(5);
        Assert.Single(rig.Logs, m => m.Text.Contains("speed", System.StringComparison.Ordinal));
    }

    // A row that had too little data to scroll when the finger came down gets more in mid-drag: from then on it
    // follows the finger. The drag's begin had been refused, so the row eased back under the finger all the way, and
    // 2.7 elements dragged moved it half of one.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_row_that_gets_data_to_scroll_in_mid_drag_follows_the_finger_from_then_on(bool circular)
    {
        using var rig = Started(circular, out var row, out _);
        var refresh = Refresh(row);
        if (row is CycleListView cycle) cycle.init();
        refresh(2);
        UIPointerInput.Position = new Vector2(440, 300);
        UIPointerInput.Held = true;
        rig.Step();
        for (var i = 1; i <= 30; i++)
        {
            if (i == 4) refresh(10);
            UIPointerInput.Position = new Vector2(440 - 10 * i, 300);
            rig.Step();
        }
        Assert.Equal(-270f, row.start!.LocalPosition.x, 1);
        UIPointerInput.Held = false;
        rig.Step();
        Settle(rig, row);
        Assert.Equal(3, Focus(row));
        Assert.Equal(-3 * W, row.start.LocalPosition.x, 2);
    }

    [Fact]
    public void A_thousand_items_drag_and_rest_on_whole_elements_with_four_objects()
    {
        using var rig = Started<ListView>(out var row, out var made);
        row.refresh(1000);
        rig.Step();
        Assert.Equal(997, row.maxTargetIndex);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(row, 0));

        // Each drag of 2.8 widths comes to rest on the nearest whole element, re-indexed all the way.
        for (var i = 0; i < 40; i++)
        {
            Drag(rig, 540, -280);
            Settle(rig, row);
        }
        Assert.Equal(120, Focus(row));
        Assert.Equal(120, row.getCurrentIndexNoCheck());
        Assert.Equal(Enumerable.Range(row._firstIndex, 4), Shown(row, row._firstIndex));
        Assert.InRange(120 - row._firstIndex, 0, 1);
        Assert.Equal(4, made.Count);
        Assert.Equal(4, row.start!.ChildCount);
        Assert.True(row.hasPre() && row.hasNext());
        NoErrors(rig);
    }

    [Fact]
    public void A_refresh_that_raises_costs_only_its_element_and_the_row_keeps_all_four()
    {
        using var rig = Started<ListView>(out var row, out var made);
        row.onElementCreated += e =>
        {
            var plain = e.onRefresh!;
            e.onRefresh = i =>
            {
                plain(i);
                if (i == 5) throw new System.InvalidOperationException("refresh of item 5 broke");
            };
        };
        row.refresh(1000);
        rig.Step();

        // Across item 5 and on: the element that failed to fill stays in the row, in its place.
        for (var i = 0; i < 4; i++)
        {
            Drag(rig, 540, -280);
            Settle(rig, row);
        }
        rig.Step(5);
        Assert.Equal(4, row.elements.Count);
        Assert.Equal(4, made.Count);
        Assert.Equal(Enumerable.Range(row._firstIndex, 4), Shown(row, row._firstIndex));
        Assert.InRange(Focus(row), 10, 12);
        var told = rig.Errors.Where(l => l.Contains("refresh of item 5 broke", System.StringComparison.Ordinal)).ToList();
        Assert.Single(told);
        Assert.Contains("data index 5", told[0], System.StringComparison.Ordinal);
    }

    // The created and refresh callbacks were each called as one: one that raised kept those after it untold (an
    // element left unfilled), and one another took off was called all the same.
    [Theory]
    [InlineData("error('created listener fails')", "error('refresh listener fails')", "0,1,2,3")]
    [InlineData("", "e.onRefresh = e.onRefresh - seen", "")]
    [InlineData("row.onElementCreated = row.onElementCreated - record", "", "")]
    public void Each_created_and_refresh_callback_a_script_adds_is_told_alone(string created, string refresh, string seenIndexes)
    {
        using var rig = EngineRig.Boot();
        var row = Row<ListView>(out var made);
        using var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(ListView).Assembly);
        lua.SetGlobal("row", row);
        lua.DoString(("""
            seenList = {}
            seen = function(i) seenList[#seenList + 1] = i end
            record = function(e)
              e.onRefresh = e.onRefresh + function(i) REFRESH end
              e.onRefresh = e.onRefresh + seen
            end
            row.onElementCreated = row.onElementCreated + function(e) CREATED end
            row.onElementCreated = row.onElementCreated + record
            """).Replace("CREATED", created, System.StringComparison.Ordinal).Replace("REFRESH", refresh, System.StringComparison.Ordinal));
        rig.Step();
        row.refresh(10);
        rig.Step();
        Assert.Equal(4, made.Count);
        Assert.Equal(seenIndexes, lua.DoString("table.sort(seenList) return table.concat(seenList, ',')")[0]);
        Assert.Equal(Enumerable.Range(0, 4), Shown(row, 0));
    }

    // A script's element callback that lays the row out again or closes it, ahead of another callback. After a
    // refresh from inside a fill the later callback heard the old index last, behind the new fill: the element showed
    // one item and the script's part of it another. After a close it heard of an element gone, and its first touch
    // of it failed.
    [Theory]
    [InlineData("onRefresh", "row._firstIndex = 3 row:refresh(10)", "3/3,4/4,5/5,6/6", 4)]
    [InlineData("onRefresh", "Engine.EngineObject.DestroyImmediate(row.SceneObject)", "", 4)]
    [InlineData("created", "Engine.EngineObject.DestroyImmediate(row.SceneObject)", "", 1)]
    public void An_element_callback_that_refreshes_or_closes_the_row_leaves_the_callbacks_after_it_told_only_what_holds(
        string where, string act, string shown, int toldCreated)
    {
        using var rig = EngineRig.Boot();
        var row = Row<ListView>(out _);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("row", row);
        lua.DoString(("""
            lastOf, created, armed = {}, 0, false
            -- Once, at the second element's fill or the first element made.
            local function once(i) if armed and i ~= 0 then armed = false ACT end end
            row.onElementCreated = row.onElementCreated + function(e)
              if WHERE == "onRefresh" then e.onRefresh = e.onRefresh + once end
              e.onRefresh = e.onRefresh + function(i) e.SceneObject.Name = "E" .. i lastOf[e] = i end
            end
            row.onElementCreated = row.onElementCreated + function(e) if WHERE == "created" then once() end end
            row.onElementCreated = row.onElementCreated + function(e) e.SceneObject.Name = "E" created = created + 1 end
            function Heard(e) return tostring(lastOf[e]) end
            """).Replace("WHERE", "\"" + where + "\"", System.StringComparison.Ordinal).Replace("ACT", act, System.StringComparison.Ordinal));
        rig.Step();
        lua.DoString("armed = true");
        row.refresh(10);
        // Each element's label, from the row's own fill, and the index the script's later callback heard last.
        Assert.Equal(shown, row ? string.Join(",", row.elements.Select(e => e.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.TextValue + "/" + lua.Call("Heard", e)[0])) : "");
        Assert.Equal((double)toldCreated, lua.GetGlobal("created"));
        NoErrors(rig);
    }

    [Theory]
    [InlineData("error('destroy listener fails')", "second")]
    [InlineData("element.onDestroy = element.onDestroy - second", "")]
    public void Each_destroy_callback_of_an_element_is_told_alone(string first, string told)
    {
        using var rig = EngineRig.Boot();
        var element = new SceneObject("Element").AddComponent<ListElement>();
        using var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(ListElement).Assembly);
        lua.SetGlobal("element", element);
        lua.DoString("told = {} second = function() told[#told + 1] = 'second' end "
            + "element.onDestroy = function() " + first + " end element.onDestroy = element.onDestroy + second");
        EngineObject.Destroy(element.SceneObject);
        rig.Step();
        Assert.Equal(told, lua.DoString("return table.concat(told, ',')")[0]);
    }

    // An element's destroy callback that closes the whole row, as an owner whose screen goes with its last item
    // would: the row's destruction walked the element again, and its callbacks heard of its end twice.
    [Fact]
    public void An_element_destroy_callback_that_closes_the_row_tells_each_element_once()
    {
        using var rig = EngineRig.Boot();
        var row = Row<ListView>(out var made);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("row", row);
        lua.DoString("""
            told, twice = {}, 0
            row.onElementCreated = row.onElementCreated + function(e)
              e.onDestroy = function() if not closing then closing = true Engine.EngineObject.DestroyImmediate(row.SceneObject) end end
              e.onDestroy = e.onDestroy + function() told[e] = (told[e] or 0) + 1 if told[e] > 1 then twice = twice + 1 end end
            end
            """);
        rig.Step();
        row.refresh(10);
        rig.Step();
        lua.SetGlobal("first", made[1]);
        lua.DoString("Engine.EngineObject.DestroyImmediate(first.SceneObject) n = 0 for _ in pairs(told) do n = n + 1 end");
        Assert.True(EngineObject.IsMissing(row));
        Assert.Equal(0.0, lua.GetGlobal("twice"));
        Assert.Equal((double)made.Count, lua.GetGlobal("n"));
        NoErrors(rig);
    }

    // New data arriving while the finger holds the row (a refresh from a timer or a reply) must not pull the row
    // from under the finger: it eases once it is let go.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refresh_while_the_row_is_held_leaves_it_under_the_finger_until_released(bool circular)
    {
        using var rig = EngineRig.Boot();
        var row = HeldTenItemRow(rig, circular, 26f, out var refresh);
        var held = row.start!.LocalPosition.x;
        refresh(10);
        rig.Step(20);
        Assert.Equal(held, row.start.LocalPosition.x, 3);
        UIPointerInput.Held = false;
        rig.Step();
        Settle(rig, row);
        Assert.Equal(-W, row.start.LocalPosition.x, 2);
    }

    // A stop asked for while a finger holds the circular row takes the row from the finger; new data then must not
    // leave the turn where the data caught it: the release restarts nothing under a stop, and the row stood for good
    // between two items.
    [Fact]
    public void A_stop_under_a_finger_still_arrives_when_new_data_comes_before_the_release()
    {
        using var rig = EngineRig.Boot();
        var row = (CycleListView)HeldTenItemRow(rig, true, 26f, out var refresh);
        row.stopDrag(6);
        rig.Step(3);
        refresh(10);
        rig.Step(3);
        UIPointerInput.Held = false;
        rig.Step();
        Settle(rig, row);
        Assert.Equal(6, row.getFocusIndex());
        Assert.Equal(-6 * W, row.start!.LocalPosition.x, 2);
    }

    // A stop lifted by the scripts while the finger still holds the row: the finger has it again. The stop's turn
    // went on under it, carrying the row away from the finger toward the stopped item.
    [Fact]
    public void A_stop_lifted_under_a_finger_gives_the_row_back_to_the_finger()
    {
        using var rig = EngineRig.Boot();
        var row = (CycleListView)HeldTenItemRow(rig, true, 26f, out _);
        row.stopDrag(6);
        rig.Step(3);
        row.beginDrag();
        var from = row.start!.LocalPosition.x;
        for (var i = 1; i <= 5; i++)
        {
            UIPointerInput.Position = new Vector2(410 + 20 * i, 300);
            rig.Step();
        }
        Assert.Equal(from + 100, row.start.LocalPosition.x, 1);
        UIPointerInput.Held = false;
        rig.Step();
        Settle(rig, row);
        Assert.Equal(System.MathF.Round(-(from + 100) / W), row.getFocusIndex());
        Assert.Equal(-row.getFocusIndex() * W, row.start.LocalPosition.x, 2);
    }

    // New data that leaves nothing to scroll, arriving while the finger holds the row: let go, the row comes to rest
    // on its first item, not a flick's step beside it with an empty place at the focus.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_row_whose_new_data_leaves_nothing_to_scroll_in_mid_drag_rests_on_its_first_item(bool circular)
    {
        using var rig = EngineRig.Boot();
        var row = HeldTenItemRow(rig, circular, 8f, out var refresh);
        refresh(2);
        UIPointerInput.Position = new Vector2(480, 300);
        rig.Step();
        UIPointerInput.Held = false;
        rig.Step();
        Settle(rig, row);
        Assert.Equal(0f, row.start!.LocalPosition.x, 2);
    }

    // A panel sets its rows up before it shows them: a bounded row not yet woken kept the width it was authored with,
    // a view's width for two items, where the circular row, and one set up once shown, shrink to their data.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_row_set_up_while_hidden_shrinks_to_its_data_as_a_shown_one_does(bool circular)
    {
        using var rig = EngineRig.Boot();
        RecyclingRow row = circular ? Row<CycleListView>(out _, hidden: true) : Row<ListView>(out _, hidden: true);
        if (row is CycleListView cycle) cycle.init();
        Refresh(row)(2);
        row.SceneObject.SetActive(true);
        rig.Step(30);
        Assert.Equal(2 * W, ((RectTransform)row.Transform).Rect.width, 3);
        Assert.Equal(new[] { 0, 1 }, Shown(row, 0));
        NoErrors(rig);
    }

    // A row set up without its focus point took the first element as the focus wherever it stood: every drag sprang
    // back to it, and a circular row's flick stepped no further than one on, without a word. It rests at x 0 instead,
    // where its focus point stands here, and says so once.
    [Theory]
    [InlineData(false, -260f, 3)]
    [InlineData(true, -360f, 4)]
    public void A_row_without_its_focus_point_rests_where_the_finger_leaves_it_and_says_so(bool circular, float dx, int rest)
    {
        using var rig = Started(circular, out var row, out _);
        row.whereToFocusOn = null;
        if (row is CycleListView cycle) cycle.init();
        Refresh(row)(10);
        Refresh(row)(10);
        Drag(rig, 540, dx);
        Settle(rig, row);
        Assert.Equal(rest, Focus(row));
        Assert.Single(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains(row.GetType().Name + " on Row: it has no whereToFocusOn", System.StringComparison.Ordinal));
    }

    // A row turns in the frames of the screen that shows it: re-indexing the elements that cross its edge puts
    // nothing on the heap.
    [Fact]
    public void A_turning_row_allocates_nothing_per_frame()
    {
        using var rig = Started<CycleListView>(out var row, out var made);
        row.init();
        row.refresh(10);
        rig.Step(5);
        // The labels' fills and their clipping are the owner's and the canvas's to pay for.
        foreach (var e in made) e.onRefresh = null;
        EngineObject.DestroyImmediate(row.SceneObject.GetComponent<RectMask2D>()!);
        row.stopDrag(7);
        rig.Step();
        var first = row.firstIndex;
        var before = System.GC.GetAllocatedBytesForCurrentThread();
        rig.Step(20);
        Assert.Equal(0, System.GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEqual(first, row.firstIndex);
    }

    [Theory]
    [InlineData(-260f, 3)]
    [InlineData(-900f, 7)]
    [InlineData(240f, 0)]
    public void A_ten_item_row_eases_to_the_nearest_element_and_clamps_at_its_ends(float dx, int rest)
    {
        using var rig = Started<ListView>(out var row, out var made);
        row.refresh(10);
        Assert.Equal(7, row.maxTargetIndex);
        Drag(rig, dx < 0 ? 540 : 260, dx);
        Settle(rig, row);
        Assert.Equal(rest, Focus(row));
        var shown = Shown(row, row._firstIndex);
        Assert.Equal(4, shown.Length);
        Assert.True(shown.All(i => i is >= 0 and < 10));
        Assert.Contains(rest, shown);
        Assert.Equal(rest + 2 < 9, row.hasNext());
    }

    // A script's math.huge for the speed means "at once"; times a paused frame's 0 it made NaN, which put the row
    // at NaN for good, since every later step eases from there.
    [Fact]
    public void An_endless_speed_snaps_to_the_element_once_time_runs_and_a_paused_frame_leaves_the_row_in_place()
    {
        using var rig = EngineRig.Boot();
        var row = Row<ListView>(out _);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("row", row);
        lua.DoString("row.speed = math.huge");
        rig.Step();
        row.refresh(10);
        Time.TimeScale = 0f;
        try
        {
            Drag(rig, 540, -260);
            var held = row.start!.LocalPosition.x;
            rig.Step(3);
            Assert.Equal(held, row.start!.LocalPosition.x);
            Assert.True(float.IsFinite(held), "the row stands at " + held);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
        rig.Step(2);
        Assert.False(row.closeToTarget);
        Assert.Equal(3, Focus(row));
        Assert.Equal(3 * -W, row.start!.LocalPosition.x, 3);
    }

    // An owner whose fill finds its data changed and lays the row out again, from inside the row's own layout or
    // scroll: the inner layout stands, whole, and nothing is raised out of the row.
    [Fact]
    public void A_fill_that_refreshes_the_row_lays_it_out_again_whole()
    {
        using var rig = Started<ListView>(out var row, out var made);
        var shrinkAt = 1;
        var shrinkTo = 2;
        row.onElementCreated += e =>
        {
            var fill = e.onRefresh;
            e.onRefresh = i =>
            {
                fill?.Invoke(i);
                if (i != shrinkAt) return;
                shrinkAt = -1;
                row.refresh(shrinkTo);
            };
        };
        row.refresh(10);
        rig.Step();
        Assert.Equal(new[] { 0, 1 }, Shown(row, 0));

        shrinkAt = 5;
        shrinkTo = 6;
        row.refresh(10);
        Drag(rig, 500, -250);
        Settle(rig, row);
        Assert.Equal(-1, shrinkAt);
        Assert.Equal(6, row.dataCount);
        Assert.Equal(4, row.elements.Distinct().Count());
        Assert.Equal(Enumerable.Range(row._firstIndex, 4), Shown(row, row._firstIndex));
        Assert.All(row.elements, e => Assert.True(e.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void A_row_shorter_than_its_view_only_retargets_and_shrinks_to_its_data()
    {
        using var rig = Started<ListView>(out var row, out _);
        row.refresh(2);
        Drag(rig, 300, 150);
        Settle(rig, row);
        Assert.Equal(0f, row.start!.LocalPosition.x, 3);
        Assert.Equal(new[] { 0, 1 }, Shown(row, 0));
        Assert.Equal(2 * W, row.rectTransform!.Rect.width, 3);
        row.refresh(0);
        Assert.Empty(row.elements);
        Assert.Equal(2, row.pool.Count);
    }

    // An owner that fills the row from its own set-up refreshes it before the row's first frame, and one whose content
    // was authored off a whole element then came to rest there, with a copy of the template more than it shows.
    [Fact]
    public void A_row_refreshed_before_its_first_frame_makes_the_template_its_first_element_and_rests_on_a_whole_one()
    {
        using var rig = EngineRig.Boot();
        var row = Row<ListView>(out var made);
        row.start!.LocalPosition = new Vector3(-30, 0, 0);
        row.refresh(10);
        Settle(rig, row);

        Assert.Equal(0f, row.start.LocalPosition.x, 2);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(row, 0));
        Assert.Equal(4, made.Count);
        Assert.Contains(row.elements, e => ReferenceEquals(e.SceneObject, row.start.GetChild(0).SceneObject));
        Assert.Empty(row.pool);
    }

    // An owner that refreshes the row from its set-up of the first element it is told of: that is the template, told
    // while the row's first refresh takes it in, so the inner refresh must find it there already.
    [Fact]
    public void A_row_refreshed_from_the_set_up_of_its_template_keeps_the_template_as_its_first_element()
    {
        using var rig = EngineRig.Boot();
        var row = Row<ListView>(out var made);
        row.onElementCreated += _ =>
        {
            if (made.Count == 1) row.refresh(10);
        };
        row.refresh(10);
        Settle(rig, row);

        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(row, 0));
        Assert.Equal(4, made.Count);
        Assert.Contains(row.elements, e => ReferenceEquals(e.SceneObject, row.start!.GetChild(0).SceneObject));
        Assert.Empty(row.pool);
    }

    // The circular row is told of its template at its init: an owner that refreshes it from that set-up found the
    // row not yet measured, heard "refresh before init" from inside init and was shown nothing.
    [Fact]
    public void A_circular_row_refreshed_from_the_set_up_of_its_template_shows_its_data()
    {
        using var rig = EngineRig.Boot();
        var row = Row<CycleListView>(out var made);
        row.onElementCreated += _ =>
        {
            if (made.Count == 1) row.refresh(10);
        };
        rig.Step();
        row.init();
        Settle(rig, row);

        NoErrors(rig);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(row, 0));
        Assert.Equal(4, made.Count);
        Assert.Contains(row.elements, e => ReferenceEquals(e.SceneObject, row.start!.GetChild(0).SceneObject));
    }

    [Fact]
    public void An_element_destroyed_while_it_waits_in_the_pool_is_never_shown_again()
    {
        using var rig = Started<ListView>(out var row, out var made);
        row.refresh(10);
        row.refresh(2);
        Assert.Equal(2, row.pool.Count);
        // Its owner drops one of the waiting elements; the row's next growth makes a fresh one in its stead.
        EngineObject.Destroy(row.pool[^1].SceneObject);
        rig.Step();
        row.refresh(10);
        rig.Step();
        Assert.Equal(4, row.elements.Count);
        Assert.All(row.elements, e => Assert.True(e && e.SceneObject.ActiveInHierarchy));
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(row, 0));
        Assert.Equal(5, made.Count);
        NoErrors(rig);
    }

    [Fact]
    public void A_shown_element_its_owner_destroys_is_made_again_in_its_place_in_either_row()
    {
        using var rig = Started<ListView>(out var row, out var made);
        row.refresh(10);
        EngineObject.Destroy(row.elements.First!.Next!.Value.SceneObject);
        rig.Step(2);
        Assert.All(row.elements, e => Assert.True(e && e.SceneObject.ActiveInHierarchy));
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(row, 0));
        Assert.Equal(5, made.Count);

        // In the circular row the template itself is the first shown element.
        var cycle = Row<CycleListView>(out var cycleMade);
        cycle.init();
        cycle.refresh(5);
        rig.Step();
        EngineObject.Destroy(cycle.elements.First!.Value.SceneObject);
        rig.Step(3);
        Assert.Equal(4, cycle.elements.Count);
        Assert.All(cycle.elements, e => Assert.True(e && e.SceneObject.ActiveInHierarchy));
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(cycle, 0));
        NoErrors(rig);
    }

    // The element list and the pool are the scripts' to write. Set to nil, the row failed in every frame and at every
    // refresh from then on; an element put back in the pool while shown, or into the row twice, was handed two indices.
    [Theory]
    [InlineData(false, "row.elements = nil")]
    [InlineData(true, "row.elements = nil")]
    [InlineData(false, "row.pool = nil")]
    [InlineData(true, "row.pool = nil")]
    [InlineData(false, "row:refresh(3) row.pool:Add(row.elements.First.Value)")]
    [InlineData(true, "row:refresh(3) row.pool:Add(row.elements.First.Value)")]
    [InlineData(false, "row.elements:AddLast(row.elements.First.Value)")]
    [InlineData(true, "row.elements:AddLast(row.elements.First.Value)")]
    public void An_element_list_or_pool_a_script_rewrites_leaves_the_row_showing_each_element_once(bool circular, string write)
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var row = Row(circular, out _);
        boot.Rig.Step();
        boot.Lua.SetGlobal("row", row);
        boot.Lua.DoString(circular ? "row:init() row:refresh(10)" : "row:refresh(10)");
        boot.Rig.Step();
        boot.Lua.DoString(write);
        boot.Rig.Step(2);
        boot.Lua.DoString("row:refresh(2) row:refresh(10)");

        boot.Rig.Step(2);
        Assert.True(boot.Rig.Errors.Count == 0, string.Join("\n", boot.Rig.Errors));
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(row, 0));
        Assert.Equal(4, row.elements.Distinct().Count());
        Assert.All(row.elements, e => Assert.True(e.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void The_circular_row_turns_endlessly_and_mirrors_negative_indices()
    {
        using var rig = Started<CycleListView>(out var row, out var made);
        row.init();
        row.refresh(5);
        Assert.Equal(3, row.maxDisplayedCount);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(row, 0));
        // Set up a second time by its owner, the row still holds each element once.
        row.init();
        row.refresh(5);
        Assert.Equal(4, row.elements.Distinct().Count());
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(row, 0));
        Assert.Equal(4, made.Count);

        // Back past index 0: the plain indices −1, 0, 1, 2 show data 1, 0, 1, 2.
        Drag(rig, 260, 100);
        Settle(rig, row);
        Assert.Equal(-1, row.getFocusIndex());
        Assert.Equal(new[] { 1, 0, 1, 2 }, Shown(row, -1));
        Assert.Equal(1, row.getIndex());

        // Forward through two laps, always four objects.
        for (var i = 0; i < 5; i++)
        {
            Drag(rig, 540, -230);
            Settle(rig, row);
        }
        Assert.Equal(9, row.getFocusIndex());
        Assert.Equal(4, row.getIndex());
        Assert.Equal(4, made.Count);
        Assert.Equal(Enumerable.Range(row.firstIndex, 4).Select(i => System.Math.Abs(i) % 5), Shown(row, row.firstIndex));
    }

    // Shrunk to one item the row pools the template and narrows itself; set up again after, it must neither adopt
    // the template a second time while it waits in the pool (one element would stand for two indices) nor read its
    // own narrowing as the owner's width and show one item for good.
    // Fewer items than the view holds: the row rests with data 0 on the focus, not pushed past it by the shortfall.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_circular_row_shorter_than_its_view_rests_on_its_first_item(int count)
    {
        using var rig = Started<CycleListView>(out var row, out _);
        row.init();
        row.refresh(count);
        Settle(rig, row);
        Assert.Equal(0f, row.start!.LocalPosition.x, 3);
        Assert.Equal(0, row.getIndex());
        Assert.Equal(Enumerable.Range(0, count).ToArray(), Shown(row, 0));
        Assert.Equal((int)(2147483648L % count), row.getIndex(int.MinValue));
    }

    [Fact]
    public void The_circular_row_set_up_again_while_its_template_waits_in_the_pool_holds_each_element_once()
    {
        using var rig = Started<CycleListView>(out var row, out var made);
        row.init();
        row.refresh(5);
        Drag(rig, 260, 100);
        Settle(rig, row);
        Assert.Equal(new[] { 1, 0, 1, 2 }, Shown(row, -1));
        row.refresh(1);
        Assert.Single(row.elements);
        row.init();
        row.refresh(5);
        Assert.Equal(4, row.elements.Distinct().Count());
        Assert.All(row.elements, e => Assert.True(e.SceneObject.ActiveInHierarchy));
        Assert.Equal(Enumerable.Range(row.firstIndex, 4).Select(i => System.Math.Abs(i) % 5), Shown(row, row.firstIndex));
        Assert.Equal(4, made.Count);
    }

    // A lap or more along, new data renumbers the row into the first lap: a flick under way when it comes must still
    // be told from where it began in the new numbers, and step on as it would have.
    [Fact]
    public void A_flick_on_a_circular_row_renumbered_under_it_still_steps_one_on()
    {
        using var rig = EngineRig.Boot();
        var row = CircularRowOfFive(rig);
        row.start!.LocalPosition = row.targetPosition = new Vector3(-6 * W, 0, 0);
        rig.Step();
        Assert.Equal(6, row.getFocusIndex());
        UIPointerInput.Position = new Vector2(400, 300);
        UIPointerInput.Held = true;
        rig.Step();
        for (var i = 1; i <= 3; i++)
        {
            UIPointerInput.Position = new Vector2(400 - 4 * i, 300);
            rig.Step();
        }
        Assert.True(row.isDragging);
        Assert.Equal(-612f, row.start.LocalPosition.x, 1);
        row.refresh(5);
        Assert.Equal(1, row.getFocusIndex());
        UIPointerInput.Held = false;
        rig.Step();
        Settle(rig, row);
        Assert.Equal(2, row.getFocusIndex());
    }

    [Fact]
    public void The_circular_row_steps_on_a_flick_holds_still_under_a_stop_and_renumbers_without_a_jump()
    {
        using var rig = EngineRig.Boot();
        var row = CircularRowOfFive(rig);

        // A 12-unit flick that ends on the same element still moves one toward the drag; 8 units fall back.
        Drag(rig, 400, -12, 3);
        Settle(rig, row);
        Assert.Equal(1, row.getFocusIndex());
        Drag(rig, 400, -8, 3);
        Settle(rig, row);
        Assert.Equal(1, row.getFocusIndex());

        // A stop turns the shortest way to the nearest copy of the index, then drags wait for beginDrag.
        foreach (var (focus, landing) in new[] { (11, 12), (13, 12) })
        {
            row.start!.LocalPosition = new Vector3(-focus * W, 0, 0);
            row.stopDrag(2);
            Settle(rig, row);
            Assert.Equal(landing, row.getFocusIndex());
            Assert.Equal(2, row.getIndex());
        }
        Drag(rig, 540, -250);
        Settle(rig, row);
        Assert.Equal(12, row.getFocusIndex());
        row.beginDrag();
        Drag(rig, 540, -230);
        Settle(rig, row);
        Assert.Equal(14, row.getFocusIndex());

        // Far behind the start, a refresh brings the focus into the first lap: the elements keep their places and
        // the focus its data.
        row.start!.LocalPosition = new Vector3(7 * W, 0, 0);
        Assert.Equal(-7, row.getFocusIndex());
        string Places() => string.Join(" ", row.elements.Select(e => e.Transform.Position.x.ToString("F1", CultureInfo.InvariantCulture)));
        var before = Places();
        row.refresh(5);
        Assert.Equal(before, Places());
        Assert.Equal(2, row.getFocusIndex());
        Assert.Equal(-2 * W, row.start.LocalPosition.x, 3);
        Assert.Equal(2, row.getIndex());
    }

    // Behind index 0 the plain indices mirror, so the place that shows an item in a lap there is not item + lap × count:
    // a stop asked for item 2 with the focus at −1 came to rest on −3, which shows item 3. And the focus's own lap
    // need not hold the nearest copy: from 8 a stop for item 4 turned six places on to 14, not one back to 9, and
    // from −3 five places to −9, not one to −4.
    [Theory]
    [InlineData(-1, 2, -2)]
    [InlineData(-1, 0, 0)]
    [InlineData(-3, 4, -4)]
    [InlineData(-7, 1, -6)]
    [InlineData(-12, 3, -13)]
    [InlineData(8, 4, 9)]
    [InlineData(3, 4, 4)]
    [InlineData(13, 1, 11)]
    [InlineData(7, 0, 5)]
    [InlineData(2, 0, 0)]
    public void A_stop_comes_to_rest_on_the_nearest_place_showing_the_item_asked_for(int focus, int item, int landing)
    {
        using var rig = EngineRig.Boot();
        var row = CircularRowOfFive(rig);
        row.start!.LocalPosition = row.targetPosition = new Vector3(-focus * W, 0, 0);
        rig.Step();
        Assert.Equal(focus, row.getFocusIndex());
        row.stopDrag(item);
        Settle(rig, row);
        Assert.Equal(landing, row.getFocusIndex());
        Assert.Equal(item, row.getIndex());
        Assert.Equal(item, Shown(row, row.firstIndex)[landing - row.firstIndex]);
    }

    // A stop asked for an index past the data turned the row on to that index, laps away (the largest index a
    // script can give never arrived), and came to rest on whatever item that place showed. It stops on the last item;
    // so does one past the data below 0, where -k mirrors k (the lowest index a script can give never arrived either).
    [Theory]
    [InlineData(0, 7)]
    [InlineData(0, int.MaxValue)]
    [InlineData(6, 5)]
    [InlineData(0, -7)]
    [InlineData(1, int.MinValue)]
    public void A_stop_past_the_data_comes_to_rest_on_the_last_item_of_the_nearest_lap(int focus, int asked)
    {
        using var rig = EngineRig.Boot();
        var row = CircularRowOfFive(rig);
        row.start!.LocalPosition = row.targetPosition = new Vector3(-focus * W, 0, 0);
        rig.Step();
        row.stopDrag(asked);
        Settle(rig, row);
        Assert.Equal(4, row.getIndex());
        Assert.InRange(row.getFocusIndex(), focus - 5, focus + 5);
    }

    // New data for a circular row turned onto one of its last items keeps that item at the focus: the row has no end
    // to clamp against, and the bounded row's clamp slid it back a view's width short of its data.
    [Theory]
    [InlineData(4, 4)]
    [InlineData(13, 3)]
    [InlineData(-9, 4)]
    public void New_data_for_a_circular_row_keeps_the_item_at_its_focus(int focus, int kept)
    {
        using var rig = Started<CycleListView>(out var row, out _);
        row.init();
        row.refresh(5);
        row.start!.LocalPosition = row.targetPosition = new Vector3(-focus * W, 0, 0);
        rig.Step();
        Assert.Equal(focus, row.getFocusIndex());
        row.refresh(5);
        Settle(rig, row);
        Assert.Equal(kept, row.getFocusIndex());
        Assert.Equal(kept, row.getIndex());
        Assert.Contains(kept, Shown(row, row.firstIndex));
    }

    // A view count below one (a script's slip, or a template not yet sized) shows nothing, in a row of no width,
    // instead of a negative width or a refresh raising half-way; a proper count set later shows the row again.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, -2)]
    [InlineData(true, -2)]
    public void A_view_count_below_one_shows_nothing_and_a_later_count_shows_the_row(bool circular, int count)
    {
        using var rig = Started(circular, out var row, out _);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("row", row);
        if (circular) lua.DoString("row:init()");
        lua.DoString("row.maxDisplayedCount = " + count.ToString(CultureInfo.InvariantCulture) + "; row:refresh(5)");
        rig.Step(3);
        Assert.Equal(0f, row.rectTransform!.Rect.width, 3);
        Assert.True(row.elements.Count <= 1, row.elements.Count + " elements");
        lua.DoString("row.maxDisplayedCount = 3; row:refresh(5)");
        Settle(rig, row);
        Assert.Equal(3 * W, row.rectTransform.Rect.width, 3);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(row, row is CycleListView c ? c.firstIndex : ((ListView)row)._firstIndex));
        NoErrors(rig);
    }

    // A circular row given data before init, or a row whose template has no width, says so to the script: either
    // showed nothing, or every element on one spot, without a word.
    [Theory]
    [InlineData(true, false, "CycleListView on Row: refresh before init")]
    [InlineData(true, true, "CycleListView on Row: refresh before init, or with a template of no width")]
    [InlineData(false, true, "ListView on Row: its element template has no width")]
    public void A_row_that_cannot_place_its_elements_says_why(bool circular, bool flat, string said)
    {
        using var rig = EngineRig.Boot();
        var row = Row(circular, out _);
        if (flat) ((RectTransform)row.start!.GetChild(0)).SizeDelta = new Vector2(0, 100);
        rig.Step();
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("row", row);
        if (circular && flat) lua.DoString("row:init()");
        lua.DoString("row:refresh(5)");
        Assert.Single(rig.Errors, e => e.Contains(said, System.StringComparison.Ordinal));
    }

    // A row set up without its content node, or with a content node that holds no element template, showed nothing
    // and said nothing.
    [Theory]
    [InlineData(false, false, "ListView on Row: it has no start to hold its elements")]
    [InlineData(false, true, "ListView on Row: its start Start has no element template (its first child)")]
    [InlineData(true, false, "CycleListView on Row: it has no start to hold its elements")]
    [InlineData(true, true, "CycleListView on Row: its start Start has no element template (its first child)")]
    public void A_row_without_its_start_or_template_says_which(bool circular, bool keepStart, string said)
    {
        using var rig = EngineRig.Boot();
        var row = Row(circular, out _);
        if (keepStart) EngineObject.DestroyImmediate(row.start!.GetChild(0).SceneObject);
        else row.start = null;
        rig.Step();
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("row", row);
        lua.DoString(circular ? "row:init() row:refresh(5)" : "row:refresh(5)");
        Assert.Single(rig.Errors, e => e.Contains(said, System.StringComparison.Ordinal));
    }

    // A start set to nil or destroyed after the row was set up: the circular row's refresh said nothing, and neither
    // row's noticed a destroyed one, placing elements under it and showing nothing.
    [Theory]
    [InlineData(false, "row.start = nil", "it has no start to hold its elements")]
    [InlineData(true, "row.start = nil", "it has no start to hold its elements")]
    [InlineData(false, "Engine.EngineObject.Destroy(row.start.SceneObject)", "its start was destroyed")]
    [InlineData(true, "Engine.EngineObject.Destroy(row.start.SceneObject)", "its start was destroyed")]
    public void A_row_whose_start_went_after_its_set_up_says_so_at_refresh(bool circular, string lose, string said)
    {
        using var rig = Started(circular, out var row, out _);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("row", row);
        lua.DoString(circular ? "row:init() row:refresh(5)" : "row:refresh(5)");
        lua.DoString(lose);
        rig.Step();
        lua.DoString("row:refresh(7)");
        Assert.Single(rig.Errors, e => e.Contains(row.GetType().Name + " on Row: " + said, System.StringComparison.Ordinal));
        Assert.Equal(5, row.dataCount);
    }

    // An owner that closes the row from inside its set-up of an element (the screen went away): the refresh that made
    // it raised the platform's "Cannot instantiate a destroyed object" to the owner, copying the gone template.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_row_closed_from_inside_an_element_set_up_ends_its_refresh_quietly(bool circular)
    {
        using var rig = Started(circular, out var row, out var made);
        row.onElementCreated += _ =>
        {
            if (made.Count == 2) EngineObject.DestroyImmediate(row.SceneObject);
        };
        RefreshedByScript(row, circular);
        rig.Step();
        NoErrors(rig);
    }

    // The same close by the row's own mending: an element its owner destroyed is made again in the next frame, and an
    // owner that closes the row from inside that element's set-up had the gone element placed and filled anyway.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_row_closed_from_inside_the_set_up_of_an_element_made_again_fills_nothing_more(bool circular)
    {
        using var rig = Started(circular, out var row, out var made);
        if (row is CycleListView cycle) cycle.init();
        Refresh(row)(10);
        rig.Step();
        var filled = new List<int>();
        var before = made.Count;
        row.onElementCreated += e =>
        {
            e.onRefresh = filled.Add;
            if (made.Count > before) EngineObject.DestroyImmediate(row.SceneObject);
        };
        EngineObject.Destroy(row.elements.First!.Next!.Value.SceneObject);
        rig.Step(2);
        Assert.Empty(filled);
        NoErrors(rig);
    }

    // An owner that closes the row from inside the fill of an element: the refresh went on filling the rest of the gone
    // row, each fill reaching the owner's screen that had gone.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_row_closed_from_inside_an_element_fill_fills_no_more(bool circular)
    {
        using var rig = Started(circular, out var row, out _);
        var filled = new List<int>();
        row.onElementCreated += e => e.onRefresh = ClosingOnFill(row, filled);
        RefreshedByScript(row, circular);
        Assert.Single(filled);
        rig.Step();
        NoErrors(rig);
    }

    // The same close from inside the fill of an element a scroll brought in: the re-index went on filling the rest of
    // the gone row's elements that crossed the edge.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_row_closed_from_inside_a_fill_on_scrolling_fills_no_more(bool circular)
    {
        using var rig = Started(circular, out var row, out _);
        if (row is CycleListView cycle) cycle.init();
        Refresh(row)(10);
        rig.Step();
        var filled = new List<int>();
        foreach (var e in row.elements)
        {
            e.onRefresh = ClosingOnFill(row, filled);
        }
        Drag(rig, 500, -3 * W, steps: 1);
        Assert.Single(filled);
        rig.Step();
        NoErrors(rig);
    }

    // An owner that lays the row out again from inside its set-up of a new element (its data changed meanwhile): the
    // inner layout stands, and the element being made waits in the pool instead of joining as one too many, unfilled.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refresh_from_inside_an_element_set_up_leaves_the_row_whole(bool circular)
    {
        using var rig = Started(circular, out var row, out var made);
        var refresh = Refresh(row);
        if (row is CycleListView cycle) cycle.init();
        var inner = true;
        row.onElementCreated += _ =>
        {
            if (!inner || made.Count < 2) return;
            inner = false;
            refresh(10);
        };
        refresh(10);
        rig.Step();
        Assert.False(inner);
        Assert.Equal(4, row.elements.Distinct().Count());
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(row, 0));
        Assert.All(row.elements, e => Assert.True(e.SceneObject.ActiveInHierarchy));
        Assert.Equal(row.elements.Count + row.pool.Count, row.start!.ChildCount);
    }

    // New data in the middle of a turn (one the scripts asked for, or the settling after a flick) must not end the
    // turn wherever the row happens to be: the row still arrives where it was going, renumbered with the data.
    [Fact]
    public void New_data_in_the_middle_of_a_turn_still_brings_the_circular_row_where_it_was_going()
    {
        using var rig = EngineRig.Boot();
        var row = Row<CycleListView>(out _);
        // Set up standing a little off its first element, it comes to rest on it.
        row.start!.LocalPosition = new Vector3(-30, 0, 0);
        row.init();
        row.refresh(5);
        Settle(rig, row);
        Assert.Equal(0f, row.start.LocalPosition.x, 3);
        row.stopDrag(4);
        rig.Step(3);
        Assert.InRange(row.getFocusIndex(), 1, 3);
        row.refresh(5);
        Settle(rig, row);
        Assert.Equal(4, row.getFocusIndex());
        Assert.Equal(4, row.getIndex());

        // Five laps on, the same: the turn lands on the copy it was heading for, in the first lap's numbers.
        row.beginDrag();
        row.start!.LocalPosition = row.targetPosition = new Vector3(-26 * W, 0, 0);
        rig.Step();
        row.stopDrag(3);
        rig.Step(2);
        row.refresh(5);
        Settle(rig, row);
        Assert.Equal(3, row.getIndex());
        Assert.Equal(3, row.getFocusIndex());
        Assert.Contains(3, Shown(row, row.firstIndex));
    }
}
