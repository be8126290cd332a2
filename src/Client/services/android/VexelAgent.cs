using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading;
using Engine;

/// <summary>
/// The bridge to the crash SDK's Java agent: configures it, watches the engine log and the runtime's unhandled
/// exceptions, and posts errors as crash reports with a cleaned stack trace. Every Java call is guarded: the
/// agent going missing never disturbs the game.
/// </summary>
public static partial class VexelAgent
{
    public enum LogSeverity
    {
        Log = 0,
        LogDebug = 1,
        LogInfo = 2,
        LogWarning = 3,
        LogAssert = 4,
        LogError = 5,
        LogException = 6,
    }

    public delegate void LogCallbackDelegate(string condition, string stackTrace, LogKind kind);

    public const string GAME_AGENT_CLASS = "com.quillon.vexel.agent.GameAgent";
    public const int EXCEPTION_TYPE_UNCAUGHT = 1;
    public const int EXCEPTION_TYPE_CAUGHT = 2;
    private const int CrashType = 4;
    private const int GameType = 2;
    private const string _pluginVersion = "1.5.1";

    private static bool hasSetGameType;
    private static string? _configChannel;
    private static string? _configVersion;
    private static string? _configUser;
    private static long _configDelayTime;
    private static bool _configCrashReporterPackage;
    private static LogCallbackDelegate? _LogCallbackEventHandler;
    private static volatile bool _isInitialized;
    private static LogSeverity _autoReportLogLevel = LogSeverity.LogError;
    private static int _crashReporterType = 1;
    private static string _crashReporterPackage = "com.quillon.vexel";
    private static bool _debugMode;
    private static bool _autoQuitApplicationAfterReport;
    private static Func<Dictionary<string, string>>? _LogCallbackExtrasHandler;
    private static volatile bool _uncaughtAutoReportOnce;

    // One bit for each severity whose entries the debug lines have said are below the automatic threshold.
    private static int _saidNotReported;

    // Set while this thread hands an entry to the log callbacks: what a callback logs itself is reported, but not
    // handed back to the callbacks, which would otherwise call themselves until the stack runs out.
    [ThreadStatic]
    private static bool forwarding;

    // Above zero while this thread answers the crash SDK's own request for a report's extra texts.
    [ThreadStatic]
    private static int answeringReport;

    static VexelAgent() => EngineStatics.Register(() =>
    {
        _UnregisterExceptionHandler();
        hasSetGameType = _configCrashReporterPackage = false;
        _configChannel = _configVersion = _configUser = null;
        _configDelayTime = 0;
        _LogCallbackEventHandler = null;
        _autoReportLogLevel = LogSeverity.LogError;
        _crashReporterType = 1;
        _crashReporterPackage = "com.quillon.vexel";
        _debugMode = _autoQuitApplicationAfterReport = _uncaughtAutoReportOnce = false;
        _saidNotReported = 0;
        _LogCallbackExtrasHandler = null;
    });

    public static string PluginVersion => _pluginVersion;

    public static bool IsInitialized => _isInitialized;

    public static bool AutoQuitApplicationAfterReport => _autoQuitApplicationAfterReport;

    public static int CrashReporterType => _crashReporterType;

    /// <summary>The Java agent; its first use tells it the game type.</summary>
    public static JavaClass? GameAgent
    {
        get
        {
            var agent = JavaClasses.Find(GAME_AGENT_CLASS);
            if (agent is null) return null;
            if (!hasSetGameType)
            {
                hasSetGameType = true;
                Guard(() => agent.CallStatic("setGameType", GameType));
            }
            return agent;
        }
    }

    private static string EngineVersion => "Orvella " + (typeof(Log).Assembly.GetName().Version?.ToString() ?? "0");

    public static void ConfigCrashReporter(int type, int logLevel)
    {
        _crashReporterType = type;
        if (type == 2) _crashReporterPackage = "com.quillon.vexel.pelix";
    }

    public static void ConfigDebugMode(bool enable)
    {
        EnableDebugMode(enable);
        DebugLog(null, "{0} the log message print to console", enable ? "Enable" : "Disable");
    }

