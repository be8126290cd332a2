using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading;

namespace Engine;

/// <summary>A log message as subscribers receive it: the text, a stack trace (empty for info) and the kind.</summary>
public delegate void LogCallback(string condition, string trace, LogKind kind);

/// <summary>
/// The engine's thread-safe log. Every message reaches <see cref="MessageReceived"/> on the calling thread,
/// and is echoed to the console's error stream unless <see cref="EchoToConsole"/> is off. Every path to the log
/// ends in <see cref="Write"/>, which escapes control characters (<see cref="LogText"/>): a message is one line,
/// and a trace keeps its lines, each indented in the echo, so no text can forge a line or drive the terminal.
/// </summary>
public static class Log
{
    private static readonly object ConsoleGate = new();
    private static LogCallback? messageReceived;

    // The listeners running on this thread, innermost last.
    [ThreadStatic]
    private static List<Delegate>? hearing;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, object?> toldFailing = new();

    [ThreadStatic]
    private static string? unescaped;

    /// <summary>
    /// Inside a listener, the line it is handed as it was written, before its control characters were escaped; null
    /// elsewhere. For a listener that keeps the text whole where no terminal shows it (a crash report): given the
    /// escaped line, a reason of several lines read as "\n" escapes.
    /// </summary>
    public static string? UnescapedCondition => unescaped;

    static Log() => EngineStatics.Register(Reset);

    public static event LogCallback? MessageReceived
    {
        add
        {
            LogCallback? current, next;
            do
            {
                current = messageReceived;
                next = (LogCallback?)Delegate.Combine(current, value);
            }
            while (Interlocked.CompareExchange(ref messageReceived, next, current) != current);
        }
        remove
        {
            LogCallback? current, next;
            do
            {
                current = messageReceived;
                next = (LogCallback?)Delegate.Remove(current, value);
            }
            while (Interlocked.CompareExchange(ref messageReceived, next, current) != current);
        }
    }

    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Where the echo goes; the console's error stream when null.</summary>
    public static TextWriter? EchoWriter { get; set; }

    /// <summary>Messages below this kind are neither echoed nor delivered.</summary>
    // Past the last kind every line was dropped, errors and exceptions too, without a word: such a number is refused.
    public static LogKind MinimumKind { get; set => field = DefinedValue.Of(value, "Log", nameof(MinimumKind)); } = LogKind.Info;

    public static void Info(object? message) => Write(LogKind.Info, ToText(message), string.Empty);
    public static void Warning(object? message) => Write(LogKind.Warning, ToText(message), string.Empty);
    public static void Error(object? message) => Write(LogKind.Error, ToText(message), new StackTrace(1, true).ToString());

    /// <summary>
    /// Tells a script's error inside an exception (the script's message and its own traceback) from a fault of
    /// the system; the script host sets it. A script error is logged once as an error in those words, with no
    /// host frames: they say nothing to the script's author.
    /// </summary>
    public static Func<Exception, (string Message, string Traceback)?>? ScriptErrorText
    {
        get;
        set
        {
            field = value;
            builtInErrorText ??= value;
        }
    }

    // The first of each set since the reset is the host's own: a replacement (a script's) that raises gives way to it,
    // said once, rather than leaving every later script error in the host's class names for the rest of the run.
    private static Func<Exception, (string Message, string Traceback)?>? builtInErrorText;
    private static Func<Type, string>? builtInTypeName;

    /// <summary>
    /// How a type is named in a line meant for a script's author (a message argument that does not fit); the script
    /// host sets it, so that a table reads as a table and not as the host's class for one.
    /// </summary>
    public static Func<Type, string>? ScriptTypeName
    {
        get;
        set
        {
            field = value;
            builtInTypeName ??= value;
        }
    }

