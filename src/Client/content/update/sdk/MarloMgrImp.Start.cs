using System;
using System.Linq;
using WendroMobile;
using static WendroMobile.WendroMobileVersionCallBack;

namespace Nimbra.Marlo;

public sealed partial class MarloMgrImp
{
    private enum Run
    {
        Program,
        Source,
        CheckAndSync,
        CheckAndSyncFull,
        CheckAndSyncPart,
        FirstExtractAll,
        FirstExtractPart,
        FirstExtractFix,
    }

    // Per run: "m_update_type" (the pre-release one where it differs), the type recorded, and its extract or check type.
    private static (int Type, int GrayType, UpdateType Recorded, int Kind) Shape(Run run) => run switch
    {
        Run.Program => (20, 22, UpdateType.UpdateType_Program, 0),
        Run.Source => (21, 23, UpdateType.UpdateType_Source, 0),
        Run.CheckAndSync => (19, 19, UpdateType.UpdateType_SourceCheckAndSync, (int)Filelist_Check_Type.Filelist_Check_Type_Normal),
        Run.CheckAndSyncFull => (19, 19, UpdateType.UpdateType_SourceCheckAndSync_Optimize_Full, (int)Filelist_Check_Type.Filelist_Check_Type_Full),
        Run.CheckAndSyncPart => (19, 19, UpdateType.UpdateType_SourceCheckAndSync_Optimize_Part, (int)Filelist_Check_Type.Filelist_Check_Type_Part),
        Run.FirstExtractAll => (21, 21, UpdateType.UpdateType_Only_FirstExtract_All, (int)First_Extract_type.m_type_extract_all),
        Run.FirstExtractPart => (21, 21, UpdateType.UpdateType_Only_FirstExtract_Part, (int)First_Extract_type.m_type_extract_part_resource),
        _ => (21, 21, UpdateType.UpdateType_Only_FirstExtract_Fix, (int)First_Extract_type.m_type_extract_fixToAll),
    };

    // The run that records this type, or none.
    private static Run? RunOf(UpdateType recorded)
    {
        foreach (var run in Enum.GetValues<Run>())
        {
            if (Shape(run).Recorded == recorded)
            {
                return run;
            }
        }

        return null;
    }

    private static bool IsFirstExtract(Run run) => run is Run.FirstExtractAll or Run.FirstExtractPart or Run.FirstExtractFix;

    private static bool IsCheckAndSync(Run run) => run is Run.CheckAndSync or Run.CheckAndSyncFull or Run.CheckAndSyncPart;

    /// <summary>Lets go of the previous run's native manager and its factory, and starts with fresh flags.</summary>
    private void InitUpdateParam()
    {
        mVersionMgr = null;
        Retire(mVersionFactroy);
        mVersionFactroy = null;
        updateVariables = new UpdateVariables();
    }

    private bool StartRun(Run run)
    {
        // What the previous run left behind goes first, so one manager can run any number of runs. Its stop too: a
        // run started by its own call after a stop would have every notice of the library ignored.
        mShouldStop = false;
        retryRefused = false;
        lastRun = run;
        InitUpdateParam();
        // A question of the run released above went with it; left open, it would keep every drive of this run waiting.
        mWaitNewVersion = false;
        mWaitMessageBox = false;
        // Its stages start afresh too: the same stage as the last run's is a new one, and its speed counts from here.
        mCurVersionStage = VERSIONSTAGE.VS_Start;
        speedCounter.StopSpeedCounter();
        if (IsFirstExtract(run) && !mNeedFirstExtract)
        {
            return false;
        }

        mVersionFactroy = new WendroMobileVersion();
        mVersionMgr = null;
        string[]? directories = null;
        if (run is Run.CheckAndSyncPart or Run.FirstExtractPart)
        {
            if (mUpdateInitInfo.mNeedExtractList == null)
            {
                return false;
            }

            directories = MarloConfig.SplitDirectories(mUpdateInitInfo.mNeedExtractList);
        }

        var config = Configuration(run, directories);
        mVersionMgr = mVersionFactroy.CreateVersionMgr(this, config);
        if (mVersionMgr == null || !mVersionMgr.MgrCheckAppUpdate())
        {
            return false;
        }

        mCurrentUpdateType = Shape(run).Recorded;
        return true;
    }

