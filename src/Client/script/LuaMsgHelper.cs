using System;
using System.Collections.Generic;
using Orvella.Lua;
using ProtoBuf;

/// <summary>
/// Joins the event hub to the scripts: six hub events go to the five functions of the script table
/// "EventBridge". Also holds the one-shot message listeners and the named conditions that scripts and story
/// cells exchange.
/// </summary>
[LuaPublished]
public class LuaMsgHelper
{
    public static readonly Type rawProtoType = typeof(Vortan.RawProto);

    // Only the bridge writes it: a script that replaced it left the old subscriptions out of reach, so each hub event
    // reached the scripts once more for every rebinding, and stopping the host left the bridge subscribed.
    public static LuaMsgHelper? ins { get; private set; }

    public static readonly Dictionary<string, Action<object?>> luaMessageMap = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, Func<bool>> luaConditionMap = new(StringComparer.Ordinal);

    private static LuaFunction? luaProtoMsgParseFun;
    private static LuaFunction? luaBinaryMsgParseFun;
    private static LuaFunction? luaEventFun;
    private static LuaFunction? luaRPCEventFun;
    private static LuaFunction? luaHttpMsgParseFun;

    static LuaMsgHelper() => Engine.EngineStatics.Register(static () =>
    {
        DisposeLuaFunc();
        ins = null;
        luaMessageMap.Clear();
        luaConditionMap.Clear();
    });

    /// <summary>
    /// Binds the five "EventBridge" functions of the running scripts; nothing when the table is missing, which is
    /// said. A bridge that is not a table, or an entry that is neither a function nor nil or cannot be read, is named in an error and
    /// left unbound; the good entries are bound all the same.
    /// </summary>
    public static void InitLuaFunc()
    {
        var state = LuaClient.MainState;
        if (state is null) return;
        var value = LuaClient.GlobalOrNone(state, "EventBridge");
        if (value is null)
        {
            // Without the line a misspelt bridge left the game deaf to the server and to every script event, and
            // nothing said why.
            TDebug.logWarning("EventBridge is not defined: no server message or script event reaches the scripts");
            return;
        }
        if (value is not LuaTable bridge)
        {
            Release(value);
            TDebug.logError("EventBridge is {0}, not a table: no hub event reaches the scripts", Describe(value));
            return;
        }
        using (bridge)
        {
            // Binding again (a script may call this after rebuilding its bridge) lets go of the functions it
            // replaces, or they would stay referenced, and alive, for as long as the scripts run.
            DisposeLuaFunc();
            luaProtoMsgParseFun = Bind(bridge, "onProtoMsgParse", ProtoEntry);
            luaBinaryMsgParseFun = Bind(bridge, "onBinMsgParse", BinaryEntry);
            luaHttpMsgParseFun = Bind(bridge, "onHttpMsgParse", HttpEntry);
            luaEventFun = Bind(bridge, "onLuaEventParse", EventEntry);
            luaRPCEventFun = Bind(bridge, "onRPCLuaEventParse", RpcEntry);
        }
    }

    private static LuaFunction? Bind(LuaTable bridge, string name, int bit)
    {
        object? entry;
        try
        {
            entry = bridge[name];
        }
        catch (LuaException e)
        {
            // A bridge built as a strict class raises for the entries it leaves out: that one stays unbound, and the
            // entries after it are still bound, or one missing handler left the game deaf to every later kind.
            TDebug.logError("EventBridge.{0} is unreadable, its events are dropped: {1}", name, e.Message);
            return null;
        }
        if (entry is null) untoldMissing |= bit;
        if (entry is null or LuaFunction) return (LuaFunction?)entry;
        Release(entry);
        TDebug.logError("EventBridge.{0} is {1}, not a function: its events are dropped", name, Describe(entry));
        return null;
    }

    private static void Release(object value) => (value as LuaReference)?.Dispose();

    private static string Describe(object value) => value switch
    {
        string => "a string",
        bool => "a boolean",
        double or float or long or int => "a number",
        LuaTable => "a table",
        LuaFunction => "a function",
        _ => Engine.Text.Article.With(value.GetType().Name),
    };

