using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.ui;

public class TextWidgetTests
{
    private static T OnCanvas<T>(float w, float h) where T : SceneComponent
    {
        CanvasScreen.SetSize(800, 600);
        var canvas = new SceneObject("Canvas").AddComponent<global::Engine.UI.Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var so = new SceneObject("Label");
        var rt = so.AddComponent<global::Engine.UI.RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(w, h);
        return so.AddComponent<T>();
    }

    private static void Click(EngineRig rig, Vector2 screen)
    {
        UIPointerInput.Position = screen;
        UIPointerInput.Held = true;
        rig.Step();
        UIPointerInput.Held = false;
        rig.Step();
    }

    // A point inside a link box, in screen pixels (the label sits at the screen centre, scale 1).
    private static Orvella.Client.Tests.Script.GameBoot Game() => new(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });

    // A typewriter a quarter of a second into "abcdef" of "abcdef" and "gh" at 10 a second; Done counts its completions.
    private static (Text Label, UITextTypewriter Writer, System.Runtime.CompilerServices.StrongBox<int> Done) TypingTwoSegments(EngineRig rig)
    {
        var label = OnCanvas<Text>(400, 60);
        var writer = label.SceneObject.AddComponent<UITextTypewriter>();
        var done = new System.Runtime.CompilerServices.StrongBox<int>();
        writer.Initialize(label, new[] { "abcdef|10", "gh|10" }, "|", () => done.Value++);
        rig.StepSeconds(0.25);
        return (label, writer, done);
    }

    private static Vector2 Screen(Rect box) => new(400 + box.x + box.width / 2, 300 + box.y + box.height / 2);

    [Fact]
    public void A_link_becomes_coloured_text_with_its_vertex_span_and_a_click_reports_its_target()
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<LinkImageText>(400, 100);
        label.TextValue = "abc<a href=shop>shop</a>";
        var targets = new List<string>();
        label.RegisterHrefAction(targets.Add);
        rig.Step();

        var href = Assert.Single(label.HrefInfos);
        Assert.Equal((60, 75, "shop"), (href.startIndex, href.endIndex, href.name));
        Click(rig, Screen(Assert.Single(href.boxes)));
        Click(rig, new Vector2(400 - 190, 300 - 40));
        Assert.Equal(new[] { "shop" }, targets);
    }

    // A link colour a script left nil or empty drew its links white, under a warning of an empty rich text colour
    // the script never wrote: they keep the default blue, and the label says once which setting was missing.
    [Theory]
    [InlineData("nil", "nil")]
    [InlineData("''", "empty")]
    public void A_link_colour_left_nil_or_empty_draws_links_in_the_default_colour_and_says_so(string colour, string said)
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                  local go = Engine.SceneObject("Label")
                  go:AddComponent(typeof(Engine.UI.RectTransform)):SetParent(UI.UIRoot.instance.root, false)
                  go.Transform.SizeDelta = Engine.Vector2(400, 100)
                  label = go:AddComponent(typeof(LinkImageText))
                end
                """,
        });
        boot.Lua.DoString("label.linkColor = " + colour + " label.TextValue = 'a<a href=x>b</a>' label.TextValue = 'c<a href=y>d</a>'");
        boot.Rig.Step(2);
        var label = SceneObject.Find("Label")!.GetComponent<LinkImageText>()!;
        // The link's character comes after "c" and the colour tag.
        var at = "c<color=blue>".Length * 4;
        Assert.Equal(new Color32(0, 0, 255, 255), label.CachedTextGenerator.Verts[at].color);
        var warning = Assert.Single(boot.Rig.Logs, l => l.Text.Contains("linkColor", System.StringComparison.Ordinal));
        Assert.Equal("LinkImageText Label: linkColor is " + said + ", so its links are drawn in blue", warning.Text);
        Assert.Empty(boot.Rig.Errors);
    }

    // The client's own controls made their events without a name, as did a script: a failing listener was told only as
    // "LinkImageText on Label: its event listener", or "a UI event listener" for one the script handed over.
    [Fact]
    public void A_failing_listener_of_a_client_control_is_told_by_the_control_and_the_member()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                  local go = Engine.SceneObject("Label")
                  go:AddComponent(typeof(Engine.UI.RectTransform)):SetParent(UI.UIRoot.instance.root, false)
                  local label = go:AddComponent(typeof(LinkImageText))
                  label.onHrefClick:AddListener(function() error("own link") end)
                  label.onHrefClick:Invoke("shop")
                  local ev = LinkImageText.HrefClickEvent()
                  ev:AddListener(function() error("handed link") end)
                  label.onHrefClick = ev
                  label.onHrefClick:Invoke("shop")
                  local l = Engine.SceneObject("List")
                  l:AddComponent(typeof(Engine.UI.RectTransform)):SetParent(UI.UIRoot.instance.root, false)
                  local list = l:AddComponent(typeof(RondixVerticalRect))
                  list.onValueChanged:AddListener(function() error("own move") end)
                  list.onValueChanged:Invoke(Engine.Vector2(0, 0))
                end
                """,
        });
        boot.Rig.Step();
        foreach (var (said, error) in new[]
        {
            ("LinkImageText on Label: its onHrefClick listener", "own link"),
            ("LinkImageText on Label: its onHrefClick listener", "handed link"),
            ("RondixVerticalRect on List: its onValueChanged listener", "own move"),
        })
            Assert.Single(boot.Rig.Logs, l => l.Text.Contains(said, System.StringComparison.Ordinal) && l.Text.Contains(error, System.StringComparison.Ordinal));
        Assert.DoesNotContain(boot.Rig.Logs, l => l.Text.Contains("event listener", System.StringComparison.Ordinal));
    }

    // The scripts may hand a label an event of their own; nil is refused by name, and the event in place stays.
    [Fact]
    public void A_script_hands_the_label_its_own_link_event_and_nil_is_refused()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                targets = {}
                function Main()
                  local go = Engine.SceneObject("Label")
                  go:AddComponent(typeof(Engine.UI.RectTransform)):SetParent(UI.UIRoot.instance.root, false)
                  go.Transform.SizeDelta = Engine.Vector2(400, 100)
                  label = go:AddComponent(typeof(LinkImageText))
                  label.TextValue = "abc<a href=shop>shop</a>"
                  local ev = LinkImageText.HrefClickEvent()
                  ev:AddListener(function(name) targets[#targets + 1] = name end)
                  label.onHrefClick = ev
                  ok, refused = pcall(function() label.onHrefClick = nil end)
                end
                """,
        });
        var rig = boot.Rig;
        rig.Step(2);
        Assert.Equal(false, boot.Lua.GetGlobal("ok"));
        Assert.Contains("onHrefClick", (string)boot.Lua.GetGlobal("refused")!, System.StringComparison.Ordinal);
        var label = SceneObject.Find("Label")!.GetComponent<LinkImageText>()!;
        var box = Assert.Single(Assert.Single(label.HrefInfos).boxes);
        var s = RectTransformUtility.WorldToScreenPoint(label.RectTransform, label.Transform.TransformPoint(new Vector3(box.x + box.width / 2, box.y + box.height / 2, 0)));
        rig.Click(s.x, s.y);
        rig.Step(2);
        Assert.Equal("shop", boot.Lua.DoString("return table.concat(targets, ' ')")[0]);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_wrapped_link_with_a_picture_is_clickable_on_both_lines()
    {
        using var rig = EngineRig.Boot();
        var picture = Sprite.Whole(new UITexture(8, 8), name: "icon_coin");
        LinkImageText.funLoadSprite = name => name == "icon_coin" ? picture : null;
        var label = OnCanvas<LinkImageText>(200, 120);
        label.FontSize = 20;
        label.TextValue = "Get <a href=store>coins <quad name=icon_coin size=24 width=1 /> in the big store</a> now";
        var targets = new List<string>();
        label.onHrefClick.AddListener(targets.Add);
        rig.Step();

        var image = Assert.Single(label.SceneObject.Transform.Cast<Transform>(), t => t.SceneObject.GetComponent<Image>() is not null).SceneObject.GetComponent<Image>()!;
        Assert.Same(picture, image.Sprite);
        Assert.True(image.Enabled);
        var href = Assert.Single(label.HrefInfos);
        Assert.Equal(2, href.boxes.Count);
        foreach (var box in href.boxes) Click(rig, Screen(box));
        Assert.Equal(new[] { "store", "store" }, targets);

        // Without the tag the picture's image is switched off, not destroyed.
        label.TextValue = "no pictures";
        rig.Step();
        Assert.False(image.Enabled);
        Assert.False(image.IsDestroyed);
    }

    // A link that starts at the left edge never has a vertex left of its box, so the second line was not seen as
    // one: a single box spanned both lines and a click on the plain word after the link opened it.
    [Fact]
    public void A_wrapped_link_from_the_left_edge_gets_a_box_per_line_and_the_text_after_it_is_not_the_link()
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<LinkImageText>(200, 120);
        label.FontSize = 20;
        label.TextValue = "<a href=store>coins in the big store by the old sea</a> now";
        var targets = new List<string>();
        label.onHrefClick.AddListener(targets.Add);
        rig.Step();

        var href = Assert.Single(label.HrefInfos);
        Assert.Equal(2, href.boxes.Count);
        Assert.True(href.boxes[1].y + href.boxes[1].height <= href.boxes[0].y + 1, "the second box lies under the first");
        var second = href.boxes[1];
        Click(rig, new Vector2(400 + second.x + second.width + 20, 300 + second.y + second.height / 2));
        Assert.Empty(targets);
        foreach (var box in href.boxes) Click(rig, Screen(box));
        Assert.Equal(new[] { "store", "store" }, targets);
    }

    // A glyph leaning left of the one before it (after a tag, or an emoji's second half) was taken for a new line:
    // a link on one line got two boxes, and the scripts reading them saw a line too many.
    [Theory]
    [InlineData("abc<a href=x>ab<b>cd</b></a>", 1)]
    [InlineData("x<a href=x>a😀b</a> tail", 1)]
    [InlineData("a <a href=x>word <b>word</b> word word word 😀 word word word word</a>", 2)]
    public void A_link_gets_one_box_for_each_line_it_covers_whatever_it_holds(string text, int lines)
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<LinkImageText>(300, 200);
        label.TextValue = text;
        var targets = new List<string>();
        label.onHrefClick.AddListener(targets.Add);
        rig.Step();

        var href = Assert.Single(label.HrefInfos);
        Assert.Equal(lines, label.CachedTextGenerator.LineCount);
        Assert.Equal(lines, href.boxes.Count);
        foreach (var box in href.boxes) Click(rig, Screen(box));
        Assert.Equal(Enumerable.Repeat("x", lines), targets);
    }

    // A picture on a line the label cuts off used to stay shown, a new one at the label's centre over the first line.
    [Fact]
    public void A_picture_on_a_line_cut_off_is_hidden_until_its_line_fits()
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<LinkImageText>(300, 30);
        label.FontSize = 20;
        label.TextValue = "first line\nab<quad name=x size=24 width=1 />cd";
        rig.Step();
        var image = label.SceneObject.GetComponentsInChildren<Image>(true).Single();
        Assert.False(image.Enabled);

        label.RectTransform.SizeDelta = new Vector2(300, 80);
        rig.Step();
        Assert.True(image.Enabled);
        // Over its placeholder after "ab" at the left edge, no longer at the label's centre.
        Assert.InRange(image.Transform.LocalPosition.x, -140f, -100f);
    }

    // A picture loader the scripts set lives in a shared field past their machine: once a relaunch has closed it,
    // pictures come from the built-in resources again, and the closed machine is let go.
    [Fact]
    public void A_picture_loader_of_a_closed_machine_gives_way_to_the_built_in_pictures()
    {
        using var boot = Game();
        var closed = SetLoaderAndRelaunch(boot);
        var picture = Sprite.Whole(new UITexture(8, 8), name: "coin");
        BuiltinResources.Register("coin", () => picture);
        var label = OnCanvas<LinkImageText>(200, 60);
        label.TextValue = "a <quad name=coin size=24 width=1 /> b";
        boot.Rig.Step();

        var image = label.SceneObject.Transform.Cast<Transform>().Select(t => t.SceneObject.GetComponent<Image>()).Single(i => i is not null)!;
        Assert.Same(picture, image.Sprite);
        Orvella.Client.Tests.Script.GameBoot.Collect();
        Assert.False(closed.IsAlive);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static System.WeakReference SetLoaderAndRelaunch(Orvella.Client.Tests.Script.GameBoot boot)
    {
        boot.Lua.DoString("LinkImageText.funLoadSprite = function(name) return nil end");
        return boot.Relaunch();
    }

    // Forty digits parse as a float's infinity, and a picture that size would cover everything; thirty-nine are a
    // finite size that the text lays out as one character, with a picture over everything on it.
    [Theory]
    [InlineData("50%")]
    [InlineData("1000000000000000000000000000000000000000")]
    [InlineData("300000000000000000000000000000000000000")]
    public void A_percent_or_overlong_picture_size_is_reported_once_and_left_out(string size)
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<LinkImageText>(300, 60);
        label.TextValue = "a <quad name=x size=" + size + " width=1 /> b";
        label.SetVerticesDirty();
        rig.Step();
        Assert.Single(rig.Errors, e => e.Contains("\"" + size + "\""));
        Assert.Empty(label.GetComponentsInChildren<Image>());
    }

    // A label fed one bad size after another (a chat line, a server's text): the sizes said, and kept, stop at a limit.
    [Fact]
    public void Bad_picture_sizes_without_end_are_said_up_to_a_limit()
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<LinkImageText>(300, 60);
        for (var i = 0; i < 200; i++)
        {
            label.TextValue = "a <quad name=x size=" + i + "% width=1 /> b";
            rig.Step();
        }
        var told = rig.Errors.Where(e => e.Contains(": picture size \"", System.StringComparison.Ordinal)).ToList();
        Assert.Equal(16, told.Count);
        Assert.EndsWith("\"15%\" is not a number of pixels up to " + TextGenerator.LargestTagSize.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; the picture is left out. Further such sizes on this label are not said.", told[^1]);
        var kept = (HashSet<string>)typeof(LinkImageText).GetField("reportedSizes", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(label)!;
        Assert.Equal(16, kept.Count);
        Assert.Empty(label.GetComponentsInChildren<Image>());
    }

    private sealed class QuietLinkText : LinkImageText
    {
        private string? quiet;

        public override string TextValue { get => quiet ?? base.TextValue; set => base.TextValue = value; }

        // Holds a text without marking the label dirty, so that a test can time the rebuild off the main thread.
        public void HoldQuietly(string text) => quiet = text;

        public void ReadLinksAndPictures() => UpdateQuadImage();
    }

    // Searched by backtracking, every opening of a link or picture that is never closed was searched again to the end
    // of the text: this letter took minutes at every rebuild. Its one closing tag still closes the first link.
    [Fact]
    public async System.Threading.Tasks.Task A_long_text_of_unclosed_links_and_pictures_is_read_at_once()
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<QuietLinkText>(300, 60);
        label.HoldQuietly(string.Concat(Enumerable.Repeat("<a href=x>", 12000)) + string.Concat(Enumerable.Repeat("<quad name=a size=1", 10000)) + "<a href=shop>shop</a>");
        await System.Threading.Tasks.Task.Run(label.ReadLinksAndPictures).WaitAsync(System.TimeSpan.FromSeconds(30));
        Assert.Equal("x", Assert.Single(label.HrefInfos).name);
        Assert.Empty(label.GetComponentsInChildren<Image>());
    }

    // A 200 x 60 best-fit label between sizes 10 and 40 whose text needs two lines at least.
    private static UIShrinkText TwoLineShrinkLabel()
    {
        var label = OnCanvas<UIShrinkText>(200, 60);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 10;
        label.ResizeTextMaxSize = 40;
        label.TextValue = "A sentence long enough to need two lines";
        return label;
    }

    [Fact]
    public void Shrink_text_takes_the_largest_size_that_shows_everything()
    {
        using var rig = EngineRig.Boot();
        var label = TwoLineShrinkLabel();
        rig.Step();
        var used = label.CachedTextGenerator.FontSizeUsedForBestFit;
        Assert.Equal(label.TextValue.Length, label.CachedTextGenerator.CharacterCountVisible);
        Assert.Equal(label.CachedTextGenerator.LineCount, label.VisibleLines);
        Assert.InRange(label.VisibleLines, 2, 4);

        Assert.InRange(used, 11, 39);
        var probe = new TextGenerator();
        var settings = label.GetGenerationSettings(new Vector2(200, 60));
        settings.ResizeTextForBestFit = false;
        settings.FontSize = used + 1;
        probe.Populate(label.TextValue, settings);
        Assert.True(probe.CharacterCountVisible < label.TextValue.Length, "one size larger no longer fits");
    }

    // Walking down one size at a time laid the text out and drew its glyphs at every size of the range: a label
    // allowed sizes up to a few thousand stood the game still for minutes. Each size drawn adds a glyph to the atlas.
    [Theory]
    [InlineData(10, 400)]
    [InlineData(-50, 400)]
    public void A_shrinking_label_with_a_wide_range_of_sizes_finds_its_size_in_a_few_layouts(int min, int max)
    {
        using var rig = EngineRig.Boot();
        var label = TwoLineShrinkLabel();
        label.TextValue = "aaaa aaaa aaaa aaaa aaaa aaaa aaaa aaaa aaaa aaaa aaaa aaaa aaaa aaaa";
        label.ResizeTextMinSize = min;
        label.ResizeTextMaxSize = max;
        var drawn = UIAtlas.Shared.Version;
        rig.Step();
        Assert.InRange(UIAtlas.Shared.Version - drawn, 1, 40);

        var used = label.CachedTextGenerator.FontSizeUsedForBestFit;
        Assert.Equal(label.TextValue.Length, label.CachedTextGenerator.CharacterCountVisible);
        var probe = new TextGenerator();
        var settings = label.GetGenerationSettings(new Vector2(200, 60));
        settings.ResizeTextForBestFit = false;
        settings.FontSize = used + 1;
        probe.Populate(label.TextValue, settings);
        Assert.True(probe.CharacterCountVisible < label.TextValue.Length, "one size larger no longer fits");

        // A text that fits at no size is drawn at the smallest size there is, never at none or below.
        label.TextValue = string.Concat(Enumerable.Repeat("a\n", 100));
        rig.Step();
        Assert.Equal(System.Math.Max(1, min), label.CachedTextGenerator.FontSizeUsedForBestFit);
    }

    // A label allowed every size an int holds, with a text that fits at all of them (an empty one): the halving
    // search stepped past the largest size, wrapped round to the most negative and went on for billions of layouts.
    [Fact]
    public void A_shrinking_label_allowed_every_size_an_int_holds_ends_its_search()
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<UIShrinkText>(200, 60);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 1;
        label.ResizeTextMaxSize = int.MaxValue;
        label.TextValue = "";
        rig.Step();
        Assert.Equal(int.MaxValue, label.CachedTextGenerator.FontSizeUsedForBestFit);
    }

    // A shrinking label used to count as never filled: it ran its whole search of sizes again every frame.
    [Fact]
    public void A_shrinking_label_that_did_not_change_is_not_laid_out_again()
    {
        using var rig = EngineRig.Boot();
        var label = TwoLineShrinkLabel();
        rig.Step();
        rig.Step();
        var version = label.MeshVersion;
        for (var i = 0; i < 5; i++) rig.Step();
        Assert.Equal(version, label.MeshVersion);
        label.TextValue = "Short";
        rig.Step();
        Assert.NotEqual(version, label.MeshVersion);
    }

    // Allowed no size at all (a largest below the smallest), the label draws nothing: it went on reporting the lines
    // of its last fill, and counted as never filled, so it was filled again in every frame.
    [Fact]
    public void A_shrinking_label_allowed_no_size_shows_no_lines_and_is_not_filled_again()
    {
        using var rig = EngineRig.Boot();
        var label = TwoLineShrinkLabel();
        rig.Step();
        Assert.InRange(label.VisibleLines, 2, 4);
        label.ResizeTextMinSize = 40;
        label.ResizeTextMaxSize = 10;
        label.SetVerticesDirty();
        rig.Step();
        Assert.Equal(0, label.VisibleLines);

        var never = TwoLineShrinkLabel();
        never.ResizeTextMinSize = 40;
        never.ResizeTextMaxSize = 10;
        rig.Step(2);
        var version = never.MeshVersion;
        for (var i = 0; i < 5; i++) rig.Step();
        Assert.Equal(version, never.MeshVersion);
        Assert.Equal(0, never.VisibleLines);
    }

    private sealed class DrawnLinkText : LinkImageText
    {
        public string Drawn => TextForLayout;
    }

    // Typed letter by letter, a link showed "<", "<a", ... "<a href=shop>sh" as raw text until its "</a>" came. Its
    // tags go in whole, and the link shows as a link while it is typed.
    [Fact]
    public void Typewriter_shows_a_link_being_typed_as_a_link_and_never_its_tags()
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<DrawnLinkText>(400, 60);
        var writer = label.SceneObject.AddComponent<UITextTypewriter>();
        writer.Initialize(label, new[] { "ab<a href=shop>cd</a>e|10" }, "|", null);
        var seen = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            rig.StepSeconds(0.05);
            if (seen.Count == 0 || seen[^1] != label.Drawn) seen.Add(label.Drawn);
        }
        Assert.Equal(new[] { "", "a", "ab<color=blue></color>", "ab<color=blue>c</color>", "ab<color=blue>cd</color>", "ab<color=blue>cd</color>e" }, seen);
        Assert.Equal("ab<a href=shop>cd</a>e", label.TextValue);
        Assert.Equal("shop", Assert.Single(label.HrefInfos).name);
    }

    // The timed typing took a link's tags for letters: "<", "<a", ... "<a href=shop>c" showed as raw text, and the
    // tag's letters took typing time as if they were seen.
    [Fact]
    public void Timed_typing_shows_a_link_being_typed_as_a_link_and_never_its_tags()
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<DrawnLinkText>(400, 60);
        label.doTextTypewriter("ab<a href=shop>cd</a>e", 0.5f, null);
        var seen = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            rig.Step();
            if (seen.Count == 0 || seen[^1] != label.Drawn) seen.Add(label.Drawn);
        }
        Assert.Equal(new[] { "", "a", "ab<color=blue></color>", "ab<color=blue>c</color>", "ab<color=blue>cd</color>", "ab<color=blue>cd</color>e" }, seen);
        Assert.Equal("ab<a href=shop>cd</a>e", label.TextValue);
        Assert.Equal("shop", Assert.Single(label.HrefInfos).name);

        // On a plain label the same letters are shown as written, so they are typed as letters.
        var plain = OnCanvas<Text>(400, 60);
        plain.doTextTypewriter("a<a href=x>b", 0.5f, null);
        var typed = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            rig.Step();
            if (typed.Count == 0 || typed[^1] != plain.TextValue) typed.Add(plain.TextValue);
        }
        Assert.Contains("a<a h", typed);
        Assert.Equal("a<a href=x>b", typed[^1]);
    }

    [Fact]
    public void Typewriter_types_each_segment_at_its_speed_pauses_on_caret_and_skips_a_bad_segment()
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<Text>(400, 60);
        var writer = label.SceneObject.AddComponent<UITextTypewriter>();
        var done = 0;
        // "NaN" reads as a number but is no speed: skipped like a segment without one. So is a speed so slow that
        // each character's interval is endless: the typewriter waited on it for good and never completed.
        writer.Initialize(label, new[] { "ab^c|10", "broken", "xy|NaN", "pq|1e-40", "de|20" }, "|", () => done++);

        rig.StepSeconds(0.21);
        Assert.Equal("ab", label.TextValue);
        rig.StepSeconds(0.2);
        Assert.Equal("abc", label.TextValue);
        rig.StepSeconds(1);
        Assert.Equal("abcde", label.TextValue);
        Assert.Equal(1, done);
        Assert.Single(rig.Errors, e => e.Contains("broken"));
        Assert.Single(rig.Errors, e => e.Contains("xy|NaN"));
        Assert.Single(rig.Errors, e => e.Contains("pq|1e-40"));
        rig.StepSeconds(0.5);
        Assert.Equal("abcde", label.TextValue);
        Assert.Equal(1, done);
    }

    // The completion was told to its callbacks as one: one that raised kept those after it untold, and one that
    // another took off was called all the same. One that types the next page puts that typing's callback in place:
    // the rest of this typing's are still told.
    [Theory]
    [InlineData("error('completion fails')", "second", "ab")]
    [InlineData("writer.m_completeFunc = writer.m_completeFunc - second", "", "ab")]
    [InlineData("writer:Initialize(label, { 'cd|10' }, '|', nil)", "second", "abcd")]
    public void Typewriter_tells_each_completion_callback_alone(string first, string told, string text)
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<Text>(400, 60);
        var writer = label.SceneObject.AddComponent<UITextTypewriter>();
        using var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(UITextTypewriter).Assembly);
        lua.SetGlobal("writer", writer);
        lua.SetGlobal("label", label);
        lua.DoString("told = {} second = function() told[#told + 1] = 'second' end "
            + "writer:Initialize(label, { 'ab|10' }, '|', function() " + first + " end) writer.m_completeFunc = writer.m_completeFunc + second");
        rig.StepSeconds(0.5);
        Assert.Equal(text, label.TextValue);
        Assert.False(writer.isPlay);
        Assert.Equal(told, lua.DoString("return table.concat(told, ',')")[0]);
    }

    // A letter and its accent, a flag and a family of joined emoji each go in whole, one a step: typed by code
    // points, they showed the bare letter, half a flag, and one person of the family after another.
    [Fact]
    public void Typewriter_types_each_character_a_reader_sees_whole()
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<Text>(400, 60);
        var writer = label.SceneObject.AddComponent<UITextTypewriter>();
        const string value = "e\u0301\U0001F1EB\U0001F1F7\U0001F468\u200D\U0001F469\u200D\U0001F467!";
        writer.Initialize(label, new[] { value + "|10" }, "|", null);
        var seen = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            rig.Step();
            if (seen.Count == 0 || seen[^1] != label.TextValue) seen.Add(label.TextValue);
        }
        Assert.Equal(new[]
        {
            "", "e\u0301", "e\u0301\U0001F1EB\U0001F1F7", "e\u0301\U0001F1EB\U0001F1F7\U0001F468\u200D\U0001F469\u200D\U0001F467", value,
        }, seen);
    }

    // A coloured or bold word was typed letter by letter through its tags: "<", "<c", "<co" ... flashed up as raw
    // text, and each letter of the tag took a character's time. A tag goes in whole with the character after it (or
    // before it, closing), costing nothing; a "<...>" that is no tag is typed as the letters it shows.
    [Fact]
    public void Typewriter_types_rich_text_tags_whole_and_in_no_time()
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<Text>(400, 60);
        var writer = label.SceneObject.AddComponent<UITextTypewriter>();
        var done = 0;
        writer.Initialize(label, new[] { "<color=#ff0000>Ho</color><b>t</b>|10", "<x>|20" }, "|", () => done++);
        var seen = new List<string>();
        for (var i = 0; i < 45; i++)
        {
            rig.Step();
            if (seen.Count == 0 || seen[^1] != label.TextValue) seen.Add(label.TextValue);
        }
        Assert.Equal(new[]
        {
            "", "<color=#ff0000>H", "<color=#ff0000>Ho</color><b>", "<color=#ff0000>Ho</color><b>t</b>",
            "<color=#ff0000>Ho</color><b>t</b><", "<color=#ff0000>Ho</color><b>t</b><x", "<color=#ff0000>Ho</color><b>t</b><x>",
        }, seen);
        Assert.Equal(1, done);
    }

    // The scripts reach every field of the typewriter: one they rewrote while it typed failed it in every frame from
    // then on, with the runtime's own words, and its completion never came.
    [Theory]
    [InlineData("writer.m_sArray = nil", "abcdef")]
    [InlineData("writer.m_step = -1", "abcdefabcdefgh")]
    [InlineData("writer.m_curChars = nil", "abgh")]
    [InlineData("writer.m_charIndex = -3", "ababcdefgh")]
    public void A_field_a_script_rewrites_while_typing_ends_in_the_completion(string write, string typed)
    {
        using var boot = Game();
        boot.Lua.DoString("""
            label = Engine.SceneObject('Label'):AddComponent(typeof(Engine.UI.Text))
            writer = label.SceneObject:AddComponent(typeof(UITextTypewriter))
            done = 0
            writer:Initialize(label, { "abcdef|10", "gh|10" }, "|", function() done = done + 1 end)
            """);
        boot.Rig.StepSeconds(0.25);
        boot.Lua.DoString(write);
        boot.Rig.StepSeconds(3);
        Assert.Equal(typed, widgets.WidgetFixture.Str(boot, "label.TextValue"));
        Assert.Equal(1, widgets.WidgetFixture.Num(boot, "done"));
        Assert.Empty(boot.Rig.Errors);
    }

    // A separator written nil between segments failed the next one with the runtime's words about an argument no
    // script passed, and that segment went missing without its own line in the log.
    [Fact]
    public void A_separator_a_script_sets_to_nil_while_typing_skips_the_segments_left_by_name()
    {
        using var rig = EngineRig.Boot();
        var (label, writer, done) = TypingTwoSegments(rig);
        // What a script's nil for the field comes in as.
        writer.m_sep = null!;
        rig.StepSeconds(3);
        Assert.Equal("abcdef", label.TextValue);
        Assert.Equal(1, done.Value);
        Assert.Single(rig.Errors, e => e.Contains("gh|10"));
        Assert.DoesNotContain(rig.Errors, e => e.Contains("Exception"));
    }

    // A script that worked a character's interval out from a speed of 0 left the typewriter waiting on it for good.
    [Fact]
    public void An_endless_interval_a_script_writes_while_typing_skips_the_rest_of_that_segment_by_name()
    {
        using var rig = EngineRig.Boot();
        var (label, writer, done) = TypingTwoSegments(rig);
        writer.m_deltaTime = float.PositiveInfinity;
        rig.StepSeconds(3);
        Assert.Equal("abgh", label.TextValue);
        Assert.Equal(1, done.Value);
        Assert.Single(rig.Errors, e => e.Contains("interval"));
    }

    // A completion that starts the typewriter again on a list with nothing to type is told again a frame later, not
    // inside its own call: from within, each start completed at once and called it again, until the stack ran out.
    [Fact]
    public void A_completion_that_starts_an_empty_list_again_is_told_once_a_frame()
    {
        using var boot = Game();
        boot.Lua.DoString("""
            label = Engine.SceneObject('Label'):AddComponent(typeof(Engine.UI.Text))
            writer = label.SceneObject:AddComponent(typeof(UITextTypewriter))
            done = 0
            function again()
              done = done + 1
              writer:Initialize(label, {}, "|", again)
            end
            writer:Initialize(label, {}, "|", again)
            """);
        Assert.Equal(1, widgets.WidgetFixture.Num(boot, "done"));
        boot.Rig.Step(3);
        Assert.Equal(4, widgets.WidgetFixture.Num(boot, "done"));
        // A list with something to type, started from that completion, types as ever.
        boot.Lua.DoString("function again() done = done + 1 writer:Initialize(label, { 'ab|60' }, '|', nil) end");
        boot.Rig.StepSeconds(0.5);
        Assert.Equal("ab", widgets.WidgetFixture.Str(boot, "label.TextValue"));
        // The completion already waiting runs the older function once more, and it hands over to the newer one.
        Assert.Equal(6, widgets.WidgetFixture.Num(boot, "done"));
        Assert.Empty(boot.Rig.Errors);
    }

    // Each character waited for a whole number of frames, the time past its interval thrown away: 40 characters
    // a second typed 30 on a 60 Hz screen, and a 30 Hz one capped every speed at one character a frame.
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Typing_keeps_its_speed_at_any_frame_rate(int frameRate)
    {
        using var rig = EngineRig.Boot(frameRate);
        var label = OnCanvas<Text>(800, 60);
        label.SceneObject.AddComponent<UITextTypewriter>().Initialize(label, new[] { new string('a', 30) + "^^" + new string('b', 28) + "|40" }, "|", null);
        rig.StepSeconds(1);
        // 40 intervals: two of them the carets' pauses.
        Assert.InRange(label.TextValue.Length, 37, 39);
        rig.StepSeconds(0.55);
        Assert.Equal(58, label.TextValue.Length);
    }

    // A typewriter whose label alone a script destroyed went on typing into it, and each letter put the dead label
    // back among the texts waiting for a redraw, a list no canvas walks again: it was kept for good.
    [Fact]
    public void A_label_destroyed_under_its_typewriter_is_let_go_of()
    {
        using var rig = EngineRig.Boot();
        var (label, writer) = TypingIntoADestroyedLabel(rig);
        rig.StepSeconds(0.3);
        EngineObject.Destroy(writer.Target as SceneObject);
        rig.Step();
        System.GC.Collect();
        System.GC.WaitForPendingFinalizers();
        System.GC.Collect();
        Assert.False(label.IsAlive);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (System.WeakReference Label, System.WeakReference Writer) TypingIntoADestroyedLabel(EngineRig rig)
    {
        var label = OnCanvas<Text>(400, 60);
        var host = new SceneObject("Writer");
        host.AddComponent<UITextTypewriter>().Initialize(label, new[] { "abcdef|50" }, "|", null);
        rig.Step(2);
        EngineObject.Destroy(label.SceneObject);
        rig.Step();
        return (new System.WeakReference(label), new System.WeakReference(host));
    }

    [Fact]
    public void Segments_cut_at_an_emoji_separator_keep_the_emoji_of_the_text_whole()
    {
        using var rig = EngineRig.Boot();
        var label = OnCanvas<Text>(400, 60);
        label.SceneObject.AddComponent<UITextTypewriter>();
        var done = 0;
        // The separator and the text's emoji share their first UTF-16 unit: only the separator itself cuts.
        label.doTextStepTypewriter("Hi😀|30💬Yo|30", "💬", "|", () => done++);
        rig.StepSeconds(1);
        Assert.Equal("Hi😀Yo", label.TextValue);
        Assert.Equal(1, done);
        Assert.Empty(rig.Errors);
    }

    // The picture's image destroyed by a script in the frame the text changed was taken again for the picture
    // and went at the end of the frame, leaving the text with a gap until it next changed.
    [Fact]
    public void A_picture_image_destroyed_in_the_frame_of_a_new_text_is_made_again()
    {
        using var rig = EngineRig.Boot();
        var coin = Sprite.Whole(new UITexture(8, 8), name: "coin");
        LinkImageText.funLoadSprite = name => name == "coin" ? coin : null;
        var label = OnCanvas<LinkImageText>(300, 60);
        label.FontSize = 20;
        label.TextValue = "<quad name=coin size=20 width=1 /> one";
        rig.Step();
        var first = label.GetComponentInChildren<Image>(true)!;
        EngineObject.Destroy(first.SceneObject);
        label.TextValue = "<quad name=coin size=20 width=1 /> two";
        rig.Step();

        var image = Assert.Single(label.GetComponentsInChildren<Image>(true));
        Assert.NotSame(first, image);
        Assert.Same(coin, image.Sprite);
        Assert.True(image.Enabled);
    }

    [Fact]
    public void A_picture_loader_that_raises_costs_only_its_picture_and_is_named()
    {
        using var rig = EngineRig.Boot();
        var coin = Sprite.Whole(new UITexture(8, 8), name: "coin");
        LinkImageText.funLoadSprite = name => name == "coin" ? coin : throw new System.InvalidOperationException("no such picture");
        var label = OnCanvas<LinkImageText>(300, 60);
        label.FontSize = 20;
        label.TextValue = "<quad name=coin size=20 width=1 /> and <quad name=gem size=20 width=1 />";
        rig.Step();
        label.TextValue = "<quad name=gem size=20 width=1 /> then <quad name=coin size=20 width=1 />";
        rig.Step();

        var images = label.GetComponentsInChildren<Image>(true);
        Assert.Equal(2, images.Length);
        // The picture after the failing one is still loaded and placed.
        Assert.Null(images[0].Sprite);
        Assert.Same(coin, images[1].Sprite);
        Assert.True(images.All(i => i.Enabled));
        // Said once: the second text asked again with the same failure.
        Assert.Equal(1, rig.Errors.Count(e => e.Contains("LinkImageText Label") && e.Contains("\"gem\"") && e.Contains("no such picture")));

        // A text without pictures still hides both.
        label.TextValue = "none";
        rig.Step();
        Assert.True(images.All(i => !i.Enabled));
    }

    // The label asks its loader again at every rebuild, a colour fading each frame included: a script's loader that
    // raises is said once, with its traceback, until it loads the picture or fails otherwise.
    [Fact]
    public void A_script_picture_loader_that_raises_is_said_once_while_the_label_fades()
    {
        using var boot = Game();
        var rig = boot.Rig;
        BuiltinResources.Register("gem", () => Sprite.Whole(new UITexture(8, 8), name: "gem"));
        boot.Lua.DoString(@"
            mode = 'raise'
            LinkImageText.funLoadSprite = function(name)
              if mode == 'raise' then error('the loader broke') end
              if mode == 'index' then return nothing.here end
              return nil
            end");
        var label = OnCanvas<LinkImageText>(300, 60);
        label.FontSize = 20;
        label.TextValue = "a <quad name=gem size=20 width=1 /> b";
        void Fade(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                label.Color = new Color(1, 1, 1, 1f - (rig.Errors.Count + i + 1) / 100f);
                rig.Step();
            }
        }

        Fade(5);
        var said = Assert.Single(rig.Errors);
        Assert.Contains("funLoadSprite", said, System.StringComparison.Ordinal);
        Assert.Contains("\"gem\"", said, System.StringComparison.Ordinal);
        Assert.Contains("the loader broke", said, System.StringComparison.Ordinal);
        Assert.Contains("traceback", rig.Logs.Single(m => m.Kind == LogKind.Error).Trace, System.StringComparison.Ordinal);

        // Failing otherwise is said, and so is the first failure after a call that ran through.
        boot.Lua.DoString("mode = 'index'");
        Fade(3);
        boot.Lua.DoString("mode = 'fine'");
        Fade(2);
        boot.Lua.DoString("mode = 'raise'");
        Fade(3);
        Assert.Equal(3, rig.Errors.Count);
        Assert.Contains("nothing", rig.Errors[1], System.StringComparison.Ordinal);
        Assert.Contains("the loader broke", rig.Errors[2], System.StringComparison.Ordinal);
        Assert.True(label.GetComponentInChildren<Image>(true)!.Enabled);
    }

    [Fact]
    public void A_fixed_rect_follows_its_target_but_never_rises_above_its_anchor_line()
    {
        using var rig = EngineRig.Boot();
        var follower = OnCanvas<FixedTransform>(40, 40);
        var target = new SceneObject("Target").AddComponent<global::Engine.UI.RectTransform>();
        target.SetParent(follower.Transform.Parent, false);
        follower.target = target;
        var rt = (global::Engine.UI.RectTransform)follower.Transform;

        target.AnchoredPosition = new Vector2(120, -80);
        rig.Step();
        Assert.Equal((120f, -80f), (rt.AnchoredPosition.x, rt.AnchoredPosition.y));
        target.AnchoredPosition = new Vector2(-60, 150);
        rig.Step();
        Assert.Equal((-60f, 0f), (rt.AnchoredPosition.x, rt.AnchoredPosition.y));
    }

    [Fact]
    public void A_safe_area_insets_only_for_a_listed_device_model()
    {
        using var rig = EngineRig.Boot();
        var area = OnCanvas<UISafeArea>(300, 200);
        var rt = (global::Engine.UI.RectTransform)area.Transform;
        Assert.Equal((Vector2.Zero, Vector2.Zero), (rt.OffsetMin, rt.OffsetMax));

        UISafeArea.Add(DeviceProfile.DeviceModel, new Vector4(10, 20, 30, 40), new Vector2(1080, 1920));
        rig.Step();
        area.ForceUpdate();
        Assert.Equal((Vector2.Zero, Vector2.One), (rt.AnchorMin, rt.AnchorMax));
        Assert.Equal((new Vector2(10, 40), new Vector2(-20, -30)), (rt.OffsetMin, rt.OffsetMax));
        Assert.Equal((800f - 30f, 600f - 70f), (rt.Rect.width, rt.Rect.height));
    }
}
