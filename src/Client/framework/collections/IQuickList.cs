/*
 * Declares the operations QuickList implements over its chain of blocks, so that callers can work
 * with ends, positions or neighbouring elements without handling blocks.
 */
using System.Collections.Generic;

namespace Kitbay;

/// <summary>A block list: a double-ended queue with access by position from either end.</summary>
public interface IQuickList<TElement> : IEnumerable<TElement>
{
    int Count { get; }

    /// <summary>
    /// QuickList counts blocks here, not elements.
    /// </summary>
    int Length { get; }

    void Add(TElement element);

    void Push(TElement element);

    void UnShift(TElement element);

    TElement Pop();

    TElement Shift();

    int Trim(int start, int end);

    int Remove(TElement element, int count = 0);

    TElement[] GetRange(int start, int end);

    TElement this[int index] { get; set; }

    /// <summary>
    /// QuickList inserts nothing when finder is absent.
    /// </summary>
    void InsertAfter(TElement finder, TElement element);

    void InsertBefore(TElement finder, TElement element);

    void ReverseIterator();

    void Clear();

    TElement First();

    TElement Last();
}
