using System.Collections.Generic;
using Engine;

/// <summary>Plain records to and from JSON, in the forms the scripts and the push service use.</summary>
public static class SerializeTools
{
    /// <summary>{"target": [...]}: a bare list can't be the top value of a record.</summary>
    public static string ListToJson<T>(List<T> l) => RecordJson.ToJson(new Serialization<T>(l));

    // A missing text is named as this call's, not after the reader's own parameter.
    public static List<T> ListFromJson<T>(string str) => RecordJson.FromJson<Serialization<T>>(str ?? throw new System.ArgumentNullException(nameof(str))).ToList();

    /// <summary>
    /// {"keys": [...], "values": [...]}, two parallel lists. A NaN or infinite key is refused naming its place: JSON
    /// has no such number, and written as 0 it could repeat another key, so the document would fail its own read.
    /// </summary>
    public static string DicToJson<TKey, TValue>(Dictionary<TKey, TValue> dic)
        where TKey : notnull => RecordJson.ToJson(new Serialization<TKey, TValue>(dic));

    /// <summary>
    /// A dictionary from {"keys": [...], "values": [...]}, pairing as many as the shorter list holds. A repeated
    /// key, or text that is not that form, fails.
    /// </summary>
    public static Dictionary<TKey, TValue> DicFromJson<TKey, TValue>(string str)
        where TKey : notnull => RecordJson.FromJson<Serialization<TKey, TValue>>(str ?? throw new System.ArgumentNullException(nameof(str))).ToDictionary();
}
