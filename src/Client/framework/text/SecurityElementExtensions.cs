/*
 * Converts attribute values and element text with the invariant culture, so the machine's locale
 * does not change a result. The attribute readers go through Attribute, where null means there is
 * nothing to parse, while the text readers check the element and its text themselves. Malformed
 * numbers throw, except in parseBool.
 */
using System.Globalization;
using System.Security;

/// <summary>Typed reads of an XML element's attributes and text. A missing element or name is logged and reads 0.</summary>
public static class SecurityElementExtensions
{
    /// <summary>
    /// An attribute that is present but empty is not null, so it reaches the parser and throws, as
    /// does "-1" here.
    /// </summary>
    public static uint parseUint(this SecurityElement? se, string? attribute) =>
        Attribute(se, attribute) is { } v ? uint.Parse(v, CultureInfo.InvariantCulture) : 0u;

    public static int parseInt(this SecurityElement? se, string? attribute) =>
        Attribute(se, attribute) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : 0;

    /// <summary>
    /// A value past the float range, such as "1e39", parses to infinity, which Finite turns into a
    /// FormatException.
    /// </summary>
    public static float parseFloat(this SecurityElement? se, string? attribute) =>
        Attribute(se, attribute) is { } v ? StringParser.Finite(float.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture), v) : 0f;

    /// <summary>None for an absent or empty attribute; a malformed value still fails.</summary>
    public static int? tryParseInt(this SecurityElement? se, string? attribute) =>
        Attribute(se, attribute) is { Length: > 0 } v ? int.Parse(v, CultureInfo.InvariantCulture) : null;

    public static float? tryParseFloat(this SecurityElement? se, string? attribute) =>
        Attribute(se, attribute) is { Length: > 0 } v ? StringParser.Finite(float.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture), v) : null;

    public static int parseInt(this SecurityElement? se)
    {
        if (se is null)
        {
            TDebug.logError("se is null");
            return 0;
        }
        if (string.IsNullOrEmpty(se.Text))
        {
            TDebug.logError("se.Text is null");
            return 0;
        }
        return int.Parse(se.Text, CultureInfo.InvariantCulture);
    }

    public static float parseFloat(this SecurityElement? se)
    {
        if (se is null)
        {
            TDebug.logError("se is null");
            return 0f;
        }
        if (string.IsNullOrEmpty(se.Text))
        {
            TDebug.logError("se Text is null");
            return 0f;
        }
        return StringParser.Finite(float.Parse(se.Text, NumberStyles.Float, CultureInfo.InvariantCulture), se.Text);
    }

    /// <summary>
    /// True needs a number equal to 1: "1" and " 01 " pass, while "2", "true" and missing text give
    /// false without a log entry.
    /// </summary>
    public static bool parseBool(this SecurityElement? se)
    {
        if (se is null)
        {
            TDebug.logError("se is null");
            return false;
        }
        return int.TryParse(se.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v == 1;
    }

    /// <summary>
    /// Null stands for no element, no name or an attribute the element lacks; the last is not
    /// logged, so optional attributes stay quiet.
    /// </summary>
    private static string? Attribute(SecurityElement? se, string? attribute)
    {
        if (se is null)
        {
            TDebug.logError("se is null");
            return null;
        }
        if (attribute is null)
        {
            TDebug.logError("attribute is null");
            return null;
        }
        return se.Attribute(attribute);
    }
}
