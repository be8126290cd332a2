using System;
using System.IO;
using System.Linq;
using Common.HotFix;
using Engine;
using Orvella.Client.Tests.Script;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Content.Update;

/// <summary>The update on a disk that fills up while it runs, over a real patch server and a small tmpfs.</summary>
public sealed class FullDiskUpdateTests : IDisposable
{
    // Two patches of 1.2 MB each.
    private readonly PatchWorld world = new(blobBytes: 1200 * 1024);

    public void Dispose() => world.Dispose();

    // Where the phone claims room it hasn't got, the second archive fills a 2 MB disk (that used to throw for every
    // chunk and end as a wrong MD5) or, on a 4 MB disk, the first patch fills it as it goes in. Told the truth, the
    // update sees before unpacking that the patch won't fit.
    [Theory]
    [InlineData("download", "2m", true, ErrorCode.DownloadFailed)]
    [InlineData("install", "4m", true, ErrorCode.UnzipFailed)]
    [InlineData("unpack", "4m", false, ErrorCode.UnzipFailed)]
    public void A_disk_that_fills_during_the_update_is_said_once_and_the_game_goes_on_and_starts_again(string during, string size, bool claimsRoom, ErrorCode code)
    {
        using var disk = new SmallDisk(size);
        Orvella.StandIns.PhoneStandIns? phone = null;
        try
        {
            Action? claimRoom = null;
            if (claimsRoom)
            {
                claimRoom = () =>
                {
                    phone = Orvella.StandIns.PhoneStandIns.Install();
                    phone.Device.Set("freeDiskMb", "100");
                };
            }

            using (var game = new GameBoot(world.Package, disk.Path, claimRoom))
            {
                game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("failed", StringComparison.Ordinal) || l == "success"), 3000);
                game.Rig.Step(30);
                var said = string.Join("\n", game.Lines);
                Assert.Contains("failed failed " + (uint)code, game.Lines);
                Assert.Contains("no space left on the disk to " + during, Assert.Single(game.Lines, l => l.Contains("no space", StringComparison.Ordinal)), StringComparison.Ordinal);
                Assert.DoesNotContain(game.Rig.Logs, l => l.Kind is LogKind.Exception or LogKind.Error);
                Assert.True(VersionManager.GetOrCreateLocalVersionInfo(false, false).res_version < 2, said);
                Assert.False(Directory.Exists(VersionManager.CACHE_PATH), said);
                Assert.Empty(Directory.GetFiles(disk.Path, "*.part", SearchOption.AllDirectories));
            }

            // The space the update took is back: the game starts over the same disk and plays what it has.
            using var again = new GameBoot(world.Package, disk.Path);
            Assert.Contains(again.Lines, l => l.StartsWith("content v", StringComparison.Ordinal));
        }
        finally
        {
            phone?.Dispose();
        }
    }
    // The server's record is the first thing the update writes: a disk that fills while it comes keeps no
    // half-written copy, and the failure says the disk is full, by the code for too little space: scripts read the
    // server's code as no patch server in reach.
    [Fact]
    public void A_disk_full_when_the_servers_record_comes_keeps_no_part_of_it()
    {
        using var disk = new SmallDisk("16m");
        world.Server.Options.BytesPerSecond = 100;
        using var game = new GameBoot(world.Package, disk.Path);
        game.Rig.StepUntil(() => game.Lines.Contains("step 4"), 1200);
        disk.Fill();
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("failed", StringComparison.Ordinal)), 3000);
        disk.Free();
        Assert.Contains("failed failed " + (uint)ErrorCode.RamSizeTooSmall, game.Lines);
        Assert.Contains(game.Lines, l => l.Contains("no space left on the disk", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(disk.Path, "*.tmp", SearchOption.AllDirectories));
    }
}
