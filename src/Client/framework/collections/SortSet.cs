using System;
using System.Collections;
using System.Collections.Generic;

namespace Kitbay;

/// <summary>
/// Skip list with span counts plus an element-to-score map: ranks and score ranges in expected logarithmic
/// time. Every priority list of the framework is one of these, so "newest first among equal scores" is what
/// orders equal priorities everywhere. Not thread-safe: callers that share one lock <see cref="SyncRoot"/>.
/// </summary>
public class SortSet<TElement, TScore> : ISortSet<TElement, TScore>
    where TElement : notnull
{
    private const string EmptyMessage = "SortSet is Null";

    private readonly object syncRoot = new();
    private bool forward;
    private readonly int maxLevel;
    // Each element's node: its score, and its place among equal scores through the node's sequence number.
    private readonly Dictionary<TElement, SkipNode> dict = new();
    private long sequence;
    private int level;
    private readonly SkipNode header;
    private SkipNode? tail;
    private readonly double probability;
    private readonly Random random;
    private readonly IComparer<TScore>? comparer;

    // Scratch for one operation at a time: predecessors and their positions on each level.
    private readonly SkipNode[] update;
    private readonly int[] rank;

    public SortSet(double probable = 0.25, int maxLevel = 32)
    {
        if (maxLevel <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxLevel));
        }

        // Written so that NaN fails too: it would give every node one level and the set the cost of a plain list.
        if (!(probable > 0 && probable < 1))
        {
            throw new ArgumentOutOfRangeException(nameof(probable));
        }

        forward = true;
        this.maxLevel = maxLevel;
        level = 1;
        probability = probable * 0xFFFF;
        random = new Random();
        header = new SkipNode(default!, default!, 0, maxLevel);
        update = new SkipNode[maxLevel];
        rank = new int[maxLevel];
    }

    public SortSet(IComparer<TScore> comparer, double probable = 0.25, int maxLevel = 32)
        : this(probable, maxLevel)
    {
        ArgumentNullException.ThrowIfNull(comparer);
        this.comparer = comparer;
    }

    public virtual int Count { get; private set; }

    public virtual object SyncRoot => syncRoot;

    public virtual void Clear()
    {
        for (var i = 0; i < maxLevel; i++)
        {
            header.Level[i].Forward = null;
            header.Level[i].Span = 0;
        }

        tail = null;
        level = 1;
        dict.Clear();
        Count = 0;
    }

    /// <summary>Places the element; one already held moves to the new score, in front of its equals.</summary>
    public virtual void Add(TElement element, TScore score)
    {
        if (element is null)
        {
            throw new ArgumentNullException(nameof(element));
        }

        if (score is null)
        {
            throw new ArgumentNullException(nameof(score));
        }

        // A comparer that fails on the new score must not lose the element: it goes back where it was.
        dict.TryGetValue(element, out var held);
        if (held != null)
        {
            FindPredecessors(held);
            DeleteNode(held);
        }

        var node = new SkipNode(element, score, ++sequence, GetRandomLevel());
        try
        {
            AddElement(node);
        }
        catch when (held != null)
        {
            AddElement(held);
            throw;
        }
    }

    public virtual bool Contains(TElement element)
    {
        if (element is null)
        {
            throw new ArgumentNullException(nameof(element));
        }

        return dict.ContainsKey(element);
    }

    public virtual TScore GetScore(TElement element)
    {
        if (element is null)
        {
            throw new ArgumentNullException(nameof(element));
        }

        if (!dict.TryGetValue(element, out var node))
        {
            throw new KeyNotFoundException();
        }

        return node.Score;
    }

    /// <summary>How many elements have start ≤ score ≤ end.</summary>
    public virtual int GetRangeCount(TScore start, TScore end)
    {
        GuardScoreRange(start, end);
        return CountBelow(end, inclusive: true) - CountBelow(start, inclusive: false);
    }

    public virtual bool Remove(TElement element)
    {
        if (element is null)
        {
            throw new ArgumentNullException(nameof(element));
        }

        if (!dict.TryGetValue(element, out var node))
        {
            return false;
        }

        FindPredecessors(node);
        DeleteNode(node);
        return true;
    }

    /// <summary>Removes ranks max(start, 0) to stop inclusive that exist; returns how many.</summary>
    public virtual int RemoveRangeByRank(int startRank, int stopRank)
    {
        startRank = Math.Max(startRank, 0);
        if (stopRank < startRank)
        {
            throw new ArgumentOutOfRangeException(nameof(stopRank));
        }

        // Past the end there is nothing to take; the walk below would overflow at int.MaxValue and start over.
        if (startRank >= Count)
        {
            return 0;
        }

        FindPredecessorsOfPosition(startRank + 1);
        var traversed = startRank;
        var node = update[0].Level[0].Forward;
        var removed = 0;
        while (node != null && traversed <= stopRank)
        {
            var next = node.Level[0].Forward;
            DeleteNode(node);
            removed++;
            traversed++;
            node = next;
        }

        return removed;
    }

    public virtual int RemoveRangeByScore(TScore startScore, TScore stopScore)
    {
        GuardScoreRange(startScore, stopScore);
        var x = header;
        for (var i = level - 1; i >= 0; i--)
        {
            while (x.Level[i].Forward is { } next && Compare(next.Score, startScore) < 0)
            {
                x = next;
            }

            update[i] = x;
        }

        var node = x.Level[0].Forward;
        var removed = 0;
        while (node != null && Compare(node.Score, stopScore) <= 0)
        {
            var next = node.Level[0].Forward;
            DeleteNode(node);
            removed++;
            node = next;
        }

        return removed;
    }

    /// <summary>The number of elements in front of <paramref name="element"/>, or −1 when it is not held.</summary>
    public virtual int GetRank(TElement element)
    {
        if (element is null)
        {
            throw new ArgumentNullException(nameof(element));
        }

        return dict.TryGetValue(element, out var node) ? FindPredecessors(node) : -1;
    }

    public virtual int GetRevRank(TElement element)
    {
        var rank = GetRank(element);
        return rank < 0 ? -1 : Count - 1 - rank;
    }

    public virtual TElement[] GetElementRangeByRank(int startRank, int stopRank)
    {
        startRank = Math.Max(startRank, 0);
        if (stopRank < startRank)
        {
            throw new ArgumentOutOfRangeException(nameof(stopRank));
        }

        var result = new List<TElement>();
        if (startRank >= Count)
        {
            return result.ToArray();
        }

        FindPredecessorsOfPosition(startRank + 1);
        var node = update[0].Level[0].Forward;
        for (var at = startRank; node != null && at <= stopRank; at++)
        {
            result.Add(node.Element);
            node = node.Level[0].Forward;
        }

        return result.ToArray();
    }

    public virtual TElement[] GetElementRangeByScore(TScore startScore, TScore stopScore)
    {
        GuardScoreRange(startScore, stopScore);
        var x = header;
        for (var i = level - 1; i >= 0; i--)
        {
            while (x.Level[i].Forward is { } next && Compare(next.Score, startScore) < 0)
            {
                x = next;
            }
        }

        var result = new List<TElement>();
        for (var node = x.Level[0].Forward; node != null && Compare(node.Score, stopScore) <= 0; node = node.Level[0].Forward)
        {
            result.Add(node.Element);
        }

        return result.ToArray();
    }

    /// <summary>The element at <paramref name="rank"/>; a negative rank is raised to 0.</summary>
    public virtual TElement GetElementByRank(int rank)
    {
        rank = Math.Max(rank, 0);
        if (Count == 0)
        {
            throw new InvalidOperationException(EmptyMessage);
        }

        if (rank >= Count)
        {
            throw RankOutOfRange(rank);
        }

        var position = rank + 1;
        var x = header;
        var traversed = 0;
        for (var i = level - 1; i >= 0; i--)
        {
            while (x.Level[i].Forward is { } next && traversed + x.Level[i].Span <= position)
            {
                traversed += x.Level[i].Span;
                x = next;
            }

            if (traversed == position)
            {
                return x.Element;
            }
        }

        throw new InvalidOperationException(EmptyMessage);
    }

    /// <summary>A reverse rank past the count maps to a negative rank and so gives the lowest element.</summary>
    public virtual TElement GetElementByRevRank(int rank)
    {
        var forwardRank = (long)Count - 1 - rank;
        if (forwardRank > int.MaxValue)
        {
            throw RankOutOfRange(forwardRank);
        }

        return GetElementByRank((int)forwardRank);
    }

    /// <summary>Flips the direction of enumerators made from now on.</summary>
    public virtual void ReverseIterator() => forward = !forward;

    public virtual TElement First() => (header.Level[0].Forward ?? throw new InvalidOperationException(EmptyMessage)).Element;

    public virtual TElement Last() => (tail ?? throw new InvalidOperationException(EmptyMessage)).Element;

    public virtual TElement Shift()
    {
        var node = header.Level[0].Forward ?? throw new InvalidOperationException(EmptyMessage);
        Remove(node.Element);
        return node.Element;
    }

    public virtual TElement Pop()
    {
        var node = tail ?? throw new InvalidOperationException(EmptyMessage);
        Remove(node.Element);
        return node.Element;
    }

    public virtual TElement this[int rank] => GetElementByRank(rank);

    /// <summary>All elements ascending, whatever the enumeration direction.</summary>
    public virtual TElement[] ToArray()
    {
        var result = new TElement[Count];
        var i = 0;
        for (var node = header.Level[0].Forward; node != null; node = node.Level[0].Forward)
        {
            result[i++] = node.Element;
        }

        return result;
    }

    public Enumerator GetEnumerator() => new(this, forward);

    IEnumerator<TElement> IEnumerable<TElement>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // The 1-based position asked for, counted in 64 bits so that int.MaxValue reads as itself plus one.
    private static ArgumentOutOfRangeException RankOutOfRange(long rank) => new(null, "Rank is out of range [" + (rank + 1) + "]");

    private int Compare(TScore a, TScore b) => comparer?.Compare(a, b) ?? Comparer<TScore>.Default.Compare(a, b);

    private void GuardScoreRange(TScore start, TScore end)
    {
        if (start is null)
        {
            throw new ArgumentNullException(nameof(start));
        }

        if (end is null)
        {
            throw new ArgumentNullException(nameof(end));
        }

        if (Compare(start, end) > 0)
        {
            throw new ArgumentOutOfRangeException(nameof(start));
        }
    }

    private int GetRandomLevel()
    {
        var newLevel = 0;
        double r;
        do
        {
            r = random.Next(0xFFFF);
            newLevel++;
        }
        while (r < probability);

        return Math.Min(newLevel, maxLevel);
    }

    /// <summary>
    /// Links a node in its place: after every node that precedes it (a lower score, or an equal one added later).
    /// A new node has the highest sequence, so it lands in front of its equals. Nothing changes before the walk's
    /// comparisons are done, so a comparer that fails leaves the set as it was.
    /// </summary>
    private void AddElement(SkipNode node)
    {
        var x = header;
        for (var i = level - 1; i >= 0; i--)
        {
            rank[i] = i == level - 1 ? 0 : rank[i + 1];
            while (x.Level[i].Forward is { } next && Precedes(next, node))
            {
                rank[i] += x.Level[i].Span;
                x = next;
            }

            update[i] = x;
        }

        var newLevel = node.Level.Length;
        if (newLevel > level)
        {
            for (var i = level; i < newLevel; i++)
            {
                rank[i] = 0;
                update[i] = header;
                header.Level[i].Span = Count;
            }

            level = newLevel;
        }

        node.IsDeleted = false;
        dict[node.Element] = node;
        for (var i = 0; i < newLevel; i++)
        {
            var distance = rank[0] - rank[i];
            node.Level[i].Forward = update[i].Level[i].Forward;
            node.Level[i].Span = update[i].Level[i].Span - distance;
            update[i].Level[i].Forward = node;
            update[i].Level[i].Span = distance + 1;
        }

        for (var i = newLevel; i < level; i++)
        {
            update[i].Level[i].Span++;
        }

        node.Backward = update[0] == header ? null : update[0];
        if (node.Level[0].Forward is { } after)
        {
            after.Backward = node;
        }
        else
        {
            tail = node;
        }

        Count++;
    }

    /// <summary>Nodes with a score below (or up to, when <paramref name="inclusive"/>) <paramref name="score"/>.</summary>
    private int CountBelow(TScore score, bool inclusive)
    {
        var x = header;
        var traversed = 0;
        for (var i = level - 1; i >= 0; i--)
        {
            while (x.Level[i].Forward is { } next && (inclusive ? Compare(next.Score, score) <= 0 : Compare(next.Score, score) < 0))
            {
                traversed += x.Level[i].Span;
                x = next;
            }
        }

        return traversed;
    }

    /// <summary>
    /// Leaves in the scratch the predecessor of a held node on every level in use and returns the node's rank.
    /// Among equal scores the newer node (higher sequence) comes first, so the walk is logarithmic there too.
    /// </summary>
    private int FindPredecessors(SkipNode node)
    {
        var x = header;
        var traversed = 0;
        for (var i = level - 1; i >= 0; i--)
        {
            while (x.Level[i].Forward is { } next && Precedes(next, node))
            {
                traversed += x.Level[i].Span;
                x = next;
            }

            update[i] = x;
        }

        return traversed;
    }

    private bool Precedes(SkipNode candidate, SkipNode node)
    {
        var order = Compare(candidate.Score, node.Score);
        return order < 0 || (order == 0 && candidate.Sequence > node.Sequence);
    }

    /// <summary>Leaves in the scratch the last node before 1-based <paramref name="position"/> on every level in use.</summary>
    private void FindPredecessorsOfPosition(int position)
    {
        var x = header;
        var traversed = 0;
        for (var i = level - 1; i >= 0; i--)
        {
            while (x.Level[i].Forward is { } next && traversed + x.Level[i].Span < position)
            {
                traversed += x.Level[i].Span;
                x = next;
            }

            update[i] = x;
        }
    }

    private void DeleteNode(SkipNode node)
    {
        for (var i = 0; i < level; i++)
        {
            if (update[i].Level[i].Forward == node)
            {
                update[i].Level[i].Span += node.Level[i].Span - 1;
                update[i].Level[i].Forward = node.Level[i].Forward;
            }
            else
            {
                update[i].Level[i].Span--;
            }
        }

        if (node.Level[0].Forward is { } next)
        {
            next.Backward = node.Backward;
        }
        else
        {
            tail = node.Backward;
        }

        while (level > 1 && header.Level[level - 1].Forward == null)
        {
            level--;
        }

        node.IsDeleted = true;
        dict.Remove(node.Element);
        Count--;
    }

    /// <summary>
    /// Walks the bottom level in the direction the set had when it was made. Removed nodes are skipped, and a
    /// removed current node still leads on along its old links, so removing while enumerating is safe.
    /// </summary>
    public struct Enumerator : IEnumerator<TElement>
    {
        private readonly SortSet<TElement, TScore> set;
        private readonly bool forward;
        private SkipNode? current;
        private bool started;

        internal Enumerator(SortSet<TElement, TScore> set, bool forward)
        {
            this.set = set;
            this.forward = forward;
            current = null;
            started = false;
        }

        public readonly TElement Current => current != null ? current.Element : throw new RuntimeException("Can not get Current element");

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            SkipNode? next;
            if (!started)
            {
                started = true;
                next = forward ? set.header.Level[0].Forward : set.tail;
            }
            else if (current == null)
            {
                return false;
            }
            else
            {
                next = forward ? current.Level[0].Forward : current.Backward;
            }

            while (next is { IsDeleted: true })
            {
                next = forward ? next.Level[0].Forward : next.Backward;
            }

            current = next;
            return current != null;
        }

        public void Reset()
        {
            current = null;
            started = false;
        }

        public readonly void Dispose()
        {
        }
    }

    private sealed class SkipNode
    {
        public readonly TElement Element;
        public readonly TScore Score;
        public readonly long Sequence;
        public bool IsDeleted;
        public SkipNode? Backward;
        public readonly SkipNodeLevel[] Level;

        public SkipNode(TElement element, TScore score, long sequence, int levels)
        {
            Element = element;
            Score = score;
            Sequence = sequence;
            Level = new SkipNodeLevel[levels];
        }
    }

    private struct SkipNodeLevel
    {
        public SkipNode? Forward;
        public int Span;
    }
}
