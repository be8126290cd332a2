/*
 * Checks how the patch client asks for archives and writes them to disk, from query and path text
 * up to whole downloads over loopback HTTP. The download tests share one order of calls: put any
 * partial file in place, build a DownloadHandlerFileRange from that path and the request, set it
 * as the request's handler, send, then step the rig's frames until the state under test is
 * reached. Where the exact headers or the timing of the body matter, a raw TCP listener on its own
 * thread plays the server in place of PatchServer, and semaphores decide when it goes on. Each
 * download test works in its own temporary directory and deletes it in a finally block, after what
 * it needs from there has been read.
 */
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

    /// <summary>
    /// The switch is strict: exactly 1024 stays in kilobytes, while 1500 / 1024 = 1.4648 is shown
    /// as 1.46. At most two decimals appear and trailing zeros are dropped, so 2048 gives 2MB/s and
    /// not 2.00MB/s.
    /// </summary>
    [Theory]
    [InlineData(0.97f, "0.97KB/s")]
    [InlineData(1024f, "1024KB/s")]
    [InlineData(1500f, "1.46MB/s")]
    [InlineData(2048f, "2MB/s")]
    public void SpeedTextSwitchesToMegabytesAbove1024(float kilobytes, string text) => Assert.Equal(text, Updater.SpeedText(kilobytes));

    [Fact]
    public void ARangedDownloadAsksOnlyForWhatTheFileLacks()
    {
        var resumed = Resume(ignoreRange: false);

        Assert.Equal(WebRequestResult.Success, resumed.Result);
        Assert.Equal("bytes=300-", resumed.Range);
        // The 300 bytes already on disk count towards progress from the start: 300 / 1000.
        Assert.Equal(0.3f, resumed.AtStart, 3);
        // The size is that of the whole archive, the 300 bytes held plus the 700 still to come,
        // not the length of the ranged answer alone.
        Assert.Equal(1000, resumed.Handler.TotalSize);
        Assert.Equal(1f, resumed.Handler.DownloadProgress);
        Assert.False(resumed.Handler.IsOpen);
        Assert.Equal(0f, resumed.Handler.Speed);
        Assert.Equal(resumed.Archive, resumed.Written);
    }

    // A server that answers a ranged request whole, with 200, sends the archive from its first byte: what the file
    // held is written over, not appended to, so the archive completes in this one download.
    [Fact]
    public void AServerThatIgnoresTheRangeRewritesTheFileFromItsStart()
    {
        var resumed = Resume(ignoreRange: true);

        Assert.Equal(WebRequestResult.Success, resumed.Result);
        Assert.Equal(resumed.Archive, resumed.Written);
        // The local size falls back from 300 to 0 once the whole archive is sent. Kept at 300, it
        // would make the total 300 + 1000 = 1300 and progress would never match the file.
        Assert.Equal((0L, 1000L, 1000L), (resumed.Handler.LocalFileSize, resumed.Handler.TotalSize, resumed.Handler.CurSize));
        Assert.Equal(0f, resumed.AtStart);
    }

    /// <summary>
    /// AtStart is the progress read inside StartDownloadEvent, and Range is the range value last
    /// given to the server's OnRequest, null if there was none.
    /// </summary>
    private sealed record Resumed(byte[] Archive, byte[] Written, DownloadHandlerFileRange Handler, WebRequestResult Result, float AtStart, string? Range);

    // Serves a 1000-byte archive whose first 300 bytes the local file already holds, and downloads it to that file.
    private static Resumed Resume(bool ignoreRange)
    {
        // The fresh GUID keeps tests that run at the same time out of each other's directories.
        var root = Path.Combine(Path.GetTempPath(), "orvella-range-" + Guid.NewGuid().ToString("N"));
        // The cast wraps at 256, so the pattern repeats every 256 bytes. An offset of 300 doesn't
        // fall on a repeat: byte 0 is 0 and byte 300 is 3900 mod 256 = 60, so bytes written at the
        // wrong place show up in the comparison.
        var archive = Enumerable.Range(0, 1000).Select(i => (byte)(i * 13)).ToArray();
        Directory.CreateDirectory(Path.Combine(root, "VersionFilesPool", "Dev1", "Android"));
        File.WriteAllBytes(Path.Combine(root, "VersionFilesPool", "Dev1", "Android", "p.zip"), archive);
        string? range = null;
        using var server = new PatchServer(new PatchServerOptions { Root = root, IgnoreRange = ignoreRange, OnRequest = (_, r) => range = r }).Start();
        using var rig = EngineRig.Boot();
        try
        {
            var local = Path.Combine(root, "cache", "p.zip");
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            File.WriteAllBytes(local, archive[..300]);

            var request = WebRequest.Get(server.Url + "VersionFilesPool/Dev1/Android/p.zip");
            var handler = new DownloadHandlerFileRange(local, request);
            // No real progress is negative, so if the event is never raised both callers fail on
            // this value instead of passing by chance.
            var atStart = -1f;
            handler.StartDownloadEvent += () => atStart = handler.DownloadProgress;
            // Before the request is sent progress is 0, even with 300 bytes on disk; the held part
            // counts only once the download starts.
            Assert.Equal(0f, handler.DownloadProgress);
            request.DownloadHandler = handler;
            request.SendWebRequest();
            rig.StepUntilLoaded(() => request.IsDone);
            // The file is read here because the finally block deletes it before the caller sees
            // the result.
            return new Resumed(archive, File.ReadAllBytes(local), handler, request.Result, atStart, range);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // A pipe where the archive goes was opened for the download, which waited for a reader on the frame's thread.
    [Fact]
    public void APipeWhereTheArchiveGoesIsRefusedByTheArchivesName()
    {
        // On other systems the test returns at once and passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var root = Path.Combine(Path.GetTempPath(), "orvella-range-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        using var rig = EngineRig.Boot();
        try
        {
            var local = Pipes.Make(Path.Combine(root, "p.zip"));

            Exception? refused = null;
            // The constructor itself must refuse, so the request is never sent and nothing has to
            // listen on port 1. Recording the exception inside the timed call keeps a refusal
            // apart from a wait that doesn't end.
            Pipes.AssertEnds(() => refused = Record.Exception(() => new DownloadHandlerFileRange(local, WebRequest.Get("http://127.0.0.1:1/p.zip"))), "the download waited on the pipe");
            // IsType accepts IOException itself and no subclass, and the message names the file
            // without its directory.
            Assert.Equal("p.zip can't be downloaded to: a pipe, socket or device stands in its place", Assert.IsType<IOException>(refused).Message);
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
            // The directory is made before the disk is filled, since making it afterwards could
            // itself fail for lack of space.
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            disk.Fill();
            var request = WebRequest.Get(server.Url + "VersionFilesPool/Dev1/Android/p.zip");
            var handler = new DownloadHandlerFileRange(local, request);
            request.DownloadHandler = handler;
            request.SendWebRequest();
            rig.StepUntilLoaded(() => request.IsDone);
            handler.Dispose();

            Assert.NotEqual(WebRequestResult.Success, request.Result);
            Assert.True(handler.WriteFailure is { } failure && DiskErrors.IsNoSpace(failure), request.Error);
            Assert.False(handler.IsOpen);
            // IsOpen is only the handler's own account; the process's descriptor links show
            // whether the file is really closed.
            Assert.DoesNotContain(Directory.GetFiles("/proc/self/fd").Select(TargetOf), target => target == local);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // A server that sends its body in chunks gives no length: the speed is still sampled over this download's own
    // bytes and time, not over the bytes already on disk and the time since start-up.
    [Fact]
    public void WithoutAnAnnouncedLengthTheSpeedCountsOnlyThisDownloadsBytesAndTime()
    {
        var root = Path.Combine(Path.GetTempPath(), "orvella-range-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint below.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        using var second = new System.Threading.SemaphoreSlim(0);
        using var last = new System.Threading.SemaphoreSlim(0);
        // An exception that escapes a thread ends the whole test process, so the ones a closed
        // connection or stopped listener raises are swallowed here.
        var server = new System.Threading.Thread(() =>
        {
            try
            {
                Serve();
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException)
            {
            }
        });
        void Serve()
        {
            using var client = listener.AcceptTcpClient();
            using var stream = client.GetStream();
            var seen = new System.Text.StringBuilder();
            while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal)) seen.Append((char)stream.ReadByte());
            void Send(string text) => stream.Write(System.Text.Encoding.ASCII.GetBytes(text));
            // A chunk is its size in hexadecimal, a line break, the data and another line break:
            // 400 goes out as 190 followed by 400 letters.
            void Chunk(int size) => Send(size.ToString("x", System.Globalization.CultureInfo.InvariantCulture) + "\r\n" + new string('z', size) + "\r\n");
            Send("HTTP/1.1 206 Partial Content\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
            Chunk(400);
            second.Wait();
            Chunk(300);
            last.Wait();
            // The chunk of size zero ends the body; the request can't complete until it arrives.
            Send("0\r\n\r\n");
        }

        server.Start();
        using var rig = EngineRig.Boot();
        try
        {
            var local = Path.Combine(root, "p.zip");
            Directory.CreateDirectory(root);
            File.WriteAllBytes(local, new byte[300]);
            // Five seconds pass before the download exists, so a speed measured from start-up
            // would come out far too low.
            rig.Clock.Advance(5);
            var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            var request = WebRequest.Get("http://127.0.0.1:" + port + "/p.zip");
            var handler = new DownloadHandlerFileRange(local, request);
            request.DownloadHandler = handler;

            // Each chunk comes when the machine lets it: frames run with the clock held meanwhile, so that only
            // the test's own advance counts as download time.
            void Arrive(Func<bool> condition)
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                while (!condition())
                {
                    Assert.True(watch.Elapsed.TotalSeconds < 20, "the chunk never came");
                    rig.Host.Step();
                    System.Threading.Thread.Sleep(1);
                }
            }

            request.SendWebRequest();
            // 300 bytes on disk plus the first chunk of 400. The server then waits on the
            // semaphore, so the size can't run past 700.
            Arrive(() => handler.CurSize == 700);
            Assert.Equal(0f, handler.DownloadSpeed);

            // The clock moves before the second chunk is released, so that its arrival finds 2.5
            // seconds of download time.
            rig.Clock.Advance(2.5);
            second.Release();
            Arrive(() => handler.CurSize == 1000);
            // 700 bytes over 2.5 seconds is 280, and the bounds allow a sampling time of 2 to 3
            // seconds. Counting the bytes on disk would give 1000 / 2.5 = 400, and counting the
            // time before the download as well 1000 / 7.5 = 133, both outside.
            Assert.InRange(handler.DownloadSpeed, 700f / 3f, 700f / 2f);
            last.Release();
            rig.StepUntilLoaded(() => request.IsDone);
            Assert.Equal(WebRequestResult.Success, request.Result);
        }
        finally
        {
            // After a failed assertion the server thread may still wait on either semaphore or for
            // a client. Both releases and the stop must therefore come before Join, which would
            // otherwise hang; a surplus release does no harm.
            second.Release();
            last.Release();
            listener.Stop();
            server.Join();
            Directory.Delete(root, true);
        }
    }

    // The announced length was added to the bytes on disk as it stood: a length near the largest number wrapped the
    // whole round to a negative size, and the progress bar ran backwards.
    [Fact]
    public void AnAnnouncedLengthBeyondAnyFileKeepsTheSizePositiveAndTheProgressInRange()
    {
        var root = Path.Combine(Path.GetTempPath(), "orvella-range-" + Guid.NewGuid().ToString("N"));
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        using var done = new System.Threading.SemaphoreSlim(0);
        var server = new System.Threading.Thread(() =>
        {
            try
            {
                using var client = listener.AcceptTcpClient();
                using var stream = client.GetStream();
                var seen = new System.Text.StringBuilder();
                while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal)) seen.Append((char)stream.ReadByte());
                // Only 100 bytes follow the huge announced length. Added plainly to the 300 on
                // disk, that length would wrap to -9223372036854775509.
                stream.Write(System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 206 Partial Content\r\nContent-Length: " + long.MaxValue + "\r\nConnection: close\r\n\r\n" + new string('z', 100)));
                // Keeps the connection open, so the sizes are checked while the download is still
                // under way.
                done.Wait();
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException)
            {
            }
        });
        server.Start();
        using var rig = EngineRig.Boot();
        try
        {
            var local = Path.Combine(root, "p.zip");
            Directory.CreateDirectory(root);
            File.WriteAllBytes(local, new byte[300]);
            var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            var request = WebRequest.Get("http://127.0.0.1:" + port + "/p.zip");
            var handler = new DownloadHandlerFileRange(local, request);
            request.DownloadHandler = handler;
            request.SendWebRequest();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (handler.CurSize < 400)
            {
                Assert.True(watch.Elapsed.TotalSeconds < 20, "the bytes never came");
                rig.Host.Step();
                System.Threading.Thread.Sleep(1);
            }

            Assert.True(handler.TotalSize >= handler.CurSize, "total " + handler.TotalSize);
            Assert.InRange(handler.DownloadProgress, 0f, 1f);
            // The announced length never arrives in full, so the handler is closed by hand before
            // its directory is deleted.
            handler.Dispose();
        }
        finally
        {
            done.Release();
            listener.Stop();
            server.Join();
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// A descriptor can close between being listed and being read, the one used for the listing
    /// among them. Such a link gives null, which equals no path and so is passed over.
    /// </summary>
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
