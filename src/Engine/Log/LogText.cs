using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Makes a text safe to write as log: control characters, and those that turn the direction of what follows,
/// become visible escapes (\n, \r, \t, \e, \xNN, \uNNNN), so that text from outside (a server, a file, a
/// script) can neither forge a line of its own nor drive the terminal. Everything else, backslashes included,
/// stays as it is.
/// </summary>
public static class LogText
{
    /// <summary>The text as one line; the same string when there is nothing to escape.</summary>
    public static string Escape(string text) => Escape(text, keepLines: false);

    /// <summary>
    /// For texts made of lines, such as stack traces: line feeds and tabs stay, every other control character is
    /// escaped.
    /// </summary>
    public static string EscapeKeepingLines(string text) => Escape(text, keepLines: true);

    private static string Escape(string text, bool keepLines)
    {
        var first = FirstToEscape(text, keepLines);
        if (first < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c, keepLines))
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case '\u001b':
                    sb.Append("\\e");
                    break;
                default:
                    sb.Append(c < 0x80 ? "\\x" + ((int)c).ToString("X2", CultureInfo.InvariantCulture) : "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        return sb.ToString();
    }

    private static int FirstToEscape(string text, bool keepLines)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (NeedsEscape(text[i], keepLines)) return i;
        }
        return -1;
    }

    // C0, DEL and C1 controls, the two Unicode line breaks that some terminals and viewers honour, and the
    // direction embeddings, overrides and isolates: one of those turns the rest of the line round as it is shown,
    // so a name could make the words after it read as others. Right-to-left letters themselves stay.
    private static bool NeedsEscape(char c, bool keepLines) =>
        c < ' ' ? !(keepLines && c is '\n' or '\t')
        : c is >= '\u007f' and <= '\u009f' or '\u2028' or '\u2029' or >= '\u202a' and <= '\u202e' or >= '\u2066' and <= '\u2069';
}
