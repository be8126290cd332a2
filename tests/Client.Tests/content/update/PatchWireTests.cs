using System;
using System.IO;
using System.Linq;
using Common.HotFix;
using Common.Utils;
using Engine;
using Orvella.Servers.Patch;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Content.Update;

public sealed class PatchWireTests
{
    [Theory]
    [InlineData("versioninfo?{0}&{1}&{2}", "api/query/dmVyc2lvbmluZm8_RGV2MSYxJio|")]
    [InlineData("allpatches?{0}&{1}&{2}", "api/query/YWxscGF0Y2hlcz9EZXYxJjEmKg||")]
    public void QueriesAreUrlSafeBase64OfTheChannelPlatformAndToken(string query, string path)
    {
        using var rig = EngineRig.Boot();
        Assert.Equal(path, Updater.QueryPath(query));
        Assert.Equal("VersionFilesPool/Dev1/Android/res_3.zip", Updater.PatchPath("res_3.zip"));
    }

    [Theory]
    [InlineData(0.97f, "0.97KB/s")]
    [InlineData(1024f, "1024KB/s")]
    [InlineData(1500f, "1.46MB/s")]
    [InlineData(2048f, "2MB/s")]
    public void SpeedTextSwitchesToMegabytesAbove1024(float kilobytes, string text) => Assert.Equal(text, Updater.SpeedText(kilobytes));

    [Fact]
    public void ARangedDownloadAsksOnlyForWhatTheFileLacks()
    {
        var root = Path.Combine(Path.GetTempPath(), "orvella-range-" + Guid.NewGuid().ToString("N"));
        var archive = Enumerable.Range(0, 1000).Select(i => (byte)(i * 13)).ToArray();
        Directory.CreateDirectory(Path.Combine(root, "VersionFilesPool", "Dev1", "Android"));
        File.WriteAllBytes(Path.Combine(root, "VersionFilesPool", "Dev1", "Android", "p.zip"), archive);
        string? range = null;
        using var server = new PatchServer(new PatchServerOptions { Root = root, OnRequest = (_, r) => range = r }).Start();
        using var rig = EngineRig.Boot();
        try
        {
            var local = Path.Combine(root, "cache", "p.zip");
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            File.WriteAllBytes(local, archive[..300]);

            var request = WebRequest.Get(server.Url + "VersionFilesPool/Dev1/Android/p.zip");
            var handler = new DownloadHandlerFileRange(local, request);
            var atStart = -1f;
            handler.StartDownloadEvent += () => atStart = handler.DownloadProgress;
            Assert.Equal(0f, handler.DownloadProgress);
            request.DownloadHandler = handler;
            request.SendWebRequest();
            rig.StepUntil(() => request.IsDone);

            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal("bytes=300-", range);
            Assert.Equal(0.3f, atStart, 3);
            Assert.Equal(1000, handler.TotalSize);
            Assert.Equal(1f, handler.DownloadProgress);
            Assert.False(handler.IsOpen);
            Assert.Equal(0f, handler.Speed);
            Assert.Equal(archive, File.ReadAllBytes(local));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // A small archive stays in the file's buffer until the end: the full disk says so only when the file is closed.
    // That refusal is the download's, by its cause, and the file is closed all the same.
    [Fact]
    public void ADiskThatIsFullWhenTheLastBytesGoOutFailsTheDownloadAsNoSpaceAndClosesTheFile()
    {
        var root = Path.Combine(Path.GetTempPath(), "orvella-range-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "VersionFilesPool", "Dev1", "Android"));
        File.WriteAllBytes(Path.Combine(root, "VersionFilesPool", "Dev1", "Android", "p.zip"), new byte[1000]);
        using var server = new PatchServer(new PatchServerOptions { Root = root }).Start();
        using var disk = new SmallDisk("1m");
        using var rig = EngineRig.Boot();
        try
        {
            var local = Path.Combine(disk.Path, "cache", "p.zip");
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            disk.Fill();
            var request = WebRequest.Get(server.Url + "VersionFilesPool/Dev1/Android/p.zip");
            var handler = new DownloadHandlerFileRange(local, request);
            request.DownloadHandler = handler;
            request.SendWebRequest();
            rig.StepUntil(() => request.IsDone);
            handler.Dispose();

            Assert.NotEqual(WebRequestResult.Success, request.Result);
            Assert.True(handler.WriteFailure is { } failure && DiskErrors.IsNoSpace(failure), request.Error);
            Assert.False(handler.IsOpen);
            Assert.DoesNotContain(Directory.GetFiles("/proc/self/fd").Select(TargetOf), target => target == local);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static string? TargetOf(string link)
    {
        try
        {
            return new FileInfo(link).LinkTarget;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
