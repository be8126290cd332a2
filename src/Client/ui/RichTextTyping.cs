using System;
using System.Collections.Generic;
using System.Text;

/// <summary>
/// Prefixes of a rich text by visible characters, each as a reader sees it: tags cost nothing and stay whole, and every tag still open at
/// the cut is closed, so that each step of a typed text is valid rich text.
/// </summary>
public static class RichTextTyping
{
    /// <summary>The characters a reader sees; with <paramref name="links"/>, for a label that draws link tags as links.</summary>
    public static int VisibleLength(string text, bool links = false)
    {
        var n = 0;
        var scan = new Engine.Text.TagScan();
        for (var i = 0; i < text.Length; i++)
        {
            if (TagEnd(text, i, ref scan, links) is var end && end > i) i = end;
            else
            {
                n++;
                i = NextCharacter(text, i) - 1;
            }
        }
        return n;
    }

    /// <summary>The first <paramref name="visible"/> characters, every tag open at the cut closed; <paramref name="links"/> as for <see cref="VisibleLength"/>.</summary>
    public static string Prefix(string text, int visible, bool links = false)
    {
        var result = new StringBuilder();
        var open = new Stack<string>();
        var n = 0;
        var scan = new Engine.Text.TagScan();
        for (var i = 0; i < text.Length; i++)
        {
            var end = TagEnd(text, i, ref scan, links);
            if (end > i)
            {
                var tag = text.Substring(i, end - i + 1);
                result.Append(tag);
                if (tag.StartsWith("</", System.StringComparison.Ordinal)) { if (open.Count > 0) open.Pop(); }
                else if (Name(tag) != "quad") open.Push(Name(tag));
                i = end;
                continue;
            }
            if (n == visible) break;
            var next = NextCharacter(text, i);
            result.Append(text, i, next - i);
            n++;
            i = next - 1;
        }
        while (open.Count > 0) result.Append("</").Append(open.Pop()).Append('>');
        return result.ToString();
    }

    // Past the character a reader sees at i: a letter with its accents, an emoji with its pair, a flag, a family of
    // joined emoji. Typed by code points, these showed their bare letter, a lone half of a flag, or one person of
    // the family after another, before the whole of them.
    private static int NextCharacter(string text, int i) =>
        i + Math.Max(1, System.Globalization.StringInfo.GetNextTextElementLength(text, i));

    // The index of the '>' closing a tag that starts at i, or -1. A tag is only what the label draws as markup
    // ("<b>", "</color>", "<color=#fff>", "<size=30>", "<quad ... />"): any other "<...>" ("<Enter>") is shown as
    // written, so it is typed as letters, and nothing ever closes it; so is a size the label refuses (endless, or
    // past the largest it lays out). The text mesh typer splits its texts by the same rule.
    internal static int TagEnd(string text, int i)
    {
        var scan = new Engine.Text.TagScan();
        return TagEnd(text, i, ref scan);
    }

    /// <summary>As <see cref="TagEnd(string, int)"/>, for a walk from the text's start that keeps its scan.</summary>
    internal static int TagEnd(string text, int i, ref Engine.Text.TagScan scan)
    {
        if (text[i] != '<' || i + 1 >= text.Length) return -1;
        var end = scan.NextClose(text, i + 1);
        if (end < 0) return -1;
        var body = text.AsSpan(i + 1, end - i - 1);
        if (body.SequenceEqual("b") || body.SequenceEqual("/b") || body.SequenceEqual("i") || body.SequenceEqual("/i") ||
            body.SequenceEqual("/color") || body.SequenceEqual("/size") || body.StartsWith("color=") || body.StartsWith("quad")) return end;
        return body.StartsWith("size=") && float.TryParse(body[5..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var size) && size > 0 && size <= Engine.UI.TextGenerator.LargestTagSize
            ? end
            : -1;
    }

    // A label that draws links takes their tags as markup too: typed as letters, "<a href=shop>" showed raw, a
    // letter at a time, and its letters took typing time as if they were seen. A link open at the cut is closed
    // like any other tag.
    private static int TagEnd(string text, int i, ref Engine.Text.TagScan scan, bool links)
    {
        var end = TagEnd(text, i, ref scan);
        return end < 0 && links ? LinkImageText.LinkTagEnd(text, i, ref scan) : end;
    }

    private static string Name(string tag)
    {
        var body = tag.Substring(1, tag.Length - 2);
        var stop = body.IndexOfAny(new[] { '=', ' ' });
        return stop < 0 ? body : body[..stop];
    }
}
