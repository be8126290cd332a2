/*
 * Pins down the array helpers of Arr with small arrays whose results can be checked by eye. An
 * array can't change its length, so the helpers that add or take out elements work by ref and swap
 * the array in the caller's variable; their tests look at that variable as well as at the return
 * value. Other helpers return their result, at times the very array they were given, which the
 * Assert.Same checks hold fixed. The Flash tests write each step and undo to a list, because there
 * the order of calls is the result.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class ArrTests
{
    /// <summary>
    /// Shared by several tests, so pass it only to helpers that leave their input alone; those that
    /// take ref get an array of their own.
    /// </summary>
    private static readonly string[] Abcde = { "a", "b", "c", "d", "e" };

    /// <summary>
    /// A negative start counts from the end (-2 of 5 is index 3, giving "de"), a negative length
    /// stops that far before the end, and a null length runs to the end. A start past the end gives
    /// an empty result, not an error.
    /// </summary>
    [Theory]
    [InlineData(-2, null, "de")]
    [InlineData(1, -1, "bcd")]
    [InlineData(9, null, "")]
    [InlineData(1, 2, "bc")]
    public void SliceNormalisesItsWindow(int start, int? length, string expected)
        => Assert.Equal(expected, string.Concat(Arr.Slice(Abcde, start, length)));

    [Fact]
    public void SpliceReturnsTheRangeAndRebuildsTheSource()
    {
        var source = new[] { "a", "b", "c", "d" };
        Assert.Equal(new[] { "b", "c" }, Arr.Splice(ref source, 1, 2, new[] { "x" }));
        Assert.Equal(new[] { "a", "x", "d" }, source);

        source = new[] { "a", "b", "c", "d" };
        Arr.Splice(ref source, 1, 2);
        Assert.Equal(new[] { "a", "d" }, source);

        // Without a length the splice takes everything from the start on, which leaves the source
        // empty and not null.
        source = new[] { "a", "b" };
        Assert.Equal(new[] { "a", "b" }, Arr.Splice(ref source, 0));
        Assert.Empty(source);

        // When the whole source is replaced, the replacement itself becomes the source, not a
        // copy, so later writes through either variable show in both.
        var replacement = new[] { "r" };
        source = new[] { "a", "b" };
        Arr.Splice(ref source, 0, null, replacement);
        Assert.Same(replacement, source);
    }

    /// <summary>
    /// A positive count drops from the front and a negative one from the back. Counts beyond the
    /// three elements, 3 and -5 here, end in an empty array instead of an error.
    /// </summary>
    [Theory]
    [InlineData(2, "c")]
    [InlineData(-2, "a")]
    [InlineData(3, "")]
    [InlineData(-5, "")]
    [InlineData(0, "abc")]
    public void CutDropsFromEitherEnd(int count, string expected)
    {
        var source = new[] { "a", "b", "c" };
        Arr.Cut(ref source, count);
        Assert.Equal(expected, string.Concat(source));
    }

    [Fact]
    public void ChunkFillAndReverse()
    {
        var chunks = Arr.Chunk(new[] { 1, 2, 3, 4, 5, 6, 7 }, 3);
        Assert.Equal(new[] { 3, 3, 1 }, Array.ConvertAll(chunks, c => c.Length));
        Assert.Equal(7, chunks[2][0]);
        Assert.Empty(Arr.Chunk(Array.Empty<int>(), 3));
        // A size of 0 doesn't fail or divide by zero: two elements give two chunks, just as a size
        // of 1 would.
        Assert.Equal(2, Arr.Chunk(new[] { 1, 2 }, 0).Length);
        // Rounding up with length + size - 1 would overflow an int at this size; the answer must
        // still be one chunk.
        var whole = Assert.Single(Arr.Chunk(new[] { 1, 2, 3 }, int.MaxValue));
        Assert.Equal(new[] { 1, 2, 3 }, whole);

        // Fill takes start, count, value and source. It inserts rather than overwrites, so "b" and
        // "c" move back by two.
        Assert.Equal(new[] { "a", "v", "v", "b", "c" }, Arr.Fill(1, 2, "v", new[] { "a", "b", "c" }));
        // Starting at 4 in an array of 2 leaves indexes 2 and 3 as null before the value.
        Assert.Equal(new[] { "a", "b", null, null, "v" }, Arr.Fill(4, 1, "v", new[] { "a", "b" }));
        Assert.Equal(new[] { "v", "v", "v" }, Arr.Fill(0, 3, "v"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Arr.Fill(0, 0, "v"));
        // Here and in the next line start + count passes int.MaxValue, which must be refused and
        // not wrap to a negative length.
        Assert.Throws<ArgumentOutOfRangeException>(() => Arr.Fill(int.MaxValue, 1, "v"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Arr.Fill(1, int.MaxValue, "v", new[] { "a", "b" }));

        // An array of one comes back as the same instance, so a caller can't count on getting a
        // copy.
        var one = new[] { "a" };
        Assert.Same(one, Arr.Reverse(one));
        Assert.Equal(new[] { "c", "b" }, Arr.Reverse(new[] { "a", "b", "c" }, 1));
    }

    [Fact]
    public void TakingElementsOut()
    {
        var source = new[] { 1, 2, 3, 4 };
        Assert.Equal(4, Arr.RemoveAt(ref source, -1));
        Assert.Equal(new[] { 1, 2, 3 }, source);
        // Past either end no element is named: the first was taken out for -4, and 3 was refused as a null value.
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => Arr.RemoveAt(ref source, 3)).ParamName);
        Assert.Equal("index", Assert.Throws<ArgumentOutOfRangeException>(() => Arr.RemoveAt(ref source, -4)).ParamName);
        Assert.Equal(new[] { 1, 2, 3 }, source);
        // Remove returns the elements that matched and leaves the others, in their order, in the
        // source.
        Assert.Equal(new[] { 2 }, Arr.Remove(ref source, n => n % 2 == 0));
        Assert.Equal(new[] { 1, 3 }, source);
        Assert.Equal(3, Arr.Pop(ref source));
        Assert.Equal(1, Arr.Shift(ref source));
        Assert.Throws<InvalidOperationException>(() => Arr.Pop(ref source));
        // Push and Unshift return the new length, not the element; Unshift puts its value in
        // front, hence 4, 5, 6.
        Assert.Equal(2, Arr.Push(ref source, 5, 6));
        Assert.Equal(3, Arr.Unshift(ref source, 4));
        Assert.Equal(new[] { 4, 5, 6 }, source);
        // Assert.Throws accepts only the exact exception type, so the two helpers must keep their
        // different errors for a null array.
        Assert.Throws<InvalidOperationException>(() => Arr.Push(ref source, null!));
        Assert.Throws<ArgumentNullException>(() => Arr.Unshift(ref source, null!));
    }

    [Fact]
    public void SearchingAndComparing()
    {
        // The values are sought as one unbroken run: "c", "d" begins at 2, while "e", "f" runs off
        // the end and gives -1, as does seeking nothing.
        Assert.Equal(2, Arr.IndexOf(Abcde, "c", "d"));
        Assert.Equal(-1, Arr.IndexOf(Abcde, "e", "f"));
        Assert.Equal(-1, Arr.IndexOf(Abcde));
        Assert.Equal(new[] { "a", "e" }, Arr.Difference(Abcde, "b", "c", "d"));
        Assert.Same(Abcde, Arr.Difference(Abcde, null));
        Assert.Equal("x-a-b-c-d-e", Arr.Reduce(Abcde, (acc, s) => acc + "-" + s, "x"));
        Assert.Null(Arr.Reduce(Array.Empty<string>(), (acc, s) => s));
        Assert.Equal(new[] { 1, 2, 3 }, Arr.Merge(new[] { 1 }, new[] { 2, 3 }));
        // One array of ten million given 215 times passes the largest int: refused before anything is made.
        var tenMillion = new byte[10_000_000];
        // All 215 entries refer to the same array, so the test needs about 10 MB although the
        // merged length would be 2,150,000,000.
        var many = Enumerable.Repeat(tenMillion, 215).ToArray();
        Assert.Throws<ArgumentOutOfRangeException>(() => Arr.Merge(many));
    }

    [Fact]
    public void ShuffleAndRandKeepTheElements()
    {
        var shuffled = Arr.Shuffle(Abcde, 42);
        Assert.Equal(shuffled, Arr.Shuffle(Abcde, 42));
        Assert.NotSame(Abcde, shuffled);
        // Sorting in place is harmless to the shared array only because the shuffle returned
        // another one; equality afterwards shows that no element was lost or doubled.
        Array.Sort(shuffled);
        Assert.Equal(Abcde, shuffled);
        // Asking for three of two elements gives each once and pads the rest with null, while a
        // count of 0 still gives one.
        var picked = Arr.Rand(new[] { "a", "b" }, 3);
        Assert.Null(picked[2]);
        Assert.Contains("a", picked);
        Assert.Contains("b", picked);
        Assert.Single(Arr.Rand(Abcde, 0));
        // More than an array can hold was a bare out-of-memory error.
        Assert.Throws<ArgumentOutOfRangeException>(() => Arr.Rand(Abcde, int.MaxValue));
    }

    [Fact]
    public void ShuffleAndRandFavourNoOrder()
    {
        // Every order of three elements comes up about equally often; the last index is drawn too.
        var counts = new Dictionary<string, int>();
        // Six orders over 6000 seeds make about 1000 each, and the range allows 150 either way.
        // The seeds are fixed, so the counts don't vary from run to run.
        for (var seed = 0; seed < 6000; seed++)
        {
            var order = string.Concat(Arr.Shuffle(new[] { "a", "b", "c" }, seed));
            counts[order] = counts.GetValueOrDefault(order) + 1;
        }

        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, count => Assert.InRange(count, 850, 1150));

        var firsts = new HashSet<string?>();
        // Rand gets no seed here, so the loop draws until both elements have come first; with fair
        // draws, 200 tries all but rule out a false failure.
        for (var i = 0; i < 200 && firsts.Count < 2; i++)
        {
            firsts.Add(Arr.Rand(new[] { "a", "b" })[0]);
        }

        Assert.Equal(2, firsts.Count);
    }

    [Fact]
    public void FlashRollsBackWhatItStartedNewestFirst()
    {
        var log = new System.Collections.Generic.List<string>();
        var error = Assert.Throws<InvalidOperationException>(() => Arr.Flash(
            new[] { "a", "b", "c" },
            s =>
            {
                log.Add("do " + s);
                if (s == "b")
                {
                    throw new InvalidOperationException();
                }
            },
            s => log.Add("undo " + s),
            () => log.Add("completed")));
        Assert.NotNull(error);
        // The step that failed is undone too, since it had started; "c" never started, and the
        // completed callback is not run.
        Assert.Equal(new[] { "do a", "do b", "undo b", "undo a" }, log);

        log.Clear();
        Arr.Flash(new[] { "a" }, s => log.Add("do " + s), s => log.Add("undo " + s), () => log.Add("completed"));
        // The undo also runs after success, once the completed callback has been called.
        Assert.Equal(new[] { "do a", "completed", "undo a" }, log);
    }
    // A missing step, undo or end was a bare null reference, the undo's only after every step had run.
    [Fact]
    public void FlashRefusesAMissingStepUndoOrEndByNameBeforeAnyStep()
    {
        var done = new System.Collections.Generic.List<string>();
        Assert.Equal("process", Assert.Throws<ArgumentNullException>(() => Arr.Flash(new[] { "a" }, null!, done.Add, () => { })).ParamName);
        Assert.Equal("rollback", Assert.Throws<ArgumentNullException>(() => Arr.Flash(new[] { "a", "b" }, done.Add, null!, () => { })).ParamName);
        // With no elements no step would run, yet the missing callback is still refused.
        Assert.Equal("completed", Assert.Throws<ArgumentNullException>(() => Arr.Flash(Array.Empty<string>(), done.Add, done.Add, null!)).ParamName);
        Assert.Empty(done);
    }

    [Fact]
    public void FlashUndoesEveryStepWhenUndoesFailAndRaisesTheFirstFailure()
    {
        var undone = new System.Collections.Generic.List<string>();
        // Fails for "c" and "b" but not for "a", the last one undone, so "a" in the list shows
        // that the earlier failures didn't stop the rollback.
        void Undo(string s)
        {
            undone.Add(s);
            if (s != "a")
            {
                throw new InvalidOperationException("undo " + s);
            }
        }

        using var capture = new LogCapture();
        // The step's own failure comes first; both failing undoes are logged once and the rest still run.
        var error = Assert.Throws<InvalidOperationException>(() => Arr.Flash(
            new[] { "a", "b", "c" }, s => { if (s == "c") { throw new InvalidOperationException("do c"); } }, Undo, () => { }));
        Assert.Equal("do c", error.Message);
        Assert.Equal(new[] { "c", "b", "a" }, undone);
        Assert.Equal(2, capture.Texts.Count(t => t.Contains("undo ")));

        // With every step done, the first failing undo is the one raised; the later one is logged.
        undone.Clear();
        error = Assert.Throws<InvalidOperationException>(() => Arr.Flash(new[] { "a", "b", "c" }, _ => { }, Undo, () => { }));
        Assert.Equal("undo c", error.Message);
        Assert.Equal(new[] { "c", "b", "a" }, undone);
        // The capture still holds what the first run logged, so its first two texts are skipped to
        // keep the earlier "undo b" out of the count.
        Assert.Single(capture.Texts.Skip(2), t => t.Contains("undo b"));
    }
}
