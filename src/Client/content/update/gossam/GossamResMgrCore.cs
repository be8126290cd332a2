using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using WendroMobile;

namespace Nimbra.Gossam;

/// <summary>
/// Downloads resource files on demand through the SDK's plug-in: single files by id, batches by directory or by list,
/// a restore of local files, limits on speed and tasks. The plug-in's callbacks go to the host unchanged; callbacks
/// before a host is set are dropped. A host calls <see cref="Update"/> regularly.
/// </summary>
public sealed class GossamResMgrCore : IGossamMgrInterface, WendroMobileGossamCallbackInterface
{
    public IGossamCallBack? gossamCB;
    public WendroMobileGossamInterface? gossamPlugin;

    public bool InitResManager(GossamConfig? config, IGossamCallBack? cb)
    {
        if (config == null || cb == null)
        {
            return false;
        }

        // Initialised again, the manager first ends the plug-in it had: left alone, that plug-in's native manager
        // would go on working and the handle through which it calls back would pin this manager for ever.
        UnInitResManager();
        var plugin = WendroMobileGossam.CreateWendroMobileGossamMgr();
        gossamPlugin = plugin;
        gossamCB = cb;
        if (plugin.GossamPluginInit(this, Configuration(config)))
        {
            return true;
        }

        // A refused init holds nothing: kept, its native manager and the handle it calls back through pinned this
        // manager, which a host drops after the refusal.
        UnInitResManager();
        return false;
    }

