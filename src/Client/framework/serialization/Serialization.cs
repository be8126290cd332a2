using System;
using System.Collections.Generic;
using Engine;

/// <summary>A list as the one member "target" of an object, since a bare list can't be the top JSON value.</summary>
[Serializable]
public class Serialization<T>
{
    [Authored]
    private List<T> target;

    private Serialization()
    {
        target = new List<T>();
    }

    public Serialization(List<T> target)
    {
        this.target = target;
    }

    // A document whose "target" is null reads as an empty list, not as a null the caller trips over later.
    public List<T> ToList() => target ??= new List<T>();
}

/// <summary>
/// A dictionary as two parallel lists, "keys" and "values". Reading rebuilds the dictionary from the shorter
/// count; a repeated key stops the rebuild with an error naming it and its place.
/// </summary>
[Serializable]
public class Serialization<TKey, TValue> : IRecordCallbacks
    where TKey : notnull
{
    [Authored]
    private List<TKey> keys = new();

    [Authored]
    private List<TValue> values = new();

    [NonSerialized]
    private Dictionary<TKey, TValue> target;

    private Serialization()
    {
        target = new Dictionary<TKey, TValue>();
    }

    public Serialization(Dictionary<TKey, TValue> target)
    {
        this.target = target;
    }

    // No dictionary writes as an empty one, as no list does: it failed with a bare null reference instead.
    public Dictionary<TKey, TValue> ToDictionary() => target ??= new Dictionary<TKey, TValue>();

    public void OnBeforeSerialize()
    {
        target ??= new Dictionary<TKey, TValue>();
        keys = new List<TKey>(target.Keys);
        values = new List<TValue>(target.Values);
        DictionaryKeys.RefuseNonFinite(keys, "keys");
    }

    public void OnAfterDeserialize()
    {
        // A list that the document leaves null pairs nothing.
        keys ??= new List<TKey>();
        values ??= new List<TValue>();
        var count = Math.Min(keys.Count, values.Count);
        target = new Dictionary<TKey, TValue>(count);
        for (var i = 0; i < count; i++)
        {
            // Named by its place in the document, as the reader names its own errors.
            var place = "keys[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
            var key = keys[i] ?? throw new RecordFormatException(place, "a key is null");
            if (!target.TryAdd(key, values[i]))
            {
                throw new RecordFormatException(place, "the key \"" + key + "\" is repeated");
            }
        }
    }
}

internal static class DictionaryKeys
{
    /// <summary>
    /// Refuses a NaN or infinite key, naming its place in <paramref name="list"/>: JSON has no such number, and
    /// written as 0 it could repeat another key, so the document would fail its own read.
    /// </summary>
    internal static void RefuseNonFinite<TKey>(List<TKey> keys, string list)
    {
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (key is double d && !double.IsFinite(d) || key is float f && !float.IsFinite(f))
            {
                throw new RecordFormatException(list + "[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]",
                    "the number " + System.Convert.ToString(key, System.Globalization.CultureInfo.InvariantCulture) + " has no form in JSON");
            }
        }
    }
}
