using System.IO;
using Xunit;

namespace Orvella.Launcher.Tests;

/// <summary>Crash reports made just before the program ends are on disk once it has ended.</summary>
public sealed class CrashReportExitTests
{
    // The report is posted in the frame the script ends the run in: its writing must not be cut off with the process.
    [Theory]
    [InlineData("os.exit(0)")]
    [InlineData("")]
    public void A_report_posted_just_before_the_run_ends_is_written(string end)
    {
        using var game = new ChildGame();
        game.Write("Lua/Main.lua", """
            function Main()
              SDK.QuillonSDK.instance:Init(1)
              local beats = 0
              UpdateBeat:Add(function()
                beats = beats + 1
                if beats == 3 then error("the kettle boiled over") end
              end)
              UpdateBeat:Add(function()
                if beats == 3 then END end
              end)
            end
            """.Replace("END", end, System.StringComparison.Ordinal));
        var packed = game.Pack();
        Assert.True(packed.Code == 0, packed.Errors);
        var (code, _, errors) = game.Play(4);
        Assert.True(code == 0, errors);
        var crashes = Path.Combine(game.Data, "device", "crashes");
        var file = Assert.Single(Directory.GetFiles(crashes, "*.json"));
        Assert.Contains("the kettle boiled over", File.ReadAllText(file), System.StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(crashes, "*.tmp"));
        Assert.DoesNotContain("Exception", errors, System.StringComparison.Ordinal);
    }
}
