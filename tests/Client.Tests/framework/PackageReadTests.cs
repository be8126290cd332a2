using System;
using System.Collections;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;
using Common.Utils;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public sealed class PackageReadTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly TempFolder temp = new();

    public PackageReadTests()
    {
        AppPaths.Configure(package: temp["package"], persistentData: temp["data"], dataPath: "/data/app/p.apk");
        temp.File("package/Res/map.txt", text: "asset map");
    }

    public void Dispose()
    {
        rig.Dispose();
        temp.Dispose();
    }

    [Fact]
    public void BlockingReadsReachThePackageAndLocalFiles()
    {
        using var log = new LogCapture();
        Assert.Equal("asset map", FileIOHelper.ReadFileToUtf8_StreamAssets(PathHelper.StreamAssetsPath("Res/map.txt")));
        Assert.Null(FileIOHelper.ReadFile_StreamAssets(PathHelper.StreamAssetsPath("Res/missing.txt")));
        Assert.Null(FileIOHelper.ReadFile_StreamAssets(temp["nowhere.txt"]));
        Assert.Equal("asset map", FileIOHelper.ReadFileToUtf8_StreamAssets(temp["package/Res/map.txt"]));
        Assert.Empty(log.Lines);
    }

    // The request runs on its own thread, so whether a missing package file had already failed when the read looked,
    // straight after starting it, was a race: now and then the miss was logged as an error, mostly not at all.
    [Fact]
    public void A_missing_package_file_gives_nothing_and_says_nothing_however_quickly_its_request_fails()
    {
        using var log = new LogCapture();
        for (var i = 0; i < 1000; i++)
        {
            Assert.Null(FileIOHelper.ReadFile_StreamAssets(PathHelper.StreamAssetsPath("Res/missing.txt")));
        }

        Assert.Empty(log.Lines);
    }

    [Fact]
    public async Task AnHttpErrorGivesNothing()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serving = Task.Run(() =>
        {
            using var client = listener.AcceptTcpClient();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            _ = stream.Read(buffer.AsSpan());
            var reply = Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 4\r\nConnection: close\r\n\r\ngone");
            stream.Write(reply, 0, reply.Length);
        });
        Assert.Null(FileIOHelper.ReadFile_StreamAssets("http://127.0.0.1:" + port + "/x"));
        Finished(serving, 10);
        await serving;
        listener.Stop();
    }

    [Fact]
    public async Task ReadsFromAServerThatNeverAnswersGiveNothingOnceTheyStall()
    {
        // The frame waits on the blocking read, so a server that took the request and said nothing froze the game
        // for good; the routine waited for good too, its caller never told.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/bundlemap";
        var first = listener.AcceptTcpClientAsync();
        AppSettings.Set("net.httpStallSeconds", "1");
        var read = Task.Run(() => FileIOHelper.ReadFile_StreamAssets(url));
        // Awaited only once done: an await that has to wait goes on on another thread, and the window the later
        // tests draw in answers only on the thread it was made on.
        Finished(read, 15);
        Assert.Null(await read);
        Finished(first, 5);
        (await first).Dispose();

        using var log = new LogCapture();
        var second = listener.AcceptTcpClientAsync();
        var called = false;
        var routine = Routines.Start(FileIOHelper.ReadFileAsync_StreamAssets(url, _ => called = true));
        rig.StepUntil(() => routine.IsDone && log.Lines.Count > 0, maxFrames: 5000);
        Assert.False(called);
        Assert.Equal(Kitbay.LogSeverity.Warning, Assert.Single(log.Lines).Severity);
        Finished(second, 5);
        (await second).Dispose();
    }

    // The stall limit alone let a server that trickles a byte inside each stall hold the waiting frame for good, and
    // took an endless reply whole; a server's reply is held to four stalls in all and to the longest reply taken.
    [Theory]
    [InlineData("trickle")]
    [InlineData("flood")]
    public async Task A_server_that_trickles_or_floods_its_reply_gives_nothing(string how)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/bundlemap";
        AppSettings.Set("net.httpStallSeconds", "1");
        AppSettings.Set("net.httpReplyMaxBytes", "65536");
        var serving = Task.Run(() =>
        {
            using var client = listener.AcceptTcpClient();
            var stream = client.GetStream();
            _ = stream.Read(new byte[4096]);
            var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n");
            stream.Write(head);
            try
            {
                for (var i = 0; i < (how == "trickle" ? 60 : 1); i++)
                {
                    stream.Write(how == "trickle" ? new byte[1] : new byte[200_000]);
                    if (how == "trickle") System.Threading.Thread.Sleep(250);
                }
            }
            catch (IOException)
            {
            }
        });
        var read = Task.Run(() => FileIOHelper.ReadFile_StreamAssets(url));
        Finished(read, 12);
        Assert.Null(await read);
        Finished(serving, 15);
        await serving;
    }

    private static void Finished(Task task, double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "the task never finished");
            System.Threading.Thread.Sleep(5);
        }
    }

    [Fact]
    public void TheRoutineDeliversOnceTheRequestIsDone()
    {
        string? text = null;
        var routine = Routines.Start(FileIOHelper.ReadFileAsyncToUtf8_StreamAssets(PathHelper.StreamAssetsPath("Res/map.txt"), t => text = t));
        rig.StepUntil(() => routine.IsDone);
        Assert.Equal("asset map", text);

        using var log = new LogCapture();
        var called = false;
        var failing = Routines.Start(FileIOHelper.ReadFileAsync_StreamAssets(PathHelper.StreamAssetsPath("Res/none"), _ => called = true));
        rig.StepUntil(() => failing.IsDone);
        Assert.False(called);
        Assert.Single(log.Lines);
        Assert.Equal(Kitbay.LogSeverity.Warning, log.Lines[0].Severity);
    }

    [Fact]
    public void ALocalReadWithNobodyWaitingReadsNothing()
    {
        var routine = FileIOHelper.ReadFileAsync_StreamAssets(temp["does-not-exist"], null);
        Assert.False(routine.MoveNext());

        byte[]? got = null;
        var local = FileIOHelper.ReadFileAsync_StreamAssets(temp["package/Res/map.txt"], b => got = b);
        Assert.False(local.MoveNext());
        Assert.Equal("asset map", Encoding.UTF8.GetString(got!));
    }

    // A named pipe where a local file was read hung the frame that read it, waiting for a writer that never came.
    [Fact]
    public void APipeWhereALocalFileIsReadIsRefusedByItsName()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var pipe = Pipes.Make(temp["package/Res/feed"]);
        using var log = new LogCapture();
        Exception? blocking = null, copy = null, routine = null;
        byte[]? plain = null, photo = [1], viaUrl = [1];
        string? md5 = "";
        var delivered = false;
        void Read()
        {
            blocking = Record.Exception(() => FileIOHelper.ReadFile_StreamAssets(pipe));
            copy = Record.Exception(() => FileOpHelper.CopyStreamingAssetsFile(pipe, temp["data/feed"]));
            routine = Record.Exception(() => FileIOHelper.ReadFileAsync_StreamAssets(pipe, _ => delivered = true).MoveNext());
            plain = FileIOHelper.ReadFile(pipe);
            photo = photoPostHelper.ReadFile(pipe);
            // The package's own address for it: read by a request, which failed as it does for any file it cannot read.
            viaUrl = FileIOHelper.ReadFile_StreamAssets(PathHelper.StreamAssetsPath("Res/feed"));
            md5 = EncodeHelper.GetMd5(pipe);
        }

        Pipes.AssertEnds(Read, "the read waited on the pipe", () => File.OpenWrite(pipe).Dispose());
        Assert.Null(viaUrl);
        var refusal = pipe + " was not read: it is a pipe, socket or device, not a file";
        Assert.Equal(refusal, Assert.IsType<IOException>(blocking).Message);
        Assert.Equal(refusal, Assert.IsType<IOException>(copy).Message);
        Assert.Equal("Common.Utils.FileIOHelper.ReadFileAsync_StreamAssets: " + pipe + " is a pipe, socket or device, not a file", Assert.IsType<Orvella.Lua.LuaArgumentException>(routine).Message);
        Assert.False(delivered);
        Assert.Null(plain); // its own contract: null for a file it cannot read
        Assert.Null(photo);

        // A folder is no pipe: its read fails as the system tells it, not as a pipe's.
        var folder = Record.Exception(() => FileIOHelper.ReadFileAsync_StreamAssets(temp["package/Res"], _ => delivered = true).MoveNext());
        Assert.DoesNotContain("pipe", Assert.IsAssignableFrom<Exception>(folder).Message, StringComparison.Ordinal);
        Assert.Null(md5);
        Assert.Contains(log.Texts, t => t == "GetMd5 of " + pipe + " failed: it is a pipe, socket or device, not a file");
        Assert.False(File.Exists(temp["data/feed"]));
    }

    // A folder given to the routine forms failed as "Access to the path is denied", which sends its author looking at
    // permissions; it is refused as a folder, and nothing is delivered or written.
    [Fact]
    public void APackageReadRoutineOfAFolderSaysItIsAFolder()
    {
        var delivered = false;
        var read = Routines.Start(FileIOHelper.ReadFileAsyncToUtf8_StreamAssets(temp["package/Res"], _ => delivered = true));
        var copy = Routines.Start(FileOpHelper.CopyStreamingAssetsFile_Async(temp["package/Res"], temp["data/copy.txt"]));
        rig.Step();
        foreach (var routine in new[] { read, copy })
        {
            Assert.EndsWith(": " + temp["package/Res"] + " is a folder, not a file", Assert.IsType<Orvella.Lua.LuaArgumentException>(routine.Error).Message, StringComparison.Ordinal);
        }

        Assert.False(delivered);
        Assert.False(File.Exists(temp["data/copy.txt"]));
    }

    // A pipe among the loose scripts held the machine at its require, waiting for a writer; it is refused by its name.
    [Fact]
    public void APipeAmongTheLooseScriptsIsRefusedAtItsRequire()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var pipe = Pipes.Make(temp["package/Lua/feed.lua"]);
        var reader = new LuaFileReader { LooseRoot = temp["package/Lua"] };
        using var lua = new Orvella.Lua.LuaState { ScriptReader = reader.ReadFile };
        object?[] said = [];
        Pipes.AssertEnds(() => said = lua.DoString("return pcall(require, 'feed')"), "require waited on the pipe", () => File.OpenWrite(pipe).Dispose());
        Assert.Equal(false, said[0]);
        Assert.Contains(pipe + " was not read: it is a pipe, socket or device, not a file", (string)said[1]!, StringComparison.Ordinal);
    }

    [Fact]
    public void PackageFilesCopyOutBlockingOrAsARoutine()
    {
        FileOpHelper.CopyStreamingAssetsFile(PathHelper.StreamAssetsPath("Res/map.txt"), temp["data/a/map.txt"]);
        Assert.Equal("asset map", File.ReadAllText(temp["data/a/map.txt"]));
        FileOpHelper.CopyStreamingAssetsFile(PathHelper.StreamAssetsPath("Res/none"), temp["data/a/none"]);
        Assert.False(File.Exists(temp["data/a/none"]));

        var routine = Routines.Start(FileOpHelper.CopyStreamingAssetsFile_Async(PathHelper.StreamAssetsPath("Res/map.txt"), temp["data/b/map.txt"]));
        rig.StepUntil(() => routine.IsDone);
        Assert.Equal("asset map", File.ReadAllText(temp["data/b/map.txt"]));
    }
}
