using System;
using System.Runtime.InteropServices;
using Nimbra.Marlo;

namespace WendroMobile;

/// <summary>What the native version manager reports, in slot order; the update SDK manager implements it.</summary>
public interface WendroMobileVersionCallBackInterface
{
    byte OnGetNewVersionInfo(VERSIONINFO info);

    void OnProgress(WendroMobileVersionCallBack.VERSIONSTAGE curVersionStage, ulong totalSize, ulong nowSize);

    void OnError(WendroMobileVersionCallBack.VERSIONSTAGE curVersionStage, uint errorCode);

    void OnSuccess();

    void SaveConfig(uint bufferSize, IntPtr configBuffer);

    byte OnNoticeInstallApk(string path);

    byte OnActionMsg(string msg);
}

/// <summary>
/// The native callback object of one version manager: seven entry functions the library calls with a context value
/// that names the target. The context is a handle to the target, freed (and every handle zeroed) when the callback
/// object goes.
/// </summary>
public sealed class WendroMobileVersionCallBack : IDisposable
{
    public enum VERSIONSTAGE
    {
        VS_Start = 0,
        VS_SelfDataCheck = 1,
        VS_SelfDataRepair = 2,
        VS_GetVersionInfo = 3,
        VS_FirstExtract = 10,
        VS_Marlo_Version = 69,
        VS_ApkUpdate = 70,
        VS_ApkUpdateDownConfig = 71,
        VS_ApkUpdateDownDiffFile = 72,
        VS_ApkUpdateDownFullApk = 73,
        VS_ApkUpdateCheckCompletedApk = 74,
        VS_ApkUpdateCheckLocalApk = 75,
        VS_ApkUpdateCheckConfig = 76,
        VS_ApkUpdateCheckDiff = 77,
        VS_ApkUpdateMergeDiff = 78,
        VS_ApkUpdateCheckFull = 79,
        VS_SourceUpdateMend = 90,
        VS_SourceUpdateDownloadList = 91,
        VS_SourcePrepareUpdate = 92,
        VS_SourceAnalyseDiff = 93,
        VS_SourceDownload = 94,
        VS_SourceExtract = 95,
        VS_Success = 99,
        VS_Fail = 100,
    }

    public delegate byte OnGetNewVersionInfoEntry(IntPtr context, IntPtr info);

    public delegate void OnProgressEntry(IntPtr context, VERSIONSTAGE stage, ulong totalSize, ulong nowSize);

    public delegate void OnErrorEntry(IntPtr context, VERSIONSTAGE stage, uint errorCode);

    public delegate void OnSuccessEntry(IntPtr context);

    public delegate void SaveConfigEntry(IntPtr context, uint bufferSize, IntPtr configBuffer);

    public delegate byte OnNoticeInstallApkEntry(IntPtr context, string path);

    public delegate byte OnActionMsgEntry(IntPtr context, string message);

    /// <summary>The target the last callback resolved.</summary>
    public static WendroMobileVersionCallBackInterface? mImpCB;

    // Made once and kept, so that the library never calls a collected delegate.
    private static readonly OnGetNewVersionInfoEntry GetNewVersionInfo = (c, info) => Guarded("OnGetNewVersionInfo", () => Target(c).OnGetNewVersionInfo(info != IntPtr.Zero
        ? Marshal.PtrToStructure<VERSIONINFO>(info)
        : throw new InvalidOperationException("the library gave no version record (a null address)")));
    private static readonly OnProgressEntry Progress = (c, s, t, n) => Guarded("OnProgress", () => Target(c).OnProgress(s, t, n));
    private static readonly OnErrorEntry Error = (c, s, e) => Guarded("OnError", () => Target(c).OnError(s, e));
    private static readonly OnSuccessEntry Success = c => Guarded("OnSuccess", () => Target(c).OnSuccess());
    private static readonly SaveConfigEntry Save = (c, n, b) => Guarded("SaveConfig", () => Target(c).SaveConfig(n, b));
    private static readonly OnNoticeInstallApkEntry InstallApk = (c, p) => Guarded("OnNoticeInstallApk", () => Target(c).OnNoticeInstallApk(p));
    private static readonly OnActionMsgEntry ActionMsg = (c, m) => Guarded("OnActionMsg", () => Target(c).OnActionMsg(m));