    private string Configuration(Run run, string[]? directories)
    {
        var data = mDateMgr!;
        var info = mUpdateInitInfo;
        var (type, grayType, _, kind) = Shape(run);
        var (debug, error) = ADebug.Level switch
        {
            ADebug.LogPriority.Info => (true, true),
            ADebug.LogPriority.Error => (false, true),
            _ => (false, false),
        };
        var firstPackage = MarloFunction.GetFirstExtractPkzPath(info.bFirst_source_in_apk, info.bObb_type);
        var config = new MarloConfig()
            .Number("m_update_type", info.grayUpdate ? grayType : type)
            .Flag("log_debug", debug)
            .Flag("log_error", error)
            .Text("log_save_path", data.GetUpdateTempPath())
            .Flag("need_down_size", true)
            .Text("zephan_path", data.GetUpdateZephanPath());

        config.Open("basic_version")
            .Texts("m_server_url_list", info.gameUpdateUrl)
            .Number("nimbra_service_id", info.updateChannelId)
            .Text("m_cur_app_version_str", data.GetCurrentProgramVersion());
        if (run != Run.Program)
        {
            config.Text("m_cur_src_version_str", data.GetCurrentSourceVersion());
        }

        config.Text("nimbra_user_id", info.userId).Text("nimbra_world_id", info.worldId);
        if (!IsCheckAndSync(run))
        {
            config.Texts("m_version_url_list", info.versionUrl);
        }

        config.Close();
        var withExtract = IsFirstExtract(run) || (mNeedFirstExtract && run is Run.Program or Run.Source or Run.CheckAndSync);
        if (withExtract)
        {
            config.Open("first_extract")
                .Text("m_pkz_extract_path", data.GetUpdateSourceSavePath())
                .Text("m_pkz_res_save_path", data.GetUpdateSourceSavePath());
            if (IsFirstExtract(run))
            {
                config.Flag("m_append_source_action", false).Number("m_extract_type", kind);
                if (run == Run.FirstExtractPart)
                {
                    config.Texts("m_need_extract_dir_list", directories!);
                }
            }

            config.FileList(firstPackage).Close();
        }

        if (run == Run.Program)
        {
            config.Open("basic_diffupdata")
                .Text("m_diff_config_save_path", data.GetUpdateTempPath())
                .Text("m_diff_temp_path", data.GetUpdateTempPath())
                .Number("m_nMaxDownloadSpeed", 10240000)
                .Text("m_apk_abspath", MarloFunction.GetCurrentVersionApkPath())
                .Close();
        }
        else if (IsCheckAndSync(run))
        {
            config.Open("filelist_check")
                .Text("m_pkz_save_path", data.GetUpdateSourceSavePath())
                .Text("m_file_extract_path", data.GetUpdateSourceSavePath());
            if (run is Run.CheckAndSyncFull or Run.CheckAndSyncPart)
            {
                config.Text("m_app_pkz_path", firstPackage);
            }

            config.Number("m_filelist_check_type", kind);
            if (run == Run.CheckAndSyncPart)
            {
                config.Texts("m_need_extract_dir_list", directories!);
            }

            config.Close();
        }
        else
        {
            config.Open("full_diff")
                .Text("m_pkz_save_path", data.GetUpdateSourceSavePath())
                .Text("m_file_extract_path", data.GetUpdateSourceSavePath());
            if (run == Run.Source)
            {
                config.Flag("UseDiffFlist", info.mCreateDiffFilelist);
            }

            config.Close();
        }

        return config.Finish();
    }
}
