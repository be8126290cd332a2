using System;
using System.IO;
using Engine;
using Orvella.Launcher;
using Xunit;

namespace Orvella.Sample.Tests;

/// <summary>
/// A short endurance run of the packed sample (the long one is <c>./run.sh endure</c>): random input, dropped
/// connections, stories, panels and reloads breaking in, and nothing goes unhandled or keeps growing.
/// </summary>
public sealed class EnduranceTests : IDisposable
{
    public EnduranceTests() => EngineStatics.ResetAll();

    public void Dispose() => EngineStatics.ResetAll();

    [Fact]
    public void Four_thousand_frames_of_a_careless_player_leave_no_exception_and_nothing_growing()
    {
        var output = new StringWriter();
        var code = EndureRun.Run(new EndureOptions(SampleGame.PackagePath, 4000, 7, Headless: true, DataPath: null), output);
        var report = output.ToString();
        Assert.True(code == 0, report);
        Assert.Contains(" 0 unhandled exceptions", report, StringComparison.Ordinal);
        Assert.Matches("seed 7, [1-9][0-9]* interruptions", report);
    }
}
