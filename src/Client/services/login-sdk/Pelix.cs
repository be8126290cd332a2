using Engine;

namespace Nimbra.Pelix;

/// <summary>
/// The login layer's entry: brings it up once per process (log level, message centre, crash channels).
/// </summary>
[Orvella.Lua.LuaPublished]
public static class Pelix
{
    /// <summary>The adapter library every module's entry points are resolved in.</summary>
    public const string LibName = "pelixadapter";

    public static bool isDebug;

    private static bool initialized;

    static Pelix() => EngineStatics.Register(() =>
    {
        initialized = false;
        isDebug = false;
    });

    public static void Init()
    {
        if (initialized) return;
        initialized = true;
        try
        {
            PelixLog.SetLevel(isDebug ? PelixLog.Level.Log : PelixLog.Level.Error);
            PelixMessageCenter.Instance.Init();
            PelixCrash.InitCrash();
        }
        catch
        {
            // A start that failed (an adapter without its callback entry, say) is not a start: a retry once the
            // adapter is mended must register the callback, or no result would ever arrive.
            initialized = false;
            throw;
        }
        PelixLog.Log("Pelix initialed !");
    }
}
