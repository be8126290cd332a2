using System;
using System.Text;
using System.Text.RegularExpressions;

namespace Kitbay;

/// <summary>The framework's text toolbox. "Ordinal" compares code unit by code unit.</summary>
public static partial class Str
{
    /// <summary>How <see cref="Pad"/> shares the padding between the two sides.</summary>
    public enum PadTypes
    {
        Both = 0,
        Left = 1,
        Right = 2,
    }

    /// <summary>
    /// The pattern as a regular expression: every special character escaped and each "*" a lazy run of any
    /// characters other than a line feed. No anchors are added.
    /// </summary>
    public static string AsteriskWildcard(string pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        return Regex.Escape(pattern).Replace(@"\*", ".*?", StringComparison.Ordinal);
    }

    /// <summary>
    /// True when the texts are equal or <paramref name="value"/> matches the asterisk pattern as a whole: the same
    /// answer as the anchored <see cref="AsteriskWildcard"/> expression, found without backtracking, so a pattern
    /// of many stars costs no more than a plain search.
    /// </summary>
    public static bool Is(string pattern, string value)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        ArgumentNullException.ThrowIfNull(value);
        return pattern == value || Matches(pattern, value);
    }

    /// <summary>
    /// Whether <paramref name="value"/> holds a match of the asterisk pattern anywhere, as the unanchored
    /// <see cref="AsteriskWildcard"/> expression finds one. <paramref name="wrapped"/> is the pattern with a star
    /// added at each end and <paramref name="feeds"/> the pattern's count of line feeds, both worked out once.
    /// </summary>
    internal static bool Finds(string wrapped, int feeds, string value)
    {
        // A star never takes a line feed, so a match spans one line of the value more than the pattern has line
        // feeds; within those lines the added stars stand for the free start and end of the search.
        var v = value.AsSpan();
        var start = 0;
        while (true)
        {
            var end = start;
            for (var i = 0; i < feeds; i++)
            {
                var next = v[end..].IndexOf('\n');
                if (next < 0)
                {
                    return false;
                }

                end += next + 1;
            }

            var stop = v[end..].IndexOf('\n');
            if (Matches(wrapped, v[start..(stop < 0 ? v.Length : end + stop)]))
            {
                return true;
            }

            var feed = v[start..].IndexOf('\n');
            if (feed < 0)
            {
                return false;
            }

            start += feed + 1;
        }
    }

    // The pattern as a whole against the value. A star never takes a line feed, so each line feed of the value
    // meets one of the pattern's, in order, and the two are matched line by line.
    private static bool Matches(ReadOnlySpan<char> p, ReadOnlySpan<char> v)
    {
        while (true)
        {
            var pEnd = p.IndexOf('\n');
            var vEnd = v.IndexOf('\n');
            if (pEnd < 0 || vEnd < 0)
            {
                return pEnd < 0 && vEnd < 0 && IsLine(p, v);
            }

            if (!IsLine(p[..pEnd], v[..vEnd]))
            {
                return false;
            }

            p = p[(pEnd + 1)..];
            v = v[(vEnd + 1)..];
        }
    }

    // One line of pattern against one of value: the text before the first star is a prefix, the text after the
    // last a suffix, and each piece between goes at its leftmost place after the one before. Leftmost is never
    // worse, as a star can always take what a later placement would have skipped.
    private static bool IsLine(ReadOnlySpan<char> pattern, ReadOnlySpan<char> value)
    {
        var first = pattern.IndexOf('*');
        if (first < 0)
        {
            return pattern.SequenceEqual(value);
        }

        var last = pattern.LastIndexOf('*');
        var head = pattern[..first];
        var tail = pattern[(last + 1)..];
        if (value.Length < head.Length + tail.Length || !value.StartsWith(head, StringComparison.Ordinal) ||
            !value.EndsWith(tail, StringComparison.Ordinal))
        {
            return false;
        }

        var rest = value[head.Length..^tail.Length];
        var middle = first == last ? ReadOnlySpan<char>.Empty : pattern[(first + 1)..last];
        while (!middle.IsEmpty)
        {
            var star = middle.IndexOf('*');
            var piece = star < 0 ? middle : middle[..star];
            middle = star < 0 ? ReadOnlySpan<char>.Empty : middle[(star + 1)..];
            if (piece.IsEmpty)
            {
                continue;
            }

            var at = rest.IndexOf(piece, StringComparison.Ordinal);
            if (at < 0)
            {
                return false;
            }

            rest = rest[(at + piece.Length)..];
        }

        return true;
    }

    /// <summary>Cuts <paramref name="str"/> into pieces of <paramref name="length"/> characters; the last may be shorter.</summary>
    public static string[] Split(string str, int length = 1)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentOutOfRangeException.ThrowIfLessThan(length, 1);
        // By code point, so that no piece ends or starts inside a surrogate pair.
        var count = Engine.Text.CodePoints.Count(str);
        // Rounded up without adding first: a length near the largest integer would overflow the sum.
        var pieces = new string[count / length + (count % length == 0 ? 0 : 1)];
        // Stepped in place: cutting the rest off the text for each piece copied it anew, so a long text took
        // time in the square of its length.
        var start = 0;
        for (var i = 0; i < pieces.Length; i++)
        {
            var end = start;
            for (var k = 0; k < length && end < str.Length; k++)
            {
                end = Engine.Text.CodePoints.Next(str, end);
            }

            pieces[i] = str[start..end];
            start = end;
        }

        return pieces;
    }

    // The longest text the runtime makes, in UTF-16 units; it has no public name.
    private const int MaxTextLength = 0x3FFFFFDF;

    /// <summary><paramref name="str"/> written <paramref name="num"/> times; 0 gives <paramref name="str"/> itself, kept for old callers.</summary>
    public static string Repeat(string str, int num)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentOutOfRangeException.ThrowIfNegative(num);
        if (num == 0 || str.Length == 0)
        {
            return str;
        }

        // Multiplied wide: the product of two ints wraps round, into a negative capacity or a small one that the
        // loop would then outgrow by gigabytes. The bound is a string's, below an array's: between the two the
        // builder filled gigabytes before its text ran out of memory.
        if ((long)str.Length * num > MaxTextLength)
        {
            throw new ArgumentOutOfRangeException(nameof(num), num, "the repeated text would be longer than a text can be");
        }

        var builder = new StringBuilder(str.Length * num);
        for (var i = 0; i < num; i++)
        {
            builder.Append(str);
        }

        return builder.ToString();
    }

    /// <summary>
    /// The characters of <paramref name="str"/> in a random order, every order equally likely. A character beyond
    /// the Basic Multilingual Plane moves as one, never as two halves.
    /// </summary>
    public static string Shuffle(string str, int? seed = null)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (HasSurrogates(str))
        {
            var pieces = Split(str);
            Util.ShuffleInPlace(pieces, Util.MakeRandom(seed));
            return string.Concat(pieces);
        }

        var chars = str.ToCharArray();
        Util.ShuffleInPlace(chars, Util.MakeRandom(seed));
        return new string(chars);
    }

    private static bool HasSurrogates(string str)
    {
        foreach (var c in str)
        {
            if (char.IsSurrogate(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Non-overlapping occurrences of <paramref name="subStr"/> in the window (<paramref name="start"/>,
    /// <paramref name="length"/>). An empty <paramref name="subStr"/> occurs nowhere.
    /// </summary>
    public static int SubstringCount(string str, string subStr, int start = 0, int? length = null,
        StringComparison comparison = StringComparison.CurrentCultureIgnoreCase)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentNullException.ThrowIfNull(subStr);
        Util.NormalizationPosition(str.Length, ref start, ref length);
        if (subStr.Length == 0)
        {
            return 0;
        }

        var end = start + length!.Value;
        var count = 0;
        while (start < end)
        {
            var hit = str.IndexOf(subStr, start, end - start, comparison);
            if (hit < 0)
            {
                break;
            }

            count++;
            start = hit + subStr.Length;
        }

        return count;
    }

    /// <summary>The characters in reverse order; one beyond the Basic Multilingual Plane keeps its two halves in order.</summary>
    public static string Reverse(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (HasSurrogates(str))
        {
            var pieces = Split(str);
            Array.Reverse(pieces);
            return string.Concat(pieces);
        }

        var chars = str.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    /// <summary>Pads to <paramref name="length"/> with <paramref name="padStr"/> (a blank when none) repeated and cut to fit.</summary>
    public static string Pad(string str, int length, string? padStr = null, PadTypes type = PadTypes.Right)
    {
        ArgumentNullException.ThrowIfNull(str);
        // Counted in code points like Split, so an emoji in either text is one character and the
        // padding is never cut inside a surrogate pair.
        // Widened: a length near the smallest integer wrapped round to a large count and was refused as too long.
        var wide = (long)length - Engine.Text.CodePoints.Count(str);
        if (wide <= 0)
        {
            return str;
        }

        var n = (int)wide;

        if (string.IsNullOrEmpty(padStr))
        {
            padStr = " ";
        }

        // Bounded in UTF-16 units before any is written, as Repeat is: a length near the largest integer filled
        // gigabytes before the text ran out of memory. The padding takes at most two units per character.
        var unitsPerChar = padStr.Length / (double)Engine.Text.CodePoints.Count(padStr);
        if (str.Length + n * unitsPerChar > MaxTextLength)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "the padded text would be longer than a text can be");
        }

        var left = type switch
        {
            PadTypes.Left => n,
            PadTypes.Both => n / 2,
            _ => 0,
        };
        return Fill(padStr, left) + str + Fill(padStr, n - left);
    }

    /// <summary>The text after the first occurrence of <paramref name="search"/>; <paramref name="str"/> when absent.</summary>
    public static string After(string str, string search)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentNullException.ThrowIfNull(search);
        var index = str.IndexOf(search, StringComparison.CurrentCulture);
        return index < 0 ? str : str.Substring(index + search.Length);
    }

    /// <summary>True when <paramref name="str"/> contains any of <paramref name="needles"/> (ordinal).</summary>
    public static bool Contains(string str, string[] needles)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentNullException.ThrowIfNull(needles);
        foreach (var needle in needles)
        {
            if (str.Contains(needle, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Replaces each of <paramref name="matches"/> in turn, each working on the previous result.</summary>
    public static string Replace(string[] matches, string replace, string str)
    {
        ArgumentNullException.ThrowIfNull(matches);
        ArgumentNullException.ThrowIfNull(replace);
        ArgumentNullException.ThrowIfNull(str);
        foreach (var match in matches)
        {
            str = str.Replace(match, replace, StringComparison.Ordinal);
        }

        return str;
    }

    public static string ReplaceFirst(string match, string replace, string str)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(replace);
        ArgumentNullException.ThrowIfNull(str);
        var index = str.IndexOf(match, StringComparison.Ordinal);
        return index < 0 ? str : string.Concat(str.AsSpan(0, index), replace, str.AsSpan(index + match.Length));
    }

    public static string ReplaceLast(string match, string replace, string str)
    {
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(replace);
        ArgumentNullException.ThrowIfNull(str);
        var index = str.LastIndexOf(match, StringComparison.Ordinal);
        return index < 0 ? str : string.Concat(str.AsSpan(0, index), replace, str.AsSpan(index + match.Length));
    }

    /// <summary>A random text of exactly <paramref name="length"/> ASCII letters and digits.</summary>
    public static string Random(int length = 16, int? seed = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(length, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, MaxTextLength);
        var random = Util.MakeRandom(seed);
        var builder = new StringBuilder(length);
        while (builder.Length < length)
        {
            var bytes = new byte[length - builder.Length];
            random.NextBytes(bytes);
            foreach (var c in Convert.ToBase64String(bytes))
            {
                if (c is '/' or '+' or '=')
                {
                    continue;
                }

                builder.Append(c);
                if (builder.Length == length)
                {
                    break;
                }
            }
        }

        return builder.ToString();
    }

    /// <summary>
    /// Cuts <paramref name="str"/> to at most <paramref name="length"/> characters including the ending
    /// <paramref name="mission"/> ("..." when none). A <paramref name="separator"/> (a <see cref="Regex"/> or any
    /// value taken as text) moves the cut back to its last occurrence. A text exactly <paramref name="length"/>
    /// long is still cut.
    /// </summary>
    public static string? Truncate(string? str, int length, object? separator = null, string? mission = null)
    {
        // Lengths are counted in the characters a reader sees, so an emoji is one character and is never cut in
        // half, nor is a letter cut from its accent or a family of joined emoji cut into people.
        if (str == null || Engine.Text.TextElements.Count(str) < length)
        {
            return str;
        }

        mission ??= "...";
        // Widened: the smallest lengths would wrap round to a large number and keep the whole text.
        var keep = (long)length - Engine.Text.TextElements.Count(mission);
        if (keep <= 0)
        {
            return mission;
        }

        var end = Engine.Text.TextElements.IndexOf(str, (int)keep);
        var cut = str.Substring(0, end);
        if (separator == null)
        {
            return cut + mission;
        }

        int p;
        if (separator is Regex regex)
        {
            var last = LastMatch(regex, cut);
            if (last == null)
            {
                return cut + mission;
            }

            p = last.Index;
        }
        else
        {
            var text = separator.ToString() ?? string.Empty;
            if (text.Length == 0 || str.IndexOf(text, StringComparison.Ordinal) == end)
            {
                return cut + mission;
            }

            p = cut.LastIndexOf(text, StringComparison.Ordinal);
        }

        if (p >= 0)
        {
            cut = cut.Substring(0, p);
        }

        return cut + mission;
    }

    // The last match searched from the right, under the caller's own time limit. A pattern that does not
    // backtrack, or one of the script-engine dialect, cannot search from the right, so its matches are walked
    // from the left and the last one kept.
    private static Match? LastMatch(Regex regex, string text)
    {
        if ((regex.Options & (RegexOptions.NonBacktracking | RegexOptions.ECMAScript)) != 0)
        {
            Match? found = null;
            for (var m = regex.Match(text); m.Success; m = m.NextMatch())
            {
                found = m;
            }

            return found;
        }

        var match = new Regex(regex.ToString(), regex.Options | RegexOptions.RightToLeft, regex.MatchTimeout).Match(text);
        return match.Success ? match : null;
    }

    private static string Fill(string padStr, int count)
    {
        if (count <= 0)
        {
            return string.Empty;
        }

        var per = Engine.Text.CodePoints.Count(padStr);
        var builder = new StringBuilder();
        for (var i = 0; i < count / per; i++)
        {
            builder.Append(padStr);
        }

        builder.Append(Engine.Text.CodePoints.Prefix(padStr, count % per));
        return builder.ToString();
    }
}
