/*
 * Turns a native update stage or a classified error type into the text shown to the player, in
 * Chinese or English. Each abstract base holds the mapping, and its two sealed classes add only a
 * string table, which the base constructor copies into fields by position. A lookup then picks a
 * field, with a default text for values it doesn't list. InitUpdateMgr replaces both providers of
 * the manager together, so stage and error texts stay in one language; a type other than Chinese
 * gets English.
 */
using WendroMobile;
using static WendroMobile.WendroMobileVersionCallBack;

namespace Nimbra.Marlo;

/// <summary>The short text shown for a stage, and whether the stage downloads.</summary>
public interface IMarloInfoStringInterface
{
    /// <summary>
    /// The flag is set on each call, also for a stage that falls back to the default text, so a
    /// caller can read it without checking the text first.
    /// </summary>
    string GetUpdateInfoString(VERSIONSTAGE curVersionStage, UpdateType updatetype, out bool isDownloading);
}

/// <summary>The message shown for a classified error.</summary>
public interface IMarloErrorStringInterface
{
    string GetUpdateErrorString(WendroMobileErrorCodeCheck.error_type errortype);
}

/// <summary>
/// The stage texts of one language; the two languages share the mapping and differ only by their table. The
/// fields are the texts, in table order.
/// </summary>
public abstract class MarloInfoStringBase : IMarloInfoStringInterface
{
    /// <summary>
    /// Lookups read these fields at call time, so a text assigned after construction shows from the
    /// next lookup on.
    /// </summary>
    public string strUpdateInfoDefault;
    public string strUpdateInfoGettingAppVersion;
    public string strUpdateInfoGettingSrcVersion;
    public string strUpdateInfoFirstExtract;
    public string strUpdateInfoApkDownloadConfig;
    public string strUpdateInfoApkDownDiff;
    public string strUpdateInfoApkDownFull;
    public string strUpdateInfoApkCheckCompleted;
    public string strUpdateInfoApkCheckLocal;
    public string strUpdateInfoApkCheckConfig;
    public string strUpdateInfoApkCheckDiff;
    public string strUpdateInfoApkMergeDiff;
    public string strUpdateInfoApkCheckFull;
    public string strUpdateInfoSourceDownloadList;
    public string strUpdateInfoSourcePrepareUpdate;
    public string strUpdateInfoSourceAnalyseDiff;
    public string strUpdateInfoSourceDownload;
    public string strUpdateInfoSourceExtract;

    /// <summary>
    /// Needs at least 18 entries: a shorter table throws IndexOutOfRangeException here, while
    /// entries past index 17 are ignored. Nothing checks the order, so two swapped entries would
    /// show the wrong text without an error.
    /// </summary>
    protected MarloInfoStringBase(string[] t)
    {
        strUpdateInfoDefault = t[0];
        strUpdateInfoGettingAppVersion = t[1];
        strUpdateInfoGettingSrcVersion = t[2];
        strUpdateInfoFirstExtract = t[3];
        strUpdateInfoApkDownloadConfig = t[4];
        strUpdateInfoApkDownDiff = t[5];
        strUpdateInfoApkDownFull = t[6];
        strUpdateInfoApkCheckCompleted = t[7];
        strUpdateInfoApkCheckLocal = t[8];
        strUpdateInfoApkCheckConfig = t[9];
        strUpdateInfoApkCheckDiff = t[10];
        strUpdateInfoApkMergeDiff = t[11];
        strUpdateInfoApkCheckFull = t[12];
        strUpdateInfoSourceDownloadList = t[13];
        strUpdateInfoSourcePrepareUpdate = t[14];
        strUpdateInfoSourceAnalyseDiff = t[15];
        strUpdateInfoSourceDownload = t[16];
        strUpdateInfoSourceExtract = t[17];
    }

