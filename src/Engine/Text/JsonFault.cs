using System;
using System.Globalization;
using System.Text.Json;

namespace Engine.Text;

/// <summary>
/// Where a JSON text breaks and why, in one line: the reader's own message carries position notes
/// ("LineNumber: 0 | BytePositionInLine: 1") counted from zero, which mean nothing to whoever wrote the file.
/// </summary>
public static class JsonFault
{
    /// <summary>
    /// "not valid JSON at line L, column C: why" for text that is no JSON; "at line L, column C, $.path: why" for
    /// JSON whose value does not fit the field at that path. Given the text, the column counts characters, as an
    /// editor does; without it, the bytes of the line's UTF-8.
    /// </summary>
    public static string Describe(JsonException e, string? text = null)
    {
        var reason = e.Message;
        var notes = reason.IndexOf(" Path: ", StringComparison.Ordinal) is >= 0 and var path ? path : reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (notes >= 0) reason = reason[..notes];
        reason = reason.Replace(", when isFinalBlock is true", "", StringComparison.Ordinal).TrimEnd('.', ' ');
        var (line, column) = Where(e, text);
        var at = string.Format(CultureInfo.InvariantCulture, "at line {0}, column {1}", line, column);
        // The serializer's own refusals are JsonException itself and know the field; the reader's are a subtype,
        // which the serializer passes on wrapped.
        if (e.GetType() == typeof(JsonException) && e.InnerException is not JsonException && !string.IsNullOrEmpty(e.Path))
            return at + ", " + e.Path + ": " + reason.Replace("The JSON value could not", "the value could not", StringComparison.Ordinal);
        return "not valid JSON " + at + ": " + reason;
    }

    /// <summary>
    /// A value as its JSON text, for a line saying it is wrong. A long one (a list of every event, a number of a
    /// thousand digits, perhaps from a server) shows its start and its length: in full it would make the one line
    /// a page. A list or an object written over lines in the file is shown on the one line.
    /// </summary>
    internal static string Shown(JsonElement value)
    {
        const int Shortest = 80;
        var raw = value.GetRawText();
        if (raw.Length <= Shortest) return raw.ReplaceLineEndings(" ");
        var cut = TextElements.Floor(raw, Shortest - 20);
        return raw[..cut].ReplaceLineEndings(" ") + "... (" + raw.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }

    /// <summary>
    /// The line and column of the fault, counted from one. Given the text, the column counts characters, as an editor
    /// does; without it, the bytes of the line's UTF-8.
    /// </summary>
    public static (long Line, long Column) Where(JsonException e, string? text)
    {
        ArgumentNullException.ThrowIfNull(e);
        var line = e.LineNumber ?? 0;
        var bytes = e.BytePositionInLine ?? 0;
        return (line + 1, (text == null ? bytes : Column(text, line, bytes)) + 1);
    }

    // The reader counts the bytes of the line's UTF-8: in a text of Chinese or emoji the two part after the first of
    // them, so the bytes are counted back into characters.
    private static long Column(string text, long line, long bytes)
    {
        var start = 0;
        for (long i = 0; i < line && start < text.Length; i++)
        {
            var next = text.IndexOf('\n', start);
            if (next < 0) return bytes;
            start = next + 1;
        }
        long column = 0;
        for (var i = start; i < text.Length && bytes > 0; i += char.IsSurrogatePair(text, i) ? 2 : 1, column++)
        {
            bytes -= System.Text.Rune.TryGetRuneAt(text, i, out var rune) ? rune.Utf8SequenceLength : 3;
        }
        return column;
    }
}
