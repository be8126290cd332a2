/*
 * Replaces PlatformLog.Sink with one that stores lines instead of passing them on, and restores
 * the former sink on Dispose, so nested captures must be disposed in reverse order.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Kitbay;

namespace Orvella.Client.Tests.Framework;

/// <summary>Collects every platform log line while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Action<LogSeverity, string>? previous;
    private readonly List<(LogSeverity Severity, string Text)> lines = new();

    public LogCapture()
    {
        previous = PlatformLog.Sink;
        PlatformLog.Sink = (severity, text) =>
        {
            lock (lines)
            {
                lines.Add((severity, text));
            }
        };
    }

    public IReadOnlyList<(LogSeverity Severity, string Text)> Lines
    {
        get
        {
            lock (lines)
            {
                // Copied under the lock, so a caller can enumerate while another thread goes on
                // logging.
                return lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public void Dispose() => PlatformLog.Sink = previous;
}
