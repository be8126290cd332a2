using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.UI;
using Orvella.Client.Tests.Script;
using Xunit;
using static Orvella.Client.Tests.ui.widgets.WidgetFixture;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>The three pagers over a horizontal scroll view, dragged through the event system and heard by a script.</summary>
public sealed class PagerTests
{
    private const string MainLua = """
        pages = {}
        EventBridge = { onLuaEventParse = function(name, page)
          pages[#pages + 1] = name .. " " .. page
          if onPage then onPage(page) end
        end }
        function heard() local s = table.concat(pages, ", "); pages = {}; return s end
        function Main() end
        """;

    private const float ViewW = 300;

    private static GameBoot Boot() => new(new Dictionary<string, string> { ["Main.lua"] = MainLua });

    // A 300-wide view whose content holds `items` cells of 300 / perPage side by side; T is the scroll view's type.
    private static T View<T>(int items, int perPage = 1) where T : ScrollRect
    {
        var canvas = Canvas();
        var view = Panel(canvas, "Pager", new Vector2(ViewW, 200));
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<T>();
        scroll.vertical = false;
        var content = Rect(view.Transform, "Content", new Vector2(items * ViewW / perPage, 200));
        content.AnchorMin = content.AnchorMax = new Vector2(0, 0.5f);
        content.Pivot = new Vector2(0, 0.5f);
        content.AnchoredPosition = new Vector2(-ViewW / 2, 0);
        for (var i = 0; i < items; i++) Panel(content, "Cell" + i, new Vector2(ViewW / perPage - 10, 180), new Vector2(-content.SizeDelta.x / 2 + (i + 0.5f) * ViewW / perPage, 0));
        scroll.content = content;
        return scroll;
    }

    private static readonly Vector2 Centre = new(400, 300);

    // A row under the view for the page view's toggles, with a switched-off, hidden toggle as their template.
    private static RectTransform Indicators(ScrollRect scroll, PageView pager)
    {
        var dots = Rect(scroll.Transform.Parent!, "Dots", new Vector2(200, 20), new Vector2(0, -150));
        var dot = Panel(dots, "Dot", new Vector2(16, 16)).SceneObject.AddComponent<Toggle>();
        dot.IsOn = false;
        dot.SceneObject.SetActive(false);
        pager.pageNumItem = dot;
        pager.pageNumConainer = dots;
        return dots;
    }

    // The buttons that turn a page view's pages, either side of its row of toggles.
    private static Button NextButton(RectTransform dots) => Panel(dots.Parent!, "Nxt", new Vector2(40, 40), new Vector2(250, -150)).SceneObject.AddComponent<Button>();

    private static Button PreviousButton(RectTransform dots) => Panel(dots.Parent!, "Pre", new Vector2(40, 40), new Vector2(-250, -150)).SceneObject.AddComponent<Button>();

    // A page view over 7 cells, 3 to a page, with its row of toggles and its page buttons, after its first frame.
    private static (ScrollRect Scroll, PageView Pager, RectTransform Dots) ThreePagesWithButtons(GameBoot boot, int onePageItemCount)
    {
        var scroll = View<ScrollRect>(7, perPage: 3);
        var pager = scroll.SceneObject.AddComponent<PageView>();
        pager.onePageItemCount = onePageItemCount;
        var dots = Indicators(scroll, pager);
        pager.nxtBtn = NextButton(dots);
        pager.preBtn = PreviousButton(dots);
        boot.Rig.Step();
        return (scroll, pager, dots);
    }

    // A page view with its row of toggles over `items` cells, after its first frame, known to the script as `pager`.
    private static (ScrollRect Scroll, PageView Pager, RectTransform Dots) PageViewWithToggles(GameBoot boot, int items)
    {
        var scroll = View<ScrollRect>(items);
        var pager = scroll.SceneObject.AddComponent<PageView>();
        var dots = Indicators(scroll, pager);
        boot.Rig.Step();
        boot.Lua.SetGlobal("pager", pager);
        return (scroll, pager, dots);
    }

    [Theory]
    [InlineData(2, -150, 3)]
    [InlineData(3, -150, 3)]
    [InlineData(2, -60, 2)]
    [InlineData(2, 150, 1)]
    [InlineData(0, 150, 0)]
    public void The_page_pager_steps_a_page_the_way_a_long_drag_began_and_glides_there(int from, float dx, int expected)
    {
        using var boot = Boot();
        var pager = View<ScrollRectPage>(4);
        boot.Rig.Step();
        pager.InitPageCount(4);
        pager.HorizontalNormalizedPosition = from / 3f;
        Drag(boot, Centre, Centre + new Vector2(dx, 0));
        Assert.Equal("ScrollRectPageChanged " + expected, Str(boot, "heard()"));
        boot.Rig.StepUntil(() => !pager.IsMoving);
        Assert.Equal(expected / 3f, pager.HorizontalNormalizedPosition, 4);
        boot.Rig.Step(20);
        Assert.Equal(expected / 3f, pager.HorizontalNormalizedPosition, 4);
    }

