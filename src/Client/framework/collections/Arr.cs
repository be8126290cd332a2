using System;
using System.Collections.Generic;

namespace Kitbay;

/// <summary>
/// Array operations. Most return new arrays; those taking the source by reference replace the caller's
/// variable with a new array rather than changing the old one.
/// </summary>
public static class Arr
{
    public static T[] Merge<T>(params T[][] sources)
    {
        Guard.NotNull(sources, nameof(sources));
        // Counted wide: arrays whose lengths together pass the largest size wrapped into a negative size and a bare
        // arithmetic error.
        var length = 0L;
        foreach (var source in sources)
        {
            length += source?.Length ?? 0;
        }

        Guard.Requires<ArgumentOutOfRangeException>(length <= Array.MaxLength);
        var merged = new T[length];
        var at = 0;
        foreach (var source in sources)
        {
            if (source == null)
            {
                continue;
            }

            Array.Copy(source, 0, merged, at, source.Length);
            at += source.Length;
        }

        return merged;
    }

    public static T[] Filter<T>(T[] source, Predicate<T> predicate)
    {
        Guard.NotNull(source, nameof(source));
        Guard.NotNull(predicate, nameof(predicate));
        var kept = new List<T>(source.Length);
        foreach (var element in source)
        {
            if (predicate(element))
            {
                kept.Add(element);
            }
        }

        return kept.ToArray();
    }

    public static TReturn[] Map<T, TReturn>(T[] source, Func<T, TReturn> callback)
    {
        Guard.NotNull(source, nameof(source));
        Guard.NotNull(callback, nameof(callback));
        var mapped = new TReturn[source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            mapped[i] = callback(source[i]);
        }

        return mapped;
    }

    /// <summary>Folds the elements into a text; null when the accumulator ends as null.</summary>
    public static string? Reduce<T>(T[] source, Func<object?, T, string?> callback, object? initial = null)
    {
        Guard.NotNull(source, nameof(source));
        Guard.NotNull(callback, nameof(callback));
        var accumulator = initial;
        foreach (var element in source)
        {
            accumulator = callback(accumulator, element);
        }

        return accumulator?.ToString();
    }

    public static T[] Slice<T>(T[] source, int start, int? length = null)
    {
        Guard.NotNull(source, nameof(source));
        Util.NormalizationPosition(source.Length, ref start, ref length);
        var slice = new T[length!.Value];
        Array.Copy(source, start, slice, 0, slice.Length);
        return slice;
    }

    /// <summary>The range in reverse order; a one-element source is returned as it is.</summary>
    public static T[] Reverse<T>(T[] source, int start = 0, int? length = null)
    {
        Guard.NotNull(source, nameof(source));
        if (source.Length == 1)
        {
            return source;
        }

        var reversed = Slice(source, start, length);
        Array.Reverse(reversed);
        return reversed;
    }

    /// <summary>
    /// Takes the range out and returns it; the source becomes what was before it, the replacement, and
    /// what was after it. A range covering the whole source leaves the replacement itself as the source.
    /// </summary>
    public static T[] Splice<T>(ref T[] source, int start, int? length = null, T[]? replaceSource = null)
    {
        Guard.NotNull(source, nameof(source));
        Util.NormalizationPosition(source.Length, ref start, ref length);
        var count = length!.Value;
        var removed = new T[count];
        Array.Copy(source, start, removed, 0, count);
        if (count == source.Length)
        {
            source = replaceSource ?? Array.Empty<T>();
            return removed;
        }

        var inserted = replaceSource?.Length ?? 0;
        // Counted wide, as in a merge: a replacement that takes the source past the largest size wrapped into a
        // negative size and a bare arithmetic error. The source is left as it was.
        var size = (long)source.Length - count + inserted;
        Guard.Requires<ArgumentOutOfRangeException>(size <= Array.MaxLength);
        var rest = new T[size];
        Array.Copy(source, 0, rest, 0, start);
        if (inserted > 0)
        {
            Array.Copy(replaceSource!, 0, rest, start, inserted);
        }

        Array.Copy(source, start + count, rest, start + inserted, source.Length - start - count);
        source = rest;
        return removed;
    }

    /// <summary>Drops <paramref name="count"/> elements from the front, or from the back when negative.</summary>
    public static void Cut<T>(ref T[] source, int count)
    {
        if (source == null || source.Length == 0 || count == 0)
        {
            return;
        }

        if (Math.Abs((long)count) >= source.Length)
        {
            source = Array.Empty<T>();
            return;
        }

        source = count > 0 ? Slice(source, count) : Slice(source, 0, source.Length + count);
    }

    public static T[][] Chunk<T>(T[] source, int size)
    {
        Guard.NotNull(source, nameof(source));
        size = Math.Max(size, 1);
        // Counted without adding size first, so that a size near the largest int still gives one chunk.
        var chunks = new T[source.Length / size + (source.Length % size == 0 ? 0 : 1)][];
        for (var i = 0; i < chunks.Length; i++)
        {
            chunks[i] = Slice(source, i * size, size);
        }

        return chunks;
    }

    /// <summary>
    /// A new array with <paramref name="length"/> copies of the value inserted at <paramref name="start"/>;
    /// a start past the source's end leaves empty values between.
    /// </summary>
    public static T[] Fill<T>(int start, int length, T value, T[]? source = null)
    {
        Guard.Requires<ArgumentOutOfRangeException>(start >= 0);
        Guard.Requires<ArgumentOutOfRangeException>(length > 0);
        var n = source?.Length ?? 0;
        // A start or length near the largest int overflowed the size into a bare arithmetic error.
        Guard.Requires<ArgumentOutOfRangeException>((long)Math.Max(start, n) + length <= Array.MaxLength);
        var filled = new T[Math.Max(start, n) + length];
        var head = Math.Min(start, n);
        if (head > 0)
        {
            Array.Copy(source!, 0, filled, 0, head);
        }

        Array.Fill(filled, value, start, length);
        if (start < n)
        {
            Array.Copy(source!, start, filled, start + length, n - start);
        }

        return filled;
    }

