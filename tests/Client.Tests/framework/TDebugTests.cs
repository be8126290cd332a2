/*
 * Checks a static logger whose bit mask decides which categories write, in lines of local time,
 * three blanks and text. xUnit makes a new instance of the class for each test, so every test gets
 * its own capture, and Dispose puts the mask back to 15, with all four categories on. Tests that
 * set no mask depend on that reset.
 */
using System;
using System.Linq;
using System.Text.RegularExpressions;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public sealed class TDebugTests : IDisposable
{
    private readonly LogCapture log = new();

    public void Dispose()
    {
        TDebug.initTDebugMode(15);
        log.Dispose();
    }

    [Theory]
    [InlineData(15, "debug info warning error")]
    [InlineData(9, "info error")]
    [InlineData(2, "debug")]
    [InlineData(0, "")]
    public void MaskChoosesWhichCategoriesWrite(int mask, string expected)
    {
        // The bits are 1 for info, 2 for debug, 4 for warning and 8 for error, so 9 = 1 + 8 writes
        // info and error.
        TDebug.initTDebugMode(mask);
        TDebug.logDebug("debug");
        TDebug.logInfo("info");
        TDebug.logWarning("warning");
        TDebug.logError("error");
        Assert.Equal(expected, string.Join(" ", log.Texts.Select(t => t.Split("   ")[1])));
    }

    [Fact]
    public void CategoriesMapToPlatformSeverities()
    {
        TDebug.logDebug("d");
        TDebug.logInfo("i");
        TDebug.logWarning("w");
        TDebug.logError("e");
        Assert.Equal(
            new[] { LogSeverity.Info, LogSeverity.Info, LogSeverity.Warning, LogSeverity.Error },
            log.Lines.Select(l => l.Severity));
    }

    [Fact]
    public void FormatsOnlyWhenArgumentsAreGiven()
    {
        TDebug.logInfo("value {0}", 1.5);
        TDebug.logInfo("value {0}");
        TDebug.logInfo("{not a format}");
        var texts = log.Texts.Select(t => t.Split("   ", 2)[1]).ToArray();
        Assert.Equal(new[] { "value 1.5", "value {0}", "{not a format}" }, texts);
    }

    [Fact]
    public void BadFormatThrowsOnlyWhileItsCategoryIsOn()
    {
        Assert.Throws<FormatException>(() => TDebug.logError("{1}", "only one"));
        // With only info on, the same bad format passes silently: the mask is tested before the
        // text is formatted.
        TDebug.initTDebugMode(DebugMode.info);
        TDebug.logError("{1}", "only one");
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void LineStartsWithLocalTimeAndThreeBlanks()
    {
        Assert.Equal(
            "2024-01-02 09:05:03.007   text",
            TDebug.FormatLine(new DateTime(2024, 1, 2, 9, 5, 3, 7), "text"));

        var before = DateTime.Now;
        TDebug.logWarning("now");
        var line = Assert.Single(log.Texts);
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}   now$"), line);
        var stamp = DateTime.ParseExact(line[..23], TDebug.TimeFormat, System.Globalization.CultureInfo.InvariantCulture);
        // The written stamp is cut to whole milliseconds and can fall just under the time taken
        // before, hence the allowance of 1 ms.
        Assert.InRange(stamp, before.AddMilliseconds(-1), DateTime.Now);
    }

    [Fact]
    public void LogOpenTestsTheMask()
    {
        TDebug.initTDebugMode(DebugMode.warning | DebugMode.error);
        Assert.True(TDebug.logOpen(DebugMode.error));
        // One shared bit is enough: info is off here, but warning is on.
        Assert.True(TDebug.logOpen(DebugMode.info | DebugMode.warning));
        Assert.False(TDebug.logOpen(DebugMode.log));
        Assert.Equal(12, TDebug.currentMode);
    }
}
