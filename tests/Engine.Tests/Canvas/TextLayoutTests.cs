using System.Linq;
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Canvas;

public class TextLayoutTests
{
    private static TextGenerationSettings Settings(float width, float height, int size = 20) => new()
    {
        Font = Font.Default,
        FontSize = size,
        LineSpacing = 1,
        RichText = true,
        Color = Color.White,
        GenerationExtents = new Vector2(width, height),
        Pivot = new Vector2(0.5f, 0.5f),
        ScaleFactor = 1,
        HorizontalOverflow = HorizontalWrapMode.Wrap,
        VerticalOverflow = VerticalWrapMode.Truncate,
        ResizeTextMinSize = 10,
        ResizeTextMaxSize = 40,
    };

    [Fact]
    public void A_font_file_asked_for_again_is_the_same_font_and_its_glyphs_are_not_rasterised_again()
    {
        using var rig = EngineRig.Boot();
        var first = Font.FromFile(Font.DefaultFontFile);
        var glyph = UIAtlas.Shared.Glyph(first, 'Q', 31, 0);
        var version = UIAtlas.Shared.Version;
        // As the scripts do at every start: each new face would map the file once more and fill the atlas anew.
        var again = Font.FromFile(Font.DefaultFontFile);
        Assert.Same(first, again);
        Assert.Equal(glyph, UIAtlas.Shared.Glyph(again, 'Q', 31, 0));
        Assert.Equal(version, UIAtlas.Shared.Version);
    }

    [Fact]
    public void Every_utf16_unit_has_four_vertices_tags_included_plus_four_trailing()
    {
        using var rig = EngineRig.Boot();
        var gen = new TextGenerator();
        const string text = "ab<color=red>cd</color>e";
        gen.Populate(text, Settings(500, 100));

        Assert.Equal(text.Length * 4 + 4, gen.Verts.Count);
        // The tag "<color=red>" collapses to points; the "c" after it is a real quad in the tag's colour.
        var tag = gen.Verts.Skip(2 * 4).Take(4).Select(v => v.position).Distinct().Count();
        Assert.Equal(1, tag);
        var c = gen.Verts.Skip(13 * 4).Take(4).ToArray();
        Assert.True(c[0].position.y > c[3].position.y && c[1].position.x > c[0].position.x, "top left, top right, bottom right, bottom left");
        Assert.Equal(c[0].position.x, c[3].position.x);
        Assert.Equal(c[1].position.x, c[2].position.x);
        Assert.Equal((Color32)new Color(1, 0, 0), c[0].color);
        Assert.Equal((Color32)Color.White, gen.Verts[0].color);
    }

    // A malformed colour in a tag drew white without a word, like a colour meant white.
    [Fact]
    public void A_tag_with_a_bad_colour_draws_white_and_names_the_colour_once()
    {
        using var rig = EngineRig.Boot();
        var gen = new TextGenerator();
        gen.Populate("<color=#zz>a</color><color=#12345>b</color>", Settings(500, 100));
        gen.Populate("<color=#zz>a</color><color=#12345>b</color>", Settings(500, 100));
        Assert.Equal((Color32)Color.White, gen.Verts[11 * 4].color);
        foreach (var bad in new[] { "#zz", "#12345" })
            Assert.Single(rig.Logs, l => l.Text.Contains("A rich text <color> tag: \"" + bad + "\" is not a colour", System.StringComparison.Ordinal));
    }

