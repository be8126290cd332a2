using System;
using System.Collections.Generic;
using System.Reflection;
using Kitbay;

namespace Nimbra.Pelix;

/// <summary>The crash SDK's log levels; scripts name them for <see cref="PelixCrash.LogInfo"/>.</summary>
[Orvella.Lua.LuaPublished]
public enum PelixCrashLevel
{
    VexelLogLevelSilent = 0,
    VexelLogLevelError = 1,
    VexelLogLevelWarn = 2,
    VexelLogLevelInfo = 3,
    VexelLogLevelDebug = 4,
    VexelLogLevelVerbose = 5,
}

/// <summary>
/// Crash reporting through the adapter: log lines, user values, handled exceptions, the configured crash channels,
/// and the native side's two requests for extra report text, answered on the SDK's thread.
/// </summary>
[Orvella.Lua.LuaPublished]
public static class PelixCrash
{
    private static OnPelixStringRetEventHandler<PelixBaseRet>? crashBaseRetEvent;

    public static event OnPelixStringRetEventHandler<PelixBaseRet>? CrashBaseRetEvent
    {
        add => CloudEvents.Swap(ref crashBaseRetEvent, value, true);
        remove => CloudEvents.Swap(ref crashBaseRetEvent, value, false);
    }

    // Subscriptions last for the process; a fresh engine world (a test's) starts without them.
    static PelixCrash() => Engine.EngineStatics.Register(() => crashBaseRetEvent = null);

    public static void LogInfo(PelixCrashLevel level, string? tag, string? log) => PelixRequest.Run("LogInfo", () =>
    {
        PelixLog.Log("LogInfo  level=" + (int)level + " tag=" + tag + " log=" + log);
        PelixNative.Call("logInfoAdapter", (int)level, tag, log);
    });

    public static void SetUserValue(string? k, string? v) => PelixRequest.Run("SetUserValue", () =>
    {
        PelixLog.Log("SetUserValue  key=" + k + " value=" + SecretMasker.ValueOf(k, v));
        PelixNative.Call("setUserValueAdapter", k, v);
    });

    public static void SetUserId(string? userId) => PelixRequest.Run("SetUserId", () =>
    {
        PelixLog.Log("SetUserId userId = " + userId);
        PelixNative.Call("setUserIdAdapter", userId);
    });

    public static void ReportException(int type, string? exceptionName, string? exceptionMsg, string? exceptionStack, Dictionary<string, string>? extInfo) =>
        PelixRequest.Run("ReportException", () => PelixNative.Call("reportExceptionAdapter", type, exceptionName, exceptionMsg, exceptionStack, PelixJson.Serialize(extInfo)));

    /// <summary>Asks the native side to call back for extra report text. A failure reaches the caller.</summary>
    public static void SetCrashCallback() => PelixNative.Call("engineCrashCallback");

    /// <summary>Starts each configured crash channel ("CRASH_REPORT_CHANNEL", by default Vexel) when enabled.</summary>
    public static void InitCrash()
    {
        PelixLog.Log("InitCrash");
        foreach (var name in Channels())
        {
            try
            {
                var className = "Nimbra.Pelix.Pelix" + name + "Crash";
                PlatformLog.Info("Init Crash, channel= " + className);
                var type = FindChannel(className);
                if (type is null)
                {
                    PelixLog.LogError("current className is wrong,className=" + className);
                    continue;
                }
                var init = type.GetMethod("Init", BindingFlags.Public | BindingFlags.Static, null, Type.EmptyTypes, null);
                if (init is null) PelixLog.LogError("cannot get this method, methodName=" + "Init");
                else init.Invoke(null, null);
            }
            catch (Exception e)
            {
                PelixLog.LogError("InitCrash failed " + (e.InnerException ?? e).StackTrace);
            }
        }
    }

    public static void SetAutoReportLogLevel(int level)
    {
        PelixLog.Log("SetAutoReportLogLevel, level= " + level);
        foreach (var name in Channels())
        {
            try
            {
                var className = "Nimbra.Pelix.Pelix" + name + "Crash";
                PlatformLog.Info("Set report level, channel= " + className);
                var type = FindChannel(className);
                if (type is null)
                {
                    PelixLog.LogError("cannot get type, className= " + className + " methodName= " + "SetAutoReportLogLevel");
                    continue;
                }
                var set = type.GetMethod("SetAutoReportLogLevel", BindingFlags.Public | BindingFlags.Static, null, [typeof(int)], null);
                if (set is null) PelixLog.LogError("cannot get this method, methodName= " + "SetAutoReportLogLevel");
                else set.Invoke(null, [level]);
            }
            catch (Exception e)
            {
                PelixLog.LogError("SetAutoReportLogLevel failed " + (e.InnerException ?? e).StackTrace);
            }
        }
    }

    // Both are asked while the crash SDK builds a report: what they log must not become a report of its own.
    internal static string OnCrashCallbackData(string? json) => VexelAgent.AnsweringReport(() =>
        PelixResult.Answer(json, "OnCrashCallbackData  json= ", "No callback for OnCrashCallbackData !", ref crashBaseRetEvent, j => new PelixBaseRet(j)));

    internal static string OnCrashCallbackMessage(string? json) => VexelAgent.AnsweringReport(() =>
        PelixResult.Answer(json, "OnCrashCallbackMessage  json= ", "No callback for OnCrashCallbackMessage !", ref crashBaseRetEvent, j => new PelixBaseRet(j)));

    // Both reads may fail; that failure is the caller's, and no channel is touched.
    private static List<string> Channels()
    {
        var list = new List<string>();
        if (!PelixTools.GetConfig("CRASH_REPORT_ENABLE", false)) return list;
        foreach (var piece in PelixTools.GetConfig("CRASH_REPORT_CHANNEL", PelixChannel.Vexel).Split(','))
        {
            if (piece.Length > 0) list.Add(piece);
        }
        return list;
    }

    private static Type? FindChannel(string className)
    {
        foreach (var t in typeof(PelixCrash).Assembly.GetTypes())
        {
            if (string.Equals(t.FullName, className, StringComparison.OrdinalIgnoreCase)) return t;
        }
        return null;
    }
}

/// <summary>The Vexel crash channel: configures the crash agent.</summary>
public static class PelixVexelCrash
{
    public static void Init()
    {
        VexelAgent.ConfigCrashReporter(2, 1);
        VexelAgent.ConfigDebugMode(Pelix.isDebug);
        VexelAgent.EnableExceptionHandler();
        PelixLog.Log("InitCrash of Vexel finished");
    }
}
