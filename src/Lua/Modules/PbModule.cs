using System;
using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using Orvella.Lua.Binding;
using ProtoBuf;
using static Orvella.Lua.Native.LuaNative;

namespace Orvella.Lua.Modules;

/// <summary>
/// `pb`: encode(name, table) and decode(name, bytes) over the protobuf records the host registered.
/// Tables use the records' member names; fields a record does not know are kept when the record is
/// extensible, under the key "__unknown", and written again on encode.
/// </summary>
internal static class PbModule
{
    public const string UnknownKey = "__unknown";

    public static readonly (string, int, LuaInvoker)[] Functions =
    {
        ("encode", 1, Encode),
        ("decode", 1, Decode),
    };

    private static readonly ConcurrentDictionary<Type, (string Name, Type Type, Action<object, object?> Set, Func<object, object?> Get)[]> Members = new();
    private static readonly ConcurrentDictionary<Type, HashSet<string>> FieldNames = new();

    private static Type Record(LuaState s, IntPtr L)
    {
        var name = Args.String(s, L, 1) ?? throw new LuaArgumentException("argument #1 expected a message name, got nil");
        return s.ProtoType(name) ?? throw new LuaArgumentException($"unknown message '{name}'");
    }

    private static int Encode(LuaState s, IntPtr L)
    {
        var type = Record(s, L);
        if (lua_type(L, 2) != LUA_TTABLE)
            throw new LuaArgumentException($"argument #2 expected table, got {TypeName(lua_type(L, 2))}");
        var record = FromTable(s, L, 2, type, type.Name, 0);
        var ms = new MemoryStream();
        Serializer.NonGeneric.Serialize(ms, record);
        PushBytes(L, ms.GetBuffer().AsSpan(0, (int)ms.Length));
        return 1;
    }

    private static int Decode(LuaState s, IntPtr L)
    {
        var type = Record(s, L);
        if (lua_type(L, 2) != LUA_TSTRING)
            throw new LuaArgumentException($"argument #2 expected string, got {TypeName(lua_type(L, 2))}");
        var bytes = ToBytesRaw(L, 2);
        if (!ProtoListRead.TryRead(type, bytes, out var record, out var error))
        {
            // The decoder's own words rarely say where; the wire walk does when it finds the fault. Bytes that walk
            // may hold a list that came one by one and then packed, which the decoder cannot follow: written out one
            // element to a field, they read.
            if (PbWire.Fault(bytes, type) is { } fault)
                throw new LuaArgumentException($"cannot decode {type.Name}: {fault}");
            if (!ProtoListRead.TryUnpacked(type, bytes, out record))
                throw new LuaArgumentException($"cannot decode {type.Name}: {error}");
        }
        PushTable(s, L, record!);
        return 1;
    }

    private static bool IsRecord(Type t) => t.IsDefined(typeof(ProtoContractAttribute), true);

