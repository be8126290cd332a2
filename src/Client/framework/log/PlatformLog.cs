using System;

namespace Kitbay;

/// <summary>Severity of a line written to the platform log.</summary>
public enum LogSeverity
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The one door from the client to the platform's log. Everything that logs, <see cref="TDebug"/> included,
/// ends here: lines go to the engine's log, or to a sink set here instead.
/// </summary>
public static class PlatformLog
{
    /// <summary>Receives every line instead of the engine's log while set. Called from any thread.</summary>
    public static Action<LogSeverity, string>? Sink { get; set; }

    public static void Write(LogSeverity severity, string text)
    {
        var sink = Sink;
        if (sink != null)
        {
            sink(severity, text);
            return;
        }

        switch (severity)
        {
            case LogSeverity.Info:
                Engine.Log.Info(text);
                break;
            case LogSeverity.Warning:
                Engine.Log.Warning(text);
                break;
            default:
                Engine.Log.Error(text);
                break;
        }
    }

    /// <summary>A script's error: the line, then its Lua traceback (a sink gets both in one text).</summary>
    public static void ScriptError(string text, string traceback)
    {
        var sink = Sink;
        if (sink != null)
        {
            sink(LogSeverity.Error, traceback.Length > 0 ? text + "\n" + traceback : text);
            return;
        }
        Engine.Log.ScriptError(text, traceback);
    }

    /// <summary>
    /// Logs the script's error inside <paramref name="e"/>, if there is one, as that script's own: the context and its
    /// message, with its traceback and none of the host's frames or type names. False when the failure is no script's.
    /// </summary>
    public static bool TryScriptError(string context, Exception e)
    {
        if (Orvella.Lua.LuaException.Within(e) is not { } lua) return false;
        ScriptError(context + ": " + lua.Message, lua.LuaTraceback);
        return true;
    }

    public static void Info(string text) => Write(LogSeverity.Info, text);

    public static void Warning(string text) => Write(LogSeverity.Warning, text);

    public static void Error(string text) => Write(LogSeverity.Error, text);
}
