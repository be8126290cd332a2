/*
 * Maps list positions onto a chain of array blocks, each an InternalList that does no range checks
 * of its own. Public methods turn a position or a searched element into a block and an offset
 * through Locate or Find. Insertions into a non-empty list go through Insert, which picks, makes
 * or splits a block, and emptied blocks leave through Unlink. Between calls two rules hold: a
 * linked block has at least one element, and Count is the sum of the blocks' counts. Enumerators
 * compare the version and clears copied at their creation with the list's.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace Kitbay;

/// <summary>
/// A doubly linked chain of fixed-capacity blocks. Ends touch one block; a middle insertion moves at most one
/// block's elements and allocates only when the neighbours are full; small neighbours merge. Enumerators fail
/// after a counted change. Not thread-safe: callers that share one lock <see cref="SyncRoot"/>.
/// </summary>
public class QuickList<TElement> : IQuickList<TElement>
{
    private const string EmptyMessage = "QuickList is Null";

    /// <summary>Neighbours merge while their counts together stay below fill × this.</summary>
    private const float MergeCoefficient = 0.9f;

    /// <summary>
    /// Both the capacity of a new block and the count at which Insert treats a block as full, so a
    /// block below it has a free slot.
    /// </summary>
    private readonly int fill;
    /// <summary>
    /// Null together with tail exactly when the list is empty, which is why Push and UnShift each
    /// test only their own end.
    /// </summary>
    private QuickListNode? header;
    private QuickListNode? tail;
    private bool forward = true;
    private int version;
    // Clear puts the version back to 0, so as many changes after it would bring an enumerator's version back;
    // this count tells an enumerator made before a Clear from one made after it.
    private int clears;
    private readonly object syncRoot = new();

    public QuickList(int fill = 128)
    {
        // A block without a slot could not take even the first element, which InsertIntoEmpty
        // pushes without a check.
        ArgumentOutOfRangeException.ThrowIfLessThan(fill, 1);
        this.fill = fill;
    }

    public virtual int Count { get; private set; }

    /// <summary>The number of blocks.</summary>
    public virtual int Length { get; private set; }

    public object SyncRoot => syncRoot;

    public virtual void Add(TElement element) => Push(element);

    public virtual void Push(TElement element)
    {
        if (tail == null)
        {
            InsertIntoEmpty(element);
            return;
        }

        // The tail has no forward neighbour, so a full one reaches the split in Insert: with fill
        // 2, pushing c behind [a, b] splits nothing off and links [c] as the new tail.
        Insert(tail, tail.List.Count - 1, element, after: true);
    }

    public virtual void UnShift(TElement element)
    {
        if (header == null)
        {
            InsertIntoEmpty(element);
            return;
        }

        Insert(header, 0, element, after: false);
    }

    public virtual TElement Pop()
    {
        var node = tail ?? throw new InvalidOperationException(EmptyMessage);
        var element = node.List.Pop();
        Count--;
        version++;
        // Last and the enumerator read a linked block without testing for emptiness, so an empty
        // one must go. Unlink then subtracts zero, as Count was lowered above.
        if (node.List.Count == 0)
        {
            Unlink(node);
        }

        return element;
    }

    public virtual TElement Shift()
    {
        var node = header ?? throw new InvalidOperationException(EmptyMessage);
        // Moves the rest of the block down one slot, so this costs up to a block's length where
        // Pop costs one step.
        var element = node.List.Shift();
        Count--;
        version++;
        if (node.List.Count == 0)
        {
            Unlink(node);
        }

        return element;
    }

    /// <summary>
    /// Keeps positions <paramref name="start"/> to <paramref name="end"/> (lowered to Count first, so a start past
    /// the end is refused); returns how many went.
    /// </summary>
    public virtual int Trim(int start, int end)
    {
        // With Count 5, Trim(5, 9) lowers end to 5, passes the check and removes everything, while
        // Trim(6, 9) is refused.
        end = Math.Min(end, Count);
        if (start < 0 || end < start)
        {
            throw new ArgumentOutOfRangeException(start < 0 ? nameof(start) : nameof(end));
        }

        // Makes end the last existing position. For an empty list, or a start equal to Count, it
        // falls below start and no block is kept.
        end = Math.Min(end, Count - 1);
        var before = Count;
        var position = 0;
        var node = header;
        while (node != null)
        {
            // Read before the block can be unlinked, because Unlink clears both of its links.
            var next = node.Forward;
            var blockStart = position;
            var blockEnd = position + node.List.Count - 1;
            // Advanced by the count before any cut, so later blocks are still judged by their
            // positions in the untrimmed list.
            position += node.List.Count;
            if (blockEnd < start || blockStart > end)
            {
                Unlink(node);
            }
            else
            {
                // Converts the kept positions to slots of this block. For [a, b, c, d][e, f] and
                // Trim(1, 4), the first block keeps slots 1 to 3 and the second keeps slot 0, so a
                // and f go and 2 is returned.
                var keepTo = Math.Min(end, blockEnd) - blockStart;
                var keepFrom = Math.Max(start, blockStart) - blockStart;
                var removed = 0;
                // The back is cut first: cutting the front would move the elements down, and
                // keepTo would then point at the wrong slot.
                if (keepTo < node.List.Count - 1)
                {
                    removed += node.List.Count - 1 - keepTo;
                    node.List.RemoveRange(keepTo + 1, node.List.Count - 1);
                }

                if (keepFrom > 0)
                {
                    removed += keepFrom;
                    node.List.RemoveRange(0, keepFrom - 1);
                }

                Count -= removed;
            }

            node = next;
        }

        return before - Count;
    }

    /// <summary>
    /// Removes elements equal to <paramref name="element"/>: all for 0, the first n from the front for n, the
    /// last n from the back for −n. Returns how many.
    /// </summary>
    public virtual int Remove(TElement element, int count = 0)
    {
        // Math.Abs throws for int.MinValue, so that value gets the highest limit instead; being
        // negative, it still walks from the back.
        var limit = count is 0 or int.MinValue ? int.MaxValue : Math.Abs(count);
        var removed = 0;
        // An element whose equality raises ends the walk there: the matches removed before it stay removed and are
        // counted, and a block they emptied is unlinked, or the count and the blocks told different lists from then on.
        try
        {
            RemoveMatches(element, count, limit, ref removed);
        }
        finally
        {
            // Matches are subtracted once, here, since the blocks unlinked during the walk were
            // already empty. The version rises by the matches removed, so a call that finds none
            // leaves running enumerators valid.
            Count -= removed;
            version += removed;
        }

        return removed;
    }

    /// <summary>
    /// The running total is passed by reference so that Remove's finally block sees the matches
    /// taken out before an exception; a return value would be lost then.
    /// </summary>
    private void RemoveMatches(TElement element, int count, int limit, ref int removed)
    {
        if (count >= 0)
        {
            for (var node = header; node != null && removed < limit;)
            {
                var next = node.Forward;
                try
                {
                    // The slot advances only when nothing was removed, because a removal slides
                    // the next element into it. Removing b from [a, b, b] therefore looks at slot
                    // 1 twice.
                    for (var i = 0; i < node.List.Count && removed < limit;)
                    {
                        if (Same(node.List[i], element))
                        {
                            node.List.RemoveAt(i);
                            removed++;
                        }
                        else
                        {
                            i++;
                        }
                    }
                }
                finally
                {
                    AfterRemoval(node);
                }

                node = next;
            }
        }
        else
        {
            for (var node = tail; node != null && removed < limit;)
            {
                var previous = node.Backward;
                try
                {
                    // Walking down, a removal shifts only slots that were already examined, so the
                    // step is the same either way.
                    for (var i = node.List.Count - 1; i >= 0 && removed < limit; i--)
                    {
                        if (Same(node.List[i], element))
                        {
                            node.List.RemoveAt(i);
                            removed++;
                        }
                    }
                }
                finally
                {
                    AfterRemoval(node);
                }

                node = previous;
            }
        }
    }

    /// <summary>
    /// Positions <paramref name="start"/> to <paramref name="end"/> inclusive that exist. The range is clamped
    /// first (start raised to 0, end lowered to Count) and refused when it is then reversed.
    /// </summary>
    public virtual TElement[] GetRange(int start, int end)
    {
        start = Math.Max(start, 0);
        end = Math.Min(end, Count);
        if (end < start)
        {
            throw new ArgumentOutOfRangeException(nameof(end));
        }

        // Locate needs an existing position, so a start equal to Count must leave through the
        // empty result below: with Count 5, GetRange(5, 9) gives an empty array and GetRange(6, 9)
        // throws.
        end = Math.Min(end, Count - 1);
        if (start > end)
        {
            return Array.Empty<TElement>();
        }

        var result = new TElement[end - start + 1];
        var (node, offset) = Locate(start);
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = node.List[offset];
            // After the list's last element node becomes null, but the result is full by then and
            // the loop ends before reading it.
            if (++offset == node.List.Count)
            {
                node = node.Forward!;
                offset = 0;
            }
        }

        return result;
    }

    /// <summary>The element at <paramref name="index"/>; a negative index counts from the end.</summary>
    public virtual TElement this[int index]
    {
        get
        {
            var (node, offset) = Locate(Normalize(index));
            return node.List[offset];
        }

        set
        {
            // The value is replaced in its slot without raising the version, so a running
            // enumerator goes on and yields the new value if it has not reached that slot yet.
            var (node, offset) = Locate(Normalize(index));
            node.List.ReplaceAt(value, offset);
        }
    }

    public virtual void InsertAfter(TElement finder, TElement element)
    {
        // Find returns null for an absent finder and the pattern then fails, so nothing is
        // inserted and nothing is reported. Among duplicates the one nearest the header is used.
        if (Find(finder) is var (node, offset))
        {
            Insert(node, offset, element, after: true);
        }
    }

    public virtual void InsertBefore(TElement finder, TElement element)
    {
        if (Find(finder) is var (node, offset))
        {
            Insert(node, offset, element, after: false);
        }
    }

    /// <summary>
    /// Affects only enumerators made afterwards; positions, First, Last and the operations at the
    /// ends keep their meaning.
    /// </summary>
    public virtual void ReverseIterator() => forward = !forward;

    public virtual void Clear()
    {
        header = tail = null;
        Count = 0;
        Length = 0;
        version = 0;
        clears++;
    }

    public virtual TElement First() => header != null ? header.List[0] : throw new InvalidOperationException(EmptyMessage);

    public virtual TElement Last() => tail != null ? tail.List[tail.List.Count - 1] : throw new InvalidOperationException(EmptyMessage);

    public Enumerator GetEnumerator() => new(this, forward);

    IEnumerator<TElement> IEnumerable<TElement>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// The stored element's Equals(object) decides, so a value type's argument is boxed. Null
    /// matches only null, and Equals is not called for it.
    /// </summary>
    private static bool Same(TElement stored, TElement given) =>
        stored is null ? given is null : given is not null && stored.Equals(given);

    private int Normalize(int index)
    {
        // With Count 5, −1 becomes 4 and −5 becomes 0, while 5 and −6 are refused. An empty list
        // refuses every index.
        if (index >= Count || index < -Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        return index < 0 ? Count + index : index;
    }

    /// <summary>The block and offset of a valid position, walking from the nearer end.</summary>
    private (QuickListNode Node, int Offset) Locate(int index)
    {
        if (index < Count * 0.5)
        {
            var node = header!;
            while (index >= node.List.Count)
            {
                index -= node.List.Count;
                node = node.Forward!;
            }

            return (node, index);
        }

        // Counts backwards from the last element. With Count 10 and a tail block of 4 holding
        // positions 6 to 9, index 7 gives fromEnd 2 and offset 4 − 1 − 2 = 1.
        var back = tail!;
        var fromEnd = Count - 1 - index;
        while (fromEnd >= back.List.Count)
        {
            fromEnd -= back.List.Count;
            back = back.Backward!;
        }

        return (back, back.List.Count - 1 - fromEnd);
    }

    /// <summary>
    /// Searches linearly from the header, whatever direction enumerators take.
    /// </summary>
    private (QuickListNode Node, int Offset)? Find(TElement finder)
    {
        for (var node = header; node != null; node = node.Forward)
        {
            for (var i = 0; i < node.List.Count; i++)
            {
                if (Same(node.List[i], finder))
                {
                    return (node, i);
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Requires that both ends are null. It sets them and Length itself, because Link needs an
    /// anchor.
    /// </summary>
    private void InsertIntoEmpty(TElement element)
    {
        var node = new QuickListNode(new InternalList<TElement>(fill));
        node.List.Push(element);
        header = tail = node;
        Length = 1;
        Count++;
        version++;
    }

    /// <summary>
    /// Tries, in order, room in the anchor, room in the neighbour beside the gap, a new block
    /// between two full ones, and a split. The neighbour serves only when the gap is at the block's
    /// edge, because only there does its nearest slot continue the sequence. The anchor must be
    /// linked and the offset must be one of its used slots.
    /// </summary>
    private void Insert(QuickListNode anchor, int offset, TElement element, bool after)
    {
        var full = anchor.List.Count >= fill;
        var atTail = after && offset == anchor.List.Count - 1;
        var atHead = !after && offset == 0;
        if (!full)
        {
            anchor.List.InsertAt(element, after ? offset + 1 : offset);
        }
        else if (atTail && anchor.Forward is { } next && next.List.Count < fill)
        {
            next.List.UnShift(element);
        }
        else if (atHead && anchor.Backward is { } previous && previous.List.Count < fill)
        {
            previous.List.Push(element);
        }
        else if ((atTail && anchor.Forward != null) || (atHead && anchor.Backward != null))
        {
            // The neighbour on that side is full too. With no neighbour at all the split below runs, which
            // leaves the element alone in a new block as well but then merges small blocks nearby.
            var single = new QuickListNode(new InternalList<TElement>(fill));
            single.List.Push(element);
            Link(single, anchor, after);
        }
        else
        {
            // Inserting x after b in a full [a, b, c, d] leaves [a, b] in the anchor and gives [x,
            // c, d]; inserting x before c gives [a, b, x] and leaves [c, d]. The part split off is
            // always smaller than fill, so x fits.
            var split = new QuickListNode(new InternalList<TElement>(fill));
            split.List.Init(anchor.List.Split(offset, after));
            if (after)
            {
                split.List.UnShift(element);
            }
            else
            {
                split.List.Push(element);
            }

            Link(split, anchor, after);
            // Anchor and new block together hold fill + 1 elements, which is over the merge limit,
            // so this cannot undo the split; it can only join either of them with blocks further
            // out.
            MergeAround(anchor);
        }

        Count++;
        version++;
    }

    /// <summary>
    /// Tests the two outer pairs first, then the node with each neighbour. Every condition reads
    /// the links afresh because an earlier merge may have removed a block, and the node itself is
    /// the kept side whenever it takes part, so it stays linked throughout.
    /// </summary>
    private void MergeAround(QuickListNode node)
    {
        if (node.Backward is { Backward: { } twoBefore } before && MayMerge(before, twoBefore))
        {
            MergeInto(before, twoBefore, joinAfter: false);
        }

        if (node.Forward is { Forward: { } twoAfter } after && MayMerge(after, twoAfter))
        {
            MergeInto(after, twoAfter, joinAfter: true);
        }

        if (node.Backward is { } previous && MayMerge(node, previous))
        {
            MergeInto(node, previous, joinAfter: false);
        }

        if (node.Forward is { } next && MayMerge(node, next))
        {
            MergeInto(node, next, joinAfter: true);
        }
    }

    /// <summary>
    /// The limit lies below fill, so the joined elements fit the kept block, which
    /// InternalList.Merge does not check. With fill 128 it is about 115.2: blocks of 57 and 58
    /// merge, two of 58 do not.
    /// </summary>
    private bool MayMerge(QuickListNode a, QuickListNode b) => a.List.Count + b.List.Count < fill * MergeCoefficient;

    /// <summary>Moves <paramref name="join"/>'s elements into <paramref name="keep"/> and unlinks the emptied block.</summary>
    private void MergeInto(QuickListNode keep, QuickListNode join, bool joinAfter)
    {
        // Merge must come first: it empties join, so Unlink subtracts zero. The other way round,
        // elements still in the list would leave Count.
        keep.List.Merge(join.List, joinAfter);
        Unlink(join);
    }

    /// <summary>
    /// Changes Length but not Count, because elements moved by a split are counted already and
    /// Insert counts the new one. The node takes over the anchor's old link before that link is
    /// overwritten.
    /// </summary>
    private void Link(QuickListNode node, QuickListNode anchor, bool after)
    {
        if (after)
        {
            node.Backward = anchor;
            node.Forward = anchor.Forward;
            if (anchor.Forward != null)
            {
                anchor.Forward.Backward = node;
            }
            else
            {
                tail = node;
            }

            anchor.Forward = node;
        }
        else
        {
            node.Forward = anchor;
            node.Backward = anchor.Backward;
            if (anchor.Backward != null)
            {
                anchor.Backward.Forward = node;
            }
            else
            {
                header = node;
            }

            anchor.Backward = node;
        }

        Length++;
    }

    private void AfterRemoval(QuickListNode node)
    {
        if (node.List.Count == 0)
        {
            Unlink(node);
        }
    }

    /// <summary>Unlinks a block; the elements it still holds leave the count with it.</summary>
    private void Unlink(QuickListNode node)
    {
        if (node.Backward != null)
        {
            node.Backward.Forward = node.Forward;
        }
        else
        {
            header = node.Forward;
        }

        if (node.Forward != null)
        {
            node.Forward.Backward = node.Backward;
        }
        else
        {
            tail = node.Backward;
        }

        node.Forward = node.Backward = null;
        Count -= node.List.Count;
        Length--;
    }

    /// <summary>Yields the blocks' elements in the list's direction at creation; fails once the list changed.</summary>
    public struct Enumerator : IEnumerator<TElement>
    {
        private readonly QuickList<TElement> list;
        private readonly bool forward;
        private readonly int version;
        private readonly int clears;
        private QuickListNode? node;
        private int offset;
        /// <summary>
        /// Tells a null node before the first step from a null node past the end; without it, a
        /// finished walk would begin again.
        /// </summary>
        private bool started;
        private TElement current;

        internal Enumerator(QuickList<TElement> list, bool forward)
        {
            this.list = list;
            this.forward = forward;
            version = list.version;
            clears = list.clears;
            node = null;
            offset = 0;
            started = false;
            current = default!;
        }

        /// <summary>
        /// Holds the default value before the first MoveNext and after Reset, and stays on the last
        /// element once the walk has ended; it does not throw.
        /// </summary>
        public readonly TElement Current => current;

        readonly object? IEnumerator.Current => current;

        public bool MoveNext()
        {
            // Tested before anything else, so a finished enumerator also throws after a counted
            // change instead of returning false.
            if (version != list.version || clears != list.clears)
            {
                throw new InvalidOperationException("Can not modify data when iterates again.");
            }

            if (!started)
            {
                started = true;
                node = forward ? list.header : list.tail;
                // Walking an empty list backwards gives offset −1 here, but node is null and the
                // method returns before reading a slot.
                offset = forward ? 0 : (node?.List.Count ?? 0) - 1;
            }
            else if (node != null)
            {
                offset += forward ? 1 : -1;
                // Past a block's edge the walk enters the next block at its near side: slot 0
                // going forwards, the last slot going backwards.
                if (offset < 0 || offset >= node.List.Count)
                {
                    node = forward ? node.Forward : node.Backward;
                    offset = forward ? 0 : (node?.List.Count ?? 0) - 1;
                }
            }

            if (node == null)
            {
                return false;
            }

            current = node.List[offset];
            return true;
        }

        public void Reset()
        {
            // The copied version and clears stay as they were, so Reset does not revive an
            // enumerator that a change has ended.
            node = null;
            started = false;
            current = default!;
        }

        public readonly void Dispose()
        {
        }
    }

    /// <summary>
    /// The links change as blocks come and go, but a node keeps its List for life; splits and
    /// merges move elements between lists.
    /// </summary>
    private sealed class QuickListNode
    {
        public QuickListNode? Backward;
        public QuickListNode? Forward;
        public readonly InternalList<TElement> List;

        public QuickListNode(InternalList<TElement> list)
        {
            List = list;
        }
    }
}
