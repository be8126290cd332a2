using System;

namespace Kitbay;

/// <summary>
/// One fixed-capacity block of a <see cref="QuickList{TElement}"/>. It checks nothing: the list keeps offsets
/// in range and never inserts into a full block. Freed slots are cleared so that the block holds no stale
/// references.
/// </summary>
public class InternalList<TElement>
{
    private readonly TElement[] items;

    public InternalList(int capacity = 128)
    {
        items = new TElement[capacity];
    }

    public int Count { get; private set; }

    public int Capacity => items.Length;

    public TElement this[int offset] => items[offset];

    public void InsertAt(TElement element, int offset)
    {
        if (offset < Count)
        {
            Array.Copy(items, offset, items, offset + 1, Count - offset);
        }

        items[offset] = element;
        Count++;
    }

    public void RemoveAt(int offset) => RemoveRange(offset, offset);

    /// <summary>Removes slots <paramref name="start"/> to <paramref name="end"/> inclusive.</summary>
    public void RemoveRange(int start, int end)
    {
        var removed = end - start + 1;
        Array.Copy(items, end + 1, items, start, Count - end - 1);
        Array.Clear(items, Count - removed, removed);
        Count -= removed;
    }

    public void ReplaceAt(TElement element, int offset) => items[offset] = element;

    public void Init(TElement[] elements)
    {
        Array.Clear(items, 0, Count);
        Array.Copy(elements, items, elements.Length);
        Count = elements.Length;
    }

    /// <summary>Takes all of <paramref name="join"/>'s elements, behind its own (<paramref name="after"/>) or in front.</summary>
    public void Merge(InternalList<TElement> join, bool after)
    {
        if (after)
        {
            Array.Copy(join.items, 0, items, Count, join.Count);
        }
        else
        {
            Array.Copy(items, 0, items, join.Count, Count);
            Array.Copy(join.items, 0, items, 0, join.Count);
        }

        Count += join.Count;
        Array.Clear(join.items, 0, join.Count);
        join.Count = 0;
    }

    /// <summary>
    /// After: gives up the elements behind <paramref name="offset"/> and keeps 0..offset. Before: gives up the
    /// elements in front of it and keeps offset.. moved to slot 0.
    /// </summary>
    public TElement[] Split(int offset, bool after)
    {
        TElement[] taken;
        if (after)
        {
            taken = items[(offset + 1)..Count];
            Array.Clear(items, offset + 1, Count - offset - 1);
            Count = offset + 1;
        }
        else
        {
            taken = items[..offset];
            Array.Copy(items, offset, items, 0, Count - offset);
            Array.Clear(items, Count - offset, offset);
            Count -= offset;
        }

        return taken;
    }

    public void Push(TElement element) => items[Count++] = element;

    public TElement Pop()
    {
        var element = items[--Count];
        items[Count] = default!;
        return element;
    }

    public void UnShift(TElement element) => InsertAt(element, 0);

    public TElement Shift()
    {
        var element = items[0];
        RemoveAt(0);
        return element;
    }
}