    // The entries of the bound bridge left undefined whose first dropped event is still to be told. A bridge may
    // leave out what its game never hears, so nothing is said at the binding; but a misspelt entry dropped every
    // server message or script event it was meant for without a word.
    private const int ProtoEntry = 1, BinaryEntry = 2, HttpEntry = 4, EventEntry = 8, RpcEntry = 16;
    private static int untoldMissing;

    private static void TellDropped(int bit, string entry, object? eventName)
    {
        if ((untoldMissing & bit) == 0) return;
        untoldMissing &= ~bit;
        TDebug.logWarning("EventBridge.{0} is not defined: the event {1}, and every later one it would hear, is dropped", entry, eventName);
    }

    public static void DisposeLuaFunc()
    {
        untoldMissing = 0;
        luaProtoMsgParseFun?.Dispose();
        luaBinaryMsgParseFun?.Dispose();
        luaHttpMsgParseFun?.Dispose();
        luaEventFun?.Dispose();
        luaRPCEventFun?.Dispose();
        luaProtoMsgParseFun = luaBinaryMsgParseFun = luaHttpMsgParseFun = luaEventFun = luaRPCEventFun = null;
    }

    /// <summary>
    /// Subscribes the six hub events. Subscribing again (a script may call this too) replaces the earlier
    /// subscriptions, so that each event still reaches the scripts once.
    /// </summary>
    public static void RegEventListener()
    {
        var owner = ins ??= new LuaMsgHelper();
        Vortan.Events.remove(owner);
        Vortan.Events.add<string, object?[]>("on_RPCLuaEvent", owner.on_RPCLuaEvent);
        Vortan.Events.add<string, string?>("on_HttpMsgParse", owner.on_HttpMsgParse);
        Vortan.Events.add<string, byte[]>("on_ProtoMsgParse", owner.on_ProtoMsgParse);
        Vortan.Events.add<string, byte[]>("on_BinMsgParse", owner.on_BinMsgParse);
        Vortan.Events.add<Vortan.Params>("on_LuaEvent", owner.on_LuaEvent);
        Vortan.Events.add<string, object?, object?>("updateMainRoleProp", owner.updateMainRoleProp);
    }

    public static void RemoveEventListener()
    {
        if (ins != null) Vortan.Events.remove(ins);
    }

    public static void onTerminate() => Vortan.Events.fire2Lua("GameOnTerminate");

    /// <summary>Sets the one-shot listener of <paramref name="msg"/>; a nil listener is refused here, by name.</summary>
    public static void RegMessageListener(string msg, Action<object?> callback)
        => luaMessageMap[msg] = callback ?? throw new ArgumentNullException(nameof(callback), "RegMessageListener(\"" + msg + "\"): the listener is nil");

    public static void ClearMessageListener(string msg) => luaMessageMap.Remove(msg);

    /// <summary>Calls and forgets the listener of <paramref name="msg"/>; one it registers meanwhile stays.</summary>
    public static void onMessage(string msg, object? o = null)
    {
        // A nil a script set in the map is no listener.
        if (!luaMessageMap.Remove(msg, out var listener) || listener is null) return;
        listener(o);
    }

    /// <summary>Sets the condition <paramref name="name"/>; a nil condition is refused here, by name.</summary>
    public static void RegCondition(string name, Func<bool> condition)
        => luaConditionMap[name] = condition ?? throw new ArgumentNullException(nameof(condition), "RegCondition(\"" + name + "\"): the condition is nil");

    public static bool onCheckCondition(string name)
    {
        if (!luaConditionMap.TryGetValue(name, out var c)) return false;
        // One left by a machine closed since can only answer false, and its scripts can no longer clear it: kept,
        // it would pin that machine until the name is registered again, which the new scripts may never do. A nil
        // a script set in the map is no condition either.
        if (c is null || Orvella.Lua.LuaFunction.IsOfClosedState(c))
        {
            luaConditionMap.Remove(name);
            return false;
        }
        return c();
    }

    public static void ClearCondition(string name) => luaConditionMap.Remove(name);