    // A long bad colour (a chat line from another player) was named whole, its line breaks too, making the one
    // warning a page.
    [Fact]
    public void A_long_bad_colour_is_named_by_its_start_and_length_on_one_line()
    {
        using var rig = EngineRig.Boot();
        var bad = "#zz\n" + new string('z', 5000);
        new TextGenerator().Populate("<color=" + bad + ">a</color>", Settings(500, 100));
        var line = Assert.Single(rig.Logs, l => l.Text.Contains("A rich text <color> tag: \"#zz z", System.StringComparison.Ordinal)).Text;
        Assert.Contains("(" + bad.Length + " characters) is not a colour", line, System.StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
        Assert.InRange(line.Length, 0, 300);
    }

    // The colours named were forgotten all at once when they reached the bound, so a text holding more bad colours
    // than that (a chat line from another player), laid out again at each frame of a typewriter, named every one
    // of them at every layout.
    [Fact]
    public void A_text_of_many_bad_colours_laid_out_again_is_not_named_again()
    {
        using var rig = EngineRig.Boot();
        var gen = new TextGenerator();
        var text = string.Concat(System.Linq.Enumerable.Select(System.Linq.Enumerable.Range(0, 100), i => "<color=#zz" + i + ">a</color>"));
        for (var k = 0; k < 3; k++) gen.Populate(text, Settings(500, 100));
        var named = System.Linq.Enumerable.Count(rig.Logs, l => l.Text.Contains("is not a colour", System.StringComparison.Ordinal));
        Assert.InRange(named, 1, 64);
        Assert.Single(rig.Logs, l => l.Text.Contains("further malformed colours are not named", System.StringComparison.Ordinal));
    }

    [Fact]
    public void Chinese_wraps_between_characters_and_latin_between_words()
    {
        using var rig = EngineRig.Boot();
        var gen = new TextGenerator();
        gen.Populate("你好世界你好世界", Settings(90, 200));
        Assert.True(gen.LineCount >= 2);
        Assert.All(gen.Lines.Skip(1), l => Assert.True(l.StartCharIdx > 0 && l.StartCharIdx < 8));

        gen.Populate("hello wonderful world", Settings(120, 200));
        var starts = gen.Lines.Select(l => l.StartCharIdx).ToArray();
        Assert.All(starts.Skip(1), s => Assert.Equal(' ', "hello wonderful world"[s - 1]));
    }

    // A line never starts inside a character a reader sees: an accent after a Chinese character was a place to
    // break, and a word with no place to break was cut inside a family of emoji joined by zero-width joiners.
    [Theory]
    [InlineData("你好世\u0301abcdefghijk", 90)]
    [InlineData("ab\U0001F469\u200D\U0001F469\u200D\U0001F467\U0001F469\u200D\U0001F469\u200D\U0001F467", 60)]
    public void A_line_starts_where_a_whole_character_starts(string text, float width)
    {
        using var rig = EngineRig.Boot();
        var gen = new TextGenerator();
        gen.Populate(text, Settings(width, 400));
        Assert.True(gen.LineCount >= 2);
        var boundaries = new System.Collections.Generic.HashSet<int>(System.Globalization.StringInfo.ParseCombiningCharacters(text));
        Assert.All(gen.Lines, l => Assert.Contains(l.StartCharIdx, boundaries));
    }

    [Fact]
    public void Truncation_limits_the_visible_count_and_best_fit_picks_the_largest_size_that_shows_all()
    {
        using var rig = EngineRig.Boot();
        var gen = new TextGenerator();
        var text = string.Concat(Enumerable.Repeat("word ", 15));
        gen.Populate(text, Settings(200, 50));
        Assert.InRange(gen.CharacterCountVisible, 1, text.Length - 1);
        Assert.Equal(gen.CharacterCountVisible * 4 + 4, gen.Verts.Count);

        var s = Settings(200, 50);
        s.ResizeTextForBestFit = true;
        gen.Populate(text, s);
        var fitted = gen.FontSizeUsedForBestFit;
        Assert.InRange(fitted, 10, 19);
        Assert.Equal(text.Length, gen.CharacterCountVisible);
        s.FontSize = fitted + 1;
        s.ResizeTextForBestFit = false;
        gen.Populate(text, s);
        Assert.True(gen.CharacterCountVisible < text.Length);
    }

    [Fact]
    public void Preferred_width_grows_with_text_and_size_and_ignores_tags()
    {
        using var rig = EngineRig.Boot();
        var gen = new TextGenerator();
        var plain = gen.GetPreferredWidth("Settings", Settings(0, 0));
        var tagged = gen.GetPreferredWidth("<b></b>Set<color=#ff0000>tings</color>", Settings(0, 0));
        var bigger = gen.GetPreferredWidth("Settings", Settings(0, 0, 40));
        Assert.InRange(plain, 50, 110);
        Assert.Equal(plain, tagged, 2);
        Assert.Equal(plain * 2, bigger, 0);
        var chinese = gen.GetPreferredWidth("设置", Settings(0, 0));
        Assert.Equal(40f, chinese, 0);
    }

    [Fact]
    public void A_text_component_fills_again_only_when_changed()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var label = CanvasFixture.Child<Text>(canvas.Transform, "Label", 0, 0, 300, 40);
        label.TextValue = "Hello";
        rig.Step();
        var fills = CanvasUpdates.MeshFills;
        rig.Step(3);
        Assert.Equal(fills, CanvasUpdates.MeshFills);
        label.TextValue = "Hello";
        rig.Step();
        Assert.Equal(fills, CanvasUpdates.MeshFills);
        label.TextValue = "你好";
        rig.Step();
        Assert.Equal(fills + 1, CanvasUpdates.MeshFills);
        Assert.Equal(2 * 4, label.MeshVertices.Count);
    }

