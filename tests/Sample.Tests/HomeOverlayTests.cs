/*
 * Checks the home overlay and what hangs on it: callbacks, dock panels, the letter, toasts and the
 * wall greeting. The callback tests queue a raising Lua function ahead of a healthy one, then look
 * for the healthy one's mark in a Lua global and for a single log line about the failure. Two of
 * them start with waitForHome: false, so that they can register while Loading is open, and call
 * WaitForHome afterwards. The other tests work through replayed clicks and keys or direct script
 * calls, and read the texts shown. The last one runs two games on one data folder to see the
 * language kept.
 */
using System;
using System.IO;
using System.Linq;
using Engine;
using Engine.UI;
using UI.Common;
using Xunit;
using static Orvella.Sample.Tests.SampleGame;

namespace Orvella.Sample.Tests;

public sealed class HomeOverlayTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-sample-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
    }

    // The home listeners were called as one: one that raised kept those after it untold and the moments (the first
    // story, the notices) from ever coming.
    [Fact]
    public void Each_home_listener_is_told_alone_and_the_moments_still_come()
    {
        using var game = new SampleGame(data, waitForHome: false);
        // UI.isOpen is tested for nil first because this runs so early that the scripts may not
        // have defined it yet; calling it then would raise.
        game.Rig.StepUntil(() => game.Is("UI.isOpen ~= nil and UI.isOpen('Loading')"), 600);
        game.Lua.DoString("""
            told = {}
            Flow.whenHome(function() error("home listener fails") end)
            Flow.whenHome(function() told[#told + 1] = "home" end)
            Flow.moment(function(done) told[#told + 1] = "moment" done() end)
            """);
        game.WaitForHome();
        // A bounded loop instead of StepUntil: after 600 frames it falls through to the assertion,
        // whose message shows which entries of told did arrive.
        for (var i = 0; i < 600 && !game.Is("#told == 2"); i++) game.Rig.Step();
        // The order counts as well: the home listeners are told before the first moment runs.
        Assert.Equal("home,moment", game.Eval("table.concat(told, ',')"));
        Assert.Single(game.Lines, l => l.Contains("a home listener: ", StringComparison.Ordinal) && l.Contains("home listener fails", StringComparison.Ordinal));
    }

    // A moment that raised before calling its done held back every moment after it for good.
    [Fact]
    public void A_moment_that_raises_is_logged_and_the_next_one_comes()
    {
        using var game = new SampleGame(data, waitForHome: false);
        game.Rig.StepUntil(() => game.Is("UI.isOpen ~= nil and UI.isOpen('Loading')"), 600);
        game.Lua.DoString("""
            Flow.moment(function(done) error("moment fails") end)
            Flow.moment(function(done) told = true done() end)
            """);
        game.WaitForHome();
        // The first moment raises without calling its done, so told can become true only if the
        // queue moves on by itself after an error.
        for (var i = 0; i < 600 && !game.Is("told == true"); i++) game.Rig.Step();
        Assert.True(game.Is("told == true"));
        Assert.Single(game.Lines, l => l.Contains("a moment failed: ", StringComparison.Ordinal) && l.Contains("moment fails", StringComparison.Ordinal));
    }

    // The callbacks waiting for a panel's template were called as one: an opened callback that raised kept a second
    // show of the same panel, asked while the template loaded, from ever hearing it was up.
    [Fact]
    public void Each_show_waiting_for_a_template_hears_the_panel_is_up()
    {
        using var game = new SampleGame(data);
        // Both calls stand in one chunk, so no frame passes between them and the second joins the
        // wait for the same template.
        game.Lua.DoString("""
            UI._show("Hint", function() error("opened callback fails") end)
            UI._show("Hint", function() told = true end)
            """);
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Hint')"), 600);
        game.Rig.Step(2);
        Assert.True(game.Is("told == true"));
        Assert.Single(game.Lines, l => l.Contains("a callback waiting for the panel Hint: ", StringComparison.Ordinal) && l.Contains("opened callback fails", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_dock_button_opens_its_panel_and_escape_goes_back_to_the_room()
    {
        using var game = new SampleGame(data);
        foreach (var name in new[] { "Wardrobe", "Face", "Souvenirs", "Photo", "Letters", "Settings" })
        {
            // An area may give its button an action of its own (the photo button takes a picture).
            if (game.Is($"Home.entries['{name}'] ~= nil"))
            {
                continue;
            }

            game.Replay("1 click left " + At(Point(game.Node("Home", "Dock/" + name))));
            game.Rig.StepUntil(() => game.Is($"UI.isOpen('{name}')"));
            // Only an empty title fails, so the check holds in any language.
            Assert.NotEqual("", game.Node(name, "Card/Title").SceneObject.GetComponent<Text>()!.TextValue);
            game.Replay("1 key down Escape", "2 key up Escape");
            // There is no wait here: the panel has to be closed by the end of the replay. It also
            // has to be out of the way before the next dock button is clicked.
            Assert.False(game.Is($"UI.isOpen('{name}')"), name + " stayed open");
        }
        // Escape with only the home overlay left closes nothing: the home is the bottom of the road.
        game.Replay("1 key down Escape", "2 key up Escape");
        Assert.True(game.Is("UI.isOpen('Home')"));
    }

    [Fact]
    public void The_letter_link_wraps_and_each_of_its_lines_opens_the_letters()
    {
        using var game = new SampleGame(data);
        var link = game.Node("Home", "Note/Link").SceneObject.GetComponent<LinkImageText>()!;
        // Single demands exactly one link in the text, and a wrapped link has one box per line.
        // The boxes are copied before the clicks, so the loop runs over a fixed list.
        var boxes = link.HrefInfos.Single().boxes.ToArray();
        Assert.True(boxes.Length >= 2, "the link should wrap, it has " + boxes.Length + " line(s)");
        Assert.Contains(link.SceneObject.GetComponentsInChildren<Image>(), i => i.Sprite?.Name == "disc");
        foreach (var box in boxes)
        {
            // The box is in the link's local space, so its centre goes to world space and then to
            // the screen. A box at x 10 with width 80 is clicked at 50.
            var world = link.Transform.TransformPoint(new Vector3(box.x + box.width / 2, box.y + box.height / 2, 0));
            game.Replay("1 click left " + At(RectTransformUtility.WorldToScreenPoint((RectTransform)link.Transform, world)));
            game.Rig.StepUntil(() => game.Is("UI.isOpen('Letters')"));
            game.Replay("1 key down Escape", "2 key up Escape");
            Assert.False(game.Is("UI.isOpen('Letters')"));
        }
    }

    [Fact]
    public void The_letter_is_typed_out_page_by_page_and_the_arrows_turn_the_pages()
    {
        using var game = new SampleGame(data);
        game.Replay("1 click left " + At(Point(game.Node("Home", "Dock/Letters"))));
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Letters')"));
        game.Rig.Step(2);
        var body = game.Node("Letters", "Card/Paper/Body").SceneObject.GetComponent<Text>()!;
        var page = game.Node("Letters", "Card/Page").SceneObject.GetComponent<Text>()!;
        // Lua tables count from 1, so pages[1] is the first page.
        var first = (string)game.Eval("UI.ctrl('Letters').pages[1]")!;
        Assert.StartsWith("My dear little one,", first, StringComparison.Ordinal);
        game.Rig.Step(5);
        // After a few frames some text must be there, yet fewer than 40 characters: an empty body
        // or a page shown at once would both fail.
        Assert.True(body.TextValue.Length is > 0 and < 40, "typing, shown: " + body.TextValue);
        game.Rig.StepUntil(() => body.TextValue == first, 1800);
        Assert.StartsWith("1 / ", page.TextValue, StringComparison.Ordinal);
        Assert.False(game.Node("Letters", "Card/Previous").SceneObject.GetComponent<Button>()!.Interactable);

        game.Replay("1 click left " + At(Point(game.Node("Letters", "Card/Next"))));
        Assert.StartsWith("2 / ", page.TextValue, StringComparison.Ordinal);
        var second = (string)game.Eval("UI.ctrl('Letters').pages[2]")!;
        game.Rig.StepUntil(() => body.TextValue == second, 1800);
        Assert.EndsWith("Grandma", second.TrimEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public void Three_toasts_rise_one_after_another()
    {
        using var game = new SampleGame(data);
        // The toasts are asked for by their Chinese texts and must appear in English, so this
        // covers translation along with stacking.
        game.Lua.DoString("Toast.show('欢迎回家！'); Toast.show('字幕已打开'); Toast.show('字幕已关闭')");
        game.Rig.StepUntil(() => Alert.Instance!.Showing.Count == 3);
        var texts = Alert.Instance!.Showing.Select(t => t.text!.TextValue).ToArray();
        Assert.Equal(new[] { "Welcome home!", "Subtitles on", "Subtitles off" }, texts);
        game.Rig.Step(10);
        var heights = Alert.Instance.Showing.Select(t => t.Transform.LocalPosition.y).ToArray();
        // Later toasts appear below and earlier ones are higher, so the heights must fall from
        // first to last.
        Assert.True(heights[0] > heights[1] && heights[1] > heights[2], "toasts at " + string.Join(", ", heights));

        // The stack has to be empty before a lone toast is measured; one pushed up by others would
        // spoil the highest point.
        game.Rig.StepUntil(() => Alert.Instance.Showing.Count == 0, 1200);

        // A note on its own is gone before it reaches the cards along the top: the letter note and the content card.
        game.Rig.StepUntil(() => game.Is("UI.isOpen('UpdateNote')"));
        // The y of a screen rectangle is its lower edge, and the lower of the two cards sets the
        // limit. With edges at 600 and 560, a toast's top must stay under 560.
        var cards = MathF.Min(CaptureScreen.RectTransformScreenRect(game.Node("Home", "Note")).y,
            CaptureScreen.RectTransformScreenRect(game.Node("UpdateNote", "")).y);
        game.Lua.DoString("Toast.show('书桌')");
        var highest = 0f;
        // The condition records the highest top edge seen while it waits, ignoring toasts faded to
        // 0.2 or less. It needs highest > 0 as well as an empty list, or it could end before the
        // toast has appeared.
        game.Rig.StepUntil(() =>
        {
            foreach (var t in Alert.Instance.Showing)
            {
                var r = CaptureScreen.RectTransformScreenRect((RectTransform)t.text!.Transform);
                if (t.group!.Alpha > 0.2f) highest = MathF.Max(highest, r.y + r.height);
            }
            return highest > 0 && Alert.Instance.Showing.Count == 0;
        }, 1200);
        Assert.True(highest > 0 && highest < cards, $"a toast reached {highest}, the cards begin at {cards}");
    }

    [Fact]
    public void The_greeting_on_the_wall_and_the_story_button_follow_the_language_switch_and_a_restart()
    {
        // Reads one line of the greeting from its text mesh in the room through Lua; line is the
        // name of the child, Line1 or Line2.
        static string Typed(SampleGame game, string line) => (string)game.Eval($"Greeting.root.Transform:Find('{line}'):GetComponent(typeof(Engine.UI.TextMesh)).TextValue")!;
        static string Story(SampleGame game) => (string)game.Eval("StoryPresenter.storyButton.Transform:Find('Label'):GetComponent(typeof(Engine.UI.Text)).TextValue")!;
        using (var game = new SampleGame(data))
        {
            // Both lines must be fully typed first: a text still being typed could lack the
            // characters looked for and pass the negative check by chance.
            game.Rig.StepUntil(() => game.Is("Greeting.typed == 2"), 1200);
            Assert.DoesNotContain("小铃", Typed(game, "Line1"));
            Assert.DoesNotContain("故事", Story(game));

            game.Lua.DoString("Lang.set('cn')");
            // The button's label is read with no frame in between, so the switch must change it at
            // once; the greeting is given time to be typed again.
            Assert.Contains("故事", Story(game));
            game.Rig.StepUntil(() => game.Is("Greeting.typed == 2"), 1200);
            Assert.Contains("小铃", Typed(game, "Line1"));
            Assert.Contains("泡好", Typed(game, "Line2"));
        }

        using (var again = new SampleGame(data))
        {
            // No language is set in this game, so Chinese text here can only come from the choice
            // kept in the data folder.
            again.Rig.StepUntil(() => again.Is("Greeting.typed == 2"), 1200);
            Assert.Contains("小铃", Typed(again, "Line1"));
            Assert.Contains("故事", Story(again));
            Assert.Empty(again.Rig.Errors);
        }
    }
}
