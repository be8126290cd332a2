using System;
using System.IO;
using System.Linq;
using Common.HotFix;
using Xunit;

namespace Orvella.Client.Tests.Content.Update;

/// <summary>An installed, patched bundle found damaged at the next start.</summary>
public sealed class DamagedInstallTests : IDisposable
{
    private readonly PatchWorld world = new();

    public void Dispose() => world.Dispose();

    // It used to be replaced by the package's older copy while the version record kept the new version: old content
    // played for good and the update never came again.
    [Theory]
    [InlineData("flipped byte")]
    [InlineData("deleted")]
    public void A_damaged_patched_bundle_is_said_marks_the_patches_not_installed_and_the_update_brings_it_back(string damage)
    {
        using (var game = world.Boot())
        {
            game.Rig.StepUntil(() => game.Lines.Contains("content v3 look3(Clone) cup3"), 1200);
        }

        var art = Path.Combine(world.Data, "Patch", "art");
        if (damage == "deleted")
        {
            File.Delete(art);
        }
        else
        {
            var bytes = File.ReadAllBytes(art);
            bytes[bytes.Length / 2] ^= 0x10;
            File.WriteAllBytes(art, bytes);
        }

        using var again = world.Boot();
        Assert.Single(again.Lines, l => l.StartsWith("the installed bundle art is damaged or missing", StringComparison.Ordinal)
            && l.EndsWith("resource version 2 is marked not installed, so the next update installs it again", StringComparison.Ordinal));
        // Until the update is in again, the package's older art stands in under the new scripts and tables.
        Assert.Equal("content v3 look1(Clone) cup3", again.Lines.First(l => l.StartsWith("content ", StringComparison.Ordinal)));
        again.Rig.StepUntil(() => again.Lines.Contains("success"), 1200);
        again.Rig.StepUntil(() => again.Lines.Contains("content v3 look3(Clone) cup3"), 1200);
        Assert.Equal(2, world.Downloads("res_2.zip"));
        Assert.Equal(2u, VersionManager.GetLocalVersionCfg(false)!.res_version);
        Assert.DoesNotContain(again.Rig.Logs, l => l.Text.Contains("加载ab失败", StringComparison.Ordinal));
    }
}
