using System;

namespace Engine.Text;

/// <summary>
/// Text walked by code point, as it is seen on screen: a character outside the Basic Multilingual Plane (an
/// emoji) is one step, and a cut never leaves half of its surrogate pair. A lone surrogate counts as one.
/// Indices in and out are UTF-16 indices into the string.
/// </summary>
public static class CodePoints
{
    /// <summary>The number of code points in <paramref name="text"/>.</summary>
    public static int Count(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var n = 0;
        for (var i = 0; i < text.Length; i = Next(text, i)) n++;
        return n;
    }

    /// <summary>The UTF-16 index where code point <paramref name="n"/> starts; the text's length past its end.</summary>
    public static int IndexOf(string text, int n)
    {
        ArgumentNullException.ThrowIfNull(text);
        var i = 0;
        for (var k = 0; k < n && i < text.Length; k++) i = Next(text, i);
        return i;
    }

    /// <summary>The first <paramref name="n"/> code points.</summary>
    public static string Prefix(string text, int n) => text[..IndexOf(text, n)];

    /// <summary>The index after the code point that starts at <paramref name="index"/>.</summary>
    public static int Next(string text, int index) =>
        index + 1 < text.Length && char.IsHighSurrogate(text[index]) && char.IsLowSurrogate(text[index + 1]) ? index + 2 : index + 1;

    /// <summary>The index where the code point that ends just before <paramref name="index"/> starts.</summary>
    public static int Previous(string text, int index) =>
        index >= 2 && char.IsLowSurrogate(text[index - 1]) && char.IsHighSurrogate(text[index - 2]) ? index - 2 : index - 1;

    /// <summary>The code point that starts at <paramref name="index"/>.</summary>
    public static int At(string text, int index) =>
        Next(text, index) == index + 2 ? char.ConvertToUtf32(text[index], text[index + 1]) : text[index];

    /// <summary>
    /// The pieces between any of the code points of <paramref name="separators"/>, empty pieces kept, as
    /// <see cref="string.Split(char[])"/> would cut at single characters: an emoji separator cuts only at itself.
    /// </summary>
    public static string[] Split(string text, string separators)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(separators);
        if (separators.Length == 0) return new[] { text };
        var cuts = new System.Collections.Generic.HashSet<int>(ToArray(separators));
        var pieces = new System.Collections.Generic.List<string>();
        var start = 0;
        for (var i = 0; i < text.Length; i = Next(text, i))
        {
            if (!cuts.Contains(At(text, i))) continue;
            pieces.Add(text[start..i]);
            start = Next(text, i);
        }
        pieces.Add(text[start..]);
        return pieces.ToArray();
    }

    /// <summary>Every code point of the text, in order.</summary>
    public static int[] ToArray(string text)
    {
        var result = new int[Count(text)];
        for (int i = 0, k = 0; i < text.Length; i = Next(text, i)) result[k++] = At(text, i);
        return result;
    }
}
