using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Nimbra.Pelix;

/// <summary>
/// The login layer's own JSON reader and writer. Objects read as string-keyed dictionaries (a repeated key keeps the
/// last value), integers as 64-bit (unsigned past a long's range, decimal past both, their digits past that), numbers with a fraction or an exponent as doubles
/// (as their text past a double's range).
/// Text that is not a whole JSON value reads as null, and so does text nested deeper than <see cref="MaxDepth"/>. The
/// writer emits no white space and writes records, and anything else it has no form for, as the string of their text
/// form, so a list of records becomes an array of JSON strings.
/// </summary>
public static class PelixJson
{
    /// <summary>
    /// A number past a double's range (5e400), kept as the text it was written as: read as a double it became an
    /// infinity, and a text field given it held "Infinity" in place of the server's digits. A number field refuses it.
    /// </summary>
    internal sealed class NumberPastRange(string text)
    {
        public string Text { get; } = text;

        /// <summary>The nearest double: an infinity past a double's range, a finite number for a whole one past a decimal's.</summary>
        public double Value => double.Parse(Text, NumberStyles.Float, CultureInfo.InvariantCulture);

        public override string ToString() => Text;
    }

    /// <summary>
    /// Objects and arrays nested deeper than this read as no JSON: the SDK's results nest a few levels, and a reader
    /// that followed a forged text down would overflow the stack of the thread it runs on.
    /// </summary>
    public const int MaxDepth = 256;

    public static object? Parse(string? json) => Parse(json, out _);

    /// <summary>
    /// The same, with why text that is no JSON reads as null ("it stops at character 6 ('x')"), counted in
    /// characters from one; null for JSON, and for a null text, which is absent rather than wrong.
    /// </summary>
    public static object? Parse(string? json, out string? fault)
    {
        fault = null;
        if (json is null) return null;
        var reader = new Reader(json);
        try
        {
            // Only white space may follow the value: a text cut into another ({"retCode":0}{"retCode":5}) or with
            // garbage after it was read as its first value, a sound result.
            if (reader.ReadValue(out var ok) is var v && ok && reader.AtEnd()) return v;
            if (ok) fault = "more follows its value, " + Where(json, reader.At);
            else fault = json.Trim().Length == 0 ? "it is empty" : Where(json, reader.At);
        }
        catch (FormatException e)
        {
            fault = e.Message + ", " + Where(json, reader.At);
        }
        return null;
    }

    private static string Where(string text, int at)
    {
        var place = 1;
        for (var i = 0; i < at && i < text.Length; i++)
        {
            if (!char.IsLowSurrogate(text[i])) place++;
        }
        var character = place.ToString(CultureInfo.InvariantCulture);
        if (at >= text.Length) return "it breaks off at its end, after character " + (place - 1).ToString(CultureInfo.InvariantCulture);
        var shown = Rune.TryGetRuneAt(text, at, out var rune) ? rune.ToString() : text[at].ToString();
        return "it stops at character " + character + " ('" + shown + "')";
    }

