using System;
using Engine;
using Orvella.Lua;

namespace Common.Utils;

/// <summary>The two roots the system reads and writes, and the URL form of package paths.</summary>
[LuaPublished]
public static class PathHelper
{
    private static readonly string[] Schemes = { "http://", "ftp://", "https://", "file://", "jar:file://" };

    /// <summary>The persistent data folder with a trailing "/".</summary>
    public static string getWritablePath() => AppPaths.PersistentDataPath + "/";

    public static string PersistentPath(string subPath = "") => AppPaths.PersistentDataPath + "/" + subPath;

    /// <summary>The URL of a file in the package's asset folder, as the phone names it.</summary>
    public static string StreamAssetsPath(string subPath = "") => "jar:file://" + AppPaths.DataPath + "!/assets/" + subPath;

    /// <summary>The data path with every "/Assets" replaced by "/": the project folder, with a trailing "/".</summary>
    public static string ProjectPath() => AppPaths.DataPath.Replace("/Assets", "/", StringComparison.Ordinal);

    /// <summary>"/" separators; a path without a known scheme is taken as a path inside the package.</summary>
    public static string FormatPath(string path)
    {
        path = path.Replace('\\', '/');
        foreach (var scheme in Schemes)
        {
            if (path.StartsWith(scheme, StringComparison.Ordinal))
            {
                return path;
            }
        }

        return "jar:file://" + path;
    }
}