    public IntPtr mCallBack;
    public IntPtr pManagedObject;

    // Taken with the object, for the finaliser: by then the entry under that name may be another library's.
    private readonly Engine.NativeEntry? destroy = WendroNative.Releaser("DestroyVersionInfoCallBack");

    public WendroMobileVersionCallBack(WendroMobileVersionCallBackInterface target)
        => pManagedObject = GCHandle.ToIntPtr(GCHandle.Alloc(target ?? throw new ArgumentNullException(nameof(target))));

    public void CreateCppVersionInfoCallBack()
        => mCallBack = WendroNative.Handle("CreateVersionInfoCallBack", GetNewVersionInfo, Progress, Error, Success, Save, InstallApk, ActionMsg, pManagedObject);

    /// <summary>Destroys the native object, then frees the context and zeroes both handles.</summary>
    /// <remarks>
    /// The library is asked for the context it holds, but only the one this object made is freed: a value the
    /// library got wrong may name another object's handle, or none, and freeing it would free that one or crash.
    /// </remarks>
    public void DeleteCppVersionCallBack()
    {
        if (mCallBack != IntPtr.Zero)
        {
            var context = WendroNative.Handle("GetCallBackGCHandle", mCallBack);
            WendroNative.Call("DestroyVersionInfoCallBack", mCallBack);
            mCallBack = IntPtr.Zero;
            if (context != pManagedObject)
            {
                Engine.Log.Error("the update SDK's callback object held another context than the one it was given");
            }
        }

        // The last target a callback reached is held class-wide; left there, the freed context was no end to it and
        // a finished run's manager, with all it holds, stayed reachable for the rest of the process.
        if (pManagedObject != IntPtr.Zero && GCHandle.FromIntPtr(pManagedObject) is { IsAllocated: true } own && ReferenceEquals(own.Target, mImpCB))
        {
            mImpCB = null;
        }

        Free(pManagedObject);
        pManagedObject = IntPtr.Zero;
    }

    public void Dispose()
    {
        DeleteCppVersionCallBack();
        GC.SuppressFinalize(this);
    }

    // Dropped while the library still holds it: the library's object goes first, so that nothing calls in for the
    // context once it is freed, and the target is no longer kept reachable through it.
    ~WendroMobileVersionCallBack()
    {
        if (mCallBack != IntPtr.Zero)
        {
            WendroNative.ReleaseFromFinaliser(destroy, mCallBack);
            mCallBack = IntPtr.Zero;
        }

        Free(pManagedObject);
        pManagedObject = IntPtr.Zero;
    }

    private static void Free(IntPtr context)
    {
        if (context != IntPtr.Zero)
        {
            var handle = GCHandle.FromIntPtr(context);
            if (handle.IsAllocated)
            {
                handle.Free();
            }
        }
    }

    // The library calls these from inside its poll, and what the target forwards reaches the host and the scripts.
    // A failure there must not unwind through the library: it would end the process, or leave the library's step
    // half done to be repeated, failing again, at every poll, so that the update never ends. It is logged once for
    // that call and the library is told the call was taken.
    private static byte Guarded(string entry, Func<byte> call)
    {
        try
        {
            return call();
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, "the update SDK's " + entry + " callback failed");
            return 1;
        }
    }

    private static void Guarded(string entry, Action call) => Guarded(entry, () =>
    {
        call();
        return (byte)1;
    });

    private static WendroMobileVersionCallBackInterface Target(IntPtr context)
    {
        // A context of none, or one already freed with its callback object, was reported only as a bare null
        // reference or an uninitialised handle.
        var target = (context != IntPtr.Zero ? GCHandle.FromIntPtr(context).Target : null) as WendroMobileVersionCallBackInterface
            ?? throw new InvalidOperationException("the library called back with a context that names no receiver (none, or one already freed)");
        mImpCB = target;
        return target;
    }
}
