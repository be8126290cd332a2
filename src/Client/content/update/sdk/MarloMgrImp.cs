using Engine;
using WendroMobile;
using static WendroMobile.WendroMobileVersionCallBack;

namespace Nimbra.Marlo;

/// <summary>
/// Runs one update through the SDK's native version manager: writes the run's configuration, creates the native
/// manager, polls it once per frame, turns its callbacks into flags and hands them to the host from inside the
/// poll, with the stage and error texts of the chosen language. A host may stop or replace the run from inside
/// those callbacks; what follows then works on a stopped manager without harm.
/// </summary>
public sealed partial class MarloMgrImp : MarloMgrInterface, WendroMobileVersionCallBackInterface
{
    public const string FirstExtractSuccess = "{\"first_extract\":\"success\"}";

    public MarloCallBackInterface? mCallBack;
    public MarloDateInterface? mDateMgr;
    public UpdateInitInfo mUpdateInitInfo = new();
    public bool mNeedFirstExtract;
    public UpdateType mCurrentUpdateType = UpdateType.UpdateType_Program;
    public WendroMobileVersion? mVersionFactroy;
    public WendroMobileVersionMgrInterface? mVersionMgr;
    public bool mWaitMessageBox;
    public bool mWaitNewVersion;
    public bool mShouldStop;
    public string mNewVersionStr = "";
    public UpdateVariables? updateVariables;
    public IMarloInfoStringInterface mUpdateInfoString = new MarloInfoString();
    public IMarloErrorStringInterface mUpdateErrorString = new MarloErrorString();
    public readonly WendroMobileErrorCodeCheck mErrorCheck = new();
    public readonly MarloSpeedCounter speedCounter = new();
    public VERSIONSTAGE mCurVersionStage;

    // A retry whose run did not start, to be told at the next drive.
    private bool retryRefused;

    // The run last asked to start, started or not. A run that could not start records no type, so the yes to its
    // retry box must go by this: the resource part of a combined run would otherwise repeat the finished program part.
    private Run? lastRun;

    public void SetCallBack(MarloCallBackInterface? callBack) => mCallBack = callBack;

    public void SetDateMgr(MarloDateInterface? dateMgr) => mDateMgr = dateMgr;

    public UpdateType GetCurrentUpdteType() => mCurrentUpdateType;

    public bool InitUpdateMgr(UpdateInitInfo updateInfo, bool needFirstExtract, StringInitType strType)
    {
        if (strType == StringInitType.Chinese)
        {
            mUpdateInfoString = new MarloInfoString();
            mUpdateErrorString = new MarloErrorString();
        }
        else
        {
            mUpdateInfoString = new MarloInfoStringEnglish();
            mUpdateErrorString = new MarloErrorStringEnglish();
        }

        mUpdateInitInfo = updateInfo.CopyWithoutAppend();
        mNeedFirstExtract = needFirstExtract;
        return true;
    }

    public bool UninitUpdateMgr() => true;

    public void SetNeedFirstExtract(bool needFirstExtract) => mNeedFirstExtract = needFirstExtract;

    public uint GetCurrentDownSpeed() => speedCounter.GetSpeed();

    public bool StartUpdateService()
    {
        mShouldStop = false;
        if (mCallBack == null || mDateMgr == null)
        {
            return false;
        }

        return mUpdateInitInfo.updateInitType switch
        {
            UpdateInitType.UpdateInitType_OnlyProgram or UpdateInitType.UpdateInitType_Normal => StartProgramUpdate(),
            UpdateInitType.UpdateInitType_OnlySource => StartSourceUpdate(),
            UpdateInitType.UpdateInitType_SourceCheckAndSync => StartSourceCheckAndSync(),
            UpdateInitType.UpdateInitType_SourceCheckAndSync_Optimize_Full => StartSourceCheckAndSync_Full(),
            UpdateInitType.UpdateInitType_SourceCheckAndSync_Optimize_Part => StartSourceCheckAndSync_Part(),
            UpdateInitType.UpdateInitType_Only_FirstExtract_All => StartFirstExtractAll(),
            UpdateInitType.UpdateInitType_Only_FirstExtract_Part => StartFirstExtractPart(),
            UpdateInitType.UpdateInitType_Only_FirstExtract_Fix => StartFirstExtractFix(),
            _ => false,
        };
    }

    public bool StartProgramUpdate() => StartRun(Run.Program);

    public bool StartSourceUpdate() => StartRun(Run.Source);

    public bool StartSourceCheckAndSync() => StartRun(Run.CheckAndSync);

    public bool StartSourceCheckAndSync_Full() => StartRun(Run.CheckAndSyncFull);

    public bool StartSourceCheckAndSync_Part() => StartRun(Run.CheckAndSyncPart);

    public bool StartFirstExtractAll() => StartRun(Run.FirstExtractAll);

    public bool StartFirstExtractPart() => StartRun(Run.FirstExtractPart);

    public bool StartFirstExtractFix() => StartRun(Run.FirstExtractFix);

    public bool Continue()
    {
        if (mVersionMgr != null && mWaitNewVersion)
        {
            mWaitNewVersion = false;
            mVersionMgr.MgrSetNextStage(true);
        }

        if (mWaitMessageBox)
        {
            mWaitMessageBox = false;
            // The same kind of run starts again from the beginning. A check or a first extract is repeated too: left
            // alone, the yes to its retry box would start nothing and the host would wait for a call that never comes.
            var restarted = (lastRun ?? RunOf(mCurrentUpdateType)) is not { } kind || StartRun(kind);
            // A retry that could not start would call nothing back, and the host would wait for ever: the next drive
            // shows the retry box again. Not from here, where a host that answers inside the box would recurse.
            retryRefused = !restarted;
        }

        return true;
    }

