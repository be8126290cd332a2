using System;
using System.Collections.Generic;
using System.Globalization;

namespace Engine.UI;

/// <summary>Colour names and "#RGB", "#RRGGBB", "#RRGGBBAA" texts, as rich text and scripts write them.</summary>
public static class ColorParser
{
    // Bad colours already named, so that a text laid out again, or a script setting the same colour at every frame,
    // says so once; bounded, for a script that makes colour texts up. Past the bound the rest go unnamed, said once:
    // forgetting the named ones instead would name them all again at each layout of a text holding more than that.
    private const int MaxTold = 64;
    private static readonly HashSet<string> told = new(StringComparer.Ordinal);
    private static bool toldFull;

    static ColorParser() => EngineStatics.Register(static () =>
    {
        lock (told)
        {
            told.Clear();
            toldFull = false;
        }
    });

    /// <summary>Parses a colour; anything unreadable is white.</summary>
    public static Color Parse(string? text) => TryParse(text, out var c) ? c : Color.White;

    /// <summary>
    /// Parses a colour; anything unreadable is white, and a warning names the text and <paramref name="where"/> it
    /// came from (once a text and place), or a misspelt colour looks like one meant white.
    /// </summary>
    public static Color Parse(string? text, string where)
    {
        if (TryParse(text, out var c)) return c;
        var key = where + "\n" + text;
        bool first, full = false;
        lock (told)
        {
            first = told.Count < MaxTold && told.Add(key);
            if (!first && told.Count >= MaxTold && !toldFull && !told.Contains(key)) full = toldFull = true;
        }
        if (first) Log.Warning(where + ": " + Shown(text) + " is not a colour (a colour name, or # and 3, 4, 6 or 8 hexadecimal digits); white is used");
        else if (full) Log.Warning(where + ": " + MaxTold + " malformed colours have been named; further malformed colours are not named, and white is used for each");
        return Color.White;
    }

    // The colour at fault on the warning's one line, by its start and its length when long: a chat line from another
    // player may hold one of any length, or line breaks.
    private static string Shown(string? text)
    {
        if (text is null) return "\"\"";
        var cut = text.Length <= 80 ? text.Length : global::Engine.Text.TextElements.Floor(text, 60);
        var start = text[..cut].ReplaceLineEndings(" ");
        return cut == text.Length ? "\"" + start + "\""
            : "\"" + start + "…\" (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }

    public static bool TryParse(string? text, out Color color)
    {
        color = Color.White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim().Trim('"', '\'');
        if (t.StartsWith('#')) return TryHex(t.AsSpan(1), out color);
        switch (t.ToLowerInvariant())
        {
            case "red": color = new Color(1, 0, 0); return true;
            case "green": color = new Color(0, 0.5f, 0); return true;
            case "lime": color = new Color(0, 1, 0); return true;
            case "blue": color = new Color(0, 0, 1); return true;
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "yellow": color = new Color(1, 1, 0); return true;
            case "cyan": case "aqua": color = new Color(0, 1, 1); return true;
            case "magenta": case "fuchsia": color = new Color(1, 0, 1); return true;
            case "grey": case "gray": color = new Color(0.5f, 0.5f, 0.5f); return true;
            case "orange": color = new Color(1, 0.647f, 0); return true;
            case "purple": color = new Color(0.5f, 0, 0.5f); return true;
            case "brown": color = new Color(0.647f, 0.165f, 0.165f); return true;
            case "navy": color = new Color(0, 0, 0.5f); return true;
            case "silver": color = new Color(0.75f, 0.75f, 0.75f); return true;
            case "maroon": color = new Color(0.5f, 0, 0); return true;
            case "olive": color = new Color(0.5f, 0.5f, 0); return true;
            case "teal": color = new Color(0, 0.5f, 0.5f); return true;
            case "clear": color = new Color(0, 0, 0, 0); return true;
            default: return false;
        }
    }

    private static bool TryHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = Color.White;
        if (hex.Length == 3 || hex.Length == 4)
        {
            Span<char> wide = stackalloc char[hex.Length * 2];
            for (var i = 0; i < hex.Length; i++) wide[i * 2] = wide[i * 2 + 1] = hex[i];
            return TryHex(wide, out color);
        }
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
