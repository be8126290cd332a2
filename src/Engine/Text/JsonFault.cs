using System;
using System.Globalization;
using System.Text.Json;

namespace Engine.Text;

/// <summary>
/// Where a JSON text breaks and why, in one line: the reader's own message carries position notes
/// ("LineNumber: 0 | BytePositionInLine: 1") counted from zero, which mean nothing to whoever wrote the file.
/// </summary>
internal static class JsonFault
{
    public static string Describe(JsonException e)
    {
        var reason = e.Message;
        var at = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (at >= 0) reason = reason[..at];
        reason = reason.Replace(", when isFinalBlock is true", "", StringComparison.Ordinal).TrimEnd('.', ' ');
        return string.Format(CultureInfo.InvariantCulture, "not valid JSON at line {0}, column {1}: {2}",
            (e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1, reason);
    }
}
