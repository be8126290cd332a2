using System;
using System.Collections.Generic;
using System.Linq;
using Engine;

/// <summary>Emptiness, random pick, for-each and index-of over any sequence; a missing sequence is an empty one.</summary>
public static class IEnumerableExtension
{
    public static bool isNullOrEmpty<T>(this IEnumerable<T>? enumerable) => enumerable is null || !enumerable.Any();

    /// <summary>Uniform over the positions, with the engine's random generator.</summary>
    public static T? random<T>(this IEnumerable<T>? enumerable)
    {
        if (enumerable.isNullOrEmpty()) return default;
        var list = enumerable as IList<T> ?? enumerable!.ToList();
        return list[EngineRandom.Range(0, list.Count)];
    }

    public static void forEach<T>(this IEnumerable<T>? enumerable, Action<T> action)
    {
        if (enumerable is null) return;
        foreach (var item in enumerable) action(item);
    }

    public static void forEach<T>(this IEnumerable<T>? enumerable, Action<T, int> action)
    {
        if (enumerable is null) return;
        int index = 0;
        foreach (var item in enumerable) action(item, index++);
    }

    /// <summary>By the element's own equality; none for a missing item or no match.</summary>
    public static int? indexOf<T>(this IEnumerable<T>? enumerable, T item)
    {
        if (enumerable is null || item.isNull()) return null;
        int index = 0;
        foreach (var element in enumerable)
        {
            if (EqualityComparer<T>.Default.Equals(element, item)) return index;
            index++;
        }
        return null;
    }
}
