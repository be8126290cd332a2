using System;
using Engine;

namespace Nimbra;

/// <summary>
/// The entry points of the cloud SDK's two native libraries. A missing library or entry fails that call as not
/// supported, naming it.
/// </summary>
internal static class NimbraNative
{
    public static int nimbra_init(byte[] bytes, int length) => NativeAnswer.Code(Sdk("nimbra_init", bytes, length));

    public static void nimbra_quit() => Sdk("nimbra_quit");

    public static void nimbra_setZephanLogger(int priority, LogDelegate callback) => Sdk("nimbra_setZephanLogger", priority, callback);

    public static bool nimbra_switchplugin(string? pluginName) => NativeAnswer.Bool(Sdk("nimbra_switchplugin", pluginName));

    public static void nimbra_setUserInfo(byte[] bytes, int length) => Sdk("nimbra_setUserInfo", bytes, length);

    public static void korvo_target_engine_enable_ui_update() => Core("korvo_target_engine_enable_ui_update");

    public static void korvo_target_engine_update() => Core("korvo_target_engine_update");

    public static int korvo_network_GetNetworkState() => NativeAnswer.Int(Core("korvo_network_GetNetworkState"));

    public static bool korvo_network_GetDetailNetworkInfo(byte[] buffer, int size) => NativeAnswer.Bool(Core("korvo_network_GetDetailNetworkInfo", buffer, size));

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
    /// <summary>
    /// A result code. An answer that is no whole number in the code's range says nothing about the call: it reads
    /// as Unknown, never as Success (what a missing answer would otherwise convert to) nor as an exception out of
    /// a call whose callers rely on its returning.
    /// </summary>
    public static int Code(object? v) => Whole(v) ?? (int)ErrorCode.Unknown;

    /// <summary>A plain number (an id, a count): a missing answer, or one that is no whole number in range, is 0.</summary>
    public static int Int(object? v) => Whole(v) ?? 0;

    private static int? Whole(object? v) => v switch
    {
        int i => i,
        short or ushort or byte or sbyte => System.Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture),
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        uint u when u <= int.MaxValue => (int)u,
        ulong u when u <= int.MaxValue => (int)u,
        _ => null,
    };

    /// <summary>A flag: a boolean, or a whole number (non-zero is true). Anything else says nothing, and is false.</summary>
    public static bool Bool(object? v) => v switch
    {
        bool b => b,
        ulong u => u != 0,
        int or long or short or sbyte or byte or ushort or uint => System.Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) != 0,
        _ => false,
    };
}
