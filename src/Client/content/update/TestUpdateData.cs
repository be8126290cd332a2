using Common.HotFix;
using Engine;
using Nimbra.Marlo;

/// <summary>The update SDK's data for a program (app package) update run.</summary>
public sealed class TestUpdateDataAppUpdate : MarloDateInterface
{
    public string GetUpdateTempPath() => VersionManager.CACHE_PATH;

    public string GetUpdateSourceSavePath() => VersionManager.VERSION_PATH;

    public string GetUserDateString() => "MarloDemo_ApkUpdate";

    /// <summary>A program run reports no resource version, whatever the version files hold.</summary>
    public string GetCurrentSourceVersion() => "";

    public string GetCurrentProgramVersion() => VersionManager.GetAppVersionCode();

    public string GetUpdateZephanPath() => AppPaths.PersistentDataPath;
}

/// <summary>The update SDK's data for a resource update run.</summary>
public sealed class TestUpdateDataSourceUpdate : MarloDateInterface
{
    public string GetUpdateTempPath() => VersionManager.CACHE_PATH;

    public string GetUpdateSourceSavePath() => VersionManager.VERSION_PATH;

    public string GetUserDateString() => "MarloDemo_SourceUpdate";

    public string GetCurrentSourceVersion() => VersionManager.GetResVersionCode();

    public string GetCurrentProgramVersion() => VersionManager.GetAppVersionCode();

    public string GetUpdateZephanPath() => AppPaths.PersistentDataPath;
}
