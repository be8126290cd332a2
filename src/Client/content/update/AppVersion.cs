using System;
using System.Globalization;
using Engine;
using Orvella.Lua;

/// <summary>The client's three-part version as the operation log reports it, and the development patch server.</summary>
[LuaPublished]
public static class AppVersion
{
    public const uint dis_version = 0;
    public const uint build_version = 44;

    /// <summary>Channel of the development patch server.</summary>
    public const string AppUpdateChannel = "Dev1";

    /// <summary>Host of the development patch server: the setting "update.devHost", loopback by default.</summary>
    public static string DevServerHost => AppSettings.GetHost("update.devHost", "127.0.0.1");

    /// <summary>Port of the development patch server: the setting "update.devPort", 5000 by default.</summary>
    public static int DevServerPort => AppSettings.GetInt("update.devPort", 5000, 1, 65535);

    /// <summary>"http://", the development server's host and port, without a path; an IPv6 host in its brackets.</summary>
    public static string AppUpdateDefaultUrl
    {
        get
        {
            var host = DevServerHost;
            return "http://" + (host.Contains(':', StringComparison.Ordinal) ? "[" + host + "]" : host) + ":"
                + DevServerPort.ToString(CultureInfo.InvariantCulture);
        }
    }

    public static uint res_version;

    /// <summary>Told every new resource version.</summary>
    public static Action<uint>? onResVersionChanged;

    /// <summary>The update mode the update launcher adopts when it wakes; 0 (none) unless set.</summary>
    public static int updateMode;

    // Versions set by a listener while one is being told wait their turn, so every listener hears them in order.
    private static readonly System.Collections.Generic.Queue<uint> untold = new();
    private static bool telling;
    private const int MaxVersionsPerChange = 64;

    /// <summary>
    /// Stores the version and tells every listener. The update reads its version file through here, so a listener
    /// that fails is named in the log and the others and the update go on.
    /// </summary>
    public static void SetResVersion(uint v)
    {
        res_version = v;
        untold.Enqueue(v);
        if (telling)
        {
            return;
        }

        telling = true;
        try
        {
            var told = 0;
            while (untold.TryDequeue(out var next))
            {
                // Listeners that set a version each time they are told one would keep this loop going for ever.
                if (++told > MaxVersionsPerChange)
                {
                    Log.Error("AppVersion.SetResVersion: the version listeners set " + MaxVersionsPerChange.ToString(CultureInfo.InvariantCulture)
                        + " versions in turn without settling; they are not told the rest (the version stays "
                        + res_version.ToString(CultureInfo.InvariantCulture) + ")");
                    break;
                }

                Tell(next);
            }
        }
        finally
        {
            telling = false;
            untold.Clear();
        }
    }

    private static void Tell(uint v)
    {
        if (onResVersionChanged is not { } listeners)
        {
            return;
        }

        int index = -1;
        foreach (var listener in listeners.GetInvocationList())
        {
            // One that an earlier listener took off is not called later in this raise.
            if (!ListenerWalk.StillHeld(onResVersionChanged, listeners, listener, ++index)) continue;
            // One left by a Lua machine that has since closed (a relaunch after an update) can never run again, and
            // its scripts can no longer take it out: kept, it would pin that machine, one more with every relaunch.
            if (LuaFunction.IsOfClosedState(listener))
            {
                onResVersionChanged -= (Action<uint>)listener;
                continue;
            }

            try
            {
                ((Action<uint>)listener)(v);
            }
            catch (Exception e)
            {
                Log.Exception(e, "AppVersion.onResVersionChanged (resource version " + v.ToString(CultureInfo.InvariantCulture) + ")");
            }
        }
    }

    public static string GetAppVersion()
        => string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", dis_version, build_version, res_version);
}