    /// <summary>The plug-in's configuration, keys in its order, texts escaped as JSON strings.</summary>
    public static string Configuration(GossamConfig config)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.Default }))
        {
            json.WriteStartObject();
            json.WriteString("res_dir", config.resDir ?? "");
            json.WriteString("gossam_server", config.gossamServerUrl ?? "");
            json.WriteString("gossam_group_mark_id", config.gossamGroupMarkId ?? "");
            json.WriteNumber("max_down_speed", config.maxDownloadSpeed);
            json.WriteNumber("max_down_task", config.maxDownTask);
            json.WriteNumber("max_download_pertask", config.maxDownloadsPerTask);
            json.WriteBoolean("need_check", config.needCheck);
            json.WriteString("user_id", config.userId ?? "");
            json.WriteNumber("gossam_product_id", config.gossamProductId);
            json.WriteNumber("gossam_game_id", config.gossamGameId);
            json.WriteNumber("update_type", (int)config.gossamUpdateType);
            json.WriteNumber("marlo_product_id", config.marloProductId);
            json.WriteString("marlo_app_version", config.marloAppVersion ?? "");
            json.WriteString("marlo_res_version", config.marloResVersion ?? "");
            json.WriteBoolean("need_fileRestore", config.needFileRestore);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void UnInitResManager()
    {
        if (gossamPlugin == null)
        {
            return;
        }

        gossamPlugin.GossamPluginUninit();
        WendroMobileGossam.DestroyWendroMobileGossamMgr(gossamPlugin);
        gossamPlugin = null;
    }

    public void Update() => gossamPlugin?.GossamPluginUpdate();

    // The library is handed no null text: what it would do with a null pointer is beyond telling.
    public uint GetFileId(string filePath) => gossamPlugin?.GossamPluginGetFileId(Given(filePath, nameof(filePath))) ?? GossamFactory.InvalidFileId;

    public bool IsFileReady(uint fileId) => gossamPlugin?.GossamPluginIsFileReady(fileId) ?? false;

    public uint GetFileSizeCompressed(uint fileId) => gossamPlugin?.GossamPluginGetFileSizeCompressed(fileId) ?? 0;

    public ulong DownloadFile(uint fileId, bool forceDownload, uint priority) => gossamPlugin?.GossamPluginDownloadFile(fileId, forceDownload, priority) ?? GossamFactory.InvalidTaskId;

    public ulong StartRestoreFiles(uint priority) => gossamPlugin?.GossamPluginStartRestoreFiles(priority) ?? 4294967295;

    public bool RemoveTask(ulong taskId) => gossamPlugin?.GossamPluginRemoveTask(taskId) ?? false;

    public bool SetDLMaxSpeed(ulong maxSpeed) => gossamPlugin?.GossamPluginSetImmDLMaxSpeed(maxSpeed) ?? false;

    public bool SetDLMaxTask(uint maxTask) => gossamPlugin?.GossamPluginSetImmDLMaxTask(maxTask) ?? false;

    public bool SetTaskPriority(ulong taskId, uint priority) => gossamPlugin?.GossamPluginSetTaskPriority(taskId, priority) ?? false;

    public double GetCurrentSpeed() => gossamPlugin?.GossamPluginGetCurrentSpeed() ?? 0;

    public bool GetBatchDirFileCount(string dir, bool blSubDir, ref uint nTotal)
        => gossamPlugin != null && gossamPlugin.GossamPluginGetBatchDirFileCount(Given(dir, nameof(dir)), blSubDir, ref nTotal);

    public ulong DownloadBatchDir(string dir, bool blSubDir, bool forceSync, uint priority)
        => gossamPlugin?.GossamPluginDownloadBatchDir(Given(dir, nameof(dir)), blSubDir, forceSync, priority) ?? GossamFactory.InvalidTaskId;

    public ulong DownloadBatchList(List<string>? lst, bool forceSync, uint priority)
    {
        if (lst == null || gossamPlugin == null || lst.Count == 0)
        {
            return GossamFactory.InvalidTaskId;
        }

        gossamPlugin.GossamPluginPrepare4DownloadBatchList();
        var added = false;
        foreach (var path in lst)
        {
            // A path left null names no file, and is skipped as one that maps to none: raised, it left the batch
            // list prepared and half filled.
            var id = path is null ? GossamFactory.InvalidFileId : GetFileId(path);
            if (id != GossamFactory.InvalidFileId && gossamPlugin.GossamPluginAddBatchListItem(id))
            {
                added = true;
            }
        }

        return added ? gossamPlugin.GossamPluginDownloadBatchList(forceSync, priority) : GossamFactory.InvalidTaskId;
    }

    private static string Given(string? text, string name)
        => text ?? throw new System.ArgumentNullException(name, "The on-demand download manager was handed no " + name);

    public bool PauseTask(ulong taskId) => gossamPlugin?.GossamPluginPauseTask(taskId) ?? false;

    public bool ResumeTask(ulong taskId) => gossamPlugin?.GossamPluginResumeTask(taskId) ?? false;

    public void OnGossamInitReturn(bool isSuccess, uint errorCode) => gossamCB?.OnInitReturn(isSuccess, errorCode);

    public void OnGossamInitProgress(uint stage, uint nowSize, uint totalSize) => gossamCB?.OnInitProgress((GossamInitStage)stage, nowSize, totalSize);

    public void OnGossamDownloadReturn(ulong taskId, uint fileid, bool isSuccess, uint errorCode) => gossamCB?.OnDownloadReturn(taskId, fileid, isSuccess, errorCode);

    public void OnGossamDownloadProgress(ulong taskId, ulong nowSize, ulong totalSize) => gossamCB?.OnDownloadProgress(taskId, nowSize, totalSize);

    public void OnGossamRestoreReturn(bool isSuccess, uint errorCode) => gossamCB?.OnRestoreReturn(isSuccess, errorCode);

    public void OnGossamRestoreProgress(uint stage, uint nowSize, uint totalSize) => gossamCB?.OnRestoreProgress((GossamRestoreStage)stage, nowSize, totalSize);

    public void OnGossamDownloadBatchReturn(ulong batchTaskId, uint fileid, bool isSuccess, uint errorCode, uint batchType, string strRet)
        => gossamCB?.OnDownloadBatchReturn(batchTaskId, fileid, isSuccess, errorCode, (GossamBatchDownloadType)batchType, strRet);

    public void OnGossamDownloadBatchProgress(ulong batchTaskId, ulong nowSize, ulong totalSize) => gossamCB?.OnDownloadBatchProgress(batchTaskId, nowSize, totalSize);
}

/// <summary>Hands out the one on-demand manager.</summary>
public sealed class GossamFactory
{
    public const uint InvalidFileId = 4294967295;
    public const ulong InvalidTaskId = ulong.MaxValue;

    private static readonly object lockHelper = new();
    private static GossamFactory? _instance;

    public IGossamMgrInterface? resManager;

    static GossamFactory() => Engine.EngineStatics.Register(() => _instance = null);

    public static GossamFactory GetInstance()
    {
        if (_instance == null)
        {
            lock (lockHelper)
            {
                _instance ??= new GossamFactory();
            }
        }

        return _instance;
    }

    public IGossamMgrInterface CreateGossamMgr() => resManager ??= new GossamResMgrCore();

    public IGossamMgrInterface? GetGossamMgr() => resManager;

    public void ReleaseGossamMgr() => resManager = null;
}
