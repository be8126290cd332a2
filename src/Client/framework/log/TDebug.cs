using System;
using System.Globalization;
using Kitbay;
using Orvella.Lua;

/// <summary>
/// The system's levelled logger, also called by the scripts. Each category can be switched off through
/// <see cref="currentMode"/>; a switched-off category never formats its text. Safe from any thread.
/// </summary>
[LuaPublished]
public static class TDebug
{
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";

    /// <summary>The enabled categories; only the scripts change it. Read without a lock on every call.</summary>
    public static int currentMode = AllModes;

    static TDebug() => Engine.EngineStatics.Register(static () => currentMode = AllModes);

    private static int AllModes => DebugMode.info | DebugMode.log | DebugMode.warning | DebugMode.error;

    public static void logDebug(string log, params object?[]? args) => Write(DebugMode.log, LogSeverity.Info, log, args);

    public static void logInfo(string log, params object?[]? args) => Write(DebugMode.info, LogSeverity.Info, log, args);

    public static void logWarning(string log, params object?[]? args) => Write(DebugMode.warning, LogSeverity.Warning, log, args);

    public static void logError(string log, params object?[]? args) => Write(DebugMode.error, LogSeverity.Error, log, args);

    public static bool logOpen(int destMode) => (destMode & currentMode) > 0;

    public static void initTDebugMode(int model) => currentMode = model;

    /// <summary>
    /// The time-stamped line. The text is a composite format only when arguments are given; a bad format
    /// throws <see cref="FormatException"/> to the caller, and a null text <see cref="ArgumentNullException"/>.
    /// </summary>
    public static string safeString(string log, object?[]? args)
    {
        // A nil text is a caller's slip (a misspelt variable): written, it is a bare time stamp that says nothing.
        ArgumentNullException.ThrowIfNull(log);
        var text = args is { Length: > 0 } ? Format(log, args) : log;
        return FormatLine(DateTime.Now, text);
    }

    // The platform's own wording names its internals (offsets, "format item"); the caller, often a script, is told
    // what is wrong with the text instead.
    private static string Format(string log, object?[] args)
    {
        RefuseHugePrecision(log);
        var words = InScriptWords(args);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, log, words);
        }
        catch (FormatException)
        {
            throw new FormatException(UnfitItem(log, words) ?? "the log text \"" + log + "\" does not fit its " + args.Length + (args.Length == 1 ? " argument" : " arguments")
                + ": each {n} needs an argument n, counted from 0, and a brace meant as text is written twice");
        }
    }

    /// <summary>The widest an item such as "{0,8}" may pad its argument; the platform refuses more.</summary>
    public const int MaxWidth = 999999;

    // An item whose argument is there but does not take the item's form ("{0:X}" or "{0:D3}" of a script's number,
    // which is no whole-number type here; a width past the platform's limit) was told as a missing argument or a
    // stray brace. Each whole item is tried on its own argument, and the first one that fails is named.
    private static string? UnfitItem(string log, object?[] words)
    {
        for (var i = NextItem(log, 0, out var end); i >= 0; i = NextItem(log, end + 1, out end))
        {
            var item = log[i..(end + 1)];
            var digits = 1;
            while (i + digits < end && char.IsAsciiDigit(log[i + digits])) digits++;
            if (digits == 1 || digits > 10 || !int.TryParse(log.AsSpan(i + 1, digits - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= words.Length) return null;
            try
            {
                _ = string.Format(CultureInfo.InvariantCulture, "{0" + log[(i + digits)..(end + 1)], words[index]);
            }
            catch (FormatException)
            {
                var spec = log[(i + digits)..end];
                var colon = spec.IndexOf(':', StringComparison.Ordinal);
                var tooWide = spec.StartsWith(',') && long.TryParse(spec[1..(colon < 0 ? spec.Length : colon)].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var w) && w is > MaxWidth or < -MaxWidth;
                var width = tooWide ? " (a width is at most " + MaxWidth + " characters)" : "";
                return "the log text \"" + log + "\" asks for " + item + ", a form that its argument " + index + " (" + (Convert.ToString(words[index], CultureInfo.InvariantCulture) ?? "nil") + ") does not take" + width;
            }
        }
        return null;
    }

    /// <summary>The most digits a format item such as "{0:F2}" may ask for.</summary>
    public const int MaxPrecision = 1000;

    // A precision such as "{0:F999999999}" is a number's text of a billion digits: the call ran the process out of
    // memory, and the script was told of an OutOfMemoryException. Such an item is refused by name before formatting.
    private static void RefuseHugePrecision(string log)
    {
        for (var i = NextItem(log, 0, out var end); i >= 0; i = NextItem(log, end + 1, out end))
        {
            var colon = log.IndexOf(':', i, end - i);
            if (colon > 0 && end - colon > 2 && char.IsAsciiLetter(log[colon + 1]))
            {
                var digits = log.AsSpan(colon + 2, end - colon - 2);
                if (digits.ContainsAnyExceptInRange('0', '9') is false && (digits.TrimStart('0').Length > 4 || int.Parse(digits, CultureInfo.InvariantCulture) > MaxPrecision))
                {
                    throw new FormatException("the log text \"" + log + "\" asks for " + log[i..(end + 1)] + ": a precision past " + MaxPrecision + " digits is refused");
                }
            }
        }
    }

    // The next format item at or after from, an escaped "{{" passed over: its opening brace, with end at its closing
    // one; -1 when none is left or the last is never closed.
    private static int NextItem(string log, int from, out int end)
    {
        for (var i = from; i < log.Length; i++)
        {
            if (log[i] != '{') continue;
            if (i + 1 < log.Length && log[i + 1] == '{')
            {
                i++;
                continue;
            }
            end = log.IndexOf('}', i);
            return end < 0 ? -1 : i;
        }
        end = -1;
        return -1;
    }

    // A script's function or table is named as the scripts know it; the host's name for it ("LuaFunction#12") means
    // nothing to them. So are a boolean and a number past a double's range, which the host writes "True" and
    // "Infinity" where the script wrote true and Lua prints inf, and a nil, which the host writes as nothing at all. The array is copied only when it holds one, so a
    // caller's own array is never changed.
    private static object?[] InScriptWords(object?[] args)
    {
        var words = args;
        for (var i = 0; i < args.Length; i++)
        {
            var word = args[i] switch
            {
                LuaFunction => "function",
                LuaReference => "table",
                null => "nil",
                bool b => b ? "true" : "false",
                double d when !double.IsFinite(d) => double.IsNaN(d) ? "nan" : d > 0 ? "inf" : "-inf",
                _ => null,
            };
            if (word is null) continue;
            if (ReferenceEquals(words, args)) words = (object?[])args.Clone();
            words[i] = word;
        }
        return words;
    }

    /// <summary>The line as written: local time, three blanks, text.</summary>
    public static string FormatLine(DateTime localTime, string text)
        => localTime.ToString(TimeFormat, CultureInfo.InvariantCulture) + "   " + text;

    private static void Write(int category, LogSeverity severity, string log, object?[]? args)
    {
        if (!logOpen(category))
        {
            return;
        }

        PlatformLog.Write(severity, safeString(log, args));
    }
}
