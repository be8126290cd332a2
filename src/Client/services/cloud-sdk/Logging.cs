using Engine;

namespace Nimbra;

[Orvella.Lua.LuaPublished]
public enum LogPriority
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Event = 3,
    Error = 4,
    None = 5,
}

public delegate void LogHandler(LogPriority pri, string? msg);

/// <summary>The native log callback; the text arrives as the native side's 8-bit string.</summary>
public delegate void LogDelegate(LogPriority pri, string? msg);

/// <summary>The SDK layer's own debug logger; only its level is set from the entry.</summary>
public static class ADebug
{
    public enum LogPriority
    {
        Info = 0,
        Event = 1,
        Error = 2,
        None = 3,
    }

    static ADebug() => EngineStatics.Register(() => Level = LogPriority.Info);

    public static LogPriority Level { get; set; } = LogPriority.Info;
}
