/*
 * Checks dotted-path reads, writes and removals on nested dictionaries, then the bulk helpers that
 * filter, map, modify, remove and merge pairs. Each test builds its own dictionaries, so no state
 * passes between them. The path tests write with Set or Remove and read the outcome back through
 * Get, while the range and copy tests pin which key comparer decides that two keys are the same.
 */
using System.Collections.Generic;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class DictTests
{
    /// <summary>
    /// Built anew at each call, because some tests write to it. The null under "n" lets a stored
    /// null be told apart from the absent "q".
    /// </summary>
    private static Dictionary<string, object?> Nested() => new()
    {
        ["a"] = new Dictionary<string, object?> { ["b"] = 5, ["n"] = null },
        ["x"] = 1,
    };

    [Fact]
    public void GetFollowsDottedPaths()
    {
        var dict = Nested();
        Assert.Equal(5, Dict.Get(dict, "a.b"));
        // "x" holds 1, which has nothing beneath it, so the path breaks off and the default comes
        // back.
        Assert.Equal("none", Dict.Get(dict, "x.b", "none"));
        // A stored null gives the default too, just as a missing key does.
        Assert.Equal("none", Dict.Get(dict, "a.n", "none"));
        Assert.Equal("none", Dict.Get(dict, "a.q", "none"));
        // An empty path names the root, which is returned itself and not as a copy.
        Assert.Same(dict, Dict.Get(dict, ""));
        Assert.Equal("d", Dict.Get(null, "a", "d"));
    }

    [Fact]
    public void SetReplacesWhatIsNotADictionaryOnThePath()
    {
        var dict = Nested();
        Dict.Set(dict, "x.b", 2);
        Assert.Equal(2, Dict.Get(dict, "x.b"));
        Dict.Set(dict, "p.q.r", 3);
        Assert.Equal(3, Dict.Get(dict, "p.q.r"));
    }

    [Fact]
    public void RemovePrunesDictionariesLeftEmpty()
    {
        var dict = new Dictionary<string, object?> { ["keep"] = 1 };
        Dict.Set(dict, "a.b.c", 1);
        // Taking "c" out empties "b", and dropping "b" empties "a", so the pruning climbs two
        // levels.
        Assert.True(Dict.Remove(dict, "a.b.c"));
        Assert.False(dict.ContainsKey("a"));
        Assert.True(dict.ContainsKey("keep"));

        Dict.Set(dict, "a.b.c", 1);
        Dict.Set(dict, "a.other", 2);
        Assert.True(Dict.Remove(dict, "a.b.c"));
        Assert.Equal(2, Dict.Get(dict, "a.other"));
        // Here pruning stops at "a", which still holds "other"; only the emptied "b" went.
        Assert.Null(Dict.Get(dict, "a.b"));
        Assert.False(Dict.Remove(dict, "keep.z"));
    }

    [Fact]
    public void BulkOperations()
    {
        var source = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        Assert.Equal(new[] { "a", "b", "c" }, Dict.Keys(source));
        Assert.Equal(new[] { 2 }, Dict.Values(Dict.Filter(source, (_, v) => v == 2)));
        Assert.Equal(20, Dict.Map(source, (_, v) => v * 10)["b"]);
        Dict.Modify(source, (k, v) => v + 1);
        Assert.Equal(new[] { 2, 3, 4 }, Dict.Values(source));
        // The predicate picks the pairs that go. "a" and "c" are returned and "b" stays, holding 3
        // since Modify.
        var removed = Dict.Remove(source, (k, _) => k != "b");
        Assert.Equal(2, removed.Length);
        Assert.Equal(new[] { "b" }, Dict.Keys(source));
        // Without the last argument a present key is overwritten; with false it is refused.
        Dict.AddRange(source, new Dictionary<string, int> { ["b"] = 9, ["z"] = 1 });
        Assert.Equal(9, source["b"]);
        Assert.Throws<System.ArgumentException>(() => Dict.AddRange(source, new Dictionary<string, int> { ["z"] = 2 }, false));

        // Its own pairs over themselves change nothing, also for a dictionary that refuses a write while walked.
        var sorted = new SortedDictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        Dict.AddRange(sorted, sorted);
        Assert.Equal(new[] { 1, 2 }, Dict.Values(sorted));
    }

    // A range refused for a key already there had stored the pairs before that key all the same.
    [Fact]
    public void ARangeRefusedForAPresentKeyLeavesTheSourceAsItWas()
    {
        var source = new Dictionary<string, int>(System.StringComparer.OrdinalIgnoreCase) { ["b"] = 1 };
        var added = new Dictionary<string, int> { ["a"] = 2, ["B"] = 3, ["c"] = 4 };
        // The source ignores case, so "B" collides with its "b". "a" comes earlier in the range
        // and must not have been stored by then.
        Assert.Throws<System.ArgumentException>(() => Dict.AddRange(source, added, false));
        Assert.Equal(new[] { "b" }, Dict.Keys(source));
        Assert.Equal(1, source["b"]);

        // Two keys of the range that are one key to the source: the second is the present one.
        var twice = new Dictionary<string, int> { ["x"] = 5, ["X"] = 6 };
        Assert.Throws<System.ArgumentException>(() => Dict.AddRange(source, twice, false));
        Assert.Equal(new[] { "b" }, Dict.Keys(source));
    }

    // A filtered or mapped copy of a case-blind dictionary matched keys letter for letter, and missed what its
    // source found.
    [Fact]
    public void FilteredAndMappedCopiesMatchKeysAsTheirSourceDoes()
    {
        var source = new Dictionary<string, int>(System.StringComparer.OrdinalIgnoreCase) { ["Music"] = 1, ["Voice"] = 2 };
        Assert.Equal(1, Dict.Filter(source, (_, v) => v == 1)["music"]);
        Assert.Equal(20, Dict.Map(source, (_, v) => v * 10)["VOICE"]);
    }
}
