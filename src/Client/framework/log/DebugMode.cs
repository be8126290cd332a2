using Orvella.Lua;

/// <summary>The four category bits of <see cref="TDebug"/>; scripts combine them into a mask.</summary>
[LuaPublished]
public class DebugMode
{
    public static int info;
    public static int log;
    public static int warning;
    public static int error;

    static DebugMode()
    {
        info = 1;
        log = 2;
        warning = 4;
        error = 8;
    }
}
