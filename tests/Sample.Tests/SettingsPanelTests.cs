using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;
using static Orvella.Sample.Tests.SampleGame;

namespace Orvella.Sample.Tests;

/// <summary>
/// The settings panel worked by replayed pointer and key input, as a player would: a button, a toggle, a
/// slider, a drop-down, an input field and the language buttons; again in a wider window; and what was
/// chosen is there after a relaunch.
/// </summary>
public sealed class SettingsPanelTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-sample-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
    }

    private static void OpenSettings(SampleGame game)
    {
        game.Replay("1 click left " + At(Point(game.Node("Home", "Dock/Settings"))));
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Settings')"));
        game.Rig.Step(2);
    }

    private static T Control<T>(SampleGame game, string path) where T : SceneComponent =>
        game.Node("Settings", "Card/View/Content/" + path).SceneObject.GetComponent<T>()!;

    // A drag on an empty strip of the list, from one height of the view to another (fractions of it).
    // The pointer rests before it lets go, so the list moves by the drag alone, however long its content.
    private static void Drag(SampleGame game, RectTransform view, float from, float to) => game.Replay(
        "1 move " + At(Point(view, 0.2f, from)),
        "2 down left",
        "4 move " + At(Point(view, 0.2f, (from + to) / 2)),
        "6 move " + At(Point(view, 0.2f, to)),
        "12 up left");

    private static void WorkEveryControl(SampleGame game)
    {
        var toggle = Control<Toggle>(game, "SubtitlesRow/Switch");
        var was = toggle.IsOn;
        game.Replay("1 click left " + At(Point(toggle.Transform as RectTransform ?? throw new InvalidOperationException())));
        Assert.Equal(!was, toggle.IsOn);
        Assert.Equal(!was, game.Is("Save.get('subtitles', true)"));

        var slider = Control<Slider>(game, "VolumeRow/Slider");
        var track = (RectTransform)slider.Transform;
        game.Replay(
            "1 move " + At(Point(track, 0.1f)),
            "2 down left",
            "4 move " + At(Point(track, 0.5f)),
            "6 move " + At(Point(track, 0.9f)),
            "8 up left");
        Assert.InRange(slider.Value, 0.85f, 0.95f);
        Assert.InRange((double)game.Eval("Save.get('volume', 0)")!, 0.85, 0.95);
        Assert.Equal("90%", Control<Text>(game, "VolumeRow/Value").TextValue);

        var dropdown = Control<Dropdown>(game, "SpeedRow/Dropdown");
        game.Replay("1 click left " + At(Point((RectTransform)dropdown.Transform)));
        Assert.True(dropdown.IsExpanded);
        var list = SceneObject.Find("Dropdown List")!.Transform;
        game.Replay("1 click left " + At(Point((RectTransform)list.GetChild(2))));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal(2.0, game.Eval("Save.get('speed', 0)"));

        // The name row starts half under the panel's edge: scroll it up with a drag on the list first.
        var view = game.Node("Settings", "Card/View");
        var scroll = view.SceneObject.GetComponent<ScrollRect>()!;
        Drag(game, view, 0.2f, 0.8f);
        game.Rig.StepUntil(() => scroll.Velocity.Magnitude < 1f);
        var input = Control<InputField>(game, "NameRow/Input");
        game.Replay(
            "1 click left " + At(Point((RectTransform)input.Transform)),
            "4 text Ada",
            "6 key down Return",
            "7 key up Return");
        Assert.Equal("Ada", input.Text);
        Assert.Equal("Ada", game.Eval("Save.get('name', '')"));

        // The language row is scrolled out now: the mask clips its buttons for the pointer as for the eye.
        var chinese = game.Node("Settings", "Card/View/Content/LanguageRow/Chinese");
        game.Replay("1 click left " + At(Point(chinese)));
        Assert.Equal("en", game.Eval("Lang.current"));
        Drag(game, view, 0.8f, 0.2f);
        game.Rig.StepUntil(() => scroll.Velocity.Magnitude < 1f);
        var title = game.Node("Settings", "Card/Title").SceneObject.GetComponent<Text>()!;
        game.Replay("1 click left " + At(Point(chinese)));
        Assert.Equal("cn", game.Eval("Lang.current"));
        Assert.Equal("设置", title.TextValue);
        Assert.Same(Font.Default, title.Font);
        Assert.Equal("flag_cn", Control<Image>(game, "LanguageRow/Flag").Sprite!.Name);
    }

    // The settings sections were called as one: one that raised kept the areas' rows after it off the panel.
    [Fact]
    public void Each_settings_section_is_added_alone()
    {
        using var game = new SampleGame(data);
        game.Lua.DoString("""
            Settings.section(function() error("section fails") end)
            Settings.section(function(ctrl) ctrl:addRow("视频") told = true end)
            """);
        OpenSettings(game);
        Assert.True(game.Is("told == true"));
        Assert.Single(game.Lines, l => l.Contains("a settings section: ", StringComparison.Ordinal) && l.Contains("section fails", StringComparison.Ordinal));
    }

    // The language listeners were called as one: one that raised kept those after it untold and the open panels in
    // the old language's face, and one that took itself off had the one after it skipped.
    [Theory]
    [InlineData("error('language listener fails')", 1)]
    [InlineData("Lang.off(first)", 0)]
    public void Each_language_listener_is_told_the_switch_alone(string first, int errors)
    {
        using var game = new SampleGame(data);
        OpenSettings(game);
        game.Lua.DoString("told = {} second = function(code) told[#told + 1] = code end "
            + "first = function() " + first + " end Lang.onChange(first) Lang.onChange(second) Lang.set('cn')");
        Assert.Equal("cn", game.Eval("table.concat(told, ',')"));
        Assert.Equal("cn", game.Eval("Lang.current"));
        Assert.Equal("设置", game.Node("Settings", "Card/Title").SceneObject.GetComponent<Text>()!.TextValue);
        Assert.Equal(errors, game.Lines.Count(l => l.Contains("a language listener: ", StringComparison.Ordinal) && l.Contains("language listener fails", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_wheel_scrolls_the_list_wherever_the_pointer_rests_on_it()
    {
        using var game = new SampleGame(data);
        OpenSettings(game);
        var view = game.Node("Settings", "Card/View");
        var content = game.Node("Settings", "Card/View/Content");
        // Over a row's label, then over its slider: the rows' own controls pass the wheel on to the list.
        foreach (var over in new[] { Point(view, 0.2f, 0.5f), Point(game.Node("Settings", "Card/View/Content/VolumeRow/Slider")) })
        {
            var before = content.AnchoredPosition.y;
            game.Replay("1 move " + At(over), "2 scroll 0 -2");
            game.Rig.Step(2);
            Assert.True(content.AnchoredPosition.y > before + 10, $"the list moved from {before} to {content.AnchoredPosition.y}");
            game.Replay("1 scroll 0 6");
            game.Rig.Step(30);
        }
        Assert.Empty(game.Rig.Errors);
    }

    [Fact]
    public void The_rows_other_areas_add_end_in_a_teal_pill_that_reads_and_works()
    {
        using var game = new SampleGame(data);
        OpenSettings(game);
        var teal = (Color)game.Eval("Skin.palette.teal")!;
        var content = game.Node("Settings", "Card/View/Content");
        var links = new List<RectTransform>();
        for (var i = 0; i < content.ChildCount; i++)
        {
            var link = content.GetChild(i).Find("Open") ?? content.GetChild(i).Find("Value");
            if (link?.SceneObject.GetComponent<Button>() is not null) links.Add((RectTransform)link);
        }
        Assert.True(links.Count >= 5, links.Count + " rows with a pill");
        // The pill is drawn teal (its colour under the button's tint) and its label white on it.
        Assert.All(links, l =>
        {
            var pill = l.SceneObject.GetComponent<Image>()!;
            Assert.Equal(teal, pill.Color * pill.TintColor);
        });
        Assert.All(links, l => Assert.Equal(Color.White, l.Find("Label")!.SceneObject.GetComponent<Text>()!.Color));

        // The picture quality's pill steps to the next level and says so.
        var quality = links.Single(l => l.SceneObject.Name == "Value");
        var label = quality.Find("Label")!.SceneObject.GetComponent<Text>()!;
        var before = label.TextValue;
        game.Replay("1 move " + At(Point(game.Node("Settings", "Card/View"))), "2 scroll 0 -30");
        game.Rig.Step(30);
        game.Replay("1 click left " + At(Point(quality)));
        Assert.NotEqual(before, label.TextValue);
        Assert.Contains(label.TextValue, new[] { "Low", "Medium", "High" });
        Assert.Empty(game.Rig.Errors);
    }

    [Fact]
    public void Replayed_input_works_every_control_also_in_a_wider_window_and_the_choices_survive_a_relaunch()
    {
        using (var game = new SampleGame(data))
        {
            OpenSettings(game);
            WorkEveryControl(game);

            // The panel blocks touches to the room; with it gone, the room behind the home overlay gets them.
            game.Replay("1 move 60 320");
            Assert.True(EventSystem.Current!.IsPointerOverGameObject());
            game.Replay("1 key down Escape", "2 key up Escape");
            Assert.False(game.Is("UI.isOpen('Settings')"));
            game.Replay("1 move 560 320");
            Assert.False(EventSystem.Current!.IsPointerOverGameObject());

            Resize(1600, 640);
            OpenSettings(game);
            var english = game.Node("Settings", "Card/View/Content/LanguageRow/English");
            game.Replay("1 click left " + At(Point(english)));
            Assert.Equal("en", game.Eval("Lang.current"));
            Assert.Equal("Settings", game.Node("Settings", "Card/Title").SceneObject.GetComponent<Text>()!.TextValue);
            var toggle = Control<Toggle>(game, "SubtitlesRow/Switch");
            var was = toggle.IsOn;
            game.Replay("1 click left " + At(Point((RectTransform)toggle.Transform)));
            Assert.Equal(!was, toggle.IsOn);
            game.Replay("1 click left " + At(Point((RectTransform)toggle.Transform)));
            Assert.Equal(was, toggle.IsOn);
            game.Replay("1 click left " + At(Point(game.Node("Settings", "Card/View/Content/LanguageRow/Chinese"))));
            // The toggle's toasts are rising over the language row by now: they must not take the click.
            var hit = EventSystem.Current!.Pointer.PointerCurrentRaycast;
            Assert.True(game.Eval("Lang.current") as string == "cn", "under the pointer: " + (hit.IsValid ? hit.GameObject?.Name : "nothing"));
        }

        using (var game = new SampleGame(data))
        {
            Assert.Equal("cn", game.Eval("Lang.current"));
            OpenSettings(game);
            Assert.Equal("设置", game.Node("Settings", "Card/Title").SceneObject.GetComponent<Text>()!.TextValue);
            Assert.False(Control<Toggle>(game, "SubtitlesRow/Switch").IsOn);
            Assert.InRange(Control<Slider>(game, "VolumeRow/Slider").Value, 0.85f, 0.95f);
            Assert.Equal(2, Control<Dropdown>(game, "SpeedRow/Dropdown").Value);
            Assert.Equal("Ada", Control<InputField>(game, "NameRow/Input").Text);
            game.Replay("1 click left " + At(Point(game.Node("Settings", "Card/Close"))));
            Assert.False(game.Is("UI.isOpen('Settings')"));
            Assert.DoesNotContain(game.Rig.Errors, e => e.Contains("Lua", StringComparison.Ordinal));
        }
    }
}
