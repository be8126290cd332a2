using Vortan;

/// <summary>
/// A second event facade over a hub of its own, separate from <see cref="Events"/>. Its "on_LuaEvent"
/// carries the arguments unchanged, with no name put in front.
/// </summary>
public static class LogicEvent
{
    private static readonly EventCenter Center = new();

    static LogicEvent() => Engine.EngineStatics.Register(Center.Reset);

    public static void fire2Lua(params object?[]? args) => Center.fire(Events.LuaEventName, args);

    public static int add(string name, System.Action<string, byte[]> handler) => Center.add(name, handler);

    public static int add(string name, System.Action<Params> handler) => Center.add(name, handler);

    public static void remove(object owner) => Center.remove(owner);
}