    /// <summary>The type's name for a script's author, or null without a namer (or with one that raises, and no other).</summary>
    internal static string? ScriptNameOf(Type type)
    {
        var namer = ScriptTypeName;
        try
        {
            return namer?.Invoke(type);
        }
        catch (Exception raised) when (builtInTypeName is { } builtIn && !ReferenceEquals(namer, builtIn))
        {
            ScriptTypeName = builtIn;
            GaveWay(nameof(ScriptTypeName), raised);
            try
            {
                return builtIn(type);
            }
            catch (Exception)
            {
                return null;
            }
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static void GaveWay(string hook, Exception raised) =>
        Write(LogKind.Error, "Engine.Log." + hook + ": the function set in its place raised (" + (ScriptText(raised)?.Message ?? raised.Message)
            + "); the built-in one is used from now on", string.Empty);

    /// <summary>A script's own error: its one line, and its traceback echoed beneath it (the host's frames are left out).</summary>
    public static void ScriptError(string condition, string traceback) => Write(LogKind.Error, condition, traceback, echoTrace: true);

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (ScriptText(exception) is { } script)
        {
            ScriptError(script.Message, script.Traceback);
            return;
        }
        Write(LogKind.Exception, exception.GetType().Name + ": " + exception.Message, exception.ToString());
    }

    /// <summary>Logs an exception thrown by a callback, naming where it came from.</summary>
    public static void Exception(Exception exception, string context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (ScriptText(exception) is { } script)
        {
            ScriptError(context + ": " + script.Message, script.Traceback);
            return;
        }
        Write(LogKind.Exception, context + ": " + exception.GetType().Name + ": " + exception.Message, exception.ToString());
    }

    // The filter is replaceable, by scripts too: one that fails leaves the exception logged plainly, instead of
    // throwing out of the log into the frame loop that called it.
    private static (string Message, string Traceback)? ScriptText(Exception exception)
    {
        var filter = ScriptErrorText;
        try
        {
            return filter?.Invoke(exception);
        }
        catch (Exception raised) when (builtInErrorText is { } builtIn && !ReferenceEquals(filter, builtIn))
        {
            ScriptErrorText = builtIn;
            GaveWay(nameof(ScriptErrorText), raised);
            try
            {
                return builtIn(exception);
            }
            catch (Exception)
            {
                return null;
            }
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static void Write(LogKind kind, string condition, string trace) => Write(kind, condition, trace, kind == LogKind.Exception);

    private static void Write(LogKind kind, string condition, string trace, bool echoTrace)
    {
        if (kind < MinimumKind) return;
        var written = condition ?? string.Empty;
        condition = LogText.Escape(written);
        trace = LogText.EscapeKeepingLines(trace ?? string.Empty);
        if (EchoToConsole)
        {
            var writer = EchoWriter ?? Console.Error;
            var prefix = kind switch
            {
                LogKind.Warning => "warning: ",
                LogKind.Error => "error: ",
                LogKind.Exception => "exception: ",
                _ => string.Empty,
            };
            lock (ConsoleGate)
            {
                writer.WriteLine(prefix + condition);
                if (echoTrace && trace.Length > 0) writer.WriteLine("  " + trace.TrimEnd('\n').Replace("\n", "\n  ", StringComparison.Ordinal));
            }
        }
        var callback = Volatile.Read(ref messageReceived);
        if (callback is null) return;
        int index = -1;
        foreach (var single in callback.GetInvocationList())
        {
            // One that an earlier listener took off is not called later for this line.
            if (!Listeners.StillHeld(Volatile.Read(ref messageReceived), callback, single, ++index)) continue;
            // A listener that logs what it hears is not handed its own lines: it heard each, logged again, and never
            // came back. The other listeners hear them.
            var running = hearing ??= new List<Delegate>();
            if (running.Contains(single)) continue;
            running.Add(single);
            var outer = unescaped;
            unescaped = written;
            try
            {
                ((LogCallback)single)(condition, trace, kind);
            }
            catch (Exception e)
            {
                // A failing listener must not silence the others, nor loop back into the log; one that fails on
                // every line is said once, not once a line.
                if (toldFailing.TryAdd(single, null))
                    lock (ConsoleGate) (EchoWriter ?? Console.Error).WriteLine("log listener failed: " + e.Message + " (its later failures are not told)");
            }
            finally
            {
                unescaped = outer;
                running.RemoveAt(running.Count - 1);
            }
        }
    }

    private static string ToText(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => message.ToString() ?? string.Empty,
    };

    private static void Reset()
    {
        messageReceived = null;
        toldFailing.Clear();
        EchoToConsole = true;
        EchoWriter = null;
        MinimumKind = LogKind.Info;
        ScriptErrorText = builtInErrorText = null;
        ScriptTypeName = builtInTypeName = null;
    }
}
