using Common.HotFix;
using Engine;
using Nimbra.Marlo;

/// <summary>The update SDK's data for a program (app package) update run.</summary>
public sealed class TestUpdateDataAppUpdate : MarloDateInterface
{
    private readonly string? folder;

    public TestUpdateDataAppUpdate()
    {
    }

    /// <summary>A run whose downloads and installs stay in a folder of their own (a demo's), not the player's.</summary>
    public TestUpdateDataAppUpdate(string folder) => this.folder = folder;

    public string GetUpdateTempPath() => folder is null ? VersionManager.CACHE_PATH : folder + "/PatchCache/";

    public string GetUpdateSourceSavePath() => folder is null ? VersionManager.VERSION_PATH : folder + "/Patch/";

    public string GetUserDateString() => "MarloDemo_ApkUpdate";

    /// <summary>A program run reports no resource version, whatever the version files hold.</summary>
    public string GetCurrentSourceVersion() => "";

    public string GetCurrentProgramVersion() => VersionManager.GetAppVersionCode();

    public string GetUpdateZephanPath() => folder ?? AppPaths.PersistentDataPath;
}

/// <summary>The update SDK's data for a resource update run.</summary>
public sealed class TestUpdateDataSourceUpdate : MarloDateInterface
{
    private readonly string? folder;

    public TestUpdateDataSourceUpdate()
    {
    }

    /// <summary>A run whose downloads and installs stay in a folder of their own (a demo's), not the player's.</summary>
    public TestUpdateDataSourceUpdate(string folder) => this.folder = folder;

    public string GetUpdateTempPath() => folder is null ? VersionManager.CACHE_PATH : folder + "/PatchCache/";

    public string GetUpdateSourceSavePath() => folder is null ? VersionManager.VERSION_PATH : folder + "/Patch/";

    public string GetUserDateString() => "MarloDemo_SourceUpdate";

    public string GetCurrentSourceVersion() => VersionManager.GetResVersionCode();

    public string GetCurrentProgramVersion() => VersionManager.GetAppVersionCode();

    public string GetUpdateZephanPath() => folder ?? AppPaths.PersistentDataPath;
}
