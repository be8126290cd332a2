using System;
using System.IO;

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
/// ends here, so the destination can be switched in one place: a sink set here takes every line; without one,
/// information goes to stdout and warnings and errors to stderr.
/// </summary>
public static class PlatformLog
{
    private static readonly object WriteLock = new();

    /// <summary>Receives every line instead of the standard streams while set. Called from any thread.</summary>
    public static Action<LogSeverity, string>? Sink { get; set; }

    public static void Write(LogSeverity severity, string text)
    {
        var sink = Sink;
        if (sink != null)
        {
            sink(severity, text);
            return;
        }

        // One lock so that lines from several threads never interleave mid-line.
        lock (WriteLock)
        {
            TextWriter writer = severity == LogSeverity.Info ? Console.Out : Console.Error;
            writer.WriteLine(text);
        }
    }

    public static void Info(string text) => Write(LogSeverity.Info, text);

    public static void Warning(string text) => Write(LogSeverity.Warning, text);

    public static void Error(string text) => Write(LogSeverity.Error, text);
}