    public static void EnableExceptionHandler()
    {
        if (_isInitialized)
        {
            DebugLog(null, "VexelAgent has already been initialized.");
            return;
        }
        DebugLog(null, "Only enable the exception handler, please make sure you has initialized the sdk in the native code in associated Android or iOS project.");
        _RegisterExceptionHandler();
    }

    public static void InitWithAppId(string? appId)
    {
        if (_isInitialized)
        {
            DebugLog(null, "VexelAgent has already been initialized.");
            return;
        }
        if (string.IsNullOrEmpty(appId)) return;
        InitVexelAgent(appId);
        DebugLog(null, "Initialized with app id: {0}", appId);
        _RegisterExceptionHandler();
    }

    public static void RegisterLogCallback(LogCallbackDelegate? handler)
    {
        if (handler is null) return;
        DebugLog(null, "Add log callback handler: {0}", handler);
        global::Nimbra.CloudEvents.Swap(ref _LogCallbackEventHandler, handler, true);
    }

    public static void UnregisterLogCallback(LogCallbackDelegate? handler)
    {
        if (handler is null) return;
        DebugLog(null, "Remove log callback handler");
        global::Nimbra.CloudEvents.Swap(ref _LogCallbackEventHandler, handler, false);
    }

    public static void SetLogCallbackExtrasHandler(Func<Dictionary<string, string>>? handler)
    {
        if (handler is null) return;
        _LogCallbackExtrasHandler = handler;
        DebugLog(null, "Add log callback extra data handler : {0}", handler);
    }

    public static void ReportException(Exception? e, string? message)
    {
        if (!_isInitialized) return;
        DebugLog(null, "Report exception: {0}\n------------\n{1}\n------------", message, e);
        _HandleException(e, message, false);
    }

    public static void ReportException(string? name, string? message, string? stackTrace)
    {
        if (!_isInitialized) return;
        DebugLog(null, "Report exception: {0} {1} \n{2}", name, message, stackTrace);
        _HandleException(LogSeverity.LogException, name, message, stackTrace, false);
    }

    public static void SetUserId(string? userId) => WhenInitialized("Set user id: {0}", "setUserId", userId);

    public static void SetScene(int sceneId) => WhenInitialized("Set scene: {0}", "setUserSceneTag", sceneId);

    public static void AddSceneData(string? key, string? value)
    {
        if (!_isInitialized) return;
        // The report needs the value; the console line that says so does not, and a credential stays off it.
        DebugLog(null, "Add scene data: [{0}, {1}]", key, Kitbay.SecretMasker.ValueOf(key, value));
        Java("putUserData", key, value);
    }

    public static void ConfigAutoQuitApplication(bool autoQuit) => _autoQuitApplicationAfterReport = autoQuit;

    public static void ConfigAutoReportLogLevel(LogSeverity level)
    {
        _autoReportLogLevel = level;
        _saidNotReported = 0;
    }

    public static void ConfigDefault(string? channel, string? version, string? user, long delay)
    {
        DebugLog(null, "Config default channel:{0}, version:{1}, user:{2}, delay:{3}", channel, version, user, delay);
        _configChannel = channel;
        _configVersion = version;
        _configUser = user;
        _configDelayTime = delay;
    }

    /// <summary>
    /// A debug line on the console's error stream, beside the engine's own echo and silenced with it: standard
    /// output is the scripts' <c>print</c>, which the agent must not write into.
    /// </summary>
    public static void DebugLog(string? tag, string? format, params object?[] args)
    {
        if (!_debugMode || !Log.EchoToConsole || string.IsNullOrEmpty(format)) return;
        (Log.EchoWriter ?? Console.Error).WriteLine(string.Format(CultureInfo.InvariantCulture, "[VexelAgent] <Debug> - {0} : {1}", tag, Format(format, args)));
    }

    public static void PrintLog(LogSeverity level, string? format, params object?[] args)
    {
        if (string.IsNullOrEmpty(format)) return;
        LogRecord(level, Format(format, args));
    }

