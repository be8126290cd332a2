using System;

namespace Common.HotFix;

/// <summary>
/// The engine's persistent-data and package (streaming-assets) folders as the update layer sees them, without
/// trailing separators. The launcher sets them from the run's paths before start-up; tests point them anywhere.
/// </summary>
public static class AppFolders
{
    private static string? persistent;
    private static string? streaming;

    public static string persistentDataPath
    {
        get => persistent ?? throw new InvalidOperationException("The persistent data folder is not set.");
        set => persistent = value.TrimEnd('/');
    }

    public static string streamingAssetsPath
    {
        get => streaming ?? throw new InvalidOperationException("The package folder is not set.");
        set => streaming = value.TrimEnd('/');
    }

    /// <summary>The reported platform; only iOS changes version records and platform codes.</summary>
    public static bool IsIOS { get; set; }
}
