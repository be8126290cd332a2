/*
 * Pins down an ordered set that keeps unique elements sorted by score, ascending under its
 * comparer, with the newest first among equal scores. The first tests fix single rules with small
 * hand-made sets: ties, ranges, rank limits, a throwing comparer, enumeration and constructor
 * checks. The last one drives the set and a plain sorted list through the same random operations
 * and compares them after every step. A change to ordering or clamping therefore has to be made in
 * the reference list there as well as in the small cases.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class SortSetTests
{
    /// <summary>
    /// Adds in the order given, which matters: a later element goes in front of earlier ones with
    /// the same score, and a repeated element is moved instead of stored twice.
    /// </summary>
    private static SortSet<string, int> Set(params (string Element, int Score)[] items)
    {
        var set = new SortSet<string, int>();
        foreach (var (element, score) in items)
        {
            set.Add(element, score);
        }

        return set;
    }

    [Fact]
    public void EqualScoresRunNewestFirstAndReAddingMovesInFront()
    {
        var set = Set(("a", 5), ("b", 5), ("c", 5));
        Assert.Equal(new[] { "c", "b", "a" }, set.ToArray());
        Assert.Equal("c", set.First());
        // Ranks count from 0 in ascending order and reverse ranks from the other end, so the two
        // sum to Count - 1: here 2 + 0 for three elements.
        Assert.Equal(2, set.GetRank("a"));
        Assert.Equal(0, set.GetRevRank("a"));

        var moved = Set(("a", 1), ("b", 2), ("a", 2));
        Assert.Equal(new[] { "a", "b" }, moved.ToArray());
        Assert.Equal(2, moved.GetScore("a"));
        Assert.Equal(2, moved.Count);
    }

    [Fact]
    public void RemovingInsideARunOfEqualScoresTakesExactlyThatElement()
    {
        // The scores put x first and then the run d, c, b, a. Score alone cannot tell b from its
        // neighbours, so removal has to go on to match the element itself.
        var set = Set(("a", 5), ("b", 5), ("c", 5), ("d", 5), ("x", 1));
        Assert.True(set.Remove("b"));
        Assert.False(set.Remove("b"));
        Assert.False(set.Remove("zz"));
        Assert.Equal(new[] { "x", "d", "c", "a" }, set.ToArray());
        // An absent element has rank -1 but no score: every int is a possible score, so GetScore
        // throws instead of returning a marker.
        Assert.Equal(-1, set.GetRank("b"));
        Assert.Throws<KeyNotFoundException>(() => set.GetScore("b"));
    }

    [Fact]
    public void ScoreAndRankRanges()
    {
        var set = Set(("one", 1), ("two", 2), ("three", 3), ("four", 4), ("five", 5));
        // Both score bounds are inclusive, so 2 to 4 counts three elements. Reversed bounds are an
        // error, not an empty range.
        Assert.Equal(3, set.GetRangeCount(2, 4));
        Assert.Equal(new[] { "two", "three", "four" }, set.GetElementRangeByScore(2, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => set.GetRangeCount(4, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => set.GetElementRangeByScore(4, 2));
        // A negative start is clamped to 0, not counted from the end. Counted from the end of five
        // elements, -4 would mean rank 1 and give only "two".
        Assert.Equal(new[] { "one", "two" }, set.GetElementRangeByRank(-4, 1));
        Assert.Equal(new[] { "four", "five" }, set.GetElementRangeByRank(3, 99));
        Assert.Throws<ArgumentOutOfRangeException>(() => set.GetElementRangeByRank(2, 1));

        Assert.Equal(2, set.RemoveRangeByRank(-5, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => set.RemoveRangeByRank(2, 1));
        Assert.Equal(new[] { "three", "four", "five" }, set.ToArray());
        Assert.Equal(2, set.RemoveRangeByScore(4, 10));
        Assert.Equal(new[] { "three" }, set.ToArray());
    }

    [Fact]
    public void RanksAtTheEndsOfTheIntegerRangeNeitherWrapNorTakeEverything()
    {
        var set = Set(("a", 1), ("b", 2), ("c", 3));
        // A start past the last element gives an empty range, while an end past it is cut to the
        // last element. Adding 1 to int.MaxValue in int arithmetic would wrap to a negative
        // number, which is why these ends are tried.
        Assert.Empty(set.GetElementRangeByRank(int.MaxValue, int.MaxValue));
        Assert.Equal(new[] { "c" }, set.GetElementRangeByRank(2, int.MaxValue));
        Assert.Equal(0, set.RemoveRangeByRank(int.MaxValue, int.MaxValue));
        Assert.Equal(new[] { "a", "b", "c" }, set.ToArray());

        // The message shows the rank plus one, so the sum must be made in a type wider than int:
        // 2147483647 becomes 2147483648.
        Assert.Equal("Rank is out of range [2147483648]", Assert.Throws<ArgumentOutOfRangeException>(() => set.GetElementByRank(int.MaxValue)).Message);
        // With three elements this equals forward rank 3 - 1 + 2147483648, far past the end, so it
        // throws. In int arithmetic the sum would wrap to a negative rank and be clamped to "a".
        // The opposite extreme really is a negative forward rank and does give "a".
        Assert.Throws<ArgumentOutOfRangeException>(() => set.GetElementByRevRank(int.MinValue));
        Assert.Equal("a", set.GetElementByRevRank(int.MaxValue));
    }

    [Fact]
    public void AScoreTheComparerRefusesLeavesTheSetAsItWas()
    {
        var refusesNaN = Comparer<double>.Create((a, b) => double.IsNaN(a) || double.IsNaN(b) ? throw new ArgumentException("no order for NaN") : a.CompareTo(b));
        var set = new SortSet<string, double>(refusesNaN);
        set.Add("a", 1);
        set.Add("b", 2);
        set.Add("c", 2);

        // Element b is already present, so this add is a move. The comparer has to accept the new
        // score before the old entry is taken out, or b would be lost when it throws.
        Assert.Throws<ArgumentException>(() => set.Add("b", double.NaN));
        Assert.Throws<ArgumentException>(() => set.Add("d", double.NaN));
        Assert.Equal(new[] { "a", "c", "b" }, set.ToArray());
        Assert.Equal((3, 2.0, 2, "b"), (set.Count, set.GetScore("b"), set.GetRank("b"), set.Last()));
        Assert.False(set.Contains("d"));
        // A successful move after the two refusals shows that the links and ranks are still
        // usable, not just that the contents look right.
        set.Add("b", 0);
        Assert.Equal(new[] { "b", "a", "c" }, set.ToArray());
    }

    [Fact]
    public void RankLookupsAndTheirErrors()
    {
        var set = Set(("a", 1), ("b", 2), ("c", 3));
        Assert.Equal("a", set.GetElementByRank(-3));
        Assert.Equal("b", set[1]);
        Assert.Equal("c", set.GetElementByRevRank(0));
        // A reverse rank past the end is clamped to the first element, whereas a forward rank past
        // the end throws, as the next read shows.
        Assert.Equal("a", set.GetElementByRevRank(10));
        var past = Assert.Throws<ArgumentOutOfRangeException>(() => set.GetElementByRank(5));
        Assert.Equal("Rank is out of range [6]", past.Message);

        var empty = new SortSet<string, int>();
        Assert.Equal("SortSet is Null", Assert.Throws<InvalidOperationException>(() => empty.GetElementByRank(0)).Message);
        // Checking the message also shows that First and Last are the set's own methods, since the
        // LINQ ones fail on an empty sequence with other words.
        foreach (var read in new Func<string>[] { empty.First, empty.Last, empty.Shift, empty.Pop })
        {
            Assert.Equal("SortSet is Null", Assert.Throws<InvalidOperationException>(() => read()).Message);
        }
    }

    [Fact]
    public void ShiftAndPopTakeTheEnds()
    {
        var set = Set(("a", 1), ("b", 2), ("c", 3));
        Assert.Equal("c", set.Pop());
        Assert.Equal("a", set.Shift());
        Assert.Equal("b", set.Shift());
        Assert.Equal(0, set.Count);
        Assert.Throws<InvalidOperationException>(() => set.Shift());
        // A set emptied from its ends must take new elements as a fresh one does, so its end links
        // have to be reset with the last removal.
        set.Add("d", 4);
        Assert.Equal(new[] { "d" }, set.ToArray());
    }

    [Fact]
    public void EnumerationRunsEitherWayAndSurvivesRemovalOfTheCurrentElement()
    {
        var set = Set(("a", 1), ("b", 2), ("c", 3), ("d", 4));
        // This toggles the direction of enumeration and leaves the order itself alone: ToList
        // follows the toggle, ToArray stays ascending. The second call below switches back.
        set.ReverseIterator();
        Assert.Equal(new[] { "d", "c", "b", "a" }, set.ToList());
        Assert.Equal(new[] { "a", "b", "c", "d" }, set.ToArray());
        set.ReverseIterator();

        var seen = new List<string>();
        foreach (var element in set)
        {
            seen.Add(element);
            if (element == "b")
            {
                // Both the element being visited and its successor go, so the enumerator has to
                // step from a removed element past another removed one to reach d. A List<T> would
                // throw here.
                set.Remove("b");
                set.Remove("c");
            }
        }

        Assert.Equal(new[] { "a", "b", "d" }, seen);

        var enumerator = set.GetEnumerator();
        while (enumerator.MoveNext())
        {
        }

        // Current throws after the end, and below also before the first MoveNext, so a reader
        // never gets a default value taken for an element.
        Assert.Equal("Can not get Current element", Assert.Throws<RuntimeException>(() => enumerator.Current).Message);
        set.ReverseIterator();
        var descending = set.GetEnumerator();
        Assert.Throws<RuntimeException>(() => descending.Current);
    }

    [Fact]
    public void ConstructionRejectsBadShapesAndOneLevelStillSorts()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SortSet<string, int>(1.0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SortSet<string, int>(0.0));
        // NaN compares false with both bounds, so a check that only looks for values at or below 0
        // or at or above 1 would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SortSet<string, int>(double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => new SortSet<string, int>(0.25, 0));
        Assert.Throws<ArgumentNullException>(() => new SortSet<string, int>(null!));
        Assert.Throws<ArgumentNullException>(() => new SortSet<string, int>().Add(null!, 1));

        // With a maximum of one level, order and rank have to come out right without any higher
        // level to steer by.
        var flat = new SortSet<int, int>(0.5, 1);
        foreach (var i in new[] { 5, 3, 9, 1 })
        {
            flat.Add(i, i);
        }

        Assert.Equal(new[] { 1, 3, 5, 9 }, flat.ToArray());
        Assert.Equal(2, flat.GetRank(5));

        // Ascending means ascending by the comparer. This one is reversed, so 9 sorts before 1 and
        // "high" comes first.
        var descendingScores = new SortSet<string, int>(Comparer<int>.Create((x, y) => y.CompareTo(x)));
        descendingScores.Add("low", 1);
        descendingScores.Add("high", 9);
        Assert.Equal(new[] { "high", "low" }, descendingScores.ToArray());
    }

    /// <summary>
    /// The seeds are fixed, so a failing run can be repeated. The rows vary the probability and the
    /// level limit, which must not affect any result.
    /// </summary>
    [Theory]
    [InlineData(1, 0.25, 32)]
    [InlineData(2, 0.5, 4)]
    [InlineData(3, 0.9, 32)]
    public void AgreesWithAPlainReferenceOverALongRandomRun(int seed, double probability, int maxLevel)
    {
        var random = new Random(seed);
        var set = new SortSet<int, int>(probability, maxLevel);
        // Reference: a list kept ascending by score, the newest first among equal scores.
        var reference = new List<(int Element, int Score)>();

        // Mirrors Add: drops the old entry, then inserts before the first score that is not lower.
        // With scores 1, 2, 2 a new 2 lands at index 1, ahead of its equals; FindIndex gives -1
        // when all are lower, which means the end.
        void Place(int element, int score)
        {
            reference.RemoveAll(p => p.Element == element);
            var at = reference.FindIndex(p => p.Score >= score);
            reference.Insert(at < 0 ? reference.Count : at, (element, score));
        }

        for (var step = 0; step < 20000; step++)
        {
            var element = random.Next(300);
            var score = random.Next(40);
            // The low rank runs from -3 to Count + 2, so clamping and starts past the end both
            // occur. The high rank is never below the low one or 0, which keeps the reversed-range
            // exception out of this run.
            var lo = random.Next(-3, reference.Count + 3);
            var hi = Math.Max(lo, 0) + random.Next(0, 8);
            switch (random.Next(10))
            {
                case 0:
                case 1:
                case 2:
                case 3:
                    set.Add(element, score);
                    Place(element, score);
                    break;
                case 4:
                    Assert.Equal(reference.RemoveAll(p => p.Element == element) > 0, set.Remove(element));
                    break;
                case 5:
                    {
                        var from = Math.Max(lo, 0);
                        var expected = reference.Skip(from).Take(hi - from + 1).Select(p => p.Element).ToArray();
                        Assert.Equal(expected, set.GetElementRangeByRank(lo, hi));
                        if (random.Next(4) == 0)
                        {
                            Assert.Equal(expected.Length, set.RemoveRangeByRank(lo, hi));
                            // The start can lie beyond the list, and RemoveRange throws on such an
                            // index even for a length of 0, so it is capped at Count.
                            reference.RemoveRange(Math.Min(from, reference.Count), expected.Length);
                        }

                        break;
                    }

                case 6:
                    {
                        var top = score + random.Next(5);
                        var expected = reference.Where(p => p.Score >= score && p.Score <= top).Select(p => p.Element).ToArray();
                        Assert.Equal(expected, set.GetElementRangeByScore(score, top));
                        Assert.Equal(expected.Length, set.GetRangeCount(score, top));
                        if (random.Next(4) == 0)
                        {
                            Assert.Equal(expected.Length, set.RemoveRangeByScore(score, top));
                            reference.RemoveAll(p => p.Score >= score && p.Score <= top);
                        }

                        break;
                    }

                case 7:
                    // FindIndex gives -1 for an absent element, the same value GetRank uses, so
                    // both outcomes are covered by one comparison.
                    Assert.Equal(reference.FindIndex(p => p.Element == element), set.GetRank(element));
                    if (reference.Count > 0)
                    {
                        var rank = random.Next(reference.Count);
                        Assert.Equal(reference[rank].Element, set.GetElementByRank(rank));
                        Assert.Equal(reference[^(rank + 1)].Element, set.GetElementByRevRank(rank));
                    }

                    break;
                case 8:
                    if (reference.Count > 0)
                    {
                        var fromFront = random.Next(2) == 0;
                        var want = fromFront ? reference[0] : reference[^1];
                        Assert.Equal(want.Element, fromFront ? set.Shift() : set.Pop());
                        // Elements are unique in the reference, so removing by value takes exactly
                        // the entry at the chosen end.
                        reference.Remove(want);
                    }

                    break;
                default:
                    // Compares by enumerating the set itself, a different path from the ToArray
                    // check after the loop.
                    Assert.Equal(reference.Select(p => p.Element), set);
                    break;
            }

            Assert.Equal(reference.Count, set.Count);
        }

        Assert.Equal(reference.Select(p => p.Element).ToArray(), set.ToArray());
        set.Clear();
        Assert.Empty(set.ToArray());
        set.Add(1, 1);
        Assert.Equal(0, set.GetRank(1));
    }
}
