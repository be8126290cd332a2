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
    /// JSON whose value does not fit the field at that path.
    /// </summary>
    public static string Describe(JsonException e)
    {
        var reason = e.Message;
        var notes = reason.IndexOf(" Path: ", StringComparison.Ordinal) is >= 0 and var path ? path : reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (notes >= 0) reason = reason[..notes];
        reason = reason.Replace(", when isFinalBlock is true", "", StringComparison.Ordinal).TrimEnd('.', ' ');
        var at = string.Format(CultureInfo.InvariantCulture, "at line {0}, column {1}", (e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1);
        // The serializer's own refusals are JsonException itself and know the field; the reader's are a subtype,
        // which the serializer passes on wrapped.
        if (e.GetType() == typeof(JsonException) && e.InnerException is not JsonException && !string.IsNullOrEmpty(e.Path))
            return at + ", " + e.Path + ": " + reason.Replace("The JSON value could not", "the value could not", StringComparison.Ordinal);
        return "not valid JSON " + at + ": " + reason;
    }
}
