using System;
using System.Collections.Generic;

namespace Kitbay;

/// <summary>
/// Dictionary operations, and path access to nested string-keyed dictionaries by dotted keys
/// ("a.b" is the key b of the dictionary under a).
/// </summary>
public static class Dict
{
    public static TKey[] Keys<TKey, TValue>(IDictionary<TKey, TValue> source)
    {
        Guard.NotNull(source, nameof(source));
        var keys = new TKey[source.Count];
        source.Keys.CopyTo(keys, 0);
        return keys;
    }

    public static TValue[] Values<TKey, TValue>(IDictionary<TKey, TValue> source)
    {
        Guard.NotNull(source, nameof(source));
        var values = new TValue[source.Count];
        source.Values.CopyTo(values, 0);
        return values;
    }

    public static IDictionary<TKey, TValue> Filter<TKey, TValue>(IDictionary<TKey, TValue> source, Func<TKey, TValue, bool> predicate)
        where TKey : notnull
    {
        Guard.NotNull(source, nameof(source));
        Guard.NotNull(predicate, nameof(predicate));
        var kept = new Dictionary<TKey, TValue>(KeysOf(source));
        foreach (var pair in source)
        {
            if (predicate(pair.Key, pair.Value))
            {
                kept.Add(pair.Key, pair.Value);
            }
        }

        return kept;
    }

    public static IDictionary<TKey, TMapValue> Map<TKey, TValue, TMapValue>(IDictionary<TKey, TValue> source, Func<TKey, TValue, TMapValue> callback)
        where TKey : notnull
    {
        Guard.NotNull(source, nameof(source));
        Guard.NotNull(callback, nameof(callback));
        var mapped = new Dictionary<TKey, TMapValue>(source.Count, KeysOf(source));
        foreach (var pair in source)
        {
            mapped.Add(pair.Key, callback(pair.Key, pair.Value));
        }

        return mapped;
    }

    // A new dictionary matches keys as its source did: one of a case-blind source must still find "a" under "A".
    private static IEqualityComparer<TKey>? KeysOf<TKey, TValue>(IDictionary<TKey, TValue> source)
        where TKey : notnull =>
        source is Dictionary<TKey, TValue> dictionary ? dictionary.Comparer : null;

    /// <summary>Replaces each value by the callback's; the new values are written after the walk.</summary>
    public static void Modify<TKey, TValue>(IDictionary<TKey, TValue> source, Func<TKey, TValue, TValue> callback)
    {
        Guard.NotNull(source, nameof(source));
        Guard.NotNull(callback, nameof(callback));
        var changed = new List<KeyValuePair<TKey, TValue>>(source.Count);
        foreach (var pair in source)
        {
            changed.Add(new KeyValuePair<TKey, TValue>(pair.Key, callback(pair.Key, pair.Value)));
        }

        foreach (var pair in changed)
        {
            source[pair.Key] = pair.Value;
        }
    }

    /// <summary>Removes the pairs matching the predicate and returns them in enumeration order.</summary>
    public static KeyValuePair<TKey, TValue>[] Remove<TKey, TValue>(IDictionary<TKey, TValue> source, Func<TKey, TValue, bool> predicate)
    {
        Guard.NotNull(source, nameof(source));
        Guard.NotNull(predicate, nameof(predicate));
        var removed = new List<KeyValuePair<TKey, TValue>>();
        foreach (var pair in source)
        {
            if (predicate(pair.Key, pair.Value))
            {
                removed.Add(pair);
            }
        }

        foreach (var pair in removed)
        {
            source.Remove(pair.Key);
        }

        return removed.ToArray();
    }

    /// <summary>
    /// Stores every pair of <paramref name="added"/>; without <paramref name="replaced"/> a present key fails and
    /// leaves the source as it was.
    /// </summary>
    public static void AddRange<TKey, TValue>(IDictionary<TKey, TValue> source, IDictionary<TKey, TValue>? added, bool replaced = true)
    {
        Guard.NotNull(source, nameof(source));
        if (added == null)
        {
            return;
        }

        if (replaced)
        {
            // A dictionary's own pairs stored over themselves change nothing; walked while written, a sorted one
            // refused the walk with its bare "collection was modified".
            if (ReferenceEquals(source, added))
            {
                return;
            }

            foreach (var pair in added)
            {
                source[pair.Key] = pair.Value;
            }

            return;
        }

        // A key already there refuses the whole range: the pairs stored before it are taken out again, or the
        // call that failed would have changed the dictionary all the same.
        var stored = new List<TKey>(added.Count);
        try
        {
            foreach (var pair in added)
            {
                source.Add(pair.Key, pair.Value);
                stored.Add(pair.Key);
            }
        }
        catch (ArgumentException)
        {
            foreach (var key in stored)
            {
                source.Remove(key);
            }

            throw;
        }
    }

    /// <summary>The value at a dotted path, or the default; an empty key gives the dictionary itself.</summary>
    public static object? Get(IDictionary<string, object?>? dict, string? key, object? def = null)
    {
        if (dict == null)
        {
            return def;
        }

        if (string.IsNullOrEmpty(key))
        {
            return dict;
        }

        var segments = key.Split('.');
        IDictionary<string, object?> current = dict;
        for (var i = 0; i < segments.Length; i++)
        {
            if (!current.TryGetValue(segments[i], out var value))
            {
                return def;
            }

            if (i == segments.Length - 1)
            {
                return value ?? def;
            }

            if (value is not IDictionary<string, object?> next)
            {
                return def;
            }

            current = next;
        }

        return def;
    }

    /// <summary>Sets the value at a dotted path, replacing whatever is on the way that is not a dictionary.</summary>
    public static void Set(IDictionary<string, object?> dict, string key, object? value)
    {
        Guard.NotNull(dict, nameof(dict));
        Guard.NotNull(key, nameof(key));
        var segments = key.Split('.');
        var current = dict;
        for (var i = 0; i < segments.Length - 1; i++)
        {
            if (!current.TryGetValue(segments[i], out var child) || child is not IDictionary<string, object?> next)
            {
                next = new Dictionary<string, object?>();
                current[segments[i]] = next;
            }

            current = next;
        }

        current[segments[^1]] = value;
    }

    /// <summary>
    /// Removes the value at a dotted path, then every dictionary on the path that became empty. False when
    /// the path is broken before its last segment.
    /// </summary>
    public static bool Remove(IDictionary<string, object?> dict, string key)
    {
        Guard.NotNull(dict, nameof(dict));
        Guard.NotNull(key, nameof(key));
        var segments = key.Split('.');
        var path = new IDictionary<string, object?>[segments.Length];
        path[0] = dict;
        for (var i = 0; i < segments.Length - 1; i++)
        {
            if (!path[i].TryGetValue(segments[i], out var child) || child is not IDictionary<string, object?> next)
            {
                return false;
            }

            path[i + 1] = next;
        }

        path[^1].Remove(segments[^1]);
        for (var i = segments.Length - 1; i > 0 && path[i].Count == 0; i--)
        {
            path[i - 1].Remove(segments[i - 1]);
        }

        return true;
    }
}
