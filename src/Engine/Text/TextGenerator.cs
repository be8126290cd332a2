using System;
using System.Collections.Generic;
using System.Globalization;

namespace Engine.UI;

/// <summary>
/// Lays out text synchronously. The vertices come four to every UTF-16 unit of the input up to the visible
/// count, tags included (as degenerate quads at the cursor), each quad ordered top left, top right, bottom
/// right, bottom left, then four more at the end cursor. Links and inline pictures index into this layout.
/// Rich text knows colour, size, bold, italic and quad tags; anything else stays literal text.
/// </summary>
public sealed class TextGenerator
{
    private enum Kind : byte { Glyph, Tag, Quad, Space, Newline, Hidden }

    private struct Item
    {
        public Kind Kind;
        public int Code;
        public int Style;
        public float Size;
        public Color32 Color;
        public float Advance;
        public GlyphInfo Glyph;
        public float QuadHeight;
        public bool BreakBefore;
        // Part of the character before it as a reader sees it (an accent, a low surrogate, a joiner and what it
        // joins, a skin tone): no line starts here.
        public bool Joins;
    }

    private struct Line
    {
        public int Start, End;
        public float Width, MaxSize;
    }

    /// <summary>
    /// The largest size or picture a tag may ask for. A finite size far past any screen still overflows once the
    /// layout adds up its lines and widths, and one infinite sum turns every vertex of the text into NaN.
    /// </summary>
    public const float LargestTagSize = 1_000_000f;

    private readonly List<Item> items = new();
    private readonly List<Line> lineList = new();
    private readonly List<Color32> colorStack = new();
    private readonly List<float> sizeStack = new();

    public List<UIVertex> Verts { get; } = new();
    public List<UILineInfo> Lines { get; } = new();
    public List<UICharInfo> Characters { get; } = new();
    public int CharacterCountVisible { get; private set; }
    public int LineCount => Lines.Count;
    public int FontSizeUsedForBestFit { get; private set; }

    /// <summary>The laid-out text's bounds relative to the pivot.</summary>
    public Rect RectExtents { get; private set; }

    public void Populate(string text, TextGenerationSettings s)
    {
        text ??= "";
        var generation = UIAtlas.Shared.Generation;
        PopulateOnce(text, s);
        // A glyph that came in while the atlas was full started it over, wiping the glyphs laid out before it: laid
        // out again, they are all in the fresh atlas (once only, for a text the whole atlas can't hold).
        if (UIAtlas.Shared.Generation != generation) PopulateOnce(text, s);
    }

