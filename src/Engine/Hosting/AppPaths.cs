using System;
using System.IO;

namespace Engine;

/// <summary>
/// Where the app keeps things, set once per run (no trailing separator): the data path, the persistent data path,
/// the streaming assets path (the package folder). Package URLs of the form
/// "jar:file://…!/assets/…" reach the package folder.
/// </summary>
public static class AppPaths
{
    private static string data = string.Empty;
    private static string persistent = string.Empty;
    private static string streaming = string.Empty;

    static AppPaths()
    {
        Reset();
        EngineStatics.Register(Reset);
    }

    public static string DataPath => data;

    public static string PersistentDataPath => persistent;

    /// <summary>The package folder.</summary>
    public static string StreamingAssetsPath => streaming;

    /// <summary>The package folder as the phone names it, for code that builds URLs from it.</summary>
    public static string StreamingAssetsUrl => "jar:file://" + streaming + "!/assets";

    /// <summary>Sets the paths for this run; a null leaves that path as it is. Folders are made as needed.</summary>
    public static void Configure(string? package = null, string? persistentData = null, string? dataPath = null)
    {
        if (package is not null) streaming = Clean(package);
        if (persistentData is not null) persistent = Clean(persistentData);
        if (dataPath is not null) data = Clean(dataPath);
        if (persistent.Length > 0) Directory.CreateDirectory(persistent);
    }

    /// <summary>
    /// The local file a "jar:file://…!/assets/x", "file://x" or plain path names; null for other URLs (http…).
    /// Package URLs resolve inside the package folder and cannot climb out of it.
    /// </summary>
    public static string? UrlToPath(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (url.StartsWith("jar:file://", StringComparison.Ordinal))
        {
            var bang = url.IndexOf("!/", StringComparison.Ordinal);
            if (bang < 0) return streaming;
            var inner = url[(bang + 2)..];
            if (inner.StartsWith("assets", StringComparison.Ordinal)) inner = inner["assets".Length..].TrimStart('/');
            var name = Uri.UnescapeDataString(inner);
            return name.Length == 0 ? streaming : PathConfinement.Confine(streaming, name);
        }
        if (url.StartsWith("file://", StringComparison.Ordinal)) return Uri.UnescapeDataString(url["file://".Length..]);
        return url.Contains("://", StringComparison.Ordinal) ? null : url;
    }

    private static string Clean(string path)
    {
        var full = Path.GetFullPath(path);
        return full.Length > 1 ? full.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar) : full;
    }

    /// <summary>
    /// The user's data folder: $XDG_DATA_HOME when it is an absolute path, else ~/.local/share. A relative one is passed
    /// over, as the convention asks, and handed back in <paramref name="passedOver"/> to be said: taken, the saved
    /// games would move with the working directory. A home folder that is no absolute path either (HOME set to a
    /// relative name) gives the temporary folder's instead, for the same reason.
    /// </summary>
    public static string UserDataHome(out string? passedOver)
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        passedOver = string.IsNullOrEmpty(home) || Path.IsPathFullyQualified(home) ? null : home;
        if (!string.IsNullOrEmpty(home) && passedOver is null) return home;
        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!Path.IsPathFullyQualified(profile)) profile = Path.GetTempPath();
        // The temporary folder is TMPDIR as given, which may be relative too: then the system's own.
        if (!Path.IsPathFullyQualified(profile)) profile = "/tmp";
        return Path.Combine(profile, ".local", "share");
    }

    private static void Reset()
    {
        var home = UserDataHome(out _);
        data = Clean(AppContext.BaseDirectory);
        persistent = Clean(Path.Combine(home, "orvella"));
        streaming = Clean(Path.Combine(AppContext.BaseDirectory, "package"));
    }
}
