using System;
using System.Collections.Generic;

namespace Vortan;

/// <summary>
/// An array of fixed capacity with a used length, so that a pooled message can be decoded into the
/// same storage again and again without allocating.
/// </summary>
public class FixedLengthArray<T>
{
    private static readonly T defaultT = default!;
    private readonly bool enableGetArray;
    private T[] array;
    private int used;

    public FixedLengthArray(int capacity, bool enableGetArray)
    {
        array = new T[CheckCapacity(capacity)];
        this.enableGetArray = enableGetArray;
    }

    public int totalLength => array.Length;

    public int usedLength => used;

    /// <summary>The element, or the default value at and past the used length.</summary>
    public T this[int index] => index >= 0 && index < used ? array[index] : defaultT;

    /// <summary>New empty storage of the given capacity; the old elements are dropped.</summary>
    public void resize(int capacity)
    {
        array = new T[CheckCapacity(capacity)];
        used = 0;
    }

    /// <summary>The whole storage, not only its used part.</summary>
    public T[] getArray()
    {
        if (!enableGetArray)
        {
            throw new AccessViolationException("没有权限获取array");
        }

        return array;
    }

    /// <summary>Appends; −1 when full, else the new used length.</summary>
    public int add(T value)
    {
        if (used == array.Length)
        {
            return -1;
        }

        array[used++] = value;
        return used;
    }

    /// <summary>Copies up to the capacity from the front of <paramref name="source"/> (−1: all of it); returns the count kept.</summary>
    public int set(T[]? source, int length)
    {
        if (length < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A length is 0 or more, or -1 for the whole source");
        }

        if (source is null || length == 0 || source.Length == 0)
        {
            clear();
            return 0;
        }

        var n = Math.Min(array.Length, length == -1 ? source.Length : Math.Min(length, source.Length));
        Array.Copy(source, array, n);
        if (used > n)
        {
            Array.Fill(array, defaultT, n, used - n);
        }

        used = n;
        return n;
    }

    // Past the longest array there is, the runtime's own refusal named neither the capacity nor the bound.
    private static int CheckCapacity(int capacity) =>
        capacity < 0 ? throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "A capacity cannot be negative")
        : capacity > Array.MaxLength ? throw new ArgumentOutOfRangeException(nameof(capacity), capacity,
            "A capacity is at most " + Array.MaxLength.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", not " + capacity.ToString(System.Globalization.CultureInfo.InvariantCulture))
        : capacity;

    public void clear()
    {
        Array.Fill(array, defaultT, 0, used);
        used = 0;
    }

    public void setUsedLength(int length) => used = Math.Clamp(length, 0, array.Length);

    public void forEach(Action<T>? action)
    {
        if (action is null)
        {
            return;
        }

        for (var i = 0; i < used; i++)
        {
            action(array[i]);
        }
    }

    public bool contains(T value)
    {
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < used; i++)
        {
            if (comparer.Equals(array[i], value))
            {
                return true;
            }
        }

        return false;
    }
}