    // A game paused (time scale 0) or slowed under a panel of pages: the glides went by the game clock, so a drag
    // let go between pages stayed there for the whole pause, while the scroll view under them moves on real time.
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(false, 0.01f)]
    [InlineData(true, 0.01f)]
    public void A_page_glide_runs_on_real_time_also_while_the_game_is_paused(bool pageView, float timeScale)
    {
        using var boot = Boot();
        var scroll = pageView ? View<ScrollRect>(3) : View<ScrollRectPage>(3);
        var view = pageView ? scroll.SceneObject.AddComponent<PageView>() : null;
        boot.Rig.Step();
        (scroll as ScrollRectPage)?.InitPageCount(3);
        Time.TimeScale = timeScale;
        Drag(boot, Centre, Centre - new Vector2(150, 0));
        boot.Rig.StepUntil(() => !(view?.IsMoving ?? ((ScrollRectPage)scroll).IsMoving), maxFrames: 120);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void The_page_pager_starts_from_the_nearest_page_and_refuses_pages_it_has_not()
    {
        using var boot = Boot();
        var pager = View<ScrollRectPage>(4);
        boot.Rig.Step();
        pager.InitPageCount(4);
        // Left between pages by a script: the drag still counts from the nearest one.
        pager.HorizontalNormalizedPosition = 0.6f;
        Drag(boot, Centre, Centre - new Vector2(150, 0));
        Assert.Equal("ScrollRectPageChanged 3", Str(boot, "heard()"));
        boot.Rig.StepUntil(() => !pager.IsMoving);
        Assert.Equal(1f, pager.HorizontalNormalizedPosition, 4);

        // A second drag follows the pointer from where it starts, not from the first drag's anchor.
        Drag(boot, Centre, Centre + new Vector2(150, 0));
        Assert.Equal("ScrollRectPageChanged 2", Str(boot, "heard()"));
        boot.Rig.StepUntil(() => !pager.IsMoving);
        Assert.Equal(2 / 3f, pager.HorizontalNormalizedPosition, 4);

        pager.disableDrag = true;
        Drag(boot, Centre, Centre - new Vector2(150, 0));
        Assert.Equal("", Str(boot, "heard()"));
        Assert.False(pager.IsMoving);
        // Locked, the pager holds its page under the finger too, instead of being left where the drag let go.
        boot.Rig.Step(40);
        Assert.Equal(2 / 3f, pager.HorizontalNormalizedPosition, 4);

        boot.Lua.SetGlobal("pager", pager);
        var refused = boot.Lua.DoString("return pcall(function() pager:SetScrollRectPage(4) end)");
        Assert.Equal(false, refused[0]);
        pager.InitPageCount(1);
        boot.Lua.DoString("pager:SetScrollRectPage(0)");
        boot.Rig.StepUntil(() => !pager.IsMoving);
        Assert.Equal(0f, pager.HorizontalNormalizedPosition, 4);
        Assert.False(float.IsNaN(pager.HorizontalNormalizedPosition));
    }

    // A script that counts the pages again while a finger drags (a list that reloads) leaves fewer pages than the
    // drag began on: the release stepped from the page that was gone and told the scripts of a page the pager had not.
    [Theory]
    [InlineData(150, 0)]
    [InlineData(-150, 1)]
    [InlineData(-30, 1)]
    public void A_page_count_cut_under_a_dragging_finger_lands_on_a_page_there_is(float dx, int expected)
    {
        using var boot = Boot();
        var rig = boot.Rig;
        var pager = View<ScrollRectPage>(4);
        rig.Step();
        pager.InitPageCount(4);
        pager.HorizontalNormalizedPosition = 1;
        rig.Press(Centre.x, Centre.y);
        for (var i = 1; i <= 6; i++)
        {
            rig.MovePointer(Centre.x + dx * i / 6, Centre.y);
            rig.Step();
            if (i == 3) pager.InitPageCount(2);
        }
        rig.Release();
        Assert.Equal("ScrollRectPageChanged " + expected, Str(boot, "heard()"));
        rig.StepUntil(() => !pager.IsMoving);
        Assert.Equal(expected, pager.HorizontalNormalizedPosition, 4);
    }

    // Counted again while it glides (a list that reloads), the pager went on to the old table's place: between two
    // pages when there were fewer, on another page than the one asked for when there were more.
    [Theory]
    [InlineData(4, 2, 2, 1f)]
    [InlineData(2, 1, 4, 1 / 3f)]
    public void A_page_count_changed_under_a_glide_lands_on_the_page_it_was_going_to(int before, int to, int after, float rests)
    {
        using var boot = Boot();
        var pager = View<ScrollRectPage>(4);
        boot.Rig.Step();
        pager.InitPageCount(before);
        pager.SetScrollRectPage(to);
        boot.Rig.Step(2);
        Assert.True(pager.IsMoving);
        pager.InitPageCount(after);
        boot.Rig.StepUntil(() => !pager.IsMoving);
        Assert.Equal(rests, pager.HorizontalNormalizedPosition, 4);
    }

    // Dragging switched off under the finger (a popup opening over the pager) used to leave the drag raised for
    // good: the view stayed between pages. Switched on under a finger whose drag it had refused, the release made
    // a page step out of the last drag's start.
    [Fact]
    public void A_drag_handler_a_script_calls_without_its_event_is_refused_and_the_glide_goes_on()
    {
        using var boot = Boot();
        var scroll = View<ScrollRectPage>(3);
        boot.Rig.Step();
        boot.Lua.SetGlobal("pager", scroll);
        var said = boot.Lua.DoString("""
            pager:InitPageCount(3)
            pager:SetScrollRectPage(2)
            local _, began = pcall(pager.OnBeginDrag, pager, nil)
            local _, ended = pcall(pager.OnEndDrag, pager, nil)
            return tostring(began) .. " | " .. tostring(ended) .. " | " .. heard()
            """)[0];
        Assert.Equal("ScrollRectPage.OnBeginDrag: argument #2 (e) was nil | ScrollRectPage.OnEndDrag: argument #2 (e) was nil | ", said);
        boot.Rig.StepUntil(() => !scroll.IsMoving);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void A_drag_outlasting_a_switch_of_disableDrag_leaves_the_view_on_a_page()
    {
        using var boot = Boot();
        var rig = boot.Rig;
        var pager = View<ScrollRectPage>(4);
        rig.Step();
        pager.InitPageCount(4);
        pager.HorizontalNormalizedPosition = 1 / 3f;
        void Hold(float dx)
        {
            rig.Press(Centre.x, Centre.y);
            for (var i = 1; i <= 6; i++)
            {
                rig.MovePointer(Centre.x + dx * i / 6, Centre.y);
                rig.Step();
            }
        }

        Hold(-150);
        Assert.NotEqual(1 / 3f, pager.HorizontalNormalizedPosition, 2);
        pager.disableDrag = true;
        rig.Release();
        rig.Step(40);
        Assert.Equal("", Str(boot, "heard()"));
        Assert.Equal(1 / 3f, pager.HorizontalNormalizedPosition, 4);

        Hold(-150);
        pager.disableDrag = false;
        rig.Release();
        rig.Step(40);
        Assert.Equal("", Str(boot, "heard()"));
        // The drag was never the pager's: the view did not follow it, and the next drag steps a page.
        Assert.Equal(1 / 3f, pager.HorizontalNormalizedPosition, 4);
        Drag(boot, Centre, Centre - new Vector2(150, 0));
        Assert.Matches("^ScrollRectPageChanged [0-9]$", Str(boot, "heard()"));
        rig.StepUntil(() => !pager.IsMoving);
        Assert.Contains(new[] { 0f, 1 / 3f, 2 / 3f, 1f }, p => MathF.Abs(p - pager.HorizontalNormalizedPosition) < 1e-4f);
    }

    // A panel's script that locks the pager as soon as it has added it (or in its own start, run before the
    // pager's) lost the lock at the pager's first start: the page turned under the finger all the same.
    [Fact]
    public void Dragging_switched_off_before_the_page_pager_starts_stays_off()
    {
        using var boot = Boot();
        var pager = View<ScrollRectPage>(4);
        boot.Lua.SetGlobal("pager", pager);
        boot.Lua.DoString("pager:InitPageCount(4) pager.disableDrag = true");
        boot.Rig.Step();
        Assert.True(pager.disableDrag);
        var at = pager.HorizontalNormalizedPosition;
        Drag(boot, Centre, Centre - new Vector2(150, 0));
        boot.Rig.Step(20);
        Assert.Equal("", Str(boot, "heard()"));
        Assert.Equal(at, pager.HorizontalNormalizedPosition, 4);
    }

    // A drag that caught a glide halfway left the next glide only the rest of its time: it counted on from where
    // the first had stopped, so the view leapt most of the way to its page in a frame or two instead of gliding.
    [Fact]
    public void A_glide_after_a_drag_caught_one_halfway_takes_the_whole_glide_time()
    {
        using var boot = Boot();
        var pager = View<ScrollRectPage>(4);
        boot.Rig.Step();
        pager.InitPageCount(4);
        int Glide()
        {
            var frames = 0;
            for (; pager.IsMoving && frames < 600; frames++) boot.Rig.Step();
            return frames;
        }

        pager.SetScrollRectPage(1);
        var whole = Glide();
        Assert.InRange(whole, 14, 17);

        pager.SetScrollRectPage(3);
        boot.Rig.Step(whole / 2);
        Drag(boot, Centre, Centre + new Vector2(150, 0));
        boot.Rig.Step();
        Assert.Matches("^ScrollRectPageChanged [0-9]$", Str(boot, "heard()"));
        Assert.InRange(Glide(), whole - 3, whole);
    }

    [Fact]
    public void The_snapping_extension_lands_on_the_nearest_page_and_tells_the_script_of_changes()
    {
        using var boot = Boot();
        var scroll = View<ScrollRect>(3);
        var ext = scroll.SceneObject.AddComponent<ScrollViewExtension>();
        boot.Rig.Step();
        // No pages yet: a drag ends where it ends.
        Drag(boot, Centre, Centre - new Vector2(100, 0), steps: 4);
        boot.Rig.StepUntil(() => scroll.Velocity == Vector2.Zero);
        Assert.Equal("", Str(boot, "heard()"));

        ext.pageNum = 3;
        scroll.HorizontalNormalizedPosition = 0;
        Drag(boot, Centre, Centre - new Vector2(300, 0), steps: 10);
        Assert.Equal("ScrollViewPageChanged 1", Str(boot, "heard()"));
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 4);
        boot.Rig.Step(30);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 4);

        // Released by a script at set points: the nearest page, the lower one on a tie; no event while it stays.
        boot.Lua.SetGlobal("ext", ext);
        foreach (var (at, page) in new[] { (0.74f, 1), (0.75f, 1), (0.76f, 2), (-0.2f, 0) })
        {
            scroll.HorizontalNormalizedPosition = at;
            boot.Lua.DoString("ext:OnEndDrag(nil)");
            Assert.Equal(page, ext.CurPageIndex);
            Assert.Equal(page / 2f, scroll.HorizontalNormalizedPosition, 4);
        }
        Assert.Equal("ScrollViewPageChanged 2, ScrollViewPageChanged 0", Str(boot, "heard()"));

        ext.CurPageIndex = 2;
        Str(boot, "heard()");
        boot.Lua.DoString("ext:setScrollViewPage(5)");
        Assert.Equal("ScrollViewPageChanged 0", Str(boot, "heard()"));
        Assert.Contains(boot.Rig.Errors, e => e.Contains(" setScrollViewPage 5", StringComparison.Ordinal));
        scroll.HorizontalNormalizedPosition = 0.5f;
        boot.Rig.Step();
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 4);
    }

    // A template that gives the page count: the view snapped nowhere until a script set the count again.
    [Fact]
    public void A_drag_ending_in_the_frame_of_a_new_page_count_keeps_its_page()
    {
        using var boot = Boot();
        var scroll = View<ScrollRect>(3);
        var ext = scroll.SceneObject.AddComponent<ScrollViewExtension>();
        ext.pageNum = 3;
        boot.Rig.Step();
        boot.Lua.SetGlobal("ext", ext);
        void HoldLeft()
        {
            scroll.HorizontalNormalizedPosition = 0;
            boot.Rig.Press(Centre.x, Centre.y);
            for (var x = 1; x <= 10; x++)
            {
                boot.Rig.MovePointer(Centre.x - 30 * x, Centre.y);
                boot.Rig.Step();
            }
        }

        // The list counts its pages again while the finger is still down; the finger lifts in that same frame.
        HoldLeft();
        boot.Lua.DoString("ext:setScrollViewPage(3)");
        boot.Rig.Release();
        boot.Rig.Step(3);
        Assert.Equal("ScrollViewPageChanged 1", Str(boot, "heard()"));
        Assert.Equal(1, ext.CurPageIndex);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 4);

        // Counted again by the script as it hears of the drag's page: back to the start, view and page alike.
        boot.Lua.DoString("ext:setScrollViewPage(3) heard()");
        boot.Rig.Step(2);
        boot.Lua.DoString("""
            function onPage(page) if page == 1 then ext:setScrollViewPage(3) end end
            """);
        HoldLeft();
        boot.Rig.Release();
        boot.Rig.Step(3);
        Assert.Equal("ScrollViewPageChanged 1, ScrollViewPageChanged 0", Str(boot, "heard()"));
        Assert.Equal(0, ext.CurPageIndex);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void The_snapping_extension_snaps_to_the_pages_its_template_counts()
    {
        using var boot = Boot();
        var scroll = View<ScrollRect>(3);
        var ext = scroll.SceneObject.AddComponent<ScrollViewExtension>();
        ext._pageNum = 3;
        boot.Rig.Step();
        Drag(boot, Centre, Centre - new Vector2(300, 0), steps: 10);
        Assert.Equal("ScrollViewPageChanged 1", Str(boot, "heard()"));
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 4);
        Assert.Equal(3, ext.pageNum);
    }

    // A script that writes the count straight into the field after the table was built: the view snapped to the
    // pages of the old count, between the ones it shows.
    [Fact]
    public void The_snapping_extension_follows_a_count_written_into_its_field_after_its_table()
    {
        using var boot = Boot();
        var scroll = View<ScrollRect>(5);
        var ext = scroll.SceneObject.AddComponent<ScrollViewExtension>();
        boot.Rig.Step();
        boot.Lua.SetGlobal("ext", ext);
        boot.Lua.DoString("ext.pageNum = 3 ext._pageNum = 5");
        Drag(boot, Centre, Centre - new Vector2(300, 0), steps: 10);
        Assert.Equal("ScrollViewPageChanged 1", Str(boot, "heard()"));
        Assert.Equal(0.25f, scroll.HorizontalNormalizedPosition, 4);
    }

    // A page count too large to keep a table of is the calling script's error in its own words, and the pager
    // keeps the count and pages it had.
    [Theory]
    [InlineData("pager:InitPageCount(2147483647)", "pager.pageCount")]
    [InlineData("ext.pageNum = 2147483647", "ext.pageNum")]
    [InlineData("ext:setScrollViewPage(2147483647)", "ext.pageNum")]
    public void A_page_count_too_large_to_keep_is_refused_by_name(string call, string count)
    {
        using var boot = Boot();
        var pager = View<ScrollRectPage>(3);
        var ext = pager.SceneObject.AddComponent<ScrollViewExtension>();
        boot.Rig.Step();
        boot.Lua.SetGlobal("pager", pager);
        boot.Lua.SetGlobal("ext", ext);
        boot.Lua.DoString("pager:InitPageCount(3) ext.pageNum = 3");
        var error = (string)boot.Lua.DoString("local ok, e = pcall(function() " + call + " end) return ok and 'no error' or tostring(e)")[0]!;
        Assert.Contains("too many pages (2147483647)", error, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", error, StringComparison.Ordinal);
        Assert.Equal(true, boot.Lua.DoString("return " + count + " == 3")[0]);
        boot.Lua.DoString("pager:SetScrollRectPage(2)");
    }

    // A panel set up while hidden draws no frame to wait for; one hidden before its frame was drawn loses the
    // wait. Either way the view must come back at its start, where the scripts were told it is.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_page_count_set_on_a_hidden_view_takes_it_to_its_start_once_shown(bool hiddenAfter)
    {
        using var boot = Boot();
        var scroll = View<ScrollRect>(3);
        var ext = scroll.SceneObject.AddComponent<ScrollViewExtension>();
        boot.Rig.Step();
        scroll.HorizontalNormalizedPosition = 1;
        boot.Lua.SetGlobal("ext", ext);
        if (!hiddenAfter) scroll.SceneObject.SetActive(false);
        boot.Lua.DoString("ext:setScrollViewPage(3)");
        if (hiddenAfter) scroll.SceneObject.SetActive(false);
        boot.Rig.Step(2);
        scroll.SceneObject.SetActive(true);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 4);
        boot.Rig.Step();
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 4);
        Assert.Equal(0, ext.CurPageIndex);
        Assert.DoesNotContain(boot.Rig.Logs, l => l.Kind == LogKind.Warning);
    }

    // A glide speed that a script computed as 0/0 makes every step of the glide NaN: the view would refuse each
    // frame's position, with an error a frame, and never arrive.
    // A speed of 0 or below never ended the glide either: the view stood still between pages for good, the pager
    // gliding still, and the page pager held its view against every fling.
    [Theory]
    [InlineData(false, float.NaN)]
    [InlineData(true, float.NaN)]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(false, -2f)]
    [InlineData(true, -2f)]
    public void A_glide_speed_that_is_not_a_positive_number_lands_on_the_page_at_once_with_one_warning(bool pageView, float speed)
    {
        using var boot = Boot();
        var scroll = pageView ? View<ScrollRect>(3) : View<ScrollRectPage>(3);
        var view = pageView ? scroll.SceneObject.AddComponent<PageView>() : null;
        boot.Rig.Step();
        // Set from C#: a script's assignment of NaN is refused by the binding; an authored or computed one is not.
        if (view is not null)
        {
            view.speed = speed;
            view.SetPageNum(1);
        }
        else
        {
            var page = (ScrollRectPage)scroll;
            page.InitPageCount(3);
            page.smooting = speed;
            page.SetScrollRectPage(1);
        }
        boot.Rig.Step(30);
        Assert.Empty(boot.Rig.Errors);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 4);
        Assert.False(view?.IsMoving ?? ((ScrollRectPage)scroll).IsMoving);
        var named = "the glide speed " + speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not a positive number";
        Assert.Single(boot.Lines, l => l.Contains(named, StringComparison.Ordinal));
    }

    // A panel's script adds the pager and at once gives it the count of a list that shows only some of its
    // items: before its start it had no scroll view, so the count and the page asked for were dropped, and its
    // start counted the shown children instead.
    [Fact]
    public void A_count_and_page_given_right_after_the_page_view_is_added_hold_through_its_start()
    {
        using var boot = Boot();
        var scroll = View<ScrollRect>(2);
        boot.Lua.SetGlobal("list", scroll.SceneObject);
        boot.Lua.DoString("""
            pager = list:AddComponent(typeof(PageView))
            pager:Refresh(5)
            pager:SetPageNum(3)
            """);
        var pager = boot.Lua.GetGlobal<PageView>("pager")!;
        Assert.Equal((5, 3), (pager.PageCount, pager.CurPageIndex));
        boot.Rig.Step();
        boot.Rig.StepUntil(() => !pager.IsMoving);
        Assert.Equal((5, 3), (pager.PageCount, pager.CurPageIndex));
        Assert.Equal(0.75f, scroll.HorizontalNormalizedPosition, 4);
    }

    // A toggle is made switched on: a template left so made every copy lit, and each stayed lit until its own page
    // had been shown and left, so the row showed several pages at once.
    [Fact]
    public void A_page_view_whose_toggle_template_is_on_lights_only_the_page_shown()
    {
        using var boot = Boot();
        var scroll = View<ScrollRect>(3);
        var pager = scroll.SceneObject.AddComponent<PageView>();
        var dots = Indicators(scroll, pager);
        pager.pageNumItem!.IsOn = true;
        boot.Rig.Step();
        bool[] Lit() => Enumerable.Range(1, dots.ChildCount - 1).Select(i => dots.GetChild(i).SceneObject.GetComponent<Toggle>()!.IsOn).ToArray();
        Assert.Equal(new[] { true, false, false }, Lit());
        pager.SetPageNum(2);
        Assert.Equal(new[] { false, false, true }, Lit());
    }

    // A script that removes an item and counts again at once: the item goes only at the frame's end, and was
    // counted as a page, with a toggle of its own, beside the old row of toggles still standing.
    [Fact]
    public void A_page_view_counted_again_after_items_are_removed_counts_only_the_items_that_stay()
    {
        using var boot = Boot();
        var (scroll, pager, dots) = PageViewWithToggles(boot, 4);
        Assert.Equal(4, pager.PageCount);
        boot.Lua.SetGlobal("content", scroll.content!);
        boot.Lua.DoString("""
            Engine.EngineObject.Destroy(content:GetChild(3).SceneObject)
            pager:Refresh(-1)
            pager:SetPageNum(9)
            """);
        Assert.Equal((3, 2), (pager.PageCount, pager.CurPageIndex));
        boot.Rig.StepUntil(() => !pager.IsMoving);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 4);
        Assert.Equal(3, dots.ChildCount - 1);
        Assert.Equal(new[] { false, false, true }, Enumerable.Range(1, 3).Select(i => dots.GetChild(i).SceneObject.GetComponent<Toggle>()!.IsOn).ToArray());
    }

    // A script that loads a page's items when its toggle lights, and counts the pages again for them: the count
    // made a new row and lit its toggle, then the pager took the old row's toggle as the lit one, so the new
    // row's stayed lit beside every page chosen after.
    [Fact]
    public void A_page_view_counted_again_by_its_own_toggles_listener_keeps_one_toggle_lit()
    {
        using var boot = Boot();
        var (_, pager, dots) = PageViewWithToggles(boot, 3);
        boot.Lua.SetGlobal("dot", dots.GetChild(2).SceneObject.GetComponent<Toggle>()!);
        boot.Lua.DoString("""
            dot.OnValueChanged:AddListener(function(on) if on then pager:Refresh(4) end end)
            pager:SetPageNum(1)
            """);
        boot.Rig.Step();
        bool[] Lit() => Enumerable.Range(1, dots.ChildCount - 1).Select(i => dots.GetChild(i).SceneObject.GetComponent<Toggle>()!.IsOn).ToArray();
        Assert.Equal(new[] { false, true, false, false }, Lit());
        pager.SetPageNum(3);
        Assert.Equal(new[] { false, false, false, true }, Lit());
    }

    // Counted in single floats, a count past 2^24 came out a page off.
    [Theory]
    [InlineData(16777217, 1, 16777217)]
    [InlineData(7, 3, 3)]
    public void A_huge_item_count_makes_the_pages_it_fills(int items, int perPage, int pages)
    {
        using var boot = Boot();
        var pager = View<ScrollRect>(1).SceneObject.AddComponent<PageView>();
        pager.onePageItemCount = perPage;
        pager.Refresh(items);
        pager.SetPageNum(int.MaxValue);
        Assert.Equal((pages, pages - 1), (pager.PageCount, pager.CurPageIndex));
    }

    // One toggle is made for every page: a wrong count held the game while tens of thousands were made.
    [Fact]
    public void A_count_past_what_a_row_of_toggles_holds_is_refused_by_name_and_the_pager_is_left_as_it_was()
    {
        using var boot = Boot();
        var (_, pager, dots) = PageViewWithToggles(boot, 3);
        var result = boot.Lua.DoString("return pcall(function() pager:Refresh(20000) end)");
        Assert.Equal(false, result[0]);
        Assert.EndsWith("PageView.Refresh: argument #2 (itemCount): 20000 items make 20000 pages, more than a row of page toggles holds (10000)", (string)result[1]!, StringComparison.Ordinal);
        Assert.Equal((3, 4), (pager.PageCount, dots.ChildCount));
        // Without a row there is nothing to make, and any count is pages.
        pager.pageNumItem = null;
        pager.Refresh(20000);
        Assert.Equal(20000, pager.PageCount);
    }

    // Items a page holds worked out from a width not laid out yet come to 0 (or less): the pager counted no pages
    // at all, threw its toggles away, and its buttons and drags went nowhere, without a word.
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_page_of_no_items_is_refused_by_name_and_the_pager_is_left_as_it_was(int perPage)
    {
        using var boot = Boot();
        var (_, pager, dots) = PageViewWithToggles(boot, 3);
        pager.SetPageNum(1);
        var result = boot.Lua.DoString("pager.onePageItemCount = " + perPage + " return pcall(function() pager:Refresh(7) end)");
        Assert.Equal(false, result[0]);
        Assert.EndsWith("PageView.Refresh: onePageItemCount of the pager on Pager is " + perPage + "; a page holds one item or more", (string)result[1]!, StringComparison.Ordinal);
        Assert.Equal((3, 1, 4), (pager.PageCount, pager.CurPageIndex, dots.ChildCount));
    }

    // A count of no items set before the pager's start is refused there, and its buttons are wired all the same:
    // refused before them, the start never wired the buttons, and with the count put right they went nowhere.
    [Fact]
    public void A_page_of_no_items_refused_at_the_start_leaves_the_buttons_working_once_the_count_is_right()
    {
        using var boot = Boot();
        var (_, pager, _) = ThreePagesWithButtons(boot, onePageItemCount: 0);
        Assert.Contains(boot.Rig.Errors, e => e.Contains("onePageItemCount of the pager on Pager is 0", StringComparison.Ordinal));

        pager.onePageItemCount = 3;
        pager.Refresh(-1);
        var p = Screen((RectTransform)pager.nxtBtn!.Transform);
        boot.Rig.Click(p.x, p.y);
        boot.Rig.StepUntil(() => !pager.IsMoving);
        Assert.Equal((3, 1), (pager.PageCount, pager.CurPageIndex));
    }

    // A script that empties the row of toggles destroys the template standing in it: counting again threw away
    // the old toggles and then failed in the engine's words, naming no field, with the pages left uncounted.
    // A row destroyed in the frame (the deferred destroy a script mostly uses) is refused alike: the new toggles
    // went into it and with it at the frame's end, and the pager counted pages it had no toggles for.
    [Theory]
    [InlineData("DestroyImmediate", "dots:GetChild(0).SceneObject", "pageNumItem")]
    [InlineData("DestroyImmediate", "(function() dots:GetChild(0):SetParent(dots.Parent, false) return dots.SceneObject end)()", "pageNumConainer")]
    [InlineData("Destroy", "(function() dots:GetChild(0):SetParent(dots.Parent, false) return dots.SceneObject end)()", "pageNumConainer")]
    public void A_destroyed_toggle_template_or_row_is_refused_by_name_and_the_pager_is_left_as_it_was(string destroy, string destroyed, string field)
    {
        using var boot = Boot();
        var (_, pager, dots) = PageViewWithToggles(boot, 3);
        pager.SetPageNum(1);
        var toggles = Enumerable.Range(1, 3).Select(i => dots.GetChild(i).SceneObject.GetComponent<Toggle>()!).ToArray();
        boot.Lua.SetGlobal("dots", dots);
        var result = boot.Lua.DoString("Engine.EngineObject." + destroy + "(" + destroyed + ") return pcall(function() pager:Refresh(5) end)");
        Assert.Equal(false, result[0]);
        Assert.EndsWith("PageView.Refresh: the toggle " + (field == "pageNumItem" ? "template" : "row") + " " + field + " of the pager on Pager was destroyed; set another before counting the pages", (string)result[1]!, StringComparison.Ordinal);
        Assert.Equal((3, 1), (pager.PageCount, pager.CurPageIndex));
        if (field != "pageNumItem") return;
        Assert.All(toggles, t => Assert.False(t.IsDestroyDue || t.IsDestroyed));
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn).ToArray());
    }

    // A row of toggles inside its own template (the template itself, or a child of it) took each new toggle into the
    // template, so every later one copied all those before it: the objects doubled with each page, and a few dozen
    // pages froze the game in Refresh. The count is refused by name and the pager is left as it was.
    [Theory]
    [InlineData("pager.pageNumItem.Transform")]
    [InlineData("inner")]
    public void A_toggle_row_inside_its_own_template_is_refused_by_name(string row)
    {
        using var boot = Boot();
        var (_, pager, dots) = PageViewWithToggles(boot, 3);
        boot.Lua.SetGlobal("inner", Rect(pager.pageNumItem!.Transform, "Inner", new Vector2(10, 10)));
        var result = boot.Lua.DoString("old = pager.pageNumConainer pager.pageNumConainer = " + row + " return pcall(function() pager:Refresh(12) end)");
        Assert.Equal(false, result[0]);
        Assert.EndsWith("PageView.Refresh: the toggle row pageNumConainer of the pager on Pager is inside its template pageNumItem, so each toggle would copy those before it; give a row outside the template", (string)result[1]!, StringComparison.Ordinal);
        int Count(Transform t) => 1 + Enumerable.Range(0, t.ChildCount).Sum(i => Count(t.GetChild(i)));
        Assert.Equal(3, pager.PageCount);
        Assert.InRange(Count(dots), 5, 6);

        boot.Lua.DoString("pager.pageNumConainer = old pager:Refresh(5)");
        Assert.Equal(5, pager.PageCount);
    }

    // A page view a script takes off to put a new one in its place left its row of toggles standing beside the new
    // row, and its button handlers lit its own toggles at every tap, long after it was gone.
    [Fact]
    public void A_page_view_taken_off_leaves_neither_toggles_nor_button_handlers_behind()
    {
        using var boot = Boot();
        var scroll = View<ScrollRect>(3);
        var old = scroll.SceneObject.AddComponent<PageView>();
        var dots = Indicators(scroll, old);
        var next = NextButton(dots);
        var pre = PreviousButton(dots);
        (old.nxtBtn, old.preBtn) = (next, pre);
        boot.Rig.Step();
        Assert.Equal(4, dots.ChildCount);
        Assert.Equal(1, next.OnClick.Count);

        boot.Lua.SetGlobal("old", old);
        boot.Lua.DoString("Engine.EngineObject.Destroy(old)");
        var pager = scroll.SceneObject.AddComponent<PageView>();
        (pager.pageNumItem, pager.pageNumConainer, pager.nxtBtn, pager.preBtn) = (old.pageNumItem, dots, next, pre);
        boot.Rig.Step(2);
        Assert.Equal(4, dots.ChildCount);
        Assert.Equal(1, next.OnClick.Count);
        var tap = Screen((RectTransform)next.Transform);
        boot.Rig.Click(tap.x, tap.y);
        boot.Rig.StepUntil(() => !pager.IsMoving);
        Assert.Equal(1, pager.CurPageIndex);
        Assert.Equal(new[] { false, true, false }, Enumerable.Range(1, 3).Select(i => dots.GetChild(i).SceneObject.GetComponent<Toggle>()!.IsOn).ToArray());
    }

    [Fact]
    public void The_page_view_counts_pages_lights_its_toggle_and_glides_to_the_page_a_drag_points_at()
    {
        using var boot = Boot();
        // Content of 7 cells of 100: the view travels 400 pixels, so a page is 200 of them.
        var (scroll, pager, dots) = ThreePagesWithButtons(boot, onePageItemCount: 3);
        Assert.Equal(3, pager.PageCount);
        var toggles = Enumerable.Range(1, 3).Select(i => dots.GetChild(i).SceneObject.GetComponent<Toggle>()!).ToArray();
        bool[] Lit() => toggles.Select(t => t.IsOn).ToArray();
        Assert.Equal(new[] { true, false, false }, Lit());

        void Tap(Button? b)
        {
            var p = Screen((RectTransform)b!.Transform);
            boot.Rig.Click(p.x, p.y);
            boot.Rig.StepUntil(() => !pager.IsMoving);
        }

        Tap(pager.nxtBtn);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 4);
        Tap(pager.nxtBtn);
        Tap(pager.nxtBtn);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition, 4);
        Assert.Equal(new[] { false, false, true }, Lit());
        Tap(pager.preBtn);
        Assert.Equal(1, pager.CurPageIndex);

        // From page 1: a fifth of a page (0.1 of the travel) is the least a drag must move to step.
        foreach (var (moved, page) in new[] { (0.09f, 1), (0.11f, 2), (-0.11f, 0) })
        {
            pager.SetPageNum(1);
            boot.Rig.StepUntil(() => !pager.IsMoving);
            pager.OnBeginDrag(null!);
            scroll.HorizontalNormalizedPosition = 0.5f + moved;
            pager.OnEndDrag(null!);
            boot.Rig.StepUntil(() => !pager.IsMoving);
            Assert.Equal(page, pager.CurPageIndex);
            Assert.Equal(page / 2f, scroll.HorizontalNormalizedPosition, 4);
        }

        // A real drag of most of a page to the left lands on the next page, however the view coasted.
        pager.SetPageNum(0);
        boot.Rig.StepUntil(() => !pager.IsMoving);
        Drag(boot, Centre, Centre - new Vector2(150, 0), steps: 3);
        boot.Rig.StepUntil(() => !pager.IsMoving);
        Assert.Equal(1, pager.CurPageIndex);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 4);
        Assert.Equal(new[] { false, true, false }, Lit());

        foreach (var (asked, page) in new[] { (9, 2), (-1, 0) })
        {
            pager.SetPageNum(asked);
            Assert.Equal(page, pager.CurPageIndex);
        }
        // One page: position 0, never NaN.
        pager.Refresh(2);
        boot.Rig.StepUntil(() => !pager.IsMoving);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition, 4);
    }
}