    // The alpha in the atlas under quad q of a mesh: the corner UVs bound the pixels the glyph draws from.
    private static int Ink(System.Collections.Generic.IReadOnlyList<UIVertex> v, int q)
    {
        var atlas = UIAtlas.Shared;
        float u0 = v[q * 4 + 3].uv0.x, v0 = v[q * 4 + 3].uv0.y, u1 = v[q * 4 + 1].uv0.x, v1 = v[q * 4 + 1].uv0.y;
        var ink = 0;
        for (var y = (int)(v0 * atlas.Height); y < (int)(v1 * atlas.Height); y++)
        {
            for (var x = (int)(u0 * atlas.Width); x < (int)(u1 * atlas.Width); x++) ink += atlas.Pixels[(y * atlas.Width + x) * 4 + 3];
        }
        return ink;
    }

    [Theory]
    [InlineData("<size=6000>")]
    [InlineData("<size=Infinity>")]
    [InlineData("<size=NaN>")]
    [InlineData("<size=1e30>")]
    [InlineData("<quad size=9999999999999999999999999999999999999999 width=1>")]
    [InlineData("<quad size=10 width=9999999999999999999999999999999999999999>")]
    [InlineData("<size=3e38>")]
    [InlineData("<size=1e38>\n\n\n")]
    [InlineData("<quad size=300000000000000000000000000000000000000 width=1>")]
    [InlineData("<quad size=1 width=200000000000000000000000000000000000000><quad size=1 width=200000000000000000000000000000000000000>")]
    public void A_size_or_picture_tag_out_of_range_keeps_the_text_beside_it_drawn(string tag)
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var label = CanvasFixture.Child<Text>(canvas.Transform, "Label", 0, 0, 300, 40);
        label.TextValue = "Hi" + tag + "W</size>";
        // Nothing cut or wrapped away: every line the tag makes is laid out.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        rig.Step(2);

        var v = label.MeshVertices;
        Assert.True(v.Count >= 4);
        Assert.True(Ink(v, 0) > 0, "the H draws from cleared atlas pixels");
        Assert.All(v, p => Assert.True(float.IsFinite(p.position.x) && float.IsFinite(p.position.y)));
    }

    // A line spacing far past any use, or endless, made each line endlessly tall: every vertex of the text at NaN.
    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1e38f)]
    public void A_line_spacing_out_of_range_keeps_the_text_drawn(float spacing)
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var label = CanvasFixture.Child<Text>(canvas.Transform, "Label", 0, 0, 300, 40);
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.LineSpacing = spacing;
        label.TextValue = "Hi\nW";
        rig.Step(2);

        var v = label.MeshVertices;
        Assert.True(v.Count >= 12);
        Assert.All(v, p => Assert.True(float.IsFinite(p.position.x) && float.IsFinite(p.position.y)));
    }

    [Fact]
    public void A_label_filled_while_the_atlas_is_full_keeps_every_glyph_it_laid_out()
    {
        using var rig = EngineRig.Boot();
        var atlas = UIAtlas.Shared;
        // Large glyphs of other texts until the atlas stands at its largest and nearly full.
        for (var c = 0x4E00; atlas.Width < 4096 || atlas.Generation == 0; c++) atlas.Glyph(Font.Default, c, 480, 0);
        var generation = atlas.Generation;
        var fit = 0;
        for (var c = 0x5E00; atlas.Generation == generation; c++, fit++) atlas.Glyph(Font.Default, c, 480, 0);
        for (var c = 0x6E00; c < 0x6E00 + fit - 6; c++) atlas.Glyph(Font.Default, c, 480, 0);

        var canvas = CanvasFixture.Overlay(out _);
        var label = CanvasFixture.Child<Text>(canvas.Transform, "Label", 0, 0, 1100, 600);
        label.FontSize = 480;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.TextValue = "ABCDEFGHIJKLMNOPQRST";
        var before = atlas.Generation;
        var fills = CanvasUpdates.MeshFills;
        rig.Step(2);
        Assert.Equal((before + 1, fills + 1), (atlas.Generation, CanvasUpdates.MeshFills));
        rig.Step(3);

        var v = label.MeshVertices;
        Assert.Equal(20 * 4, v.Count);
        for (var q = 0; q < 20; q++) Assert.True(Ink(v, q) > 0, "letter " + "ABCDEFGHIJKLMNOPQRST"[q] + " draws from pixels the atlas cleared");
    }
}
