using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.UI;
using Orvella.Client.Tests.Script;
using Xunit;
using static Orvella.Client.Tests.ui.widgets.RondixListFixture;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>The pooled list bound and filled by a script, moved by replayed pointer input through the event system.</summary>
public sealed class RondixListTests
{
    // The script side of a list panel: labels show the data index; creations, fills and recycles are counted.
    private const string MainLua = """
        made, filled, recycled, pages = 0, 0, 0, {}
        -- Shows a row's data index on its label.
        function show(go, index)
          go.Transform:Find("Label").SceneObject:GetComponent(typeof(Engine.UI.Text)).TextValue = tostring(index)
        end
        function bind(list, count)
          list:BindLua(function(go)
              made = made + 1
              if made == failMade then error("made item broke") end
            end,
            function(go, index, mode)
              filled = filled + 1
              show(go, index)
              if index == failAt then failAt = nil; error("row " .. index .. " broke") end
              if failAll then error("no data for row " .. index) end
              if index < 0 or (list.totalCount >= 0 and index >= list.totalCount) then outside = (outside or 0) + 1 end
            end,
            function(go)
              recycled = recycled + 1
              if recycled == failRecycled then error("recycled item broke") end
            end, nil,
            function(old, new) pages[#pages + 1] = old .. ">" .. new end)
          list.totalCount = count
          list:RefillCells()
        end
        function Main() end
        """;

    private static GameBoot Boot() => new(new Dictionary<string, string> { ["Main.lua"] = MainLua });

    // The game booted with a vertical list of a hundred items bound to the script's functions.
    private static GameBoot Bound(out RondixVerticalRect list)
    {
        var boot = Boot();
        list = Build<RondixVerticalRect>();
        Bind(boot, list, 100);
        return boot;
    }

    private static void Bind(GameBoot boot, RondixRect list, int count)
    {
        boot.Lua.SetGlobal("list", list);
        boot.Lua.DoString("bind(list, " + count + ")");
        boot.Rig.Step();
    }

    private static double Num(GameBoot boot, string global) => System.Convert.ToDouble(boot.Lua.GetGlobal(global), System.Globalization.CultureInfo.InvariantCulture);

    private static void Pointer(GameBoot boot, float x, float y, bool held)
    {
        UIPointerInput.Position = new Vector2(x, y);
        UIPointerInput.Held = held;
        boot.Rig.Step();
    }

