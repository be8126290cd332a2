using System.Collections.Generic;
using System.Text.Json.Nodes;
using Engine;

namespace Orvella.StandIns.Device;

/// <summary>
/// Values read from the files and profile entries testers edit. A value of the wrong kind (a number written as
/// text, one too large, an object where a list belongs) is no reason for an SDK call to throw into the game, which
/// a native library never does: it reads as missing, with a warning that says where it stood.
/// </summary>
internal static class TesterValues
{
    public static int? Int(JsonNode? node, string where)
    {
        if (node is null) return null;
        if (node is JsonValue v && v.TryGetValue<int>(out var n)) return n;
        return Wrong(node, where, "a whole number");
    }

    public static long? Long(JsonNode? node, string where)
    {
        if (node is null) return null;
        if (node is JsonValue v && v.TryGetValue<long>(out var n)) return n;
        Wrong(node, where, "a whole number");
        return null;
    }

    public static string? Text(JsonNode? node, string where)
    {
        if (node is null) return null;
        if (node is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        Wrong(node, where, "a text");
        return null;
    }

    public static bool? Bool(JsonNode? node, string where)
    {
        if (node is null) return null;
        if (node is JsonValue v && v.TryGetValue<bool>(out var b)) return b;
        Wrong(node, where, "true or false");
        return null;
    }

    /// <summary>The objects of a list; anything else in it is skipped with a warning.</summary>
    public static List<JsonObject> Objects(JsonNode? node, string where)
    {
        var list = new List<JsonObject>();
        if (node is null) return list;
        if (node is not JsonArray array)
        {
            Wrong(node, where, "a list");
            return list;
        }
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i] is JsonObject o) list.Add(o);
            else Wrong(array[i], where + "[" + i + "]", "an object");
        }
        return list;
    }

    private static int? Wrong(JsonNode? node, string where, string expected)
    {
        Log.Warning(where + " should be " + expected + ", not " + (node?.ToJsonString() ?? "null") + "; it is left out");
        return null;
    }
}