    private void PopulateOnce(string text, TextGenerationSettings s)
    {
        var size = s.FontSize;
        if (s.ResizeTextForBestFit && s.ResizeTextMaxSize >= s.ResizeTextMinSize)
        {
            // The largest size at which everything shows.
            int lo = Math.Max(1, s.ResizeTextMinSize), hi = Math.Max(lo, s.ResizeTextMaxSize);
            size = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                if (Fits(text, s, mid)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        FontSizeUsedForBestFit = size;
        Layout(text, s, size, s.HorizontalOverflow == HorizontalWrapMode.Wrap ? s.GenerationExtents.x : float.PositiveInfinity, true);
    }

    /// <summary>The width the text needs on one line per paragraph.</summary>
    public float GetPreferredWidth(string text, TextGenerationSettings s)
    {
        Parse(text ?? "", s, s.FontSize);
        BreakLines(float.PositiveInfinity);
        var w = 0f;
        foreach (var l in lineList) w = MathF.Max(w, l.Width);
        return w;
    }

    /// <summary>
    /// The advance of the text on one line, trailing spaces included: what a caller that lays a text out piece by
    /// piece adds up (a lone space has no preferred width, but it takes room between the words around it).
    /// </summary>
    public float GetAdvanceWidth(string text, TextGenerationSettings s)
    {
        Parse(text ?? "", s, s.FontSize);
        return Measure(0, items.Count);
    }

    /// <summary>The height the text needs when wrapped at the settings' width.</summary>
    public float GetPreferredHeight(string text, TextGenerationSettings s)
    {
        Parse(text ?? "", s, s.FontSize);
        BreakLines(s.HorizontalOverflow == HorizontalWrapMode.Wrap ? s.GenerationExtents.x : float.PositiveInfinity);
        return TotalHeight(s, lineList.Count);
    }

    private bool Fits(string text, TextGenerationSettings s, int size)
    {
        Parse(text, s, size);
        var wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap;
        BreakLines(wrap ? s.GenerationExtents.x : float.PositiveInfinity);
        foreach (var l in lineList)
        {
            if (l.Width > s.GenerationExtents.x + 0.01f) return false;
        }
        return TotalHeight(s, lineList.Count) <= s.GenerationExtents.y + 0.01f;
    }

    // A spacing past this one spaces lines no further: endless, or near a float's largest, each line was endlessly
    // tall and every vertex of the text NaN.
    private const float LargestLineSpacing = 1000f;

    private float LineHeight(TextGenerationSettings s, in Line l) =>
        l.MaxSize * s.Font.LineHeight * (s.LineSpacing > 0 ? MathF.Min(s.LineSpacing, LargestLineSpacing) : 1f);

    private float TotalHeight(TextGenerationSettings s, int count)
    {
        var h = 0f;
        for (var i = 0; i < count; i++) h += LineHeight(s, lineList[i]);
        return h;
    }

    private void Layout(string text, TextGenerationSettings s, int size, float wrapWidth, bool emit)
    {
        Parse(text, s, size);
        BreakLines(wrapWidth);
        var visibleLines = lineList.Count;
        var ext = s.GenerationExtents;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            var h = 0f;
            visibleLines = 0;
            for (var i = 0; i < lineList.Count; i++)
            {
                h += LineHeight(s, lineList[i]);
                if (h > ext.y + 0.01f) break;
                visibleLines++;
            }
        }
        CharacterCountVisible = visibleLines == lineList.Count ? text.Length : visibleLines == 0 ? 0 : lineList[visibleLines - 1].End;
        if (!emit) return;
        Verts.Clear();
        Lines.Clear();
        Characters.Clear();
        var scale = s.ScaleFactor > 0 ? s.ScaleFactor : 1f;
        var total = TotalHeight(s, visibleLines);
        var (ax, ay) = AlignmentFactors(s.Alignment);
        var left = -s.Pivot.x * ext.x;
        var top = (1f - s.Pivot.y) * ext.y - (ext.y - total) * ay;
        var y = top;
        float minX = float.MaxValue, maxX = float.MinValue;
        var endCursor = new Vector2(left, top);
        for (var li = 0; li < visibleLines; li++)
        {
            var line = lineList[li];
            var lh = LineHeight(s, line);
            var baseline = y - (lh - line.MaxSize * (s.Font.Ascent + s.Font.Descent)) / 2f - line.MaxSize * s.Font.Ascent;
            baseline = Snap(baseline, scale);
            var x = Snap(left + (ext.x - line.Width) * ax, scale);
            Lines.Add(new UILineInfo(line.Start, lh, y));
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x + line.Width);
            for (var i = line.Start; i < line.End; i++)
            {
                var it = items[i];
                Characters.Add(new UICharInfo(new Vector2(x, baseline), it.Advance));
                EmitItem(it, x, baseline, scale);
                x += it.Advance;
            }
            endCursor = new Vector2(x, baseline);
            y -= lh;
        }
        for (var k = 0; k < 4; k++) Verts.Add(new UIVertex(new Vector3(endCursor.x, endCursor.y, 0), default, default));
        RectExtents = visibleLines == 0 ? new Rect(left, top, 0, 0) : Rect.MinMaxRect(minX, y, maxX, top);
    }

    private void EmitItem(in Item it, float x, float baseline, float scale)
    {
        switch (it.Kind)
        {
            case Kind.Glyph when it.Glyph.Width > 0:
                {
                    var g = it.Glyph;
                    var l = Snap(x + g.Left / scale, scale);
                    var t = Snap(baseline + g.Top / scale, scale);
                    var r = l + g.Width / scale;
                    var b = t - g.Height / scale;
                    var uv = g.Uv;
                    Verts.Add(new UIVertex(new Vector3(l, t, 0), it.Color, new Vector2(uv.x, uv.y + uv.height)));
                    Verts.Add(new UIVertex(new Vector3(r, t, 0), it.Color, new Vector2(uv.x + uv.width, uv.y + uv.height)));
                    Verts.Add(new UIVertex(new Vector3(r, b, 0), it.Color, new Vector2(uv.x + uv.width, uv.y)));
                    Verts.Add(new UIVertex(new Vector3(l, b, 0), it.Color, new Vector2(uv.x, uv.y)));
                    return;
                }
            case Kind.Quad:
                {
                    // A picture's placeholder: the box the picture covers, drawn transparent.
                    var uv = UIAtlas.WhiteUv;
                    var c = it.Color;
                    c.a = 0;
                    var t = baseline + it.QuadHeight;
                    Verts.Add(new UIVertex(new Vector3(x, t, 0), c, uv.Position));
                    Verts.Add(new UIVertex(new Vector3(x + it.Advance, t, 0), c, uv.Position));
                    Verts.Add(new UIVertex(new Vector3(x + it.Advance, baseline, 0), c, uv.Position));
                    Verts.Add(new UIVertex(new Vector3(x, baseline, 0), c, uv.Position));
                    return;
                }
            default:
                for (var k = 0; k < 4; k++) Verts.Add(new UIVertex(new Vector3(x, baseline, 0), default, UIAtlas.WhiteUv.Position));
                return;
        }
    }