    /// <summary>Takes out the elements matching the predicate and returns them in order.</summary>
    public static T[] Remove<T>(ref T[] source, Predicate<T> predicate)
    {
        Guard.NotNull(source, nameof(source));
        Guard.NotNull(predicate, nameof(predicate));
        if (source.Length == 0)
        {
            return Array.Empty<T>();
        }

        var taken = new List<T>();
        var kept = new List<T>(source.Length);
        foreach (var element in source)
        {
            (predicate(element) ? taken : kept).Add(element);
        }

        source = kept.ToArray();
        return taken.ToArray();
    }

    /// <summary>Takes out one element; a negative index counts from the end.</summary>
    public static T? RemoveAt<T>(ref T[] source, int index)
    {
        Guard.NotNull(source, nameof(source));
        // An index past either end names no element: refused as "Value cannot be null.", or, counted back past the
        // first, the first element was taken out in its place.
        if (index >= source.Length || index < -source.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "no element of the " + source.Length + " stands at this index");
        }

        var removed = Splice(ref source, index, 1);
        return removed.Length > 0 ? removed[0] : default;
    }

    public static T Pop<T>(ref T[] source)
    {
        Guard.NotNull(source, nameof(source));
        Guard.Requires<InvalidOperationException>(source.Length > 0);
        var last = source[^1];
        source = Slice(source, 0, source.Length - 1);
        return last;
    }

    public static T Shift<T>(ref T[] source)
    {
        Guard.NotNull(source, nameof(source));
        Guard.Requires<InvalidOperationException>(source.Length > 0);
        var first = source[0];
        source = Slice(source, 1);
        return first;
    }

    /// <summary>Appends the elements; returns the new length.</summary>
    public static int Push<T>(ref T[] source, params T[] elements)
    {
        Guard.NotNull(source, nameof(source));
        Guard.Requires<InvalidOperationException>(elements != null);
        source = Merge(source, elements!);
        return source.Length;
    }

    /// <summary>Puts the elements in front; returns the new length.</summary>
    public static int Unshift<T>(ref T[] source, params T[] elements)
    {
        Guard.NotNull(source, nameof(source));
        Guard.NotNull(elements, nameof(elements));
        source = Merge(elements, source);
        return source.Length;
    }

    /// <summary>The first index where the match's elements follow one another, else -1.</summary>
    public static int IndexOf<T>(T[]? source, params T[]? match)
    {
        if (source == null || match == null || match.Length == 0)
        {
            return -1;
        }

        var equal = EqualityComparer<T>.Default;
        for (var i = 0; i + match.Length <= source.Length; i++)
        {
            var j = 0;
            while (j < match.Length && equal.Equals(source[i + j], match[j]))
            {
                j++;
            }

            if (j == match.Length)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The source's elements equal to none of the match; a null match returns the source itself.</summary>
    public static T[] Difference<T>(T[] source, params T[]? match)
    {
        Guard.NotNull(source, nameof(source));
        if (match == null)
        {
            return source;
        }

        return Filter(source, element => Array.IndexOf(match, element) < 0);
    }

    /// <summary>
    /// <paramref name="number"/> elements (at least one) from a shuffled copy; past the source's length
    /// the rest are empty values.
    /// </summary>
    public static T?[] Rand<T>(T[] source, int number = 1)
    {
        Guard.NotNull(source, nameof(source));
        Guard.Requires<ArgumentOutOfRangeException>(number <= Array.MaxLength);
        var shuffled = Shuffle(source);
        var picked = new T?[Math.Max(number, 1)];
        Array.Copy(shuffled, picked, Math.Min(picked.Length, shuffled.Length));
        return picked;
    }

    public static T[] Shuffle<T>(T[] source, int? seed = null)
    {
        Guard.NotNull(source, nameof(source));
        var copy = (T[])source.Clone();
        Util.ShuffleInPlace(copy, Util.MakeRandom(seed));
        return copy;
    }

    /// <summary>
    /// Runs <paramref name="process"/> on each element and then <paramref name="completed"/>; whatever
    /// happens, <paramref name="rollback"/> then runs, newest first, on every element that was processed
    /// (the failing one included). An undo that fails does not stop the ones after it: the first failure,
    /// of a step or an undo, is raised afterwards, and each later one is logged once.
    /// </summary>
    public static void Flash<T>(T[] source, Action<T> process, Action<T> rollback, Action completed)
    {
        Guard.NotNull(source, nameof(source));
        // Checked before any step: a missing undo met only after every step had run would leave them all done.
        Guard.NotNull(process, nameof(process));
        Guard.NotNull(rollback, nameof(rollback));
        Guard.NotNull(completed, nameof(completed));
        if (source.Length == 0)
        {
            completed();
            return;
        }

        var started = 0;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? first = null;
        try
        {
            foreach (var element in source)
            {
                started++;
                process(element);
            }

            completed();
        }
        catch (Exception error)
        {
            first = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error);
        }

        for (var i = started - 1; i >= 0; i--)
        {
            try
            {
                rollback(source[i]);
            }
            catch (Exception error)
            {
                if (first == null)
                {
                    first = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error);
                }
                else
                {
                    PlatformLog.Error($"Undoing step {i + 1} of {started} failed: {error.Message}");
                }
            }
        }

        first?.Throw();
    }
}
