using Engine;
using Orvella.Client.Services;

namespace Common.MobileNative;

/// <summary>
/// Device questions answered by the app's Android helper class. Every answer but the free disk space is asked once
/// per process, a null answer included; a failed call is raised and asked again next time.
/// </summary>
[Orvella.Lua.LuaPublished]
public static class DeviceUtils
{
    public const string CLASS_DEVICES_UTILS = "com.orvella.androidhelper.AndroidHelper";

    /// <summary>The engine's Java player class; its static field "currentActivity" is the running activity.</summary>
    public const string CLASS_PLAYER = "com.orvella.engine.PlayerActivity";

    private static string? _deviceName;
    private static bool _deviceNameInitialized;
    private static string? _mac;
    private static bool _macInitialized;
    private static string? _deviceID;
    private static bool _deviceIDInitialized;
    private static string? _networkType;
    private static bool _networkTypeInitialized;
    private static string? _osName;
    private static bool _osNameInitialized;
    private static string? _osVersion;
    private static bool _osVersionInitialized;
    private static string? _resolution;
    private static bool _resolutionInitialized;
    private static string? _imei;
    private static bool _imeiInitialized;
    private static string? _imsi;
    private static bool _imsiInitialized;
    private static string? _networkOperator;
    private static bool _networkOperatorInitialized;
    private static string? _externalStorageDirectory;
    private static bool _externalStorageDirectoryInitialized;
    private static string? _simSerialNumber;
    private static bool _simSerialNumberInitialized;

    static DeviceUtils() => EngineStatics.Register(() =>
    {
        _deviceNameInitialized = _macInitialized = _deviceIDInitialized = _networkTypeInitialized = false;
        _osNameInitialized = _osVersionInitialized = _resolutionInitialized = _imeiInitialized = false;
        _imsiInitialized = _networkOperatorInitialized = _externalStorageDirectoryInitialized = _simSerialNumberInitialized = false;
        _deviceName = _mac = _deviceID = _networkType = _osName = _osVersion = null;
        _resolution = _imei = _imsi = _networkOperator = _externalStorageDirectory = _simSerialNumber = null;
    });

    /// <summary>Free space in mebibytes; asked every time.</summary>
    public static long GetRemainDiskSize() =>
        PlatformAnswer.Long(JavaClasses.CallStatic(CLASS_DEVICES_UTILS, "GetFreeDiskSpace"), CLASS_DEVICES_UTILS + ".GetFreeDiskSpace");

    public static string? GetDeviceName() => Ask(ref _deviceName, ref _deviceNameInitialized, "GetDeviceName", false);

    public static string? GetMac() => Ask(ref _mac, ref _macInitialized, "GetMac", true);

    public static string? GetDeviceID() => Ask(ref _deviceID, ref _deviceIDInitialized, "GetAndroidID", true);

    public static string? GetNetworkType() => Ask(ref _networkType, ref _networkTypeInitialized, "GetNetworkType", true);

    public static string? GetOSName() => Ask(ref _osName, ref _osNameInitialized, "GetSDKName", false);

    public static string? GetOSVersion() => Ask(ref _osVersion, ref _osVersionInitialized, "GetAPIVersion", false);

    public static string? GetResolution() => Ask(ref _resolution, ref _resolutionInitialized, "GetResolution", true);

    public static string? GetIMEI() => Ask(ref _imei, ref _imeiInitialized, "GetIMEI", true);

    public static string? GetIMSI() => Ask(ref _imsi, ref _imsiInitialized, "GetIMSI", true);

    public static string? GetNetworkOperator() => Ask(ref _networkOperator, ref _networkOperatorInitialized, "GetNetworkOperator", true);

    public static string? GetExternalStorageDirectory() => Ask(ref _externalStorageDirectory, ref _externalStorageDirectoryInitialized, "GetExternalStorageDirectory", false);

    public static string? GetSimSerialNumber() => Ask(ref _simSerialNumber, ref _simSerialNumberInitialized, "GetSimSerialNumber", true);

    private static string? Ask(ref string? cache, ref bool initialized, string method, bool withActivity)
    {
        if (initialized) return cache;
        var answer = withActivity
            ? JavaClasses.CallStatic(CLASS_DEVICES_UTILS, method, JavaClasses.GetStatic(CLASS_PLAYER, "currentActivity"))
            : JavaClasses.CallStatic(CLASS_DEVICES_UTILS, method);
        cache = PlatformAnswer.Text(answer, CLASS_DEVICES_UTILS + "." + method);
        initialized = true;
        return cache;
    }
}