    private static void WhenInitialized(string line, string method, object? value)
    {
        if (!_isInitialized) return;
        DebugLog(null, line, value);
        Java(method, value);
    }

    private static void EnableDebugMode(bool enable)
    {
        _debugMode = enable;
        Java("setLogEnable", enable);
    }

    private static void InitVexelAgent(string appId)
    {
        if (_isInitialized) return;
        Java("initCrashReport", appId, _configChannel, _configVersion, _configUser, _configDelayTime);
    }

    private static void _RegisterExceptionHandler()
    {
        try
        {
            Log.MessageReceived -= _OnLogCallbackHandler;
            Log.MessageReceived += _OnLogCallbackHandler;
            AppDomain.CurrentDomain.UnhandledException -= _OnUncaughtExceptionHandler;
            AppDomain.CurrentDomain.UnhandledException += _OnUncaughtExceptionHandler;
            _isInitialized = true;
            DebugLog(null, "Register the log callback in Engine {0}", EngineVersion);
            Java("setSdkConfig", "EngineVersion", EngineVersion);
        }
        catch (Exception)
        {
            // The agent is best effort: a failed registration leaves the game as it was.
        }
    }

    private static void _UnregisterExceptionHandler()
    {
        Log.MessageReceived -= _OnLogCallbackHandler;
        AppDomain.CurrentDomain.UnhandledException -= _OnUncaughtExceptionHandler;
        _isInitialized = false;
        DebugLog(null, "Unregister the log callback in Engine {0}", EngineVersion);
    }

    /// <summary>
    /// Runs an answer to the crash SDK's request for the extra texts of a report it is building. What the answer
    /// logs is not reported: an error there (nobody to answer, say) would make a report whose own request logs the
    /// same error again, a new report each time, without end.
    /// </summary>
    public static T AnsweringReport<T>(Func<T> answer)
    {
        answeringReport++;
        try
        {
            return answer();
        }
        finally
        {
            answeringReport--;
        }
    }

    private static void _OnLogCallbackHandler(string condition, string stackTrace, LogKind kind)
    {
        Forward(condition, stackTrace, kind);
        if (!_isInitialized || answeringReport > 0) return;
        if (!string.IsNullOrEmpty(condition) && condition.Contains("[VexelAgent] <Log>", StringComparison.Ordinal)) return;
        if (_uncaughtAutoReportOnce) return;
        var severity = kind switch
        {
            LogKind.Error => LogSeverity.LogError,
            LogKind.Warning => LogSeverity.LogWarning,
            LogKind.Info => LogSeverity.LogDebug,
            LogKind.Exception => LogSeverity.LogException,
            _ => (LogSeverity?)null,
        };
        if (severity is null) return;
        // The report keeps the line's own lines: the log hands its listeners each escaped to one line.
        _HandleException(severity.Value, null, Log.UnescapedCondition ?? condition, stackTrace, true);
    }

    // Each callback on its own: one that throws costs neither the others nor the entry's report. Entries come from any
    // thread, so the list is swapped whole rather than changed in place.
    private static void Forward(string condition, string stackTrace, LogKind kind)
    {
        var callbacks = Volatile.Read(ref _LogCallbackEventHandler);
        if (callbacks is null || forwarding) return;
        forwarding = true;
        try
        {
            int index = -1;
            foreach (var one in callbacks.GetInvocationList())
            {
                // One that an earlier callback took off is not called later for this entry.
                if (!ListenerWalk.StillHeld(Volatile.Read(ref _LogCallbackEventHandler), callbacks, one, ++index)) continue;
                // One left by a Lua machine that has since closed can never run again and its scripts can no longer
                // unregister it: kept, it would pin that machine, one more with every relaunch.
                if (Orvella.Lua.LuaFunction.IsOfClosedState(one))
                {
                    global::Nimbra.CloudEvents.Swap(ref _LogCallbackEventHandler, (LogCallbackDelegate)one, false);
                    continue;
                }

                try
                {
                    ((LogCallbackDelegate)one)(condition, stackTrace, kind);
                }
                catch (Exception e)
                {
                    // A warning: said once per failure, never itself reported, and not handed back to the callbacks.
                    Log.Warning("crash agent: a log callback failed: " + e.Message);
                }
            }
        }
        finally
        {
            forwarding = false;
        }
    }

