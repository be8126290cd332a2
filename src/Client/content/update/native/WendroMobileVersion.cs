namespace WendroMobile;

/// <summary>Creates, initialises and releases the native version manager of one run, with its callback object.</summary>
public sealed class WendroMobileVersion
{
    public WendroMobileVersionCallBack? mCallback;
    public VersionMgr? vMgr;
    public uint mLastErr;

    // The held manager was initialised by the library; one it refused stays held (for release) but is never handed out.
    private bool initialised;

    /// <summary>
    /// The manager this factory holds, else a new one initialised with the configuration; null when the library
    /// refuses it, and again on every later call until <see cref="DeleteVersionMgr"/>.
    /// </summary>
    public WendroMobileVersionMgrInterface? CreateVersionMgr(WendroMobileVersionCallBackInterface target, string config)
    {
        // Refused before a manager is made: found missing only at the callback object, it left a manager the library
        // never took held here, and every later call, with a receiver, was answered with none.
        System.ArgumentNullException.ThrowIfNull(target);
        if (vMgr != null)
        {
            return initialised ? vMgr : null;
        }

        vMgr = new VersionMgr();
        vMgr.CreateCppVersionManager();
        mCallback = new WendroMobileVersionCallBack(target);
        mCallback.CreateCppVersionInfoCallBack();
        var bytes = WendroNative.JsonAscii(config, out var length);
        if (vMgr.MgrInitVersionManager(mCallback, length, bytes))
        {
            initialised = true;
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
            initialised = false;
        }

        if (mCallback != null)
        {
            mCallback.DeleteCppVersionCallBack();
            mCallback = null;
        }
    }

    public uint GetLastErr() => mLastErr;
}
