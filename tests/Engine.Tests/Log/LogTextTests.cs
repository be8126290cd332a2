/*
 * Runs LogText.Escape over a table of inputs, then sends text holding line breaks and terminal
 * codes through Log.Warning and Log.Exception, reading it back from a captured echo and from the
 * rig's log. The last test covers delivery instead: a listener removed while a line is being
 * handed round must not hear that line.
 */
using System;
using System.IO;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.LogTests;

/// <summary>What reaches the log from outside can neither forge a line nor drive the terminal.</summary>
public sealed class LogTextTests : RigTest
{
    [Theory]
    [InlineData("plain text, C:\\path and 小铃 stay", "plain text, C:\\path and 小铃 stay")]
    [InlineData("a\nb\r\nc\td", "a\\nb\\r\\nc\\td")]
    [InlineData("\u001b[31mred\u001b[0m\u0007", "\\e[31mred\\e[0m\\x07")]
    [InlineData("\u0000\u007f\u0085\u009b\u2028\u2029", "\\x00\\x7F\\u0085\\u009B\\u2028\\u2029")]
    [InlineData("user \u202Edetaerc\u202C \u2067x\u2069 \u202A\u202B\u202D\u2066\u2068", "user \\u202Edetaerc\\u202C \\u2067x\\u2069 \\u202A\\u202B\\u202D\\u2066\\u2068")]
    [InlineData("שלום مرحبا a\u200Db", "שלום مرحبا a\u200Db")]
    public void ControlCharactersBecomeVisibleEscapes(string text, string expected) => Assert.Equal(expected, LogText.Escape(text));

    [Fact]
    public void EveryLogPathWritesOneLineForAMessageAndIndentsATrace()
    {
        var echo = new StringWriter();
        Log.EchoWriter = echo;
        Log.EchoToConsole = true;
        Log.Warning("method a\nwarning: forged\u001b[2J");
        Log.Exception(new InvalidOperationException("no such method b\nerror: forged"));

        var lines = echo.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("warning: method a\\nwarning: forged\\e[2J", lines[0]);
        Assert.Equal("exception: InvalidOperationException: no such method b\\nerror: forged", lines[1]);
        // Whatever follows the two head lines must be indented, so it can't pass for an entry; an
        // empty rest passes too.
        Assert.All(lines[2..], l => Assert.StartsWith("  ", l, StringComparison.Ordinal));
        Assert.DoesNotContain('\u001b', echo.ToString());
        // The stored text is escaped as well, but lacks the "warning: " prefix that the echo adds.
        Assert.Equal("method a\\nwarning: forged\\e[2J", rig.Logs[0].Text);
    }

    [Fact]
    public void AListenerTakenOffByAnEarlierOneHearsNoMoreOfTheLine()
    {
        var heard = new System.Collections.Generic.List<string>();
        LogCallback late = (text, _, _) => heard.Add("late " + text);
        LogCallback first = (text, _, _) =>
        {
            heard.Add("first " + text);
            // Delegates are immutable, so a plain raise would still call late from the list it
            // began with.
            Log.MessageReceived -= late;
        };
        Log.MessageReceived += first;
        Log.MessageReceived += late;
        try
        {
            Log.Info("one");
        }
        finally
        {
            Log.MessageReceived -= first;
            Log.MessageReceived -= late;
        }
        Assert.Equal(new[] { "first one" }, heard);
    }
}
