using System;
using System.Runtime.InteropServices;
using Engine;

namespace WendroMobile;

/// <summary>Fetches archived files or plain addresses into local files and reports through a callback object.</summary>
public sealed partial class DataDownloader(IntPtr handle) : WendroMobileDownloaderInterface
{
    public IntPtr mDownloader = handle;
    public DownloadCallBack? mCallback;

    // The manager whose native downloader this is, kept from collection (and release) while the downloader is in use.
    internal WendroMobileDataManager? owner;

    private bool Has => mDownloader != IntPtr.Zero;

    public bool Init(WendroMobileDownloadCallbackInterface callback)
    {
        if (!Has)
        {
            return false;
        }

        // Taken without one, the downloader reported to nobody: every result was lost, told only in the log.
        ArgumentNullException.ThrowIfNull(callback);

        // The callback object of an earlier init goes only once the library has taken the new one: a refused init
        // leaves the library reporting the downloads under way to it, so it must stay valid.
        var next = new DownloadCallBack(callback);
        if (!WendroNative.Flag("InitDataDownloader", mDownloader, next.mCallBack))
        {
            next.Dispose();
            return false;
        }

        owner?.Hold(mCallback, next);
        mCallback?.Dispose();
        mCallback = next;
        return true;
    }

    public bool StartDownload() => Has && WendroNative.Flag("StartDownload", mDownloader);

    public bool PauseDownload() => Has && WendroNative.Flag("PauseDownload", mDownloader);

    public bool ResumeDownload() => Has && WendroNative.Flag("ResumeDonload", mDownloader);

    public bool CancelDownload(uint taskId) => Has && WendroNative.Flag("CancelDownload", mDownloader, taskId);

    public uint GetDownloadSpeed() => Has ? WendroNative.U32("GetDownloadSpeed", mDownloader) : 0;

    public bool SetDownloadSpeed(uint downloadSpeed) => Has && WendroNative.Flag("SetDownloadSpeed", mDownloader, downloadSpeed);

    public bool DownloadPkzData(uint fileId, byte priority, ref uint taskId)
    {
        var id = new[] { taskId };
        var ok = Has && WendroNative.Flag("DownloadPkzData", mDownloader, fileId, priority, id);
        taskId = id[0];
        return ok;
    }

    public bool DownloadLocalData(string downloadUrl, string savePath, byte priority, ref uint taskID, bool bDoBrokenResume)
    {
        var id = new[] { taskID };
        var ok = Has && WendroNative.Flag("DownloadLocalData", mDownloader, WendroNative.Text(downloadUrl, nameof(downloadUrl)), WendroNative.Text(savePath, nameof(savePath)),
            priority, id, (byte)(bDoBrokenResume ? 1 : 0));
        taskID = id[0];
        return ok;
    }

    public bool GetDownloadTaskInfo(uint taskId, ref DownloadInfo downloadInfo)
    {
        var record = new[] { downloadInfo };
        var ok = Has && WendroNative.Flag("GetDownloadTaskInfo", mDownloader, taskId, record);
        downloadInfo = record[0];
        return ok;
    }

    public uint GetLastError() => Has ? WendroNative.U32("GetLastDownloaderError", mDownloader) : 0;
}

/// <summary>
/// Routes the library's download callbacks to their receiver, named by a handle the library hands back each time.
/// Disposing frees that handle and destroys the native object, leaving both handles zero; collected undisposed, it
/// does the same, so that the receiver is no longer held and the library no longer calls entries that are gone.
/// </summary>
public sealed class DownloadCallBack : IDisposable
{
    public delegate void ErrorEntry(IntPtr receiver, uint taskId, uint errorCode);

    public delegate void SuccessEntry(IntPtr receiver, uint taskId);

    public delegate void ProgressEntry(IntPtr receiver, uint taskId, DataDownloader.DownloadInfo info);

    /// <summary>The receiver of the most recent callback.</summary>
    public static WendroMobileDownloadCallbackInterface? mCBImp;

    public readonly ErrorEntry errFunc = (r, t, e) => Deliver(r, "OnDownloadError", c => c.OnDownloadError(t, e));
    public readonly SuccessEntry succFunc = (r, t) => Deliver(r, "OnDownloadSuccess", c => c.OnDownloadSuccess(t));
    public readonly ProgressEntry progressFunc = (r, t, i) => Deliver(r, "OnDownloadProgress", c => c.OnDownloadProgress(t, i));
    public IntPtr mCallBack;
    private IntPtr receiver;

    // Taken with the callback object, for the finaliser: by then the entry under that name may be another library's.
    private readonly NativeEntry? destroy = WendroNative.Releaser("DestroyDownlaodMgrCallBack");

    // Held here, where the manager's hold on this object keeps it: the handle the library gets is weak, since a
    // strong one made a root of the receiver, and a receiver that keeps its downloader then kept the downloader, its
    // manager and the manager's archive for good.
    private readonly WendroMobileDownloadCallbackInterface target;

    public DownloadCallBack(WendroMobileDownloadCallbackInterface target)
    {
        this.target = target;
        receiver = GCHandle.ToIntPtr(GCHandle.Alloc(target, GCHandleType.Weak));
        try
        {
            mCallBack = WendroNative.Handle("CreateDownlaodMgrCallBack", errFunc, succFunc, progressFunc, receiver);
        }
        catch
        {
            // No object is made for a constructor that fails, so nothing else could free the handle on the target.
            GCHandle.FromIntPtr(receiver).Free();
            receiver = IntPtr.Zero;
            throw;
        }
    }

    ~DownloadCallBack()
    {
        // The library first, so that no callback comes in for the receiver once its handle is freed.
        if (mCallBack != IntPtr.Zero)
        {
            WendroNative.ReleaseFromFinaliser(destroy, mCallBack);
            mCallBack = IntPtr.Zero;
        }

        if (receiver != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(receiver).Free();
            receiver = IntPtr.Zero;
        }
    }

    public void Dispose()
    {
        WendroNative.Release("DestroyDownlaodMgrCallBack", ref mCallBack, ref receiver);
        GC.SuppressFinalize(this);
    }

    private static void Deliver(IntPtr receiver, string entry, Action<WendroMobileDownloadCallbackInterface> call) =>
        WendroNative.Deliver<WendroMobileDownloadCallbackInterface>(receiver, "archive downloader " + entry, target =>
        {
            mCBImp = target;
            call(target);
        });
}
