using System;
using System.Globalization;
using System.IO;
using System.Linq;
using Engine;
using Nimbra;
using Nimbra.Marlo;
using WendroMobile;

/// <summary>
/// A demo screen for the version-update SDK: starts program or resource runs (normal, first extraction, gray
/// release), stops them, clears what they downloaded, and shows the SDK's progress, questions and results.
/// Its game id, key and download host are settings; its runs keep their files in a folder of their own.
/// </summary>
public class MarloDemo : NimbraBehaviour, MarloCallBackInterface
{
    public const string GameIdKey = "devtools.update.gameId";
    public const string GameKeyKey = "devtools.update.gameKey";
    public const string DownloadHostKey = "devtools.update.downloadHost";
    public const uint ChannelId = 11004;
    private const string Feature = "the update demo";

    public MarloFactory? factory;
    public MarloMgrInterface? mgr;
    public TestUpdateDataAppUpdate? appdata;
    public TestUpdateDataSourceUpdate? sourceData;
    public bool isUpdating;
    public bool exitUpdate;
    public UISectionItem? label;

    /// <summary>The demo's own data folder: runs download and install here, and "Clear Download File" empties it.</summary>
    public static string DataFolder => Path.Combine(AppPaths.PersistentDataPath, "MarloDemo");

    private void Start()
    {
        if (!long.TryParse(AppSettings.Require(GameIdKey, Feature), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            throw new SettingMissingException(Feature, GameIdKey, "is not a whole number");
        }

        var key = AppSettings.Require(GameKeyKey, Feature);
        if (key.Length != 32 || !key.All(Uri.IsHexDigit))
        {
            throw new SettingMissingException(Feature, GameKeyKey, "is not 32 hexadecimal digits");
        }

        INimbra.Instance.Initialize(new InitializeInfo(id, key));
        AddButton("NormalUpdate", "Start APP Update", () => StartRun(UpdateInitType.UpdateInitType_OnlyProgram, false, false));
        AddButton("NormalUpdate", "Start Source Update", () => StartRun(UpdateInitType.UpdateInitType_OnlySource, false, false));
        AddButton("FirstExtract", "APP FirstExtract", () => StartRun(UpdateInitType.UpdateInitType_OnlyProgram, true, false));
        AddButton("FirstExtract", "Source FirstExtract", () => StartRun(UpdateInitType.UpdateInitType_OnlySource, true, false));
        AddButton("GrayUpdate", "APP Gray Update", () => StartRun(UpdateInitType.UpdateInitType_OnlyProgram, false, true));
        AddButton("GrayUpdate", "Source Gray Update", () => StartRun(UpdateInitType.UpdateInitType_OnlySource, false, true));
        AddButton("Demo", "Stop Update", StopUpdate);
        AddButton("Demo", "Clear Download File", ClearDownloadFiles);
        label = AddLabel("UpdateInfo", "Text");
    }

    private void Update()
    {
        if (isUpdating && mgr is not null) mgr.DriveUpdateService();
        if (exitUpdate && isUpdating && mgr is not null)
        {
            mgr.StopUpdateService();
            ResetRun();
        }
    }

    // The run's manager calls back into this screen and holds the SDK's native run: it ends with the screen.
    protected override void OnDestroy()
    {
        mgr?.StopUpdateService();
        ResetRun();
        base.OnDestroy();
    }

    private void ResetRun()
    {
        isUpdating = false;
        exitUpdate = false;
        factory = null;
        mgr = null;
        ClearRunDisplay();
    }

    // A run's progress goes with it: left up, the bar stood frozen where a stopped or abandoned download had reached.
    private void ClearRunDisplay() => isShowProgressbar = false;

    private void StartRun(UpdateInitType type, bool needFirstExtract, bool gray)
    {
        if (isUpdating)
        {
            PrintLog("isUpdating do nothing");
            return;
        }
        // Read first: a missing host then fails the click by name before a run is half made.
        var host = AppSettings.Require(DownloadHostKey, Feature);
        ResetRun();
        factory = new MarloFactory();
        MarloDateInterface data = type == UpdateInitType.UpdateInitType_OnlyProgram
            ? appdata = new TestUpdateDataAppUpdate(DataFolder)
            : sourceData = new TestUpdateDataSourceUpdate(DataFolder);
        mgr = factory.CreateMarloMgr(this, data);
        if (mgr is null) return;
        var info = new UpdateInitInfo
        {
            updateInitType = type,
            gameUpdateUrl = host,
            updateChannelId = ChannelId,
            grayUpdate = gray,
        };
        if (gray)
        {
            info.userId = "123";
            info.worldId = "1";
        }
        mgr.InitUpdateMgr(info, needFirstExtract, StringInitType.Chinese);
        if (!mgr.StartUpdateService())
        {
            // A run that never started calls nothing back: stay idle rather than wait on it. Its stop still
            // releases the native manager the refused start made, which holds this screen as its callback.
            PrintLog("MarloDemo: the update service did not start");
            mgr.StopUpdateService();
            ResetRun();
            return;
        }
        isUpdating = true;
    }

    private void StopUpdate()
    {
        if (!isUpdating || mgr is null) return;
        mgr.StopUpdateService();
        isUpdating = false;
        ClearRunDisplay();
    }

    /// <summary>Deletes every file under the demo's folder, deepest first; folders stay and links are not followed.</summary>
    private void ClearDownloadFiles()
    {
        if (isUpdating) return;
        ClearFolder(DataFolder);
    }

    // A file or folder that cannot be removed or listed (a read-only disk, a file held elsewhere) is named in the
    // log and left; the rest of the folder is still cleared.
    private void ClearFolder(string folder)
    {
        if (!Directory.Exists(folder)) return;
        string[] dirs, files;
        try
        {
            dirs = Directory.GetDirectories(folder);
            files = Directory.GetFiles(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("MarloDemo: could not list " + Path.GetFullPath(folder) + " to clear it: " + e.Message);
            return;
        }
        foreach (var dir in dirs)
        {
            if (new DirectoryInfo(dir).LinkTarget is not null) continue;
            ClearFolder(dir);
        }
        foreach (var file in files)
        {
            PrintLog("删除文件:" + Path.GetFullPath(file) + "__over");
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("MarloDemo: could not delete " + Path.GetFullPath(file) + ": " + e.Message);
            }
        }
    }

    private void Continue() => mgr?.Continue();

    private void Abandon()
    {
        if (mgr is null) return;
        mgr.StopUpdateService();
        ResetRun();
    }

    private void SetLabel(string text)
    {
        if (label is not null) label.Text = text;
    }

    public void OnNoticeNewVersionInfo(NewVersionInfo info)
    {
        if (info.isCurrentNewest)
        {
            exitUpdate = true;
            SetLabel("当前已是最新版本，不需要更新，更新流程结束");
            return;
        }
        var megabytes = (float)info.needDownloadSize / 1024f / 1024f;
        ShowPopup(string.Format(CultureInfo.InvariantCulture, "获取到新版本:{0},需要的下载大小是:{1}M", info.versionStr, megabytes),
            "enter", Continue, "cancel", Abandon);
    }

    public void OnUpdateProgressInfo(WendroMobileVersionCallBack.VERSIONSTAGE curVersionStage, string msg, uint nowSize, uint totalSize, bool isDownloading) =>
        OnUpdateProgressInfo(msg, nowSize, totalSize, isDownloading);

    public void OnUpdateProgressInfo(string msg, uint nowSize, uint totalSize, bool isDownloading)
    {
        if (totalSize != 0) Progressbar((float)nowSize * 100f / totalSize, 100);
        SetLabel(isDownloading
            ? string.Format(CultureInfo.InvariantCulture, "{0},正在下载，当前下载速度:{1}KB/s", msg, (mgr?.GetCurrentDownSpeed() ?? 0) / 1024)
            : msg);
    }

    public void OnUpdateMessageBoxInfo(string msg, MessageBoxType type, bool isError, uint errorCode)
    {
        var text = isError ? string.Format(CultureInfo.InvariantCulture, "{0},更新错误:{1}，是否重试？", msg, errorCode) : msg;
        ShowPopup(text, "enter", Continue, "cancel", Abandon);
    }

    public void OnNoticeInstallApk(string apkPath)
    {
        exitUpdate = true;
        SetLabel("已经通知安装apk，更新流程结束");
    }

    public void OnNoticeUpdateSuccess()
    {
        exitUpdate = true;
        SetLabel("回调更新流程成功，更新流程结束");
    }

    public void OnNoticeChangeSourceVersion(string newVersionStr)
    {
    }

    public void OnNoticeFirstExtractSuccess()
    {
    }
}
