/*
 * Checks that a game start or patch run over a data folder on a read-only disk ends with a stated
 * failure. Each test first fills the folder while the disk takes writes, then switches the disk to
 * read-only and boots again over what was left. The first test watches the resource loader
 * directly; the second reads the lines that the game's script logs from the updater's callbacks.
 */
using System;
using System.IO;
using System.Linq;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Content.Update;

/// <summary>A start over a data folder that turned read-only after an update, with an installed bundle gone.</summary>
public sealed class ReadOnlyRestartTests : IDisposable
{
    private readonly PatchWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_start_up_that_cannot_write_its_version_record_ends_failed_with_the_reason_instead_of_hanging()
    {
        using var disk = new SmallDisk("16m");
        using (var game = world.Boot())
        {
            game.Rig.StepUntil(() => game.Lines.Contains("content v3 look3(Clone) cup3"), 1200);
        }

        // The game is disposed by now, so its files are closed before they are copied.
        foreach (var file in Directory.GetFiles(world.Data, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(disk.Path, Path.GetRelativePath(world.Data, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // Has to come before the switch to read-only, which would refuse the delete too.
        File.Delete(Path.Combine(disk.Path, "Patch", "art"));
        disk.ReadOnly(true);
        try
        {
            using var rig = EngineRig.Boot();
            AppSettings.Load(Path.Combine(world.Package, "settings.json"));
            AppPaths.Configure(package: world.Package, persistentData: disk.Path);
            FirstScene.Build();
            // IsInit is tested first, so the instance is only read once it is set up. IsReady also
            // ends the wait, so a start that wrongly succeeds fails at the assertion below.
            rig.StepUntil(() => Res.ResLoaderCore.IsInit && (Res.ResLoaderCore.instance.IsFailed || Res.ResLoaderCore.instance.IsReady), 600);
            var loader = Res.ResLoaderCore.instance;
            Assert.True(loader.IsFailed);
            Assert.Contains("art", loader.FailureReason, StringComparison.Ordinal);
        }
        finally
        {
            // Runs after the rig is disposed and before the disk is, so the disk is writable again
            // when it is cleaned up, even after a failed assertion.
            disk.ReadOnly(false);
        }
    }

    // Scripts read the server's code as "no patch server in reach" and play on quietly; a data folder that takes no
    // write is the device's fault and must be told as one, whether the run meets it in its first step or its second.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_patch_run_over_a_read_only_data_folder_fails_as_a_refused_save_not_as_a_missing_server(bool cacheKept)
    {
        using var disk = new SmallDisk("16m");
        world.StopServer();
        using (var offline = new Orvella.Client.Tests.Script.GameBoot(world.Package, disk.Path))
        {
            // The first "failed" is the script's own word, the second the updater's message, then
            // the code as a number.
            offline.Rig.StepUntil(() => offline.Lines.Contains("failed failed " + (uint)Common.HotFix.ErrorCode.GetRemoteVersionFailed), 1200);
        }

        if (!cacheKept)
        {
            Directory.Delete(Path.Combine(disk.Path, "PatchCache"), true);
        }

        // The server answers again at the address in the shipped record, so a failure from here on
        // can't be put down to its absence.
        world.StartServer();
        disk.ReadOnly(true);
        try
        {
            using var game = new Orvella.Client.Tests.Script.GameBoot(world.Package, disk.Path);
            // Waits for any failure, so a wrong code shows up in the assertion instead of using up
            // the steps.
            game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("failed", StringComparison.Ordinal)), 1200);
            Assert.Contains("failed failed " + (uint)Common.HotFix.ErrorCode.UnzipFailed, game.Lines);
            Assert.Contains(game.Lines, l => l.Contains("the data folder can't take the update: the disk is read-only", StringComparison.Ordinal));
            Assert.DoesNotContain(game.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
        }
        finally
        {
            disk.ReadOnly(false);
        }
    }
}
