using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using ICSharpCode.SharpZipLib.Zip;
using Nimbra.Gossam;
using Nimbra.Marlo;
using Orvella.Servers.Patch;
using Orvella.StandIns;
using Orvella.StandIns.Device;
using Orvella.Tests.Rig;
using WendroMobile;
using Xunit;

namespace Orvella.Client.Tests.Content.Update;

public sealed class ArchiveAccessTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvella-archive-" + Guid.NewGuid().ToString("N"));
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly PhoneStandIns phone;

    public ArchiveAccessTests()
    {
        Directory.CreateDirectory(root);
        phone = PhoneStandIns.Install(new DeviceFolder(Path.Combine(root, "device")));
    }

    public void Dispose()
    {
        phone.Dispose();
        rig.Dispose();
        Directory.Delete(root, true);
    }

    private string Zip(string name, string? password, params (string Name, string Text)[] entries)
    {
        var path = Path.Combine(root, name);
        using var zip = new ZipOutputStream(File.Create(path));
        if (password != null)
        {
            zip.Password = password;
        }

        foreach (var (entry, text) in entries)
        {
            zip.PutNextEntry(new ZipEntry(entry));
            if (!entry.EndsWith('/'))
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                zip.Write(bytes, 0, bytes.Length);
            }

            zip.CloseEntry();
        }

        return path;
    }

    [Fact]
    public void ThePackedArchiveReaderReadsEntriesOfAPasswordedZip()
    {
        var path = Zip("first.pkz", "s3cret", ("art/", ""), ("art/look.txt", "hello world"));
        var pkz = new MarloPKZDataFactory().CreateMarloDataMgr();
        Assert.True(pkz.Init(new DataPKZInitInfo { isHasPwd = true, password = "s3cret", pkzpath = path, pkzname = "first.pkz", pkzFileSize = (ulong)new FileInfo(path).Length }));

        var id = pkz.GetFileId("art/look.txt");
        Assert.Equal(11u, pkz.GetFileSize(id));
        Assert.True(pkz.IsDirectory(pkz.GetFileId("art")));
        Assert.Equal("art/look.txt", pkz.GetFileName(id));
        var buffer = new byte[16];
        uint length = 5;
        Assert.True(pkz.Read(id, 6, buffer, ref length));
        Assert.Equal("world", Encoding.UTF8.GetString(buffer, 0, (int)length));
        Assert.DoesNotContain(rig.Logs, l => l.Text.Contains("s3cret", StringComparison.Ordinal));

        Assert.True(pkz.Uninit());
        Assert.Equal(4294967295u, pkz.GetFileId("art/look.txt"));
        Assert.False(pkz.Read(id, 0, buffer, ref length));
    }

    // The reader answers a read it can't make with false and its error, like any other: an entry whose bytes don't
    // come out (a wrong password here) raised out of the library instead.
    [Fact]
    public void AReadThatTheArchiveRefusesIsFalseWithTheReadersError()
    {
        var path = Zip("locked.pkz", "s3cret", ("look.txt", "hello world"));
        var pkz = new MarloPKZDataFactory().CreateMarloDataMgr();
        Assert.True(pkz.Init(new DataPKZInitInfo { isHasPwd = true, password = "wrong", pkzpath = path, pkzname = "locked.pkz", pkzFileSize = (ulong)new FileInfo(path).Length }));

        var buffer = new byte[16];
        uint length = 5;
        Assert.False(pkz.Read(pkz.GetFileId("look.txt"), 0, buffer, ref length));
        Assert.Equal(0u, length);
        Assert.NotEqual(0u, pkz.GetLastError());
        Assert.True(pkz.Uninit());
    }

    // An open without a description of the archive is refused by name, and the archive open before stays open.
    [Fact]
    public void AnOpenWithoutADescriptionIsRefusedAndKeepsTheOpenArchive()
    {
        var path = Zip("plain.pkz", null, ("look.txt", "hello world"));
        var pkz = new MarloPKZDataFactory().CreateMarloDataMgr();
        Assert.True(pkz.Init(new DataPKZInitInfo { pkzpath = path, pkzname = "plain.pkz" }));
        Assert.Equal("info", Assert.Throws<ArgumentNullException>(() => pkz.Init(null!)).ParamName);
        Assert.NotEqual(4294967295u, pkz.GetFileId("look.txt"));
        Assert.True(pkz.Uninit());
    }

    // An offset past the end reads nothing; one past long's range read the entry from its start.
    [Theory]
    [InlineData(11UL)]
    [InlineData(9_223_372_036_854_775_808UL)]
    [InlineData(ulong.MaxValue)]
    public void AReadPastTheEndOfAnEntryReadsNothing(ulong offset)
    {
        var path = Zip("plain.pkz", null, ("look.txt", "hello world"));
        var pkz = new MarloPKZDataFactory().CreateMarloDataMgr();
        Assert.True(pkz.Init(new DataPKZInitInfo { pkzpath = path, pkzname = "plain.pkz", pkzFileSize = (ulong)new FileInfo(path).Length }));
        var buffer = new byte[16];
        uint length = 5;
        Assert.True(pkz.Read(pkz.GetFileId("look.txt"), offset, buffer, ref length));
        Assert.Equal(0u, length);
        Assert.All(buffer, b => Assert.Equal(0, b));
        Assert.True(pkz.Uninit());
    }

    // Opening another archive, or the same one again, lets go of the data manager of the earlier open: it stayed
    // alive with its archive open, one more for every open, and nothing could release it any more.
    [Fact]
    public void ASecondInitReleasesTheDataManagerOfTheFirst()
    {
        var first = Zip("first.pkz", null, ("a.txt", "first"));
        var second = Zip("second.pkz", null, ("b.txt", "second"));
        var pkz = new MarloPKZDataFactory().CreateMarloDataMgr();
        Assert.True(pkz.Init(new DataPKZInitInfo { pkzpath = first, pkzname = "first.pkz" }));
        Assert.Equal(1, OpenCount(first));

        Assert.True(pkz.Init(new DataPKZInitInfo { pkzpath = second, pkzname = "second.pkz" }));
        Assert.Equal(0, OpenCount(first));
        Assert.Equal(4294967295u, pkz.GetFileId("a.txt"));
        var buffer = new byte[8];
        uint length = 6;
        Assert.True(pkz.Read(pkz.GetFileId("b.txt"), 0, buffer, ref length));
        Assert.Equal("second", Encoding.UTF8.GetString(buffer, 0, (int)length));

        // A refused open leaves nothing open either: neither the earlier archive nor a manager for the refused one.
        Assert.False(pkz.Init(new DataPKZInitInfo { pkzpath = Path.Combine(root, "missing.pkz"), pkzname = "missing.pkz" }));
        Assert.Equal(0, OpenCount(second));
        Assert.False(pkz.Uninit());
    }

    // A data manager dropped without being ended kept its archive open for the life of the process, and a downloader's
    // callback object kept its receiver: nothing released either. They go when collected, though not while a reader
    // the manager handed out is in use, and the release reaches the library that made them even once the entries
    // have been replaced. A receiver that keeps its own downloader (as the one that starts the downloads does) was
    // held by the library's handle on it, and with it the downloader and its manager, for good.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADroppedDataManagerClosesItsArchiveAndLetsGoOfItsReceiverOnceNothingItHandedOutIsInUse(bool receiverKeepsDownloader)
    {
        var path = Zip("dropped.pkz", null, ("a.txt", "kept"));
        var (reader, receiver) = Abandoned(path, receiverKeepsDownloader);
        Collect();
        Assert.Equal(1, OpenCount(path));
        Assert.Equal("kept", ReadAll(reader));
        // The downloader itself is gone, but its manager is not: the library may still report to the receiver.
        Assert.True(receiver.IsAlive, "the receiver went while its manager lives");

        var stranger = 0;
        NativeRegistry.Register(WendroPluginName.pluginName, "ReleaseDataManager", _ => ++stranger);
        NativeRegistry.Register(WendroPluginName.pluginName, "DestroyDownlaodMgrCallBack", _ => ++stranger);
        reader.Value = null;
        Collect();
        Assert.Equal(0, OpenCount(path));
        Assert.False(receiver.IsAlive, "the downloader's receiver is still held");
        Assert.Equal(0, stranger);
    }

    // Held through a box, so that the test can let go of it whatever the compiler keeps of its own locals.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (System.Runtime.CompilerServices.StrongBox<WendroMobileDataReaderInterface?> Reader, WeakReference Receiver) Abandoned(string path, bool receiverKeepsDownloader)
    {
        var manager = new WendroMobileData().CreateDataMgr(MarloPKZDataImp.Configuration(new DataPKZInitInfo { pkzpath = path, pkzname = "dropped.pkz" }))!;
        var receiver = new Downloads();
        var downloader = manager.GetDataDownloader();
        if (receiverKeepsDownloader) receiver.Downloader = downloader;
        Assert.True(downloader.Init(receiver));
        return (new(manager.GetDataReader()), new WeakReference(receiver));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static string ReadAll(System.Runtime.CompilerServices.StrongBox<WendroMobileDataReaderInterface?> reader)
    {
        var buffer = new byte[8];
        uint length = 4;
        Assert.True(reader.Value!.Read(0, 0, buffer, ref length));
        return Encoding.UTF8.GetString(buffer, 0, (int)length);
    }

    private static void Collect()
    {
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    private static int OpenCount(string path) => Directory.GetFiles("/proc/self/fd").Count(link =>
    {
        try
        {
            return new FileInfo(link).LinkTarget == path;
        }
        catch (IOException)
        {
            return false;
        }
    });

    // An archive the library can't open is a data manager it doesn't make, whatever the disk answers: a folder where
    // the archive should be, or no path at all, raised out of the library's init instead. An archive that holds one
    // name twice can be read two ways, and the later entry used to hide the earlier one.
    [Theory]
    [InlineData("folder")]
    [InlineData("")]
    [InlineData("twice.pkz")]
    public void AnArchiveThatCannotBeOpenedMakesNoDataManager(string name)
    {
        var path = name.Length == 0 ? "" : Path.Combine(root, name);
        if (name == "folder")
        {
            Directory.CreateDirectory(path);
        }
        else if (name == "twice.pkz")
        {
            Zip(name, null, ("lua/a.txt", "one"), ("lua/a.txt", "two"));
        }

        var info = new DataPKZInitInfo { pkzpath = path, pkzname = name };
        Assert.Null(new WendroMobileData().CreateDataMgr(MarloPKZDataImp.Configuration(info)));
        Assert.False(new MarloPKZDataFactory().CreateMarloDataMgr().Init(info));
    }

    // An archive path where a pipe stands was opened as a file: the library's init, and the game's start with it,
    // waited for a writer for good.
    [Fact]
    public void AnArchiveThatIsAPipeMakesNoDataManagerAtOnce()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var pipe = Orvella.Tests.Rig.Pipes.Make(Path.Combine(root, "piped.pkz"));
        var made = true;
        Orvella.Tests.Rig.Pipes.AssertEnds(
            () => made = new WendroMobileData().CreateDataMgr(MarloPKZDataImp.Configuration(new DataPKZInitInfo { pkzpath = pipe, pkzname = "piped.pkz" })) is not null,
            "the data manager's init waited on the pipe",
            () => File.OpenWrite(pipe).Dispose());

        Assert.False(made);
    }

    private sealed class Host : IGossamCallBack
    {
        public List<string> Told { get; } = new();

        public bool ProgressRaises { get; set; }

        public uint InitCode { get; private set; }

        public void OnInitReturn(bool isSuccess, uint errorCode)
        {
            InitCode = errorCode;
            Told.Add("init " + isSuccess);
        }

        public void OnInitProgress(GossamInitStage stage, uint nowSize, uint totalSize) => Told.Add("init progress " + stage);

        public bool RaiseOnFile { get; init; }

        /// <summary>Called on the first file reported, from inside the library's report.</summary>
        public Action? OnFirstFile { get; set; }

        public void OnDownloadReturn(ulong taskId, uint fileid, bool isSuccess, uint errorCode)
        {
            Told.Add("file " + fileid + " " + isSuccess);
            var first = OnFirstFile;
            OnFirstFile = null;
            first?.Invoke();
            if (RaiseOnFile)
            {
                throw new InvalidOperationException("host broke");
            }
        }


        public void OnDownloadProgress(ulong taskId, ulong nowSize, ulong totalSize)
        {
            Told.Add("file progress " + nowSize + "/" + totalSize);
            if (ProgressRaises) throw new InvalidOperationException("host progress boom");
        }

        public void OnRestoreReturn(bool isSuccess, uint errorCode) => Told.Add("restored " + isSuccess);

        public void OnRestoreProgress(GossamRestoreStage stage, uint nowSize, uint totalSize) => Told.Add("restore progress");

        public void OnDownloadBatchReturn(ulong batchTaskId, uint fileid, bool isSuccess, uint errorCode, GossamBatchDownloadType batchType, string strRet)
        {
            Told.Add("batch " + (fileid == 4294967295 ? "end" : strRet) + " " + isSuccess);
            var first = OnFirstFile;
            OnFirstFile = null;
            first?.Invoke();
        }

        public void OnDownloadBatchProgress(ulong batchTaskId, ulong nowSize, ulong totalSize) => Told.Add("batch progress");
    }

    [Fact]
    public void OnDemandFilesComeOutOfTheServedArchiveByListAndById()
    {
        var resDir = Path.Combine(root, "res 资源");
        var host = new Host();
        var manager = GossamFactory.GetInstance().CreateGossamMgr();
        using var server = ServeAndStart(manager, host, resDir, ("voice/a.txt", "aaa"), ("voice/b.txt", "bbbb"), ("music/c.txt", "c"));

        var batch = manager.DownloadBatchList(["voice/a.txt", "nowhere.txt", "voice/b.txt"], false, 1);
        Assert.NotEqual(GossamFactory.InvalidTaskId, batch);
        var single = manager.DownloadFile(manager.GetFileId("music/c.txt"), false, 1);
        Assert.NotEqual(GossamFactory.InvalidTaskId, single);
        rig.StepUntil(() =>
        {
            manager.Update();
            return host.Told.Contains("batch end True") && host.Told.Exists(t => t.StartsWith("file ", StringComparison.Ordinal) && t.EndsWith(" True", StringComparison.Ordinal));
        });

        Assert.Contains("batch voice/a.txt True", host.Told);
        Assert.Equal("bbbb", File.ReadAllText(Path.Combine(resDir, "voice", "b.txt")));
        Assert.True(manager.IsFileReady(manager.GetFileId("music/c.txt")));
        manager.UnInitResManager();
        Assert.Equal(GossamFactory.InvalidFileId, manager.GetFileId("music/c.txt"));
    }

    // A path left null in a batch list is skipped like one that names no file, and the rest still come; a null path
    // or folder handed alone is named, not passed on to the library.
    [Fact]
    public void ANullPathIsSkippedInABatchAndNamedAlone()
    {
        var host = new Host();
        var manager = GossamFactory.GetInstance().CreateGossamMgr();
        var resDir = Path.Combine(root, "res");
        using var server = ServeAndStart(manager, host, resDir, ("voice/a.txt", "aaa"));

        Assert.NotEqual(GossamFactory.InvalidTaskId, manager.DownloadBatchList([null!, "voice/a.txt"], false, 1));
        rig.StepUntil(() =>
        {
            manager.Update();
            return host.Told.Contains("batch end True");
        });
        Assert.Equal("aaa", File.ReadAllText(Path.Combine(resDir, "voice", "a.txt")));

        Assert.Equal("filePath", Assert.Throws<ArgumentNullException>(() => manager.GetFileId(null!)).ParamName);
        Assert.Equal("dir", Assert.Throws<ArgumentNullException>(() => manager.DownloadBatchDir(null!, true, false, 1)).ParamName);
        uint total = 0;
        Assert.Equal("dir", Assert.Throws<ArgumentNullException>(() => manager.GetBatchDirFileCount(null!, true, ref total)).ParamName);
        manager.UnInitResManager();
    }

    // A host that raises while the library reports a file is logged for that report; the library's step does not
    // unwind half done, so its tasks still end and the next updates report the rest.
    [Fact]
    public void AHostThatRaisesOnAReportCostsNeitherTheUpdateNorTheRestOfTheTask()
    {
        var host = new Host { RaiseOnFile = true };
        var manager = GossamFactory.GetInstance().CreateGossamMgr();
        using var server = ServeAndStart(manager, host, Path.Combine(root, "res"), ("voice/a.txt", "aaa"), ("voice/b.txt", "bbbb"));

        manager.DownloadFile(manager.GetFileId("voice/a.txt"), false, 1);
        manager.DownloadBatchList(["voice/b.txt"], false, 1);
        rig.StepUntil(() =>
        {
            manager.Update();
            return host.Told.Contains("batch end True");
        });

        Assert.True(manager.IsFileReady(manager.GetFileId("voice/a.txt")));
        Assert.Contains(rig.Logs, l => l.Text.Contains("host broke", StringComparison.Ordinal));
        manager.UnInitResManager();
    }

    // A host may end the manager from its own report, the last file it wanted having come: the library's step that
    // called it stops there, and nothing more reaches the receiver whose handle went with the manager.
    [Fact]
    public void AHostThatEndsTheManagerFromAReportHearsNothingAfterIt()
    {
        var host = new Host();
        var manager = GossamFactory.GetInstance().CreateGossamMgr();
        using var server = ServeAndStart(manager, host, Path.Combine(root, "res"), ("voice/a.txt", "aaa"));
        host.OnFirstFile = manager.UnInitResManager;

        // The batch's only file is reported, and the end of the batch would follow in the same step.
        manager.DownloadBatchList(["voice/a.txt"], false, 1);
        var before = host.Told.Count;
        rig.StepUntil(() =>
        {
            manager.Update();
            return host.OnFirstFile == null;
        });
        rig.Step(10);

        Assert.Single(host.Told.Skip(before), t => !t.Contains("progress", StringComparison.Ordinal));
        Assert.Empty(rig.Errors);
    }

    // A host that drives the manager from inside a report (updating until its files are in, say) doesn't step the
    // library into itself: the step under way finishes first, and each file and the batch's end are told once.
    [Fact]
    public void AnUpdateFromInsideAReportTellsEachResultOnce()
    {
        var host = new Host();
        var manager = GossamFactory.GetInstance().CreateGossamMgr();
        using var server = ServeAndStart(manager, host, Path.Combine(root, "res"), ("voice/a.txt", "aaa"), ("voice/b.txt", "bbbb"));
        host.OnFirstFile = manager.Update;

        manager.DownloadBatchList(["voice/a.txt", "voice/b.txt"], false, 1);
        rig.StepUntil(() =>
        {
            manager.Update();
            return host.Told.Contains("batch end True");
        });
        rig.Step(5);
        manager.Update();

        Assert.Equal(["batch voice/a.txt True", "batch voice/b.txt True", "batch end True"], host.Told.Where(t => t.StartsWith("batch ", StringComparison.Ordinal) && !t.Contains("progress", StringComparison.Ordinal)));
        manager.UnInitResManager();
    }

    // A file the disk won't take (here a folder stands at its path) fails that file and its task goes on: raised out
    // of the library's step, the file was taken from the task but never reported, and the task never ended.
    [Fact]
    public void AFileTheDiskRefusesIsReportedFailedAndTheTaskStillEnds()
    {
        var host = new Host();
        var resDir = Path.Combine(root, "res");
        var manager = GossamFactory.GetInstance().CreateGossamMgr();
        using var server = ServeAndStart(manager, host, resDir, ("voice/a.txt", "aaa"), ("voice/b.txt", "bbbb"));
        Directory.CreateDirectory(Path.Combine(resDir, "voice", "a.txt.part"));

        var a = manager.GetFileId("voice/a.txt");
        manager.DownloadFile(a, false, 1);
        DownloadToTheEnd(manager, host, "voice/a.txt", "voice/b.txt");

        Assert.Contains("file " + a + " False", host.Told);
        Assert.Contains("batch voice/a.txt False", host.Told);
        Assert.Contains("batch voice/b.txt True", host.Told);
        // The end tells the whole batch, not the last file's result.
        Assert.Contains("batch end False", host.Told);
        Assert.Equal("bbbb", File.ReadAllText(Path.Combine(resDir, "voice", "b.txt")));
        manager.UnInitResManager();
    }

    // The served archive is the server's word: an entry whose name climbs out of the resource folder is reported
    // failed and written nowhere, and the task goes on to the files after it.
    [Fact]
    public void AServedEntryNamedOutsideTheResourceFolderIsRefusedAndTheTaskStillEnds()
    {
        var host = new Host();
        var resDir = Path.Combine(root, "res");
        var manager = GossamFactory.GetInstance().CreateGossamMgr();
        using var server = ServeAndStart(manager, host, resDir, ("../escaped.txt", "out"), ("voice/b.txt", "bbbb"));

        DownloadToTheEnd(manager, host, "../escaped.txt", "voice/b.txt");

        Assert.Contains("batch ../escaped.txt False", host.Told);
        Assert.Contains("batch voice/b.txt True", host.Told);
        Assert.Contains("batch end False", host.Told);
        Assert.False(File.Exists(Path.Combine(root, "escaped.txt")));
        Assert.False(manager.IsFileReady(manager.GetFileId("../escaped.txt")));
        manager.UnInitResManager();
    }

    // Nor does a served entry land outside through a link standing in the resource folder: it was written where the
    // link points, and reported done.
    [Fact]
    public void AServedEntryLeadingThroughALinkOutOfTheResourceFolderIsRefused()
    {
        var host = new Host();
        var resDir = Path.Combine(root, "res");
        var outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(resDir);
        Directory.CreateSymbolicLink(Path.Combine(resDir, "voice"), outside);
        var manager = GossamFactory.GetInstance().CreateGossamMgr();
        using var server = ServeAndStart(manager, host, resDir, ("voice/a.txt", "out"), ("b.txt", "bbbb"));

        DownloadToTheEnd(manager, host, "voice/a.txt", "b.txt");

        Assert.Contains("batch voice/a.txt False", host.Told);
        Assert.Contains("batch b.txt True", host.Told);
        Assert.Empty(Directory.GetFiles(outside));
        manager.UnInitResManager();
    }

    // A link left under the name the entry is first written to, beside where it goes, is no way out either: the
    // entry was written to the file the link points at, truncating it.
    [Fact]
    public void AServedEntryIsNotWrittenThroughALinkStandingAsItsPartFile()
    {
        var host = new Host();
        var resDir = Path.Combine(root, "res");
        var kept = Path.Combine(root, "kept.txt");
        File.WriteAllText(kept, "kept");
        Directory.CreateDirectory(resDir);
        File.CreateSymbolicLink(Path.Combine(resDir, "a.txt.part"), kept);
        var manager = GossamFactory.GetInstance().CreateGossamMgr();
        using var server = ServeAndStart(manager, host, resDir, ("a.txt", "served"));

        DownloadToTheEnd(manager, host, "a.txt");

        Assert.Contains("batch a.txt True", host.Told);
        Assert.Equal("kept", File.ReadAllText(kept));
        Assert.Equal("served", File.ReadAllText(Path.Combine(resDir, "a.txt")));
        manager.UnInitResManager();
    }

    // The library calls the host from inside its own work: a host that raises must not unwind through it, where it
    // would lose the result of that file and leave the library's task half done.
    [Fact]
    public void AHostThatRaisesInACallbackStillHearsTheResultAndLaterTasksRun()
    {
        var host = new Host();
        var manager = new GossamResMgrCore();
        using var server = ServeAndStart(manager, host, Path.Combine(root, "res"), ("a.txt", "aaa"), ("c.txt", "c"));

        host.ProgressRaises = true;
        var a = manager.GetFileId("a.txt");
        manager.DownloadFile(a, false, 1);
        manager.Update();
        host.ProgressRaises = false;
        var c = manager.GetFileId("c.txt");
        manager.DownloadFile(c, false, 1);
        rig.StepUntil(() =>
        {
            manager.Update();
            return host.Told.Contains("file " + c + " True");
        });

        Assert.Contains("file " + a + " True", host.Told);
        Assert.Single(rig.Errors, e => e.Contains("host progress boom", StringComparison.Ordinal));
        manager.UnInitResManager();
    }

    private sealed class Downloads : WendroMobileDownloadCallbackInterface
    {
        public List<string> Told { get; } = new();

        public bool ProgressRaises { get; set; } = true;

        public WendroMobileDownloaderInterface? Downloader { get; set; }

        public void OnDownloadError(uint taskId, uint errorCode) => Told.Add("error " + taskId);

        public void OnDownloadSuccess(uint taskId) => Told.Add("done " + taskId);

        public void OnDownloadProgress(uint taskId, DataDownloader.DownloadInfo info)
        {
            Told.Add("progress " + taskId);
            if (ProgressRaises) throw new InvalidOperationException("receiver progress boom");
        }
    }

    // A loopback server of "sdk/files/plain.txt".
    private PatchServer ServePlainFile()
    {
        var served = Path.Combine(root, "server", "sdk", "files");
        Directory.CreateDirectory(served);
        File.WriteAllText(Path.Combine(served, "plain.txt"), "plain bytes");
        return new PatchServer(new PatchServerOptions { Root = Path.Combine(root, "server") }).Start();
    }

    private WendroMobileDataMgrInterface ArchiveDataManager()
    {
        var path = Zip("data.pkz", null, ("x.txt", "x"));
        var info = new DataPKZInitInfo { pkzpath = path, pkzname = "data.pkz", pkzFileSize = (ulong)new FileInfo(path).Length };
        return new WendroMobileData().CreateDataMgr(MarloPKZDataImp.Configuration(info))!;
    }

    // The library reads text through a pointer: a null name came out of the query as a null reference from inside the
    // library's work, and a null address or save path started a download that could only fail.
    [Fact]
    public void ANullTextOrReceiverForTheLibraryIsRefusedByItsArgumentsName()
    {
        var manager = ArchiveDataManager();
        Assert.Equal("fileName", Assert.Throws<ArgumentNullException>(() => manager.GetDataQuery().GetFileId(null!)).ParamName);
        var downloader = manager.GetDataDownloader();
        // No receiver is none to report to: taken, every result of the downloads was lost.
        Assert.Equal("callback", Assert.Throws<ArgumentNullException>(() => downloader.Init(null!)).ParamName);
        var receiver = new Downloads();
        Assert.True(downloader.Init(receiver));
        uint task = 0;
        Assert.Equal("downloadUrl", Assert.Throws<ArgumentNullException>(() => downloader.DownloadLocalData(null!, Path.Combine(root, "x"), 1, ref task, false)).ParamName);
        Assert.Equal("savePath", Assert.Throws<ArgumentNullException>(() => downloader.DownloadLocalData("http://127.0.0.1:1/x", null!, 1, ref task, false)).ParamName);
        Assert.Equal(0u, task);
        Assert.True(manager.PollCallBack());
        Assert.Empty(receiver.Told);
        ((IDisposable)manager).Dispose();
    }

    // A save path where a pipe stands: the download's open of it waited for a reader for good, no cancel reached
    // it, and the task was never told ended. It fails, told, and the pipe is left as it is.
    [Fact]
    public void ADownloadOntoAPipeFailsToldInsteadOfWaitingForAReader()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var server = ServePlainFile();
        var manager = ArchiveDataManager();
        var downloader = manager.GetDataDownloader();
        var receiver = new Downloads();
        Assert.True(downloader.Init(receiver));
        var pipe = Orvella.Tests.Rig.Pipes.Make(Path.Combine(root, "saved", "piped.txt"));
        uint task = 0;
        Assert.True(downloader.DownloadLocalData(server.Url + "sdk/files/plain.txt", pipe, 1, ref task, false));
        Orvella.Tests.Rig.Pipes.AssertEnds(
            () => rig.StepUntil(() =>
            {
                Assert.True(manager.PollCallBack());
                return receiver.Told.Count >= 1;
            }),
            "the download waited on the pipe",
            () => File.OpenRead(pipe).Dispose());

        Assert.Equal(["error " + task], receiver.Told);
        Assert.True(Engine.FileKinds.IsNoRegularFile(pipe));
        ((IDisposable)manager).Dispose();
    }

    [Fact]
    public void ADownloadReceiverThatRaisesIsLoggedAndTheRestOfThePollStillArrives()
    {
        using var server = ServePlainFile();
        var manager = ArchiveDataManager();
        var downloader = manager.GetDataDownloader(true);
        var receiver = new Downloads();
        Assert.True(downloader.Init(receiver));
        uint task = 0;
        var saved = Path.Combine(root, "saved", "plain.txt");
        Assert.True(downloader.DownloadLocalData(server.Url + "sdk/files/plain.txt", saved, 1, ref task, false));
        rig.StepUntil(() =>
        {
            Assert.True(manager.PollCallBack());
            return receiver.Told.Count >= 2;
        });

        Assert.Equal(["progress " + task, "done " + task], receiver.Told);
        Assert.Single(rig.Errors, e => e.Contains("receiver progress boom", StringComparison.Ordinal));
        Assert.Equal("plain bytes", File.ReadAllText(saved));
        ((IDisposable)manager).Dispose();
    }

    // A resumed download appends only what a server sends from the asked position on: a server that ignores the
    // range sends the whole file, which replaces the part, and a part that is already whole is a finished download
    // (whatever page the server sends with its refusal: that went onto the end of the whole file).
    [Theory]
    [InlineData("plain", 200, "plain bytes", "")]
    [InlineData("plain ", 206, "bytes", "Content-Range: bytes 6-10/11")]
    [InlineData("plain bytes", 416, "", "Content-Range: bytes */11")]
    [InlineData("plain bytes", 416, "<p>no such range</p>", "Content-Range: bytes */11")]
    public void AResumedDownloadAppendsOnlyTheRestOfTheFile(string part, int status, string body, string header)
    {
        var headers = header.Length == 0 ? [] : new[] { header };
        using var server = Orvella.Client.Tests.Net.ScriptedHttpServer.Answering(Orvella.Client.Tests.Net.ScriptedHttpServer.Reply(status, body, headers));
        var manager = ArchiveDataManager();
        var downloader = manager.GetDataDownloader();
        var receiver = new Downloads { ProgressRaises = false };
        Assert.True(downloader.Init(receiver));
        var saved = Path.Combine(root, "saved.txt");
        File.WriteAllText(saved, part);
        uint task = 0;
        Assert.True(downloader.DownloadLocalData(server.Url, saved, 1, ref task, true));
        rig.StepUntil(() =>
        {
            manager.PollCallBack();
            return receiver.Told.Count >= 2;
        });

        Assert.Equal(["progress " + task, "done " + task], receiver.Told);
        Assert.Equal("plain bytes", File.ReadAllText(saved));
        ((IDisposable)manager).Dispose();
    }

    // A library without the callback entry refuses the downloader's init as not supported, and the handle taken on
    // the receiver for that callback goes with the refusal: nothing else could free it, and it pinned the receiver.
    [Fact]
    public void ADownloaderInitTheLibraryCannotTakeLetsGoOfItsReceiver()
    {
        var manager = ArchiveDataManager();
        var downloader = manager.GetDataDownloader();
        NativeRegistry.Remove("nimbra", "CreateDownlaodMgrCallBack");

        var receiver = Refused(downloader);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(receiver.IsAlive, "the refused init's callback handle keeps its receiver alive");
        ((IDisposable)manager).Dispose();

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static WeakReference Refused(WendroMobileDownloaderInterface downloader)
        {
            var target = new Downloads();
            Assert.Throws<PlatformNotSupportedCallException>(() => downloader.Init(target));
            return new WeakReference(target);
        }
    }

    // A download the library can't even begin (an address its HTTP client refuses, a folder standing where the
    // file goes) is still a download that ends: its error is told, and nothing is left running for it.
    [Theory]
    [InlineData("no address", false)]
    [InlineData("ftp://127.0.0.1/plain.txt", false)]
    [InlineData("", true)]
    public void ADownloadThatCannotBeginReportsItsError(string url, bool folderInTheWay)
    {
        using var server = ServePlainFile();
        var manager = ArchiveDataManager();
        var downloader = manager.GetDataDownloader();
        var receiver = new Downloads { ProgressRaises = false };
        Assert.True(downloader.Init(receiver));
        var saved = Path.Combine(root, "saved.txt");
        if (folderInTheWay)
        {
            Directory.CreateDirectory(saved);
        }

        uint task = 0;
        Assert.True(downloader.DownloadLocalData(url.Length == 0 ? server.Url + "sdk/files/plain.txt" : url, saved, 1, ref task, false));
        rig.StepUntil(() =>
        {
            manager.PollCallBack();
            return receiver.Told.Count >= 1;
        });

        Assert.Equal(["error " + task], receiver.Told);
        ((IDisposable)manager).Dispose();
    }

    // A download whose connection broke off partway was told as a system error, the code for a disk that failed,
    // so the player was shown a fault of the device for a fault of the network.
    [Fact]
    public void ADownloadCutShortByTheServerIsANetworkError()
    {
        using var server = new Orvella.Client.Tests.Net.ScriptedHttpServer(e => e.Write("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nonly ten b"));
        var manager = ArchiveDataManager();
        var downloader = manager.GetDataDownloader();
        var receiver = new InfoDownloads();
        Assert.True(downloader.Init(receiver));
        uint task = 0;
        Assert.True(downloader.DownloadLocalData(server.Url, Path.Combine(root, "cut.txt"), 1, ref task, false));
        rig.StepUntil(() =>
        {
            manager.PollCallBack();
            return receiver.Told.Count > 0;
        });

        Assert.Equal(["error type " + (int)WendroMobileErrorCodeCheck.error_type.error_type_network], receiver.Told);
        ((IDisposable)manager).Dispose();
    }

    // A server that gives no length (a chunked body) left the finished download's counters at a file of no bytes,
    // though all of it had come: a receiver's share done was then past the whole, or a division by none.
    [Fact]
    public void ADownloadOfNoAnnouncedLengthEndsCountingTheFileItGot()
    {
        using var server = new Orvella.Client.Tests.Net.ScriptedHttpServer(e => e.Write("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nhello\r\n4\r\n😀\r\n0\r\n\r\n"));
        var manager = ArchiveDataManager();
        var downloader = manager.GetDataDownloader();
        var receiver = new InfoDownloads();
        Assert.True(downloader.Init(receiver));
        uint task = 0;
        var saved = Path.Combine(root, "chunked.txt");
        Assert.True(downloader.DownloadLocalData(server.Url, saved, 1, ref task, false));
        rig.StepUntil(() =>
        {
            manager.PollCallBack();
            return receiver.Told.Count >= 2;
        });

        Assert.Equal(["progress 9/9/9", "done " + task], receiver.Told);
        var info = default(DataDownloader.DownloadInfo);
        Assert.True(downloader.GetDownloadTaskInfo(task, ref info));
        Assert.Equal((9ul, 9ul, 9ul), (info.needDownloadSize, info.downloadSize, info.fileSize));
        Assert.Equal("hello😀", File.ReadAllText(saved));
        ((IDisposable)manager).Dispose();
    }

    // Uninitialising the manager stopped the downloads under way, and each was then told as a time-out of the
    // network; a download asked for afterwards was taken, and failed the same way at once.
    [Fact]
    public void AnUninitialisedManagerTellsNoTimeOutForTheDownloadsItStoppedAndTakesNoMore()
    {
        using var server = new Orvella.Client.Tests.Net.ScriptedHttpServer(async e =>
        {
            await e.Write("HTTP/1.1 200 OK\r\nContent-Length: 10\r\nConnection: close\r\n\r\nabc");
            await Task.Delay(Timeout.Infinite, e.Stop);
        });
        var manager = ArchiveDataManager();
        var downloader = manager.GetDataDownloader();
        var receiver = new InfoDownloads();
        Assert.True(downloader.Init(receiver));
        uint task = 0;
        Assert.True(downloader.DownloadLocalData(server.Url, Path.Combine(root, "stopped.txt"), 1, ref task, false));
        Assert.True(SpinWait.SpinUntil(() => server.Requests.Count > 0, TimeSpan.FromSeconds(10)));

        Assert.True(manager.Uninit());
        uint later = 0;
        Assert.False(downloader.DownloadLocalData(server.Url, Path.Combine(root, "later.txt"), 1, ref later, false));
        for (var i = 0; i < 20; i++)
        {
            Thread.Sleep(50);
            manager.PollCallBack();
        }

        Assert.Empty(receiver.Told);
        ((IDisposable)manager).Dispose();
    }

    // The package query read the archive's size from its path at every call: once the file there was removed or
    // moved away (an update putting a new one in its place), the query raised out of the library.
    [Fact]
    public void ThePackageQueryStillAnswersOnceTheArchiveFileIsGoneFromItsPath()
    {
        var path = Zip("gone.pkz", null, ("x.txt", "x"));
        var size = (ulong)new FileInfo(path).Length;
        var manager = new WendroMobileData().CreateDataMgr(MarloPKZDataImp.Configuration(new DataPKZInitInfo { pkzpath = path, pkzname = "gone.pkz", pkzFileSize = size }))!;
        File.Delete(path);

        var info = default(DataQuery.WENDRO_PACKAGE_INFO);
        Assert.Equal(1u, manager.GetDataQuery().GetPkzPackagesInfo(ref info, 1));
        Assert.Equal((size, size), (info.currentSize, info.totalSize));
        ((IDisposable)manager).Dispose();
    }

    // A package path longer than its 260-byte field was cut inside a character when one stood at the cut, and read
    // back ending in a replacement character. The folder before the emoji sets the cut halfway into one.
    [Fact]
    public void APackagePathTooLongForItsFieldIsCutBetweenCharacters()
    {
        var before = Encoding.UTF8.GetByteCount(root) + 1;
        var pad = new string('a', Enumerable.Range(1, 4).First(p => (259 - (before + p + 1)) % 4 == 2));
        var folder = Path.Combine(root, pad, string.Concat(Enumerable.Repeat("😀", 60)));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "long.pkz");
        File.Move(Zip("long.pkz", null, ("x.txt", "x")), path);
        var manager = new WendroMobileData().CreateDataMgr(MarloPKZDataImp.Configuration(new DataPKZInitInfo { pkzpath = path, pkzname = "long.pkz", pkzFileSize = (ulong)new FileInfo(path).Length }))!;

        var info = default(DataQuery.WENDRO_PACKAGE_INFO);
        Assert.Equal(1u, manager.GetDataQuery().GetPkzPackagesInfo(ref info, 1));
        var text = Encoding.UTF8.GetString(info.szPackageFilePath).TrimEnd('\0');
        Assert.DoesNotContain('\uFFFD', text);
        Assert.StartsWith(text, path, StringComparison.Ordinal);
        Assert.Equal(257, Encoding.UTF8.GetByteCount(text));
        ((IDisposable)manager).Dispose();
    }

    // A receiver that keeps what it was told: the error's classified type, the counters of each progress.
    private sealed class InfoDownloads : WendroMobileDownloadCallbackInterface
    {
        public List<string> Told { get; } = new();

        public void OnDownloadError(uint taskId, uint errorCode) => Told.Add("error type " + new WendroMobileErrorCodeCheck().CheckWendroErrorCode((int)errorCode).m_nErrorType);

        public void OnDownloadSuccess(uint taskId) => Told.Add("done " + taskId);

        public void OnDownloadProgress(uint taskId, DataDownloader.DownloadInfo info) => Told.Add("progress " + info.needDownloadSize + "/" + info.downloadSize + "/" + info.fileSize);
    }

    // A cancelled download is over: it writes no more, reports nothing more and has no task info.
    [Fact]
    public void ACancelledDownloadNeitherFinishesNorReports()
    {
        using var server = new Orvella.Client.Tests.Net.ScriptedHttpServer(async e =>
        {
            await Task.Delay(300, e.Stop);
            await e.Write(Orvella.Client.Tests.Net.ScriptedHttpServer.Reply(200, "late bytes"));
        });
        var manager = ArchiveDataManager();
        var downloader = manager.GetDataDownloader();
        var receiver = new Downloads { ProgressRaises = false };
        Assert.True(downloader.Init(receiver));
        var saved = Path.Combine(root, "cancelled.txt");
        uint task = 0;
        Assert.True(downloader.DownloadLocalData(server.Url, saved, 1, ref task, false));
        Assert.True(downloader.CancelDownload(task));
        for (var i = 0; i < 20; i++)
        {
            Thread.Sleep(50);
            manager.PollCallBack();
        }

        Assert.Empty(receiver.Told);
        Assert.False(File.Exists(saved) && File.ReadAllText(saved).Length > 0);
        var info = default(DataDownloader.DownloadInfo);
        Assert.False(downloader.GetDownloadTaskInfo(task, ref info));
        ((IDisposable)manager).Dispose();
    }

    // The library keeps the callback object of the init it took: when it refuses another, the downloads under way
    // still report to the receiver they started with.
    [Fact]
    public void ARefusedSecondDownloaderInitLeavesTheFirstReceiverHearingItsDownloads()
    {
        using var server = ServePlainFile();
        var manager = ArchiveDataManager();
        var downloader = manager.GetDataDownloader();
        var first = new Downloads { ProgressRaises = false };
        Assert.True(downloader.Init(first));
        uint task = 0;
        Assert.True(downloader.DownloadLocalData(server.Url + "sdk/files/plain.txt", Path.Combine(root, "saved.txt"), 1, ref task, false));

        NativeRegistry.Register("nimbra", "InitDataDownloader", _ => (byte)0);
        Assert.False(downloader.Init(new Downloads()));
        rig.StepUntil(() =>
        {
            manager.PollCallBack();
            return first.Told.Count >= 2;
        });

        Assert.Equal(["progress " + task, "done " + task], first.Told);
        ((IDisposable)manager).Dispose();
    }

    // A restore with nothing to mend is a restore that is done at once, not a task that fails every update.
    [Fact]
    public void ARestoreWithNothingToMendEndsAndLaterTasksRun()
    {
        var host = new Host();
        var manager = new GossamResMgrCore();
        using var server = ServeAndStart(manager, host, Path.Combine(root, "res"), ("a.txt", "aaa"));

        Assert.NotEqual(4294967295ul, manager.StartRestoreFiles(1));
        var a = manager.GetFileId("a.txt");
        manager.DownloadFile(a, false, 1);
        rig.StepUntil(() =>
        {
            manager.Update();
            return host.Told.Contains("file " + a + " True");
        });

        Assert.Single(host.Told, t => t == "restored True");
        manager.UnInitResManager();
    }

    // A restore whose file the disk refuses (a folder stands where its new copy goes) ends failed, not restored.
    [Fact]
    public void ARestoreThatCouldNotMendAFileEndsFailed()
    {
        var host = new Host();
        var resDir = Path.Combine(root, "res");
        var manager = new GossamResMgrCore();
        using var server = ServeAndStart(manager, host, resDir, ("a.txt", "aaa"), ("b.txt", "bbbb"));
        File.WriteAllText(Path.Combine(resDir, "a.txt"), "stale");
        File.WriteAllText(Path.Combine(resDir, "b.txt"), "stale");
        Directory.CreateDirectory(Path.Combine(resDir, "a.txt.part"));

        Assert.NotEqual(4294967295ul, manager.StartRestoreFiles(1));
        rig.StepUntil(() =>
        {
            manager.Update();
            return host.Told.Exists(t => t.StartsWith("restored ", StringComparison.Ordinal));
        });

        Assert.Equal(["restored False"], host.Told.Where(t => t.StartsWith("restored ", StringComparison.Ordinal)));
        Assert.Equal("bbbb", File.ReadAllText(Path.Combine(resDir, "b.txt")));
        manager.UnInitResManager();
    }

    [Fact]
    public void InitialisingTheOnDemandManagerAgainEndsThePlugInItHad()
    {
        var manager = new GossamResMgrCore();
        var config = new GossamConfig { resDir = Path.Combine(root, "res"), gossamServerUrl = "http://127.0.0.1:9/none.zip" };
        Assert.True(manager.InitResManager(config, new Host()));
        var first = (WendroMobileGossamPlugin)manager.gossamPlugin!;
        var firstHandle = first.mCppGossamMgr;
        var destroyed = new List<IntPtr>();
        NativeRegistry.Register("nimbra", "DestoryGossamManager", a =>
        {
            destroyed.Add((IntPtr)a[0]!);
            return null;
        });

        Assert.True(manager.InitResManager(config, new Host()));
        Assert.Equal(new[] { firstHandle }, destroyed);
        Assert.Null(first.mCallback);
        Assert.NotEqual(IntPtr.Zero, ((WendroMobileGossamPlugin)manager.gossamPlugin!).mCppGossamMgr);
        manager.UnInitResManager();
    }

    // A configuration the plug-in refuses makes an init that holds nothing: its native manager is destroyed, and the
    // handle through which it would call back no longer pins the manager, which a host drops after the refusal.
    [Fact]
    public void ARefusedInitOfTheOnDemandManagerGivesBackThePlugInAndItsHoldOnTheManager()
    {
        var destroyed = new List<IntPtr>();
        NativeRegistry.Register("nimbra", "DestoryGossamManager", a =>
        {
            destroyed.Add((IntPtr)a[0]!);
            return null;
        });

        var dropped = RefusedInit();
        Assert.NotEqual(IntPtr.Zero, Assert.Single(destroyed));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(dropped.IsAlive, "the refused manager is kept alive by its plug-in's callback handle");

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static WeakReference RefusedInit()
        {
            var manager = new GossamResMgrCore();
            Assert.False(manager.InitResManager(new GossamConfig(), new Host()));
            Assert.Null(manager.gossamPlugin);
            Assert.Equal(GossamFactory.InvalidTaskId, manager.DownloadFile(1, false, 1));
            return new WeakReference(manager);
        }
    }

    // A served archive that came whole but can't be read as one (here it holds one name twice) is a damaged archive,
    // not a network that failed: told as the latter, the game would only wait and fetch the same archive again.
    [Fact]
    public void AServedArchiveThatCannotBeReadFailsTheStartAsDamaged()
    {
        const uint Damaged = (1u << 23) | (4u << 20) | 5u;
        var served = Path.Combine(root, "server", "sdk", "files");
        Directory.CreateDirectory(served);
        File.Move(Zip("twice.zip", null, ("a.txt", "one"), ("a.txt", "two")), Path.Combine(served, "twice.zip"));
        using var server = new PatchServer(new PatchServerOptions { Root = Path.Combine(root, "server") }).Start();
        var host = new Host();
        var manager = GossamFactory.GetInstance().CreateGossamMgr();
        Assert.True(manager.InitResManager(new GossamConfig { resDir = Path.Combine(root, "res"), gossamServerUrl = server.Url + "sdk/files/twice.zip" }, host));
        rig.StepUntilLoaded(() =>
        {
            manager.Update();
            return host.Told.Contains("init False");
        });
        Assert.Equal(Damaged, host.InitCode);
        manager.UnInitResManager();
    }

    // The download plug-in's file path and folder went to the library as they came: a null one was read as a name,
    // a null reference inside the library's work, or no file at all.
    [Fact]
    public void ANullPathForTheDownloadPlugInIsRefusedByItsArgumentsName()
    {
        var plugin = WendroMobileGossam.CreateWendroMobileGossamMgr();
        var config = PluginConfig("http://127.0.0.1:9/none.zip");
        Assert.True(plugin.GossamPluginInit(new Receiver(), config));
        uint total = 0;
        Assert.Equal("filePath", Assert.Throws<ArgumentNullException>(() => plugin.GossamPluginGetFileId(null!)).ParamName);
        Assert.Equal("dir", Assert.Throws<ArgumentNullException>(() => plugin.GossamPluginGetBatchDirFileCount(null!, true, ref total)).ParamName);
        Assert.Equal("dir", Assert.Throws<ArgumentNullException>(() => plugin.GossamPluginDownloadBatchDir(null!, true, false, 1)).ParamName);
        plugin.GossamPluginUninit();
        WendroMobileGossam.DestroyWendroMobileGossamMgr(plugin);
    }

    // A plug-in started again from inside its own start-up report: the rest of the old start's step went on to the
    // new receiver, which heard the start fail (the new archive had not come yet) before it heard it succeed.
    [Fact]
    public void APlugInStartedAgainFromItsOwnReportTellsTheNewStartOnce()
    {
        using var server = ServeOnDemandArchive();
        var config = PluginConfig(server.Url + "sdk/files/ondemand.zip");
        var plugin = WendroMobileGossam.CreateWendroMobileGossamMgr();
        var again = new Receiver();
        var first = new Receiver
        {
            AfterInitProgress = (now, total) =>
            {
                if (now < total || again.Told.Count > 0) return;
                plugin.GossamPluginUninit();
                Assert.True(plugin.GossamPluginInit(again, config));
            },
        };
        Assert.True(plugin.GossamPluginInit(first, config));
        rig.StepUntilLoaded(() =>
        {
            plugin.GossamPluginUpdate();
            return again.Told.Exists(t => t.StartsWith("init ", StringComparison.Ordinal) && t != "init progress");
        });
        rig.Step(3);
        plugin.GossamPluginUpdate();
        Assert.DoesNotContain(first.Told, t => t.StartsWith("init ", StringComparison.Ordinal) && t != "init progress");
        Assert.Equal(new[] { "init True" }, again.Told.Where(t => t.StartsWith("init ", StringComparison.Ordinal) && t != "init progress"));
        plugin.GossamPluginUninit();
        WendroMobileGossam.DestroyWendroMobileGossamMgr(plugin);
    }

    // The library's plug-in ended by its uninit and started again stayed ended: the new start took its
    // configuration, said it had, and then reported nothing at all, neither its start nor any task.
    [Fact]
    public void APlugInStartedAgainAfterItsEndTellsItsStart()
    {
        using var server = ServeOnDemandArchive();
        var config = PluginConfig(server.Url + "sdk/files/ondemand.zip");
        var plugin = WendroMobileGossam.CreateWendroMobileGossamMgr();
        Assert.True(plugin.GossamPluginInit(new Receiver(), config));
        plugin.GossamPluginUninit();
        var again = new Receiver();
        Assert.True(plugin.GossamPluginInit(again, config));
        rig.StepUntilLoaded(() =>
        {
            plugin.GossamPluginUpdate();
            return again.Told.Exists(t => t.StartsWith("init ", StringComparison.Ordinal) && t != "init progress");
        });
        Assert.Equal("init True", again.Told[^1]);
        Assert.NotEqual(WendroMobileGossamPlugin.NoTask, plugin.GossamPluginDownloadFile(plugin.GossamPluginGetFileId("a.txt"), false, 1));
        rig.StepUntilLoaded(() =>
        {
            plugin.GossamPluginUpdate();
            return again.Told.Contains("file");
        });
        Assert.Equal("aaaa", File.ReadAllText(Path.Combine(root, "res", "a.txt")));
        plugin.GossamPluginUninit();
        WendroMobileGossam.DestroyWendroMobileGossamMgr(plugin);
    }

    [Fact]
    public void AFailedSecondInitLeavesThePlugInCallingTheReceiverItHas()
    {
        var plugin = WendroMobileGossam.CreateWendroMobileGossamMgr();
        var first = new Receiver();
        var config = PluginConfig("http://127.0.0.1:9/none.zip");
        Assert.True(plugin.GossamPluginInit(first, config));

        // The library keeps the callbacks of the init that worked: those stay valid when another init is refused.
        // The archive's fetch fails on a worker whenever it likes, so the plug-in is run until the start-up is told.
        var refused = new Receiver();
        // So does one given no receiver at all, which took it and reported every result to nobody.
        Assert.Equal("cb", Assert.Throws<ArgumentNullException>(() => plugin.GossamPluginInit(null!, config)).ParamName);
        Assert.False(plugin.GossamPluginInit(refused, "{}"));
        // An empty folder or address is refused as a malformed one is, and said as one: it used to be a bare false.
        Assert.False(plugin.GossamPluginInit(refused, "{\"res_dir\":\"\",\"gossam_server\":\"http://127.0.0.1:9/none.zip\"}"));
        Assert.Contains(rig.Logs, l => l.Text == "update SDK stand-in: the download plug-in refused its configuration (res_dir is empty)");
        rig.StepUntilLoaded(() =>
        {
            plugin.GossamPluginUpdate();
            return first.Told.Contains("init False");
        });
        Assert.Equal("init False", first.Told[^1]);
        Assert.All(first.Told[..^1], t => Assert.Equal("init progress", t));
        Assert.Empty(refused.Told);

        plugin.GossamPluginUninit();
        WendroMobileGossam.DestroyWendroMobileGossamMgr(plugin);
    }

    // Serves an on-demand archive of the given files and starts the manager on it, until its host hears the start.
    // A peer that sends an archive without end: the archive goes to its part file as it comes instead of into
    // memory, and a manager closed while it still comes leaves no half-written file behind.
    [Fact]
    public void AnArchiveThatComesWithoutEndGoesToDiskAsItComesAndNoneOfItStaysOnceClosed()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        using var stop = new CancellationTokenSource();
        _ = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync(stop.Token);
            var stream = client.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/zip\r\nConnection: close\r\n\r\n"), stop.Token);
            var chunk = new byte[65536];
            for (var sent = 0; sent < 64 && !stop.IsCancellationRequested; sent++) await stream.WriteAsync(chunk, stop.Token);
            await Task.Delay(Timeout.Infinite, stop.Token);
        });
        var resDir = Path.Combine(root, "res");
        var part = Path.Combine(resDir, ".gossam", "archive.zip.part");
        var manager = GossamFactory.GetInstance().CreateGossamMgr();
        try
        {
            var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            Assert.True(manager.InitResManager(new GossamConfig { resDir = resDir, gossamServerUrl = "http://127.0.0.1:" + port + "/sdk/files/ondemand.zip" }, new Host()));
            rig.StepUntil(() => File.Exists(part) && new FileInfo(part).Length >= 2 << 20);
            manager.UnInitResManager();
            Assert.False(File.Exists(part), "the half-written archive was left behind");
        }
        finally
        {
            stop.Cancel();
            listener.Stop();
        }
    }

    // An on-demand archive the disk would not keep (a file where its folder goes, a read-only disk under it) failed
    // the init as the network's fault, which sends the player to check the connection: it is the disk's. Nor was the
    // folder named anywhere.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOnDemandArchiveTheDiskRefusesFailsTheInitAsTheDisksAndNamesTheFolder(bool readOnlyDisk)
    {
        var host = new Host();
        var manager = GossamFactory.GetInstance().CreateGossamMgr();
        using var disk = readOnlyDisk ? new SmallDisk() : null;
        var resDir = disk?.Path ?? Path.Combine(root, "res");
        Directory.CreateDirectory(resDir);
        if (disk is null) File.WriteAllText(Path.Combine(resDir, ".gossam"), "in the way");
        else disk.ReadOnly(true);
        using var server = StartOnDemandUntilItFails(manager, host, resDir);

        Assert.Equal((1u << 23) | (2u << 20) | 5u, host.InitCode);
        var folder = Path.Combine(resDir, ".gossam");
        Assert.Single(rig.Logs, l => l.Text.StartsWith("update SDK stand-in: the download folder " + folder + " can't be made: ", StringComparison.Ordinal));
        manager.UnInitResManager();
    }

    // Past its folder the archive's own files may be refused too: a folder where the half-written archive or the
    // archive goes. The start failed as the disk's with nothing saying which file.
    [Theory]
    [InlineData("archive.zip.part")]
    [InlineData("archive.zip")]
    public void AnOnDemandArchiveWhoseFileTheDiskRefusesNamesTheFile(string blocked)
    {
        var host = new Host();
        var manager = GossamFactory.GetInstance().CreateGossamMgr();
        var resDir = Path.Combine(root, "res");
        var file = Path.Combine(resDir, ".gossam", blocked);
        Directory.CreateDirectory(Path.Combine(file, "in the way"));
        using var server = StartOnDemandUntilItFails(manager, host, resDir);

        Assert.Single(rig.Logs, l => l.Text.StartsWith("update SDK stand-in: the on-demand archive " + file + " can't be written: ", StringComparison.Ordinal));
        manager.UnInitResManager();
    }

    // A small archive on a full disk: its few bytes wait in the file's buffer and reach the disk only as the file
    // closes, which failed as the disk's with nothing saying which file.
    [Fact]
    public void ASmallOnDemandArchiveOnAFullDiskNamesTheFile()
    {
        var host = new Host();
        var manager = GossamFactory.GetInstance().CreateGossamMgr();
        using var disk = new SmallDisk();
        Directory.CreateDirectory(Path.Combine(disk.Path, ".gossam"));
        disk.Fill();
        using var server = StartOnDemandUntilItFails(manager, host, disk.Path);

        var part = Path.Combine(disk.Path, ".gossam", "archive.zip.part");
        Assert.Single(rig.Logs, l => l.Text.StartsWith("update SDK stand-in: the on-demand archive " + part + " can't be written: ", StringComparison.Ordinal));
        Assert.False(File.Exists(part), "the half-written archive was left behind");
        manager.UnInitResManager();
    }

    // A one-file on-demand archive served from the loopback patch server, the manager started on it and run until
    // its init is told as failed.
    private PatchServer StartOnDemandUntilItFails(IGossamMgrInterface manager, Host host, string resDir)
    {
        var served = Path.Combine(root, "server", "sdk", "files");
        Directory.CreateDirectory(served);
        File.Move(Zip("ondemand.zip", null, ("voice/a.txt", "aaa")), Path.Combine(served, "ondemand.zip"));
        var server = new PatchServer(new PatchServerOptions { Root = Path.Combine(root, "server") }).Start();
        Assert.True(manager.InitResManager(new GossamConfig { resDir = resDir, gossamServerUrl = server.Url + "sdk/files/ondemand.zip" }, host));
        rig.StepUntil(() =>
        {
            manager.Update();
            return host.Told.Contains("init False");
        });
        return server;
    }

    // The batch asked for, run until its end is told, whatever its outcome.
    private void DownloadToTheEnd(IGossamMgrInterface manager, Host host, params string[] names)
    {
        manager.DownloadBatchList([.. names], false, 1);
        rig.StepUntil(() =>
        {
            manager.Update();
            return host.Told.Exists(t => t.StartsWith("batch end", StringComparison.Ordinal));
        });
    }

    // The library plug-in's configuration: the resource folder under the test's root, the archive at the address.
    private string PluginConfig(string archive) =>
        "{\"res_dir\":\"" + Path.Combine(root, "res").Replace("\\", "/", StringComparison.Ordinal) + "\",\"gossam_server\":\"" + archive + "\"}";

    // A server of the on-demand archive, one small file in it.
    private PatchServer ServeOnDemandArchive()
    {
        var served = Path.Combine(root, "server", "sdk", "files");
        Directory.CreateDirectory(served);
        File.Move(Zip("ondemand.zip", null, ("a.txt", "aaaa")), Path.Combine(served, "ondemand.zip"));
        return new PatchServer(new PatchServerOptions { Root = Path.Combine(root, "server") }).Start();
    }

    private PatchServer ServeAndStart(IGossamMgrInterface manager, Host host, string resDir, params (string Name, string Text)[] files)
    {
        var served = Path.Combine(root, "server", "sdk", "files");
        Directory.CreateDirectory(served);
        File.Move(Zip("ondemand.zip", null, files), Path.Combine(served, "ondemand.zip"));
        var server = new PatchServer(new PatchServerOptions { Root = Path.Combine(root, "server") }).Start();
        Assert.True(manager.InitResManager(new GossamConfig { resDir = resDir, gossamServerUrl = server.Url + "sdk/files/ondemand.zip" }, host));
        rig.StepUntilLoaded(() =>
        {
            manager.Update();
            return host.Told.Contains("init True");
        });
        return server;
    }

    private sealed class Receiver : WendroMobileGossamCallbackInterface
    {
        public List<string> Told { get; } = new();

        public void OnGossamInitReturn(bool isSuccess, uint errorCode) => Told.Add("init " + isSuccess);

        /// <summary>Called after each start-up progress report, with its sizes.</summary>
        public Action<uint, uint>? AfterInitProgress { get; init; }

        public void OnGossamInitProgress(uint stage, uint nowSize, uint totalSize)
        {
            Told.Add("init progress");
            AfterInitProgress?.Invoke(nowSize, totalSize);
        }

        public void OnGossamDownloadReturn(ulong taskId, uint fileid, bool isSuccess, uint errorCode) => Told.Add("file");

        public void OnGossamDownloadProgress(ulong taskId, ulong nowSize, ulong totalSize) => Told.Add("file progress");

        public void OnGossamRestoreReturn(bool isSuccess, uint errorCode) => Told.Add("restored");

        public void OnGossamRestoreProgress(uint stage, uint nowSize, uint totalSize) => Told.Add("restore progress");

        public void OnGossamDownloadBatchReturn(ulong batchTaskId, uint fileid, bool isSuccess, uint errorCode, uint batchType, string strRet) => Told.Add("batch");

        public void OnGossamDownloadBatchProgress(ulong batchTaskId, ulong nowSize, ulong totalSize) => Told.Add("batch progress");
    }

    // The library writes as many bytes or records as it is told the caller's buffer holds: the binding tells it no
    // more than the buffer has, and a length it answers past the buffer reaches the caller cut to the buffer.
    [Fact]
    public void TheLibraryIsNeverToldOfMoreRoomThanTheBufferHasAndItsAnswerIsKeptToIt()
    {
        var manager = ArchiveDataManager();
        uint asked = 0, askedRecords = 0;
        NativeRegistry.Register("nimbra", "Read", a =>
        {
            var length = (uint[])a[4]!;
            asked = length[0];
            length[0] = 100;
            return (byte)1;
        });
        NativeRegistry.Register("nimbra", "GetPkzPackagesInfo", a =>
        {
            askedRecords = (uint)a[2]!;
            return askedRecords;
        });

        var buffer = new byte[8];
        uint wanted = 64;
        Assert.True(manager.GetDataReader().Read(1, 0, buffer, ref wanted));
        Assert.Equal((8u, 8u), (asked, wanted));
        wanted = 4;
        Assert.True(manager.GetDataReader().Read(1, 0, buffer, ref wanted));
        Assert.Equal((4u, 8u), (asked, wanted));
        Assert.False(manager.GetDataReader().Read(1, 0, null!, ref wanted));

        var info = default(DataQuery.WENDRO_PACKAGE_INFO);
        Assert.Equal(1u, manager.GetDataQuery().GetPkzPackagesInfo(ref info, 5));
        Assert.Equal(1u, askedRecords);
        ((IDisposable)manager).Dispose();
    }

    [Fact]
    public void WithoutANativeObjectEveryOperationAnswersNeutrally()
    {
        var manager = new GossamResMgrCore();
        Assert.False(manager.InitResManager(new GossamConfig(), null));
        Assert.Null(manager.gossamPlugin);
        Assert.Equal(4294967295ul, manager.StartRestoreFiles(1));
        Assert.Equal(ulong.MaxValue, manager.DownloadFile(1, false, 1));
        Assert.Equal(ulong.MaxValue, manager.DownloadBatchList(["a"], false, 1));
        Assert.Equal(4294967295ul, new WendroMobileGossamPlugin().GossamPluginDownloadFile(1, false, 1));
        Assert.Equal(1u, new VersionMgr().MgrGetVersionMgrLastError());
        Assert.False(new VersionMgr().MgrPoll());
        Assert.Null(new DataQuery(IntPtr.Zero).GetFileName(1));
        var length = 3u;
        Assert.False(new DataReader(IntPtr.Zero).Read(1, 0, new byte[3], ref length));

        var config = GossamResMgrCore.Configuration(new GossamConfig { resDir = "C:\\\"x\"" });
        Assert.StartsWith("{\"res_dir\":\"C:\\\\\\u0022x\\u0022\",\"gossam_server\":\"\",\"gossam_group_mark_id\":\"\",\"max_down_speed\":10485760,\"max_down_task\":3,\"max_download_pertask\":3,\"need_check\":false", config, StringComparison.Ordinal);
        Assert.EndsWith("\"update_type\":0,\"marlo_product_id\":0,\"marlo_app_version\":\"\",\"marlo_res_version\":\"\",\"need_fileRestore\":false}", config, StringComparison.Ordinal);
    }
}
