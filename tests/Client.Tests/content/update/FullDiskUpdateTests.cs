using System;
using System.IO;
using System.Linq;
using Common.HotFix;
using Engine;
using Orvella.Client.Tests.Script;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Content.Update;

/// <summary>The update on a disk that fills up while it installs, over a real patch server and a small tmpfs.</summary>
public sealed class FullDiskUpdateTests : IDisposable
{
    // Two patches of 1.2 MB each: both downloads pass the free-space check of a 4 MB disk, the install fills it.
    private readonly PatchWorld world = new(blobBytes: 1200 * 1024);

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_disk_that_fills_during_the_install_is_said_once_and_the_game_goes_on_and_starts_again()
    {
        using var disk = new SmallDisk("4m");
        using (var game = new GameBoot(world.Package, disk.Path))
        {
            game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("failed", StringComparison.Ordinal) || l == "success"), 3000);
            game.Rig.Step(30);
            var said = string.Join("\n", game.Lines);
            Assert.Contains("failed failed " + (uint)ErrorCode.UnzipFailed, game.Lines);
            Assert.Single(game.Lines, l => l.Contains("no space", StringComparison.Ordinal));
            Assert.DoesNotContain(game.Rig.Logs, l => l.Kind is LogKind.Exception or LogKind.Error);
            Assert.True(VersionManager.GetOrCreateLocalVersionInfo(false, false).res_version < 2, said);
            Assert.False(Directory.Exists(VersionManager.CACHE_PATH), said);
            Assert.Empty(Directory.GetFiles(disk.Path, "*.part", SearchOption.AllDirectories));
        }

        // The space the update took is back: the game starts over the same disk and plays what it has.
        using var again = new GameBoot(world.Package, disk.Path);
        Assert.Contains(again.Lines, l => l.StartsWith("content v", StringComparison.Ordinal));
    }
}