    // A drag from one screen point to another in even steps, one frame each, released at the end.
    private static void Drag(GameBoot boot, Vector2 from, Vector2 to, int steps = 8)
    {
        Pointer(boot, from.x, from.y, true);
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Pointer(boot, p.x, p.y, true);
        }
        Pointer(boot, to.x, to.y, false);
    }

    // A scrollbar the list's height, put on the list but not yet given to it.
    private static Scrollbar Bar(RondixRect list)
    {
        var bar = new SceneObject("Bar").AddComponent<RectTransform>();
        bar.SetParent(list.Transform, false);
        bar.SizeDelta = new Vector2(20, ViewH);
        return bar.SceneObject.AddComponent<Scrollbar>();
    }

    // A hundred rows with their scrollbar given, and every vertical position its listeners hear.
    private static (RondixVerticalRect list, Scrollbar bar, List<float> heard) HundredRowsWithBarAndListener(GameBoot boot)
    {
        var list = Build<RondixVerticalRect>();
        var bar = Bar(list);
        list.verticalScrollbar = bar;
        var heard = new List<float>();
        list.onValueChanged.AddListener(p => heard.Add(p.y));
        Bind(boot, list, 100);
        return (list, bar, heard);
    }

    private static void AssertWindow(RondixRect list)
    {
        var shown = Shown(list);
        Assert.Equal(Enumerable.Range(list.ItemTypeStart, list.ItemTypeEnd - list.ItemTypeStart), shown);
        foreach (var i in shown) Assert.Same(list.content!.GetChild(i - list.ItemTypeStart).SceneObject, list.GetGoByIndex(i));
    }

    // A panel fills its list before it shows it: not yet woken, a vertical list took its width for its height and
    // filled eight rows of a view that holds ten, and kept to them once shown.
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_list_filled_while_hidden_shows_what_a_shown_one_does(bool vertical, bool grid)
    {
        using var boot = Boot();
        var seen = new List<(int[] rows, Rect content)>();
        foreach (var hidden in new[] { false, true })
        {
            RondixRect list = vertical ? Build<RondixVerticalRect>(grid, 3, hidden) : Build<RondixHorizontalRect>(grid, 1, hidden);
            Bind(boot, list, 100);
            list.SceneObject.SetActive(true);
            boot.Rig.Step(5);
            seen.Add((Shown(list), list.content!.Rect));
            list.Transform.Parent!.SceneObject.SetActive(false);
        }
        Assert.Equal(seen[0].rows, seen[1].rows);
        Assert.Equal(seen[0].content, seen[1].content);
    }

    [Fact]
    public void A_thousand_rows_drag_coast_bounce_and_jump_with_a_bounded_number_of_objects()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        Bind(boot, list, 1000);

        // The view holds 10 rows: the fill makes just those.
        Assert.Equal(0, list.ItemTypeStart);
        Assert.InRange(list.ItemTypeEnd, 10, 11);
        AssertWindow(list);
        Assert.Equal(0f, list.verticalNormalizedPosition, 3);

        // Pulled down at the top, the list stretches less than the pointer moved and springs back to the first row.
        Drag(boot, new Vector2(400, 300), new Vector2(400, 200));
        Assert.InRange(list.content!.AnchoredPosition.y, -100f, -1f);
        boot.Rig.StepUntil(() => System.MathF.Abs(list.content.AnchoredPosition.y) < 0.01f && list.velocity == Vector2.Zero);
        AssertWindow(list);

        // A fast flick upwards coasts on through many rows, recycling as it goes.
        Drag(boot, new Vector2(400, 150), new Vector2(400, 450), steps: 3);
        Assert.True(list.velocity.y > 100, "the flick left a speed of " + list.velocity.y);
        boot.Rig.StepUntil(() => list.velocity == Vector2.Zero, maxFrames: 900);
        Assert.True(list.ItemTypeStart > 12, "the flick carried the list only to row " + list.ItemTypeStart);
        AssertWindow(list);
        Assert.InRange(list.content.ChildCount, 10, 14);
        Assert.True(Num(boot, "recycled") > 10);

        // A jump to row 500 ends with it at the top edge, and near the end the list stops at the last row.
        var done = 0;
        list.SrollToCell(500, 4000, () => done++);
        boot.Rig.StepUntil(() => done == 1, maxFrames: 600);
        Assert.Equal(ViewH / 2, list.GetBounds4Item(500).YMax, 1);
        Assert.InRange(list.ItemTypeStart, 497, 500);
        list.SrollToCell(999, 2000, () => done++);
        boot.Rig.StepUntil(() => done == 2, maxFrames: 1200);
        Assert.Equal(1000, list.ItemTypeEnd);
        // The jump stops once the last row is in; the edge then settles it on the view's bottom.
        boot.Rig.StepUntil(() => System.MathF.Abs(list.GetBounds4Item(999).YMin + ViewH / 2) < 0.01f && list.velocity == Vector2.Zero);
        Assert.Equal(1f, list.verticalNormalizedPosition, 2);
        AssertWindow(list);

        // Every object the pool ever made is still one screenful and its margin.
        Assert.InRange(Num(boot, "made"), 10, 16);
        Assert.Equal(Num(boot, "made"), list.PoolCreated);
    }

    // A ratio so large that the margin it makes overflows is as endless as math.huge itself.
    [Theory]
    [InlineData("math.huge")]
    [InlineData("1e38")]
    public void An_endless_margin_ratio_is_taken_as_the_usual_one_and_a_long_jump_still_recycles(string ratio)
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        boot.Lua.SetGlobal("list", list);
        boot.Lua.DoString("list.expandRatio = " + ratio);
        Bind(boot, list, 1000);
        var done = 0;
        list.SrollToCell(500, 4000, () => done++);
        boot.Rig.StepUntil(() => done == 1, maxFrames: 600);
        AssertWindow(list);
        Assert.InRange(list.PoolCreated, 10, 16);
        Assert.Equal(1.5f, list.expandRatio);
        Assert.Single(boot.Lines, l => l.Contains(": expandRatio ", System.StringComparison.Ordinal));
    }

    // A viewport the scripts destroyed is no viewport: the list measures its own rectangle again, as with none set.
    // The set-up, item and recycle callbacks were each called as one: one that raised kept those after it untold, and
    // one that another took off was called all the same.
    [Theory]
    [InlineData("error(kind .. ' callback broke')", "initItemFunction,onScrollIndex,recycleItemFunction")]
    [InlineData("objs[kind][kind] = objs[kind][kind] - second[kind]", "")]
    public void Each_callback_a_script_adds_to_a_pooled_list_is_told_alone(string first, string told)
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        boot.Lua.SetGlobal("list", list);
        boot.Lua.DoString(("""
            told, heard, second = {}, {}, {}
            list:BindLua(nil, function(go, index) show(go, index) end)
            objs = { initItemFunction = list.prefabSource, recycleItemFunction = list.prefabSource, onScrollIndex = list }
            for kind, o in pairs(objs) do
              second[kind] = function() if not heard[kind] then heard[kind] = true told[#told + 1] = kind end end
              if o[kind] == nil then o[kind] = function() FIRST end else o[kind] = o[kind] + function() FIRST end end
              o[kind] = o[kind] + second[kind]
            end
            list.totalCount = 20
            list:RefillCells()
            """).Replace("FIRST", first, System.StringComparison.Ordinal));
        boot.Rig.Step();
        boot.Lua.DoString("list:ClearCells()");
        Assert.Equal(told, boot.Lua.DoString("table.sort(told) return table.concat(told, ',')")[0]);
    }

    // A list flung and then left without its content kept its speed: handed the content again, or a new one, it coasted
    // on from a fling long over, and its velocity still said it was moving.
    [Theory]
    [InlineData("list.content = nil")]
    [InlineData("Engine.EngineObject.Destroy(saved.SceneObject)")]
    public void A_list_whose_content_is_taken_away_stops_moving(string takeAway)
    {
        using var boot = Bound(out var list);
        boot.Lua.DoString("list.velocity = Engine.Vector2(0, 3000)");
        boot.Rig.Step();
        Assert.NotEqual(Vector2.Zero, list.velocity);
        boot.Lua.DoString("saved = list.content " + takeAway);
        boot.Rig.Step(2);
        Assert.Equal(Vector2.Zero, list.velocity);
        if (takeAway.Contains("Destroy", System.StringComparison.Ordinal)) return;
        boot.Lua.DoString("list.content = saved");
        var at = list.content!.AnchoredPosition;
        boot.Rig.Step(10);
        Assert.Equal(at, list.content.AnchoredPosition);
    }

    [Fact]
    public void A_list_whose_viewport_is_destroyed_measures_its_own_rectangle()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        var view = new SceneObject("View").AddComponent<RectTransform>();
        view.SetParent(list.Transform, false);
        view.SizeDelta = new Vector2(ViewW, ViewH / 2);
        list.viewport = view;
        Bind(boot, list, 100);
        Assert.InRange(list.ItemTypeEnd, 5, 6);
        EngineObject.Destroy(view.SceneObject);
        boot.Rig.Step(2);
        Drag(boot, new Vector2(400, 250), new Vector2(400, 350));
        boot.Rig.StepUntil(() => list.velocity == Vector2.Zero, maxFrames: 900);
        Assert.InRange(list.ItemTypeEnd - list.ItemTypeStart, 10, 12);
        AssertWindow(list);
    }

    // In the same frame as the row is lost: the script reads no dead or stray row, and a refresh reaches the row shown.
    [Theory]
    [InlineData("Engine.EngineObject.DestroyImmediate(lost)")]
    [InlineData("lost.Transform:SetParent(nil, false)")]
    public void A_row_lost_at_once_is_no_row_of_the_list_and_a_refresh_of_its_index_fills_the_one_made_for_it(string takeAway)
    {
        using var boot = Bound(out var list);
        boot.Lua.DoString("lost = list:GetGoByIndex(3) " + takeAway + " gone = list:GetGoByIndex(3) == nil");
        Assert.Equal(true, boot.Lua.GetGlobal("gone"));
        boot.Lua.DoString("filled = 0 list:RefreshItem(3)");
        Assert.True(Num(boot, "filled") >= 1);
        AssertWindow(list);
        Assert.DoesNotContain(boot.Lines, l => l.Contains("no index", System.StringComparison.Ordinal));
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void A_row_a_script_destroys_is_made_again_in_its_place_and_the_window_stays_whole_as_the_list_scrolls()
    {
        using var boot = Bound(out var list);
        var made = Num(boot, "made");
        boot.Lua.DoString("Engine.EngineObject.Destroy(list:GetGoByIndex(0)); Engine.EngineObject.Destroy(list:GetGoByIndex(4))");
        boot.Rig.Step(2);
        AssertWindow(list);
        Assert.Equal(made + 2, Num(boot, "made"));
        Assert.True(list.GetGoByIndex(4) is { IsDestroyed: false, ActiveSelf: true });

        // Flicked far on, the rows still match their indices, and the lost ones are out of the books.
        for (var k = 0; k < 2; k++) Drag(boot, new Vector2(400, 150), new Vector2(400, 450), steps: 3);
        boot.Rig.StepUntil(() => list.velocity == Vector2.Zero, maxFrames: 900);
        Assert.True(list.ItemTypeStart > 12, "the flick carried the list only to row " + list.ItemTypeStart);
        AssertWindow(list);
        Assert.Equal(list.ItemTypeEnd - list.ItemTypeStart, list.showingItems_.Count);

        // A row taken out of the content by the script is the script's: the list makes its own again.
        var at = list.ItemTypeStart + 2;
        var moved = list.GetGoByIndex(at)!;
        boot.Lua.SetGlobal("moved", moved);
        boot.Lua.DoString("moved.Transform:SetParent(nil, false)");
        boot.Rig.Step();
        AssertWindow(list);
        Assert.NotSame(moved, list.GetGoByIndex(at));
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void Without_a_script_callback_the_sample_item_shows_its_index_as_a_clock_text()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        var template = list.prefabSource.prefab!;
        template.AddComponent<LoopItem>().indexTxt = template.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
        list.totalCount = 90;
        list.RefillCells(59);
        boot.Rig.Step();
        var first = list.content!.GetChild(0).Find("Label")!.SceneObject.GetComponent<Text>()!;
        var second = list.content.GetChild(1).Find("Label")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(("0:59", "1:00"), (first.TextValue, second.TextValue));
    }

    [Fact]
    public void Writing_the_normalized_position_lands_in_the_middle_of_the_data()
    {
        using var boot = Bound(out var list);
        list.verticalNormalizedPosition = 0.5f;
        boot.Rig.Step();
        // 100 rows of 40 under a 400 view: the middle shows rows 45 to 54.
        Assert.InRange(list.ItemTypeStart, 43, 45);
        Assert.Equal(0.5f, list.verticalNormalizedPosition, 2);
        AssertWindow(list);
    }

    [Fact]
    public void Pages_of_a_grid_turn_by_the_buttons_and_tell_the_script_at_once()
    {
        using var boot = Boot();
        var list = PagedGrid();
        var pre = list.preBtn!;
        var nxt = list.nxtBtn!;
        Bind(boot, list, 13);
        Assert.Equal(3, list.PageCount);
        // Three columns of two fill the view: one page.
        Assert.Equal(Enumerable.Range(0, 6), Shown(list));

        Click(boot, nxt);
        Assert.Equal(new object[] { "-1>0", "0>1" }, Pages(boot));
        boot.Rig.StepUntil(() => !list.InPageMoving);
        // Item 6 starts the view; the column before it stays within the margin.
        Assert.Equal(-ViewW / 2, list.GetBounds4Item(6).XMin, 1);
        Assert.InRange(list.ItemTypeStart, 2, 6);
        // Cells fill column by column: 6 and 7 make the first column in view.
        Assert.Equal(-ViewW / 2, list.GetBounds4Item(7).XMin, 1);
        Assert.True(list.GetBounds4Item(6).YMin > list.GetBounds4Item(7).YMax - 1);
        AssertWindow(list);

        Click(boot, nxt);
        boot.Rig.StepUntil(() => !list.InPageMoving);
        Click(boot, nxt);
        Assert.Equal(new object[] { "-1>0", "0>1", "1>2" }, Pages(boot));
        Assert.Equal(2, list.CurrentPage);
    }

    // A panel turns its list to a page before it shows it: the turn was refused, as the move to the first page that
    // its fill began was still under way, waiting for the list to show, and the list came up on the first page.
    [Fact]
    public void A_list_turned_to_a_page_while_hidden_comes_up_on_that_page()
    {
        using var boot = Boot();
        var seen = new List<(int page, int[] rows, object[] told)>();
        foreach (var hidden in new[] { false, true })
        {
            var list = PagedGrid(hidden);
            Bind(boot, list, 13);
            // Shown, the move to the first page ends before the turn; hidden, it waits for the list to show.
            if (!hidden) boot.Rig.StepUntil(() => !list.InPageMoving);
            list.SetPageNum(2, false);
            list.SceneObject.SetActive(true);
            boot.Rig.StepUntil(() => !list.InPageMoving);
            boot.Rig.Step(5);
            seen.Add((list.CurrentPage, Shown(list), Pages(boot)));
            boot.Lua.DoString("pages = {}");
            list.Transform.Parent!.SceneObject.SetActive(false);
        }
        Assert.Equal(2, seen[0].page);
        Assert.Equal(seen[0].page, seen[1].page);
        Assert.Equal(seen[0].rows, seen[1].rows);
        Assert.Equal(seen[0].told, seen[1].told);
        Assert.Empty(boot.Rig.Errors);
    }

    // The page buttons are the panel's and may outlive the list (a script that replaces the list keeps its panel):
    // a destroyed list lets go of them, instead of turning its dead pages and telling the script of them per click.
    [Fact]
    public void A_destroyed_list_no_longer_turns_pages_by_buttons_that_outlive_it()
    {
        using var boot = Boot();
        var list = PagedGrid();
        Bind(boot, list, 13);
        var told = Pages(boot);
        boot.Lua.DoString("Engine.EngineObject.Destroy(list.SceneObject)");
        boot.Rig.Step();
        Click(boot, list.nxtBtn!);
        boot.Rig.Step(5);
        Assert.Equal(told, Pages(boot));
        Assert.Empty(boot.Rig.Errors);
    }

    // A click whose earlier listener takes the list away still reached the list's own handler in that frame: the list
    // turned a page it never shows and told the script of it.
    [Fact]
    public void A_list_taken_away_by_a_click_on_its_button_does_not_turn_on_that_click()
    {
        using var boot = Boot();
        var list = PagedGrid();
        boot.Lua.SetGlobal("doomed", list);
        boot.Lua.SetGlobal("next", list.nxtBtn);
        boot.Lua.DoString("next.OnClick:AddListener(function() Engine.EngineObject.Destroy(doomed.SceneObject) end)");
        Bind(boot, list, 13);
        var told = Pages(boot);
        Click(boot, list.nxtBtn!);
        boot.Rig.Step(2);
        Assert.True(list.IsDestroyed);
        Assert.Equal(0, list.CurrentPage);
        Assert.Equal(told, Pages(boot));
        Assert.Empty(boot.Rig.Errors);
    }

    // So does a move of its scrollbar whose earlier listener takes the list away: the list jumped, filled rows through
    // the script and told of the move.
    [Fact]
    public void A_list_taken_away_by_a_move_of_its_scrollbar_does_not_follow_that_move()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        var bar = Bar(list);
        var heard = new List<float>();
        list.onValueChanged.AddListener(p => heard.Add(p.y));
        boot.Lua.SetGlobal("doomed", list);
        boot.Lua.SetGlobal("bar", bar);
        boot.Lua.DoString("bar.OnValueChanged:AddListener(function() Engine.EngineObject.Destroy(doomed.SceneObject) end)");
        list.verticalScrollbar = bar;
        Bind(boot, list, 100);
        boot.Rig.Step(2);
        heard.Clear();
        var start = list.ItemTypeStart;
        var filled = Num(boot, "filled");
        bar.Value = 0.5f;
        boot.Rig.Step(2);
        Assert.True(list.IsDestroyed);
        Assert.Equal((start, filled, 0), (list.ItemTypeStart, Num(boot, "filled"), heard.Count));
    }

    // The indicator template is a toggle, and a toggle starts switched on: copied as it stood, every page showed as
    // the current one. A template a script destroyed (clearing the dots' parent, say) made every refill and refresh
    // raise after its rows were done, and the page was never set again.
    [Fact]
    public void Page_indicators_show_only_the_current_page_and_a_lost_indicator_template_costs_only_the_indicators()
    {
        using var boot = Boot();
        var list = PagedGrid();
        var nxt = list.nxtBtn!;
        var dots = new SceneObject("Dots").AddComponent<RectTransform>();
        dots.SetParent(SceneObject.Find("Canvas")!.Transform, false);
        var dot = new SceneObject("Dot");
        dot.AddComponent<RectTransform>().SetParent(dots, false);
        list.pageNumItem = dot.AddComponent<Toggle>();
        dot.SetActive(false);
        list.pageNumConainer = dots;
        Bind(boot, list, 13);
        string On() => string.Concat(list.pageNumDic.OrderBy(kv => kv.Key).Select(kv => kv.Value.IsOn ? "1" : "0"));
        Assert.Equal("100", On());
        Click(boot, nxt);
        boot.Rig.StepUntil(() => !list.InPageMoving);
        Assert.Equal("010", On());

        boot.Lua.SetGlobal("dot", dot);
        boot.Lua.DoString("Engine.EngineObject.Destroy(dot)");
        boot.Rig.Step();
        boot.Lua.DoString("list.totalCount = 19; list:RefreshCells(); list:RefreshCells()");
        Assert.Equal(4, list.PageCount);
        Assert.Equal(1, list.CurrentPage);
        Assert.Single(boot.Lines, l => l.Contains("page indicator template has been destroyed", System.StringComparison.Ordinal));
        Assert.Empty(boot.Rig.Errors);
        boot.Rig.StepUntil(() => !list.InPageMoving);
        Click(boot, nxt);
        Assert.Equal(2, list.CurrentPage);
        Assert.Equal("1>2", Pages(boot)[^1]);
    }

    // A dots' parent inside the indicator template (the template itself, say) took each new dot into the template, so
    // every later one copied all those before it: the objects doubled with each page, until a refill froze the game.
    // The pages go on without dots, said once.
    [Fact]
    public void A_dots_parent_inside_the_indicator_template_costs_only_the_indicators()
    {
        using var boot = Boot();
        var list = PagedGrid();
        var nxt = list.nxtBtn!;
        var dot = new SceneObject("Dot");
        var dots = dot.AddComponent<RectTransform>();
        dots.SetParent(SceneObject.Find("Canvas")!.Transform, false);
        list.pageNumItem = dot.AddComponent<Toggle>();
        dot.SetActive(false);
        list.pageNumConainer = dots;
        Bind(boot, list, 48);
        boot.Lua.DoString("list:RefreshCells()");
        int Count(Transform t) => 1 + Enumerable.Range(0, t.ChildCount).Sum(i => Count(t.GetChild(i)));
        Assert.True(list.PageCount > 6, "pages: " + list.PageCount);
        Assert.Equal(1, Count(dots));
        Assert.Single(boot.Lines, l => l.Contains("RondixHorizontalRect on " + list.SceneObject.Name + ": the page indicator parent is inside its template; the pages have no dots", System.StringComparison.Ordinal));
        boot.Rig.StepUntil(() => !list.InPageMoving);
        Click(boot, nxt);
        Assert.Equal(1, list.CurrentPage);
        Assert.Empty(boot.Rig.Errors);
    }

    // A nil move event or map used to be kept: every frame the list moved then failed with a bare null reference
    // (the event also never stored where the list stood, so it failed again each frame after).
    [Theory]
    [InlineData("onValueChanged")]
    [InlineData("showingItems")]
    [InlineData("showingItems_")]
    [InlineData("pageNumDic")]
    public void A_nil_move_event_or_map_is_refused_by_name_and_the_list_goes_on(string member)
    {
        using var boot = Bound(out var list);
        boot.Lua.DoString("moves = 0; list.onValueChanged:AddListener(function(p) moves = moves + 1 end)");
        var said = (string)boot.Lua.DoString("local ok, e = pcall(function() list." + member + " = nil end); return tostring(e)")[0]!;
        Assert.Contains(member + " can't be nil", said, System.StringComparison.Ordinal);
        Drag(boot, new Vector2(400, 150), new Vector2(400, 330));
        boot.Rig.Step(30);
        Assert.True(Num(boot, "moves") > 0);
        AssertWindow(list);
        Assert.Empty(boot.Rig.Errors);
    }

    // A script's nil for the item source or the data source used to fail with a bare null reference: the refill
    // raised and every frame after failed, or every row's fill did. Nil means none: no template, the index source.
    [Fact]
    public void A_nil_item_source_or_data_source_means_none_instead_of_a_null_reference_every_frame()
    {
        using var boot = Bound(out var list);
        boot.Lua.SetGlobal("template", list.prefabSource.prefab);
        boot.Lua.DoString("list.prefabSource = nil; list:RefillCells(5)");
        Assert.Equal(0, list.ItemTypeStart);
        for (var k = 0; k < 2; k++) Drag(boot, new Vector2(400, 150), new Vector2(400, 450), steps: 3);
        boot.Rig.StepUntil(() => list.velocity == Vector2.Zero, maxFrames: 900);
        Assert.True(list.ItemTypeStart > 5, "the flick carried the list only to row " + list.ItemTypeStart);
        AssertWindow(list);
        Assert.Single(boot.Lines, l => l.Contains("prefabSource was set to nil", System.StringComparison.Ordinal));

        boot.Lua.DoString("list.prefabSource.prefab = template; list.onScrollIndex = nil; list.dataSource = nil; list:RefillCells()");
        boot.Rig.Step(3);
        Assert.Equal(0, list.ItemTypeStart);
        Assert.True(list.ItemTypeEnd > 5);
        Assert.Empty(boot.Rig.Errors);
    }

    private static Button NewButton(string name, Vector2 at)
    {
        var canvas = SceneObject.Find("Canvas")!.Transform;
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas, false);
        rt.SizeDelta = new Vector2(60, 60);
        rt.AnchoredPosition = at;
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    private static void Click(GameBoot boot, Button b)
    {
        var c = ((RectTransform)b.Transform).AnchoredPosition;
        Pointer(boot, 400 + c.x, 300 + c.y, true);
        Pointer(boot, 400 + c.x, 300 + c.y, false);
    }

    private static object[] Pages(GameBoot boot)
    {
        boot.Lua.DoString("joined = table.concat(pages, ',')");
        return ((string)boot.Lua.GetGlobal("joined")!).Split(',').Cast<object>().ToArray();
    }

    [Fact]
    public void A_script_callback_that_raises_costs_one_named_error_and_the_list_keeps_its_items()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        boot.Lua.DoString("failAt = 12; failMade = 13; failRecycled = 2");
        Bind(boot, list, 100);
        AssertWindow(list);
        // Scrolled down past row 12 (whose fill raises), a fresh object (whose set-up raises) and the second row
        // given back (whose recycling raises), then back.
        for (var i = 0; i < 3; i++) Drag(boot, new Vector2(400, 150), new Vector2(400, 330));
        boot.Rig.StepUntil(() => list.velocity == Vector2.Zero, maxFrames: 900);
        AssertWindow(list);
        Assert.True(list.ItemTypeStart > 12, "the list stopped at row " + list.ItemTypeStart);
        list.SrollToCell(0, 4000);
        boot.Rig.StepUntil(() => !list.IsScrollingToCell && list.velocity == Vector2.Zero, maxFrames: 900);
        AssertWindow(list);
        Assert.Equal(0, list.ItemTypeStart);
        // Every object the pool made is either shown or waiting in the pool: none was left at the scene's root.
        Assert.Equal(list.PoolCreated, list.content!.ChildCount + list.PoolWaiting);
        Assert.Equal(3, boot.Rig.Errors.Count);
        Assert.Contains(boot.Rig.Errors, e => e.Contains("filling item 12 failed: Main.lua:14: row 12 broke", System.StringComparison.Ordinal));
        Assert.Contains(boot.Rig.Errors, e => e.Contains("made item broke", System.StringComparison.Ordinal));
        Assert.Contains(boot.Rig.Errors, e => e.Contains("recycled item broke", System.StringComparison.Ordinal));
        // Each is the script's own error: its traceback goes with it, and no frame of the list's code does.
        Assert.All(boot.Rig.Logs.Where(m => m.Kind is LogKind.Error or LogKind.Exception), m =>
        {
            Assert.Equal(LogKind.Error, m.Kind);
            Assert.StartsWith("stack traceback:", m.Trace, System.StringComparison.Ordinal);
            Assert.Contains("Main.lua", m.Trace, System.StringComparison.Ordinal);
            Assert.DoesNotContain("Rondix", m.Trace, System.StringComparison.Ordinal);
        });
    }

    // A recycling callback that destroys the rows it is given had them handed out again in the same frame: a
    // refill took them for rows its own set-up destroyed and stopped making rows, and the list showed none.
    [Fact]
    public void Rows_destroyed_while_they_wait_in_the_pool_are_not_handed_out_again()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        Bind(boot, list, 30);
        var window = list.ItemTypeEnd;
        boot.Lua.DoString("""
            list.prefabSource.recycleItemFunction = function(go) Engine.EngineObject.Destroy(go) end
            list.totalCount = 4
            list:RefreshCells()
            list.totalCount = 30
            list:RefillCells()
            """);
        Assert.Equal(window, list.ItemTypeEnd);
        AssertWindow(list);
        boot.Rig.Step();
        AssertWindow(list);
        Assert.DoesNotContain(boot.Lines, l => l.Contains("destroyed row", System.StringComparison.Ordinal));
    }

    [Fact]
    public void Refreshes_recycle_what_the_count_no_longer_covers_and_bad_requests_are_refused_with_a_warning()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        Bind(boot, list, 30);
        var shown = list.ItemTypeEnd;
        var before = Num(boot, "recycled");

        list.totalCount = 4;
        list.RefreshCells();
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(list));
        Assert.Equal(before + shown - 4, Num(boot, "recycled"));

        Assert.Null(list.GetGoByIndex(7));
        list.RefreshItem(7);
        list.SrollToCell(4, 1000);
        list.SrollToCell(3, 0);
        Assert.False(list.IsScrollingToCell);
        Assert.Contains(boot.Lines, l => l.Contains("no index 7", System.StringComparison.Ordinal));
        Assert.Contains(boot.Lines, l => l.Contains("invalid index 4", System.StringComparison.Ordinal));
        Assert.Contains(boot.Lines, l => l.Contains("invalid speed 0", System.StringComparison.Ordinal));

        // An unbounded list has an item for every index: a refresh hands each row its index again and keeps it.
        list.totalCount = -1;
        var filled = Num(boot, "filled");
        list.RefreshCells();
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(list));
        Assert.Equal(filled + 4, Num(boot, "filled"));
        Assert.Equal(before + shown - 4, Num(boot, "recycled"));

        // Binding again without the optional parts forgets them.
        boot.Lua.DoString("list:BindLua(nil, nil)");
        Assert.Null(list.prefabSource.recycleItemFunction);
        Assert.Null(list.onPageChanged);
    }

    // Refilled near the largest index, an unbounded list counted its rows on past it: the indices shown wrapped to
    // negative numbers. The list ends at the largest index, and a refill whose window would pass it says so by name.
    [Fact]
    public void An_unbounded_list_refilled_near_the_largest_index_shows_no_wrapped_index()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        Bind(boot, list, 30);
        list.totalCount = -1;
        list.RefillCells(int.MaxValue - 7);
        boot.Rig.Step();
        var shown = Shown(list);
        Assert.All(shown, i => Assert.InRange(i, int.MaxValue - 7, int.MaxValue - 1));
        Assert.Equal(int.MaxValue - 1, shown[^1]);
        Assert.Contains(boot.Lines, l => l.Contains("RefillCells: offset 2147483640", System.StringComparison.Ordinal));
    }

    // An item callback that refreshes its own row (or a row whose callback refreshes it back) filled it again, and
    // was asked again, until the calls nested too deeply; another row's refresh from a callback still fills it.
    [Fact]
    public void A_row_refreshed_from_its_own_fill_is_filled_once()
    {
        using var boot = Bound(out var list);
        boot.Lua.DoString("""
            calls = {}
            list.onScrollIndex = function(go, index, mode)
              calls[index] = (calls[index] or 0) + 1
              show(go, index)
              if index == 2 then list:RefreshItem(2) list:RefreshItem(3) end
              if index == 3 then list:RefreshItem(2) end
            end
            list:RefreshItem(2)
            """);
        Assert.Equal(new[] { 1.0, 1.0 }, boot.Lua.DoString("return calls[2], calls[3]").Select(System.Convert.ToDouble));
        Assert.Empty(boot.Rig.Errors);
        AssertWindow(list);
    }

    // A template without a rectangle failed only at the first refill, as a bare wrong type naming no template, and
    // left a copy of itself in the scene at each try.
    [Fact]
    public void An_item_template_without_a_rectangle_is_refused_by_name_and_the_list_keeps_its_rows()
    {
        using var boot = Bound(out var list);
        boot.Lua.DoString("plain = Engine.SceneObject('Plain')");
        string Error(string call) => (string)boot.Lua.DoString("return select(2, pcall(function() " + call + " end))")[0]!;

        var said = Error("list:BindLua(function() end, function() end, nil, plain)");
        Assert.Contains("needs an item template with a RectTransform, not Plain", said, System.StringComparison.Ordinal);
        // Refused whole: the old callbacks still fill the rows from the old template.
        var filled = Num(boot, "filled");
        boot.Lua.DoString("list:RefillCells(20)");
        Assert.Equal(20, Shown(list)[0]);
        Assert.True(Num(boot, "filled") > filled);

        var made = list.PoolCreated;
        list.prefabSource.prefab = (SceneObject)boot.Lua.GetGlobal("plain")!;
        said = Error("list:RefillCells()");
        Assert.Contains("item template Plain has no RectTransform", said, System.StringComparison.Ordinal);
        Assert.DoesNotContain("wrong type", said, System.StringComparison.Ordinal);
        boot.Rig.Step(3);
        Assert.Equal(made, list.PoolCreated);
    }

    // Every other call on a destroyed list says so; the binding was taken without a word, and the script went on as
    // though its rows would be filled.
    [Fact]
    public void Binding_a_destroyed_list_says_it_has_been_destroyed()
    {
        using var boot = Bound(out var list);
        EngineObject.Destroy(list.SceneObject);
        boot.Rig.Step();
        var said = (string?)boot.Lua.DoString("return select(2, pcall(function() list:BindLua(function() end, function() end) end))")[0];
        Assert.Contains("RondixVerticalRect has been destroyed", said ?? "(no error)", System.StringComparison.Ordinal);
        // No list at all is the script's nil, not a list that was destroyed.
        said = (string?)boot.Lua.DoString("return select(2, pcall(function() RondixViewExt.BindLua(nil, function() end, function() end) end))")[0];
        Assert.Contains("BindLua needs a list to bind; list was nil", said ?? "(no error)", System.StringComparison.Ordinal);
        Assert.DoesNotContain("destroyed", said!, System.StringComparison.Ordinal);
    }

    // The same at the other end: refilled from its end so that the window counts back past the smallest index, the
    // rows' indices wrapped round to the largest.
    [Fact]
    public void An_unbounded_list_refilled_from_its_end_near_the_smallest_index_shows_no_wrapped_index()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        Bind(boot, list, 30);
        list.totalCount = -1;
        list.RefillCellsFromEnd(int.MaxValue - 3);
        boot.Rig.Step();
        var shown = Shown(list);
        Assert.All(shown, i => Assert.InRange(i, int.MinValue, int.MinValue + 3));
        Assert.Equal(int.MinValue, shown[0]);
        Assert.Contains(boot.Lines, l => l.Contains("RefillCellsFromEnd: offset 2147483644", System.StringComparison.Ordinal));
    }

    // The rows were measured only when the content moved: a list whose view grew stood blank past its last row
    // until the player dragged it, and one whose view shrank kept its rows for the larger view.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_list_whose_view_is_resized_covers_the_new_view_at_once(bool vertical)
    {
        using var boot = Boot();
        RondixRect list = vertical ? Build<RondixVerticalRect>() : Build<RondixHorizontalRect>();
        Bind(boot, list, 100);
        var before = list.ItemTypeEnd;
        var rt = (RectTransform)list.Transform;
        float Reach() => vertical ? list.GetBounds4Item(list.ItemTypeEnd - 1).YMin : list.GetBounds4Item(list.ItemTypeEnd - 1).XMax;

        rt.SizeDelta = vertical ? new Vector2(ViewW, ViewH * 2) : new Vector2(ViewW * 2, ViewH);
        boot.Rig.Step(2);
        Assert.True(list.ItemTypeEnd > before, "the grown view still shows rows up to " + list.ItemTypeEnd);
        if (vertical) Assert.True(Reach() <= -ViewH, "the last row ends at " + Reach() + ", above the view's bottom");
        else Assert.True(Reach() >= ViewW, "the last row ends at " + Reach() + ", left of the view's right edge");
        AssertWindow(list);

        var grown = list.ItemTypeEnd;
        rt.SizeDelta = new Vector2(ViewW, ViewH);
        boot.Rig.Step(2);
        Assert.True(list.ItemTypeEnd < grown, "the view shrank back and the list still holds rows up to " + list.ItemTypeEnd);
        Assert.Equal(0, list.ItemTypeStart);
        AssertWindow(list);
        Assert.Empty(boot.Rig.Errors);
    }

    // A script asks for a jump "at once" with math.huge, or with a speed far past the view per frame: a step that
    // size pushed the content to infinity (every box after it not a number), or past a whole run of rows, each of
    // which the pool made for the one frame before they went again.
    [Theory]
    [InlineData("math.huge", true)]
    [InlineData("1e7", true)]
    [InlineData("math.huge", false)]
    public void A_jump_at_any_speed_arrives_with_a_screenful_of_rows(string speed, bool vertical)
    {
        using var boot = Boot();
        RondixRect list = vertical ? Build<RondixVerticalRect>() : Build<RondixHorizontalRect>();
        Bind(boot, list, 1000);
        // Rows a view holds, and where a row stands when it is at the start edge.
        var perView = vertical ? (int)(ViewH / Row) : 3;
        float Edge(int row) => vertical ? list.GetBounds4Item(row).YMax : list.GetBounds4Item(row).XMin;
        var edge = vertical ? ViewH / 2 : -ViewW / 2;
        foreach (var (row, arrived) in new[] { (500, 1), (3, 2) })
        {
            boot.Lua.DoString("arrived = " + (arrived - 1) + " list:SrollToCell(" + row + ", " + speed + ", function() arrived = arrived + 1 end)");
            boot.Rig.StepUntil(() => Num(boot, "arrived") == arrived, maxFrames: 600);
            Assert.Equal(edge, Edge(row), 1);
            Assert.True(float.IsFinite(list.content!.AnchoredPosition.x) && float.IsFinite(list.content.AnchoredPosition.y), "the content stands at " + list.content.AnchoredPosition);
            AssertWindow(list);
            // A step of a whole view makes the next screenful before the last one goes: two screenfuls and the margin.
            Assert.InRange(list.PoolCreated, perView, 2 * perView + 4);
        }
    }

    // A view folded to nothing (a panel collapsed while its list jumps) has no length to bound a frame's step by:
    // an infinite speed then pushed the content to infinity as before, and the jump never arrived.
    [Fact]
    public void A_jump_at_infinite_speed_while_the_view_is_folded_arrives_once_it_opens()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        Bind(boot, list, 1000);
        var rt = (RectTransform)list.Transform;
        rt.SizeDelta = new Vector2(ViewW, 0);
        boot.Rig.Step(2);
        boot.Lua.DoString("arrived = 0 list:SrollToCell(500, math.huge, function() arrived = arrived + 1 end)");
        boot.Rig.Step(5);
        Assert.True(float.IsFinite(list.content!.AnchoredPosition.y), "the content stands at " + list.content.AnchoredPosition);

        rt.SizeDelta = new Vector2(ViewW, ViewH);
        boot.Rig.StepUntil(() => Num(boot, "arrived") == 1, maxFrames: 600);
        Assert.Equal(ViewH / 2, list.GetBounds4Item(500).YMax, 1);
        AssertWindow(list);
    }

    [Fact]
    public void A_refresh_after_the_data_shrank_below_the_whole_window_shows_rows_again_instead_of_none()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        Bind(boot, list, 30);
        var done = 0;
        list.SrollToCell(20, 4000, () => done++);
        boot.Rig.StepUntil(() => done == 1, maxFrames: 600);
        Assert.True(list.ItemTypeStart > 8, "the scroll stopped at row " + list.ItemTypeStart);

        list.totalCount = 8;
        list.RefreshCells();
        boot.Rig.Step(30);
        Assert.Equal(Enumerable.Range(0, 8), Shown(list));
        AssertWindow(list);
        Assert.Empty(boot.Rig.Errors);
    }

    // An offset before the first row or past the last one starts the refill at the nearest row: the script is
    // never handed an index its data lacks, and the list shows rows instead of standing empty where none come.
    [Theory]
    [InlineData("list:RefillCells(-3)", false, 0)]
    [InlineData("list:RefillCells(15)", false, 9)]
    [InlineData("list:RefillCellsFromEnd(-3)", false, 0)]
    [InlineData("list:RefillCellsFromEnd(15)", false, 0)]
    [InlineData("list:RefillCells(-3)", true, 0)]
    [InlineData("list:RefillCells(15)", true, 0)]
    [InlineData("list:RefillCellsFromEnd(-3)", true, 0)]
    [InlineData("list:RefillCellsFromEnd(15)", true, 9)]
    public void A_refill_offset_outside_the_data_starts_at_the_nearest_row(string call, bool reverse, int firstShown)
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        list.reverseDirection = reverse;
        Bind(boot, list, 10);
        boot.Lua.DoString(call);
        boot.Rig.Step(30);
        Assert.Null(boot.Lua.GetGlobal("outside"));
        Assert.Equal(firstShown, list.ItemTypeStart);
        Assert.InRange(list.ItemTypeEnd, list.ItemTypeStart + 1, 10);
        AssertWindow(list);
        Assert.Empty(boot.Rig.Errors);
    }

    // An offset so far past the end that counting the window's edge from the count runs out of whole numbers is
    // past the end all the same: the refill shows the last rows, as for an offset just past it.
    [Theory]
    [InlineData("list:RefillCellsFromEnd(-2147483600)", false)]
    [InlineData("list:RefillCells(-2147483600)", true)]
    public void An_offset_too_far_to_count_refills_at_the_end_as_a_near_one_does(string call, bool reverse)
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        list.reverseDirection = reverse;
        Bind(boot, list, 100);
        boot.Lua.DoString(call);
        boot.Rig.Step(30);
        Assert.Null(boot.Lua.GetGlobal("outside"));
        Assert.Equal((90, 100), (list.ItemTypeStart, list.ItemTypeEnd));
        AssertWindow(list);
        Assert.Empty(boot.Rig.Errors);
    }

    // Three columns and eleven items: a refill past the data's end shows the last line in its columns (9, 10), not
    // item 10 alone in the first column; one that fills from the start side ends after the first line at least.
    [Theory]
    [InlineData("list:RefillCells(15)", false, 9, 11)]
    [InlineData("list:RefillCellsFromEnd(15)", true, 9, 11)]
    [InlineData("list:RefillCells(15)", true, 0, 3)]
    [InlineData("list:RefillCellsFromEnd(15)", false, 0, 3)]
    public void A_grid_refilled_past_its_end_starts_at_the_first_item_of_the_nearest_line(string call, bool reverse, int start, int end)
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>(grid: true, perLine: 3);
        list.reverseDirection = reverse;
        Bind(boot, list, 11);
        int Strange() => boot.Lines.Count(l => l.Contains("Grid will become strange", System.StringComparison.Ordinal));
        var strange = Strange();
        boot.Lua.DoString(call);
        boot.Rig.Step(3);
        Assert.Equal((start, end), (list.ItemTypeStart, list.ItemTypeEnd));
        AssertWindow(list);
        for (var i = start; i < end; i++)
            Assert.Equal(-ViewW / 2 + i % 3 * (ViewW / 3), list.GetBounds4Item(i).XMin, 1);
        Assert.Equal(strange, Strange());
        Assert.Empty(boot.Rig.Errors);
    }

    // Twenty items in three columns, filled from the data's end: the window starts on the grid's own lines (the
    // last one holds 18 and 19), so a scroll up reaches item 0 and ends there, instead of lines that straddle the
    // grid's and never come to items 0 and 1 while the content is pushed on past the top for ever.
    [Theory]
    [InlineData("list:RefillCellsFromEnd()", false)]
    [InlineData("list:RefillCells()", true)]
    public void A_grid_filled_toward_its_start_keeps_to_its_lines_and_reaches_its_first_item(string call, bool reverse)
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>(grid: true, perLine: 3);
        list.reverseDirection = reverse;
        Bind(boot, list, 20);
        boot.Lua.DoString(call);
        boot.Rig.Step(3);
        Assert.Equal(0, list.ItemTypeStart % 3);
        Assert.Equal(20, list.ItemTypeEnd);
        AssertWindow(list);
        Assert.Equal(-ViewW / 2 + ViewW / 3, list.GetBounds4Item(19).XMin, 1);

        var done = 0;
        list.SrollToCell(0, 3000, () => done++);
        boot.Rig.StepUntil(() => done == 1, maxFrames: 600);
        boot.Rig.Step(60);
        Assert.Equal(0, list.ItemTypeStart);
        AssertWindow(list);
        if (!reverse) Assert.Equal(ViewH / 2, list.GetBounds4Item(0).YMax, 1);
        Assert.Empty(boot.Rig.Errors);
    }

    // A script whose item callback destroys the row it is handed for one index: the list makes that row once more,
    // then leaves it standing unfilled, instead of making and filling it again every frame for as long as it shows.
    [Fact]
    public void A_row_its_own_item_callback_destroys_is_not_made_again_every_frame()
    {
        using var boot = Bound(out var list);
        boot.Lua.DoString("""
            fills4 = 0
            list.onScrollIndex = function(go, index, mode)
              show(go, index)
              if index == 4 then fills4 = fills4 + 1; Engine.EngineObject.Destroy(go) end
            end
            list:RefreshItem(4)
            """);
        boot.Rig.Step(2);
        var made = Num(boot, "made");
        boot.Rig.Step(30);
        Assert.Equal(made, Num(boot, "made"));
        Assert.InRange(Num(boot, "fills4"), 1, 2);
        Assert.True(list.GetGoByIndex(4) is { IsDestroyed: false, ActiveSelf: true });
        Assert.Equal(list.ItemTypeEnd - list.ItemTypeStart, list.content!.ChildCount);
        Assert.Contains(boot.Lines, l => l.Contains("destroyed row 4 again", System.StringComparison.Ordinal));

        // Flicked on past it, the window and the books are whole and row 4's place is taken by the rows after it.
        for (var k = 0; k < 2; k++) Drag(boot, new Vector2(400, 150), new Vector2(400, 450), steps: 3);
        boot.Rig.StepUntil(() => list.velocity == Vector2.Zero, maxFrames: 900);
        Assert.True(list.ItemTypeStart > 4, "the flick carried the list only to row " + list.ItemTypeStart);
        AssertWindow(list);
        Assert.Empty(boot.Rig.Errors);
    }

    // A set-up callback that destroys every row made for the list: the lost row is tried once more, then the list
    // stands whole with the rows it has and makes none, said once, rather than new rows in every frame of a drag.
    [Fact]
    public void Rows_that_the_set_up_callback_destroys_as_they_are_made_are_not_made_every_frame()
    {
        using var boot = Bound(out var list);
        boot.Lua.DoString("""
            local fill = list.onScrollIndex
            list:BindLua(function(go) made = made + 1; Engine.EngineObject.Destroy(go) end, fill)
            Engine.EngineObject.Destroy(list:GetGoByIndex(2))
            """);
        boot.Rig.Step(3);
        var made = Num(boot, "made");
        // Dragged, the list would add a row to each frame's edge, each destroyed as it is made.
        Drag(boot, new Vector2(400, 150), new Vector2(400, 450));
        boot.Rig.StepUntil(() => list.velocity == Vector2.Zero, maxFrames: 900);
        Assert.Equal(made, Num(boot, "made"));
        Assert.True(list.ItemTypeEnd > list.ItemTypeStart, "the list shows no row");
        AssertWindow(list);
        Assert.Single(boot.Lines, l => l.Contains("the list makes no more rows until it is refilled", System.StringComparison.Ordinal));

        // Refilled with a set-up callback that keeps its rows, the list makes rows again.
        boot.Lua.DoString("list:BindLua(nil, list.onScrollIndex) list:RefillCells()");
        boot.Rig.Step(2);
        Assert.True(list.ItemTypeEnd >= 10, "the refilled list shows rows up to " + list.ItemTypeEnd);
        AssertWindow(list);
    }

    // The content took its rows with it: the list has none left to keep, and makes no more into the dead content
    // (each frame would make the whole window again and hand every row to the script) until it is given another.
    [Fact]
    public void A_list_whose_content_a_script_destroyed_stops_making_rows()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        Bind(boot, list, 30);
        list.SrollToCell(20, 100);
        var (made, filled) = (Num(boot, "made"), Num(boot, "filled"));
        boot.Lua.DoString("Engine.EngineObject.Destroy(list.content.SceneObject)");
        boot.Rig.Step(10);
        Assert.Equal(true, boot.Lua.DoString("return list.content == nil")[0]);
        Assert.Equal(made, Num(boot, "made"));
        Assert.Equal(filled, Num(boot, "filled"));
        Assert.Null(list.GetGoByIndex(0));
        Assert.False(list.IsScrollingToCell);
        Assert.Empty(boot.Rig.Errors);
    }

    // Until the list's next frame a content destroyed at once was still taken for one: a written position, or the
    // player's move of the bar, failed with a bare missing value (a C# null reference in the bar's log), and a row's
    // box was that of the dead row. The list has no rows then: the write does nothing and the box is empty.
    [Theory]
    [InlineData("list.verticalNormalizedPosition = 0.5")]
    [InlineData("list.normalizedPosition = Engine.Vector2(0, 0.5)")]
    [InlineData("bar.Value = 0.5")]
    public void A_position_written_just_after_the_content_was_destroyed_does_nothing(string write)
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        list.verticalScrollbar = Bar(list);
        Bind(boot, list, 100);
        boot.Lua.SetGlobal("bar", list.verticalScrollbar);
        var done = boot.Lua.DoString("Engine.EngineObject.DestroyImmediate(list.content.SceneObject) return pcall(function() " + write + " end)");
        Assert.Equal(true, done[0]);
        Assert.Equal(default, list.GetBounds4Item(0));
        boot.Rig.Step(3);
        Assert.Null(list.content);
        Assert.Empty(boot.Rig.Errors);
    }

    // A row's own callback that destroys the list, or its content, at once ends the fill that placed the row: the
    // refill went on into the dead content and failed the script's call with a bare missing value.
    [Theory]
    [InlineData("RefillCells", false, "list.SceneObject")]
    [InlineData("RefillCells", true, "list.SceneObject")]
    [InlineData("RefillCellsFromEnd", false, "list.SceneObject")]
    [InlineData("RefillCellsFromEnd", true, "list.content.SceneObject")]
    public void A_fill_whose_row_callback_destroys_the_list_at_once_just_stops(string call, bool reverse, string destroyed)
        => StopsAtTheSecondFill(reverse, "list:BindLua(nil, function(go, i) filled = (filled or 0) + 1 if filled == 2 then Engine.EngineObject.DestroyImmediate("
            + destroyed + ") end end) list.totalCount = 50 list:" + call + "()");

    // A refresh hands the rows it has their data again, one by one: a row's callback that destroys the list there
    // left the refresh walking the dead content.
    [Theory]
    [InlineData("list.SceneObject")]
    [InlineData("list.content.SceneObject")]
    public void A_refresh_whose_row_callback_destroys_the_list_at_once_just_stops(string destroyed)
        => StopsAtTheSecondFill(false, "list:BindLua(nil, function(go, i) if doomed then filled = (filled or 0) + 1 if filled == 2 then Engine.EngineObject.DestroyImmediate("
            + destroyed + ") end end end) list.totalCount = 50 list:RefillCells() doomed = true list:RefreshCells()");

    // Runs a script over a vertical list held as "list", whose row callback destroys the list at its second fill: the
    // fill or refresh must stop there, with no error.
    private static void StopsAtTheSecondFill(bool reverse, string script)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var list = Build<RondixVerticalRect>();
        list.reverseDirection = reverse;
        boot.Lua.SetGlobal("list", list);
        boot.Lua.DoString(script);
        boot.Rig.Step(5);
        Assert.Equal(2.0, boot.Lua.GetGlobal("filled"));
        Assert.Empty(boot.Rig.Errors);
    }

    // The refresh walked the rows by their places: one its callback destroyed at once, or took out of the content,
    // moved the rest up, and each later row was handed the data of the one before it, two rows with one index. One
    // it moved among the others had the walk step past a row, or fill one twice, and stood out of its order.
    [Theory]
    [InlineData("Engine.EngineObject.DestroyImmediate(go)")]
    [InlineData("go.Transform:SetParent(nil)")]
    [InlineData("go.Transform:SetAsLastSibling()")]
    [InlineData("go.Transform:SetAsFirstSibling()")]
    [InlineData("Engine.EngineObject.Destroy(go)")]
    public void A_refresh_whose_callback_takes_its_own_row_away_fills_every_row_with_its_own_index(string takeAway)
    {
        using var boot = Bound(out var list);
        boot.Lua.DoString("""
            list.onScrollIndex = function(go, index, mode)
              show(go, index)
              if doomed and index == 2 then doomed = false; takeAway(go) end
            end
            doomed = true
            """);
        boot.Lua.DoString("function takeAway(go) " + takeAway + " end list:RefreshCells()");
        boot.Rig.Step(3);
        AssertWindow(list);
        for (var i = list.ItemTypeStart; i < list.ItemTypeEnd; i++)
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), list.GetGoByIndex(i)!.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.TextValue);
        Assert.Empty(boot.Rig.Errors);
    }

    // With the template gone too, no row can be made again: the window gives up its last row to stand in for the
    // lost one and stays whole, rows and books in step as it scrolls on with the rows its pool holds.
    [Fact]
    public void A_row_lost_after_its_template_was_destroyed_leaves_the_window_whole_and_shorter()
    {
        using var boot = Bound(out var list);
        var end = list.ItemTypeEnd;
        boot.Lua.DoString("Engine.EngineObject.Destroy(list.prefabSource.prefab) Engine.EngineObject.Destroy(list:GetGoByIndex(2))");
        boot.Rig.Step(3);
        AssertWindow(list);
        Assert.Equal(end - 1, list.ItemTypeEnd);

        for (var k = 0; k < 2; k++) Drag(boot, new Vector2(400, 150), new Vector2(400, 450), steps: 3);
        boot.Rig.StepUntil(() => list.velocity == Vector2.Zero, maxFrames: 900);
        Assert.True(list.ItemTypeStart > 5, "the flick carried the list only to row " + list.ItemTypeStart);
        AssertWindow(list);
        Assert.Empty(boot.Rig.Errors);
    }

    // A sideways grid of two rows in page mode, with its page buttons, turning pages at once.
    private static RondixHorizontalRect PagedGrid(bool hidden = false)
    {
        var list = Build<RondixHorizontalRect>(grid: true, perLine: 2, hidden: hidden);
        list.horizontal = true;
        list.vertical = false;
        list.preBtn = NewButton("Pre", new Vector2(-300, 0));
        list.nxtBtn = NewButton("Next", new Vector2(300, 0));
        list.pageMoveSpeed = 5000;
        return list;
    }

    // A page size below one is taken as one item a page: the pages were counted so, but each turn scrolled to item
    // 0 (or before it), so the next button told the script of a new page and never moved the list.
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_page_size_below_one_turns_one_item_a_page(int size)
    {
        using var boot = Boot();
        var list = PagedGrid();
        list.onePageItemCount = size;
        Bind(boot, list, 13);
        Assert.Equal(13, list.PageCount);
        Click(boot, list.nxtBtn!);
        boot.Rig.StepUntil(() => !list.InPageMoving);
        Click(boot, list.nxtBtn!);
        boot.Rig.StepUntil(() => !list.InPageMoving);
        Assert.Equal(2, list.CurrentPage);
        Assert.Equal(-ViewW / 2, list.GetBounds4Item(2).XMin, 1);
        AssertWindow(list);
    }

    // Pages are counted in whole numbers: past 2^24 items a count taken through a float lost its last page.
    [Theory]
    [InlineData(6, 0, 0)]
    [InlineData(6, 12, 2)]
    [InlineData(6, 13, 3)]
    [InlineData(1, 16777217, 16777217)]
    [InlineData(7, 2147483647, 306783379)]
    public void The_last_page_of_any_count_can_be_turned_to(int size, int count, int pages)
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        boot.Lua.SetGlobal("list", list);
        boot.Lua.DoString($"list.onePageItemCount = {size} list.totalCount = {count} list.onPageChanged = function(old, new) turned = new end list:SetPageNum({count}, false)");
        Assert.Equal(pages, list.PageCount);
        Assert.Equal(pages == 0 ? null : pages - 1.0, boot.Lua.GetGlobal("turned"));
    }

    [Fact]
    public void Pages_of_a_grid_whose_data_shrank_below_the_shown_page_go_to_the_last_page_left()
    {
        using var boot = Boot();
        var list = PagedGrid();
        Bind(boot, list, 30);
        for (var i = 0; i < 4; i++)
        {
            Click(boot, list.nxtBtn!);
            boot.Rig.StepUntil(() => !list.InPageMoving);
        }
        Assert.Equal(4, list.CurrentPage);

        // On page 4 of 5 the data shrinks to 8: page 1 of 2, whose item 6 is in the last column, so the list goes
        // toward it and comes to rest at its end.
        list.totalCount = 8;
        list.RefreshCells();
        Assert.Equal(1, list.CurrentPage);
        boot.Rig.StepUntil(() => !list.InPageMoving, maxFrames: 600);
        boot.Rig.Step(120);
        Assert.Equal(ViewW / 2, list.GetBounds4Item(7).XMax, 1);
        Assert.Equal(list.GetBounds4Item(7).XMin, list.GetBounds4Item(6).XMin, 1);
        AssertWindow(list);
        Assert.Empty(boot.Rig.Errors);
    }

    // A fill that always raises is told once for that callback, not once for every row scrolled in; bound again (a
    // new callback), it is told afresh.
    [Fact]
    public void A_fill_that_always_raises_is_told_once_until_the_callback_changes()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        boot.Lua.DoString("failAll = true");
        Bind(boot, list, 100);
        for (var i = 0; i < 3; i++) Drag(boot, new Vector2(400, 150), new Vector2(400, 330));
        boot.Rig.StepUntil(() => list.velocity == Vector2.Zero, maxFrames: 900);
        AssertWindow(list);
        Assert.True(list.ItemTypeStart > 12, "the list stopped at row " + list.ItemTypeStart);
        Assert.True(Num(boot, "filled") > 20);
        Assert.Single(boot.Rig.Errors);
        Assert.Contains("filling item 0 failed", boot.Rig.Errors[0], System.StringComparison.Ordinal);
        Assert.Contains("no data for row 0", boot.Rig.Errors[0], System.StringComparison.Ordinal);

        boot.Lua.DoString("bind(list, 100)");
        boot.Rig.Step();
        Assert.Equal(2, boot.Rig.Errors.Count);
    }

    [Fact]
    public void A_refresh_whose_fill_raises_for_one_row_still_refreshes_the_others_and_keeps_the_window()
    {
        using var boot = Bound(out var list);
        var end = list.ItemTypeEnd;
        var filled = Num(boot, "filled");
        // The fill of row 3 raises during a refresh: that row's error is logged, the rows after it are filled too.
        boot.Lua.DoString("failAt = 3; ok = pcall(function() list:RefreshCells(1) end)");
        Assert.Equal(true, boot.Lua.GetGlobal("ok"));
        Assert.Equal(end, list.ItemTypeEnd);
        Assert.Equal(filled + end, Num(boot, "filled"));
        Assert.Single(boot.Rig.Errors, e => e.Contains("filling item 3 failed", System.StringComparison.Ordinal) && e.Contains("row 3 broke", System.StringComparison.Ordinal));
        AssertWindow(list);
        // Scrolling on adds rows after the last shown one, never a second object for a row already shown.
        for (var i = 0; i < 2; i++) Drag(boot, new Vector2(400, 150), new Vector2(400, 330));
        boot.Rig.StepUntil(() => list.velocity == Vector2.Zero, maxFrames: 900);
        AssertWindow(list);
    }

    // A write far past the shown rows walked there line by line, making and laying out every line in between: a
    // thousand rows from the top to the end froze the game for seconds and left the pool a thousand rows.
    [Theory]
    [InlineData(1f, 990)]
    [InlineData(0.5f, 495)]
    public void A_normalized_position_far_away_sets_the_window_up_there_from_a_screenful_of_rows(float value, int firstRow)
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        Bind(boot, list, 1000);
        list.verticalNormalizedPosition = value;
        boot.Rig.Step(30);
        Assert.InRange(list.PoolCreated, 10, 16);
        Assert.Equal(value, list.verticalNormalizedPosition, 3);
        Assert.InRange(list.ItemTypeStart, firstRow - 2, firstRow);
        Assert.Equal(ViewH / 2 - (firstRow - list.ItemTypeStart) * Row, list.GetBounds4Item(list.ItemTypeStart).YMax, 1);
        if (value == 1f) Assert.Equal(-ViewH / 2, list.GetBounds4Item(999).YMin, 1);
        AssertWindow(list);
        // And back to the top.
        list.verticalNormalizedPosition = 0;
        boot.Rig.Step(30);
        Assert.Equal(0, list.ItemTypeStart);
        Assert.Equal(ViewH / 2, list.GetBounds4Item(0).YMax, 1);
        Assert.InRange(list.PoolCreated, 10, 16);
        AssertWindow(list);
    }

    // A grid whose last line is short of full (1000 items in lines of 3): its position counted items, not lines, so
    // each line came out a shade long, and written to 1 the list stopped most of a row short of its end.
    [Theory]
    [InlineData(false, 3, 1000)]
    [InlineData(false, 3, 1001)]
    [InlineData(true, 2, 999)]
    public void A_grid_with_a_short_last_line_written_to_its_end_shows_that_line_whole(bool across, int perLine, int count)
    {
        using var boot = Boot();
        RondixRect list = across ? Build<RondixHorizontalRect>(grid: true, perLine: perLine) : Build<RondixVerticalRect>(grid: true, perLine: perLine);
        if (across)
        {
            list.horizontal = true;
            list.vertical = false;
        }
        Bind(boot, list, count);
        if (across) list.horizontalNormalizedPosition = 1;
        else list.verticalNormalizedPosition = 1;
        boot.Rig.Step(30);
        Assert.Equal(count, list.ItemTypeEnd);
        var last = list.GetBounds4Item(count - 1);
        if (across) Assert.Equal(ViewW / 2, last.XMax, 1);
        else Assert.Equal(-ViewH / 2, last.YMin, 1);
        Assert.Equal(1f, across ? list.horizontalNormalizedPosition : list.verticalNormalizedPosition, 3);
        AssertWindow(list);
    }

    // A springy list written past its end (a script's 1.5, or a position a shade over 1) dropped the rows it had left
    // behind and then rested with none, or with the end of the data halfway up the view and blank below it.
    [Theory]
    [InlineData(1.05f, false)]
    [InlineData(1.5f, false)]
    [InlineData(-0.5f, true)]
    public void A_normalized_position_written_past_an_end_rests_at_that_end_with_a_full_view(float value, bool atStart)
    {
        using var boot = Bound(out var list);
        boot.Lua.DoString("list.verticalNormalizedPosition = " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The spring settles well within two seconds.
        boot.Rig.Step(120);
        Assert.Equal(atStart ? 0 : 100, atStart ? list.ItemTypeStart : list.ItemTypeEnd);
        Assert.InRange(list.content!.ChildCount, 10, 12);
        if (atStart) Assert.Equal(ViewH / 2, list.GetBounds4Item(0).YMax, 1);
        else Assert.Equal(-ViewH / 2, list.GetBounds4Item(99).YMin, 1);
        Assert.Equal(atStart ? 0f : 1f, list.verticalNormalizedPosition, 2);
        AssertWindow(list);
    }

    // Across its rows a list is only as wide (or tall) as its content: counted as rows there too, a list of a hundred
    // rows that runs down was as wide as they were tall, a written (0, y) from the middle threw its rows 1350 units
    // off to the side (for good when clamped), and a self-hiding bar across it showed with nothing to scroll.
    [Theory]
    [InlineData(true, RondixRect.MovementType.Clamped)]
    [InlineData(true, RondixRect.MovementType.Elastic)]
    [InlineData(false, RondixRect.MovementType.Clamped)]
    public void A_position_written_across_the_rows_keeps_them_in_view_and_a_bar_across_them_hidden(bool down, RondixRect.MovementType type)
    {
        using var boot = Boot();
        RondixRect list = down ? Build<RondixVerticalRect>() : Build<RondixHorizontalRect>();
        list.movementType = type;
        var across = Bar(list);
        if (down)
        {
            list.horizontalScrollbarVisibility = RondixRect.ScrollbarVisibility.AutoHide;
            list.horizontalScrollbar = across;
        }
        else
        {
            list.verticalScrollbarVisibility = RondixRect.ScrollbarVisibility.AutoHide;
            list.verticalScrollbar = across;
        }
        Bind(boot, list, 100);
        boot.Lua.DoString(down ? "list.verticalNormalizedPosition = 0.5" : "list.horizontalNormalizedPosition = 0.5");
        boot.Rig.Step();
        var first = list.ItemTypeStart;
        Assert.InRange(first, 40, 50);

        boot.Lua.DoString(down ? "list.normalizedPosition = Engine.Vector2(0, 0.6)" : "list.normalizedPosition = Engine.Vector2(0.6, 0)");
        Assert.Equal(0f, down ? list.content!.AnchoredPosition.x : list.content!.AnchoredPosition.y, 1);
        boot.Rig.Step(30);
        Assert.True(list.ItemTypeStart > first);
        var row = list.GetBounds4Item(list.ItemTypeStart);
        Assert.Equal(down ? -ViewW / 2 : ViewH / 2, down ? row.XMin : row.YMax, 1);
        Assert.Equal(0f, down ? list.horizontalNormalizedPosition : list.verticalNormalizedPosition, 2);
        Assert.False(across.SceneObject.ActiveSelf);
        AssertWindow(list);
    }

    // A bar that gives up the viewport's room measures across the rows by the content too: counted as rows, a list of
    // a hundred rows that runs down took the room for a sideways bar it had no use for, and its view was cut short.
    [Fact]
    public void An_expanding_bar_across_the_rows_takes_no_room_from_the_view()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        var view = new SceneObject("Viewport").AddComponent<RectTransform>();
        view.SetParent(list.Transform, false);
        list.content!.SetParent(view, false);
        list.viewport = view;
        var across = new SceneObject("Across").AddComponent<RectTransform>();
        across.SetParent(list.Transform, false);
        across.SizeDelta = new Vector2(ViewW, 20);
        list.horizontalScrollbarVisibility = RondixRect.ScrollbarVisibility.AutoHideAndExpandViewport;
        list.horizontalScrollbar = across.SceneObject.AddComponent<Scrollbar>();
        Bind(boot, list, 100);
        boot.Rig.Step(2);

        Assert.Equal(ViewH, view.Rect.height, 1);
        Assert.False(across.SceneObject.ActiveSelf);
        AssertWindow(list);
    }

    // The same with the wheel: a turn of 200 or 600 units at the end of a springy list, standing still.
    [Theory]
    [InlineData(-200f)]
    [InlineData(-600f)]
    [InlineData(600f)]
    public void A_wheel_turn_past_an_end_springs_back_to_a_full_view(float turn)
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        Bind(boot, list, 30);
        var atStart = turn > 0;
        list.verticalNormalizedPosition = atStart ? 0 : 1;
        Input.Inject(InputEvent.PointerMove(400, 300));
        boot.Rig.Step(30);
        Input.Inject(InputEvent.Scroll(0, turn));
        boot.Rig.Step(120);
        Assert.InRange(list.content!.ChildCount, 10, 12);
        if (atStart) Assert.Equal(ViewH / 2, list.GetBounds4Item(0).YMax, 1);
        else Assert.Equal(-ViewH / 2, list.GetBounds4Item(29).YMin, 1);
        AssertWindow(list);
    }

    // A grid's edges are counted in lines as its position is: counted in items, the hundred items three to a line
    // ended two thirds of a line short while its short last line was out of view, and a clamped wheel turn past the
    // end stopped there, the last line half hidden.
    [Fact]
    public void A_clamped_wheel_turn_past_a_grid_s_end_stops_at_its_short_last_line()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>(grid: true, perLine: 3);
        list.movementType = RondixRect.MovementType.Clamped;
        Bind(boot, list, 100);
        list.verticalNormalizedPosition = 0.85f;
        Input.Inject(InputEvent.PointerMove(400, 300));
        boot.Rig.Step(30);
        Assert.True(list.ItemTypeEnd < 100);
        Input.Inject(InputEvent.Scroll(0, -1200));
        boot.Rig.Step(30);
        Assert.Equal(100, list.ItemTypeEnd);
        Assert.Equal(-ViewH / 2, list.GetBounds4Item(99).YMin, 1);
        AssertWindow(list);
    }

    [Fact]
    public void A_normalized_position_that_is_no_number_is_refused_and_the_list_keeps_its_place()
    {
        using var boot = Bound(out var list);
        list.verticalNormalizedPosition = 0.5f;
        boot.Rig.Step();
        var start = list.ItemTypeStart;
        // A script's 0/0 for a list that has not been measured yet.
        boot.Lua.DoString("ok, err = pcall(function() list.verticalNormalizedPosition = 0/0 end)");
        Assert.Equal(false, boot.Lua.GetGlobal("ok"));
        var err = (string)boot.Lua.GetGlobal("err")!;
        Assert.Contains("verticalNormalizedPosition", err, System.StringComparison.Ordinal);
        Assert.Contains("expected a number, got NaN", err, System.StringComparison.Ordinal);
        // From C# the list's own check refuses it likewise.
        Assert.Throws<System.ArgumentException>(() => list.verticalNormalizedPosition = float.NaN);
        boot.Rig.Step();
        Assert.Equal(start, list.ItemTypeStart);
        Assert.True(float.IsFinite(list.content!.AnchoredPosition.y));
        Assert.Equal(0.5f, list.verticalNormalizedPosition, 2);
        AssertWindow(list);
    }

    [Theory]
    [InlineData("list.decelerationRate = -1", true)]
    [InlineData("list.velocity = Engine.Vector2(0, 1/0)", false)]
    public void A_coasting_speed_a_script_sets_out_of_range_never_carries_the_content_off_for_good(string lua, bool accepted)
    {
        using var boot = Bound(out var list);
        boot.Lua.DoString("ok, err = pcall(function() " + lua + " end)");
        Assert.Equal(accepted, boot.Lua.GetGlobal("ok"));
        if (!accepted) Assert.Contains("velocity must be finite", (string)boot.Lua.GetGlobal("err")!, System.StringComparison.Ordinal);
        // A flick into the data: the list coasts and comes to rest inside it with a whole window.
        boot.Lua.DoString("list.velocity = Engine.Vector2(0, 600)");
        for (var i = 0; i < 300; i++) boot.Rig.Step();
        Assert.True(float.IsFinite(list.content!.AnchoredPosition.y));
        Assert.Equal(Vector2.Zero, list.velocity);
        AssertWindow(list);
    }

    [Fact]
    public void An_object_a_script_put_into_the_content_is_refused_by_name_and_never_taken_for_an_item()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        Bind(boot, list, 30);
        boot.Lua.DoString("""
            header = Engine.SceneObject("Header")
            header:AddComponent(typeof(Engine.UI.RectTransform)):SetParent(list.content, false)
            ok, err = pcall(function() list:RefillCells() end)
            """);
        Assert.Equal(false, boot.Lua.GetGlobal("ok"));
        Assert.Contains("did not place: Header", (string)boot.Lua.GetGlobal("err")!, System.StringComparison.Ordinal);
        var header = (SceneObject)boot.Lua.GetGlobal("header")!;
        Assert.Same(list.content, header.Transform.Parent);
        Assert.True(header.ActiveSelf);
        // Once the script takes it out again, the list fills as before, and no row is the stray object.
        boot.Lua.DoString("header.Transform:SetParent(nil, false) list:RefillCells()");
        boot.Rig.Step();
        AssertWindow(list);
        Assert.Null(header.Transform.Parent);
        Assert.Equal(list.PoolCreated, list.content!.ChildCount + list.PoolWaiting);
    }

    [Fact]
    public void A_scroll_to_a_row_that_a_shrinking_count_took_away_ends_and_says_so()
    {
        using var boot = Bound(out var list);
        boot.Lua.DoString("arrived = 0 list:SrollToCell(80, 300, function() arrived = arrived + 1 end)");
        boot.Rig.Step(3);
        // The data shrinks under the running scroll: row 80 is no more.
        boot.Lua.DoString("list.totalCount = 10 list:RefillCells()");
        boot.Rig.StepSeconds(3);
        Assert.False(list.IsScrollingToCell);
        Assert.Equal(1.0, Num(boot, "arrived"));
        AssertWindow(list);
        Assert.Equal(10, list.ItemTypeEnd);
        Assert.Equal(Vector2.Zero, list.velocity);
    }

    // Answers the array source's message by showing the element it was handed.
    public sealed class ContentLabel : SceneBehaviour
    {
        public void ScrollCellContent(object value) =>
            Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.TextValue = System.Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!;
    }

    [Fact]
    public void An_array_source_hands_each_row_its_element_and_names_a_count_past_the_array()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        list.prefabSource.prefab!.AddComponent<ContentLabel>();
        boot.Lua.SetGlobal("list", list);
        boot.Lua.DoString("list.objectsToFill = { 'tea', 'cake', 'plum' } list.totalCount = 5 list:RefillCells()");
        boot.Rig.Step();
        var labels = Enumerable.Range(0, list.content!.ChildCount)
            .Select(i => list.content.GetChild(i).Find("Label")!.SceneObject.GetComponent<Text>()!.TextValue).ToArray();
        Assert.Equal(new[] { "tea", "cake", "plum" }, labels.Take(3));
        Assert.Equal(5, labels.Length);
        // Told once for the source, not once for each of rows 3 and 4.
        Assert.Single(boot.Rig.Errors);
        Assert.All(boot.Rig.Errors, e => Assert.Contains("objectsToFill holds 3 entries", e, System.StringComparison.Ordinal));
        Assert.DoesNotContain(boot.Rig.Errors, e => e.Contains("outside the bounds", System.StringComparison.Ordinal));

        // A clear empties the rows, not the script's array: rows shown after it are handed their elements again
        // (the waiting rows are blanked first, so that only a new fill can show them).
        boot.Lua.DoString("list:ClearCells()");
        var view = list.content.Parent!;
        for (var i = 0; i < view.ChildCount; i++)
        {
            if (view.GetChild(i).SceneObject.GetComponent<ContentLabel>() is not null) view.GetChild(i).Find("Label")!.SceneObject.GetComponent<Text>()!.TextValue = "";
        }
        boot.Lua.DoString("list.totalCount = 3 list:RefillCells()");
        boot.Rig.Step();
        labels = Enumerable.Range(0, list.content.ChildCount)
            .Select(i => list.content.GetChild(i).Find("Label")!.SceneObject.GetComponent<Text>()!.TextValue).ToArray();
        Assert.Equal(new[] { "tea", "cake", "plum" }, labels);
    }

    [Fact]
    public void A_page_callback_that_refreshes_the_list_is_told_once_and_the_page_turns()
    {
        using var boot = Boot();
        var list = PagedGrid();
        Bind(boot, list, 13);
        // The page's rows show page-dependent data, so the callback refreshes them.
        boot.Lua.DoString("told = {} list.onPageChanged = function(o, n) told[#told + 1] = o .. '>' .. n list:RefreshCells() end");
        Click(boot, list.nxtBtn!);
        boot.Rig.StepUntil(() => !list.InPageMoving);
        Assert.Equal("0>1", boot.Lua.DoString("return table.concat(told, ',')")[0]);
        Assert.Equal(1, list.CurrentPage);
        Assert.Equal(-ViewW / 2, list.GetBounds4Item(6).XMin, 1);
        AssertWindow(list);
        Assert.True(boot.Rig.Errors.Count == 0, string.Join("\n", boot.Rig.Errors.Take(3)));
    }

    // The page listeners were called as one: one that raised kept the ones after it from hearing the turn, and one
    // that took the next off had it called all the same.
    [Theory]
    [InlineData("error('page listener broke')", "0>1")]
    [InlineData("list.onPageChanged = list.onPageChanged - second", "")]
    public void A_page_listener_that_raises_or_takes_off_the_next_costs_only_itself(string first, string told)
    {
        using var boot = Boot();
        var list = PagedGrid();
        Bind(boot, list, 13);
        boot.Lua.DoString("told = {} second = function(o, n) told[#told + 1] = o .. '>' .. n end "
            + "list.onPageChanged = function(o, n) " + first + " end list.onPageChanged = list.onPageChanged + second");
        Click(boot, list.nxtBtn!);
        boot.Rig.StepUntil(() => !list.InPageMoving);
        Assert.Equal(told, boot.Lua.DoString("return table.concat(told, ',')")[0]);
        Assert.Equal(1, list.CurrentPage);
    }

    [Theory]
    [InlineData("RefillCells()")]
    [InlineData("RefreshCells()")]
    [InlineData("ClearCells()")]
    [InlineData("NewItemAtEnd()")]
    public void A_rebuild_asked_for_from_inside_an_item_callback_is_refused_and_the_window_stays_whole(string call)
    {
        using var boot = Bound(out var list);
        // Row 12's fill asks the list to rebuild itself while it is still placing row 12.
        boot.Lua.DoString("""
            list.onScrollIndex = function(go, index, mode)
              show(go, index)
              if index == 12 then list:
            """ + call + " end end");
        for (var i = 0; i < 2; i++) Drag(boot, new Vector2(400, 150), new Vector2(400, 330));
        boot.Rig.StepUntil(() => list.velocity == Vector2.Zero, maxFrames: 900);
        Assert.True(list.ItemTypeEnd > 13, "the list stopped at row " + list.ItemTypeEnd);
        AssertWindow(list);
        Assert.Equal(list.PoolCreated, list.content!.ChildCount + list.PoolWaiting);
        var said = Assert.Single(boot.Rig.Errors);
        Assert.Contains("filling item 12 failed", said, System.StringComparison.Ordinal);
        Assert.Contains(call.Replace("()", "", System.StringComparison.Ordinal) + " can't be called from the list's own item callbacks", said, System.StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(400f, 0.3548f)]
    [InlineData(0f, 0f)]
    public void The_rubber_band_gives_a_third_of_the_view_for_a_whole_view_of_pull(float over, float share) =>
        Assert.Equal(share * 400, RondixRect.RubberDelta(over, 400), 0);

    [Fact]
    public void An_expanding_bar_takes_room_from_the_viewport_only_while_it_shows_and_lies_along_the_edge()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        var rt = (RectTransform)list.Transform;
        var viewport = new SceneObject("Viewport").AddComponent<RectTransform>();
        viewport.SetParent(rt, false);
        viewport.Stretch();
        viewport.SizeDelta = new Vector2(-50, -50); // authored smaller: the list drives it
        list.content!.SetParent(viewport, false);
        var bar = new SceneObject("Bar").AddComponent<RectTransform>();
        bar.SetParent(rt, false);
        bar.AnchorMin = new Vector2(1, 0);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(1, 1);
        bar.SizeDelta = new Vector2(20, -100);
        bar.SceneObject.AddComponent<Scrollbar>().Direction = SliderDirection.BottomToTop;
        boot.Lua.SetGlobal("viewport", viewport);
        boot.Lua.SetGlobal("bar", bar.SceneObject.GetComponent<Scrollbar>());
        boot.Lua.SetGlobal("list", list);
        boot.Lua.DoString("""
            list.viewport = viewport
            list.verticalScrollbar = bar
            list.verticalScrollbarVisibility = 2
            list.verticalScrollbarSpacing = 4
            """);

        // Three rows fit: no bar, and the viewport fills the list.
        Bind(boot, list, 3);
        boot.Rig.Step(2);
        Assert.False(bar.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(ViewW, ViewH), viewport.Rect.Size);

        // Thirty don't: the bar shows along the right edge, the full height, and the viewport gives up its width and the spacing.
        Bind(boot, list, 30);
        boot.Rig.Step(3);
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(ViewW - 24, ViewH), viewport.Rect.Size);
        Assert.Equal(ViewH, bar.Rect.height, 3);
        Assert.Equal(0f, bar.AnchoredPosition.y, 3);
        Assert.Empty(boot.Rig.Errors);
    }

    // An endless gap beside an expanding bar made the viewport endlessly narrow and the position NaN: the next
    // refill raised the bar's own "A slider's value is a number, not NaN", and nothing named the gap. Stored layouts
    // write the gap as a plain field, so the list takes such a gap as none when it lays itself out, and says so once.
    [Theory]
    [InlineData("verticalScrollbarSpacing", "math.huge")]
    [InlineData("horizontalScrollbarSpacing", "-math.huge")]
    public void An_endless_gap_beside_a_bar_is_taken_as_none_and_said_once_by_name(string setting, string value)
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        var rt = (RectTransform)list.Transform;
        var viewport = new SceneObject("Viewport").AddComponent<RectTransform>();
        viewport.SetParent(rt, false);
        viewport.Stretch();
        list.content!.SetParent(viewport, false);
        var bar = new SceneObject("Bar").AddComponent<RectTransform>();
        bar.SetParent(rt, false);
        bar.SizeDelta = new Vector2(20, -100);
        bar.SceneObject.AddComponent<Scrollbar>().Direction = SliderDirection.BottomToTop;
        boot.Lua.SetGlobal("viewport", viewport);
        boot.Lua.SetGlobal("bar", bar.SceneObject.GetComponent<Scrollbar>());
        boot.Lua.SetGlobal("list", list);
        Bind(boot, list, 30);
        boot.Rig.Step(3);
        boot.Lua.DoString("list.viewport = viewport list.verticalScrollbar = bar list.verticalScrollbarVisibility = 2 "
            + "list.horizontalScrollbarVisibility = 2 list." + setting + " = " + value + " list:RefillCells()");
        boot.Rig.Step(10);
        Assert.Equal(ViewW - 20, viewport.Rect.width, 2);
        Assert.False(float.IsNaN(list.verticalNormalizedPosition));
        Assert.Equal(0f, setting[0] == 'v' ? list.verticalScrollbarSpacing : list.horizontalScrollbarSpacing);
        AssertWindow(list);
        Assert.Single(boot.Lines, l => l.Contains("on " + list.SceneObject.Name + ": " + setting + " ", System.StringComparison.Ordinal));
    }

    [Fact]
    public void A_refill_sets_the_bar_to_the_new_count_at_once()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        var scrollbar = Bar(list);
        list.verticalScrollbar = scrollbar;
        boot.Rig.Step(2);

        // A hundred rows of 40 under a view of 400: the thumb is a tenth of the bar, at the first row, although the
        // shown rows fill the view just as the empty list did. Twice the rows with the same rows in view halve it.
        foreach (var (count, size) in new[] { (100, 0.1f), (200, 0.05f) })
        {
            Bind(boot, list, count);
            Assert.Equal(size, scrollbar.Size, 3);
            Assert.Equal(0f, scrollbar.Value, 3);
        }
        Assert.Empty(boot.Rig.Errors);
    }

    // A grid of a hundred items three to a line has 34 lines, the last of one item: its thumb is a view's share of
    // them wherever the grid stands. Counted in items, it shrank by a sixth when the short line came into view.
    [Fact]
    public void A_grid_s_thumb_keeps_its_size_from_the_first_line_to_the_short_last_one()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>(grid: true, perLine: 3);
        var scrollbar = Bar(list);
        list.verticalScrollbar = scrollbar;
        Bind(boot, list, 100);
        var lines = 34f;
        foreach (var at in new[] { 0f, 0.5f, 1f })
        {
            list.verticalNormalizedPosition = at;
            boot.Rig.Step(30);
            Assert.Equal(at, scrollbar.Value, 2);
            Assert.Equal(ViewH / (ViewH / 3 * lines), scrollbar.Size, 3);
        }
        Assert.Equal(100, list.ItemTypeEnd);
    }

    // A position listener that moves the list on (to a place it prefers) makes a move like any other: the bar was
    // left at the old place and no listener heard the new one, until the player moved the list again.
    [Fact]
    public void A_move_made_by_a_position_listener_reaches_the_bar_and_the_listeners()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        var scrollbar = Bar(list);
        list.verticalScrollbar = scrollbar;
        Bind(boot, list, 100);
        boot.Lua.DoString("""
            heard = 0
            list.onValueChanged:AddListener(function(v)
              heard = v.y
              if not moved and v.y > 0.01 then moved = true list.verticalNormalizedPosition = 0.5 end
            end)
            """);
        list.velocity = new Vector2(0, 300);
        boot.Rig.StepUntil(() => list.velocity == Vector2.Zero);
        boot.Rig.Step(2);
        Assert.Equal(0.5f, list.verticalNormalizedPosition, 2);
        Assert.Equal(0.5, (double)boot.Lua.GetGlobal("heard")!, 2);
        Assert.Equal(0.5f, scrollbar.Value, 2);
    }

    // The last step of a jump moves the content like every other: the bar and the position listeners hear of it,
    // instead of being left where the list stood one step before it arrived.
    [Fact]
    public void A_jump_to_a_row_leaves_the_bar_and_the_listeners_where_the_list_ends()
    {
        using var boot = Boot();
        var (list, scrollbar, heard) = HundredRowsWithBarAndListener(boot);
        var done = false;
        list.SrollToCell(50, 3000, () => done = true);
        boot.Rig.StepUntil(() => done, maxFrames: 600);
        boot.Rig.Step(3);
        var at = list.verticalNormalizedPosition;
        Assert.InRange(at, 0.5f, 0.6f);
        Assert.Equal(at, scrollbar.Value, 3);
        Assert.Equal(at, heard[^1], 3);
        Assert.Empty(boot.Rig.Errors);
    }

    // A written position far enough away sets the window up anew at its new place, where the content can stand just
    // where it stood, with as many rows: nothing the list compared had changed, and neither the bar nor the position
    // listeners heard of the jump.
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_written_position_that_sets_the_window_anew_is_heard_by_the_bar_and_the_listeners(float to)
    {
        using var boot = Boot();
        var (list, scrollbar, heard) = HundredRowsWithBarAndListener(boot);
        boot.Rig.Step(3);
        heard.Clear();
        list.verticalNormalizedPosition = to;
        boot.Rig.Step(3);
        Assert.Equal(to, list.verticalNormalizedPosition, 2);
        Assert.Equal(to, scrollbar.Value, 2);
        Assert.Equal(to, Assert.Single(heard), 2);
        AssertWindow(list);
    }

    // The list's flexible width is read by a layout group around it: written, it changed nothing until some other
    // change laid the group out again, and an endless one gave the list a NaN width and a NaN position.
    [Fact]
    public void A_written_flexible_width_lays_out_the_group_around_the_list_and_an_endless_one_is_refused()
    {
        using var boot = Bound(out var list);
        var row = new SceneObject("Row").AddComponent<RectTransform>();
        row.SetParent(list.Transform.Parent, false);
        row.SizeDelta = new Vector2(600, ViewH);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = false;
        list.Transform.SetParent(row, false);
        var other = new SceneObject("Other").AddComponent<RectTransform>();
        other.SetParent(row, false);
        other.SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        boot.Rig.Step(2);
        var rect = (RectTransform)list.Transform;
        Assert.Equal(0f, rect.Rect.width);

        boot.Lua.DoString("list.flexibleWidth = 1");
        boot.Rig.Step(2);
        Assert.Equal(300f, rect.Rect.width, 2);
        Assert.Equal(300f, other.Rect.width, 2);

        var refused = boot.Lua.DoString("return select(2, pcall(function() list.flexibleWidth = math.huge end))");
        Assert.Contains("flexibleWidth must be a finite number", (string)refused[0]!, System.StringComparison.Ordinal);
        boot.Rig.Step(2);
        Assert.Equal(1f, list.flexibleWidth);
        Assert.Equal(300f, rect.Rect.width, 2);
        Assert.Equal(0f, list.verticalNormalizedPosition, 3);
    }

    // A list whose position listener closes its panel went on telling the listeners after it of a list gone.
    [Fact]
    public void A_list_destroyed_by_its_position_listener_tells_no_listener_after_it()
    {
        using var boot = Bound(out var list);
        var heard = new List<float>();
        list.onValueChanged.AddListener(_ => EngineObject.DestroyImmediate(list.SceneObject));
        list.onValueChanged.AddListener(p => heard.Add(p.y));
        list.velocity = new Vector2(0, 300);
        boot.Rig.Step(3);
        Assert.True(EngineObject.IsMissing(list));
        Assert.Empty(heard);
    }

    // A row or recycle callback that closes the list, or destroys its row, at once: the callbacks after it were told
    // of a row that was gone, and the first touch of it failed in the script. Closed from a recycle callback while
    // the list was emptied, the list went on emptying the dead content, and the script's call failed on a missing value;
    // so did a write far down the list, closed from its emptying or from the filling of its new window. Closed from the
    // rows a grown view was given in the frame's late step, the step failed on the content it no longer had.
    [Theory]
    [InlineData("onScrollIndex", "list", "list.SceneObject")]
    [InlineData("onScrollIndex", "list", "go")]
    [InlineData("recycleItemFunction", "list.prefabSource", "list.SceneObject", "list:ClearCells()")]
    [InlineData("recycleItemFunction", "list.prefabSource", "list.SceneObject", "list:RefillCells()")]
    [InlineData("recycleItemFunction", "list.prefabSource", "list.content.SceneObject", "list:RefillCellsFromEnd()")]
    [InlineData("recycleItemFunction", "list.prefabSource", "list.SceneObject", "list.totalCount = 3 list:RefreshCells()")]
    [InlineData("recycleItemFunction", "list.prefabSource", "list.SceneObject", "list.totalCount = 1000 list.verticalNormalizedPosition = 1")]
    [InlineData("onScrollIndex", "list", "list.SceneObject", "list.totalCount = 1000 list.verticalNormalizedPosition = 1")]
    [InlineData("onScrollIndex", "list", "list.SceneObject", "list.Transform.SizeDelta = Engine.Vector2(list.Transform.SizeDelta.x, list.Transform.SizeDelta.y * 3)")]
    [InlineData("onScrollIndex", "list", "list.content.SceneObject", "list.Transform.SizeDelta = Engine.Vector2(list.Transform.SizeDelta.x, list.Transform.SizeDelta.y * 3)")]
    [InlineData("recycleItemFunction", "list.prefabSource", "list.content.SceneObject", "list.totalCount = 1000 list.verticalNormalizedPosition = 1")]
    public void A_callback_that_closes_the_list_or_its_row_tells_none_after_it_of_the_row(string kind, string owner, string destroyed, string call = "list:RefreshCells()")
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        boot.Lua.SetGlobal("list", list);
        boot.Lua.DoString("""
            told = 0
            list:BindLua(nil, function() end, function() end)
            local o = OWNER
            o.KIND = function(go) if armed then armed = false Engine.EngineObject.DestroyImmediate(DESTROYED) end end
            o.KIND = o.KIND + function(go) told = told + 1 go.Transform.LocalScale = Engine.Vector3(1, 1, 1) end
            list.totalCount = 20
            list:RefillCells()
            told = 0
            armed = true
            CALL
            """.Replace("KIND", kind, System.StringComparison.Ordinal).Replace("OWNER", owner, System.StringComparison.Ordinal)
            .Replace("DESTROYED", destroyed, System.StringComparison.Ordinal).Replace("CALL", call, System.StringComparison.Ordinal));
        boot.Rig.Step(3);
        // Closing the list ends the walk over its rows. A row destroyed alone is made again and filled; one recycled
        // out of a content destroyed under it has left the content, and stands.
        if (destroyed == "list.SceneObject") Assert.Equal(0.0, boot.Lua.GetGlobal("told"));
        Assert.Empty(boot.Rig.Errors);
    }

    // A script's math.huge as the wheel or rubber factor would carry the content to infinity and NaN for good: that
    // move is refused, said once, and the list stays where it was and scrolls on under a plain drag.
    [Theory]
    [InlineData("list.scrollSensitivity = math.huge", true)]
    [InlineData("list.rubberScale = math.huge", false)]
    [InlineData("list.rubberScale = -math.huge", false)]
    public void An_endless_wheel_or_rubber_factor_never_carries_the_content_off(string setting, bool wheel)
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        Bind(boot, list, 30);
        boot.Lua.DoString(setting);
        Pointer(boot, 400, 300, false);
        if (wheel) UIPointerInput.Scroll(new Vector2(0, -1));
        // Pulled down at the top edge: the rubber band is all of the move.
        else Drag(boot, new Vector2(400, 300), new Vector2(400, 100));
        boot.Rig.Step(30);
        Assert.Equal(0f, list.content!.AnchoredPosition.y, 1);
        AssertWindow(list);

        boot.Lua.DoString("list.scrollSensitivity = 1 list.rubberScale = 1");
        Drag(boot, new Vector2(400, 150), new Vector2(400, 450), steps: 3);
        boot.Rig.StepUntil(() => list.velocity == Vector2.Zero, maxFrames: 900);
        Assert.True(list.ItemTypeStart > 0, "the list stayed at row " + list.ItemTypeStart);
        AssertWindow(list);
        Assert.Single(boot.Lines, l => l.Contains("scrollSensitivity and rubberScale must be finite", System.StringComparison.Ordinal));
    }

    // A wheel factor or a speed that is huge but finite moved the content in one step by far more than its rows: the
    // list made and laid out every row on the way, without end for an endless list, and a springy one came back
    // from millions of units away, showing nothing on the way. A step is cut to the rows shown and the view.
    [Theory]
    [InlineData(-1, "list.scrollSensitivity = 1e4", true)]
    [InlineData(100, "list.scrollSensitivity = 1e30", true)]
    [InlineData(100, "list.velocity = Engine.Vector2(0, 1e30)", false)]
    public void A_huge_but_finite_move_walks_no_more_rows_than_a_view_holds(int count, string setting, bool wheel)
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        Bind(boot, list, count);
        var madeBefore = Num(boot, "made");
        Pointer(boot, 400, 300, false);
        boot.Lua.DoString(setting);
        if (wheel) UIPointerInput.Scroll(new Vector2(0, -1));
        boot.Rig.Step();
        Assert.InRange(Num(boot, "made") - madeBefore, 0, 25);
        Assert.InRange(list.content!.ChildCount, 10, 14);
        AssertWindow(list);
        if (wheel) return;
        // Flung on and sprung back, it comes to rest at its last row.
        boot.Rig.StepUntil(() => list.velocity == Vector2.Zero, maxFrames: 600);
        Assert.Equal(-ViewH / 2, list.GetBounds4Item(99).YMin, 1);
        AssertWindow(list);
    }

    // New data (or a written position) while a finger holds the list: the drag goes on from where the list now is.
    // It was counted from where the drag began, so the next step threw the new rows back by the old drag, and the
    // jump counted as the finger's speed: let go standing still at the end, the list flew off at 1800 units a second.
    [Theory]
    [InlineData("list:RefillCells()", 0)]
    [InlineData("list:RefillCellsFromEnd()", 90)]
    [InlineData("list.verticalNormalizedPosition = 0.5", 45)]
    public void A_list_refilled_or_moved_under_a_finger_goes_on_from_its_new_place(string move, int firstRow)
    {
        using var boot = Bound(out var list);
        Pointer(boot, 400, 150, true);
        for (var y = 150; y <= 350; y += 25) Pointer(boot, 400, y, true);
        Assert.True(list.ItemTypeStart > 0 && list.IsDragging);

        boot.Lua.DoString(move);
        boot.Rig.Step();
        var at = list.content!.AnchoredPosition.y;
        Assert.Equal(firstRow, list.ItemTypeStart);
        Pointer(boot, 400, 360, true);
        // Ten units up: at the last row the rubber band gives less.
        Assert.InRange(list.content.AnchoredPosition.y - at, 1f, 10.01f);
        Assert.Equal(firstRow, list.ItemTypeStart);
        Pointer(boot, 400, 360, false);
        Assert.InRange(list.velocity.y, -150f, 150f);
        AssertWindow(list);
    }

    // An endless spring never pulled: let go past the top, the list kept the drag's speed and went on into the empty
    // space above its first row for good. It now springs back as usual, and says once that the setting is no time.
    [Fact]
    public void A_list_with_an_endless_spring_still_springs_back_inside_its_edges()
    {
        using var boot = Bound(out var list);
        boot.Lua.DoString("list.elasticity = math.huge");
        Drag(boot, new Vector2(400, 300), new Vector2(400, 200));
        boot.Rig.StepUntil(() => list.velocity == Vector2.Zero, maxFrames: 300);
        Assert.Equal(0f, list.content!.AnchoredPosition.y, 2);
        AssertWindow(list);
        Assert.Single(boot.Lines, l => l.Contains("an endless elasticity is no spring time", System.StringComparison.Ordinal));
    }

    // A bar given to a list while the list was off got its listener twice, once by the assignment and once as the
    // list came on: switched off again, the list kept one and went on following its bar while hidden.
    [Fact]
    public void A_bar_given_while_the_list_is_off_is_followed_only_while_the_list_is_on()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        var scrollbar = Bar(list);
        Bind(boot, list, 100);
        list.Enabled = false;
        list.verticalScrollbar = scrollbar;
        list.Enabled = true;
        boot.Rig.Step(2);
        scrollbar.Value = 0.5f;
        boot.Rig.Step(2);
        Assert.Equal(0.5f, list.verticalNormalizedPosition, 2);

        list.Enabled = false;
        var first = list.ItemTypeStart;
        scrollbar.Value = 1f;
        boot.Rig.Step(2);
        Assert.Equal(first, list.ItemTypeStart);
        list.Enabled = true;
        scrollbar.Value = 0f;
        boot.Rig.Step(2);
        Assert.Equal(0f, list.verticalNormalizedPosition, 2);
    }

    // A position listener raising alike in every frame the list coasts was logged in every one of them. It is
    // logged once, again after a call it ran through, and the other listeners and the list go on.
    [Fact]
    public void A_position_listener_that_raises_while_the_list_coasts_is_logged_once()
    {
        using var boot = Bound(out var list);
        boot.Lua.DoString("""
            heard, broken = 0, true
            list.onValueChanged:AddListener(function(v) if broken then local t = nil; print(t.x) end end)
            list.onValueChanged:AddListener(function(v) heard = heard + 1 end)
            """);
        static int Told(GameBoot b) => b.Rig.Errors.Count(e => e.Contains("attempt to index local 't'", System.StringComparison.Ordinal));
        list.velocity = new Vector2(0, 800);
        boot.Rig.Step(60);
        Assert.Equal(1, Told(boot));
        Assert.True(Num(boot, "heard") > 30, "the other listener heard " + Num(boot, "heard") + " moves");
        Assert.True(list.ItemTypeStart > 5);

        boot.Lua.DoString("broken = false");
        list.velocity = new Vector2(0, 800);
        boot.Rig.Step(2);
        boot.Lua.DoString("broken = true");
        boot.Rig.Step(10);
        Assert.Equal(2, Told(boot));
    }

    // The view shows exactly ten rows, so the shown lines alone have an edge on every side.
    [Theory]
    [InlineData(RondixRect.MovementType.Clamped)]
    [InlineData(RondixRect.MovementType.Page)]
    public void A_list_that_stops_drags_at_its_edges_still_drags_through_its_rows(RondixRect.MovementType type)
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        list.movementType = type;
        list.inertia = false;
        Bind(boot, list, 30);
        // Row 5's top starts at the view's middle and follows the pointer from where the drag began, one step in.
        Drag(boot, new Vector2(400, 150), new Vector2(400, 350));
        Assert.Equal(175f, list.GetBounds4Item(5).YMax, 1);
        AssertWindow(list);
    }

    [Theory]
    [InlineData(RondixRect.MovementType.Clamped)]
    [InlineData(RondixRect.MovementType.Page)]
    public void A_list_without_a_spring_coasts_and_wheels_to_its_ends_and_never_past_them(RondixRect.MovementType type)
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        list.movementType = type;
        Bind(boot, list, 30);
        list.velocity = new Vector2(0, 20000);
        boot.Rig.StepUntil(() => list.velocity == Vector2.Zero, maxFrames: 900);
        Assert.Equal(30, list.ItemTypeEnd);
        Assert.Equal(-ViewH / 2, list.GetBounds4Item(29).YMin, 1);
        Input.Inject(InputEvent.PointerMove(400, 300));
        for (var i = 0; i < 40; i++)
        {
            Input.Inject(InputEvent.Scroll(0, 30));
            boot.Rig.Step();
            Assert.True(list.GetBounds4Item(list.ItemTypeStart).YMax >= ViewH / 2 - 0.01f, "the wheel pulled the first row below the top");
        }
        Assert.Equal(0, list.ItemTypeStart);
        Assert.Equal(ViewH / 2, list.GetBounds4Item(0).YMax, 1);
        AssertWindow(list);
    }

    // A movement type that is none of the four was taken: the list stopped drags at its edges, yet neither clamped
    // the wheel nor sprang back, so a turn of the wheel left its first row below the top for good. The type is a plain
    // field that stored layouts write, so the list takes such a one as the default when it next moves, said once.
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_movement_type_that_is_none_of_the_four_is_taken_as_elastic_and_said_once(int type)
    {
        using var boot = Bound(out var list);
        boot.Lua.DoString("list.movementType = " + type);
        Input.Inject(InputEvent.PointerMove(400, 300));
        Input.Inject(InputEvent.Scroll(0, 30));
        boot.Rig.Step();
        boot.Rig.StepUntil(() => list.velocity == Vector2.Zero && list.GetBounds4Item(0).YMax <= ViewH / 2 + 0.01f, maxFrames: 300);
        Assert.Equal(ViewH / 2, list.GetBounds4Item(0).YMax, 1);
        Assert.Equal(RondixRect.MovementType.Elastic, list.movementType);
        AssertWindow(list);
        Assert.Single(boot.Lines, l => l.Contains("on " + list.SceneObject.Name + ": movementType " + type + " is none of", System.StringComparison.Ordinal));
    }

    // A script's position past either end (a page index over an old count, say) must not leave a list without a
    // spring resting on empty space: nothing would ever bring it back.
    [Theory]
    [InlineData(RondixRect.MovementType.Clamped, 1.5f)]
    [InlineData(RondixRect.MovementType.Clamped, -0.5f)]
    [InlineData(RondixRect.MovementType.Page, 3f)]
    public void A_list_without_a_spring_written_past_its_end_rests_at_that_end(RondixRect.MovementType type, float written)
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        list.movementType = type;
        Bind(boot, list, 30);
        list.verticalNormalizedPosition = written;
        boot.Rig.Step(30);
        if (written > 1)
        {
            Assert.Equal(30, list.ItemTypeEnd);
            Assert.Equal(-ViewH / 2, list.GetBounds4Item(29).YMin, 1);
        }
        else
        {
            Assert.Equal(0, list.ItemTypeStart);
            Assert.Equal(ViewH / 2, list.GetBounds4Item(0).YMax, 1);
        }
        Assert.Equal(written > 1 ? 1f : 0f, list.verticalNormalizedPosition, 2);
        AssertWindow(list);
    }

    // Five items each one view wide: released between two items, the list settles on the nearer boundary.
    [Theory]
    [InlineData(0.3f, 0.25f)]
    [InlineData(0.45f, 0.5f)]
    public void A_page_list_released_between_items_settles_on_the_nearer_boundary(float releasedAt, float settlesAt)
    {
        using var boot = Boot();
        var list = Build<RondixHorizontalRect>();
        ((RectTransform)list.prefabSource.prefab!.Transform).SizeDelta = new Vector2(ViewW, ViewH);
        list.prefabSource.prefab.AddComponent<LayoutElement>().PreferredWidth = ViewW;
        list.isPageMode = true;
        Bind(boot, list, 5);
        list.horizontalNormalizedPosition = releasedAt;
        list.velocity = new Vector2(0.5f, 0);
        boot.Rig.StepUntil(() => list.velocity == Vector2.Zero, maxFrames: 300);
        Assert.Equal(settlesAt, list.horizontalNormalizedPosition, 3);
        // The item at the boundary fills the view from its left edge.
        Assert.Equal(-ViewW / 2, list.GetBounds4Item((int)(settlesAt * 4)).XMin, 1);
        AssertWindow(list);
    }

    // Page snapping pulls sideways; on a list that may not move sideways that pull was kept as a speed that never
    // died down, so the list never came to rest.
    [Fact]
    public void A_page_list_locked_sideways_comes_to_rest_after_a_flick()
    {
        using var boot = Boot();
        var list = Build<RondixVerticalRect>();
        list.horizontal = false;
        list.isPageMode = true;
        Bind(boot, list, 50);
        list.velocity = new Vector2(0, 800);
        boot.Rig.StepUntil(() => list.velocity == Vector2.Zero, maxFrames: 600);
        Assert.True(list.ItemTypeStart > 0, "the flick moved the list");
        Assert.Equal(0f, list.content!.AnchoredPosition.x);
        AssertWindow(list);
    }

    // A panel that binds its list anew with another item template (a second tab with richer rows): the rows the pool
    // kept from the first template were handed out again, so the new fill got rows without the parts it fills and
    // the new set-up function never saw them. Rows of an old template now leave the list as they come back.
    [Fact]
    public void A_new_item_template_bound_later_gives_rows_of_that_template_only()
    {
        using var boot = Bound(out var list);
        list.SrollToCell(40, 4000);
        boot.Rig.Step(120);
        var oldRows = list.PoolCreated;
        Assert.True(oldRows > list.content!.ChildCount, "rows of the first template wait in the pool");

        var card = EngineObject.Instantiate(list.prefabSource.prefab!);
        card.Name = "Card";
        new SceneObject("Badge").AddComponent<RectTransform>().SetParent(card.Transform, false);
        boot.Lua.SetGlobal("card", card);
        boot.Lua.DoString("""
            cards, wrong = 0, 0
            list:BindLua(function(go) cards = cards + 1 end, function(go, index, mode)
                show(go, index)
                if go.Transform:Find("Badge") == nil then wrong = wrong + 1 end
              end, nil, card)
            list.totalCount = 60
            list:RefillCells()
            """);
        boot.Rig.Step(2);
        list.SrollToCell(30, 4000);
        boot.Rig.Step(120);

        Assert.Equal(0, Num(boot, "wrong"));
        Assert.Equal(list.PoolCreated - oldRows, Num(boot, "cards"));
        for (var i = 0; i < list.content.ChildCount; i++) Assert.NotNull(list.content.GetChild(i).Find("Badge"));
        AssertWindow(list);
        // The first template's rows are gone, not left waiting beside the content.
        var waiting = list.content.Parent!;
        for (var i = 0; i < waiting.ChildCount; i++) Assert.False(waiting.GetChild(i).SceneObject is { Name: "Item(Clone)", IsDestroyed: false, IsDestroyPending: false });
        Assert.Empty(boot.Rig.Errors);
    }
}

