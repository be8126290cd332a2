using System;
using System.IO;
using System.Linq;
using Engine;
using Engine.UI;
using Xunit;
using static Orvella.Sample.Tests.SampleGame;

namespace Orvella.Sample.Tests;

/// <summary>The notices carousel and the pagers panel of the sample, worked by replayed pointer input.</summary>
public sealed class PagersPanelTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-sample-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    private static void Drag(SampleGame game, RectTransform view, float from, float to, int steps = 4)
    {
        var lines = new System.Collections.Generic.List<string> { "1 move " + At(Point(view, from)), "2 down left" };
        for (var i = 1; i <= steps; i++) lines.Add((2 + i) + " move " + At(Point(view, from + (to - from) * i / steps)));
        lines.Add((3 + steps) + " up left");
        game.Replay(lines.ToArray());
    }

    private static void Click(SampleGame game, RectTransform node) => game.Replay("1 click left " + At(Point(node)));

    [Fact]
    public void The_notices_carousel_rests_on_its_slots_after_rapid_turns()
    {
        using var game = new SampleGame(data);
        // The town's three notices, as the publisher's SDK hands them over.
        game.Lua.DoString("""
            local function n(title) return { TextInfo = { NoticeTitle = title, NoticeContent = title .. "!" } } end
            EventBridge.onLuaEventParse("OnNoticeRetEvent", { Count = 3, [0] = n("A new room"), n("Tea time"), n("Letters") })
            """);
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Notices')"));
        game.Rig.Step(2);
        var banner = game.Node("Notices", "Card/Body/Carousel").SceneObject.GetComponent<TitleBanner>()!;
        var next = game.Node("Notices", "Card/Body/Next");
        var strip = game.Node("Notices", "Card/Body/Carousel");
        Assert.Equal(0, banner.CurrentIndex);
        Click(game, next);
        Click(game, next);
        Drag(game, strip, 0.3f, 0.8f, steps: 2);
        Click(game, game.Node("Notices", "Card/Body/Previous"));
        Drag(game, strip, 0.8f, 0.2f, steps: 3);
        Click(game, next);
        // Two, back one, back one, on one, on one: the third notice, and every card settled in its slot.
        Assert.Equal(2, banner.CurrentIndex);
        game.Rig.StepUntil(() =>
        {
            var cards = Enumerable.Range(0, strip.ChildCount).Select(strip.GetChild).Where(t => t.SceneObject.ActiveSelf).OrderBy(t => t.LocalPosition.x).ToList();
            return cards.Count == 3 && cards.Select((t, k) => MathF.Abs(t.LocalPosition.x - banner.Width * (k - 1)) < 0.01f && t.LocalScale.Equals(Vector3.One)).All(b => b);
        });
        var middle = Enumerable.Range(0, strip.ChildCount).Select(strip.GetChild).Single(t => t.SceneObject.ActiveSelf && MathF.Abs(t.LocalPosition.x) < 0.01f);
        Assert.Equal("Letters", middle.Find("Title")!.SceneObject.GetComponent<Text>()!.TextValue);
        Assert.Empty(game.Rig.Errors);
    }

    [Fact]
    public void A_later_notice_list_is_what_the_open_carousel_turns_through()
    {
        using var game = new SampleGame(data);
        // Three notices, then a shorter list and then none, delivered while the panel is still up.
        game.Lua.DoString("""
            function deliver(...)
              local list = { Count = select("#", ...) }
              for i, title in ipairs({ ... }) do list[i - 1] = { TextInfo = { NoticeTitle = title, NoticeContent = title .. "!" } } end
              EventBridge.onLuaEventParse("OnNoticeRetEvent", list)
            end
            deliver("A new room", "Tea time", "Letters")
            """);
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Notices')"));
        var strip = game.Node("Notices", "Card/Body/Carousel");
        string[] Titles() => Enumerable.Range(0, strip.ChildCount).Select(strip.GetChild).Where(t => t.SceneObject.ActiveSelf)
            .Select(t => t.Find("Title")!.SceneObject.GetComponent<Text>()!.TextValue).Distinct().OrderBy(t => t).ToArray();
        game.Rig.StepSeconds(9);
        game.Lua.DoString("deliver('Fair day')");
        game.Rig.StepSeconds(9);
        Assert.Equal(new[] { "Fair day" }, Titles());
        var dots = game.Node("Notices", "Card/Body/Dots");
        Assert.Single(Enumerable.Range(0, dots.ChildCount), i => dots.GetChild(i).SceneObject.ActiveSelf);
        game.Lua.DoString("deliver()");
        game.Rig.StepSeconds(9);
        Assert.Equal(new[] { "Fair day" }, Titles());
        Assert.Empty(game.Rig.Errors);
    }

    // The SDK's list keeps an element sent as null as a nil entry: the panel indexed it and lost the whole delivery.
    [Fact]
    public void A_nil_entry_in_the_delivered_notice_list_is_passed_over()
    {
        using var game = new SampleGame(data);
        game.Lua.DoString("""
            local ret = Nimbra.Pelix.PelixNoticeRet('{"methodNameID":611,"notice_list":[null,{"notice_text_obj":{"notice_title":"Tea time","notice_content":"At four."}}]}')
            EventBridge.onLuaEventParse("OnNoticeRetEvent", ret.NoticeInfoList)
            """);
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Notices')"));
        game.Rig.Step(2);
        var strip = game.Node("Notices", "Card/Body/Carousel");
        var titles = Enumerable.Range(0, strip.ChildCount).Select(strip.GetChild).Where(t => t.SceneObject.ActiveSelf)
            .Select(t => t.Find("Title")!.SceneObject.GetComponent<Text>()!.TextValue).Distinct().ToArray();
        Assert.Equal(new[] { "Tea time" }, titles);
        Assert.Empty(game.Rig.Errors);
    }

    [Fact]
    public void The_pagers_land_on_pages_and_the_ring_sets_the_clock()
    {
        using var game = new SampleGame(data);
        game.Replay("1 click left " + At(Point(game.Node("Home", "Dock/Settings"))));
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Settings')"));
        game.Rig.Step(2);
        var view = game.Node("Settings", "Card/View");
        var scroll = view.SceneObject.GetComponent<ScrollRect>()!;
        // Down to the last rows, where the areas' own rows are.
        for (var i = 0; i < 8 && scroll.VerticalNormalizedPosition > 0.01f; i++)
        {
            game.Replay("1 move " + At(Point(view, 0.5f, 0.2f)), "2 down left", "3 move " + At(Point(view, 0.5f, 0.55f)), "4 move " + At(Point(view, 0.5f, 0.9f)), "5 up left");
            game.Rig.StepUntil(() => scroll.Velocity.Magnitude < 1f);
        }
        game.Rig.Step(30);
        Click(game, game.Node("Settings", "Card/View/Content/翻页与转盘/Open"));
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Pagers') and Pagers.ctrl ~= nil"));
        game.Rig.Step(2);

        // A drag that starts on a sticker turns the page instead of picking it; a tap then picks one.
        var pager = game.Node("Pagers", "Card/Body/Pages/Pager");
        var pages = pager.SceneObject.GetComponent<ScrollRectPage>()!;
        Drag(game, pager, 0.8f, 0.3f);
        game.Rig.StepUntil(() => !pages.IsMoving);
        Assert.Equal(1.0, game.Eval("Pagers.ctrl.page"));
        Assert.Equal(1f / 3, pages.HorizontalNormalizedPosition, 3);
        Assert.Equal("Page 2 of 4", game.Eval("Pagers.ctrl.pageText.TextValue"));
        Assert.Null(game.Eval("Pagers.ctrl.picked"));
        Click(game, game.Node("Pagers", "Card/Body/Pages/Pager/Content/Sticker4"));
        Assert.Equal("E", game.Eval("Pagers.ctrl.picked"));

        // The second tab: the arrows page the cards, the swatches settle on the nearest one.
        Click(game, game.Node("Pagers", "Card/Tabs/Tab1"));
        Assert.True(game.Node("Pagers", "Card/Body/Dots").SceneObject.ActiveSelf);
        Assert.False(game.Node("Pagers", "Card/Body/Pages").SceneObject.ActiveSelf);
        var cards = game.Node("Pagers", "Card/Body/Dots/Cards").SceneObject.GetComponent<PageView>()!;
        Click(game, game.Node("Pagers", "Card/Body/Dots/Next"));
        game.Rig.StepUntil(() => !cards.IsMoving);
        Assert.Equal(1, cards.CurPageIndex);
        Assert.Equal(0.5f, cards.SceneObject.GetComponent<ScrollRect>()!.HorizontalNormalizedPosition, 3);
        var swatches = game.Node("Pagers", "Card/Body/Dots/Swatches");
        Drag(game, swatches, 0.9f, 0.3f);
        Assert.Equal(1.0, game.Eval("Pagers.ctrl.swatch"));
        Assert.Equal(0.25f, swatches.SceneObject.GetComponent<ScrollRect>()!.HorizontalNormalizedPosition, 3);

        // The clock: a press at the bottom of the ring is six o'clock, and the hands follow.
        Click(game, game.Node("Pagers", "Card/Tabs/Tab2"));
        var ring = game.Node("Pagers", "Card/Body/Clock/Ring");
        Click(game, game.Node("Pagers", "Card/Body/Clock/Ring/Knob"));
        game.Replay("1 click left " + At(Point(ring, 0.5f, 0.05f)));
        Assert.Equal("6:00", game.Eval("Pagers.ctrl.timeText.TextValue"));
        var hour = game.Node("Pagers", "Card/Body/Clock/Face/Hands/Hour");
        Assert.Equal(0f, hour.LocalEulerAngles.z % 360, 1);
        Assert.Empty(game.Rig.Errors);
    }

    [Fact]
    public void The_ring_and_the_clock_are_drawn_where_the_value_says()
    {
        using var game = new SampleGame(data, window: true);
        game.Lua.DoString("""
            UI._show("Pagers", function()
              local tabs = Pagers.ctrl.view.tabs
              tabs:SelectTab(tabs.entries[2])
              Pagers.ctrl.ring.value = 4.5
            end)
            """);
        game.Rig.StepUntil(() => game.Is("Pagers.ctrl ~= nil and Pagers.ctrl.timeText.TextValue == '4:30'"));
        game.Rig.Step(3);
        // The ring tints under the pointer, and the real pointer stays wherever an earlier window test left it:
        // park it in the window's corner and read the first frame drawn with the ring untinted.
        Orvella.Tests.Rig.X11.MoveTo(Orvella.Tests.Rig.X11.FindWindow("Orvella tests"), 2, 2);
        var ring = game.Node("Pagers", "Card/Body/Clock/Ring").SceneObject.GetComponent<Image>()!;
        var normal = (Color)game.Eval("Skin.palette.blush")!;
        game.Rig.StepUntil(() => (ring.Color * ring.TintColor).Equals(normal), 300);
        var device = game.Window!.Device;
        var rgba = device.ReadScreen();
        var width = device.ScreenBuffer.Width;

        // The colour drawn at a bearing (clockwise from the top) and a distance from a node's centre.
        void Drawn(string path, float bearing, float radius, string colour)
        {
            var node = game.Node("Pagers", path);
            var size = node.Rect.width;
            var b = bearing * MathF.PI / 180;
            var p = Point(node, 0.5f + radius * MathF.Sin(b) / size, 0.5f + radius * MathF.Cos(b) / size);
            var i = ((int)p.y * width + (int)p.x) * 4;
            var wanted = (Color)game.Eval("Skin.palette." + colour)!;
            Color32 w = wanted;
            Orvella.Tests.Rig.Pixels.Near(new Color32(w.r, w.g, w.b, 255), new Color32(rgba[i], rgba[i + 1], rgba[i + 2], 255), 10,
                path + " at " + bearing + " degrees, " + radius + " out");
        }

        // 4.5 of 12 hours is 135 degrees round the ring: filled before it, the knob on it, open after it.
        Drawn("Card/Body/Clock/Ring", 60, 102, "teal");
        Drawn("Card/Body/Clock/Ring", 135, 102, "coral");
        Drawn("Card/Body/Clock/Ring", 250, 102, "blush");
        Drawn("Card/Body/Clock/Ring", 300, 60, "paper");
        // Half past four: the hour hand halfway between four and five, the minute hand straight down.
        Drawn("Card/Body/Clock/Face", 135, 30, "ink");
        Drawn("Card/Body/Clock/Face", 180, 65, "teal");
        Drawn("Card/Body/Clock/Face", 45, 50, "card");
    }
}
