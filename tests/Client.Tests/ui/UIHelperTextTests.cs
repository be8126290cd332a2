using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using UI.Component;
using Xunit;

namespace Orvella.Client.Tests.ui;

public class UIHelperTextTests
{
    private static T OnCanvas<T>(float w, float h) where T : SceneComponent
    {
        CanvasScreen.SetSize(800, 600);
        var canvas = new SceneObject("Canvas").AddComponent<global::Engine.UI.Canvas>();
        var so = new SceneObject(typeof(T).Name);
        var rt = so.AddComponent<global::Engine.UI.RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(w, h);
        return so.AddComponent<T>();
    }

    [Theory]
    [InlineData("L0\nL1\nL2\nL3\nL4", 2, new[] { "L0\nL1\n", "L2\nL3\nL4", "" })]
    [InlineData("one\ntwo\n", 1, new[] { "one\n", "two\n", "" })]
    [InlineData("", 3, new string[0])]
    public void Pages_take_row_lines_then_one_more_each_and_keep_their_line_feeds(string content, int row, string[] pages)
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<Text>(400, 100);
        label.TextValue = "before";
        Assert.Equal(pages, label.StringSplitPage(content, row));
        Assert.Equal(content, label.TextValue);
        Assert.Null(label.StringSplitPage(null, 1));
    }

    [Fact]
    public void A_long_line_breaks_where_its_measured_width_reaches_the_label()
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<Text>(140, 100);
        label.FontSize = 20;
        var content = string.Concat(Enumerable.Repeat("abcdefgh ", 6));
        var pages = label.StringSplitPage(content, 1)!;
        Assert.True(pages.Count >= 3, "only " + pages.Count + " lines");
        Assert.Equal(content, string.Concat(pages));
        var measure = label.GetGenerationSettings(Vector2.Zero);
        measure.ScaleFactor = 1f;
        var generator = new TextGenerator();
        // the first page is one line: it reached the limit (120) with its last character, and not before it
        var widths = pages[0].Select(c => generator.GetAdvanceWidth(c.ToString(), measure)).ToArray();
        Assert.True(widths.Sum() >= 120f && widths.Sum() - widths[^1] < 120f, "line \"" + pages[0] + "\"");
        Assert.InRange(pages[0].Length, 8, content.Length / 2);
    }

    // A line that reaches the label on a letter keeps the accent after it, and a family of joined emoji stays on
    // one line: the accent or the rest of the family began the next page.
    [Fact]
    public void A_line_breaks_only_after_a_whole_character()
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<Text>(140, 100);
        label.FontSize = 20;
        foreach (var unit in new[] { "e\u0301", "\U0001F469\u200D\U0001F469\u200D\U0001F467" })
        {
            var content = string.Concat(Enumerable.Repeat(unit, 30));
            var pages = label.StringSplitPage(content, 1)!;
            Assert.Equal(content, string.Concat(pages));
            Assert.True(pages.Count >= 2, unit);
            Assert.All(pages.Where(p => p.Length > 0), p => Assert.True(p.Length % unit.Length == 0 && p.StartsWith(unit, System.StringComparison.Ordinal), "page \"" + p + "\""));
        }
    }

    // Spaces take room: a page of short words measured without them ran past the label, which wrapped it onto
    // a second line, so a first page cut for one row showed two.
    [Fact]
    public void A_page_of_words_fits_the_rows_it_was_cut_for()
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<Text>(140, 100);
        label.FontSize = 20;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var content = string.Concat(Enumerable.Repeat("a b c d ", 12));
        var pages = label.StringSplitPage(content, 1)!;
        Assert.Equal(content, string.Concat(pages));
        for (var k = 0; k < pages.Count; k++)
        {
            var rows = k == 0 || k == pages.Count - 1 ? 1 : 2;
            label.CachedTextGenerator.Populate(pages[k], label.GetGenerationSettings(new Vector2(label.RectTransform.Rect.width, label.RectTransform.Rect.height)));
            Assert.True(label.LineCount <= rows, "page " + k + " \"" + pages[k] + "\" takes " + label.LineCount + " lines");
        }
    }

    [Fact]
    public void Typed_rich_text_is_valid_at_every_step_and_completes_once()
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<Text>(400, 100);
        var done = 0;
        label.doTextTypewriter("<color=#ff0000>hi</color> <b>yo</b>!", 1f, () => done++);
        var seen = new List<string>();
        for (var i = 0; i < 70; i++)
        {
            rig.Step();
            if (seen.Count == 0 || seen[^1] != label.TextValue) seen.Add(label.TextValue);
        }
        Assert.Equal("<color=#ff0000>hi</color> <b>yo</b>!", seen[^1]);
        Assert.Contains("<color=#ff0000>h</color>", seen);
        Assert.Contains("<color=#ff0000>hi</color> <b>y</b>", seen);
        Assert.All(seen, s => Assert.Equal(s.Count(c => c == '<'), s.Count(c => c == '>')));
        Assert.Equal(1, done);

        label.doTextTypewriterBySpeed("abcd", 8f, null);
        rig.StepSeconds(0.25);
        Assert.InRange(label.TextValue.Length, 1, 3);
        rig.StepSeconds(0.5);
        Assert.Equal("abcd", label.TextValue);
    }

    // Only what the label draws as markup is markup: "<Enter>" is shown as written, so it is typed as letters and
    // nothing closes it; a picture quad stands alone and is never closed either.
    [Theory]
    [InlineData("Press <Enter> to go", "Press <E")]
    [InlineData("a<quad size=20 width=1>b", "a<quad size=20 width=1>")]
    [InlineData("<size=abc>x</size>", "<size=a")]
    [InlineData("<size=Infinity>x</size>", "<size=I")]
    [InlineData("<size=3e38>x</size>", "<size=3")]
    public void Typed_text_treats_as_tags_only_what_the_label_draws_as_tags(string value, string step)
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<Text>(400, 100);
        label.doTextTypewriter(value, 0.5f, null);
        var seen = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            rig.Step();
            if (seen.Count == 0 || seen[^1] != label.TextValue) seen.Add(label.TextValue);
        }
        Assert.Equal(value, seen[^1]);
        Assert.Contains(step, seen);
        Assert.All(seen, t => Assert.True(value.StartsWith(t, System.StringComparison.Ordinal), "step \"" + t + "\""));
    }

    // A letter and its accent, a flag and a family of joined emoji each appear whole: typed by code points, they
    // showed the bare letter, half a flag, and one person of the family after another.
    [Fact]
    public void Typed_text_shows_each_character_whole()
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<Text>(400, 100);
        const string value = "e\u0301<b>\U0001F1EB\U0001F1F7</b>\U0001F468\u200D\U0001F469\u200D\U0001F467!";
        label.doTextTypewriter(value, 0.5f, null);
        var seen = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            rig.Step();
            if (seen.Count == 0 || seen[^1] != label.TextValue) seen.Add(label.TextValue);
        }
        Assert.Equal(new[]
        {
            "", "e\u0301", "e\u0301<b>\U0001F1EB\U0001F1F7</b>", "e\u0301<b>\U0001F1EB\U0001F1F7</b>\U0001F468\u200D\U0001F469\u200D\U0001F467", value,
        }, seen.Select(s => s.Replace("<b></b>", "")).Distinct());
    }

    // A label typed again while it types shows the newer line: the older typing, longer to run, wrote its own
    // text over the newer one to its end, and its completion never belongs to the line now shown.
    [Fact]
    public void A_label_typed_again_mid_typing_ends_on_the_newer_line()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var label = OnCanvas<Text>(400, 100);
        boot.Lua.SetGlobal("label", label);
        boot.Lua.DoString("""
            done = {}
            UIHelper.doTextTypewriter(label, "a long first line to type", 2, function() done[#done + 1] = "first" end)
            """);
        boot.Rig.StepSeconds(0.5);
        boot.Lua.DoString("""UIHelper.doTextTypewriter(label, "ok", 0.2, function() done[#done + 1] = "second" end)""");
        boot.Rig.StepSeconds(2.5);
        Assert.Equal("ok", label.TextValue);
        Assert.Equal("second", boot.Lua.DoString("return table.concat(done, ' ')")[0]);

        // A line whose completion types the next one into the same label chains as before.
        boot.Lua.DoString("""UIHelper.doTextTypewriter(label, "one", 0.1, function() UIHelper.doTextTypewriter(label, "two", 0.1, function() done[#done + 1] = "two" end) end)""");
        boot.Rig.StepSeconds(0.5);
        Assert.Equal("two", label.TextValue);
        Assert.Equal("second two", boot.Lua.DoString("return table.concat(done, ' ')")[0]);
        Assert.Empty(boot.Rig.Errors);
    }

    // A label counted or typed anew while another count or typing still writes it shows the newest: the older one,
    // longer to run, went on writing its own numbers over the newer ones and ended the label on its own end.
    [Theory]
    [InlineData("UIHelper.doNumberInt(label, 0, 900, 3, function() end)", "UIHelper.doNumberInt(label, 0, 5, 0.2)", "5")]
    [InlineData("UIHelper.doNumber(label, 0, 900, 3)", "UIHelper.doNumberInt(label, 0, 5, 0.2, function() end)", "5")]
    [InlineData("UIHelper.doNumberInt(label, 0, 900, 3)", "UIHelper.doTextTypewriter(label, 'a😀b', 0.2, nil)", "a😀b")]
    [InlineData("UIHelper.doTextTypewriter(label, 'a long first line to type', 3, nil)", "UIHelper.doNumber(label, 0, 2, 0.2)", "2")]
    // The segmented typewriter appends to the label: a tween under way set its own prefix over its letters, and a
    // tween started while it typed had the rest of its segments appended to the tween's end.
    [InlineData("UIHelper.doTextTypewriter(label, 'a long first line to type', 3, nil)", "label.TextValue = ''; UIHelper.doTextStepTypewriter(label, 'ok#30', '|', '#', nil)", "ok")]
    [InlineData("UIHelper.doTextStepTypewriter(label, 'a long first line to type#8', '|', '#', function() error('told') end)", "UIHelper.doTextTypewriter(label, 'ok', 0.2, nil)", "ok")]
    [InlineData("UIHelper.doTextStepTypewriter(label, 'a long first line#8|to type#8', '|', '#', nil)", "UIHelper.doNumberInt(label, 0, 5, 0.2)", "5")]
    // So does a typewriter a script starts itself, its own on the label or one on another object.
    [InlineData("UIHelper.doTextTypewriter(label, 'a long first line to type', 3, nil)", "label.TextValue = ''; label:GetComponent(typeof(UITextTypewriter)):Initialize(label, { 'ok#30' }, '#', nil)", "ok")]
    [InlineData("UIHelper.doTextTypewriter(label, 'a long first line to type', 3, nil)", "label.TextValue = ''; Engine.SceneObject('Writer'):AddComponent(typeof(UITextTypewriter)):Initialize(label, { 'ok#30' }, '#', nil)", "ok")]
    [InlineData("Engine.SceneObject('Writer'):AddComponent(typeof(UITextTypewriter)):Initialize(label, { 'a long first line#8', 'to type#8' }, '#', nil)", "UIHelper.doNumberInt(label, 0, 5, 0.2)", "5")]
    public void A_label_written_again_mid_count_ends_on_the_newer_text(string first, string second, string shown)
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var label = OnCanvas<Text>(400, 100);
        label.SceneObject.AddComponent<UITextTypewriter>();
        boot.Lua.SetGlobal("label", label);
        boot.Lua.DoString(first);
        boot.Rig.StepSeconds(0.5);
        boot.Lua.DoString(second);
        boot.Rig.StepSeconds(3.5);
        Assert.Equal(shown, label.TextValue);
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void A_stepped_typewriter_gets_every_piece_empty_ones_included()
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<Text>(400, 100);
        var typewriter = label.SceneObject.AddComponent<UITextTypewriter>();
        label.doTextStepTypewriter("a|b||c;d", "|;", "#", null);
        Assert.Equal(new[] { "a", "b", "", "c", "d" }, typewriter.m_sArray);
        Assert.Equal("#", typewriter.m_sep);
    }

    [Theory]
    [InlineData("UIHelper.doTextStepTypewriter(label, 'a|b', '|', '#', nil)")]
    [InlineData("label:doTextStepTypewriter('a|b', '|', '#', nil)")]
    public void A_stepped_typewriter_on_a_label_without_one_names_the_label(string call)
    {
        using var boot = new Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var label = OnCanvas<Text>(400, 100);
        label.Name = "Caption";
        boot.Lua.SetGlobal("label", label);
        var result = boot.Lua.DoString("local ok, err = pcall(function() " + call + " end) return ok, tostring(err)");
        Assert.Equal(false, result[0]);
        var message = (string)result[1]!;
        Assert.Contains("(label): Caption has no UITextTypewriter", message, System.StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", message, System.StringComparison.Ordinal);
    }

    [Fact]
    public void Options_take_their_pictures_and_are_read_and_changed_by_index()
    {
        using var rig = EngineRig.Boot();
        var dropdown = OnCanvas<Dropdown>(200, 40);
        var caption = new SceneObject("Caption").AddComponent<Text>();
        dropdown.captionText = caption;
        var star = Sprite.Whole(new UITexture(4, 4), name: "star");
        var moon = Sprite.Whole(new UITexture(4, 4), name: "moon");
        dropdown.addDropDownOptions(new[] { "a", "b", "c" }, new[] { star });
        Assert.Equal(new Sprite?[] { star, star, star }, dropdown.OptionImages);
        dropdown.addDropDownOptions(new[] { "d" }, null);
        Assert.Null(dropdown.OptionImage(3));
        Assert.Equal("", caption.TextValue);

        Assert.Equal("b", dropdown.getDropDownOptionText(1));
        Assert.Null(dropdown.getDropDownOptionText(-1));
        Assert.Null(dropdown.getDropDownOptionText(4));
        dropdown.setDropDownOption(0, "first", moon);
        dropdown.setDropDownOption(9, "never", moon);
        Assert.Equal("", caption.TextValue);
        dropdown.RefreshShownValue();
        Assert.Equal("first", caption.TextValue);

        dropdown.Show();
        var rows = SceneObject.Find("Dropdown List")!.Transform;
        Assert.Equal("moon", rows.GetChild(0).Find("Item Image")!.SceneObject.GetComponent<Image>()!.Sprite!.Name);
        Assert.Null(rows.GetChild(3).Find("Item Image"));
    }

    [Fact]
    public void Press_button_callbacks_are_replaced_and_cleared()
    {
        using var rig = EngineRig.Boot();
        var press = OnCanvas<PressButton>(40, 40);
        var log = new List<string>();
        UIHelper.addPointerDown(press, _ => log.Add("down 1"));
        UIHelper.addPointerDown(press, _ => log.Add("down 2"));
        UIHelper.addPointerUp(press, _ => log.Add("up"));
        var e = new PointerEventData(new SceneObject("Events").AddComponent<EventSystem>());
        press.onPointerDown!(e);
        press.onPointerUp!(e);
        Assert.Equal(new[] { "down 2", "up" }, log);
        press.removePointer();
        Assert.Null(press.onPointerDown);
        Assert.Null(press.onPointerUp);
        ((Button?)null).removePointer();
        Assert.Contains(rig.Errors, e => e.Contains("removePointer button is null;"));
    }
}
