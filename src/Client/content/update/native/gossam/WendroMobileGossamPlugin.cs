using System;

namespace WendroMobile;

/// <summary>The on-demand download plug-in: every operation tests the native handle and answers neutrally without one.</summary>
public sealed class WendroMobileGossamPlugin : WendroMobileGossamInterface
{
    /// <summary>A task id's "none": the low 32 bits set in a 64-bit result.</summary>
    public const ulong NoTask = 4294967295;

    public IntPtr mCppGossamMgr;
    public WendroGossamPluginCallBack? mCallback;

    private bool Has => mCppGossamMgr != IntPtr.Zero;

    /// <summary>
    /// Hands the library a new callback object for the receiver. The one of an earlier init goes only once the
    /// library has taken the new one: a refused init leaves it calling the old one, which must stay valid.
    /// </summary>
    public bool GossamPluginInit(WendroMobileGossamCallbackInterface cb, string config)
    {
        // Taken without one, the plug-in reported to nobody: every result was lost, told only in the log. Refused
        // before the callbacks change, so an earlier init keeps its receiver.
        ArgumentNullException.ThrowIfNull(cb);
        var previous = mCallback;
        mCallback = new WendroGossamPluginCallBack(cb);
        mCallback.CreateCppGossamCallBack();
        if (!Has)
        {
            // Without a manager no library object holds the earlier callbacks.
            previous?.DeleteCppGossamCallBack();
            return false;
        }

        var bytes = WendroNative.JsonAscii(config, out var length);
        if (WendroNative.Flag("InitGossamManager", mCppGossamMgr, mCallback.mCallBack, length, bytes))
        {
            previous?.DeleteCppGossamCallBack();
            return true;
        }

        if (previous != null)
        {
            mCallback.DeleteCppGossamCallBack();
            mCallback = previous;
        }

        return false;
    }

    /// <summary>Ends the manager and destroys the callback object, with the receiver's handle.</summary>
    public void GossamPluginUninit()
    {
        if (Has)
        {
            WendroNative.Call("UninitGossamManager", mCppGossamMgr);
        }

        mCallback?.DeleteCppGossamCallBack();
        mCallback = null;
    }

    public void GossamPluginUpdate()
    {
        if (Has)
        {
            WendroNative.Call("GossamManagerUpdate", mCppGossamMgr);
        }
    }

    public uint GossamPluginGetFileId(string filePath) => Has ? WendroNative.U32("GossamManagerGetFileId", mCppGossamMgr, WendroNative.Text(filePath, nameof(filePath))) : 4294967295;

    public bool GossamPluginIsFileReady(uint fileId) => Has && WendroNative.Flag("GossamManagerIsFileReady", mCppGossamMgr, fileId);

    public uint GossamPluginGetFileSizeCompressed(uint fileId) => Has ? WendroNative.U32("GossamManagerGetFileSizeCompressed", mCppGossamMgr, fileId) : 0;

    public ulong GossamPluginDownloadFile(uint fileId, bool forceSync, uint priority)
        => Has ? WendroNative.U64("GossamManagerDownloadFile", mCppGossamMgr, fileId, forceSync, priority) : NoTask;

    public ulong GossamPluginStartRestoreFiles(uint priority) => Has ? WendroNative.U64("GossamManagerStartRestoreFiles", mCppGossamMgr, priority) : NoTask;

    public bool GossamPluginRemoveTask(ulong taskId) => Has && WendroNative.Flag("GossamManagerRemoveTask", mCppGossamMgr, taskId);

    public bool GossamPluginSetImmDLMaxSpeed(ulong maxSpeed) => Has && WendroNative.Flag("GossamManagerSetImmDLMaxSpeed", mCppGossamMgr, maxSpeed);

    public bool GossamPluginSetImmDLMaxTask(uint maxTask) => Has && WendroNative.Flag("GossamManagerSetImmDLMaxTask", mCppGossamMgr, maxTask);

    public bool GossamPluginSetTaskPriority(ulong taskId, uint priority) => Has && WendroNative.Flag("GossamManagerSetTaskPriority", mCppGossamMgr, taskId, priority);

    public double GossamPluginGetCurrentSpeed() => Has ? Convert.ToDouble(WendroNative.Call("GossamManagerGetCurrentSpeed", mCppGossamMgr), System.Globalization.CultureInfo.InvariantCulture) : 0;

    public bool GossamPluginGetBatchDirFileCount(string dir, bool blSubDir, ref uint nTotal)
    {
        var total = new[] { nTotal };
        var ok = Has && WendroNative.Flag("GossamManagerGetBatchDirFileCount", mCppGossamMgr, WendroNative.Text(dir, nameof(dir)), blSubDir, total);
        nTotal = total[0];
        return ok;
    }

    public ulong GossamPluginDownloadBatchDir(string dir, bool blSubDir, bool forceSync, uint priority)
        => Has ? WendroNative.U64("GossamManagerDownloadBatchDir", mCppGossamMgr, WendroNative.Text(dir, nameof(dir)), blSubDir, forceSync, priority) : NoTask;

    public void GossamPluginPrepare4DownloadBatchList()
    {
        if (Has)
        {
            WendroNative.Call("GossamManagerPrepare4DownloadBatchList", mCppGossamMgr);
        }
    }

    public bool GossamPluginAddBatchListItem(uint fileId) => Has && WendroNative.Flag("GossamManagerAddBatchListItem", mCppGossamMgr, fileId);

    public ulong GossamPluginDownloadBatchList(bool forceSync, uint priority)
        => Has ? WendroNative.U64("GossamManagerDownloadBatchList", mCppGossamMgr, forceSync, priority) : NoTask;

    public bool GossamPluginPauseTask(ulong taskId) => Has && WendroNative.Flag("GossamManagerPauseTask", mCppGossamMgr, taskId);

    public bool GossamPluginResumeTask(ulong taskId) => Has && WendroNative.Flag("GossamManagerResumeTask", mCppGossamMgr, taskId);
}
