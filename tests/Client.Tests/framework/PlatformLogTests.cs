/*
 * Sends one line of each kind through TDebug and listens on the engine log to see which kind it
 * arrives as and how its text is stamped.
 */
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class PlatformLogTests
{
    [Fact]
    public void WithoutASinkLinesReachTheEngineLogByKind()
    {
        var seen = new List<(string Text, LogKind Kind)>();
        LogCallback listener = (condition, _, kind) =>
        {
            // The text arrives with a time in front, so only its end can be matched; unrelated log
            // lines are passed over.
            if (condition.EndsWith("platform-log-probe", System.StringComparison.Ordinal))
            {
                seen.Add((condition, kind));
            }
        };
        Log.MessageReceived += listener;
        try
        {
            TDebug.logInfo("platform-log-probe");
            TDebug.logWarning("platform-log-probe");
            TDebug.logError("platform-log-probe");
        }
        finally
        {
            // The log outlives the test, so the listener must go even when a call throws.
            Log.MessageReceived -= listener;
        }

        Assert.Equal(new[] { LogKind.Info, LogKind.Warning, LogKind.Error }, seen.ConvertAll(s => s.Kind));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}   platform-log-probe$", seen[0].Text);
    }
}
