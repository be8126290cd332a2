using System;
using System.Collections.Generic;
using System.Text;
using Engine;
using Engine.UI;

public static partial class UIHelper
{
    /// <summary>Types <paramref name="value"/> into the label over <paramref name="duration"/>; rich-text tags appear whole.</summary>
    public static void doTextTypewriter(this Text? label, string? value, float duration, Action? func)
    {
        if (!Alive(label)) return;
        var text = value ?? "";
        var links = label is LinkImageText;
        var visible = RichTextTyping.VisibleLength(text, links);
        var shown = -1;
        var tween = Engine.Tweens.To(() => 0f, v =>
        {
            var n = Math.Min(visible, (int)MathF.Round(v));
            if (n == shown) return;
            shown = n;
            label!.TextValue = RichTextTyping.Prefix(text, n, links);
        }, visible, Length(duration)).From(0f).SetEase(Ease.Linear).SetTarget(label);
        WritesText(label!, tween);
        Then(tween, func);
    }

    /// <summary>As <see cref="doTextTypewriter"/>, lasting one second per <paramref name="num"/> characters (code points) of the value.</summary>
    public static void doTextTypewriterBySpeed(this Text? label, string value, float num, Action? func)
    {
        ArgumentNullException.ThrowIfNull(value);
        doTextTypewriter(label, value, num > 0 ? Engine.Text.CodePoints.Count(value) / num : 0f, func);
    }

    /// <summary>
    /// Splits <paramref name="value"/> at every character (code point) of <paramref name="separator1"/> (empty pieces kept) and
    /// hands the pieces to the label's segmented typewriter, which must be on the label's object.
    /// </summary>
    public static void doTextStepTypewriter(this Text? label, string? value, string? separator1, string? separator2, Action? func)
    {
        if (!Alive(label) || value is null || separator1 is null || separator2 is null) return;
        // Said as the label's fault, so that the script reads which argument lacks the component, not C#'s words.
        var typewriter = label!.GetComponent<UITextTypewriter>()
            ?? throw new ArgumentException(label.Name + " has no UITextTypewriter to type its pieces", nameof(label));
        typewriter.Initialize(label, Engine.Text.CodePoints.Split(value, separator1), separator2, func);
    }

    /// <summary>
    /// Pages of <paramref name="content"/> that fit the label, <paramref name="row"/> lines on the first page and one
    /// more on each later page but the last; null for null content. Lines break where the measured width reaches
    /// the label's width less 20, and keep their line feeds.
    /// </summary>
    public static List<string>? StringSplitPage(this Text label, string? content, int row)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (row < 1) throw new ArgumentOutOfRangeException(nameof(row), "a page holds at least one line");
        if (content is null) return null;
        label.TextValue = content;
        var limit = label.RectTransform.Rect.width - 20f;
        var settings = label.GetGenerationSettings(Vector2.Zero);
        settings.ScaleFactor = 1f;
        var generator = new TextGenerator();
        var lines = new List<string>();
        var line = new StringBuilder();
        var width = 0f;
        // Measured by the character a reader sees, so an emoji is measured whole and a line never breaks inside
        // its pair, between a letter and its accent, or inside a family of joined emoji. A line feed stays a step
        // of its own, even after a carriage return.
        for (int i = 0, end; i < content.Length; i = end)
        {
            end = content[i] == '\r' ? i + 1 : i + System.Globalization.StringInfo.GetNextTextElementLength(content, i);
            var c = content[i..end];
            var next = end < content.Length ? content[end] : ' ';
            line.Append(c);
            if (c == "\n")
            {
                lines.Add(line.ToString());
                line.Clear();
                width = 0f;
                continue;
            }
            // By advance: a space counts as the room it takes, or lines of words measured short and overflowed the label.
            width += generator.GetAdvanceWidth(c, settings);
            if (width >= limit && next != '\n')
            {
                lines.Add(line.ToString());
                line.Clear();
                width = 0f;
            }
        }
        if (content.Length > 0) lines.Add(line.ToString());

        var pages = new List<string>();
        var count = (int)Math.Ceiling(lines.Count / (double)row);
        for (var k = 0; k < count; k++)
        {
            var start = k == 0 ? 0 : row + (k - 1) * (row + 1);
            var take = k == 0 || k == count - 1 ? row : row + 1;
            var page = new StringBuilder();
            for (var j = start; j < start + take && j < lines.Count; j++) page.Append(lines[j]);
            pages.Add(page.ToString());
        }
        return pages;
    }

    /// <summary>
    /// The colour-and-range form: a float tween from <paramref name="start"/> to <paramref name="end"/> that only
    /// rewrites the alpha of a private copy of <paramref name="color"/>; nothing is shown or called back.
    /// </summary>
    public static void doColor(Color color, float start, float end, float duration)
    {
        var copy = color;
        Engine.Tweens.To(() => start, v => copy.a = v, end, Length(duration)).From(start);
    }
}
