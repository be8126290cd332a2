using System;
using System.Collections.Generic;

namespace Vortan;

/// <summary>
/// Call signatures that the scripts define for one-way calls: per server type, per function, the
/// list of argument tags. The first definition with tags wins.
/// </summary>
[Orvella.Lua.LuaPublished]
public static class LuaRPC
{
    private static readonly Dictionary<byte, Dictionary<string, List<ArgType>>> _rpcMaps = new();

    static LuaRPC() => Engine.EngineStatics.Register(Clear);

    public static void Define(byte serverType, string funcName, byte[]? argTypes)
    {
        var list = GetOrAdd(GetOrAdd(_rpcMaps, serverType), NamedFunction(funcName, "Define"));
        if (argTypes is not null && list.Count == 0)
        {
            foreach (var tag in argTypes)
            {
                list.Add((ArgType)tag);
            }
        }
    }

    public static List<ArgType>? GetArgTypes(byte serverType, string funcName)
    {
        NamedFunction(funcName, "GetArgTypes");
        return _rpcMaps.TryGetValue(serverType, out var functions) && functions.TryGetValue(funcName, out var list) ? list : null;
    }

    /// <summary>The tags of a defined function, once the values match them in number; raises the scripts' errors otherwise.</summary>
    public static List<ArgType> CheckCall(byte serverType, string funcName, object?[]? args)
    {
        NamedFunction(funcName, "CheckCall");
        // Calling a function nobody defined is the script's mistake, like a wrong count: an argument error, told
        // in its own words.
        var list = GetArgTypes(serverType, funcName)
            ?? throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "serverType:{0} funcName:{1} 未注册定义,请先在RpcDefine.lua中定义!", serverType, funcName));
        var count = args?.Length ?? 0;
        if (count != list.Count)
        {
            throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "参数数量不匹配,需要{0}个，传入:{1}", list.Count, count));
        }

        return list;
    }

    /// <summary>A one-way call through a defined signature; raises the scripts' errors and sends nothing on them.</summary>
    public static Vortan.API.Socket.SendResults Call(byte serverType, string funcName, object?[]? args)
    {
        NamedFunction(funcName, "Call");
        var list = CheckCall(serverType, funcName, args);
        // Told as the call's own account: the binding would put the runtime's exception name in front of bare text.
        var borea = Borea.inst ?? throw new InvalidOperationException("Vortan.LuaRPC.Call: the network service is not running, so nothing was sent");
        return borea.rpc(serverType, funcName, list, args ?? Array.Empty<object?>());
    }

    // A script's nil function name, named as its call reads rather than as a dictionary's key.
    private static string NamedFunction(string? funcName, string call)
        => funcName ?? throw new ArgumentNullException(null, "Vortan.LuaRPC." + call + ": the function name (argument 2) is nil");

    /// <summary>Forgets every definition (a fresh script machine defines them again).</summary>
    public static void Clear() => _rpcMaps.Clear();

    public static TValue GetOrAdd<TKey, TValue>(Dictionary<TKey, TValue> map, TKey key)
        where TKey : notnull
        where TValue : new()
    {
        if (!map.TryGetValue(key, out var value))
        {
            value = new TValue();
            map[key] = value;
        }

        return value;
    }
}
