using System;
using System.Runtime.InteropServices;

namespace WendroMobile;

/// <summary>What the on-demand download plug-in reports, in slot order; stages and batch types as numbers.</summary>
public interface WendroMobileGossamCallbackInterface
{
    void OnGossamInitReturn(bool isSuccess, uint errorCode);

    void OnGossamInitProgress(uint stage, uint nowSize, uint totalSize);

    void OnGossamDownloadReturn(ulong taskId, uint fileid, bool isSuccess, uint errorCode);

    void OnGossamDownloadProgress(ulong taskId, ulong nowSize, ulong totalSize);

    void OnGossamRestoreReturn(bool isSuccess, uint errorCode);

    void OnGossamRestoreProgress(uint stage, uint nowSize, uint totalSize);

    void OnGossamDownloadBatchReturn(ulong batchTaskId, uint fileid, bool isSuccess, uint errorCode, uint batchType, string strRet);

    void OnGossamDownloadBatchProgress(ulong batchTaskId, ulong nowSize, ulong totalSize);
}

/// <summary>The plug-in's operations, in slot order.</summary>
public interface WendroMobileGossamInterface
{
    bool GossamPluginInit(WendroMobileGossamCallbackInterface cb, string config);

    void GossamPluginUninit();

    void GossamPluginUpdate();

    uint GossamPluginGetFileId(string filePath);

    bool GossamPluginIsFileReady(uint fileId);

    uint GossamPluginGetFileSizeCompressed(uint fileId);

    ulong GossamPluginDownloadFile(uint fileId, bool forceSync, uint priority);

    ulong GossamPluginStartRestoreFiles(uint priority);

    bool GossamPluginRemoveTask(ulong taskId);

    bool GossamPluginSetImmDLMaxSpeed(ulong maxSpeed);

    bool GossamPluginSetImmDLMaxTask(uint maxTask);

    bool GossamPluginSetTaskPriority(ulong taskId, uint priority);

    double GossamPluginGetCurrentSpeed();

    bool GossamPluginGetBatchDirFileCount(string dir, bool blSubDir, ref uint nTotal);

    ulong GossamPluginDownloadBatchDir(string dir, bool blSubDir, bool forceSync, uint priority);

    void GossamPluginPrepare4DownloadBatchList();

    bool GossamPluginAddBatchListItem(uint fileId);

    ulong GossamPluginDownloadBatchList(bool forceSync, uint priority);

    bool GossamPluginPauseTask(ulong taskId);

    bool GossamPluginResumeTask(ulong taskId);
}

/// <summary>Makes and destroys the plug-in's native manager.</summary>
public static class WendroMobileGossam
{
    public static WendroMobileGossamInterface CreateWendroMobileGossamMgr()
        => new WendroMobileGossamPlugin { mCppGossamMgr = WendroNative.Handle("CreateGossamManager") };

    public static void DestroyWendroMobileGossamMgr(WendroMobileGossamInterface? mgr)
    {
        if (mgr == null)
        {
            return;
        }

        var plugin = (WendroMobileGossamPlugin)mgr;
        if (plugin.mCppGossamMgr != IntPtr.Zero)
        {
            WendroNative.Call("DestoryGossamManager", plugin.mCppGossamMgr);
            plugin.mCppGossamMgr = IntPtr.Zero;
        }
    }
}

/// <summary>
/// The plug-in's native callback object: eight entry functions, made once per process, and a handle to the receiver
/// that the library hands back with each call. Destroying it frees that handle too.
/// </summary>
public sealed class WendroGossamPluginCallBack
{
    public delegate void InitReturn(IntPtr receiver, bool isSuccess, uint errorCode);

    public delegate void StageProgress(IntPtr receiver, uint stage, uint nowSize, uint totalSize);

    public delegate void DownloadReturn(IntPtr receiver, ulong taskId, uint fileid, bool isSuccess, uint errorCode);

    public delegate void TaskProgress(IntPtr receiver, ulong taskId, ulong nowSize, ulong totalSize);

    public delegate void BatchReturn(IntPtr receiver, ulong batchTaskId, uint fileid, bool isSuccess, uint errorCode, uint batchType, string strRet);

    /// <summary>The receiver of the most recent callback.</summary>
    public static WendroMobileGossamCallbackInterface? mImpCB;

    private static readonly Delegate[] Entries =
    [
        (InitReturn)((r, ok, e) => Guarded(nameof(WendroMobileGossamCallbackInterface.OnGossamInitReturn), () => Receiver(r).OnGossamInitReturn(ok, e))),
        (StageProgress)((r, s, n, t) => Guarded(nameof(WendroMobileGossamCallbackInterface.OnGossamInitProgress), () => Receiver(r).OnGossamInitProgress(s, n, t))),
        (DownloadReturn)((r, id, f, ok, e) => Guarded(nameof(WendroMobileGossamCallbackInterface.OnGossamDownloadReturn), () => Receiver(r).OnGossamDownloadReturn(id, f, ok, e))),
        (TaskProgress)((r, id, n, t) => Guarded(nameof(WendroMobileGossamCallbackInterface.OnGossamDownloadProgress), () => Receiver(r).OnGossamDownloadProgress(id, n, t))),
        (InitReturn)((r, ok, e) => Guarded(nameof(WendroMobileGossamCallbackInterface.OnGossamRestoreReturn), () => Receiver(r).OnGossamRestoreReturn(ok, e))),
        (StageProgress)((r, s, n, t) => Guarded(nameof(WendroMobileGossamCallbackInterface.OnGossamRestoreProgress), () => Receiver(r).OnGossamRestoreProgress(s, n, t))),
        (BatchReturn)((r, id, f, ok, e, b, text) => Guarded(nameof(WendroMobileGossamCallbackInterface.OnGossamDownloadBatchReturn), () => Receiver(r).OnGossamDownloadBatchReturn(id, f, ok, e, b, text))),
        (TaskProgress)((r, id, n, t) => Guarded(nameof(WendroMobileGossamCallbackInterface.OnGossamDownloadBatchProgress), () => Receiver(r).OnGossamDownloadBatchProgress(id, n, t))),
    ];

    public IntPtr mCallBack;
    public IntPtr pManagedObject;

    public WendroGossamPluginCallBack(WendroMobileGossamCallbackInterface target)
        => pManagedObject = GCHandle.ToIntPtr(GCHandle.Alloc(target));

    public void CreateCppGossamCallBack()
    {
        var args = new object?[Entries.Length + 1];
        Entries.CopyTo(args, 0);
        args[^1] = pManagedObject;
        mCallBack = WendroNative.Handle("CreateGossamCallBack", args);
    }

    public void DeleteCppGossamCallBack() => WendroNative.Release("DestroyGossamCallBack", ref mCallBack, ref pManagedObject);

    // The library calls these from inside its update, and what the receiver forwards reaches the host. A failure
    // there must not unwind through the library: it would end the process, or leave the library's step half done
    // (a task whose last file was taken but never ended, failing again at every update). It is logged for that call.
    private static void Guarded(string entry, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Engine.Log.Error("the on-demand download plug-in's " + entry + " callback failed: " + e.Message);
        }
    }

    private static WendroMobileGossamCallbackInterface Receiver(IntPtr handle)
    {
        var target = (WendroMobileGossamCallbackInterface)GCHandle.FromIntPtr(handle).Target!;
        mImpCB = target;
        return target;
    }
}