    // Every unhandled exception is reported, whatever its type.
    private static void _OnUncaughtExceptionHandler(object sender, UnhandledExceptionEventArgs args)
    {
        if (args?.ExceptionObject is not Exception e || !_isInitialized || _uncaughtAutoReportOnce) return;
        _HandleException(e, null, true);
    }

    private static void _HandleException(LogSeverity severity, string? name, string? message, string? stackTrace, bool uncaught)
    {
        if (!_isInitialized)
        {
            DebugLog(null, "It has not been initialized.");
            return;
        }
        if (severity == LogSeverity.Log) return;
        if (uncaught && severity < _autoReportLogLevel)
        {
            // Said once for each level until the threshold changes: every log entry below it comes here, and a line
            // for each would echo the whole log.
            var bit = 1 << (int)severity;
            if ((Interlocked.Or(ref _saidNotReported, bit) & bit) == 0) DebugLog(null, "Not report exception for level {0}", severity);
            return;
        }
        string? type = null;
        string? reason = null;
        if (!string.IsNullOrEmpty(message))
        {
            try
            {
                (type, reason, stackTrace) = ParseMessage(severity, message, stackTrace);
            }
            catch (Exception)
            {
                // A message that does not parse is reported as it stands.
            }
            reason ??= message;
        }
        var reportName = !string.IsNullOrEmpty(name) ? name : !string.IsNullOrEmpty(type) ? type : "Engine" + severity;
        _reportException(uncaught, reportName, reason, stackTrace);
    }

    private static (string? Type, string? Reason, string? Stack) ParseMessage(LogSeverity severity, string message, string? stackTrace)
    {
        string? type = null;
        string? reason = null;
        // A script error's traceback comes in the message, or as the trace beneath its one line.
        var luaTrace = LuaTraceback(message)
            ?? (stackTrace is { } trace && trace.StartsWith("stack traceback:", StringComparison.Ordinal) ? LuaTraceback(message + "\n" + trace) : null);
        if (luaTrace is not null && !message.StartsWith("Unhandled Exception:", StringComparison.Ordinal))
        {
            // A script error: its own traceback is the trace, not the host frames that happened to log it.
            return ("LuaScriptException", luaTrace.Value.Reason, luaTrace.Value.Trace);
        }
        if (severity == LogSeverity.LogException && message.Contains("Exception", StringComparison.Ordinal))
        {
            if (Thrown(message, stackTrace) is { } thrown)
            {
                var detail = message[(thrown.At + thrown.Type.Length + 1)..].Trim();
                var where = message[..thrown.At].TrimEnd(' ', ':');
                return (thrown.Type, detail.Length == 0 ? where : where + ": " + detail, stackTrace);
            }
            var m = ExceptionPattern().Match(message);
            if (m.Success) return (m.Groups["errorType"].Value.Trim(), m.Groups["errorMessage"].Value.Trim(), stackTrace);
        }
        else if (severity == LogSeverity.LogError && message.StartsWith("Unhandled Exception:", StringComparison.Ordinal))
        {
            var m = UnhandledPattern().Match(message);
            if (m.Success)
            {
                var exceptionName = m.Groups["exceptionName"].Value.Trim();
                var detail = m.Groups["exceptionDetail"].Value.Trim();
                var dot = exceptionName.LastIndexOf('.');
                type = dot > 0 ? exceptionName[(dot + 1)..] : exceptionName;
                var at = detail.IndexOf(" at ", StringComparison.Ordinal);
                if (at > 0)
                {
                    reason = detail[..at];
                    var frames = detail[(at + 3)..].Replace(" at ", "\n", StringComparison.Ordinal)
                        .Replace("in <filename unknown>:0", "", StringComparison.Ordinal).Replace("[0x00000]", "", StringComparison.Ordinal).Trim();
                    stackTrace = string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", stackTrace, frames);
                }
                else
                {
                    reason = detail;
                }
                var traceback = detail.IndexOf("stack traceback:", StringComparison.Ordinal);
                if (type == "LuaScriptException" && detail.Contains(".lua", StringComparison.Ordinal) && traceback > 0)
                {
                    reason = detail[..traceback];
                    var lua = detail[(traceback + 16)..].Replace(" [", " \n[", StringComparison.Ordinal).Trim();
                    stackTrace = string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", stackTrace, lua);
                }
            }
        }
        return (type, reason, stackTrace);
    }