    public string GetUpdateInfoString(VERSIONSTAGE curVersionStage, UpdateType updatetype, out bool isDownloading)
    {
        // Decided apart from the text below, so a new download stage has to be added in both
        // places. Unpacking, checking and merging give false: VS_SourceDownload sets true,
        // VS_SourceExtract doesn't.
        isDownloading = curVersionStage is VERSIONSTAGE.VS_ApkUpdateDownConfig or VERSIONSTAGE.VS_ApkUpdateDownDiffFile
            or VERSIONSTAGE.VS_ApkUpdateDownFullApk or VERSIONSTAGE.VS_SourceUpdateDownloadList or VERSIONSTAGE.VS_SourceDownload;
        // Only the version stage looks at the update type: UpdateType_Source reads t[2], other
        // types t[1]. A stage without a case gets t[0], so a stage the library adds later still
        // shows a text instead of throwing.
        return curVersionStage switch
        {
            VERSIONSTAGE.VS_Marlo_Version => updatetype == UpdateType.UpdateType_Source ? strUpdateInfoGettingSrcVersion : strUpdateInfoGettingAppVersion,
            VERSIONSTAGE.VS_FirstExtract => strUpdateInfoFirstExtract,
            VERSIONSTAGE.VS_ApkUpdateDownConfig => strUpdateInfoApkDownloadConfig,
            VERSIONSTAGE.VS_ApkUpdateDownDiffFile => strUpdateInfoApkDownDiff,
            VERSIONSTAGE.VS_ApkUpdateDownFullApk => strUpdateInfoApkDownFull,
            VERSIONSTAGE.VS_ApkUpdateCheckCompletedApk => strUpdateInfoApkCheckCompleted,
            VERSIONSTAGE.VS_ApkUpdateCheckLocalApk => strUpdateInfoApkCheckLocal,
            VERSIONSTAGE.VS_ApkUpdateCheckConfig => strUpdateInfoApkCheckConfig,
            VERSIONSTAGE.VS_ApkUpdateCheckDiff => strUpdateInfoApkCheckDiff,
            VERSIONSTAGE.VS_ApkUpdateMergeDiff => strUpdateInfoApkMergeDiff,
            VERSIONSTAGE.VS_ApkUpdateCheckFull => strUpdateInfoApkCheckFull,
            VERSIONSTAGE.VS_SourceUpdateDownloadList => strUpdateInfoSourceDownloadList,
            VERSIONSTAGE.VS_SourcePrepareUpdate => strUpdateInfoSourcePrepareUpdate,
            VERSIONSTAGE.VS_SourceAnalyseDiff => strUpdateInfoSourceAnalyseDiff,
            VERSIONSTAGE.VS_SourceDownload => strUpdateInfoSourceDownload,
            VERSIONSTAGE.VS_SourceExtract => strUpdateInfoSourceExtract,
            _ => strUpdateInfoDefault,
        };
    }
}

public sealed class MarloInfoString : MarloInfoStringBase
{
    /// <summary>
    /// Indexes 7 to 10 and 12 repeat one text on purpose of position: each check stage has its own
    /// slot, and dropping a repeat would shift the entries after it.
    /// </summary>
    public MarloInfoString()
        : base(["正在更新中", "获取程序版本信息", "获取资源版本信息", "释放资源", "下载配置文件", "下载差异文件", "下载文件", "校验文件", "校验文件",
            "校验文件", "校验文件", "合并差异文件", "校验文件", "下载配置文件", "准备更新", "分析差异", "下载资源", "解压资源"])
    {
    }
}

public sealed class MarloInfoStringEnglish : MarloInfoStringBase
{
    /// <summary>
    /// Must keep the index order of the Chinese table. Some stages that differ there read alike
    /// here, such as indexes 1 and 2, the program and resource version checks.
    /// </summary>
    public MarloInfoStringEnglish()
        : base(["Updating.", "Getting Version Info", "Getting Version Info", "Unpacking Game Resources", "Downloading Configuration File",
            "Downloading Files", "Downloading Files", "Checking Files", "Checking Files", "Checking Files", "Checking Files", "Merging Files",
            "Checking Files", "Downloading Configuration File", "Preparing to Update", "Analyzing Files", "Downloading Resources", "Unpacking Game Resources"])
    {
    }
}

