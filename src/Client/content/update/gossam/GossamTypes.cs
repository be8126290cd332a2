namespace Nimbra.Gossam;

public enum GossamUpdateInitType
{
    Gossam_UpdateInitType_SeparateRes = 0,
    Gossam_UpdateInitType_Res4MarloApp = 1,
    Gossam_UpdateInitType_Res4MarloRes = 2,
}

public enum GossamInitStage
{
    GIS_Start = 0,
    GIS_DownResSnapshot = 1,
    GIS_UpdateFileList = 2,
    GIS_GetResURL = 3,
}

public enum GossamRestoreStage
{
    GIS_StartRestore = 0,
    GIS_LoadLocalFilelist = 1,
    GIS_CheckFilelistMd5 = 2,
    GIS_RestoreEnd = 3,
}

public enum GossamBatchDownloadType
{
    GBT_BatchTask = 0,
    GBT_FileTask = 1,
    GBT_FileTask_Retry = 2,
}

/// <summary>The plug-in's settings, with the JSON key each is written under.</summary>
public sealed class GossamConfig
{
    /// <summary>"max_down_speed", bytes per second.</summary>
    public uint maxDownloadSpeed = 10485760;
    public uint maxDownTask = 3;
    public uint maxDownloadsPerTask = 3;

    /// <summary>"res_dir": where downloaded files go.</summary>
    public string? resDir;

    /// <summary>"gossam_server": the plug-in's download server.</summary>
    public string? gossamServerUrl;
    public uint gossamProductId;
    public string gossamGroupMarkId = "";
    public bool needCheck;
    public bool needFileRestore;
    public string userId = "";
    public long gossamGameId;
    public GossamUpdateInitType gossamUpdateType = GossamUpdateInitType.Gossam_UpdateInitType_SeparateRes;
    public uint marloProductId;
    public string marloAppVersion = "";
    public string marloResVersion = "";
}

/// <summary>What the host of the on-demand manager is told, in slot order.</summary>
public interface IGossamCallBack
{
    void OnInitReturn(bool isSuccess, uint errorCode);

    void OnInitProgress(GossamInitStage stage, uint nowSize, uint totalSize);

    void OnDownloadReturn(ulong taskId, uint fileid, bool isSuccess, uint errorCode);

    void OnDownloadProgress(ulong taskId, ulong nowSize, ulong totalSize);

    void OnRestoreReturn(bool isSuccess, uint errorCode);

    void OnRestoreProgress(GossamRestoreStage stage, uint nowSize, uint totalSize);

    void OnDownloadBatchReturn(ulong batchTaskId, uint fileid, bool isSuccess, uint errorCode, GossamBatchDownloadType batchType, string strRet);

    void OnDownloadBatchProgress(ulong batchTaskId, ulong nowSize, ulong totalSize);
}

/// <summary>The on-demand manager's operations, in slot order.</summary>
public interface IGossamMgrInterface
{
    bool InitResManager(GossamConfig? config, IGossamCallBack? cb);

    void UnInitResManager();

    void Update();

    uint GetFileId(string filePath);

    bool IsFileReady(uint fileId);

    uint GetFileSizeCompressed(uint fileId);

    ulong DownloadFile(uint fileId, bool forceDownload, uint priority);

    ulong StartRestoreFiles(uint priority);

    bool RemoveTask(ulong taskId);

    bool SetDLMaxSpeed(ulong maxSpeed);

    bool SetDLMaxTask(uint maxTask);

    bool SetTaskPriority(ulong taskId, uint priority);

    double GetCurrentSpeed();

    bool GetBatchDirFileCount(string dir, bool blSubDir, ref uint nTotal);

    ulong DownloadBatchDir(string dir, bool blSubDir, bool forceSync, uint priority);

    ulong DownloadBatchList(System.Collections.Generic.List<string>? lst, bool forceSync, uint priority);

    bool PauseTask(ulong taskId);

    bool ResumeTask(ulong taskId);
}