    public bool StopUpdateService()
    {
        if (mVersionMgr != null)
        {
            mShouldStop = true;
            mVersionMgr.MgrCancelUpdate();
            if (mWaitNewVersion)
            {
                mWaitNewVersion = false;
                mVersionMgr.MgrSetNextStage(false);
            }

            Poll(mVersionMgr);
        }

        // Also what a start the library refused left in the factory: a host drops the manager after its stop.
        ReleaseNative();

        // The no to a retry box ends the run too (its native manager went with the error): a later yes restarts nothing.
        mWaitMessageBox = false;
        retryRefused = false;
        speedCounter.StopSpeedCounter();
        return true;
    }

    public void DriveUpdateService()
    {
        // A download goes on at its own pace while the game is paused or slowed: measured on the real clock.
        speedCounter.Tick(Time.UnscaledDeltaTime);
        if (retryRefused)
        {
            retryRefused = false;
            mWaitMessageBox = true;
            mCallBack?.OnUpdateMessageBoxInfo(mUpdateErrorString.GetUpdateErrorString(WendroMobileErrorCodeCheck.error_type.error_type_init),
                MessageBoxType.MessageBoxType_Retry, true, 0);
            return;
        }

        var flags = updateVariables;
        if (flags == null || mWaitNewVersion || mWaitMessageBox)
        {
            return;
        }

        var succeeded = false;
        if (mVersionMgr != null && flags.uErr == 0)
        {
            Poll(mVersionMgr);
            if (Ended(flags))
            {
                return;
            }

            if (flags.bGetVersion)
            {
                flags.bGetVersion = false;
                mWaitNewVersion = true;
                mCallBack?.OnNoticeNewVersionInfo(flags.newVerInfo);
                if (Ended(flags))
                {
                    return;
                }
            }

            if (flags.bSuccess)
            {
                flags.bSuccess = false;
                if (mCurrentUpdateType == UpdateType.UpdateType_Program && mUpdateInitInfo.updateInitType == UpdateInitType.UpdateInitType_Normal)
                {
                    // A resource part that can't start is told as a refused retry would be, or the host waits for ever.
                    retryRefused = !StartSourceUpdate();
                }
                else
                {
                    if (mCurrentUpdateType == UpdateType.UpdateType_Source)
                    {
                        mCallBack?.OnNoticeChangeSourceVersion(mNewVersionStr);
                    }

                    mCallBack?.OnNoticeUpdateSuccess();
                    succeeded = true;
                }

                if (Ended(flags))
                {
                    return;
                }
            }

            if (flags.bNoticeInstall)
            {
                // Told once: the library says it once, and a host still driving must not be offered the install again.
                flags.bNoticeInstall = false;
                mCallBack?.OnNoticeInstallApk(flags.ApkPath ?? "");
                if (Ended(flags))
                {
                    return;
                }
            }
        }

        if (flags.uErr != 0)
        {
            var code = flags.uErr;
            // Taken before the box is shown: a host whose box raises must not have it shown again after its no.
            flags.uErr = 0;
            ReleaseNative();
            mWaitMessageBox = true;
            var info = mErrorCheck.CheckWendroErrorCode(unchecked((int)code));
            var text = mUpdateErrorString.GetUpdateErrorString((WendroMobileErrorCodeCheck.error_type)info.m_nErrorType);
            mCallBack?.OnUpdateMessageBoxInfo(text, MessageBoxType.MessageBoxType_Retry, true, code);
        }

        // Not a run the host started from inside the retry box: that one keeps its native manager.
        if (succeeded && !Replaced(flags))
        {
            ReleaseNative();
        }
    }

    // The host started another run from inside a notice (or the combined run went on to its resource part): what is
    // left of this drive belongs to the run that ended, and must not release or report on the new one.
    private bool Replaced(UpdateVariables flags) => !ReferenceEquals(updateVariables, flags);

    // A host that stops or starts again from inside a notice of this drive (a progress report of the poll, or one told
    // after it) ended the run there: what else the poll gathered belonged to that run, and is neither told nor kept.
    private bool Ended(UpdateVariables flags)
    {
        if (!mShouldStop && !Replaced(flags))
        {
            return false;
        }

        flags.bGetVersion = false;
        flags.bSuccess = false;
        flags.bNoticeInstall = false;
        flags.uErr = 0;
        return true;
    }

    // Forgets the native manager and lets the factory end and release it, with its callback object.
    private void ReleaseNative()
    {
        mVersionMgr = null;
        Retire(mVersionFactroy);
        mVersionFactroy = null;
    }

    // A host may stop or start a run from inside a report of the library's poll: the library is still inside that
    // poll, so the manager it polls is released once the poll has returned, not under it.
    private int polling;
    private readonly System.Collections.Generic.List<WendroMobileVersion> retired = new();

    private void Retire(WendroMobileVersion? factory)
    {
        if (factory == null) return;
        if (polling > 0) retired.Add(factory);
        else factory.DeleteVersionMgr();
    }

    private void Poll(WendroMobileVersionMgrInterface manager)
    {
        polling++;
        try
        {
            manager.MgrPoll();
        }
        finally
        {
            if (--polling == 0 && retired.Count > 0)
            {
                var release = retired.ToArray();
                retired.Clear();
                foreach (var factory in release) factory.DeleteVersionMgr();
            }
        }
    }
}
