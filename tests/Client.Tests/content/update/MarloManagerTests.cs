using System;
using System.Linq;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Engine;
using Nimbra.Marlo;
using Orvella.Tests.Rig;
using WendroMobile;
using Xunit;
using static WendroMobile.WendroMobileVersionCallBack;

namespace Orvella.Client.Tests.Content.Update;

public sealed class MarloManagerTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly FakeUpdateLibrary library = new();
    private readonly Host host = new();

    public void Dispose() => rig.Dispose();

    private sealed class Host : MarloCallBackInterface
    {
        public System.Collections.Generic.List<string> Told { get; } = new();

        /// <summary>Runs once, inside the first notice whose told text starts with <see cref="ActIn"/>.</summary>
        public Action? Act { get; set; }

        public string ActIn { get; set; } = "";

        private void Tell(string text)
        {
            Told.Add(text);
            if (Act is { } act && text.StartsWith(ActIn, StringComparison.Ordinal))
            {
                Act = null;
                act();
            }
        }

        public void OnNoticeNewVersionInfo(NewVersionInfo info) => Tell("version " + info.versionStr + " " + info.isCurrentNewest);

        public System.Collections.Generic.List<double> Shares { get; } = new();

        public System.Collections.Generic.List<(uint Now, uint Total)> Sizes { get; } = new();

        public void OnUpdateProgressInfo(VERSIONSTAGE stage, string msg, uint nowSize, uint totalSize, bool isDownloading)
        {
            if (totalSize != 0) Shares.Add((double)nowSize / totalSize);
            Sizes.Add((nowSize, totalSize));
            Tell("progress " + msg);
        }

        public void OnUpdateMessageBoxInfo(string msg, MessageBoxType type, bool isError, uint errorCode) => Tell("error " + msg);

        public void OnNoticeInstallApk(string apkPath) => Tell("apk");

        /// <summary>Runs inside the success notice, as a host that goes on to its next run would.</summary>
        public Action? AfterSuccess { get; set; }

        public void OnNoticeUpdateSuccess()
        {
            Tell("success");
            AfterSuccess?.Invoke();
        }

        public void OnNoticeChangeSourceVersion(string v) => Told.Add("source " + v);

        public void OnNoticeFirstExtractSuccess() => Tell("extracted");
    }

    private sealed class Data(string temp) : MarloDateInterface
    {
        public string GetUpdateTempPath() => temp;

        public string GetUpdateSourceSavePath() => "/save";

        public string GetUserDateString() => "";

        public string GetCurrentSourceVersion() => "1.3.4.1";

        public string GetCurrentProgramVersion() => "1.3.4.0";

        public string GetUpdateZephanPath() => "/z";
    }

    private MarloMgrImp Start(UpdateInitType type, bool gray = false, bool extract = false, string list = "", string temp = "/tmp/u")
    {
        var manager = (MarloMgrImp)new MarloFactory().CreateMarloMgr(host, new Data(temp))!;
        manager.InitUpdateMgr(new UpdateInitInfo { updateInitType = type, grayUpdate = gray, gameUpdateUrl = "http://u", mNeedExtractList = list }, extract, StringInitType.Chinese);
        Assert.True(manager.StartUpdateService());
        return manager;
    }

    private JsonObject LastConfig => JsonNode.Parse(library.Configs[^1])!.AsObject();

    [Theory]
    [InlineData(UpdateInitType.UpdateInitType_OnlyProgram, false, 20, "basic_version,basic_diffupdata")]
    [InlineData(UpdateInitType.UpdateInitType_OnlyProgram, true, 22, "basic_version,basic_diffupdata")]
    [InlineData(UpdateInitType.UpdateInitType_OnlySource, false, 21, "basic_version,full_diff")]
    [InlineData(UpdateInitType.UpdateInitType_OnlySource, true, 23, "basic_version,full_diff")]
    [InlineData(UpdateInitType.UpdateInitType_SourceCheckAndSync, true, 19, "basic_version,filelist_check")]
    [InlineData(UpdateInitType.UpdateInitType_Only_FirstExtract_All, true, 21, "basic_version,first_extract,full_diff")]
    public void EachRunWritesItsTypeAndSections(UpdateInitType type, bool gray, int written, string sections)
    {
        Start(type, gray, extract: type == UpdateInitType.UpdateInitType_Only_FirstExtract_All);
        var config = LastConfig;
        Assert.Equal(written, config["m_update_type"]!.GetValue<int>());
        Assert.Equal(sections, string.Join(",", config.Where(p => p.Value is JsonObject).Select(p => p.Key)));
        Assert.Equal(["m_update_type", "log_debug", "log_error", "log_save_path", "need_down_size", "zephan_path"], config.Take(6).Select(p => p.Key));
    }

    // Each run has a start routine of its own beside the dispatch, which a host may call directly.
    [Fact]
    public void EachRunStartsThroughItsOwnRoutine()
    {
        var manager = (MarloMgrImp)new MarloFactory().CreateMarloMgr(host, new Data("/tmp/u"))!;
        manager.InitUpdateMgr(new UpdateInitInfo { mNeedExtractList = "a" }, true, StringInitType.Chinese);
        (System.Func<bool> start, UpdateType run)[] routines =
        [
            (manager.StartProgramUpdate, UpdateType.UpdateType_Program),
            (manager.StartSourceUpdate, UpdateType.UpdateType_Source),
            (manager.StartSourceCheckAndSync, UpdateType.UpdateType_SourceCheckAndSync),
            (manager.StartSourceCheckAndSync_Full, UpdateType.UpdateType_SourceCheckAndSync_Optimize_Full),
            (manager.StartSourceCheckAndSync_Part, UpdateType.UpdateType_SourceCheckAndSync_Optimize_Part),
            (manager.StartFirstExtractAll, UpdateType.UpdateType_Only_FirstExtract_All),
            (manager.StartFirstExtractPart, UpdateType.UpdateType_Only_FirstExtract_Part),
            (manager.StartFirstExtractFix, UpdateType.UpdateType_Only_FirstExtract_Fix),
        ];
        foreach (var (start, run) in routines)
        {
            Assert.True(start());
            Assert.Equal(run, manager.mCurrentUpdateType);
        }

        manager.SetNeedFirstExtract(false);
        Assert.False(manager.StartFirstExtractFix());
    }

    [Fact]
    public void TextsReachTheLibraryEscapedAndListsSplitOnEverySeparator()
    {
        Start(UpdateInitType.UpdateInitType_OnlySource, temp: "/data/更新 \"x\"");
        var raw = library.Configs[^1];
        Assert.All(raw, c => Assert.True(c < 0x80));
        Assert.Equal("/data/更新 \"x\"", LastConfig["log_save_path"]!.GetValue<string>());
        Assert.Equal([""], LastConfig["basic_version"]!["m_version_url_list"]!.AsArray().Select(v => v!.GetValue<string>()));
        Assert.Equal("1.3.4.1", LastConfig["basic_version"]!["m_cur_src_version_str"]!.GetValue<string>());

        Start(UpdateInitType.UpdateInitType_Only_FirstExtract_Part, extract: true, list: "a|b,,c");
        Assert.Equal(["a", "b", "", "c"], LastConfig["first_extract"]!["m_need_extract_dir_list"]!.AsArray().Select(v => v!.GetValue<string>()));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void AnUnknownRunStartsNothing(int type)
    {
        var manager = new MarloFactory().CreateMarloMgr(host, new Data("/t"))!;
        manager.InitUpdateMgr(new UpdateInitInfo { updateInitType = (UpdateInitType)type }, false, StringInitType.English);
        Assert.False(manager.StartUpdateService());
        Assert.Empty(library.Configs);
    }

    [Fact]
    public void AStoppedRunIgnoresTheLibraryAndLeavesNoHandleBehind()
    {
        var manager = Start(UpdateInitType.UpdateInitType_OnlySource);
        var context = library.Context;
        Assert.NotEqual(IntPtr.Zero, context);
        var callbacks = manager.mVersionFactroy!.mCallback!;
        manager.StopUpdateService();

        Assert.Equal(IntPtr.Zero, callbacks.mCallBack);
        Assert.Equal(IntPtr.Zero, callbacks.pManagedObject);
        Assert.Empty(library.Contexts);
        Assert.Equal(["cancel", "poll", "unit", "release"], library.Calls);

        manager.OnSuccess();
        manager.OnError(VERSIONSTAGE.VS_SourceDownload, 5);
        manager.OnProgress(VERSIONSTAGE.VS_SourceDownload, 10, 5);
        manager.DriveUpdateService();
        Assert.Empty(host.Told);
    }

    // A start the library refused kept its native manager and callback object in the factory until the next start;
    // a host that stops and drops the manager (as the launcher does) leaked both, and the handle that kept it alive.
    [Fact]
    public void AStopAfterARefusedStartReleasesWhatTheStartMade()
    {
        NativeRegistry.Register("nimbra", "InitVersionMgr", _ => (byte)0);
        NativeRegistry.Register("nimbra", "GetVersionMgrLastError", _ => 7u);
        var manager = new MarloFactory().CreateMarloMgr(host, new Data("/t"))!;
        manager.InitUpdateMgr(new UpdateInitInfo { updateInitType = UpdateInitType.UpdateInitType_OnlySource, gameUpdateUrl = "http://u" }, false, StringInitType.Chinese);
        Assert.False(manager.StartUpdateService());
        Assert.NotEmpty(library.Contexts);

        manager.StopUpdateService();
        Assert.Empty(library.Contexts);
        Assert.Equal(["unit", "release"], library.Calls);
        Assert.Null(((MarloMgrImp)manager).mVersionFactroy);
    }

    [Fact]
    public void AnErrorBecomesOneRetryBoxWithItsTextAndTheYesRestartsTheRun()
    {
        var manager = Start(UpdateInitType.UpdateInitType_OnlySource);
        var network = (uint)((1 << 20) | (2 << 16) | 7);
        library.OnPoll = () => ((OnErrorEntry)library.Entries[2])(library.Context, VERSIONSTAGE.VS_SourceDownload, network);
        manager.DriveUpdateService();
        library.OnPoll = null;
        manager.DriveUpdateService();
        Assert.Equal(["error 网络错误，请确认网络状态后重试"], host.Told);
        Assert.Null(manager.mVersionMgr);

        manager.Continue();
        Assert.Equal(2, library.Configs.Count);
        Assert.NotNull(manager.mVersionMgr);
    }

    [Fact]
    public void ARunTheManagerRestartsButCannotStartShowsTheRetryBoxAgain()
    {
        var manager = Start(UpdateInitType.UpdateInitType_OnlyProgram);
        library.OnPoll = () => ((OnErrorEntry)library.Entries[2])(library.Context, VERSIONSTAGE.VS_ApkUpdateDownFullApk, 5);
        manager.DriveUpdateService();
        library.OnPoll = null;
        NativeRegistry.Register("nimbra", "CheckAppUpdate", _ => (byte)0);

        // The box comes at the next drive, not from inside the answer: a host answering inside the box would recurse.
        manager.Continue();
        Assert.Equal(["error 系统错误，请重启手机"], host.Told);
        manager.DriveUpdateService();
        manager.DriveUpdateService();
        Assert.Equal(["error 系统错误，请重启手机", "error 更新失败"], host.Told);

        // The box stands again: a second yes tries once more, and runs when the library takes it.
        NativeRegistry.Register("nimbra", "CheckAppUpdate", _ => (byte)1);
        manager.Continue();
        Assert.NotNull(manager.mVersionMgr);
        Assert.False(manager.mWaitMessageBox);
        Assert.Equal(3, library.Configs.Count);

        // The same when the resource part of a combined run can't start after its program part.
        manager.StopUpdateService();
        host.Told.Clear();
        var combined = Start(UpdateInitType.UpdateInitType_Normal);
        library.OnPoll = () => ((OnSuccessEntry)library.Entries[3])(library.Context);
        NativeRegistry.Register("nimbra", "CheckAppUpdate", _ => (byte)0);
        combined.DriveUpdateService();
        library.OnPoll = null;
        combined.DriveUpdateService();
        Assert.Equal(["error 更新失败"], host.Told);

        // Its yes tries the resource part again, not the program part that had already finished.
        NativeRegistry.Register("nimbra", "CheckAppUpdate", _ => (byte)1);
        combined.Continue();
        Assert.Equal(21, LastConfig["m_update_type"]!.GetValue<int>());
        Assert.Equal(UpdateType.UpdateType_Source, combined.mCurrentUpdateType);
    }

    // Only a program or resource run was started again: the yes to a check's or a first extract's retry box started
    // nothing, and the host waited for good.
    [Theory]
    [InlineData(UpdateInitType.UpdateInitType_SourceCheckAndSync, false, UpdateType.UpdateType_SourceCheckAndSync)]
    [InlineData(UpdateInitType.UpdateInitType_SourceCheckAndSync_Optimize_Full, false, UpdateType.UpdateType_SourceCheckAndSync_Optimize_Full)]
    [InlineData(UpdateInitType.UpdateInitType_Only_FirstExtract_All, true, UpdateType.UpdateType_Only_FirstExtract_All)]
    [InlineData(UpdateInitType.UpdateInitType_OnlySource, false, UpdateType.UpdateType_Source)]
    public void TheYesToARetryBoxStartsTheSameRunAgain(UpdateInitType type, bool extract, UpdateType recorded)
    {
        var manager = Start(type, extract: extract);
        var first = library.Configs[^1];
        library.OnPoll = () => ((OnErrorEntry)library.Entries[2])(library.Context, VERSIONSTAGE.VS_ApkUpdateDownFullApk, 5);
        manager.DriveUpdateService();
        library.OnPoll = null;
        Assert.True(manager.mWaitMessageBox);
        Assert.Null(manager.mVersionMgr);

        manager.Continue();
        Assert.NotNull(manager.mVersionMgr);
        Assert.False(manager.mWaitMessageBox);
        Assert.Equal(2, library.Configs.Count);
        Assert.Equal(first, library.Configs[^1]);
        Assert.Equal(recorded, manager.mCurrentUpdateType);
    }

    // A question stayed open after the run it belonged to was gone: every later drive waited on it, so a run started
    // again on the same manager was never polled, and a yes after the host's no still restarted the stopped run.
    [Fact]
    public void ARunStartedAfterAnOpenQuestionIsPolledAndANoEndsTheQuestion()
    {
        var manager = Start(UpdateInitType.UpdateInitType_OnlySource);
        var version = new byte[24];
        version[1] = 1;
        library.OnPoll = () =>
        {
            // The library asks about a version and fails in the same poll.
            var at = Marshal.AllocHGlobal(24);
            Marshal.Copy(version, 0, at, 24);
            ((OnGetNewVersionInfoEntry)library.Entries[0])(library.Context, at);
            Marshal.FreeHGlobal(at);
            ((OnErrorEntry)library.Entries[2])(library.Context, VERSIONSTAGE.VS_SourceDownload, 5);
        };
        manager.DriveUpdateService();
        library.OnPoll = null;
        Assert.Equal(["version 0.0.0.0 False", "error 系统错误，请重启手机"], host.Told);

        // The yes to the box starts the run again, and the new run is polled.
        manager.Continue();
        library.Calls.Clear();
        manager.DriveUpdateService();
        Assert.Equal(["poll"], library.Calls);

        // A no to the next box ends the question: a later yes starts nothing, a new start runs.
        library.OnPoll = () => ((OnErrorEntry)library.Entries[2])(library.Context, VERSIONSTAGE.VS_SourceDownload, 5);
        manager.DriveUpdateService();
        library.OnPoll = null;
        manager.StopUpdateService();
        var configs = library.Configs.Count;
        manager.Continue();
        Assert.Equal(configs, library.Configs.Count);
        Assert.Null(manager.mVersionMgr);

        Assert.True(manager.StartUpdateService());
        library.Calls.Clear();
        manager.DriveUpdateService();
        Assert.Equal(["poll"], library.Calls);
    }

    // The drive released the native manager after telling of the success, also when the host had started the next
    // run from inside the notice: that run lost its native manager before its first poll and nothing ever came back.
    [Fact]
    public void ARunStartedFromInsideTheSuccessNoticeKeepsItsNativeManager()
    {
        var manager = Start(UpdateInitType.UpdateInitType_OnlySource);
        host.AfterSuccess = () =>
        {
            host.AfterSuccess = null;
            Assert.True(manager.StartUpdateService());
        };
        library.OnPoll = () => ((OnSuccessEntry)library.Entries[3])(library.Context);
        manager.DriveUpdateService();
        library.OnPoll = null;
        Assert.Equal(["source ", "success"], host.Told);
        Assert.NotNull(manager.mVersionMgr);

        library.Calls.Clear();
        manager.DriveUpdateService();
        Assert.Equal(["poll"], library.Calls);
    }

    // The library is still inside its poll while it reports: a run started from inside that report releases the old
    // native manager once the poll has returned, once, and the new run goes on.
    [Fact]
    public void ARunStartedFromInsideAProgressReportReleasesTheOldManagerAfterThePoll()
    {
        var manager = Start(UpdateInitType.UpdateInitType_OnlySource);
        host.ActIn = "progress";
        host.Act = () => Assert.True(manager.StartUpdateService());
        library.OnPoll = () =>
        {
            library.OnPoll = null;
            ((OnProgressEntry)library.Entries[1])(library.Context, VERSIONSTAGE.VS_SourceDownload, 0, 0);
            library.Calls.Add("poll returns");
        };
        library.Calls.Clear();
        manager.DriveUpdateService();

        Assert.Single(library.Calls, c => c == "release");
        Assert.True(library.Calls.IndexOf("release") > library.Calls.IndexOf("poll returns"), string.Join(",", library.Calls));
        Assert.NotNull(manager.mVersionMgr);
        library.Calls.Clear();
        manager.DriveUpdateService();
        Assert.Equal(["poll"], library.Calls);
    }

    // The library tells several things in one poll, and the host stops or starts again from inside one of the notices
    // they become. The rest of that drive belonged to the ended run: it asked the version question, showed the retry
    // box, told the success or the install notice after the stop (leaving the drive waiting on a question), the
    // program part chained a resource run after the stop, and with a new run it released the new run's native manager
    // or left the new run waiting on the old run's question. Inside the install notice too, the last one told: a run
    // started there lost its native manager to the success told before it, and a stop there was followed by the box; a
    // run started from inside a retry box shown after a success lost its native manager the same way.
    [Theory]
    [InlineData("version,progress", "progress", "stop")]
    [InlineData("error,progress", "progress", "stop")]
    [InlineData("success,progress", "progress", "stop")]
    [InlineData("version,progress", "progress", "start")]
    [InlineData("error,progress", "progress", "start")]
    [InlineData("success,progress", "progress", "start")]
    [InlineData("error,extracted", "extracted", "stop")]
    [InlineData("version,error", "version", "stop")]
    [InlineData("version,success", "version", "stop")]
    [InlineData("success,install", "success", "stop")]
    [InlineData("success,install", "apk", "start")]
    [InlineData("install,error", "apk", "stop")]
    [InlineData("success,error", "error", "start")]
    [InlineData("error", "error", "raise")]
    public void AStopOrStartFromInsideANoticeEndsThatDrive(string events, string inside, string action)
    {
        // A program run alone where its success is to be told rather than chained into the resource part.
        var manager = Start(events.Contains("install", StringComparison.Ordinal) || inside == "error" ? UpdateInitType.UpdateInitType_OnlyProgram : UpdateInitType.UpdateInitType_Normal,
            extract: true);

        library.OnPoll = () =>
        {
            library.OnPoll = null;
            var context = library.Context;
            foreach (var e in events.Split(','))
            {
                switch (e)
                {
                    case "version":
                        var at = Marshal.AllocHGlobal(24);
                        Marshal.Copy(new byte[24], 0, at, 24);
                        ((OnGetNewVersionInfoEntry)library.Entries[0])(context, at);
                        Marshal.FreeHGlobal(at);
                        break;
                    case "progress":
                        ((OnProgressEntry)library.Entries[1])(context, VERSIONSTAGE.VS_ApkUpdateDownFullApk, 0, 0);
                        break;
                    case "error":
                        ((OnErrorEntry)library.Entries[2])(context, VERSIONSTAGE.VS_ApkUpdateDownFullApk, 5);
                        break;
                    case "success":
                        ((OnSuccessEntry)library.Entries[3])(context);
                        break;
                    case "install":
                        ((OnNoticeInstallApkEntry)library.Entries[5])(context, "/a.apk");
                        break;
                    default:
                        ((OnActionMsgEntry)library.Entries[6])(context, MarloMgrImp.FirstExtractSuccess);
                        break;
                }
            }
        };
        host.ActIn = inside;
        host.Act = () =>
        {
            if (action == "stop")
            {
                manager.StopUpdateService();
            }
            else if (action == "start")
            {
                Assert.True(manager.StartUpdateService());
            }
            else
            {
                throw new InvalidOperationException("the host's box broke");
            }
        };
        var configs = library.Configs.Count;
        host.Told.Clear();
        if (action == "raise")
        {
            // A host whose box raised, and then says no: the box it was shown is not shown again.
            Assert.IsType<InvalidOperationException>(Record.Exception(manager.DriveUpdateService));
            manager.StopUpdateService();
            action = "stop";
        }
        else
        {
            manager.DriveUpdateService();
        }

        Assert.StartsWith(inside, host.Told[^1], StringComparison.Ordinal);
        Assert.Single(host.Told, t => t.StartsWith(inside, StringComparison.Ordinal));
        var told = host.Told.Count;
        Assert.False(manager.mWaitNewVersion);
        Assert.False(manager.mWaitMessageBox);
        if (action == "stop")
        {
            // Nothing was started in its place, and neither a yes nor a later drive brings anything back.
            Assert.Equal(configs, library.Configs.Count);
            Assert.Null(manager.mVersionMgr);
            manager.Continue();
            manager.DriveUpdateService();
            Assert.Equal(configs, library.Configs.Count);
            Assert.Equal(told, host.Told.Count);
        }
        else
        {
            // The new run is the program run asked for, with its own native manager, and the next drive polls it.
            Assert.Equal(configs + 1, library.Configs.Count);
            Assert.Equal(UpdateType.UpdateType_Program, manager.mCurrentUpdateType);
            Assert.NotNull(manager.mVersionMgr);
            library.Calls.Clear();
            manager.DriveUpdateService();
            Assert.Equal(["poll"], library.Calls);
        }
    }

    // A run started by its own call after a stop ran on under the stop: the library's notices were all ignored, and
    // the host waited for an end that never came.
    [Fact]
    public void ARunStartedByItsOwnCallAfterAStopIsHeard()
    {
        var manager = Start(UpdateInitType.UpdateInitType_OnlySource);
        manager.StopUpdateService();
        Assert.True(manager.StartSourceUpdate());
        library.OnPoll = () =>
        {
            library.OnPoll = null;
            ((OnSuccessEntry)library.Entries[3])(library.Context);
        };
        manager.DriveUpdateService();
        Assert.Contains("success", host.Told);
    }

    // The install notice is told once, as the others are: a host that goes on driving while it offers the install
    // (or that raised on it) heard it again at every frame.
    [Fact]
    public void AnInstallNoticeIsToldOnceWhateverTheHostDoesWithIt()
    {
        var manager = Start(UpdateInitType.UpdateInitType_OnlyProgram);
        library.OnPoll = () =>
        {
            library.OnPoll = null;
            ((OnNoticeInstallApkEntry)library.Entries[5])(library.Context, "/a.apk");
        };
        manager.DriveUpdateService();
        manager.DriveUpdateService();
        manager.DriveUpdateService();
        Assert.Equal(["apk"], host.Told);
    }

    [Fact]
    public void VersionNoticesComeThroughTheRecordsNativeLayout()
    {
        Assert.Equal(24, Marshal.SizeOf<VERSIONINFO>());
        Assert.Equal(16, (int)Marshal.OffsetOf<VERSIONINFO>(nameof(VERSIONINFO.needDownloadSize)));
        var manager = Start(UpdateInitType.UpdateInitType_OnlySource);
        var bytes = new byte[24];
        bytes[1] = 1;
        BitConverter.TryWriteBytes(bytes.AsSpan(4), (ushort)1);
        BitConverter.TryWriteBytes(bytes.AsSpan(6), (ushort)3);
        BitConverter.TryWriteBytes(bytes.AsSpan(8), (ushort)4);
        BitConverter.TryWriteBytes(bytes.AsSpan(10), (ushort)9);
        BitConverter.TryWriteBytes(bytes.AsSpan(16), 0x1_0000_0400UL);
        library.OnPoll = () =>
        {
            var at = Marshal.AllocHGlobal(24);
            Marshal.Copy(bytes, 0, at, 24);
            ((OnGetNewVersionInfoEntry)library.Entries[0])(library.Context, at);
            Marshal.FreeHGlobal(at);
        };
        manager.DriveUpdateService();
        Assert.Equal(["version 1.3.4.9 False"], host.Told);
        Assert.Equal(0x1_0000_0400UL, manager.updateVariables!.newVerInfo.needDownloadSize);
        Assert.Equal("1.3.4.9", manager.mNewVersionStr);
    }

    [Fact]
    public void SpeedIsWeightedTowardsTheNewestSamplesAndRestartsFromTheStagesOwnSize()
    {
        var counter = new MarloSpeedCounter();
        counter.StartSpeedCounter();
        foreach (var size in new uint[] { 100, 300, 600 })
        {
            counter.SetSize(size);
            counter.Tick(1.0f);
        }

        Assert.Equal(257u, counter.GetSpeed());

        // A new stage reports from a smaller size: no wrapped-around sample.
        counter.SetSize(50);
        counter.StartSpeedCounter();
        counter.SetSize(150);
        counter.Tick(1.0f);
        Assert.Equal(100u, counter.GetSpeed());

        // Within a stage the size goes back (a file started again): that second moved nothing, and the next is
        // counted from the smaller size. Past 4 GiB the low 32 bits wrap, which is still progress.
        counter.StartSpeedCounter();
        foreach (var size in new uint[] { 1000, 400, 700 })
        {
            counter.SetSize(size);
            counter.Tick(1.0f);
        }
        Assert.Equal(new uint[] { 850, 0, 300 }, counter.mSpeedCountList);

        counter.SetSize(0xFFFFFF00);
        counter.StartSpeedCounter();
        counter.SetSize(0x100);
        counter.Tick(1.0f);
        Assert.Equal(0x200u, counter.GetSpeed());
    }

    // The stage last shown outlived its run: a retried download in the same stage was no new stage, so its speed was
    // measured against the failed run's size, wrapped around to gigabytes a second (or stayed 0 once stopped).
    [Fact]
    public void ARetriedDownloadMeasuresItsSpeedFromItsOwnStart()
    {
        var manager = Start(UpdateInitType.UpdateInitType_OnlySource);
        manager.OnProgress(VERSIONSTAGE.VS_SourceDownload, 1000, 500);
        library.OnPoll = () => ((OnErrorEntry)library.Entries[2])(library.Context, VERSIONSTAGE.VS_SourceDownload, 5);
        manager.DriveUpdateService();
        library.OnPoll = null;
        manager.Continue();

        manager.OnProgress(VERSIONSTAGE.VS_SourceDownload, 1000, 100);
        manager.OnProgress(VERSIONSTAGE.VS_SourceDownload, 1000, 300);
        manager.speedCounter.Tick(1.0f);
        Assert.Equal(200u, manager.GetCurrentDownSpeed());
    }

    // Sizes cut to their low 32 bits showed a download past 4 GiB as more than done, then as falling back.
    [Theory]
    [InlineData(0x1_4000_0000UL, 0xA000_0000UL, 0.5)]
    [InlineData(0x1_4000_0000UL, 0x1_2000_0000UL, 0.9)]
    [InlineData(0x1_4000_0000UL, 0x1_4000_0000UL, 1.0)]
    [InlineData(0xFFFF_FFFFUL, 0x7FFF_FFFFUL, 0.5)]
    public void TheShareDoneOfADownloadPastFourGigabytesStaysTrue(ulong total, ulong done, double share)
    {
        var manager = Start(UpdateInitType.UpdateInitType_OnlySource);
        manager.OnProgress(VERSIONSTAGE.VS_SourceDownload, total, done);
        Assert.Equal(share, Assert.Single(host.Shares), 6);
    }

    // With no total to keep a share of (a server that gave no length), or past the total it gave, the size done past
    // 4 GiB wrapped to its low 32 bits and the count ran back to nothing; it stays at the largest size instead.
    [Theory]
    [InlineData(0UL, 0x1_4000_0000UL, uint.MaxValue, 0u)]
    [InlineData(0UL, 0xFFFF_FFFFUL, uint.MaxValue, 0u)]
    [InlineData(0UL, 0x7FFF_FFFFUL, 0x7FFF_FFFFu, 0u)]
    [InlineData(0x1000UL, 0x1_0000_0000UL, uint.MaxValue, 0x1000u)]
    public void TheSizeDoneOfADownloadWithNoTotalNeverWraps(ulong total, ulong done, uint now, uint told)
    {
        var manager = Start(UpdateInitType.UpdateInitType_OnlySource);
        manager.OnProgress(VERSIONSTAGE.VS_SourceDownload, total, done);
        Assert.Equal((now, told), Assert.Single(host.Sizes));
    }

    // The speed was sampled on scaled time, so a paused game never measured a download it was running, and each
    // sample held the bytes of a second and the frame that ended past it, read as one second's worth.
    [Theory]
    [InlineData(30, 1f)]
    [InlineData(60, 0f)]
    [InlineData(144, 0.5f)]
    public void TheSpeedIsBytesARealSecondWhateverTheFrameRateAndTimeScale(int frameRate, float timeScale)
    {
        var manager = Start(UpdateInitType.UpdateInitType_OnlySource);
        manager.OnProgress(VERSIONSTAGE.VS_SourceDownload, 100_000_000, 0);
        Time.TimeScale = timeScale;
        ulong size = 0;
        for (var f = 0; f < frameRate * 3; f++)
        {
            rig.Clock.Advance(1.0 / frameRate);
            rig.Host.Step();
            size += 60_000UL / (ulong)frameRate;
            manager.OnProgress(VERSIONSTAGE.VS_SourceDownload, 100_000_000, size);
            manager.DriveUpdateService();
        }
        Assert.InRange(manager.speedCounter.GetCurrentSpeed(), 59_400u, 60_600u);
    }

    // A stage's first sample came when the last stage's second ran out, a frame or so after the stage began, and read
    // those few bytes as a second's worth: the speed started a fraction of itself and stayed low for five seconds.
    [Fact]
    public void ANewStagesFirstSampleCoversAWholeSecond()
    {
        var manager = Start(UpdateInitType.UpdateInitType_OnlySource);
        void Run(VERSIONSTAGE stage, double seconds)
        {
            ulong size = 0;
            for (var f = 0; f < (int)Math.Round(seconds * 60); f++)
            {
                rig.Clock.Advance(1.0 / 60);
                rig.Host.Step();
                size += 1_000;
                manager.OnProgress(stage, 100_000_000, size);
                manager.DriveUpdateService();
            }
        }

        Run(VERSIONSTAGE.VS_SourceUpdateDownloadList, 0.9);
        Run(VERSIONSTAGE.VS_SourceDownload, 2.05);
        Assert.InRange(manager.GetCurrentDownSpeed(), 59_400u, 60_600u);
    }

    [Theory]
    [InlineData(10_485_760UL, 3_145_728UL, "[3.00MB/10.00MB]")]
    [InlineData(1000UL, 512UL, "[0.50KB/0.98KB]")]
    public void SizeTextsUseMegabytesFromOneMebibyte(ulong total, ulong now, string text) => Assert.Equal(text, MarloMgrImp.SizeText(total, now));

    [Theory]
    [InlineData(VERSIONSTAGE.VS_Marlo_Version, UpdateType.UpdateType_Source, "获取资源版本信息", false)]
    [InlineData(VERSIONSTAGE.VS_Marlo_Version, UpdateType.UpdateType_Normal, "获取程序版本信息", false)]
    [InlineData(VERSIONSTAGE.VS_ApkUpdate, UpdateType.UpdateType_Program, "正在更新中", false)]
    [InlineData(VERSIONSTAGE.VS_SourceUpdateMend, UpdateType.UpdateType_Source, "正在更新中", false)]
    [InlineData(VERSIONSTAGE.VS_SourceDownload, UpdateType.UpdateType_Source, "下载资源", true)]
    public void StagesHaveTheirTexts(VERSIONSTAGE stage, UpdateType type, string text, bool downloading)
    {
        Assert.Equal(text, new MarloInfoString().GetUpdateInfoString(stage, type, out var isDownloading));
        Assert.Equal(downloading, isDownloading);
        Assert.Equal("Getting Version Info", new MarloInfoStringEnglish().GetUpdateInfoString(VERSIONSTAGE.VS_Marlo_Version, type, out _));
        Assert.Equal("更新失败", new MarloErrorString().GetUpdateErrorString(0));
        Assert.Equal("Update Failed", new MarloErrorStringEnglish().GetUpdateErrorString((WendroMobileErrorCodeCheck.error_type)9));
    }

    // (second module, first module, inside type, code) → error type, and the code the check keeps.
    [Theory]
    [InlineData(0, 0, 1, 0x10005, 2, 0x10005)]
    [InlineData(0, 0, 1, 0x50027, 3, 39)]
    [InlineData(0, 0, 6, 0x50005, 4, 5)]
    [InlineData(0, 0, 1, 0x20001, 1, 1)]
    [InlineData(0, 0, 2, 112, 3, 112)]
    [InlineData(0, 0, 4, 7, 4, 7)]
    [InlineData(2, 2, 3, 16, 6, 16)]
    [InlineData(2, 2, 3, 3, 1, 3)]
    [InlineData(5, 2, 3, 4006, 8, 4006)]
    [InlineData(5, 1, 3, 4006, 5, 4006)]
    [InlineData(6, 2, 3, 1, 7, 1)]
    [InlineData(10, 2, 3, 14, 8, 14)]
    [InlineData(1, 2, 3, 1, 5, 1)]
    public void ErrorCodesAreSplitAndClassified(int second, int first, int inside, int code, int type, int kept)
    {
        var check = new WendroMobileErrorCodeCheck();
        var full = (second << 26) | (first << 23) | (inside << 20) | code;
        var info = check.CheckWendroErrorCode(full);
        Assert.Equal((true, type, first, second, inside, kept, full),
            (info.m_bCheckOk, info.m_nErrorType, info.m_nFirstModule, info.m_nSecondModule, info.m_nInsideErrorType, info.m_nErrorCode, info.m_nLastCheckError));
        Assert.Equal(full, check.m_nLastCheckErrorCode);
    }
}
