using System;
using Engine;

namespace Nimbra;

/// <summary>
/// The entry points of the cloud SDK's two native libraries. A missing library or entry fails that call as not
/// supported, naming it.
/// </summary>
internal static class NimbraNative
{
    public static int nimbra_init(byte[] bytes, int length) => Convert.ToInt32(Sdk("nimbra_init", bytes, length), System.Globalization.CultureInfo.InvariantCulture);

    public static void nimbra_quit() => Sdk("nimbra_quit");

    public static void nimbra_setZephanLogger(int priority, LogDelegate callback) => Sdk("nimbra_setZephanLogger", priority, callback);

    public static bool nimbra_switchplugin(string? pluginName) => Sdk("nimbra_switchplugin", pluginName) is true;

    public static void nimbra_setUserInfo(byte[] bytes, int length) => Sdk("nimbra_setUserInfo", bytes, length);

    public static void korvo_target_engine_enable_ui_update() => Core("korvo_target_engine_enable_ui_update");

    public static void korvo_target_engine_update() => Core("korvo_target_engine_update");

    public static int korvo_network_GetNetworkState() => Convert.ToInt32(Core("korvo_network_GetNetworkState"), System.Globalization.CultureInfo.InvariantCulture);

    public static bool korvo_network_GetDetailNetworkInfo(byte[] buffer, int size) => Core("korvo_network_GetDetailNetworkInfo", buffer, size) is true;

    public static void korvo_network_SetNetworkChangedCallback(NetworkStateChangedNotify callback) => Core("korvo_network_SetNetworkChangedCallback", callback);

    public static void addPlatformObject(ulong id, string className) => Core("addPlatformObject", id, className);

    public static void removePlatformObject(ulong id) => Core("removePlatformObject", id);

    public static void SetCallback(string name, Delegate callback) => Core(name, callback);

    internal static object? Sdk(string name, params object?[] args) => NativeRegistry.Call(NimbraCommon.PluginName, name, args);

    private static object? Core(string name, params object?[] args) => NativeRegistry.Call(NimbraCommon.KorvoPluginName, name, args);
}

/// <summary>Number answers of the native entries, whatever boxed width the library hands back.</summary>
internal static class NativeAnswer
{
    public static int Int(object? v) => v is null ? 0 : System.Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);

    public static bool Bool(object? v) => v switch
    {
        null => false,
        bool b => b,
        _ => System.Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) != 0,
    };
}
