using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.RegularExpressions;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class PrimitivesTests
{
    [Fact]
    public void VersionsOrderByPrecedenceAndIgnoreBuildMetadata()
    {
        string[] ascending =
        {
            "1.0.0-alpha", "1.0.0-alpha.1", "1.0.0-alpha.beta", "1.0.0-beta", "1.0.0-beta.2", "1.0.0-beta.11",
            "1.0.0-rc.1", "1.0.0", "1.0.1", "1.2.0", "2.0.0",
            // Build stamps wider than 32 bits still order as numbers, and below a word.
            "2.1.0-9999999999", "2.1.0-20261230123000", "2.1.0-20261230123000.2", "2.1.0-20261230123000.10",
            // Words go by character code, capitals before small letters, whatever the user's language.
            "2.1.0-RC", "2.1.0-Z", "2.1.0-a", "2.1.0-rc",
        };
        for (var i = 0; i < ascending.Length; i++)
        {
            for (var j = 0; j < ascending.Length; j++)
            {
                Assert.Equal(Math.Sign(i.CompareTo(j)), new Kitbay.Version(ascending[i]).Compare(ascending[j]));
            }
        }

        Assert.Equal(0, new Kitbay.Version("1.0.0+build.5").Compare("1.0.0"));
        Assert.Equal(0, new Kitbay.Version(2, 0, 0).Compare("2.0.0"));
        Assert.Equal("2.0.0", new Kitbay.Version(2, 0, 0).ToString());
    }

    [Theory]
    [InlineData("01.0.0")]
    [InlineData("1.0")]
    [InlineData("1.0.0-")]
    [InlineData("1.0.0-01")]
    [InlineData("1.0.0-.a")]
    [InlineData("4294967296.0.0")]
    [InlineData("1.\u0661.0")]
    [InlineData("1.0.0\n")]
    [InlineData("1.0.0-rc.1\n")]
    public void InvalidVersionsAreRefusedOnEitherSide(string bad)
    {
        Assert.Equal("version is invalid", Assert.Throws<RuntimeException>(() => new Kitbay.Version("1.0.0").Compare(bad)).Message);
        Assert.Equal("version is invalid", Assert.Throws<RuntimeException>(() => new Kitbay.Version(bad).Compare("1.0.0")).Message);
    }

    [Theory]
    [InlineData(10, -3, null, 7, 3)]
    [InlineData(10, 2, -3, 2, 5)]
    [InlineData(10, -20, null, 0, 10)]
    [InlineData(10, 12, 4, 10, 0)]
    [InlineData(10, 8, 5, 8, 2)]
    [InlineData(10, 8, -5, 8, 0)]
    public void PositionsNormaliseAgainstTheSource(int n, int start, int? length, int wantStart, int wantLength)
    {
        Util.NormalizationPosition(n, ref start, ref length);
        Assert.Equal((wantStart, wantLength), (start, length!.Value));
    }

    [Fact]
    public void SplittingALongTextCopiesEachCharacterOnce()
    {
        // Each piece used to copy the whole rest of the text: for this text that was some 3.6 GB copied, and for ten times the text minutes.
        // The pieces themselves are what it allocates now, a few dozen bytes each.
        var text = string.Concat(Enumerable.Repeat("a😀", 20_000));
        var before = GC.GetAllocatedBytesForCurrentThread();
        var pieces = Str.Split(text, 1);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(40_000, pieces.Length);
        Assert.Equal("😀", pieces[^1]);
        Assert.InRange(allocated, 0, 100L * pieces.Length);
    }

    [Fact]
    public void PaddingSplittingRepeatingAndReplacing()
    {
        Assert.Equal("ab   ", Str.Pad("ab", 5));
        Assert.Equal(" ab  ", Str.Pad("ab", 5, null, Str.PadTypes.Both));
        Assert.Equal("xyxab", Str.Pad("ab", 5, "xy", Str.PadTypes.Left));
        Assert.Equal("abcdef", Str.Pad("abcdef", 3));
        Assert.Equal("ab", Str.Pad("ab", int.MinValue));
        // Padding that ends inside a two-unit character keeps the whole character; an emoji counts as one.
        Assert.Equal("a😀", Str.Pad("a", 2, "😀x"));
        Assert.Equal("😀x😀a", Str.Pad("a", 4, "😀x", Str.PadTypes.Left));
        Assert.Equal("😀  ", Str.Pad("😀", 3));
        Assert.Equal(new[] { "ab", "cd", "e" }, Str.Split("abcde", 2));
        Assert.Empty(Str.Split(string.Empty, 3));
        Assert.Equal(new[] { "abc" }, Str.Split("abc", int.MaxValue));
        Assert.Throws<ArgumentOutOfRangeException>(() => Str.Split("a", 0));
        Assert.Equal("ab", Str.Repeat("ab", 0));
        Assert.Equal("ababab", Str.Repeat("ab", 3));
        // A length times count past what a text can hold names the count, not a capacity the product wrapped into.
        Assert.Equal("num", Assert.Throws<ArgumentOutOfRangeException>(() => Str.Repeat("ab", 1 << 30)).ParamName);
        // Within an array's length but past a string's: refused before gigabytes are filled for a text that can't be.
        Assert.Equal("num", Assert.Throws<ArgumentOutOfRangeException>(() => Str.Repeat("ab", 540_000_000)).ParamName);
        Assert.Equal(string.Empty, Str.Repeat(string.Empty, int.MaxValue));
        // Lengths past what a text can hold are refused by name before anything is filled.
        Assert.Equal("length", Assert.Throws<ArgumentOutOfRangeException>(() => Str.Pad("a", int.MaxValue)).ParamName);
        Assert.Equal("length", Assert.Throws<ArgumentOutOfRangeException>(() => Str.Pad("a", 600_000_000, "😀")).ParamName);
        Assert.Equal("length", Assert.Throws<ArgumentOutOfRangeException>(() => Str.Random(int.MaxValue)).ParamName);
        Assert.Equal("cba", Str.Reverse("abc"));
        Assert.Equal("b😀a", Str.Reverse("a😀b"));
        Assert.Equal("lo world", Str.After("hello world", "l"));
        Assert.Equal("abc", Str.After("abc", "z"));
        Assert.True(Str.Contains("abc", new[] { "z", "bc" }));
        Assert.False(Str.Contains("abc", new[] { "z" }));
        Assert.Equal("x-x-x", Str.Replace(new[] { "a", "b" }, "x", "a-b-a"));
        Assert.Equal("x-a-a", Str.ReplaceFirst("a", "x", "a-a-a"));
        Assert.Equal("a-a-x", Str.ReplaceLast("a", "x", "a-a-a"));
        Assert.Equal("abc", Str.ReplaceLast("z", "x", "abc"));
    }

    [Theory]
    [InlineData("0123456789", 10, null, null, "0123456...")]
    [InlineData("short", 10, null, null, "short")]
    [InlineData("abcdef", 3, null, null, "...")]
    [InlineData("abcdef", int.MinValue, null, null, "...")]
    [InlineData("one two three", 12, " ", null, "one two...")]
    [InlineData("one two three", 10, "two", "~", "one ~")]
    [InlineData("abcdefgh", 6, "", null, "abc...")]
    // Lengths count characters: an emoji is one, and the cut never leaves half of it.
    [InlineData("ab😀😀😀😀", 6, null, null, "ab😀...")]
    [InlineData("😀😀😀", 4, null, null, "😀😀😀")]
    // ... and so is a letter with its accent, or a family joined by zero-width joiners.
    [InlineData("cafe\u0301 au lait", 7, null, null, "cafe\u0301...")]
    [InlineData("\U0001F469\u200D\U0001F469\u200D\U0001F467", 3, null, null, "\U0001F469\u200D\U0001F469\u200D\U0001F467")]
    [InlineData("ab\U0001F469\u200D\U0001F469\u200D\U0001F467cdef", 6, null, null, "ab\U0001F469\u200D\U0001F469\u200D\U0001F467...")]
    public void TruncateCutsAtTheLastSeparatorInsideTheCut(string str, int length, string? separator, string? mission, string want)
    {
        Assert.Equal(want, Str.Truncate(str, length, separator, mission));
    }

    [Fact]
    public void TruncateAcceptsACompiledPatternAsSeparator()
    {
        Assert.Equal("one,two...", Str.Truncate("one,two;three,four", 14, new Regex("[;]")));
        Assert.Equal("abcdefg...", Str.Truncate("abcdefghijkl", 10, new Regex("z")));
        // A pattern built not to backtrack cannot search from the right; it still finds the last separator.
        Assert.Equal("one,two...", Str.Truncate("one,two;three,four", 14, new Regex("[;]", RegexOptions.NonBacktracking)));
        Assert.Equal("one;two...", Str.Truncate("one;two;three;four", 14, new Regex(";", RegexOptions.NonBacktracking)));
        // Nor can one of the script-engine dialect: asked to, it failed with a bare complaint about its options.
        Assert.Equal("one;two...", Str.Truncate("one;two;three;four", 14, new Regex(";", RegexOptions.ECMAScript | RegexOptions.IgnoreCase)));
    }

    [Fact]
    public void SubstringCountCountsNonOverlappingHitsInTheWindow()
    {
        Assert.Equal(2, Str.SubstringCount("aaaa", "aa"));
        Assert.Equal(3, Str.SubstringCount("Abcabcabc", "ABC"));
        Assert.Equal(1, Str.SubstringCount("abcabcabc", "abc", 2, 5));
        Assert.Equal(0, Str.SubstringCount("abcabc", "abc", 6));
        Assert.Equal(0, Str.SubstringCount("abc", string.Empty));
    }

    [Fact]
    public void WildcardMatchesTheWholeValueOnly()
    {
        Assert.True(Str.Is("a.b", "a.b"));
        Assert.True(Str.Is("On*", "OnTerminate"));
        Assert.False(Str.Is("On*", "XOnTerminate"));
        Assert.False(Str.Is("a.b", "axb"));
        Assert.False(Str.Is("a*", "a\nb"));
        Assert.False(Str.Is("On*", "OnTerminate\n"));
        Assert.False(Str.Is("a.b", "a.b\n"));
        Assert.Matches(new Regex(Str.AsteriskWildcard("Kitbay.*")), "XKitbay.Y");

        // Many stars before a piece that never comes: answered at once, where a backtracking match never ends.
        Assert.False(Str.Is(string.Concat(Enumerable.Repeat("*a", 12)) + "*b", new string('a', 3000)));
        Assert.True(Str.Is(string.Concat(Enumerable.Repeat("*a", 12)) + "*", new string('a', 3000)));
    }

    [Fact]
    public void WildcardAgreesWithTheAnchoredExpressionOnEveryShortPattern()
    {
        // Every pattern and value of up to four characters over an alphabet of the cases that matter: stars, a
        // line feed, a character the expression would treat as special, and two letters.
        const string alphabet = "ab*.\n";
        var texts = new List<string> { string.Empty };
        for (int length = 1, from = 0; length <= 4; length++)
        {
            var to = texts.Count;
            for (var i = from; i < to; i++)
            {
                foreach (var c in alphabet)
                {
                    texts.Add(texts[i] + c);
                }
            }

            from = to;
        }

        foreach (var pattern in texts)
        {
            var expression = new Regex("^" + Str.AsteriskWildcard(pattern) + @"\z", RegexOptions.CultureInvariant);
            foreach (var value in texts)
            {
                if (Str.Is(pattern, value) != (pattern == value || expression.IsMatch(value)))
                {
                    Assert.Fail($"pattern \"{pattern}\" and value \"{value}\" disagree".Replace("\n", "\\n", StringComparison.Ordinal));
                }
            }
        }
    }

    [Fact]
    public void RandomTextIsAlphanumericOfTheExactLength()
    {
        foreach (var length in new[] { 1, 5, 16, 100 })
        {
            var text = Str.Random(length);
            Assert.Equal(length, text.Length);
            Assert.Matches("^[A-Za-z0-9]+$", text);
        }

        Assert.Equal(Str.Random(20, 42), Str.Random(20, 42));
        Assert.Throws<ArgumentOutOfRangeException>(() => Str.Random(0));
    }

    [Fact]
    public void ShuffleReachesEveryOrderEvenly()
    {
        // Every one of the six orders of three letters must come up about equally often, the identity included.
        var counts = new Dictionary<string, int>();
        for (var seed = 0; seed < 6000; seed++)
        {
            var shuffled = Str.Shuffle("abc", seed);
            counts[shuffled] = counts.GetValueOrDefault(shuffled) + 1;
        }

        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, c => Assert.InRange(c, 800, 1200));
        Assert.Equal("x", Str.Shuffle("x"));
        Assert.Equal("aabbc", new string(Str.Shuffle("abcab").Order().ToArray()));
        // A character beyond the Basic Multilingual Plane moves whole: every order keeps it intact.
        for (var seed = 0; seed < 20; seed++) Assert.Contains("😀", Str.Shuffle("a😀b🎉", seed), StringComparison.Ordinal);
    }

    [Fact]
    public void UnixTimeRoundTripsThroughLocalTime()
    {
        Assert.Equal(DateTime.UnixEpoch.ToLocalTime(), SystemTime.ToDateTime(0));
        Assert.Equal(0, SystemTime.Timestamp(SystemTime.ToDateTime(0)));
        foreach (var t in new[] { 3600, -86400, 1_700_000_000, int.MaxValue })
        {
            Assert.Equal(t, SystemTime.Timestamp(SystemTime.ToDateTime(t)));
        }

        Assert.Equal(3600, SystemTime.Timestamp(new DateTime(1970, 1, 1, 1, 0, 0, DateTimeKind.Utc)));

        // Past the 32-bit range a wrapped count would name a time on the far side of the epoch.
        Assert.Throws<ArgumentOutOfRangeException>("time", () => SystemTime.Timestamp(new DateTime(2100, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        Assert.Throws<ArgumentOutOfRangeException>("time", () => SystemTime.Timestamp(new DateTime(1800, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
    }

    [Fact]
    public void UnixTimeUsesTheOffsetOfTheInstantNotOfTheEpoch()
    {
        // Lisbon kept UTC+1 in 1970 and keeps UTC+0 in winter now: converting with the epoch's offset is an hour out.
        var zone = Environment.GetEnvironmentVariable("TZ");
        try
        {
            Environment.SetEnvironmentVariable("TZ", "Europe/Lisbon");
            TimeZoneInfo.ClearCachedData();
            Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20), SystemTime.ToDateTime(1_700_000_000));
            Assert.Equal(new DateTime(1970, 1, 1, 1, 0, 0), SystemTime.ToDateTime(0));
            Assert.Equal(1_700_000_000, SystemTime.Timestamp(new DateTime(2023, 11, 14, 22, 13, 20)));
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", zone);
            TimeZoneInfo.ClearCachedData();
        }
    }
}
