namespace WendroMobile;

/// <summary>Creates, initialises and releases the native version manager of one run, with its callback object.</summary>
public sealed class WendroMobileVersion
{
    public WendroMobileVersionCallBack? mCallback;
    public VersionMgr? vMgr;
    public uint mLastErr;

    /// <summary>The manager this factory holds, else a new one initialised with the configuration; null when the library refuses it.</summary>
    public WendroMobileVersionMgrInterface? CreateVersionMgr(WendroMobileVersionCallBackInterface target, string config)
    {
        if (vMgr != null)
        {
            return vMgr;
        }

        vMgr = new VersionMgr();
        vMgr.CreateCppVersionManager();
        mCallback = new WendroMobileVersionCallBack(target);
        mCallback.CreateCppVersionInfoCallBack();
        var bytes = WendroNative.JsonAscii(config, out var length);
        if (vMgr.MgrInitVersionManager(mCallback, length, bytes))
        {
            return vMgr;
        }

        mLastErr = vMgr.MgrGetVersionMgrLastError();
        return null;
    }

    /// <summary>Ends and releases the native manager, then frees the callback object; every handle ends zero.</summary>
    public void DeleteVersionMgr()
    {
        if (vMgr != null)
        {
            vMgr.MgrUnitVersionManager();
            vMgr.DeleteCppVersionManager();
            vMgr = null;
        }

        if (mCallback != null)
        {
            mCallback.DeleteCppVersionCallBack();
            mCallback = null;
        }
    }

    public uint GetLastErr() => mLastErr;
}
