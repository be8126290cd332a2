using Orvella.Lua;

/// <summary>The four category bits of <see cref="TDebug"/>; scripts combine them into a mask.</summary>
[LuaPublished]
public class DebugMode
{
    public static int info;
    public static int log;
    public static int warning;
    public static int error;

    // The scripts may write the bits as well, and a bit left at 0 silences its category: a reset of the statics puts
    // them back as built, before the logger takes its full mask from them.
    static DebugMode()
    {
        Set();
        Engine.EngineStatics.Register(Set);
    }

    private static void Set()
    {
        info = 1;
        log = 2;
        warning = 4;
        error = 8;
    }
}
