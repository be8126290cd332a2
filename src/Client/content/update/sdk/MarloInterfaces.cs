using WendroMobile;

namespace Nimbra.Marlo;

/// <summary>One update run through the SDK, as a host drives it; main thread only.</summary>
public interface MarloMgrInterface
{
    bool InitUpdateMgr(UpdateInitInfo updateInfo, bool needFirstExtract, StringInitType strType);

    bool UninitUpdateMgr();

    bool StartUpdateService();

    /// <summary>The host's "yes" to a pending question.</summary>
    bool Continue();

    bool StopUpdateService();

    /// <summary>Once per frame while a run is active; the host's callbacks come from inside it.</summary>
    void DriveUpdateService();

    /// <summary>Smoothed download speed, bytes per second.</summary>
    uint GetCurrentDownSpeed();

    void SetNeedFirstExtract(bool needFirstExtract);
}

/// <summary>What the manager tells its host, always on the main thread, in slot order.</summary>
public interface MarloCallBackInterface
{
    void OnNoticeNewVersionInfo(NewVersionInfo newVersionInfo);

    void OnUpdateProgressInfo(WendroMobileVersionCallBack.VERSIONSTAGE curVersionStage, string msg, uint nowSize, uint totalSize, bool isDownloading);

    void OnUpdateMessageBoxInfo(string msg, MessageBoxType type, bool isError, uint errorCode);

    void OnNoticeInstallApk(string apkPath);

    void OnNoticeUpdateSuccess();

    void OnNoticeChangeSourceVersion(string newVersionStr);

    void OnNoticeFirstExtractSuccess();
}