    private static float Snap(float v, float scale) => MathF.Round(v * scale) / scale;

    private static (float, float) AlignmentFactors(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    private void BreakLines(float width)
    {
        lineList.Clear();
        var start = 0;
        var x = 0f;
        var lastBreak = -1;
        var maxSize = 0f;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Kind == Kind.Newline)
            {
                AddLine(start, i + 1, x, maxSize);
                start = i + 1;
                x = 0;
                lastBreak = -1;
                maxSize = 0;
                continue;
            }
            if (it.BreakBefore && i > start) lastBreak = i;
            var visible = it.Kind is Kind.Glyph or Kind.Quad;
            if (visible && x + it.Advance > width + 0.01f && x > 0)
            {
                var cut = lastBreak > start ? lastBreak : i;
                // A forced cut goes back to where the character a reader sees starts, unless it fills the line alone.
                var whole = cut;
                while (whole > start && items[whole].Joins) whole--;
                if (whole > start) cut = whole;
                AddLine(start, cut, Measure(start, cut), MaxSize(start, cut));
                start = cut;
                x = Measure(start, i);
                maxSize = MaxSize(start, i);
                lastBreak = -1;
            }
            x += it.Advance;
            if (it.Kind != Kind.Tag && it.Kind != Kind.Hidden) maxSize = MathF.Max(maxSize, it.Kind == Kind.Quad ? MathF.Max(it.Size, it.QuadHeight) : it.Size);
        }
        AddLine(start, items.Count, x, maxSize);
    }

    private void AddLine(int start, int end, float width, float maxSize)
    {
        // Trailing spaces don't count towards the width that alignment and wrapping see.
        var w = width;
        for (var i = end - 1; i >= start && items[i].Kind is Kind.Space or Kind.Newline or Kind.Tag; i--) w -= items[i].Advance;
        if (maxSize <= 0) maxSize = items.Count > 0 && start < items.Count ? items[Math.Min(start, items.Count - 1)].Size : sizeStack.Count > 0 ? sizeStack[0] : 14;
        lineList.Add(new Line { Start = start, End = end, Width = MathF.Max(0, w), MaxSize = maxSize });
    }

    private float Measure(int from, int to)
    {
        var w = 0f;
        for (var i = from; i < to; i++) w += items[i].Advance;
        return w;
    }

    private float MaxSize(int from, int to)
    {
        var m = 0f;
        for (var i = from; i < to; i++)
        {
            if (items[i].Kind is Kind.Glyph or Kind.Space or Kind.Quad) m = MathF.Max(m, items[i].Size);
        }
        return m;
    }

    private void Parse(string text, TextGenerationSettings s, int fontSize)
    {
        items.Clear();
        colorStack.Clear();
        sizeStack.Clear();
        colorStack.Add(s.Color);
        sizeStack.Add(fontSize);
        var bold = s.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0;
        var italic = s.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? 1 : 0;
        var scale = s.ScaleFactor > 0 ? s.ScaleFactor : 1f;
        var atlas = UIAtlas.Shared;
        var previousWide = false;
        var scan = new Engine.Text.TagScan();
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            var size = sizeStack[^1];
            if (s.RichText && ch == '<' && TryTag(text, i, ref scan, out var length, ref bold, ref italic, out var quadSize, out var quadWidth))
            {
                if (quadSize > 0)
                {
                    items.Add(new Item { Kind = Kind.Quad, Size = size, Color = colorStack[^1], Advance = quadSize * quadWidth, QuadHeight = quadSize, BreakBefore = true });
                    for (var k = 1; k < length; k++) items.Add(new Item { Kind = Kind.Tag, Size = size });
                }
                else
                {
                    for (var k = 0; k < length; k++) items.Add(new Item { Kind = Kind.Tag, Size = size });
                }
                i += length - 1;
                previousWide = quadSize > 0;
                continue;
            }
            if (ch == '\n')
            {
                items.Add(new Item { Kind = Kind.Newline, Size = size });
                continue;
            }
            if (ch == '\r' || char.IsLowSurrogate(ch))
            {
                items.Add(new Item { Kind = Kind.Hidden, Size = size, Joins = ch != '\r' });
                continue;
            }
            var code = char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(ch, text[i + 1]) : ch;
            var style = (bold > 0 ? 1 : 0) | (italic > 0 ? 2 : 0);
            var px = Math.Max(1, (int)MathF.Round(size * scale));
            var glyph = atlas.Glyph(s.Font, code, px, style);
            var wide = IsWide(code);
            var joins = items.Count > 0 && (JoinsPrevious(code) || items[^1].Code == 0x200D);
            var item = new Item
            {
                Kind = ch == ' ' || ch == '\t' || ch == '\u3000' ? Kind.Space : Kind.Glyph,
                Code = code,
                Style = style,
                Size = size,
                Color = colorStack[^1],
                Advance = glyph.Advance / scale,
                Glyph = glyph,
                // A line may break after a space, and before or after any wide (Chinese, Japanese) character,
                // except before closing punctuation.
                BreakBefore = !joins && ((items.Count > 0 && items[^1].Kind == Kind.Space && ch != ' ') || ((wide || previousWide) && !IsClosing(code))),
                Joins = joins,
            };
            items.Add(item);
            // A mark takes the side of its letter: after an accented Chinese character a line may still break.
            if (!joins) previousWide = wide;
        }
    }

    // Marks drawn onto the character before (accents, variation selectors), the joiner, and skin tones.
    private static bool JoinsPrevious(int c) =>
        c == 0x200D || c is >= 0x1F3FB and <= 0x1F3FF
        || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    private static bool IsWide(int c) => c >= 0x2E80 && (c <= 0x9FFF || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF00 && c <= 0xFFEF) || c >= 0x20000);

    private static bool IsClosing(int c) => "，。、；：！？）」』】》〉,.;:!?)]}".Contains((char)c);

    // One tag at text[i]: its length and its effect on the style stacks. Quads report their size and width.
    private bool TryTag(string text, int i, ref Engine.Text.TagScan scan, out int length, ref int bold, ref int italic, out float quadSize, out float quadWidth)
    {
        length = 0;
        quadSize = 0;
        quadWidth = 1;
        var close = scan.NextClose(text, i + 1);
        if (close < 0) return false;
        var body = text.AsSpan(i + 1, close - i - 1);
        length = close - i + 1;
        if (body.SequenceEqual("b")) { bold++; return true; }
        if (body.SequenceEqual("/b")) { if (bold > 0) bold--; return true; }
        if (body.SequenceEqual("i")) { italic++; return true; }
        if (body.SequenceEqual("/i")) { if (italic > 0) italic--; return true; }
        if (body.SequenceEqual("/color")) { if (colorStack.Count > 1) colorStack.RemoveAt(colorStack.Count - 1); return true; }
        if (body.SequenceEqual("/size")) { if (sizeStack.Count > 1) sizeStack.RemoveAt(sizeStack.Count - 1); return true; }
        if (body.StartsWith("color="))
        {
            var c = (Color32)ColorParser.Parse(body[6..].ToString(), "A rich text <color> tag");
            colorStack.Add(c);
            return true;
        }
        if (body.StartsWith("size="))
        {
            if (!float.TryParse(body[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out var sz) || !(sz > 0 && sz <= LargestTagSize)) return false;
            sizeStack.Add(sz);
            return true;
        }
        if (body.StartsWith("quad"))
        {
            quadSize = Attribute(body, "size=", sizeStack[^1]);
            quadWidth = Attribute(body, "width=", 1f);
            if (quadSize <= 0) quadSize = sizeStack[^1];
            // A run of digits past a float's range reads as infinity, and one line as wide or tall as that places
            // every character of the text at infinity: such a picture takes the room of one character.
            if (!(quadSize <= LargestTagSize && quadSize * quadWidth <= LargestTagSize))
            {
                quadSize = sizeStack[^1];
                quadWidth = 1;
            }
            return true;
        }
        return false;
    }

    private static float Attribute(ReadOnlySpan<char> body, string name, float fallback)
    {
        var at = body.IndexOf(name);
        if (at < 0) return fallback;
        var rest = body[(at + name.Length)..];
        var end = 0;
        while (end < rest.Length && (char.IsDigit(rest[end]) || rest[end] == '.')) end++;
        return float.TryParse(rest[..end], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
