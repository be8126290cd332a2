using System;
using System.IO;
using Xunit;

namespace Orvella.Launcher.Tests;

/// <summary>
/// The small game a newcomer writes from the README and docs/ alone (Games/Spin): a title panel with a button,
/// a lit cube a tween turns on each click, a sound, and a click count kept from one start to the next.
/// </summary>
public sealed class SpinGameTests
{
    [Fact]
    public void The_game_plays_headless_and_keeps_its_count_after_a_restart()
    {
        using var game = new ChildGame();
        Copy(Path.Combine(Checkout.Root, "tests", "Launcher.Tests", "Games", "Spin"), game.Source);
        game.Write("RawResources/Art/Audio/click.wav", ChildGame.Tone());
        var packed = game.Pack();
        Assert.True(packed.Code == 0, packed.Errors);
        // The button sits at the bottom of the panel, which hangs from the top centre of the 1138 × 640 screen.
        var clicks = Path.Combine(game.Root, "clicks.txt");
        File.WriteAllText(clicks, "20 click left 569 452\n60 click left 569 452\n");

        var first = game.Play(90, "--input", clicks);
        Assert.True(first.Code == 0, first.Errors);
        Assert.Equal(new[]
        {
            "start\tclicks so far\t0\tsound\ttrue",
            "click\t1\tsound\ttrue",
            "turned\t1\t90",
            "click\t2\tsound\ttrue",
            "turned\t2\t180",
        }, first.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        File.WriteAllText(clicks, "20 click left 569 452\n");
        var second = game.Play(60, "--input", clicks);
        Assert.True(second.Code == 0, second.Errors);
        Assert.Equal(new[] { "start\tclicks so far\t2\tsound\ttrue", "click\t3\tsound\ttrue", "turned\t3\t270" },
            second.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("error", first.Errors + second.Errors, StringComparison.OrdinalIgnoreCase);
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
