using System;
using System.Globalization;
using System.IO;
using Common.Utils;
using Engine;
using Nimbra;
using Nimbra.Marlo;

namespace Common.HotFix;

// The update SDK's road: a program run, then a resource run, polled once per frame; the SDK's callbacks arrive from
// inside the poll, so one of them may close the run and start the next before the poll returns.
public partial class UpdaterLancher : MarloCallBackInterface
{
    public const string GameIdKey = "update.gameId";
    public const string GameKeyKey = "update.gameKey";
    public const string SdkUrlKey = "update.sdkUrl";
    public const string SdkPreUrlKey = "update.sdkUrlPre";

    public MarloFactory? factory;
    // Only the launcher writes it: a script that set it to nil mid-run left the run undriven and unstoppable, so the
    // player's answer reached nothing, no end was ever told, and the next launch left it running beside the new one.
    public MarloMgrInterface? mgr { get; private set; }
    public TestUpdateDataAppUpdate? appdata;
    public TestUpdateDataSourceUpdate? sourceData;
    // Its flags too: cleared by a script, the frames stopped driving the run; raised, the next frame closed it and no
    // end was told.
    public bool isUpdating { get; private set; }
    public bool exitUpdate { get; private set; }
    public string _marloUpdateUrl = "";

    /// <summary>The game id the publisher issued, a setting.</summary>
    public static long gameid => long.TryParse(AppSettings.Require(GameIdKey, "the update SDK"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
        ? id : throw new SettingMissingException("the update SDK", GameIdKey, "is not a whole number");

    /// <summary>The game key the publisher issued (32 hexadecimal digits), a setting; never logged.</summary>
    public static string gamekey => AppSettings.Require(GameKeyKey, "the update SDK");

    public static string marloURL => SdkAddress(SdkUrlKey);

    public static string marloURL_pre => SdkAddress(SdkPreUrlKey);

    // The SDK takes the address as it stands and tells a bad one as an unknown error, to check the network and the
    // disk: it is read here, where the setting can be named.
    private static string SdkAddress(string key)
    {
        var url = AppSettings.Require(key, "the update SDK");
        return Uri.TryCreate(url, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
            ? url
            : throw new SettingMissingException("the update SDK", key, "is not an http or https address");
    }

    public void OnNoticeNewVersionInfo(NewVersionInfo newVersionInfo)
    {
        if (newVersionInfo.isCurrentNewest)
        {
            exitUpdate = true;
            if (newVersionInfo.updateType == UpdateType.UpdateType_Program)
            {
                TDebug.logInfo("+++++ NotNeed Update ++++");
                CloseSdkRun();
                StartRun(UpdateInitType.UpdateInitType_OnlySource);
            }
            else
            {
                TDebug.logInfo("+++++ NotNeed Res ++++");
                CloseSdkRun();
                // The status text must not keep the end of the flow from the scripts.
                try
                {
                    Tell(ref onExtraDisplayChanged, h => h("当前已是最新版本，不需要更新，更新流程结束"));
                }
                finally
                {
                    Tell(ref onNotNeedUpdate, h => h());
                }
            }

            return;
        }

        switch (newVersionInfo.updateType)
        {
            case UpdateType.UpdateType_Program:
                Tell(ref onNeedInstallAPK, h => h(""));
                break;
            case UpdateType.UpdateType_Source:
                TDebug.logInfo("+++++ Need Update Res++++");
                var free = VersionManager.GetRemainSpaceSize();
                var size = (long)Math.Min(newVersionInfo.needDownloadSize, long.MaxValue);
                Tell(ref onCheckProcessUpdate, h => h(size, free));
                break;
        }
    }

    public void OnUpdateProgressInfo(WendroMobile.WendroMobileVersionCallBack.VERSIONSTAGE curVersionStage, string msg, uint nowSize, uint totalSize, bool isDownloading)
        => OnUpdateProgressInfo(msg, nowSize, totalSize, isDownloading);

    public void OnUpdateProgressInfo(string msg, uint nowSize, uint totalSize, bool isDownloading)
    {
        if (totalSize != 0)
        {
            Tell(ref onProgressChanged, h => h(nowSize * 100f / totalSize / 100f));
        }

        Tell(ref onExtraDisplayChanged, h => h(msg));
        if (isDownloading && mgr != null)
        {
            var speed = mgr.GetCurrentDownSpeed() >> 10;
            Tell(ref onExtraDisplayChanged, h => h(string.Format(CultureInfo.InvariantCulture, "{0},正在下载，当前下载速度:{1}KB/s", msg, speed)));
        }
    }

    public void OnUpdateMessageBoxInfo(string msg, MessageBoxType type, bool isError, uint errorCode) => Tell(ref onUpdateFailed, h => h(msg, errorCode));

    public void OnNoticeInstallApk(string apkPath)
    {
        exitUpdate = true;
        CloseSdkRun();
    }

    public void OnNoticeUpdateSuccess()
    {
        exitUpdate = true;
        CloseSdkRun();
        try
        {
            // The status text must not keep the success from the scripts.
            try
            {
                Tell(ref onExtraDisplayChanged, h => h("更新成功"));
            }
            finally
            {
                Tell(ref onUpdateSuccess, h => h());
            }
        }
        finally
        {
            // The update is installed: the content reloads whatever the scripts' callbacks did.
            ReloadAllRes();
        }
    }

    public void OnNoticeChangeSourceVersion(string newVersionStr)
    {
        TDebug.logInfo("++++++++  OnNoticeChangeSourceVersion Version Code = " + newVersionStr + " ++++++++++++++");
        try
        {
            VersionManager.SetResVersionCode(newVersionStr);
        }
        catch (System.Exception e) when (e is IOException or System.UnauthorizedAccessException)
        {
            // The success that follows must still be told and the content reloaded: raised out of here, it would be
            // lost and the run would wait for ever. The next run finds the old version and fetches it again.
            TDebug.logError("the resource version {0} can't be recorded in {1}: {2}", newVersionStr,
                VersionManager.VERSION_PATH + "resversion", DiskErrors.Reason(e));
        }
    }

    public void OnNoticeFirstExtractSuccess() => Tell(ref onExtraDisplayChanged, h => h("通知首包解压完成"));

    private void LaunchSdk(bool preRelease)
    {
        // The run is driven by this launcher's frames: started on one switched off, it would never be driven, and
        // nothing would ever call back.
        if (!IsActiveAndEnabled)
        {
            TDebug.logWarning("the update SDK's road didn't start: the update launcher is switched off or its object is inactive");
            return;
        }

        // A patch run under way is the player's (it may be installing): the SDK's road doesn't start beside it. The
        // run is the launched updater's also when a script has since set another in the field.
        var patch = launched && launched!.IsUnderWay ? launched : updater;
        if (patch && patch!.IsUnderWay)
        {
            TDebug.logWarning("the update SDK's road didn't start: the patch update is still running (step {0}); cancel it first", patch.currentStep);
            return;
        }

        long id;
        string key;
        try
        {
            _marloUpdateUrl = preRelease ? marloURL_pre : marloURL;
            id = gameid;
            key = gamekey;
        }
        catch (SettingMissingException e)
        {
            Tell(ref onUpdateFailed, h => h(e.Message, 0));
            return;
        }

        // A run still going (waiting for an answer, or after an SDK message) is stopped, not just forgotten: left
        // running, it would go on downloading beside the new one.
        CloseSdkRun();
        // The update goes on whatever the cloud SDK answers: what it needs is only that the SDK was handed the
        // game's id and key. A cloud library that cannot start is said, and costs the update nothing.
        try
        {
            INimbra.Instance.Initialize(new InitializeInfo(id, key));
        }
        catch (System.Exception e)
        {
            TDebug.logError("the cloud SDK can't be started for the update: {0}", e.Message);
        }
        // The file list marks the first package as copied, so it goes last: a copy that fails (a full disk) or dies
        // midway is made again at the next launch instead of leaving the package without its first archive for good.
        if (!File.Exists(VersionManager.VERSION_PATH + "filelist.json"))
        {
            try
            {
                CopyFirstPackage("first_source.pkz.res");
                CopyFirstPackage("filelist.json");
            }
            // The file writer refuses a path where a folder stands (an ArgumentException) before the disk is asked.
            catch (System.Exception e) when (e is IOException or System.UnauthorizedAccessException or System.ArgumentException)
            {
                var reason = e is System.ArgumentException ? "a folder stands where one of its files goes" : DiskErrors.Reason(e);
                Tell(ref onUpdateFailed, h => h("the update's first package can't be copied to " + VersionManager.VERSION_PATH + ": " + reason, 0));
                return;
            }
        }

        StartRun(UpdateInitType.UpdateInitType_OnlyProgram);
    }

    private static void CopyFirstPackage(string name)
    {
        var from = VersionManager.INITIAL_PATH + name;
        if (File.Exists(from))
        {
            FileOpHelper.CopyStreamingAssetsFile(from, VersionManager.VERSION_PATH + name);
        }
    }

    private void StartRun(UpdateInitType type)
    {
        var program = type == UpdateInitType.UpdateInitType_OnlyProgram;
        TDebug.logInfo(program ? "+++++ Begin DoStartAppUpdate ++++" : "+++++ Begin DoStartSourceUpdate ++++");
        ResetRun();
        factory = new MarloFactory();
        MarloDateInterface provider = program ? appdata = new TestUpdateDataAppUpdate() : sourceData = new TestUpdateDataSourceUpdate();
        mgr = factory.CreateMarloMgr(this, provider);
        var info = new UpdateInitInfo
        {
            updateInitType = type,
            gameUpdateUrl = _marloUpdateUrl,
            updateChannelId = _curChannelId,
            grayUpdate = false,
        };
        mgr!.InitUpdateMgr(info, false, StringInitType.Chinese);
        if (!mgr.StartUpdateService())
        {
            // Nothing will call back for a run that never started: say so, or the scripts wait for ever.
            CloseSdkRun();
            Tell(ref onUpdateFailed, h => h(new MarloErrorString().strUpdateErrorDefault, 0));
            return;
        }

        isUpdating = true;
    }

    private void ResetRun()
    {
        isUpdating = false;
        exitUpdate = false;
        factory = null;
        mgr = null;
    }

    private void AnswerSdk(bool yes)
    {
        if (mgr == null)
        {
            return;
        }

        if (yes)
        {
            mgr.Continue();
            return;
        }

        mgr.StopUpdateService();
        ResetRun();
    }

    private void PollSdk()
    {
        if (!isUpdating)
        {
            return;
        }

        mgr?.DriveUpdateService();
        if (exitUpdate)
        {
            CloseSdkRun();
        }
    }

    private void CloseSdkRun()
    {
        mgr?.StopUpdateService();
        ResetRun();
    }
}
