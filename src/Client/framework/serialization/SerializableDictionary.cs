using System;
using System.Collections.Generic;
using Engine;
using Kitbay;

/// <summary>A dictionary that carries its pairs as two lists, for use as a serialised field.</summary>
[Serializable]
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>, IRecordCallbacks
    where TKey : notnull
{
    [Authored]
    private List<TKey> _keys = new();

    [Authored]
    private List<TValue> _values = new();

    public void OnBeforeSerialize()
    {
        PlatformLog.Info("OnBeforeSerialize");
        _keys = new List<TKey>(Keys);
        _values = new List<TValue>(Values);
        DictionaryKeys.RefuseNonFinite(_keys, "_keys");
    }

    public void OnAfterDeserialize()
    {
        PlatformLog.Info("OnAfterDeserialize");
        Clear();
        _keys ??= new List<TKey>();
        _values ??= new List<TValue>();
        var count = Math.Min(_keys.Count, _values.Count);
        for (var i = 0; i < count; i++)
        {
            // Named by its place in the document, as the reader names its own errors.
            var place = "_keys[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
            var key = _keys[i] ?? throw new RecordFormatException(place, "a key is null");
            if (!TryAdd(key, _values[i]))
            {
                throw new RecordFormatException(place, "the key \"" + key + "\" is repeated");
            }
        }
    }
}
