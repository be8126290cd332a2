using System.Collections.Generic;

namespace Orvella.Lua;

/// <summary>A Lua table held from C#. Reads and writes go through metamethods, protected.</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int id) : base(state, id) { }

    public object? this[object key]
    {
        get => IsAlive ? State.GetField(this, key) : null;
        set
        {
            if (IsAlive)
                State.SetField(this, key, value);
        }
    }

    public T? Get<T>(object key) => IsAlive ? State.GetField<T>(this, key) : default;

    public LuaFunction? GetFunction(string key) => Get<LuaFunction>(key);

    public LuaTable? GetTable(string key) => Get<LuaTable>(key);

    /// <summary>Calls this[name] with the table itself first (the script's colon form).</summary>
    public object?[] CallMethod(string name, params object?[] args)
    {
        if (!IsAlive)
            return System.Array.Empty<object?>();
        using var fn = Get<LuaFunction>(name);
        if (fn == null)
            throw new LuaException($"no function '{name}' in table");
        var all = new object?[args.Length + 1];
        all[0] = this;
        args.CopyTo(all, 1);
        return fn.Call(all);
    }

    /// <summary>The raw length (#t) of the array part.</summary>
    public int Length => IsAlive ? State.RawLength(this) : 0;

    /// <summary>A snapshot of the table's pairs, keys and values converted naturally.</summary>
    public List<KeyValuePair<object, object?>> Pairs() =>
        IsAlive ? State.TablePairs(this) : new List<KeyValuePair<object, object?>>();
}
