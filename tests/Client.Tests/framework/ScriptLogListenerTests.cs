using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Framework;

/// <summary>A script's own listener on the log, that logs or raises in turn.</summary>
public sealed class ScriptLogListenerTests
{
    // A listener that logged what it heard heard its own line, and logged again, without end; one that raised had a
    // line of failure echoed for every line logged. Its own lines reach the other listeners, not it, and a listener's
    // failure is echoed once.
    [Fact]
    public void A_listener_that_logs_or_raises_hears_not_its_own_lines_and_is_told_failing_once()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var echo = new StringWriter();
        Engine.Log.EchoWriter = echo;
        boot.Rig.ClearLogs();
        boot.Lua.DoString("""
            heard = {}
            local log = Engine.Log
            log.MessageReceived = log.MessageReceived + function(text) heard[#heard + 1] = text log.Info('heard ' .. text) end
            log.MessageReceived = log.MessageReceived + function(text) error('the listener broke') end
            log.Info('one')
            log.Info('two')
            log.Warning('three')
            """);
        var heard = (Orvella.Lua.LuaTable)boot.Lua.GetGlobal("heard")!;
        Assert.Equal(new object?[] { "one", "two", "three" }, Enumerable.Range(1, 3).Select(i => heard[i]).ToArray());
        Assert.Null(heard[4]);
        Assert.Equal(new[] { "one", "heard one", "two", "heard two", "three", "heard three" }, boot.Rig.Logs.Select(l => l.Text));
        var failed = echo.ToString().Split('\n').Where(l => l.StartsWith("log listener failed", StringComparison.Ordinal)).ToList();
        Assert.Contains("the listener broke", Assert.Single(failed), StringComparison.Ordinal);
    }
}
