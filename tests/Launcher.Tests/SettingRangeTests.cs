/*
 * Plays a small packed game in a child process with one bad setting on its command line, once for
 * each data row. The game's Lua script prints the property that the setting feeds, and the test
 * reads that from standard output. The warning is looked for in the error text, so a default that
 * holds silently fails as surely as a warning with a wrong value.
 */
using System;
using System.Linq;
using Xunit;

namespace Orvella.Launcher.Tests;

/// <summary>A setting given a value outside what it can mean: one warning naming the key, and the default in force.</summary>
public sealed class SettingRangeTests
{
    [Theory]
    [InlineData("quality=9", "Engine.Rendering.QualitySettings.GetQualityLevel()", "3")]
    [InlineData("quality=-1", "Engine.Rendering.QualitySettings.GetQualityLevel()", "3")]
    [InlineData("platform=Andriod", "Engine.DeviceProfile.Platform", "0")]
    [InlineData("platform=42", "Engine.DeviceProfile.Platform", "0")]
    [InlineData("device.memoryMb=-512", "Engine.DeviceProfile.SystemMemorySize", "6144")]
    [InlineData("device.dpi=-96", "Engine.Rendering.Screen.Dpi", "420")]
    [InlineData("device.dpi=0", "Engine.DeviceProfile.Dpi", "420")]
    [InlineData("update.devPort=70000", "AppVersion.AppUpdateDefaultUrl", "http://127.0.0.1:5000")]
    [InlineData("net.loginDeadline=-5", "Vortan.TerrelWWW.Deadline", "20")]
    public void A_value_out_of_range_is_reported_once_by_key_and_the_default_holds(string assignment, string read, string seen)
    {
        using var game = new ChildGame();
        // The read is pasted in as Lua source and made three times, so a warning repeated at every
        // read would show up as a count of 3 below.
        game.Write("Lua/Main.lua", "function Main() for i = 1, 3 do print(tostring(" + read + ")) end os.exit(0) end");
        Assert.Equal(0, game.Pack().Code);
        var (code, output, errors) = game.Play(5, "--set", assignment);
        Assert.Equal(0, code);
        // Lines holding a space are dropped as other output, so an expected value must hold none.
        Assert.Equal(new[] { seen, seen, seen }, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.Contains(' ', StringComparison.Ordinal)).ToArray());
        var key = assignment[..assignment.IndexOf('=', StringComparison.Ordinal)];
        var warnings = errors.Split('\n').Where(l => l.Contains("setting \"" + key + "\"", StringComparison.Ordinal)).ToList();
        Assert.True(warnings.Count == 1, errors);
        Assert.StartsWith("warning: ", warnings[0], StringComparison.Ordinal);
    }
}
