/*
 * Saves a screenshot to a small disk, makes the disk refuse a second save by filling it or turning
 * it read-only, and checks the error, the old picture and the folder. The first save has to
 * succeed, because its bytes are what the file is compared with afterwards.
 */
using System;
using System.IO;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Desktop.Tests;

// A disk that refused the picture left an empty temporary behind, and the error named that temporary rather
// than the file asked for.
[Collection(WindowCollection.Name)]
public sealed class ScreenshotDiskTests
{
    [Theory]
    [InlineData("full", "no space left on the disk")]
    [InlineData("read-only", "the disk is read-only")]
    public void A_screenshot_the_disk_refuses_keeps_the_old_picture_names_the_file_and_leaves_nothing(string refusal, string reason)
    {
        using var rig = EngineRig.Boot();
        var window = DesktopRig.Window;
        using var disk = new SmallDisk("1m");
        var shot = Path.Combine(disk.Path, "shot.png");
        window.SaveScreenshot(shot);
        var before = File.ReadAllBytes(shot);
        if (refusal == "full") disk.Fill();
        else disk.ReadOnly(true);

        var e = Assert.Throws<IOException>(() => window.SaveScreenshot(shot));
        Assert.Equal("the screenshot can't be written to " + shot + ": " + reason, e.Message);
        Assert.Equal(before, File.ReadAllBytes(shot));
        // The disk is made usable again only after the old bytes were checked; the listing then
        // shows any leftover temporary.
        if (refusal == "read-only") disk.ReadOnly(false);
        else disk.Free();
        Assert.Equal([shot], Directory.GetFiles(disk.Path));
    }
}