    // A key the record has no field for would be left out of the message without a word: a misspelt field name
    // is the usual cause, so it is named here instead.
    private static void RefuseStrangeKeys(IntPtr L, int idx, Type type, string path)
    {
        var names = FieldNames.GetOrAdd(type, t => new HashSet<string>(MembersOf(t).Select(m => m.Name), StringComparer.Ordinal) { UnknownKey });
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // Only a string key is read as text: converting a number key in place would break the walk.
            var keyType = lua_type(L, -2);
            string? key = keyType == LUA_TSTRING ? ToStringRaw(L, -2) : null;
            if (key is null || !names.Contains(key))
            {
                var shown = key is null ? "a " + TypeName(keyType) + " key" : "'" + key + "'";
                Pop(L, 2);
                throw new LuaArgumentException(path == type.Name
                    ? $"{type.Name} has no field {shown}"
                    : $"field {path}: {type.Name} has no field {shown}");
            }
            Pop(L, 1);
        }
    }

    private static (string Name, Type Type, Action<object, object?> Set, Func<object, object?> Get)[] MembersOf(Type t) =>
        Members.GetOrAdd(t, type =>
        {
            var list = new List<(string, Type, Action<object, object?>, Func<object, object?>)>();
            foreach (var m in type.GetMembers(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
            {
                if (!m.IsDefined(typeof(ProtoMemberAttribute), true))
                    continue;
                if (m is PropertyInfo p)
                    list.Add((p.Name, p.PropertyType, p.CanWrite ? (o, v) => p.SetValue(o, v) : ReadOnlySetter(type, p), o => p.GetValue(o)));
                else if (m is FieldInfo f)
                    list.Add((f.Name, f.FieldType, (o, v) => f.SetValue(o, v), o => f.GetValue(o)));
            }
            return list.ToArray();
        });

    // Records keep their repeated fields in lists that have no setter: the list is filled where it stands.
    private static Action<object, object?> ReadOnlySetter(Type type, PropertyInfo p) => (o, v) =>
    {
        if (!ReferenceEquals(p.GetValue(o), v))
            throw new LuaArgumentException($"field {type.Name}.{p.Name} cannot be set");
    };

    // Deeper than this a table is taken to refer back to itself.
    private const int MaxDepth = 64;

    private static object FromTable(LuaState s, IntPtr L, int idx, Type type, string path, int depth)
    {
        if (depth > MaxDepth)
            throw new LuaArgumentException($"field {path} nests deeper than {MaxDepth} messages");
        if (lua_checkstack(L, 4) == 0)
            throw new LuaArgumentException("message nests too deeply");
        if (idx < 0)
            idx = lua_gettop(L) + idx + 1;
        var record = Activator.CreateInstance(type) ?? throw new LuaArgumentException($"{type.Name} cannot be made");
        bool inherits = HasMetatable(L, idx);
        foreach (var (name, mtype, set, get) in MembersOf(type))
        {
            PushString(L, name);
            lua_rawget(L, idx);
            // A table built on a shared one (the log head every operations record begins with, a class's defaults)
            // holds only what it changes: the rest comes through its metatable, and a raw read lost it.
            if (inherits && lua_type(L, -1) == LUA_TNIL)
            {
                Pop(L, 1);
                Inherited(s, L, idx, name, path);
            }
            try
            {
                // Left out, a field is not written, a required nested record as any other: a record is never refused
                // for a field that is missing, so one decoded from a peer that left it out encodes again as it came.
                if (lua_type(L, -1) == LUA_TNIL)
                    continue;
                // A list is filled in place: records hold theirs from construction, behind a getter only.
                var current = get(record);
                var value = Value(s, L, mtype, path + "." + name, current, depth);
                if (!ReferenceEquals(value, current))
                    set(record, value);
            }
            finally
            {
                Pop(L, 1);
            }
        }
        RefuseStrangeKeys(L, idx, type, path);
        PushString(L, UnknownKey);
        lua_rawget(L, idx);
        var unknownType = lua_type(L, -1);
        if (unknownType != LUA_TNIL && unknownType != LUA_TSTRING)
        {
            Pop(L, 1);
            throw new LuaArgumentException($"field {path}.{UnknownKey} expected the string a decode gave, got {TypeName(unknownType)}");
        }
        // The fields kept from a decode go out as they stand: bytes that are no fields would make the whole message
        // unreadable to its peer, so they are refused here rather than sent.
        if (unknownType == LUA_TSTRING && PbWire.Fault(ToSpanRaw(L, -1), null) is { } fault)
        {
            Pop(L, 1);
            throw new LuaArgumentException($"field {path}.{UnknownKey} holds no fields: {fault}");
        }
        if (unknownType == LUA_TSTRING && record is IExtensible ext)
        {
            var extension = ext.GetExtensionObject(true);
            var stream = extension.BeginAppend();
            bool ok = false;
            try
            {
                stream.Write(ToSpanRaw(L, -1));
                ok = true;
            }
            finally
            {
                extension.EndAppend(stream, ok);
            }
        }
        Pop(L, 1);
        return record;
    }

    private static bool HasMetatable(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0)
            return false;
        Pop(L, 1);
        return true;
    }

    // Pushes t[name], read as a script would read it; a metatable that raises is named with the field.
    private static void Inherited(LuaState s, IntPtr L, int idx, string name, string path)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.GetRef);
        lua_pushvalue(L, idx);
        PushString(L, name);
        if (lua_pcall(L, 2, 1, 0) != 0)
        {
            var message = Marshaller.Describe(L, -1);
            Pop(L, 1);
            throw new LuaArgumentException($"field {path}.{name} cannot be read: {message}");
        }
    }

    private static object? Value(LuaState s, IntPtr L, Type t, string path, object? existing, int depth)
    {
        if (IsRecord(t))
        {
            if (lua_type(L, -1) != LUA_TTABLE)
                throw new LuaArgumentException($"field {path} expected table, got {TypeName(lua_type(L, -1))}");
            return FromTable(s, L, -1, t, path, depth + 1);
        }
        var elem = t.IsArray ? t.GetElementType() : t.IsGenericType && typeof(IList).IsAssignableFrom(t) ? t.GetGenericArguments()[0] : null;
        if (elem != null && t != typeof(byte[]))
        {
            if (lua_type(L, -1) != LUA_TTABLE)
                throw new LuaArgumentException($"field {path} expected table, got {TypeName(lua_type(L, -1))}");
            int table = lua_gettop(L);
            int n = (int)lua_objlen(L, table);
            RefuseHoles(L, table, n, path);
            var items = new List<object?>();
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, table, i);
                try
                {
                    items.Add(Value(s, L, elem, $"{path}[{i}]", null, depth + 1));
                }
                finally
                {
                    Pop(L, 1);
                }
            }
            if (t.IsArray)
            {
                var array = Array.CreateInstance(elem, n);
                for (int i = 0; i < n; i++)
                    array.SetValue(items[i], i);
                return array;
            }
            var list = existing as IList ?? (IList)Activator.CreateInstance(t)!;
            foreach (var item in items)
                list.Add(item);
            return list;
        }
        // A text field goes out as UTF-8, and the binding would put U+FFFD for a broken character without a word:
        // a name cut at a byte count (string.sub through an emoji) reached the server as another name.
        if (t == typeof(string) && lua_type(L, -1) == LUA_TSTRING && BrokenUtf8(ToSpanRaw(L, -1)) is int at)
            throw new LuaArgumentException($"field {path} is no UTF-8 text: the character at byte {at + 1} is cut short or malformed");
        // A map's text keys and values go out the same way, through the binding's table conversion, which would
        // also drop a whole-number key's or value's fraction without a word.
        if (lua_type(L, -1) == LUA_TTABLE && t.IsGenericType && typeof(IDictionary).IsAssignableFrom(t)
            && t.GetGenericArguments() is [var keyType, var valueType]
            && (keyType == typeof(string) || valueType == typeof(string) || IsInteger(keyType) || IsInteger(valueType)))
            RefuseStrangeEntries(L, lua_gettop(L), path, keyType, valueType);
        // The binding's conversion drops a fraction; a whole-number field takes none rather than send another value.
        if (lua_type(L, -1) == LUA_TNUMBER && IsInteger(t) && lua_tonumber(L, -1) is var d && double.IsFinite(d) && d != Math.Floor(d))
        {
            var number = d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            throw new LuaArgumentException($"field {path}: {number} is not a whole number, as {WireName(Nullable.GetUnderlyingType(t) ?? t)} needs");
        }
        // NaN goes on the wire as a valid float, and a number past a float's range as an endless one: either reaches
        // the peer as a value (a screen density, a position) nobody meant, so the field is named here instead.
        if (lua_type(L, -1) == LUA_TNUMBER && (Nullable.GetUnderlyingType(t) ?? t) is var real && (real == typeof(float) || real == typeof(double))
            && lua_tonumber(L, -1) is var r && (double.IsNaN(r) || (real == typeof(float) && double.IsFinite(r) && !float.IsFinite((float)r))))
        {
            var number = r.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            throw new LuaArgumentException(double.IsNaN(r)
                ? $"field {path}: NaN is not a number a message can carry"
                : $"field {path}: {number} is out of range for float");
        }
        // A 64-bit number past 2^53 reaches here boxed (a stamp or an id read back from a message). The binding takes
        // a box for 64-bit integers and doubles only and called it "expected number, got number" elsewhere: a float
        // and a text take it as they take a plain number, and no 32-bit field holds one.
        if (lua_type(L, -1) == LUA_TUSERDATA && Marshaller.UserdataObject(s, L, -1) is long or ulong
            && (Nullable.GetUnderlyingType(t) ?? t) is var narrow
            && (narrow == typeof(float) || narrow == typeof(string) || IsInteger(narrow) && narrow != typeof(long) && narrow != typeof(ulong)))
        {
            var boxed = Marshaller.UserdataObject(s, L, -1)!;
            if (narrow == typeof(float))
                return boxed is long l ? (float)l : (float)(ulong)boxed;
            if (narrow == typeof(string))
                return Convert.ToString(boxed, System.Globalization.CultureInfo.InvariantCulture);
            throw new LuaArgumentException($"field {path}: {Convert.ToString(boxed, System.Globalization.CultureInfo.InvariantCulture)} is out of range for {WireName(narrow)}");
        }
        try
        {
            if (Marshaller.TryConvert(s, L, -1, t, out var v))
                return v;
        }
        catch (Exception e) when (e is OverflowException || (e is LuaArgumentException && lua_type(L, -1) == LUA_TNUMBER))
        {
            // The binding refuses a number its integer type can't hold; here the field is what the script must hear of.
            var number = lua_tonumber(L, -1).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            throw new LuaArgumentException($"field {path}: {number} is out of range for {WireName(t)}");
        }
        catch (LuaArgumentException e) when (lua_type(L, -1) == LUA_TTABLE && typeof(IDictionary).IsAssignableFrom(t))
        {
            // The conversion names a map's bad entry or key by itself; the script must also hear which field it is in,
            // as a list's element is named.
            const string entry = "table entry ";
            throw new LuaArgumentException(e.Message.StartsWith(entry, StringComparison.Ordinal)
                ? $"field {path}{e.Message[entry.Length..]}"
                : $"field {path}: {e.Message}");
        }
        // A map is given as a table, as a list is: its C# name is no help to the one who wrote the script.
        throw new LuaArgumentException($"field {path} expected {TypeNames.Expected(t)}, got {Marshaller.LuaTypeOf(s, L, -1)}");
    }

    private static void RefuseStrangeEntries(IntPtr L, int table, string path, Type keyType, Type valueType)
    {
        bool keys = keyType == typeof(string), values = valueType == typeof(string);
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            if (Fraction(L, -2, keyType) is { } keyFraction)
            {
                Pop(L, 2);
                throw new LuaArgumentException($"field {path} has a key {keyFraction} that is not a whole number, as {WireName(Nullable.GetUnderlyingType(keyType) ?? keyType)} needs");
            }
            if (Fraction(L, -1, valueType) is { } valueFraction)
            {
                var where = lua_type(L, -2) == LUA_TSTRING ? "'" + ToStringRaw(L, -2) + "'" : Marshaller.Describe(L, -2);
                Pop(L, 2);
                throw new LuaArgumentException($"field {path}[{where}]: {valueFraction} is not a whole number, as {WireName(Nullable.GetUnderlyingType(valueType) ?? valueType)} needs");
            }
            var key = lua_type(L, -2) == LUA_TSTRING ? BrokenUtf8(ToSpanRaw(L, -2)) : null;
            var value = lua_type(L, -1) == LUA_TSTRING ? BrokenUtf8(ToSpanRaw(L, -1)) : null;
            if (keys && key is int k)
            {
                Pop(L, 2);
                throw new LuaArgumentException($"field {path} has a key that is no UTF-8 text: the character at byte {k + 1} is cut short or malformed");
            }
            if (values && value is int v)
            {
                var where = lua_type(L, -2) == LUA_TSTRING ? "'" + ToStringRaw(L, -2) + "'" : Marshaller.Describe(L, -2);
                Pop(L, 2);
                throw new LuaArgumentException($"field {path}[{where}] is no UTF-8 text: the character at byte {v + 1} is cut short or malformed");
            }
            Pop(L, 1);
        }
    }

    // The number at idx as the script wrote it, when a whole-number type would drop its fraction; read without
    // turning it into text, which would break a walk of the table by lua_next.
    private static string? Fraction(IntPtr L, int idx, Type t) =>
        lua_type(L, idx) == LUA_TNUMBER && IsInteger(t) && lua_tonumber(L, idx) is var d && double.IsFinite(d) && d != Math.Floor(d)
            ? d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)
            : null;

    private static int? BrokenUtf8(ReadOnlySpan<byte> text)
    {
        if (System.Text.Unicode.Utf8.IsValid(text))
            return null;
        var at = 0;
        while (System.Text.Rune.DecodeFromUtf8(text[at..], out _, out var used) == System.Buffers.OperationStatus.Done)
            at += used;
        return at;
    }

    // The length of a list with a nil inside may end at the nil, and what follows it would be left out of the message
    // without a word: an element past the length is refused, naming the hole, and so is one a list never reads (a
    // list counted from 0 would lose its first, one under a name is no element at all: a single record given where
    // a list of them goes sent an empty list).
    private static void RefuseHoles(IntPtr L, int table, int n, string path)
    {
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            if (lua_type(L, -2) is var keyType && keyType != LUA_TNUMBER)
            {
                var key = keyType == LUA_TSTRING ? "the key '" + ToStringRaw(L, -2) + "'" : "a " + TypeName(keyType) + " key";
                Pop(L, 2);
                throw new LuaArgumentException($"field {path} expected a list, got a table with {key}");
            }
            if (lua_tonumber(L, -2) is var k && !(k >= 1 && k <= n && k == Math.Floor(k)))
            {
                var key = Marshaller.Describe(L, -2);
                Pop(L, 2);
                var at = (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                throw new LuaArgumentException(k > n && k == Math.Floor(k)
                    ? $"field {path}[{at}] is nil, with [{key}] after it: a list has no holes"
                    : $"field {path} has an element at [{key}]: a list counts from 1");
            }
            Pop(L, 1);
        }
    }

    private static bool IsInteger(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return !t.IsEnum && Type.GetTypeCode(t) is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16
            or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64;
    }

    private static string WireName(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.UInt32 => "uint32",
        TypeCode.Int32 => "int32",
        TypeCode.UInt64 => "uint64",
        TypeCode.Int64 => "int64",
        _ => t.Name,
    };

    private static void PushTable(LuaState s, IntPtr L, object record)
    {
        var members = MembersOf(record.GetType());
        lua_createtable(L, 0, members.Length);
        foreach (var (name, type, _, get) in members)
        {
            var v = get(record);
            if (v == null)
                continue;
            PushString(L, name);
            PushValue(s, L, v);
            lua_rawset(L, -3);
        }
        if (record is IExtensible ext && ext.GetExtensionObject(false) is { } extension)
        {
            using var stream = extension.BeginQuery();
            var ms = new MemoryStream();
            stream.CopyTo(ms);
            extension.EndQuery(stream);
            if (ms.Length > 0)
            {
                PushString(L, UnknownKey);
                PushBytes(L, ms.ToArray());
                lua_rawset(L, -3);
            }
        }
    }

    private static void PushValue(LuaState s, IntPtr L, object v)
    {
        if (lua_checkstack(L, 4) == 0)
            throw new LuaArgumentException("message nests too deeply");
        if (IsRecord(v.GetType()))
            PushTable(s, L, v);
        else if (v is byte[] bytes)
            PushBytes(L, bytes);
        else if (v is IDictionary map)
        {
            lua_createtable(L, 0, map.Count);
            foreach (DictionaryEntry e in map)
            {
                PushValue(s, L, e.Key);
                if (e.Value is { } item)
                    PushValue(s, L, item);
                else
                    lua_pushnil(L);
                lua_rawset(L, -3);
            }
        }
        else if (v is IList list)
        {
            lua_createtable(L, list.Count, 0);
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is { } item)
                    PushValue(s, L, item);
                else
                    lua_pushnil(L);
                lua_rawseti(L, -2, i + 1);
            }
        }
        else
            Marshaller.Push(s, L, v);
    }
}