    // The engine logs an exception a callback threw as "where: Type: message", with the exception itself as the
    // trace: the report is named by the type, which the trace's first line gives, and not by the first word of where.
    private static (string Type, int At)? Thrown(string message, string? stackTrace)
    {
        if (string.IsNullOrEmpty(stackTrace)) return null;
        var line = stackTrace.IndexOf('\n');
        var first = (line >= 0 ? stackTrace[..line] : stackTrace).TrimEnd('\r');
        // An exception with no message has no colon on its first line: the line is the type alone.
        var end = first.IndexOf(": ", StringComparison.Ordinal);
        var full = end >= 0 ? first[..end] : first;
        var type = full[(full.LastIndexOfAny(['.', '+']) + 1)..];
        if (type.Length == 0 || full.Contains(' ', StringComparison.Ordinal)) return null;
        var at = message.IndexOf(": " + type + ":", StringComparison.Ordinal);
        return at > 0 ? (type, at + 2) : null;
    }

    // "message\nstack traceback:\n\tframe..." from a script: the reason and the script's own frames.
    private static (string Reason, string Trace)? LuaTraceback(string message)
    {
        var at = message.IndexOf("stack traceback:", StringComparison.Ordinal);
        if (at <= 0 || !message.Contains(".lua", StringComparison.Ordinal)) return null;
        // The log hands messages over as one line, their line breaks and tabs escaped.
        message = message.Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\t", "\t", StringComparison.Ordinal);
        at = message.IndexOf("stack traceback:", StringComparison.Ordinal);
        var frames = new StringBuilder();
        foreach (var raw in message[(at + 16)..].Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("[C]:", StringComparison.Ordinal) || line.StartsWith("binding:", StringComparison.Ordinal)) continue;
            frames.Append(line).Append('\n');
        }
        return (message[..at].Trim(), frames.ToString());
    }

    private static void _HandleException(Exception? e, string? message, bool uncaught)
    {
        if (e is null || !_isInitialized) return;
        var name = e.GetType().Name;
        var reason = string.IsNullOrEmpty(message) ? e.Message : string.Format(CultureInfo.InvariantCulture, "{0}{1}***{2}", e.Message, Environment.NewLine, message);
        var sb = new StringBuilder();
        foreach (var frame in new System.Diagnostics.StackTrace(e, true).GetFrames())
        {
            var method = frame.GetMethod();
            if (method is null) continue;
            sb.Append(method.DeclaringType?.Name).Append('.').Append(method.Name);
            var parameters = method.GetParameters();
            if (parameters.Length == 0) sb.Append(" () ");
            else sb.Append(" (").Append(string.Join(", ", Array.ConvertAll(parameters, p => p.ParameterType.Name + " " + p.Name))).Append(") ");
            var file = frame.GetFileName();
            if (!string.IsNullOrEmpty(file) && !file.Equals("unknown", StringComparison.OrdinalIgnoreCase))
            {
                file = file.Replace('\\', '/');
                var cut = file.IndexOf("/assets/", StringComparison.OrdinalIgnoreCase);
                if (cut <= 0) cut = file.IndexOf("assets/", StringComparison.OrdinalIgnoreCase);
                if (cut > 0) file = file[cut..];
                sb.Append(string.Format(CultureInfo.InvariantCulture, "(at {0}:{1})", file, frame.GetFileLineNumber()));
            }
            sb.Append('\n');
        }
        _reportException(uncaught, name, reason, sb.ToString());
    }

    private static void _reportException(bool uncaught, string? name, string? reason, string? stackTrace)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (string.IsNullOrEmpty(stackTrace))
        {
            stackTrace = new System.Diagnostics.StackTrace(1, true).ToString();
            if (string.IsNullOrEmpty(stackTrace)) stackTrace = "Empty";
        }
        else
        {
            stackTrace = CleanTrace(stackTrace);
        }
        PrintLog(LogSeverity.LogError, "ReportException: {0} {1}\n*********\n{2}\n*********", name, reason, stackTrace);
        var quit = uncaught && _autoQuitApplicationAfterReport;
        // Once a report has asked the agent to quit, automatic reports stay off: a report made by hand after it
        // must not switch them back on, or every later error would ask to quit again.
        if (quit) _uncaughtAutoReportOnce = true;
        Java("postException", CrashType, name, reason, stackTrace, quit);
    }

    /// <summary>
    /// One kept line per frame: framework plumbing and the agent's own frames dropped, ":" turned to "." so the
    /// report's line format is not confused, and file paths cut to the assets folder.
    /// </summary>
    public static string CleanTrace(string stackTrace)
    {
        try
        {
            var sb = new StringBuilder();
            foreach (var raw in stackTrace.Split('\n'))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line.StartsWith("System.Collections.Generic.", StringComparison.Ordinal)
                    || line.StartsWith("ShimEnumerator", StringComparison.Ordinal) || line.StartsWith("Vexel", StringComparison.Ordinal)
                    || line.Contains("..ctor", StringComparison.Ordinal)) continue;
                var lower = line.ToLowerInvariant();
                var atMark = lower.IndexOf("(at", StringComparison.Ordinal);
                var assets = lower.IndexOf("/assets/", StringComparison.Ordinal);
                if (atMark > 0 && assets > 0 && assets > atMark)
                {
                    sb.Append(string.Format(CultureInfo.InvariantCulture, "{0}(at {1}", line[..atMark].Replace(":", ".", StringComparison.Ordinal), line[assets..]));
                }
                else
                {
                    sb.Append(line.Replace(":", ".", StringComparison.Ordinal));
                }
                sb.Append('\n');
            }
            return sb.ToString();
        }
        catch (Exception)
        {
            PrintLog(LogSeverity.LogWarning, "Error to parse the stack trace");
            return stackTrace;
        }
    }

    private static void LogRecord(LogSeverity level, string message)
    {
        if (level <= LogSeverity.LogInfo) DebugLog(level.ToString(), message);
        Java("printLog", string.Format(CultureInfo.InvariantCulture, "<{0}> - {1}", level, message));
    }

    // The package name goes first, once, with the value current at the first call.
    private static void Java(string method, params object?[] args) => Guard(() =>
    {
        var agent = GameAgent;
        if (agent is null) return;
        if (!_configCrashReporterPackage)
        {
            _configCrashReporterPackage = true;
            agent.CallStatic("setSdkPackageName", _crashReporterPackage);
        }
        agent.CallStatic(method, args);
    });

    private static void Guard(System.Action call)
    {
        try
        {
            call();
        }
        catch (Exception)
        {
            // The crash agent is optional equipment; its absence is no error of the game's.
        }
    }

    private static string Format(string format, object?[] args) => args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);

    [GeneratedRegex("^(?<errorType>\\S+):\\s*(?<errorMessage>.*)", RegexOptions.Singleline)]
    private static partial Regex ExceptionPattern();

    [GeneratedRegex("^Unhandled\\s+Exception:\\s*(?<exceptionName>\\S+):\\s*(?<exceptionDetail>.*)", RegexOptions.Singleline)]
    private static partial Regex UnhandledPattern();
}

/// <summary>A log callback base; nothing derives from it.</summary>
public abstract class VexelCallback
{
    public abstract void OnApplicationLogCallbackHandler(string condition, string stackTrace, LogKind kind);
}
