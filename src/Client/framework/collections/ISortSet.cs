/*
 * Declares the contract SortSet implements: elements are reached by membership, by zero-based rank
 * or by score, and both ends can be read or taken.
 */
using System.Collections.Generic;

namespace Kitbay;

/// <summary>An ordered set: each element once, with a score, ascending by score; newest first among equal scores.</summary>
public interface ISortSet<TElement, TScore> : IEnumerable<TElement>
    where TElement : notnull
{
    int Count { get; }

    object SyncRoot { get; }

    void Clear();

    void Add(TElement element, TScore score);

    bool Contains(TElement element);

    TScore GetScore(TElement element);

    /// <summary>
    /// Both bounds are inclusive, as in the other score ranges.
    /// </summary>
    int GetRangeCount(TScore start, TScore end);

    bool Remove(TElement element);

    int RemoveRangeByRank(int startRank, int stopRank);

    int RemoveRangeByScore(TScore startScore, TScore stopScore);

    /// <summary>
    /// SortSet answers −1 for an element it does not hold, where GetScore throws.
    /// </summary>
    int GetRank(TElement element);

    int GetRevRank(TElement element);

    TElement[] GetElementRangeByRank(int startRank, int stopRank);

    TElement[] GetElementRangeByScore(TScore startScore, TScore stopScore);

    TElement GetElementByRank(int rank);

    /// <summary>
    /// Counts from the highest score, so 0 gives the last element.
    /// </summary>
    TElement GetElementByRevRank(int rank);

    void ReverseIterator();

    TElement First();

    TElement Last();

    TElement Shift();

    TElement Pop();

    TElement this[int rank] { get; }

    TElement[] ToArray();
}
