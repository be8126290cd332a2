using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.UI;
using Orvella.Client.Tests.Script;
using Xunit;
using static Orvella.Client.Tests.ui.widgets.WidgetFixture;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>The banner carousel set up and drawn by a script, turned by its buttons, drags, the timer and script calls.</summary>
public sealed class BannerCarouselTests
{
    // Each view's label shows its item, with a star on the focused one; every call is logged in order.
    private const string MainLua = """
        calls, dots = {}, {}
        function show(go, index, current)
          calls[#calls + 1] = go.Name .. ":" .. index .. (current and "*" or "")
          go.Transform:Find("Label").SceneObject:GetComponent(typeof(Engine.UI.Text)).TextValue = index .. (current and "*" or "")
        end
        lit = {}
        function dot(go, index, current)
          if current then dots[#dots + 1] = index; lit[#lit + 1] = Engine.Time.FrameCount end
        end
        function setup(count, views) banner:Init(count, views, show, dot) end
        -- Makes drawing the given item raise, the first `times` times (every time when nil).
        function showRaising(item, times)
          local plain, raised = show, 0
          show = function(go, index, current)
            if index == item and (times == nil or raised < times) then
              raised = raised + 1
              error("no picture for item " .. item)
            end
            plain(go, index, current)
          end
        end
        function log() local s = table.concat(calls, " "); calls = {}; return s end
        function Main() end
        """;

    private const float Width = 200;

    private sealed record Carousel(GameBoot Boot, TitleBanner Banner, Button Left, Button Right, RectTransform Frame);

