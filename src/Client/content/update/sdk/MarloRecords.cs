namespace Nimbra.Marlo;

/// <summary>What a host hands the manager for one run.</summary>
public sealed class UpdateInitInfo
{
    public UpdateInitType updateInitType = UpdateInitType.UpdateInitType_Normal;

    /// <summary>The SDK's update server, written into "m_server_url_list".</summary>
    public string? gameUpdateUrl;

    /// <summary>The version service, written into "m_version_url_list".</summary>
    public string? versionUrl;

    /// <summary>The game's SDK service id, written as "nimbra_service_id".</summary>
    public uint updateChannelId;

    public string userId = "";
    public string worldId = "";

    /// <summary>A pre-release update: changes "m_update_type" of the program and resource runs.</summary>
    public bool grayUpdate;

    /// <summary>The first resource package lies in the app package, else in an expansion file.</summary>
    public bool bFirst_source_in_apk = true;

    /// <summary>The expansion file is the main one, else the patch one.</summary>
    public bool bObb_type = true;

    /// <summary>Directories of the two partial runs, separated by "|", ",", ";" or "#".</summary>
    public string mNeedExtractList = "";

    /// <summary>Carried only; the manager never copies it.</summary>
    public bool m_append_source_action = true;

    public bool mCreateDiffFilelist;

    /// <summary>A copy of every field but <see cref="m_append_source_action"/>, which the manager never takes.</summary>
    internal UpdateInitInfo CopyWithoutAppend() => new()
    {
        updateInitType = updateInitType,
        gameUpdateUrl = gameUpdateUrl,
        versionUrl = versionUrl,
        updateChannelId = updateChannelId,
        userId = userId,
        worldId = worldId,
        grayUpdate = grayUpdate,
        bFirst_source_in_apk = bFirst_source_in_apk,
        bObb_type = bObb_type,
        mNeedExtractList = mNeedExtractList,
        mCreateDiffFilelist = mCreateDiffFilelist,
    };
}

/// <summary>A new-version notice, by value.</summary>
public struct NewVersionInfo
{
    /// <summary>The SDK's four version numbers as "a.b.c.d".</summary>
    public string versionStr;

    /// <summary>The SDK's size in bytes, whole: a download past 4 GiB is shown and asked about at its real size.</summary>
    public ulong needDownloadSize;
    public bool isForce;
    public UpdateType updateType;

    /// <summary>The SDK's last action message that was not the first-extract one.</summary>
    public string userDefineStr;

    /// <summary>True when no update is needed.</summary>
    public bool isCurrentNewest;
}

/// <summary>The flags between the native callbacks and the per-frame drive, renewed for every run.</summary>
public sealed class UpdateVariables
{
    /// <summary>A native error code not yet reported; 0 is none.</summary>
    public uint uErr;
    public bool bGetVersion;
    public bool bSuccess;
    public bool bNoticeInstall;
    public string? ApkPath;
    public NewVersionInfo newVerInfo;
}