    /// <summary>An RPC event's arguments after its name; raw protobuf payloads become <see cref="LuaProtoRaw"/>.</summary>
    public static object?[] formatLuaParams(string name, object?[]? args)
    {
        var list = new object?[(args?.Length ?? 0) + 1];
        list[0] = name;
        for (int i = 0; i < (args?.Length ?? 0); i++)
        {
            var a = args![i];
            list[i + 1] = a is not null && a.GetType() == rawProtoType && a is Vortan.RawProto raw
                ? new LuaProtoRaw { name = raw.name, buffer = new LuaBytes(raw.rawData ?? Array.Empty<byte>()) }
                : a;
        }
        return list;
    }

    /// <summary>A script event's list; protobuf records are serialised and named without their namespace.</summary>
    public static object?[] formatLuaParams(Vortan.Params p)
    {
        var source = p.list ?? Array.Empty<object?>();
        var list = new object?[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            var e = source[i];
            list[i] = e is not null && Attribute.IsDefined(e.GetType(), typeof(ProtoContractAttribute)) ? ToRaw(e) : e;
        }
        return list;
    }

    private static LuaProtoRaw ToRaw(object record)
    {
        using var stream = new System.IO.MemoryStream();
        Serializer.NonGeneric.Serialize(stream, record);
        var full = record.GetType().FullName ?? record.GetType().Name;
        int dot = full.IndexOf('.', StringComparison.Ordinal);
        return new LuaProtoRaw { name = dot >= 0 ? full[(dot + 1)..] : full, buffer = new LuaBytes(stream.ToArray()) };
    }

    private void on_RPCLuaEvent(string name, object?[] args)
    {
        if (luaRPCEventFun is null) TellDropped(RpcEntry, "onRPCLuaEventParse", name);
        else CallWithValues(luaRPCEventFun, formatLuaParams(name, args));
    }

    private void on_HttpMsgParse(string name, string? text)
    {
        if (luaHttpMsgParseFun is null) TellDropped(HttpEntry, "onHttpMsgParse", name);
        else luaHttpMsgParseFun.Call(name, text);
    }

    private void on_ProtoMsgParse(string name, byte[] body)
    {
        if (luaProtoMsgParseFun is null)
        {
            TellDropped(ProtoEntry, "onProtoMsgParse", name);
            return;
        }
        TDebug.logDebug("Proto Lua msg MsgName->{0}", name);
        luaProtoMsgParseFun.Call("protoMsg." + name, new LuaBytes(body));
    }

    private void on_BinMsgParse(string name, byte[] body)
    {
        if (luaBinaryMsgParseFun is null) TellDropped(BinaryEntry, "onBinMsgParse", name);
        else luaBinaryMsgParseFun.Call(name, new LuaBytes(body));
    }

    private void on_LuaEvent(Vortan.Params p)
    {
        if (luaEventFun is null) TellDropped(EventEntry, "onLuaEventParse", p.list is { Length: > 0 } list ? list[0] : null);
        else CallWithValues(luaEventFun, formatLuaParams(p));
    }

    // The scripts' dispatcher takes an event's values as its arguments, so a list this long cannot reach it: a
    // script's event and a server's call alike, whose argument count only its bytes bound. The hub's line would
    // name only its own event and the stack.
    private static void CallWithValues(LuaFunction dispatch, object?[] values)
    {
        try
        {
            dispatch.Call(values);
        }
        catch (Orvella.Lua.LuaStackFullException full)
        {
            throw new Orvella.Lua.LuaException("the event " + values[0] + " with " + (values.Length - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " values did not reach the scripts: " + full.Message, null, full);
        }
    }

    private void updateMainRoleProp(string name, object? oldValue, object? newValue) =>
        Vortan.Events.fire2Lua("updateEntityProperty", name, oldValue, newValue);

    /// <summary>A protobuf payload as the scripts see it: the type name and the bytes as a Lua string.</summary>
    [LuaPublished]
    public class LuaProtoRaw
    {
        public string name = string.Empty;
        public LuaBytes buffer = new(Array.Empty<byte>());
    }
}