/// <summary>The error texts of one language, by error type; the languages differ only by their table.</summary>
public abstract class MarloErrorStringBase : IMarloErrorStringInterface
{
    /// <summary>
    /// This default also answers type numbers outside 1 to 8.
    /// </summary>
    public string strUpdateErrorDefault;
    public string strUpdateErrorNetError;
    public string strUpdateErrorNetTimeOut;
    public string strUpdateErrorNoSpace;
    public string strUpdateErrorOtherSystemError;
    public string strUpdateErrorOtherError;
    public string strUpdateErrorNotSupport;
    public string strUpdateErrorNotSure;
    public string strUpdateErrorNetNotSupport;

    /// <summary>
    /// Needs at least nine entries, and the index is the error type number that the lookup switches
    /// on, so the table order is tied to those numbers.
    /// </summary>
    protected MarloErrorStringBase(string[] t)
    {
        strUpdateErrorDefault = t[0];
        strUpdateErrorNetError = t[1];
        strUpdateErrorNetTimeOut = t[2];
        strUpdateErrorNoSpace = t[3];
        strUpdateErrorOtherSystemError = t[4];
        strUpdateErrorOtherError = t[5];
        strUpdateErrorNotSupport = t[6];
        strUpdateErrorNotSure = t[7];
        strUpdateErrorNetNotSupport = t[8];
    }

    /// <summary>
    /// Works on the number because the manager casts a plain m_nErrorType to the enum, which C#
    /// allows for undefined values too; those get the default text. Type 3, for example, returns
    /// t[3], the storage space message.
    /// </summary>
    public string GetUpdateErrorString(WendroMobileErrorCodeCheck.error_type errortype) => (int)errortype switch
    {
        1 => strUpdateErrorNetError,
        2 => strUpdateErrorNetTimeOut,
        3 => strUpdateErrorNoSpace,
        4 => strUpdateErrorOtherSystemError,
        5 => strUpdateErrorOtherError,
        6 => strUpdateErrorNotSupport,
        7 => strUpdateErrorNotSure,
        8 => strUpdateErrorNetNotSupport,
        _ => strUpdateErrorDefault,
    };
}

public sealed class MarloErrorString : MarloErrorStringBase
{
    /// <summary>
    /// Types 4 and 5 share one text but keep separate slots, so that 6 to 8 stay on their numbers.
    /// </summary>
    public MarloErrorString()
        : base(["更新失败", "网络错误，请确认网络状态后重试", "网络超时，请确认网络状态后重试", "磁盘空间不足，请清理空间后重试", "系统错误，请重启手机",
            "系统错误，请重启手机", "当前版本不支持更新，请到市场上下载最新版本", "未知错误，检查网络，检查磁盘空间后重启更新", "当前的环境下载异常，请到市场下载最新版本"])
    {
    }
}

public sealed class MarloErrorStringEnglish : MarloErrorStringBase
{
    /// <summary>
    /// Nine entries in the same type order as the Chinese table; index 8 opens like index 1 but
    /// sends the player to get the latest app instead of checking the connection.
    /// </summary>
    public MarloErrorStringEnglish()
        : base(["Update Failed", "Connection Error. Please Check your Internet Connection.", "Connection Timeout. Please Check your Internet Connection.",
            "Not Enough Storage Space. Please Make Room for the Update.", "System Error. Please Try Again after Rebooting.",
            "System Error. Please Try Again after Rebooting.", "The Current Version is Too Old. Please Download the Latest Version.",
            "Unknown Error. Try Again after Checking Your Internet Connection and Storage Space.", "Connection Error. Please Get the Latest Version of the App."])
    {
    }
}
