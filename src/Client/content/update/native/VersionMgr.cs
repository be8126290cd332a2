using System;
using Nimbra.Marlo;

namespace WendroMobile;

/// <summary>The native version manager's operations, in slot order.</summary>
public interface WendroMobileVersionMgrInterface
{
    bool MgrUnitVersionManager();

    bool MgrSetNextStage(bool goonWork);

    bool MgrCheckAppUpdate();

    void MgrCancelUpdate();

    short MgrGetCurDataVersion();

    uint MgrGetVersionMgrLastError();

    ulong MgrGetMemorySize();

    uint MgrGetActionDownloadSpeed();

    bool MgrPoll();

    bool InstallApk(string path);
}

/// <summary>Wraps one native version manager; with no handle every call answers a neutral value and calls nothing.</summary>
public sealed class VersionMgr : WendroMobileVersionMgrInterface
{
    public IntPtr mVersionMgr;

    private bool Has => mVersionMgr != IntPtr.Zero;

    public void CreateCppVersionManager() => mVersionMgr = WendroNative.Handle("CreateVersionManager");

    public void DeleteCppVersionManager()
    {
        if (Has)
        {
            WendroNative.Call("ReleaseVersionManager", mVersionMgr);
            mVersionMgr = IntPtr.Zero;
        }
    }

    /// <summary>The configuration bytes stay valid for the call only.</summary>
    public bool MgrInitVersionManager(WendroMobileVersionCallBack callback, uint bufferSize, byte[] configBuffer)
        => Has && WendroNative.Flag("InitVersionMgr", mVersionMgr, callback.mCallBack, bufferSize, configBuffer);

    public bool MgrUnitVersionManager() => Has && WendroNative.Flag("UnitVersionMgr", mVersionMgr);

    public bool MgrSetNextStage(bool goonWork) => Has && WendroNative.Flag("SetNextStage", mVersionMgr, (byte)(goonWork ? 1 : 0));

    public bool MgrCheckAppUpdate() => Has && WendroNative.Flag("CheckAppUpdate", mVersionMgr);

    public void MgrCancelUpdate()
    {
        if (Has)
        {
            WendroNative.Call("CancelUpdate", mVersionMgr);
        }
    }

    public short MgrGetCurDataVersion() => Has ? Convert.ToInt16(WendroNative.Call("GetCurDataVersion", mVersionMgr), System.Globalization.CultureInfo.InvariantCulture) : (short)0;

    public uint MgrGetVersionMgrLastError() => Has ? WendroNative.U32("GetVersionMgrLastError", mVersionMgr) : 1;

    public ulong MgrGetMemorySize() => Has ? WendroNative.U64("GetMemorySize", mVersionMgr) : 0;

    public uint MgrGetActionDownloadSpeed() => Has ? WendroNative.U32("GetActionDownloadSpeed", mVersionMgr) : 0;

    public bool MgrPoll()
    {
        if (!Has)
        {
            return false;
        }

        WendroNative.Call("PoolVersionManager", mVersionMgr);
        return true;
    }

    /// <summary>Asks the SDK's Java class to install a downloaded package; true when it answered 0.</summary>
    public bool InstallApk(string path) => MarloFunction.CallJava("installAPK", path) is int code && code == 0;
}