    private static Carousel Build(int count = 5, int views = 3, Action<TitleBanner>? configure = null)
    {
        var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua });
        var canvas = Canvas();
        var frame = Panel(canvas, "Banner", new Vector2(700, 200), new Vector2(0, 100));
        var item = Panel(canvas, "Item", new Vector2(180, 160));
        Label(item.Transform);
        item.SceneObject.SetActive(false);
        var dot = Rect(canvas, "Dot", new Vector2(10, 10));
        dot.SceneObject.SetActive(false);
        var left = Panel(canvas, "Left", new Vector2(60, 60), new Vector2(-300, -150)).SceneObject.AddComponent<Button>();
        var right = Panel(canvas, "Right", new Vector2(60, 60), new Vector2(300, -150)).SceneObject.AddComponent<Button>();
        var banner = frame.SceneObject.AddComponent<TitleBanner>();
        banner.ItemPrefab = item.SceneObject;
        banner.DotPrefab = dot.SceneObject;
        banner.ShowDot = true;
        banner.Width = Width;
        banner.TweenTime = 0.3f;
        banner.ShakeScale = new Vector3(1.2f, 1.2f, 1);
        banner.ShakeTime = 0.4f;
        banner.DragDistance = 50;
        banner.LeftButton = left;
        banner.RightButton = right;
        configure?.Invoke(banner);
        boot.Lua.SetGlobal("banner", banner);
        boot.Lua.DoString("setup(" + count + ", " + views + ")");
        boot.Rig.Step();
        return new Carousel(boot, banner, left, right, (RectTransform)frame.Transform);
    }

    private static List<Transform> Views(TitleBanner banner, bool active = true) =>
        Enumerable.Range(0, banner.Transform.ChildCount).Select(banner.Transform.GetChild)
            .Where(t => t.SceneObject.Name != "Dot(Clone)" && t.SceneObject.ActiveSelf == active).ToList();

    private static string LabelOf(Transform view) => view.Find("Label")!.SceneObject.GetComponent<Text>()!.TextValue;

    // At rest: one view on each slot at scale 1 showing the items around the focused one, and one hidden spare.
    private static bool AtRest(TitleBanner banner, int count, int views)
    {
        var shown = Views(banner).OrderBy(v => v.LocalPosition.x).ToList();
        if (shown.Count != views || Views(banner, active: false).Count != 1) return false;
        var centre = views / 2;
        for (var k = 0; k < views; k++)
        {
            var v = shown[k];
            if (MathF.Abs(v.LocalPosition.x - Width * (k - centre)) > 0.01f || !v.LocalScale.Equals(Vector3.One)) return false;
            var item = ((banner.CurrentIndex + k - centre) % count + count) % count;
            if (LabelOf(v) != item + (k == centre ? "*" : "")) return false;
        }
        return true;
    }

    private static void Click(GameBoot boot, Button b)
    {
        var p = Screen((RectTransform)b.Transform);
        boot.Rig.Click(p.x, p.y);
    }

    // Endless, the slide or the jump never arrived: the views stood part way and the turn never restacked.
    [Fact]
    public void A_turn_with_an_endless_tween_time_set_by_a_script_is_refused_by_name()
    {
        foreach (var field in new[] { "TweenTime", "ShakeTime" })
        {
            var c = Build();
            using var boot = c.Boot;
            boot.Lua.DoString("banner:Focus(0)");
            boot.Rig.StepSeconds(1);
            var error = Assert.Throws<Orvella.Lua.LuaException>(() => boot.Lua.DoString("banner." + field + " = 1/0 banner:Focus(3)"));
            Assert.Contains("TitleBanner on Banner: " + field + " must be a finite number of seconds, not inf", error.Message, StringComparison.Ordinal);
            Assert.Equal(0, c.Banner.CurrentIndex);
            Assert.True(AtRest(c.Banner, 5, 3), field);
        }
    }

    [Fact]
    public void A_script_callback_that_raises_fails_its_turn_but_leaves_the_carousel_whole()
    {
        var (boot, banner, left, _, _) = Build(configure: b =>
        {
            b.AutoTurn = true;
            b.TurnInterval = 0.5f;
        });
        using var _boot = boot;
        boot.Lua.DoString("""
            banner:Focus(0)
            showRaising(2, 3)
            banner:Init(5, 3, show, dot)
            banner:Focus(0)
            """);
        Assert.Throws<Orvella.Lua.LuaException>(() => boot.Lua.DoString("banner:MoveLeft()"));
        // The turn that raised still happened: the carousel knows the item its views moved to.
        Assert.Equal(1, banner.CurrentIndex);
        // The timer turned the carousel once an interval, and each raise was one error, not one a frame.
        boot.Rig.StepSeconds(1.2);
        Assert.InRange(boot.Rig.Errors.Count(e => e.Contains("no picture for item 2", StringComparison.Ordinal)), 1, 2);
        boot.Lua.DoString("banner.AutoTurn = false");
        Assert.Equal(3, banner.CurrentIndex);
        boot.Lua.DoString("banner:Focus(0)");
        boot.Rig.StepUntil(() => AtRest(banner, 5, 3));
        Assert.Equal("0*", LabelOf(Views(banner).Single(v => MathF.Abs(v.LocalPosition.x) < 0.01f)));
    }

    [Fact]
    public void A_view_or_dot_whose_drawing_raises_costs_only_its_own_picture()
    {
        var (boot, banner, _, _, _) = Build();
        using var _boot = boot;
        boot.Lua.DoString("""
            banner:Focus(0)
            showRaising(2)
            drawn = {}
            dot = function(go, index, current)
              if index == 0 then error("no dot 0") end
              drawn[#drawn + 1] = index .. (current and "*" or "")
            end
            banner:Init(5, 3, show, dot)
            """);
        // The script hears of the dot that raised, and every other dot is drawn.
        Assert.Contains("no dot 0", Assert.Throws<Orvella.Lua.LuaException>(() => boot.Lua.DoString("banner:Focus(0)")).Message, StringComparison.Ordinal);
        Assert.Equal("1 2 3 4", boot.Lua.DoString("local s = table.concat(drawn, ' ') drawn = {} return s")[0]);

        // The turn's right view raises: the one that was current is still redrawn as not current, and the turn settles.
        var error = Assert.Throws<Orvella.Lua.LuaException>(() => boot.Lua.DoString("banner:MoveLeft()"));
        Assert.Contains("no picture for item 2", error.Message, StringComparison.Ordinal);
        Assert.Equal("1* 2 3 4", boot.Lua.DoString("return table.concat(drawn, ' ')")[0]);
        boot.Rig.StepSeconds(1);
        var shown = Views(banner).OrderBy(v => v.LocalPosition.x).ToList();
        Assert.Equal(new[] { -Width, 0, Width }, shown.Select(v => v.LocalPosition.x));
        Assert.Equal(new[] { "0", "1*" }, shown.Take(2).Select(LabelOf));
        // The middle view draws on top once the turn has settled.
        Assert.Equal(shown[1], Views(banner).Last());
    }

    [Fact]
    public void A_jump_whose_drawing_raises_at_its_midpoint_still_brings_every_view_back_to_scale_one()
    {
        var (boot, banner, _, _, _) = Build();
        using var _boot = boot;
        boot.Lua.DoString("""
            banner:Focus(0)
            showRaising(3)
            banner:Init(5, 3, show, dot)
            banner:Focus(0)
            banner:Focus(3)
            """);
        boot.Rig.StepSeconds(1);
        Assert.Single(boot.Rig.Errors, e => e.Contains("no picture for item 3", StringComparison.Ordinal));
        Assert.Equal(3, banner.CurrentIndex);
        Assert.All(Views(banner), v => Assert.Equal(Vector3.One, v.LocalScale));
    }

    [Fact]
    public void A_banner_destroyed_in_mid_jump_draws_nothing_more()
    {
        var (boot, banner, _, _, _) = Build();
        using var _boot = boot;
        boot.Lua.DoString("banner:Focus(0) banner:Focus(3) log()");
        boot.Rig.StepSeconds(0.05);
        EngineObject.Destroy(banner.SceneObject);
        boot.Rig.StepSeconds(1);
        Assert.Equal("", boot.Lua.DoString("return log()")[0]);
        Assert.True(boot.Rig.Errors.Count == 0, string.Join("\n", boot.Rig.Errors));
    }

    [Fact]
    public void A_drawing_callback_that_turns_the_carousel_leaves_it_whole()
    {
        var (boot, banner, _, _, _) = Build();
        using var _boot = boot;
        // Item 2 is locked: drawing it in the middle tries to send the carousel back to item 0, from inside the drawing.
        boot.Lua.DoString("""
            banner:Focus(0)
            local plain = show
            show = function(go, index, current)
              plain(go, index, current)
              if index == 2 and current then banner:Focus(0) end
            end
            banner:Init(5, 3, show, dot)
            banner:Focus(1)
            banner:MoveLeft()
            """);
        boot.Rig.StepUntil(() => AtRest(banner, 5, 3), maxFrames: 240);
        // The turn from inside the drawing is refused by name; the carousel shows what it believes it shows.
        Assert.Equal(2, banner.CurrentIndex);
        Assert.Single(boot.Lines, l => l.Contains("TitleBanner.Focus was called from the banner's own drawing callback", StringComparison.Ordinal));
        Assert.Empty(boot.Rig.Errors);
        boot.Lua.DoString("banner:Focus(0)");
        boot.Rig.StepUntil(() => AtRest(banner, 5, 3), maxFrames: 240);
        Assert.Equal(0, banner.CurrentIndex);
    }

    [Fact]
    public void The_first_focus_draws_every_view_and_a_turn_slides_them_a_slot()
    {
        var (boot, banner, left, _, _) = Build();
        using var _boot = boot;
        Assert.Equal(new[] { -Width, 0, Width }, Views(banner).Select(v => v.LocalPosition.x).OrderBy(x => x));
        Assert.Single(Views(banner, active: false));
        Assert.Equal("", Str(boot, "log()"));

        boot.Lua.DoString("banner:Focus(0)");
        Assert.Equal("Item(Clone):0* Item(Clone):4 Item(Clone):1", Str(boot, "log()"));
        Assert.Equal(0, Num(boot, "dots[#dots]"));

        // Next: the left view slides in behind the middle and hides, the spare brings item 2 in on the right.
        Click(boot, left);
        var log = Str(boot, "log()");
        Assert.Equal("Item(Clone):1* new:2 Item(Clone):0", log);
        boot.Rig.StepUntil(() => AtRest(banner, 5, 3));
        Assert.Equal(1, banner.CurrentIndex);
        Assert.Equal(1, Num(boot, "dots[#dots]"));
        Assert.Equal("tail", Views(banner, active: false).Single().SceneObject.Name);

        // A jump pulses every view to the shake scale and changes what it shows at the midpoint.
        boot.Lua.DoString("banner:Focus(3)");
        Assert.Equal("", Str(boot, "log()"));
        boot.Rig.StepUntil(() => Views(banner).All(v => v.LocalScale.x > 1.19f));
        boot.Rig.Step(2);
        Assert.Equal(3, Str(boot, "log()").Split(' ').Length);
        boot.Rig.StepUntil(() => AtRest(banner, 5, 3));
        Assert.Equal("3*", LabelOf(Views(banner).Single(v => MathF.Abs(v.LocalPosition.x) < 0.01f)));

        // Out of range: logged, nothing changes.
        boot.Lua.DoString("banner:Focus(5)");
        Assert.Contains(boot.Lines, e => e.Contains("index out of range 5", StringComparison.Ordinal));
        Assert.Equal(3, banner.CurrentIndex);
    }

    [Fact]
    public void After_rapid_mixed_input_every_view_rests_on_its_slot_with_its_item()
    {
        var (boot, banner, left, right, frame) = Build();
        using var _boot = boot;
        boot.Lua.DoString("banner:Focus(0)");
        var centre = Screen(frame);
        // Buttons, drags both ways and jumps, each cutting into the moves and pulses before it.
        for (var round = 0; round < 3; round++)
        {
            Click(boot, left);
            Click(boot, left);
            boot.Lua.DoString("banner:Focus(" + (round + 2) + ")");
            boot.Rig.Step(round + 2);
            Drag(boot, centre, centre + new Vector2(120, 0), steps: 3);
            Click(boot, right);
            boot.Lua.DoString("banner:MoveLeft() banner:Focus(0) banner:MoveRight()");
            boot.Rig.Step(round);
            Drag(boot, centre, centre - new Vector2(160, 0), steps: 2);
        }
        // Last a jump straight into a slide: nothing slides the views the rest of the way.
        Click(boot, right);
        boot.Lua.DoString("banner:Focus(2)");
        boot.Rig.StepUntil(() => AtRest(banner, 5, 3), maxFrames: 120);
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void Focusing_the_item_a_turn_is_bringing_in_lets_the_turn_finish()
    {
        var (boot, banner, left, _, _) = Build();
        using var _boot = boot;
        boot.Lua.DoString("banner:Focus(0)");
        Click(boot, left);
        boot.Rig.Step(3);
        // The script asks for the item already on its way to the middle: the views go on to their slots.
        boot.Lua.DoString("banner:Focus(1)");
        boot.Rig.StepUntil(() => AtRest(banner, 5, 3), maxFrames: 120);
        Assert.Equal(1, banner.CurrentIndex);
    }

    // The middle view is drawn over its neighbours once a turn settles, also when the banner was hidden before
    // its delayed depth step came: that step went with the hidden banner, and the view that had left the middle
    // stayed drawn over the one now there until some later turn.
    [Fact]
    public void A_banner_hidden_in_mid_turn_still_draws_its_middle_view_on_top()
    {
        var (boot, banner, _, _, frame) = Build();
        using var _boot = boot;
        boot.Lua.DoString("banner:Focus(0)");
        for (var turn = 1; turn <= 3; turn++)
        {
            boot.Lua.DoString("banner:MoveLeft()");
            boot.Rig.StepSeconds(0.5);
        }
        boot.Lua.DoString("banner:MoveLeft()");
        boot.Rig.Step(2);
        boot.Lua.DoString("banner.SceneObject:SetActive(false)");
        boot.Rig.Step();
        boot.Lua.DoString("banner.SceneObject:SetActive(true)");
        AssertMiddleOnTopOnceAtRest(boot, banner, "4*");
    }

    // Once the ring comes to rest, the view in the middle shows that label and is drawn over every other.
    private static void AssertMiddleOnTopOnceAtRest(GameBoot boot, TitleBanner banner, string label)
    {
        boot.Rig.StepUntil(() => AtRest(banner, 5, 3), maxFrames: 120);
        boot.Rig.StepSeconds(0.5);
        var shown = Views(banner);
        var middle = shown.Single(v => MathF.Abs(v.LocalPosition.x) < 0.01f);
        Assert.Equal(label, LabelOf(middle));
        Assert.All(shown.Where(v => v != middle), v => Assert.True(v.GetSiblingIndex() < middle.GetSiblingIndex(), LabelOf(v) + " is drawn over the middle"));
    }

    // A panel restoring its page while still hidden: the turn's depth step could not be scheduled on the hidden
    // banner, so the view that left the middle stayed drawn over the one now there.
    [Fact]
    public void A_turn_asked_while_the_banner_is_hidden_still_draws_its_middle_view_on_top()
    {
        var (boot, banner, _, _, _) = Build();
        using var _boot = boot;
        boot.Lua.DoString("banner:Focus(0)");
        boot.Lua.DoString("banner.SceneObject:SetActive(false)");
        boot.Lua.DoString("banner:MoveLeft()");
        boot.Rig.Step();
        boot.Lua.DoString("banner.SceneObject:SetActive(true)");
        AssertMiddleOnTopOnceAtRest(boot, banner, "1*");
    }

    // The held finger's steps, 30 pixels to the right of the centre each, from step `from` to step `to`.
    private static void HeldSteps(GameBoot boot, Vector2 centre, int from, int to)
    {
        for (var i = from; i <= to; i++)
        {
            boot.Rig.MovePointer(centre.x + 30 * i, centre.y);
            boot.Rig.Step();
        }
    }

    [Fact]
    public void A_banner_hidden_in_mid_drag_turns_on_the_next_drag()
    {
        var (boot, banner, _, _, frame) = Build();
        using var _boot = boot;
        boot.Lua.DoString("banner:Focus(0)");
        var centre = Screen(frame);
        boot.Rig.Press(centre.x, centre.y);
        HeldSteps(boot, centre, 1, 4);
        Assert.Equal(4, banner.CurrentIndex);
        // Hidden under the finger, the banner never hears that drag end.
        frame.SceneObject.SetActive(false);
        boot.Rig.Release();
        frame.SceneObject.SetActive(true);
        boot.Rig.StepUntil(() => AtRest(banner, 5, 3), maxFrames: 120);
        Drag(boot, centre, centre + new Vector2(120, 0), steps: 4);
        Assert.Equal(3, banner.CurrentIndex);
    }

    [Fact]
    public void A_banner_hidden_and_shown_again_in_mid_drag_is_not_turned_again_by_that_drag()
    {
        var (boot, banner, _, _, frame) = Build();
        using var _boot = boot;
        boot.Lua.DoString("banner:Focus(0)");
        var centre = Screen(frame);
        boot.Rig.Press(centre.x, centre.y);
        HeldSteps(boot, centre, 1, 3);
        Assert.Equal(4, banner.CurrentIndex);
        // A panel refresh hides and shows the banner under the finger, which drags on: still the same drag.
        frame.SceneObject.SetActive(false);
        frame.SceneObject.SetActive(true);
        HeldSteps(boot, centre, 4, 6);
        boot.Rig.Release();
        Assert.Equal(4, banner.CurrentIndex);
        boot.Rig.StepUntil(() => AtRest(banner, 5, 3), maxFrames: 120);
        // The next drag turns it again.
        Drag(boot, centre, centre + new Vector2(120, 0), steps: 4);
        Assert.Equal(3, banner.CurrentIndex);
    }

    [Fact]
    public void A_drag_turns_once_past_its_distance_and_the_timer_turns_on_its_own()
    {
        var (boot, banner, _, _, frame) = Build(configure: b =>
        {
            b.AutoTurn = true;
            b.TurnInterval = 3;
        });
        using var _boot = boot;
        boot.Lua.DoString("banner:Focus(0)");
        var centre = Screen(frame);
        Drag(boot, centre, centre + new Vector2(30, 0));
        Assert.Equal(0, banner.CurrentIndex);
        // To the right: the previous item, once however far the drag goes.
        Drag(boot, centre, centre + new Vector2(300, 0), steps: 10);
        Assert.Equal(4, banner.CurrentIndex);

        boot.Rig.StepUntil(() => banner.CurrentIndex == 0, maxFrames: 400);
        Assert.InRange(Num(boot, "lit[#lit] - lit[#lit - 1]"), 180, 182);
        boot.Rig.StepUntil(() => AtRest(banner, 5, 3));
    }

    [Theory]
    [InlineData(5, 4)]
    [InlineData(2, 3)]
    [InlineData(1, 3)]
    [InlineData(4, 1)]
    [InlineData(4, 9)]
    public void Odd_shapes_turn_without_a_fault_and_rest_in_place(int count, int views)
    {
        var (boot, banner, left, right, _) = Build(count, views);
        using var _boot = boot;
        boot.Lua.DoString("banner:Focus(0)");
        Assert.True(AtRest(banner, count, views), "every view shows an item from the first focus");
        Click(boot, left);
        Click(boot, right);
        Click(boot, right);
        boot.Rig.StepUntil(() => AtRest(banner, count, views));
        Assert.Equal((count - 1) % count, banner.CurrentIndex);

        // A jump marks the middle view alone as the current one, as a turn does, also where more views than items
        // show the focused item twice.
        if (count >= 4)
        {
            banner.Focus((banner.CurrentIndex + 2) % count);
            boot.Rig.StepSeconds(1);
            Assert.True(AtRest(banner, count, views), string.Join(" ", Views(banner).OrderBy(v => v.LocalPosition.x).Select(LabelOf)));
        }
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void A_second_init_replaces_the_first_and_a_focus_before_init_is_logged()
    {
        var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua });
        using var _boot = boot;
        var canvas = Canvas();
        var banner = Rect(canvas, "Banner", new Vector2(600, 200)).SceneObject.AddComponent<TitleBanner>();
        var item = Panel(canvas, "Item", new Vector2(100, 100));
        Label(item.Transform);
        item.SceneObject.SetActive(false);
        banner.ItemPrefab = item.SceneObject;
        banner.Width = Width;
        boot.Lua.SetGlobal("banner", banner);
        boot.Lua.DoString("banner:Focus(0) banner:MoveLeft()");
        Assert.Contains(boot.Lines, e => e.Contains("index out of range 0", StringComparison.Ordinal));

        boot.Lua.DoString("setup(5, 3) banner:Focus(2) setup(4, 5) banner:Focus(1)");
        boot.Rig.Step();
        Assert.Equal(6, banner.Transform.ChildCount);
        Assert.True(AtRest(banner, 4, 5));

        // A turn puts the spare in the row and takes a view out: an Init after it takes down the row as it stands.
        boot.Lua.DoString("banner:MoveLeft()");
        boot.Rig.StepSeconds(1);
        boot.Lua.DoString("setup(2, 3) banner:Focus(0)");
        boot.Rig.Step();
        Assert.Equal(4, banner.Transform.ChildCount);
        Assert.True(AtRest(banner, 2, 3));
    }

    [Theory]
    [InlineData(4097, 3)]
    [InlineData(5, 65)]
    public void An_init_with_more_items_or_views_than_a_banner_holds_is_refused_by_name(int count, int views)
    {
        var (boot, banner, _, _, _) = Build(1, 1);
        using var _boot = boot;
        boot.Lua.DoString("setup(" + count + ", " + views + ") banner:Focus(0)");
        Assert.Contains(boot.Lines, e => e.Contains("TitleBanner.Init takes at most 4096 items and 64 views: " + count + " items, " + views + " views", StringComparison.Ordinal));
        boot.Rig.Step();
        Assert.Equal(-1, banner.CurrentIndex);
        Assert.Equal(0, banner.Transform.ChildCount);
    }

    // A template that holds the parent its copies go under (the banner's own object, or the item row itself) copied
    // every copy made before it: the objects doubled with each view, a dozen views made over a hundred thousand and
    // a few more froze the game inside Init. A dot template holding where the views go carried every view into each
    // dot, thousands of dots times the views; an item template holding where the dots go carried, on an Init again
    // in the same frame, every dot still standing into each view.
    [Theory]
    [InlineData("banner.ItemPrefab = banner.SceneObject", "item")]
    [InlineData("banner.ItemParent = row.Transform banner.ItemPrefab = row", "item")]
    [InlineData("banner.DotPrefab = banner.SceneObject", "dot")]
    [InlineData("banner.ItemParent = row.Transform banner.DotPrefab = row", "dot")]
    [InlineData("banner.DotParent = row.Transform banner.ItemPrefab = row setup(9, 9)", "item")]
    public void A_template_holding_the_parent_of_its_copies_is_refused_by_name(string setting, string which)
    {
        var c = Build();
        using var _boot = c.Boot;
        var row = Rect(Canvas(), "Row", new Vector2(10, 10));
        c.Boot.Lua.SetGlobal("row", row.SceneObject);
        c.Boot.Lua.DoString("template, dotTemplate = banner.ItemPrefab, banner.DotPrefab " + setting + " setup(9, 9)");
        c.Boot.Rig.Step();
        int Count(Transform t) => 1 + Enumerable.Range(0, t.ChildCount).Sum(i => Count(t.GetChild(i)));
        Assert.InRange(Count(c.Banner.Transform) + Count(row.Transform), 2, 10);
        Assert.Contains(c.Boot.Lines, l => l.Contains("TitleBanner.Init: the " + which + " template holds", StringComparison.Ordinal));

        c.Boot.Lua.DoString("banner.ItemPrefab, banner.DotPrefab, banner.ItemParent = template, dotTemplate, nil setup(5, 3) banner:Focus(1)");
        Assert.True(AtRest(c.Banner, 5, 3));
    }

    // A template or parent the scripts destroyed reads as unset, as it does to the scripts themselves: views made
    // under a dead parent were never drawn, and a dead template failed Init with the engine's own words.
    [Fact]
    public void A_destroyed_parent_or_template_reads_as_unset()
    {
        var c = Build();
        using var _boot = c.Boot;
        var gone = Rect(Canvas(), "OldItems", new Vector2(10, 10));
        var goneDots = Rect(Canvas(), "OldDots", new Vector2(10, 10));
        EngineObject.Destroy(gone.SceneObject);
        EngineObject.Destroy(goneDots.SceneObject);
        c.Boot.Rig.Step();
        c.Banner.ItemParent = gone.Transform;
        c.Banner.DotParent = goneDots.Transform;
        c.Boot.Lua.DoString("dots = {} setup(5, 3) banner:Focus(2)");
        c.Boot.Rig.Step();
        Assert.True(AtRest(c.Banner, 5, 3));
        Assert.Equal(5, Enumerable.Range(0, c.Banner.Transform.ChildCount).Count(i => c.Banner.Transform.GetChild(i).SceneObject.Name == "Dot(Clone)"));
        Assert.Equal("2", c.Boot.Lua.DoString("return tostring(dots[1])")[0]?.ToString());

        var template = c.Banner.ItemPrefab!;
        EngineObject.Destroy(template);
        c.Boot.Rig.Step();
        c.Boot.Lua.DoString("ok, err = pcall(setup, 5, 3)");
        Assert.Equal(true, c.Boot.Lua.DoString("return ok")[0]);
        Assert.Contains(c.Boot.Lines, e => e.Contains("TitleBanner.Init needs an item template", StringComparison.Ordinal));
        Assert.DoesNotContain(c.Boot.Lines, e => e.Contains("Cannot instantiate", StringComparison.Ordinal));
    }

    // Views may overlap (the side ones half behind the middle): the middle one draws on top, each further pair below
    // the nearer one, from the first focus on as after a turn or a jump. The first focus left them in the order they
    // were made, the right-hand views over the middle, until the first turn.
    [Fact]
    public void The_middle_view_draws_on_top_from_the_first_focus()
    {
        var (boot, banner, left, _, _) = Build(7, 5);
        using var _boot = boot;
        string Depth() => string.Join(" ", Views(banner).OrderBy(v => v.GetSiblingIndex()).Select(v => MathF.Round(v.LocalPosition.x / Width)));
        const string Stacked = "2 -2 1 -1 0";
        boot.Lua.DoString("banner:Focus(0)");
        Assert.Equal(Stacked, Depth());
        Click(boot, left);
        boot.Rig.StepUntil(() => AtRest(banner, 7, 5));
        Assert.Equal(Stacked, Depth());
        banner.Focus(4);
        boot.Rig.StepUntil(() => AtRest(banner, 7, 5));
        Assert.Equal(Stacked, Depth());

        // Hidden in mid-turn, before the turn restacks its views: shown again, they are stacked all the same.
        Click(boot, left);
        boot.Rig.Step();
        banner.SceneObject.SetActive(false);
        boot.Rig.StepSeconds(1);
        banner.SceneObject.SetActive(true);
        boot.Rig.Step();
        Assert.True(AtRest(banner, 7, 5));
        Assert.Equal(Stacked, Depth());
    }

    // The carousel taken off its object (to be built anew) leaves its views there, and its buttons live on: a click
    // used to go on turning the views of the destroyed carousel, without drawing them, so they showed the wrong items.
    // Taken off in the frame of a click, it turned on that click and told the drawing callbacks of a turn it never shows.
    // Its whole object taken away in that frame goes with it, as the carousel alone does.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_destroyed_banner_no_longer_turns_on_its_buttons(bool sameFrame, bool wholeObject)
    {
        var (boot, banner, left, right, _) = Build();
        using var _boot = boot;
        boot.Lua.DoString("banner:Focus(0) log()");
        boot.Rig.StepSeconds(1);
        string Shown() => string.Join(",", Views(banner).Select(v => v.SceneObject.Name + "@" + v.LocalPosition.x + "=" + LabelOf(v)));
        var before = Shown();
        if (wholeObject) EngineObject.Destroy(banner.SceneObject);
        else EngineObject.Destroy(banner);
        if (sameFrame)
        {
            left.OnClick.Invoke();
            right.OnClick.Invoke();
            Assert.Equal("", boot.Lua.DoString("return log()")[0]);
        }
        boot.Rig.Step(2);
        if (wholeObject)
        {
            // Its views went with the object: only the click in its last frame is left to watch.
            Assert.Empty(boot.Rig.Errors);
            return;
        }

        Click(boot, left);
        boot.Rig.StepSeconds(1);
        Click(boot, left);
        Click(boot, right);
        boot.Rig.StepSeconds(1);
        Assert.Equal(before, Shown());
        Assert.Empty(boot.Rig.Errors);
    }

    // Taken off its object in mid-turn, also by its own drawing callback, the carousel used to leave its views where
    // the cancelled slide had them: two of them stood on top of each other between slots for as long as the object
    // was shown, and the view that left the middle stayed drawn over the new one.
    [Theory]
    [InlineData("")]
    [InlineData("if index == 0 and not current then Engine.EngineObject.DestroyImmediate(banner) end")]
    public void A_banner_destroyed_in_mid_turn_leaves_its_views_at_rest_on_their_slots(string drawing)
    {
        var (boot, banner, left, _, _) = Build();
        using var _boot = boot;
        boot.Lua.DoString("banner:Focus(0) local plain = show show = function(go, index, current) plain(go, index, current) " + drawing + " end banner:Init(5, 3, show, dot) banner:Focus(0)");
        Click(boot, left);
        boot.Rig.Step(3);
        if (drawing == "")
        {
            Assert.False(AtRest(banner, 5, 3));
            EngineObject.Destroy(banner);
        }
        boot.Rig.StepSeconds(1);
        Assert.True(AtRest(banner, 5, 3), string.Join(" ", Views(banner).Select(v => v.LocalPosition.x + "=" + LabelOf(v))));
        // The middle view draws on top, as after a turn that ran its course.
        Assert.Equal("1*", LabelOf(Views(banner).Last()));
        Assert.Empty(boot.Rig.Errors);
    }

    // Views and dots kept under objects of their own go when those are destroyed (their panel closed), while the
    // carousel itself may go on turning: it used to hand the destroyed objects to the drawing callbacks at every
    // turn, so that a script drawing them failed once a turn for as long as the carousel lived.
    [Fact]
    public void Views_and_dots_destroyed_with_their_parents_are_no_longer_handed_to_the_scripts()
    {
        var items = Rect(Canvas(), "Items", new Vector2(10, 10));
        var dotRow = Rect(Canvas(), "Dots", new Vector2(10, 10));
        var (boot, banner, _, _, _) = Build(configure: b =>
        {
            b.ItemParent = items.Transform;
            b.DotParent = dotRow.Transform;
            b.AutoTurn = true;
            b.TurnInterval = 0.5f;
        });
        using var _boot = boot;
        boot.Lua.DoString("""
            local plainDot = dot
            dot = function(go, index, current) local _ = go.Name plainDot(go, index, current) end
            banner:Init(5, 3, show, dot)
            banner:Focus(0)
            log()
            """);
        boot.Rig.StepSeconds(0.6);
        EngineObject.Destroy(items.SceneObject);
        EngineObject.Destroy(dotRow.SceneObject);
        boot.Rig.StepSeconds(2);
        boot.Lua.DoString("banner.AutoTurn = false banner:MoveLeft() banner:Focus(0) banner:Focus(3)");
        boot.Rig.StepSeconds(1);
        Assert.True(boot.Rig.Errors.Count == 0, string.Join("\n", boot.Rig.Errors));
        Assert.Equal(3, banner.CurrentIndex);
    }

    // A list that shrank is shown anew by a second Init, which may come while a jump is still pulsing: ending that
    // pulse drew the views being taken down with items the script no longer has, and the script's failure there cut
    // the Init short, the old views left half-pulsed and the new ones never made.
    [Fact]
    public void A_second_init_in_mid_jump_draws_nothing_of_the_views_it_takes_down()
    {
        var (boot, banner, _, _, _) = Build();
        using var _boot = boot;
        boot.Lua.DoString("""
            items = { "a", "b", "c", "d", "e" }
            local plain = show
            show = function(go, index, current)
              plain(go, index, current)
              local _ = items[index + 1]:upper()
            end
            banner:Init(5, 3, show, dot)
            banner:Focus(0)
            banner:Focus(3)
            """);
        boot.Rig.Step(3);
        boot.Lua.DoString("items = { 'a', 'b' } log() banner:Init(2, 3, show, dot) banner:Focus(1)");
        Assert.Equal("Item(Clone):1* Item(Clone):0 Item(Clone):0", boot.Lua.DoString("return log()")[0]);
        boot.Rig.StepUntil(() => AtRest(banner, 2, 3), maxFrames: 120);
        Assert.Empty(boot.Rig.Errors);
    }
}
