/*
 * Tests QuickList, a list that stores its elements in a chain of blocks holding at most fill
 * elements each. Count is the number of elements and Length the number of blocks, so many tests
 * check Length to see whether an operation split, merged or dropped a block. The first tests lay
 * out small block patterns by hand, and later ones cover positions, ranges, errors and
 * enumerators. The last test drives the list and a plain List<int> through the same random
 * operations and compares them after each step.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class QuickListTests
{
    /// <summary>
    /// Pushing fills the tail block before a new one is opened, so the starting layout follows from
    /// fill: nine items at fill 4 lie as 4, 4 and 1.
    /// </summary>
    private static QuickList<int> List(int fill, params int[] items)
    {
        var list = new QuickList<int>(fill);
        foreach (var item in items)
        {
            list.Push(item);
        }

        return list;
    }

    [Fact]
    public void FullBlocksSpillIntoNewOrNeighbouringBlocks()
    {
        var list = List(4, 1, 2, 3, 4, 5, 6, 7, 8, 9);
        Assert.Equal(3, list.Length);
        // The head block is full, so 0 opens a block in front of it, although the tail block still
        // has room for three.
        list.UnShift(0);
        Assert.Equal(4, list.Length);
        Assert.Equal(Enumerable.Range(0, 10), list);

        // Both neighbours full: 9 gets a block of its own between them.
        var between = List(4, 1, 2, 3, 4, 5, 6, 7, 8);
        between.InsertAfter(4, 9);
        Assert.Equal(3, between.Length);
        Assert.Equal(new[] { 1, 2, 3, 4, 9, 5, 6, 7, 8 }, between);

        // Room in the next block: 9 goes to its front.
        var spill = List(4, 1, 2, 3, 4, 5, 6);
        spill.InsertAfter(4, 9);
        Assert.Equal(2, spill.Length);
        Assert.Equal(new[] { 1, 2, 3, 4, 9, 5, 6 }, spill);

        // A full block split in the middle: [1,2] and [9,3,4], too big to merge again.
        var split = List(4, 1, 2, 3, 4);
        split.InsertAfter(2, 9);
        Assert.Equal(2, split.Length);
        Assert.Equal(new[] { 1, 2, 9, 3, 4 }, split);

        var before = List(4, 1, 2, 3, 4);
        before.InsertBefore(3, 9);
        // A value that isn't in the list is no anchor: 42 is not found, so 7 is not inserted and
        // no error is raised.
        before.InsertBefore(42, 7);
        Assert.Equal(new[] { 1, 2, 9, 3, 4 }, before);
    }

    [Fact]
    public void SmallNeighboursMergeAfterASplit()
    {
        // [0..9] full and [10,11,12]: the split leaves [0..7] and [99,8,9], which then joins [10,11,12].
        var list = List(10, Enumerable.Range(0, 13).ToArray());
        Assert.Equal(2, list.Length);
        list.InsertAfter(7, 99);
        Assert.Equal(2, list.Length);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 99, 8, 9, 10, 11, 12 }, list);
    }

    [Fact]
    public void AnEndBlockThatSpillsWithoutANeighbourStillMergesSmallBlocksNearby()
    {
        // [1] [5] [9,10,11,12]: pushing 13 opens [13] after the full tail, and the two small blocks join.
        var back = List(4, Enumerable.Range(1, 12).ToArray());
        // Removing thins the blocks out but doesn't join them, which is why three blocks still
        // stand before the push. The merge is left to the insertion that follows.
        foreach (var gone in new[] { 2, 3, 4, 6, 7, 8 })
        {
            back.Remove(gone);
        }

        Assert.Equal(3, back.Length);
        back.Push(13);
        Assert.Equal(3, back.Length);
        Assert.Equal(new[] { 1, 5, 9, 10, 11, 12, 13 }, back);

        // [1,2,3,4] [5] [9]: the same at the head.
        var front = List(4, Enumerable.Range(1, 12).ToArray());
        foreach (var gone in new[] { 6, 7, 8, 10, 11, 12 })
        {
            front.Remove(gone);
        }

        // The full head makes 0 open a block of its own, which would give four, but [5] and [9]
        // join and bring the number back to three.
        front.UnShift(0);
        Assert.Equal(3, front.Length);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 9 }, front);
    }

    [Fact]
    public void IndexerCountsFromEitherEnd()
    {
        // Seven elements accept the indexes -7 to 6; a negative one is counted from the end, so -1
        // is the last and -7 the first. Index 3 is the first element of the second block.
        var list = List(3, 10, 20, 30, 40, 50, 60, 70);
        Assert.Equal(70, list[-1]);
        Assert.Equal(10, list[-7]);
        Assert.Equal(40, list[3]);
        list[5] = 66;
        list[-7] = 11;
        Assert.Equal(new[] { 11, 20, 30, 40, 50, 66, 70 }, list);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[7]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[-8]);
    }

    [Fact]
    public void RemoveByValueFromEitherEnd()
    {
        var list = List(2, 1, 2, 1, 3, 1, 4);
        // The sign of the count picks the end to start from and its size limits the matches. With
        // -1 the last 1, just before the 4, goes; with 1 the first one goes. Leaving the count out
        // removes every match.
        Assert.Equal(1, list.Remove(1, -1));
        Assert.Equal(new[] { 1, 2, 1, 3, 4 }, list);
        Assert.Equal(1, list.Remove(1, 1));
        Assert.Equal(new[] { 2, 1, 3, 4 }, list);
        var blocks = list.Length;
        Assert.Equal(1, list.Remove(2));
        Assert.Equal(0, list.Remove(2));
        // The 2 was alone in its block after the calls above, so removing it drops the block as
        // well.
        Assert.Equal(blocks - 1, list.Length);

        var names = new QuickList<string?>(2);
        names.Push(null);
        names.Push("a");
        names.Push(null);
        // Null elements can be stored and matched, so the comparison must cope with null on both
        // sides.
        Assert.Equal(2, names.Remove(null));
        Assert.Equal(new[] { "a" }, names);
    }

    [Fact]
    public void RangesAndTrim()
    {
        var list = List(2, 1, 2, 3, 4, 5);
        // Both ends of a range are included: 1 to 3 yields three elements. A start below 0 is
        // moved to 0 and an end past the list to its end.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, list.GetRange(-2, 100));
        Assert.Equal(new[] { 2, 3, 4 }, list.GetRange(1, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetRange(3, 1));
        // Clamped first, then checked: a range wholly before the start or past the end is reversed.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetRange(-5, -3));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetRange(6, 9));
        // A start equal to the count is still accepted and yields an empty range; one further, as
        // above, is refused.
        Assert.Empty(list.GetRange(5, 9));

        var letters = new QuickList<string>(3);
        foreach (var s in new[] { "a", "b", "c", "d" })
        {
            letters.Push(s);
        }

        // Trim keeps the range, ends included, and returns how many elements it dropped: keeping 1
        // to 2 of four drops two.
        Assert.Equal(0, letters.Trim(0, 100));
        Assert.Equal(2, letters.Trim(1, 2));
        Assert.Equal(new[] { "b", "c" }, letters);
        // Unlike GetRange, Trim refuses a negative start instead of moving it to 0. All three
        // refusals leave the list as it was.
        Assert.Throws<ArgumentOutOfRangeException>(() => letters.Trim(-1, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => letters.Trim(2, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => letters.Trim(3, 9));
        Assert.Equal(new[] { "b", "c" }, letters);
        Assert.Equal(2, letters.Trim(2, 9));
        Assert.Empty(letters);
    }

    [Fact]
    public void EmptyListErrorsAndEnumeratorVersioning()
    {
        var empty = new QuickList<int>();
        foreach (var read in new Func<int>[] { empty.Pop, empty.Shift, empty.First, empty.Last })
        {
            Assert.Equal("QuickList is Null", Assert.Throws<InvalidOperationException>(() => read()).Message);
        }

        var list = List(2, 1, 2, 3);
        var stale = list.GetEnumerator();
        Assert.True(stale.MoveNext());
        list.Push(4);
        Assert.Equal("Can not modify data when iterates again.", Assert.Throws<InvalidOperationException>(() => stale.MoveNext()).Message);

        // A push makes an open enumerator fail, but trimming the tail and writing through the
        // indexer don't: it goes on and sees the new 9.
        var trimmed = list.GetEnumerator();
        list.Trim(0, 2);
        list[0] = 9;
        Assert.True(trimmed.MoveNext());
        Assert.Equal(9, trimmed.Current);

        // Reversing changes the order in which the list is walked, so 9, 2, 3 now reads 3, 2, 9.
        list.ReverseIterator();
        Assert.Equal(new[] { 3, 2, 9 }, list.ToList());
        list.Clear();
        Assert.Equal((0, 0), (list.Count, list.Length));
    }

    [Fact]
    public void AnEnumeratorMadeBeforeAClearFailsEvenOnceTheVersionCountsBackUp()
    {
        // Clear puts the version back to 0; three pushes bring it back to 3, where the enumerator was made.
        var list = List(4, 1, 2, 3);
        var stale = list.GetEnumerator();
        Assert.True(stale.MoveNext());
        list.Clear();
        list.Push(7);
        list.Push(8);
        list.Push(9);
        // The version number alone would match again here, so the enumerator needs some other sign
        // that the list was cleared.
        Assert.Equal("Can not modify data when iterates again.", Assert.Throws<InvalidOperationException>(() => stale.MoveNext()).Message);
        Assert.Equal(new[] { 7, 8, 9 }, list.ToList());
    }

    // An element type whose equality refuses some comparisons (here the element 99's).
    private sealed class Touchy
    {
        public Touchy(int value) => Value = value;

        public int Value { get; }

        /// <summary>
        /// Only the 99 object itself throws when asked. Asking a 1 whether it equals the 99 just
        /// returns false, so the test depends on Remove calling Equals on the stored element.
        /// </summary>
        public override bool Equals(object? obj) =>
            Value == 99 ? throw new InvalidOperationException("99 compares with nothing") : obj is Touchy t && t.Value == Value;

        public override int GetHashCode() => Value;
    }

    // The count was settled only once the walk ended: an equality that raised in the second block left the count at
    // four over two elements, the first block's matches gone, so positions past the end were read as elements.
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void AnEqualityThatRaisesInRemoveLeavesTheCountAndBlocksAgreeing(int count)
    {
        var one = new Touchy(1);
        var list = new QuickList<Touchy>(2);
        // The two orders mirror each other, so from either end the walk first empties a block of
        // two matches and then meets the 99. From the front [1,1] goes and [99,1] stays; from the
        // back [1,1] goes and [1,99] stays.
        foreach (var value in count < 0 ? new[] { 1, 99, 1, 1 } : new[] { 1, 1, 99, 1 })
        {
            list.Push(value == 1 ? one : new Touchy(value));
        }

        // Made before the removal, so that its failure at the end shows that even a removal cut
        // short counts as a change.
        var stale = list.GetEnumerator();
        Assert.Equal("99 compares with nothing", Assert.Throws<InvalidOperationException>(() => list.Remove(one, count)).Message);

        Assert.Equal(new[] { count < 0 ? 1 : 99, count < 0 ? 99 : 1 }, list.Select(t => t.Value));
        Assert.Equal(2, list.Count);
        Assert.Equal(1, list.Length);
        Assert.Equal(list.Select(t => t.Value), Enumerable.Range(0, list.Count).Select(i => list[i].Value));
        Assert.Throws<ArgumentOutOfRangeException>(() => list[2]);
        Assert.Throws<InvalidOperationException>(() => stale.MoveNext());
    }

    /// <summary>
    /// The fills cover different shapes: with 1 each element is a block of its own, 4 and 7 split
    /// and merge often, and 128 puts long runs in one block.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 7)]
    [InlineData(3, 128)]
    [InlineData(4, 1)]
    public void AgreesWithAPlainListOverALongRandomRun(int seed, int fill)
    {
        var random = new Random(seed);
        var list = new QuickList<int>(fill);
        var reference = new List<int>();
        for (var step = 0; step < 20000; step++)
        {
            // With only twenty values, duplicates are common and lookups hit often, while misses
            // still occur.
            var value = random.Next(20);
            switch (random.Next(12))
            {
                case 0:
                case 1:
                    list.Push(value);
                    reference.Add(value);
                    break;
                case 2:
                    list.UnShift(value);
                    reference.Insert(0, value);
                    break;
                case 3:
                    {
                        var finder = random.Next(20);
                        // IndexOf finds the first match, which is the one the list must insert
                        // beside. At -1 neither side may change.
                        var at = reference.IndexOf(finder);
                        list.InsertAfter(finder, value);
                        if (at >= 0)
                        {
                            reference.Insert(at + 1, value);
                        }

                        break;
                    }

                case 4:
                    {
                        var finder = random.Next(20);
                        var at = reference.IndexOf(finder);
                        list.InsertBefore(finder, value);
                        if (at >= 0)
                        {
                            reference.Insert(at, value);
                        }

                        break;
                    }

                case 5:
                    if (reference.Count > 0)
                    {
                        var front = random.Next(2) == 0;
                        Assert.Equal(front ? reference[0] : reference[^1], front ? list.Shift() : list.Pop());
                        reference.RemoveAt(front ? 0 : reference.Count - 1);
                    }

                    break;
                case 6:
                    {
                        var count = random.Next(-2, 3);
                        var removed = 0;
                        if (count >= 0)
                        {
                            // A count of 0 means no limit. The index stays put after a removal,
                            // because the next element has moved into its place.
                            for (var i = 0; i < reference.Count && (count == 0 || removed < count);)
                            {
                                if (reference[i] == value)
                                {
                                    reference.RemoveAt(i);
                                    removed++;
                                }
                                else
                                {
                                    i++;
                                }
                            }
                        }
                        else
                        {
                            // Walking down, a removal shifts only elements already visited, so the
                            // index can always step on.
                            for (var i = reference.Count - 1; i >= 0 && removed < -count; i--)
                            {
                                if (reference[i] == value)
                                {
                                    reference.RemoveAt(i);
                                    removed++;
                                }
                            }
                        }

                        Assert.Equal(removed, list.Remove(value, count));
                        break;
                    }

                case 7:
                    if (reference.Count > 0)
                    {
                        var index = random.Next(-reference.Count, reference.Count);
                        Assert.Equal(reference[index < 0 ? reference.Count + index : index], list[index]);
                        list[index] = value;
                        reference[index < 0 ? reference.Count + index : index] = value;
                    }

                    break;
                case 8:
                    {
                        var start = random.Next(-2, reference.Count + 2);
                        var end = start + random.Next(0, 10);
                        var from = Math.Max(start, 0);
                        // This mirrors the list's own order of clamping first and comparing
                        // afterwards. With five elements, 6 to 9 becomes 6 to 5 and must throw,
                        // while 5 to 9 becomes 5 to 5 and is empty.
                        if (Math.Min(end, reference.Count) < from)
                        {
                            Assert.Throws<ArgumentOutOfRangeException>(() => list.GetRange(start, end));
                        }
                        else
                        {
                            Assert.Equal(reference.Skip(from).Take(end - from + 1), list.GetRange(start, end));
                        }

                        break;
                    }

                case 9:
                    // Trimming can drop most of the list, so it happens in only one of twenty such
                    // draws; otherwise the list would seldom grow long. The start is always valid
                    // here, while the end may lie past the last element.
                    if (random.Next(20) == 0 && reference.Count > 0)
                    {
                        var start = random.Next(reference.Count);
                        var end = start + random.Next(reference.Count);
                        var kept = reference.Skip(start).Take(end - start + 1).ToList();
                        Assert.Equal(reference.Count - kept.Count, list.Trim(start, end));
                        reference = kept;
                    }

                    break;
                default:
                    Assert.Equal(reference, list);
                    break;
            }

            Assert.Equal(reference.Count, list.Count);
            // The lower bound is the count divided by fill, rounded up, and the upper one holds
            // because no block may be empty. Five elements at fill 4 need 2 to 5 blocks, and an
            // empty list must have none.
            Assert.InRange(list.Length, (reference.Count + fill - 1) / fill, reference.Count);
        }

        Assert.Equal(reference, list);
        // First and Last throw on an empty list, so they are compared only when something is left.
        if (reference.Count > 0)
        {
            Assert.Equal((reference[0], reference[^1]), (list.First(), list.Last()));
        }

        list.ReverseIterator();
        reference.Reverse();
        Assert.Equal(reference, list);
    }
}
