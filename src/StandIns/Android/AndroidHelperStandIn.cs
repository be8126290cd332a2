using System;
using System.IO;
using Engine;
using Orvella.StandIns.Device;

namespace Orvella.StandIns.Android;

/// <summary>
/// The app's Android helper class and the player class's current activity, answering from the device profile.
/// The free space is the real free space of the disk that holds the device folder, unless the profile sets
/// "freeDiskMb".
/// </summary>
public static class AndroidHelperStandIn
{
    public const string HelperClass = "com.orvella.androidhelper.AndroidHelper";
    public const string PlayerClass = "com.orvella.engine.PlayerActivity";
    public const string ServiceActivityClass = "com.quillon.Cinder.ServerActivity";

    private static readonly Type[] None = Type.EmptyTypes;
    private static readonly Type[] Activity = [typeof(JavaObject)];

    public static void Install(DeviceFolder device)
    {
        var activity = JavaClasses.Define(PlayerClass + "$Activity").Constructor(None, _ => "main").New();
        JavaClasses.Define(PlayerClass).StaticField("currentActivity", () => activity);

        InstallServiceActivity(device);
        var helper = JavaClasses.Define(HelperClass);
        helper.Static("GetFreeDiskSpace", None, _ => FreeDiskMb(device));
        // A storage folder that can't be made (a file stands there) is said once and answered as none.
        helper.Static("GetExternalStorageDirectory", None, _ => device.MakeFolder(AlbumStandIn.StorageFolder) ? AlbumStandIn.StorageRoot(device) : null);
        foreach (var (method, key) in new[] { ("GetDeviceName", "deviceName"), ("GetSDKName", "sdkName"), ("GetAPIVersion", "apiVersion") })
        {
            helper.Static(method, None, _ => device.Get(key));
        }
        foreach (var (method, key) in new[]
        {
            ("GetMac", "mac"), ("GetAndroidID", "androidId"), ("GetNetworkType", "networkType"), ("GetResolution", "resolution"),
            ("GetIMEI", "imei"), ("GetIMSI", "imsi"), ("GetNetworkOperator", "networkOperator"), ("GetSimSerialNumber", "simSerialNumber"),
        })
        {
            helper.Static(method, Activity, args =>
            {
                if (args[0] is not JavaObject { State: "main" }) throw new InvalidOperationException(HelperClass + "." + method + " needs the current activity");
                return device.Get(key);
            });
        }
    }

    // The operations-log questions. A desktop has no IMEI: that answer is null.
    private static void InstallServiceActivity(DeviceFolder device)
    {
        var activity = JavaClasses.Define(ServiceActivityClass);
        activity.Static("GetLocalDevice", None, _ => device.Get("deviceName"));
        foreach (var (method, answer) in new (string, Func<object?>)[]
        {
            ("GetOperator", () => device.Get("operatorName") ?? "Harbour Mobile"),
            ("GetNetWorkType", () => device.Get("networkType")),
            ("getCurrentNetworkType", () => device.Get("network")),
            ("getSignalLevel", () => int.TryParse(device.Get("signalLevel"), out var level) ? level : 4),
            ("GetIMEI", () => null),
            ("GetKernalInfo", () => Environment.OSVersion.VersionString),
            ("GetEmulator", () => "false"),
        })
        {
            activity.Static(method, Activity, args =>
            {
                if (args[0] is not JavaObject { State: "main" }) throw new InvalidOperationException(ServiceActivityClass + "." + method + " needs the current activity");
                return answer();
            });
        }
        activity.Static("UpdatePhoto", [typeof(JavaObject), typeof(string)], args =>
        {
            device.Append("device", new System.Collections.Generic.Dictionary<string, object?> { ["call"] = "UpdatePhoto", ["path"] = args[1] });
            return null;
        });
    }

    private static long FreeDiskMb(DeviceFolder device) =>
        device.FreeDiskMb() ?? new DriveInfo(StandingFolder(device.Root)).AvailableFreeSpace >> 20;

    // The disk is asked through a path that is there: the phone's folder cleared away while the game runs was refused
    // as a drive that "might not be mapped". The nearest folder above it lies on the same disk.
    private static string StandingFolder(string root)
    {
        var path = Path.GetFullPath(root);
        while (!Directory.Exists(path) && !File.Exists(path) && Path.GetDirectoryName(path) is { } up)
        {
            path = up;
        }

        return path;
    }
}
