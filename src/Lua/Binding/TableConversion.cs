using System;
using System.Collections;
using System.Collections.Generic;
using static Orvella.Lua.Native.LuaNative;

namespace Orvella.Lua.Binding;

/// <summary>Lua tables into C# arrays, lists and dictionaries (a copy; the table is not kept).</summary>
internal static class TableConversion
{
    public static bool CanConvert(Type t) =>
        t.IsArray || ListElement(t) != null || DictionaryTypes(t) != null;

    public static bool TryConvert(LuaState s, IntPtr L, int idx, Type t, out object? value)
    {
        value = null;
        if (idx < 0)
            idx = lua_gettop(L) + idx + 1;
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var elem = t.GetElementType()!;
            int n = ListLength(L, idx);
            var array = Array.CreateInstance(elem, n);
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, idx, i + 1);
                try
                {
                    array.SetValue(Element(s, L, elem, i + 1), i);
                }
                finally
                {
                    Pop(L, 1);
                }
            }
            value = array;
            return true;
        }
        if (ListElement(t) is { } listElem)
        {
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(listElem))!;
            int n = ListLength(L, idx);
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, idx, i + 1);
                try
                {
                    list.Add(Element(s, L, listElem, i + 1));
                }
                finally
                {
                    Pop(L, 1);
                }
            }
            value = list;
            return true;
        }
        if (DictionaryTypes(t) is { } kv)
        {
            var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(kv.Key, kv.Value))!;
            lua_pushnil(L);
            while (lua_next(L, idx) != 0)
            {
                try
                {
                    // A key or value of the wrong kind is named with its key, as a list names its element.
                    if (!Entry(s, L, -2, kv.Key, out var key) || key == null)
                        throw new LuaArgumentException($"table key {KeyText(L)} {Marshaller.ExpectedGot(s, L, -2, kv.Key, TypeNames.Wanted(kv.Key, s.IsScriptType))}");
                    if (!Entry(s, L, -1, kv.Value, out var v))
                        throw new LuaArgumentException($"table entry [{KeyText(L)}] {Marshaller.ExpectedGot(s, L, -1, kv.Value, TypeNames.Wanted(kv.Value, s.IsScriptType))}");
                    RefuseNonFinite(s, kv.Value, v, $"table entry [{KeyText(L)}]");
                    dict[key] = v;
                }
                catch
                {
                    Pop(L, 2);
                    throw;
                }
                Pop(L, 1);
            }
            value = dict;
            return true;
        }
        return false;
    }

    // A list runs to its last element. The length operator stops at any border, and a table with a hole has
    // several: { 'keep', nil, 'x' } measured 1, and 'x' was dropped without a word. A hole is then an element
    // of its own, taken as nil where the element may be nil and refused by its place where it may not.
    private const int ShortList = 64;

    private static int ListLength(IntPtr L, int idx)
    {
        int n = (int)lua_objlen(L, idx);
        double last = n;
        long elements = 0;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            if (lua_type(L, -2) == LUA_TNUMBER)
            {
                double k = lua_tonumber(L, -2);
                if (k >= 1 && k == Math.Floor(k))
                {
                    elements++;
                    if (k > last)
                        last = k;
                }
            }
            Pop(L, 1);
        }
        if (last > Array.MaxLength)
            throw new LuaArgumentException($"table element [{Args.ScriptNumber(last)}] is past the longest list, {Array.MaxLength} elements");
        // Past a short list, the holes of the whole list may not outnumber its elements, as Lua's own array part
        // keeps: a lone { [2000000000] = 'x' } was a list of two billion, made whole before its first element was
        // read. The elements under the measured length count too: ten, then a hole of two, is a list of thirteen.
        // A short one is taken whole, so { nil, nil, 3 } reaches its callee, whose own check names each nil.
        if (last > ShortList && last - elements > elements)
            throw new LuaArgumentException($"table element [{Args.ScriptNumber(last)}] stands past {Args.ScriptNumber(last - elements)} nils, more nils than elements");
        return (int)last;
    }

    // A number the key's or entry's integer type cannot hold is refused with the key that holds it.
    // Called with the key at -2 and its value at -1.
    private static bool Entry(LuaState s, IntPtr L, int idx, Type t, out object? value)
    {
        try
        {
            return Marshaller.TryConvert(s, L, idx, t, out value);
        }
        catch (LuaArgumentException e)
        {
            var where = idx == -2 ? "table key " + KeyText(L) : $"table entry [{KeyText(L)}]";
            throw new LuaArgumentException(where + " " + e.Message);
        }
    }

    // The key below the value on the stack, as a script would write it.
    private static string KeyText(IntPtr L) => lua_type(L, -2) switch
    {
        LUA_TSTRING => "'" + ToStringRaw(L, -2) + "'",
        LUA_TNUMBER => Marshaller.Describe(L, -2),
        LUA_TBOOLEAN => lua_toboolean(L, -2) != 0 ? "true" : "false",
        int t => "(a " + TypeName(t) + ")",
    };

    private static object? Element(LuaState s, IntPtr L, Type elem, int position)
    {
        bool converted;
        object? v;
        try
        {
            converted = Marshaller.TryConvert(s, L, -1, elem, out v);
        }
        catch (LuaArgumentException e)
        {
            // A number the element's integer type cannot hold: say which element.
            throw new LuaArgumentException($"table element [{position}] {e.Message}");
        }
        if (!converted && lua_type(L, -1) == LUA_TNIL)
            throw new LuaArgumentException($"table element [{position}] is nil");
        if (converted)
        {
            RefuseNonFinite(s, elem, v, $"table element [{position}]");
            return v;
        }
        throw new LuaArgumentException($"table element [{position}] {Marshaller.ExpectedGot(s, L, -1, elem, TypeNames.Wanted(elem, s.IsScriptType))}");
    }

    // A value that is handed over only with finite numbers (a colour) is held to it in a table too: a list of
    // pixels with one NaN channel would blend every pixel it reaches into NaN, as one such argument would.
    private static void RefuseNonFinite(LuaState s, Type t, object? v, string where)
    {
        if (v is null || !t.IsValueType || !s.Types.TryValueSupport(t, out var support) || !support.Binding.FiniteOnly)
            return;
        if (Args.NonFiniteHeld(v) is { } held)
            throw new LuaArgumentException($"{where} expected {TypeNames.Of(t)} of finite numbers, got one holding {held}");
    }

    internal static Type? ListElement(Type t)
    {
        if (!t.IsGenericType)
            return null;
        var def = t.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
            || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>)
            ? t.GetGenericArguments()[0]
            : null;
    }

    internal static KeyValuePair<Type, Type>? DictionaryTypes(Type t)
    {
        if (!t.IsGenericType)
            return t == typeof(IDictionary) ? new(typeof(object), typeof(object)) : null;
        var def = t.GetGenericTypeDefinition();
        if (def != typeof(Dictionary<,>) && def != typeof(IDictionary<,>) && def != typeof(IReadOnlyDictionary<,>))
            return null;
        var args = t.GetGenericArguments();
        return new(args[0], args[1]);
    }
}
