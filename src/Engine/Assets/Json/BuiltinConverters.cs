/*
 * Turns JSON values into the engine's small value types, picking a converter by the exact
 * requested type. For hands back a delegate that takes the element, the type, the read context and
 * the field path. The numeric forms go through Floats, which checks the array's shape and numbers
 * before a value is built from them. Bounds and curves are JSON objects, whose nested vectors and
 * wrap modes are read back through the context. Malformed input raises the context's error with a
 * field path, extended to the nested item where there is one.
 */
using System;
using System.Text.Json;

namespace Engine;

/// <summary>The asset form of the engine's value types: vectors, rotations, colours, rectangles, bounds, curves.</summary>
internal static class BuiltinConverters
{
    /// <summary>
    /// Null means that no converter here matches. Types are compared exactly, so
    /// Nullable&lt;Vector3&gt; gets null too.
    /// </summary>
    public static AssetValueConverter? For(Type type)
    {
        if (type == typeof(Vector2)) return (j, _, c, f) => { var v = Floats(j, c, f, 2, 2); return new Vector2(v[0], v[1]); };
        // Two numbers are enough: [1, 2] becomes (1, 2, 0).
        if (type == typeof(Vector3)) return (j, _, c, f) => { var v = Floats(j, c, f, 2, 3); return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f); };
        if (type == typeof(Vector4)) return (j, _, c, f) => { var v = Floats(j, c, f, 4, 4); return new Vector4(v[0], v[1], v[2], v[3]); };
        if (type == typeof(Quaternion)) return ReadQuaternion;
        if (type == typeof(Color)) return ReadColor;
        // ReadColor returns a boxed Color, which must be unboxed as Color before it can be
        // converted to Color32.
        if (type == typeof(Color32)) return (j, _, c, f) => (Color32)(Color)ReadColor(j, typeof(Color), c, f)!;
        if (type == typeof(Rect)) return (j, _, c, f) => { var v = Floats(j, c, f, 4, 4); return new Rect(v[0], v[1], v[2], v[3]); };
        if (type == typeof(Bounds)) return ReadBounds;
        if (type == typeof(Curve)) return ReadCurve;
        return null;
    }

    /// <summary>
    /// Returns between min and max finite numbers, both ends included. The result is as long as the
    /// JSON array, so callers with optional trailing numbers test its Length.
    /// </summary>
    private static float[] Floats(JsonElement json, AssetReadContext context, string field, int min, int max)
    {
        if (json.ValueKind != JsonValueKind.Array) throw context.Error(field, "expected an array of " + min + "–" + max + " numbers");
        var n = json.GetArrayLength();
        if (n < min || n > max) throw context.Error(field, "expected " + (min == max ? min.ToString(System.Globalization.CultureInfo.InvariantCulture) : min + " to " + max) + " numbers, found " + n);
        var result = new float[n];
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            // GetSingle throws its own exception on a non-number; checking first reports the
            // element by its path, such as "field[2]".
            if (item.ValueKind != JsonValueKind.Number) throw context.Error(field + "[" + i + "]", "expected a number");
            // Read as a single number is: past a float's range it came out an infinity.
            result[i] = item.GetSingle();
            if (!float.IsFinite(result[i])) throw context.Error(field + "[" + i + "]", "the number does not fit a Single");
            i++;
        }
        return result;
    }

    /// <summary>Three numbers are Euler degrees, four are x, y, z, w.</summary>
    private static object ReadQuaternion(JsonElement json, Type type, AssetReadContext context, string field)
    {
        var v = Floats(json, context, field, 3, 4);
        // Four numbers need not have unit length, since they are normalised here.
        return v.Length == 3 ? Quaternion.Euler(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
    }

    /// <summary>[r, g, b] or [r, g, b, a] in 0–1, or "#RRGGBB" / "#RRGGBBAA".</summary>
    private static object? ReadColor(JsonElement json, Type type, AssetReadContext context, string field)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHtml(json.GetString(), out var parsed)) return parsed;
            throw context.Error(field, "\"" + json.GetString() + "\" is not a colour");
        }
        var v = Floats(json, context, field, 3, 4);
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    private static object ReadBounds(JsonElement json, Type type, AssetReadContext context, string field)
    {
        // The kind test must come first, because TryGetProperty throws on anything but an object.
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("center", out var center) || !json.TryGetProperty("size", out var size))
            throw context.Error(field, "bounds need \"center\" and \"size\"");
        return new Bounds(context.Read<Vector3>(center, field + ".center"), context.Read<Vector3>(size, field + ".size"));
    }

    /// <summary>{"keys": [[time, value], [time, value, in, out]…], "preWrap": "Clamp", "postWrap": "Loop"}.</summary>
    private static object ReadCurve(JsonElement json, Type type, AssetReadContext context, string field)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array)
            throw context.Error(field, "a curve needs \"keys\"");
        // An empty "keys" array is accepted and gives a curve built from no frames.
        var frames = new Keyframe[keys.GetArrayLength()];
        var i = 0;
        foreach (var k in keys.EnumerateArray())
        {
            var v = Floats(k, context, field + ".keys[" + i + "]", 2, 4);
            // Missing tangents become 0: [0.5, 2, 1] is time 0.5, value 2, in 1, out 0. Keys are
            // passed on in file order.
            frames[i++] = new Keyframe(v[0], v[1], v.Length > 2 ? v[2] : 0f, v.Length > 3 ? v[3] : 0f);
        }
        var curve = new Curve(frames);
        // An absent wrap property leaves the value the Curve constructor set.
        if (json.TryGetProperty("preWrap", out var pre)) curve.PreWrap = context.Read<CurveWrap>(pre, field + ".preWrap");
        if (json.TryGetProperty("postWrap", out var post)) curve.PostWrap = context.Read<CurveWrap>(post, field + ".postWrap");
        return curve;
    }
}
