using Orvella.Lua;

namespace Vortan;

/// <summary>
/// The static face of the shared event hub, used by every subsystem and by the scripts. Register method
/// groups rather than lambdas where removal by owner is wanted: the owner is the delegate's target.
/// </summary>
[LuaPublished]
public static class Events
{
    /// <summary>The name the script bridge listens on; <see cref="fire2Lua"/> sends through it.</summary>
    public const string LuaEventName = "on_LuaEvent";

    static Events() => Engine.EngineStatics.Register(static () =>
    {
        center.Reset();
        EventCenter.mainThreadID = 0;
    });

    public static EventCenter center { get; } = new();

    public static int add(string name, System.Action handler) => center.add(name, handler);

    public static int add<T>(string name, System.Action<T> handler) => center.add(name, handler);

    public static int add<T1, T2>(string name, System.Action<T1, T2> handler) => center.add(name, handler);

    public static int add<T1, T2, T3>(string name, System.Action<T1, T2, T3> handler) => center.add(name, handler);

    public static int add<T1, T2, T3, T4>(string name, System.Action<T1, T2, T3, T4> handler) => center.add(name, handler);

    public static int add<T1, T2, T3, T4, T5>(string name, Action<T1, T2, T3, T4, T5> handler) => center.add(name, handler);

    public static void remove(int handle) => center.remove(handle);

    /// <summary>
    /// Removes every registration of the owner. A script's function stands for the handlers the script added with it:
    /// the function becomes the same handler each time, so its removal matches.
    /// </summary>
    public static void remove(object owner) => center.remove(owner is LuaFunction fn ? fn.ToDelegate<System.Action>().Target! : owner);

    public static bool isReg(string? name) => center.isReg(name);

    /// <summary>
    /// Fires with the given arguments. Note C#'s spreading: a lone object[] or string[] is taken as the
    /// list itself; wrap it in <c>new object[] { array }</c> to pass it as one argument.
    /// </summary>
    public static void fire(string name, params object?[]? args) => center.fire(name, args);

    /// <summary>Sends a named event to the scripts: fires "on_LuaEvent" with the name followed by the arguments.</summary>
    public static void fire2Lua(string name, params object?[]? args)
    {
        // A nil name would reach the scripts' own dispatcher and fail there, far from the call that sent it.
        EventCenter.Named(name);
        center.fire(LuaEventName, LuaList(name, args));
    }

    /// <summary>
    /// As <see cref="fire2Lua"/>, handing back the scripts' failure to take the event instead of saying it, for a
    /// caller that waits on their answer and names what failed itself.
    /// </summary>
    internal static System.Exception? fire2LuaTakingFailure(string name, params object?[]? args)
    {
        EventCenter.Named(name);
        return center.fireTakingFailure(LuaEventName, LuaList(name, args));
    }

    private static object?[] LuaList(string name, object?[]? args)
    {
        var count = args?.Length ?? 0;
        var list = new object?[count + 1];
        list[0] = name;
        if (count > 0)
        {
            System.Array.Copy(args!, 0, list, 1, count);
        }

        return list;
    }
}
