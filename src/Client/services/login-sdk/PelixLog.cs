using System;
using Kitbay;

namespace Nimbra.Pelix;

/// <summary>
/// The login layer's logger: "Pelix : " before every line, a threshold level, and credentials masked in every line
/// whatever the caller put in it. Called from any thread, the SDK's callback thread included.
/// </summary>
public static class PelixLog
{
    public enum Level
    {
        None = 0,
        Log = 1,
        Warning = 2,
        Error = 3,
    }

    private const string header = "Pelix : ";
    private static volatile int level = (int)Level.Log;

    static PelixLog() => Engine.EngineStatics.Register(() => level = (int)Level.Log);

    public static void SetLevel(Level l) => level = (int)l;

    public static void Log(string? message)
    {
        if (level <= 1) Write(LogSeverity.Info, message);
    }

    public static void LogWarning(string? message)
    {
        if (level <= 2) Write(LogSeverity.Warning, message);
    }

    public static void LogError(string? message)
    {
        if (level <= 3) Write(LogSeverity.Error, message);
    }

    /// <summary>
    /// A result handler that raised, named by <paramref name="what"/>: a script's handler is told in its own words
    /// with its Lua traceback, anything else as the exception it is.
    /// </summary>
    public static void HandlerFailed(string what, Exception e)
    {
        if (level > 3) return;
        if (Orvella.Lua.LuaException.Within(e) is { } lua)
            PlatformLog.ScriptError(header + SecretMasker.Apply(what + ": " + lua.Message), SecretMasker.Apply(lua.LuaTraceback) ?? "");
        // A script's handler that answered what the event can't take (a table for a text): the script's mistake, and
        // the host's frames would tell its author nothing.
        else if (e is Orvella.Lua.LuaArgumentException wrong)
            PlatformLog.ScriptError(header + SecretMasker.Apply(what + ": " + wrong.Message), "");
        else
            Write(LogSeverity.Error, what + ": " + e);
    }

    /// <summary>
    /// Long texts in pieces of at most 512 characters, whatever the level. The whole text is masked before it is cut: a
    /// piece boundary inside a credential would otherwise leave a key without its value, or a value without its key.
    /// Pieces are counted in characters, not UTF-16 units: a character outside the BMP is one of the 512, and a cut
    /// never parts its pair.
    /// </summary>
    public static void FullLog(string? message)
    {
        try
        {
            var text = SecretMasker.Apply(message) ?? "";
            for (var at = 0; at < text.Length;)
            {
                var end = at;
                for (var count = 0; count < 512 && end < text.Length; count++)
                    end += char.IsSurrogatePair(text, end) ? 2 : 1;
                PlatformLog.Write(LogSeverity.Info, header + text.Substring(at, end - at));
                at = end;
            }
        }
        catch (Exception e)
        {
            PlatformLog.Warning(e.Message);
        }
    }

    private static void Write(LogSeverity severity, string? message) => PlatformLog.Write(severity, header + SecretMasker.Apply(message));
}
