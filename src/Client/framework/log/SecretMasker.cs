using System;
using System.Text.RegularExpressions;

namespace Kitbay;

/// <summary>
/// Blanks the values of credential keys in a text before it is logged. It works on the text itself, not on a
/// parsed document, so nested objects, escaped quotes and cut-off or malformed JSON are masked all the same.
/// </summary>
public static partial class SecretMasker
{
    public const string Mask = "***";

    // A list or object value, bracket by bracket with its strings skipped whole, up to the bracket that closes it. A
    // credential the platform sends as a list of parts was masked only as far as its first bracket.
    private const string Nested = "[\\[{](?:\"(?:[^\"\\\\]|\\\\[\\s\\S]|\\\\$)*(?:\"|$)|(?<d>[\\[{])|(?<-d>[\\]}])|[^\"\\[\\]{}])*(?:[\\]}]|$)";

    // The same inside a JSON text carried as a string, whose strings are quoted with \".
    private const string NestedInString = "[\\[{](?:\\\\\"(?:[^\\\\]|\\\\[^\"]|\\\\$)*(?:\\\\\"|$)|(?<d>[\\[{])|(?<-d>[\\]}])|\\\\[^\"]|\\\\$|[^\\\\\\[\\]{}])*(?:[\\]}]|$)";

    /// <summary>The keys whose values never reach a log line.</summary>
    public static readonly string[] Keys = ["token", "pfKey", "confirm_code"];

    // Three shapes: "key": "value" (escapes kept, closing quote optional), a bare word, or a whole list or object
    // (to its matching bracket, or to the end when cut off); the same inside a JSON text carried as a string
    // (\"key\":\"value\"); and key=value. A value cut off just after a backslash is masked to the end as any cut-off
    // one: taken for the start of an escape with nothing after it, it failed every shape and was written out whole.
    [GeneratedRegex(
        "(?<q>\"(?:token|pfKey|confirm_code)\"\\s*:\\s*)(?:\"(?:[^\"\\\\]|\\\\[\\s\\S]|\\\\$)*(?:\"|$)|" + Nested + "|[^,}\\]\\s\"]+)"
        + "|(?<e>\\\\\"(?:token|pfKey|confirm_code)\\\\\"\\s*:\\s*)(?:\\\\\"(?:[^\\\\]|\\\\[^\"]|\\\\$)*?(?:\\\\\"|$)|" + NestedInString + "|[^,}\\]\\s\\\\]+)"
        + "|(?<kv>\\b(?:token|pfKey|confirm_code)\\s*=\\s*)[^&\\s,;]+",
        RegexOptions.CultureInvariant)]
    private static partial Regex SecretPattern();

    /// <summary>
    /// A value logged beside its key in a form of the caller's own ("key=k value=v"): the mask when the key names a
    /// credential, which no pattern of <see cref="Apply"/> would see there.
    /// </summary>
    public static string? ValueOf(string? key, string? value) => key is not null && Array.IndexOf(Keys, key) >= 0 ? Mask : value;

    // A JSON key may spell its letters as escapes ("\u0074oken"), which every JSON reader takes as the key itself:
    // the value is a credential all the same. In a JSON text carried as a string, a letter's escape is the outer
    // text's (\u0074) or the inner one's (\\u0074), and either reads as the letter. A query's key=value may spell
    // them in percent escapes (%74oken), which every query reader decodes alike.
    private static readonly Regex EscapedKeyPattern = new(
        "(?<q>\"(?:" + EscapableKeys("\\\\u", 4) + ")\"\\s*:\\s*)(?:\"(?:[^\"\\\\]|\\\\[\\s\\S]|\\\\$)*(?:\"|$)|" + Nested + "|[^,}\\]\\s\"]+)"
        + "|(?<e>\\\\\"(?:" + EscapableKeys("\\\\(?:\\\\)?u", 4) + ")\\\\\"\\s*:\\s*)(?:\\\\\"(?:[^\\\\]|\\\\[^\"]|\\\\$)*?(?:\\\\\"|$)|" + NestedInString + "|[^,}\\]\\s\\\\]+)"
        + "|(?<kv>(?<![\\w%])(?:" + EscapableKeys("%", 2) + ")\\s*=\\s*)[^&\\s,;]+",
        RegexOptions.CultureInvariant);

    private static string EscapableKeys(string escape, int digits) => string.Join("|", Array.ConvertAll(Keys, key => EscapableKey(key, escape, digits)));

    private static string EscapableKey(string key, string escape, int digits)
    {
        var pattern = new System.Text.StringBuilder();
        foreach (var c in key)
        {
            var hex = ((int)c).ToString("x" + digits, System.Globalization.CultureInfo.InvariantCulture);
            pattern.Append("(?:").Append(Regex.Escape(c.ToString())).Append('|').Append(escape);
            foreach (var h in hex) pattern.Append('[').Append(h).Append(char.ToUpperInvariant(h)).Append(']');
            pattern.Append(')');
        }
        return pattern.ToString();
    }

    /// <summary>The text with every credential value replaced by <see cref="Mask"/>; null stays null.</summary>
    public static string? Apply(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var escapes = text.IndexOf("\\u", StringComparison.Ordinal) >= 0 || text.IndexOf('%', StringComparison.Ordinal) >= 0;
        if (!escapes && text.IndexOf("token", StringComparison.Ordinal) < 0 && text.IndexOf("pfKey", StringComparison.Ordinal) < 0
            && text.IndexOf("confirm_code", StringComparison.Ordinal) < 0) return text;
        text = SecretPattern().Replace(text, m =>
            m.Groups["q"].Success ? m.Groups["q"].Value + "\"" + Mask + "\""
            : m.Groups["e"].Success ? m.Groups["e"].Value + "\\\"" + Mask + "\\\""
            : m.Groups["kv"].Value + Mask);
        return escapes
            ? EscapedKeyPattern.Replace(text, m =>
                m.Groups["q"].Success ? m.Groups["q"].Value + "\"" + Mask + "\""
                : m.Groups["e"].Success ? m.Groups["e"].Value + "\\\"" + Mask + "\\\""
                : m.Groups["kv"].Value + Mask)
            : text;
    }
}
