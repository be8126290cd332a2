namespace Nimbra.Marlo;

/// <summary>Makes one manager per factory; the launcher makes a new factory for each run.</summary>
public sealed class MarloFactory
{
    public MarloMgrInterface? mMarloMgr;
    public MarloCallBackInterface? mCallBackImp;
    public MarloDateInterface? mDateMgr;

    /// <summary>Null when either argument is; the manager this factory already made, else a new one.</summary>
    public MarloMgrInterface? CreateMarloMgr(MarloCallBackInterface? callBack, MarloDateInterface? dateMgr)
    {
        if (callBack == null || dateMgr == null)
        {
            return null;
        }

        if (mMarloMgr != null)
        {
            return mMarloMgr;
        }

        var manager = new MarloMgrImp();
        manager.SetCallBack(callBack);
        manager.SetDateMgr(dateMgr);
        mCallBackImp = callBack;
        mDateMgr = dateMgr;
        mMarloMgr = manager;
        return manager;
    }

    public MarloMgrInterface? GetMarloMgr() => mMarloMgr;
}
