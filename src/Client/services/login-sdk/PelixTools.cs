using System;
using System.Collections.Generic;
using System.Globalization;
using Kitbay;

namespace Nimbra.Pelix;

/// <summary>Small adapter services: installed apps, deep links, short URLs, free flow, Solmira, the SDK configuration.</summary>
[Orvella.Lua.LuaPublished]
public static class PelixTools
{
    private static OnPelixRetEventHandler<PelixToolsRet>? toolsRetEvent;

    public static event OnPelixRetEventHandler<PelixToolsRet>? ToolsRetEvent
    {
        add => CloudEvents.Swap(ref toolsRetEvent, value, true);
        remove => CloudEvents.Swap(ref toolsRetEvent, value, false);
    }

    private static OnPelixRetEventHandler<PelixToolsFreeFlowRet>? toolsFreeFlowRetEvent;

    public static event OnPelixRetEventHandler<PelixToolsFreeFlowRet>? ToolsFreeFlowRetEvent
    {
        add => CloudEvents.Swap(ref toolsFreeFlowRetEvent, value, true);
        remove => CloudEvents.Swap(ref toolsFreeFlowRetEvent, value, false);
    }

    // Subscriptions last for the process; a fresh engine world (a test's) starts without them.
    static PelixTools() => Engine.EngineStatics.Register(() =>
    {
        toolsRetEvent = null;
        toolsFreeFlowRetEvent = null;
    });

    public static bool IsAppInstalled(string? channel, string? extra) => PelixRequest.Run("IsAppInstalled", () =>
    {
        PelixLog.Log("IsAppInstalled channel=" + channel);
        return PelixNative.Bool("isAppInstalledAdapter", channel, extra);
    }, false);

    public static void OpenDeepLink(string? link) => PelixRequest.Run("OpenDeepLink", () =>
    {
        PelixLog.Log("OpenDeepLink link=" + link);
        PelixNative.Call("openDeepLinkAdapter", link);
    });

    public static bool ConvertShortUrl(string? url, string? typeMark) => PelixRequest.Run("ConvertShortUrl", () =>
    {
        PelixLog.Log("ConvertShortUrl url=" + url + " typeMark=" + typeMark);
        return PelixNative.Bool("convertShortUrlAdapter", url, typeMark);
    }, false);

    public static bool GetFreeFlowInfo(string? key, string? extra) => PelixRequest.Run("getFreeFlowInfo", () =>
    {
        PelixLog.Log("getFreeFlowInfo key=" + key);
        return PelixNative.Bool("getFreeFlowInfoAdapter", key, extra);
    }, false);

    public static void OpenSolmiraWebView(string? jsonStr) => PelixRequest.Run("OpenSolmiraWebView", () =>
    {
        PelixLog.Log("OpenSolmiraWebView");
        PelixNative.Call("openSolmiraWebViewAdapter", jsonStr);
    });

    public static void ReportSolmira(string? serialNumber) => PelixRequest.Run("ReportSolmira", () =>
    {
        PelixLog.Log("ReportSolmira");
        PelixNative.Call("reportSolmiraAdapter", serialNumber);
    });

    /// <summary>The channel the package was configured with; "" when the call fails.</summary>
    public static string? GetConfigChannel() => PelixRequest.Run("GetConfigChannel", () =>
    {
        var channel = PelixNative.Text("getConfigChannelAdapter");
        PelixLog.Log("GetConfigChannel =" + channel);
        return channel;
    }, "");

    // No entries from a script (nil) are no entries, as an empty dictionary is: the adapter reads a JSON object, never null.
    public static bool UpdateConfig(Dictionary<string, string>? configsDic) => PelixRequest.Run("UpdateConfig", () =>
    {
        var json = PelixJson.Serialize(configsDic ?? new Dictionary<string, string>());
        PelixLog.Log("UpdateConfig config = " + json);
        return PelixNative.Bool("updateConfigAdapter", json);
    }, false);

    /// <summary>
    /// One configuration value; empty gives the default, a boolean is true only for "1". Failures reach the caller,
    /// a value that does not convert naming its key.
    /// </summary>
    public static T GetConfig<T>(string key, T defValue)
    {
        PlatformLog.Info("GetConfig key=" + key + " defValue=" + defValue + " typeof(T)=" + typeof(T).Name);
        var text = PelixNative.Text("getConfigAdapter", key);
        PlatformLog.Info("GetConfig string val=" + text);
        if (string.IsNullOrEmpty(text)) return defValue;
        if (typeof(T) == typeof(bool)) return (T)(object)string.Equals(text, "1", StringComparison.Ordinal);
        try
        {
            return (T)Convert.ChangeType(text, typeof(T), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            throw new FormatException("SDK setting " + key + ": \"" + text + "\" is not " + Engine.Text.Article.With(typeof(T).Name), e);
        }
    }

    internal static void OnToolsRet(string? json) =>
        PelixResult.Raise(json, "OnToolsRet  json= ", "No callback for OnToolsRet !", ref toolsRetEvent, j => new PelixToolsRet(j));

    internal static void OnToolsFreeFlowRet(string? json) =>
        PelixResult.Raise(json, "OnToolsFreeFlowRet  json= ", "No callback for OnToolsFreeFlowRet !", ref toolsFreeFlowRetEvent, j => new PelixToolsFreeFlowRet(j));
}