    public static string Serialize(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value);
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case string s: WriteString(sb, s); break;
            case char c: WriteString(sb, c.ToString()); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            // JSON has no NaN or infinity: such a value (a script may set one) is written as null.
            case float f when !float.IsFinite(f): sb.Append("null"); break;
            case double d when !double.IsFinite(d): sb.Append("null"); break;
            case NumberPastRange: sb.Append("null"); break;
            case float f: sb.Append(f.ToString("R", CultureInfo.InvariantCulture)); break;
            case double d: sb.Append(d.ToString("R", CultureInfo.InvariantCulture)); break;
            case sbyte or byte or short or ushort or int or uint or long or ulong or decimal:
                sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
            case IDictionary dict:
                sb.Append('{');
                var first = true;
                foreach (DictionaryEntry e in dict)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteString(sb, Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "");
                    sb.Append(':');
                    Write(sb, e.Value);
                }
                sb.Append('}');
                break;
            case IList list:
                sb.Append('[');
                for (var i = 0; i < list.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    Write(sb, list[i]);
                }
                sb.Append(']');
                break;
            default: WriteString(sb, value.ToString() ?? ""); break;
        }
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c >= 32 && c <= 126) sb.Append(c);
                    else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        sb.Append('"');
    }

    private sealed class Reader(string text)
    {
        private int at;
        private int depth;

        /// <summary>Where reading stopped: at the fault, for text that is no JSON.</summary>
        public int At => at;

        public object? ReadValue(out bool ok)
        {
            SkipSpace();
            ok = true;
            if (at >= text.Length)
            {
                ok = false;
                return null;
            }
            switch (text[at])
            {
                case '{': return Nested(ReadObject, out ok);
                case '[': return Nested(ReadArray, out ok);
                case '"': return ReadString(out ok);
                default: return ReadWord(out ok);
            }
        }

        private delegate object? Container(out bool ok);

        private object? Nested(Container read, out bool ok)
        {
            if (++depth > MaxDepth) throw new FormatException("JSON nested deeper than " + MaxDepth.ToString(CultureInfo.InvariantCulture) + " levels");
            var value = read(out ok);
            depth--;
            return value;
        }

        private Dictionary<string, object?>? ReadObject(out bool ok)
        {
            var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
            at++;
            ok = false;
            SkipSpace();
            if (Peek('}')) return Close(dict, out ok);
            while (true)
            {
                SkipSpace();
                if (!Peek('"')) return null;
                var key = ReadString(out var keyOk);
                SkipSpace();
                if (!keyOk || !Peek(':')) return null;
                at++;
                var value = ReadValue(out var valueOk);
                if (!valueOk) return null;
                dict[key!] = value;
                SkipSpace();
                if (Peek(',')) at++;
                else if (Peek('}')) return Close(dict, out ok);
                else return null;
            }
        }

        private List<object?>? ReadArray(out bool ok)
        {
            var list = new List<object?>();
            at++;
            ok = false;
            SkipSpace();
            if (Peek(']')) return Close(list, out ok);
            while (true)
            {
                var value = ReadValue(out var valueOk);
                if (!valueOk) return null;
                list.Add(value);
                SkipSpace();
                if (Peek(',')) at++;
                else if (Peek(']')) return Close(list, out ok);
                else return null;
            }
        }

        private T Close<T>(T value, out bool ok)
        {
            at++;
            ok = true;
            return value;
        }

        private string? ReadString(out bool ok)
        {
            var sb = new StringBuilder();
            at++;
            ok = false;
            while (at < text.Length)
            {
                var c = text[at++];
                if (c == '"')
                {
                    ok = true;
                    return sb.ToString();
                }
                if (c != '\\')
                {
                    sb.Append(c);
                    continue;
                }
                if (at >= text.Length) return null;
                var e = text[at++];
                switch (e)
                {
                    case '"' or '\\' or '/': sb.Append(e); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (at + 4 > text.Length || !int.TryParse(text.AsSpan(at, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code)) return null;
                        sb.Append((char)code);
                        at += 4;
                        break;
                    default:
                        // The fault is said at the escape's letter, not at the character after it.
                        at--;
                        return null;
                }
            }
            return null;
        }

        // A number, true, false or null: the text up to the next white space or structural character.
        private object? ReadWord(out bool ok)
        {
            var start = at;
            while (at < text.Length && !char.IsWhiteSpace(text[at]) && "{}[],:\"".IndexOf(text[at]) < 0) at++;
            var word = text.AsSpan(start, at - start);
            ok = true;
            if (word.SequenceEqual("true")) return true;
            if (word.SequenceEqual("false")) return false;
            if (word.SequenceEqual("null")) return null;
            if (word.IndexOfAny('.', 'e', 'E') < 0 && long.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) return l;
            // A whole number past a long's range, such as an unsigned 64-bit id, stays whole: read as a double it
            // lost its last digits, also where a text field keeps the number's own digits.
            if (word.IndexOfAny('.', 'e', 'E') < 0 && ulong.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var u)) return u;
            // Past both (an id of more digits, or one below a long's range) a decimal still keeps 28 digits and more.
            if (word.IndexOfAny('.', 'e', 'E') < 0 && decimal.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var m)) return m;
            // Past a decimal too (an id of 30 digits) it is kept as its digits: read as a double it lost them again.
            if (IsWhole(word)) return new NumberPastRange(word.ToString());
            // NaN and Infinity parse as doubles but are no JSON numbers, which start with a digit or a minus sign.
            var digit = word.Length > 0 && word[0] == '-' ? 1 : 0;
            if (digit < word.Length && char.IsAsciiDigit(word[digit])
                && double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return double.IsFinite(d) ? d : new NumberPastRange(word.ToString());
            // A word that is no number would otherwise read as 0, the success code: the text is not JSON.
            at = start;
            throw new FormatException("not a JSON value: " + word.ToString());
        }

        public bool AtEnd()
        {
            SkipSpace();
            return at >= text.Length;
        }

        private static bool IsWhole(ReadOnlySpan<char> word)
        {
            var digits = word.Length > 0 && word[0] == '-' ? word[1..] : word;
            if (digits.Length == 0) return false;
            foreach (var c in digits)
            {
                if (!char.IsAsciiDigit(c)) return false;
            }
            return true;
        }

        private void SkipSpace()
        {
            while (at < text.Length && char.IsWhiteSpace(text[at])) at++;
        }

        private bool Peek(char c) => at < text.Length && text[at] == c;
    }
}
