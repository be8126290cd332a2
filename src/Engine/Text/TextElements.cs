using System;
using System.Globalization;

namespace Engine.Text;

/// <summary>
/// Text walked by the characters a reader sees: a letter with its accents, an emoji with its skin tone, or a family
/// joined by zero-width joiners is one step, where <see cref="CodePoints"/> takes each of their parts alone. For
/// cuts that a reader should see whole; indices in and out are UTF-16 indices into the string.
/// </summary>
public static class TextElements
{
    /// <summary>The number of characters a reader sees in <paramref name="text"/>.</summary>
    public static int Count(string? text) => string.IsNullOrEmpty(text) ? 0 : new StringInfo(text).LengthInTextElements;

    /// <summary>The UTF-16 index where character <paramref name="n"/> starts; the text's length past its end.</summary>
    public static int IndexOf(string text, int n)
    {
        ArgumentNullException.ThrowIfNull(text);
        var i = 0;
        for (var k = 0; k < n && i < text.Length; k++) i += StringInfo.GetNextTextElementLength(text, i);
        return i;
    }

    /// <summary>
    /// The last boundary between characters at or before <paramref name="index"/>: a cut there leaves no letter
    /// without its accent and no family of joined emoji in part.
    /// </summary>
    public static int Floor(string text, int index)
    {
        ArgumentNullException.ThrowIfNull(text);
        var i = 0;
        while (i < text.Length)
        {
            var next = i + StringInfo.GetNextTextElementLength(text, i);
            if (next > index) break;
            i = next;
        }
        return i;
    }

    /// <summary>The boundary between characters just before <paramref name="index"/>; 0 at the start.</summary>
    public static int Previous(string text, int index) => index <= 0 ? 0 : Floor(text, index - 1);

    /// <summary>The boundary between characters just after <paramref name="index"/>; the text's length at its end.</summary>
    public static int Next(string text, int index)
    {
        ArgumentNullException.ThrowIfNull(text);
        var i = 0;
        while (i < text.Length && i <= index) i += StringInfo.GetNextTextElementLength(text, i);
        return Math.Min(i, text.Length);
    }
}
