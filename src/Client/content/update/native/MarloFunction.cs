using Engine;

namespace Nimbra.Marlo;

/// <summary>The SDK's Java helper: paths and codes of the installed package, and the package installer.</summary>
public static class MarloFunction
{
    public const string JavaClass = "com.quillon.nimbra.marlo.WendroMobile";
    public const string PlayerClass = "com.orvella.engine.PlayerActivity";

    public static string? GetCurrentVersionApkPath() => CallJava("GetApkAbsPath") as string;

    public static string? GetCurrentVersionObbPath() => CallJava("GetObbAbsPath") as string;

    public static string? GetCurrentVersionCode() => CallJava("getVersionCode") as string;

    public static string? GetCurrentBundleId() => CallJava("getBundleId") as string;

    /// <summary>The first resource package inside the app package, or inside its main or patch expansion file.</summary>
    public static string? GetFirstExtractPkzPath(bool bFirst_source_in_apk, bool bObb_type)
    {
        string? path;
        if (bFirst_source_in_apk)
        {
            path = GetCurrentVersionApkPath();
        }
        else
        {
            var code = GetCurrentVersionCode();
            var bundle = GetCurrentBundleId();
            if (code == null || bundle == null)
            {
                return null;
            }

            var folder = GetCurrentVersionObbPath();
            path = folder == null ? null : folder + (bObb_type ? "/main." : "/patch.") + code + "." + bundle + ".obb";
        }

        return path == null ? null : "apk://" + path + "?assets/first_source.png";
    }

    /// <summary>
    /// Calls a static method of the SDK's Java class with the arguments and then the current activity. A missing class or
    /// activity gives null, and so does the answer "error".
    /// </summary>
    internal static object? CallJava(string method, params object?[] args)
    {
        if (JavaClasses.Find(JavaClass) == null || JavaClasses.Find(PlayerClass) == null)
        {
            return null;
        }

        try
        {
            var activity = JavaClasses.GetStatic(PlayerClass, "currentActivity");
            if (activity == null)
            {
                return null;
            }

            var all = new object?[args.Length + 1];
            args.CopyTo(all, 0);
            all[^1] = activity;
            var answer = JavaClasses.CallStatic(JavaClass, method, all);
            return answer is "error" ? null : answer;
        }
        catch (PlatformNotSupportedCallException)
        {
            return null;
        }
    }
}
