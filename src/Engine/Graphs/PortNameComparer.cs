/*
 * Splits each name into a stem and its trailing digits, compares stems ordinally, then the
 * numbers, then the whole text.
 */
using System;
using System.Collections.Generic;
using System.Globalization;

namespace Engine;

/// <summary>Orders port names by text, with a trailing number compared as a number ("outputs 2" before "outputs 10").</summary>
public sealed class PortNameComparer : IComparer<string>
{
    public static readonly PortNameComparer Instance = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        var (xs, xn) = Split(x);
        var (ys, yn) = Split(y);
        var byStem = string.CompareOrdinal(xs, ys);
        if (byStem != 0 || xn is null || yn is null) return byStem != 0 ? byStem : string.CompareOrdinal(x, y);
        var byNumber = xn.Value.CompareTo(yn.Value);
        // "out2" and "out02" tie on stem and number; the ordinal fallback keeps them distinct, as
        // a sorted map takes zero for the same key.
        return byNumber != 0 ? byNumber : string.CompareOrdinal(x, y);
    }

    private static (string Stem, long? Number) Split(string s)
    {
        var i = s.Length;
        while (i > 0 && char.IsAsciiDigit(s[i - 1])) i--;
        // Eighteen digits always fit a long, so the parse can't overflow; a longer run stays in
        // the stem as text.
        if (i == s.Length || s.Length - i > 18) return (s, null);
        return (s[..i], long.Parse(s.AsSpan(i), NumberStyles.None, CultureInfo.InvariantCulture));
    }
}
