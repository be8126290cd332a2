using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;

/// <summary>
/// Text forms of vectors, colours, rectangles and integer lists, both ways, comma-separated. Colours are
/// written and read alpha first. Numbers use the invariant shortest round-trip form, so every text written
/// here reads back to the same value.
/// </summary>
public static class StringParser
{
    // Counted and cut by code point: an emoji in a name is one character and is never cut in half.
    public static int WordCount(string str) => Engine.Text.CodePoints.Count(str);

    // Counted by code point as WordCount is, but cut where a whole character ends: an accented letter or a joined
    // family of emoji past the limit goes as a whole, never leaving the bare letter or some of the family.
    public static string LimitWordCount(string str, int limit)
    {
        // Missing, it was named after the counter's own parameter.
        ArgumentNullException.ThrowIfNull(str);
        return str[..Engine.Text.TextElements.Floor(str, Engine.Text.CodePoints.IndexOf(str, Math.Max(0, limit)))];
    }

    public static string ToString(Vector3 v) => Join(Xyzw, v.x, v.y, v.z);

    public static string ToString(Vector2 v) => Join(Xyzw, v.x, v.y);

    public static string ToString(Vector4 v) => Join(Xyzw, v.x, v.y, v.z, v.w);

    public static string ToString(Quaternion q) => Join(Xyzw, q.x, q.y, q.z, q.w);

    public static string ToString(Color c) => Join(Argb, c.a, c.r, c.g, c.b);

    public static string? ToString(object? value) => value switch
    {
        null => null,
        // Every vector in the form its parser reads: a boxed two- or four-part one was written as "(1.00, 2.00)",
        // which no parser here reads back, and with a NaN part it was not refused.
        Vector2 v => ToString(v),
        Vector3 v => ToString(v),
        Vector4 v => ToString(v),
        Quaternion q => ToString(q),
        Color c => ToString(c),
        Rect r => Join(RectParts, r.x, r.y, r.width, r.height),
        // "D" is the underlying number whatever its type: an unsigned 64-bit one past the signed range overflowed.
        Enum e => e.ToString("D"),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    public static Color ParseColor(string? text) => ParseColor(text, 1f);

    /// <summary>Parts from 0 to 255.</summary>
    public static Color ParseByteColor(string? text) => ParseColor(text, 255f);

    public static List<int> ParseIntArray(string? text, string spliter = " ")
    {
        var list = new List<int>();
        if (text is null) return list;
        foreach (var part in text.Split(spliter))
        {
            var trimmed = part.Trim();
            if (trimmed.Length > 0) list.Add(int.Parse(trimmed, CultureInfo.InvariantCulture));
        }
        return list;
    }

    /// <summary>Rows are read bottom first: the last line's numbers lead the result.</summary>
    public static List<int> ParseIntMatrix(string? text)
    {
        var list = new List<int>();
        if (text is null) return list;
        var lines = text.Split('\n');
        for (int i = lines.Length - 1; i >= 0; i--)
        {
            var line = lines[i].Trim();
            if (line.Length == 0) continue;
            foreach (var part in line.Split(' '))
                if (part.Length > 0) list.Add(int.Parse(part, CultureInfo.InvariantCulture));
        }
        return list;
    }

    public static Vector3 ParseVector3(string? vecString)
    {
        var p = Parts(vecString);
        return p is { Length: 3 } ? new Vector3(F(p[0]), F(p[1]), F(p[2])) : Vector3.Zero;
    }

    public static Vector2 ParseVector2(string? text)
    {
        var p = Parts(text);
        return p is { Length: >= 2 } ? new Vector2(F(p[0]), F(p[1])) : Vector2.Zero;
    }

    public static Vector4 ParseVector4(string? text)
    {
        var p = Parts(text);
        return p is { Length: 4 } ? new Vector4(F(p[0]), F(p[1]), F(p[2]), F(p[3])) : default;
    }

    public static Quaternion ParseQuaternion(string? text)
    {
        var p = Parts(text);
        return p is { Length: 4 } ? new Quaternion(F(p[0]), F(p[1]), F(p[2]), F(p[3])) : new Quaternion(0f, 0f, 0f, 0f);
    }

    public static Rect ParseRect(string? text)
    {
        var p = Parts(text);
        return p is { Length: >= 4 } ? new Rect(F(p[0]), F(p[1]), F(p[2]), F(p[3])) : default;
    }

    private static Color ParseColor(string? text, float scale)
    {
        if (text is null) return new Color(1f, 1f, 1f, 1f);
        var p = text.Split(',');
        if (p.Length < 4) return new Color(0f, 0f, 0f, 1f);
        return new Color(F(p[1]) / scale, F(p[2]) / scale, F(p[3]) / scale, F(p[0]) / scale);
    }

    private static string[]? Parts(string? text) => text?.Split(',');

    // NaN, the infinities and numbers past a float's range parse, but no position, size or colour part is one.
    private static float F(string s) => Finite(float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture), s);

    internal static float Finite(float v, string text) =>
        float.IsFinite(v) ? v : throw new FormatException("\"" + text.Trim() + "\" is not a finite number");

    private static readonly string[] Xyzw = { "x", "y", "z", "w" };
    private static readonly string[] Argb = { "a", "r", "g", "b" };
    private static readonly string[] RectParts = { "x", "y", "width", "height" };

    // The parsers above refuse NaN and the infinities, so a text holding one would not read back: refused here.
    private static string Join(string[] names, params float[] values)
    {
        var parts = new string[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            var text = values[i].ToString(CultureInfo.InvariantCulture);
            if (!float.IsFinite(values[i])) throw new ArgumentException("the " + names[i] + " part is " + text + ", which is no finite number and would not read back", "value");
            parts[i] = text;
        }
        return string.Join(",", parts);
    }
}
