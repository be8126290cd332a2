/*
 * Moves single values across the Lua stack in both directions and rates Lua values for overload
 * choice. Going out, Push picks a form by runtime type: a plain Lua value, an inline struct, or a
 * handle userdata from PushObject. Coming in, UserdataObject turns userdata back into objects,
 * ToObject converts by Lua type alone, and TryConvert aims at a wanted type, with ToType throwing
 * where it refuses. Score rates the same pairs without converting, so its branches and
 * TryConvert's need changing together. The class holds no state: caches, handles and type bindings
 * belong to the LuaState passed in.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using static Orvella.Lua.Native.LuaNative;

namespace Orvella.Lua.Binding;

/// <summary>
/// Values between the Lua stack and C#: natural conversion, conversion to a wanted type, the score an
/// overload gets for a Lua value, and pushing any object.
/// </summary>
internal static unsafe class Marshaller
{
    /// <summary>
    /// 2^53: up to this magnitude a double holds every integer exactly. One past it,
    /// 9007199254740993 would become 9007199254740992, so larger values travel as userdata.
    /// </summary>
    private const long MaxExactInteger = 1L << 53;

    public static void Push(LuaState s, IntPtr L, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(L);
                return;
            case string str:
                PushString(L, str);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case int i:
                lua_pushnumber(L, i);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case long l:
                PushInt64(s, L, l);
                return;
            // A registry id means something only in the state that issued it, so a dead reference
            // or one from another state becomes nil instead of fetching an unrelated value.
            case LuaReference r:
                if (!r.IsAlive || r.State != s)
                    lua_pushnil(L);
                else
                    lua_rawgeti(L, LUA_REGISTRYINDEX, r.Id);
                return;
            case LuaBytes bytes:
                PushBytes(L, bytes.Bytes ?? Array.Empty<byte>());
                return;
            // A boxed enum does not match the integer patterns around it, so it needs its own
            // case; scripts see the underlying number.
            case Enum e:
                lua_pushnumber(L, Convert.ToDouble(e, CultureInfo.InvariantCulture));
                return;
            // Only the upper bound needs a test, since an unsigned value cannot fall below -2^53.
            case ulong ul:
                if (ul <= MaxExactInteger)
                    lua_pushnumber(L, ul);
                else
                    PushUInt64(s, L, ul);
                return;
            case uint or short or ushort or byte or sbyte or decimal:
                lua_pushnumber(L, Convert.ToDouble(value, CultureInfo.InvariantCulture));
                return;
            case char c:
                PushString(L, c.ToString());
                return;
            // IntPtr is a value type, so PushObject makes a new handle on each push; it does not
            // go out as light userdata.
            case IntPtr p:
                PushObject(s, L, p);
                return;
        }
        var type = value.GetType();
        // Structs the type registry supports are stored inline in their userdata and take no
        // handle; other structs fall through to PushObject.
        if (type.IsValueType && s.Types.TryValueSupport(type, out var support))
        {
            support.PushBoxed(s, L, value);
            return;
        }
        PushObject(s, L, value);
    }

    public static void PushInt64(LuaState s, IntPtr L, long value)
    {
        // Both ends are included, because 2^53 and -2^53 are themselves exact as doubles.
        if (value >= -MaxExactInteger && value <= MaxExactInteger)
        {
            lua_pushnumber(L, value);
            return;
        }
        PushCachedBox(s, L, value.ToString(CultureInfo.InvariantCulture), value);
    }

    /// <summary>Beyond 2^53 an unsigned value is one box per value too, kept apart from the signed ones ("u" keys).</summary>
    private static void PushUInt64(LuaState s, IntPtr L, ulong value) =>
        PushCachedBox(s, L, "u" + value.ToString(CultureInfo.InvariantCulture), value);

    /// <summary>Beyond 2^53: one box per value, found again by its key in the registry's cache, so == and table keys work.</summary>
    private static void PushCachedBox(LuaState s, IntPtr L, string key, object value)
    {
        // Stack from here: cache, key, key copy; rawget uses up the copy and leaves cache, key,
        // found. Both paths must end with the box alone on top of what the caller had.
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.Int64CacheRef);
        PushString(L, key);
        lua_pushvalue(L, -1);
        lua_rawget(L, -3);
        if (lua_type(L, -1) == LUA_TUSERDATA)
        {
            // On a hit the found box takes the cache table's slot, and popping the key leaves just
            // the box.
            lua_replace(L, -3);
            Pop(L, 1);
            return;
        }
        Pop(L, 1);
        // A signed value is pushed through its inline support, an unsigned one as a handle object.
        // PushObject does not reuse handles for value types, so this cache is what gives a ulong
        // one box per value.
        if (value is long signed) s.Types.Int64Support.Push(s, L, signed);
        else PushObject(s, L, value);
        // The copy is needed because rawset consumes the key and one box; the other box, moved
        // below the cache, stays as the result.
        lua_pushvalue(L, -1);
        lua_insert(L, -4); // box, cache, key, box
        lua_rawset(L, -3);
        Pop(L, 1);
    }

    /// <summary>A reference object (or a struct without inline support) as a handle userdata: one per object.</summary>
    public static void PushObject(LuaState s, IntPtr L, object value)
    {
        // Boxing a struct creates a new object each time, so reference identity says nothing about
        // it. Value types therefore skip the handle lookup and the object cache, and each push
        // gets its own userdata.
        bool identity = !value.GetType().IsValueType;
        if (identity && s.Objects.TryGetHandle(value, out int existing))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.ObjectCacheRef);
            lua_rawgeti(L, -1, existing);
            // A known handle may have no userdata in the cache any more. Then the cache table and
            // the value found are both popped, and a new userdata is built below.
            if (lua_type(L, -1) == LUA_TUSERDATA)
            {
                lua_remove(L, -2);
                return;
            }
            Pop(L, 2);
        }
        // The runtime type picks the binding, not the type a member was declared with.
        // EnsureMetatable has to run before MetatableRef is read further down.
        var binding = s.Types.Get(value.GetType());
        binding.EnsureMetatable(L);
        int handle = s.Objects.Add(value, identity);
        Userdata.NewHandle(L, handle);
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.MetatableRef);
        lua_setmetatable(L, -2);
        if (identity)
        {
            // Stores cache[handle] = userdata, so the next push of the same object finds it. The
            // userdata stays on the stack as the result once the cache table is popped.
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.ObjectCacheRef);
            lua_pushvalue(L, -2);
            lua_rawseti(L, -2, handle);
            Pop(L, 1);
        }
    }

    /// <summary>The C# object behind a binding userdata, or null.</summary>
    public static object? UserdataObject(LuaState s, IntPtr L, int idx)
    {
        // The two userdata layouts are tried in turn: a handle into the object table, then an
        // inline struct read through the support its type id names. A userdata matching neither
        // gives null, which callers treat as not ours.
        if (Userdata.TryHandle(L, idx, out int handle))
            return s.Objects.Get(handle);
        byte* payload = Userdata.TryValue(L, idx, out int typeId);
        if (payload != null && s.Types.ValueSupportById(typeId) is { } support)
            return support.ReadBoxed(payload);
        return null;
    }

    /// <summary>Lua value to C# with no wanted type: numbers are doubles, tables and functions references.</summary>
    public static object? ToObject(LuaState s, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
                return lua_tonumber(L, idx);
            case LUA_TSTRING:
                return ToStringRaw(L, idx);
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TTABLE:
                // Intern hands back a counted reference, so whoever receives the table or function
                // has a count to release.
                return s.Intern(L, idx, LUA_TTABLE);
            case LUA_TFUNCTION:
                return s.Intern(L, idx, LUA_TFUNCTION);
            case LUA_TUSERDATA:
                // Integers beyond 2^53 come back here as the boxed long or ulong they were pushed
                // from, not as doubles.
                return UserdataObject(s, L, idx);
            case LUA_TLIGHTUSERDATA:
                return lua_touserdata(L, idx);
            // Nil, an absent argument and a coroutine all end up as null.
            default:
                return null;
        }
    }

    /// <summary>
    /// Turns an error value into text without a LuaState, so a userdata is named only by its Lua
    /// type. Invariant formatting keeps 1.5 from turning into "1,5" under some cultures.
    /// </summary>
    public static string Describe(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TSTRING => ToStringRaw(L, idx),
        LUA_TNUMBER => lua_tonumber(L, idx).ToString(CultureInfo.InvariantCulture),
        int t => "(error object is a " + TypeName(t) + " value)",
    };

    /// <summary>
    /// Names a value as scripts know it: the C# type for a userdata with an object behind it, the
    /// plain Lua type name otherwise.
    /// </summary>
    public static string LuaTypeOf(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TUSERDATA && UserdataObject(s, L, idx) is { } o)
            return TypeNames.Of(o.GetType());
        return TypeName(t);
    }

    /// <summary>
    /// Only builds the exception; the caller throws it. The stack index doubles as the argument
    /// number in the text.
    /// </summary>
    public static LuaArgumentException ArgError(LuaState s, IntPtr L, int idx, Type wanted) =>
        new($"argument #{idx} {ExpectedGot(s, L, idx, wanted, TypeNames.Wanted(wanted, s.IsScriptType, nilToo: true))}");

    /// <summary>
    /// "expected X, got Y" for the value at idx. Where the two would read the same (a fixed array of bytes handed
    /// where one of entity ids belongs: both hold numbers to scripts), both are named with their number kinds.
    /// </summary>
    public static string ExpectedGot(LuaState s, IntPtr L, int idx, Type wanted, string expected, string hint = "")
    {
        // Script-facing names can coincide for different C# types. The exact names are used only
        // when the names match, the value is a userdata and its real type differs from the wanted
        // one.
        var got = LuaTypeOf(s, L, idx);
        if (got == expected && lua_type(L, idx) == LUA_TUSERDATA && UserdataObject(s, L, idx) is { } o && o.GetType() != wanted)
            return $"expected {TypeNames.Exact(wanted)}{hint}, got {TypeNames.Exact(o.GetType())}";
        return $"expected {expected}{hint}, got {got}";
    }

    /// <summary>
    /// For callers that cannot go on without the value: a refusal becomes an argument error. A null
    /// result is a valid conversion, for example nil to string.
    /// </summary>
    public static object? ToType(LuaState s, IntPtr L, int idx, Type t)
    {
        if (TryConvert(s, L, idx, t, out var value))
            return value;
        throw ArgError(s, L, idx, t);
    }

    /// <summary>Converts the Lua value at idx to type t, or says it cannot.</summary>
    public static bool TryConvert(LuaState s, IntPtr L, int idx, Type t, out object? value)
    {
        int lt = lua_type(L, idx);
        // Null can accompany a true result, and some refusing branches below set a value first, so
        // callers must go by the return value alone.
        value = null;
        if (t == typeof(object))
        {
            value = ToObject(s, L, idx);
            return true;
        }
        var nullable = Nullable.GetUnderlyingType(t);
        if (lt is LUA_TNIL or LUA_TNONE)
        {
            // Nil or a missing argument reads as false for bool, as null for bool? and reference
            // types, and is refused for other plain value types such as int.
            if (t == typeof(bool))
            {
                value = false;
                return true;
            }
            return !t.IsValueType || nullable != null;
        }
        // A boxed int also unboxes to int?, so from here on a nullable is handled as its
        // underlying type.
        if (nullable != null)
            t = nullable;

        switch (lt)
        {
            case LUA_TNUMBER:
                {
                    double d = lua_tonumber(L, idx);
                    if (t == typeof(double)) { value = d; return true; }
                    // An integer (an enum, a nullable's, a table's element) is cut toward zero as a parameter's is, and
                    // a number it cannot hold is refused rather than rounded, clamped or made zero.
                    if (t.IsEnum || IsInteger(t)) { value = Args.WholeNumber(d, t, idx); return true; }
                    // "R" gives text that parses back to the same double.
                    if (t == typeof(string)) { value = d.ToString("R", CultureInfo.InvariantCulture); return true; }
                    if (t == typeof(decimal)) { value = (decimal)d; return true; }
                    // Only float still reaches this line: double, decimal and the integer types
                    // have returned above.
                    if (IsNumeric(t)) { value = Convert.ChangeType(d, t, CultureInfo.InvariantCulture); return true; }
                    // Catches the base type and interfaces of double, such as ValueType or
                    // IComparable.
                    if (t.IsAssignableFrom(typeof(double))) { value = d; return true; }
                    return false;
                }
            case LUA_TSTRING:
                if (t == typeof(string)) { value = ToStringRaw(L, idx); return true; }
                if (t == typeof(byte[])) { value = ToBytesRaw(L, idx); return true; }
                if (t == typeof(LuaBytes)) { value = new LuaBytes(ToBytesRaw(L, idx)); return true; }
                // Needs exactly one UTF-16 unit: "a" converts, while "" and "ab" are refused even
                // though value has been assigned.
                if (t == typeof(char)) { var str = ToStringRaw(L, idx); value = str.Length > 0 ? str[0] : '\0'; return str.Length == 1; }
                // Lets a script write a 64-bit integer as text, such as "9007199254740993", which
                // a Lua number would round. Text that does not parse drops through to a refusal.
                if (t == typeof(long) && long.TryParse(ToStringRaw(L, idx), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) { value = l; return true; }
                if (t == typeof(ulong) && ulong.TryParse(ToStringRaw(L, idx), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ul)) { value = ul; return true; }
                if (t.IsAssignableFrom(typeof(string))) { value = ToStringRaw(L, idx); return true; }
                return false;
            case LUA_TBOOLEAN:
                if (t.IsAssignableFrom(typeof(bool))) { value = lua_toboolean(L, idx) != 0; return true; }
                return false;
            case LUA_TFUNCTION:
                if (t == typeof(LuaFunction) || t == typeof(LuaReference)) { value = s.Intern(L, idx, LUA_TFUNCTION); return true; }
                if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
                {
                    // The delegate keeps one count on its function; later conversions find it cached.
                    var fn = (LuaFunction)s.Intern(L, idx, LUA_TFUNCTION);
                    // Must be asked before ToDelegate, which can add the delegate and change the
                    // answer. The first conversion leaves Intern's count with the delegate; a
                    // later one gives its extra count back.
                    bool cached = fn.HasDelegate(t);
                    value = fn.ToDelegate(t);
                    if (cached)
                        fn.Dispose();
                    return true;
                }
                return false;
            case LUA_TTABLE:
                if (t == typeof(LuaTable) || t == typeof(LuaReference)) { value = s.Intern(L, idx, LUA_TTABLE); return true; }
                // A class table stands for its type. Any other table goes on to the general table
                // conversion.
                if (t == typeof(Type) && s.Types.TypeOfClassTable(L, idx) is { } classType) { value = classType; return true; }
                return TableConversion.TryConvert(s, L, idx, t, out value);
            case LUA_TUSERDATA:
                {
                    var o = UserdataObject(s, L, idx);
                    if (o == null)
                        return false;
                    if (t.IsInstanceOfType(o)) { value = o; return true; }
                    // An event proxy passed where a delegate is wanted yields the delegate it
                    // holds now. An empty one converts to null and still counts as success.
                    if (o is EventProxy proxy && typeof(Delegate).IsAssignableFrom(t))
                    {
                        var current = proxy.Current;
                        value = current;
                        return current == null || t.IsInstanceOfType(current);
                    }
                    if (o is long big)
                    {
                        // The cast keeps the 64 bits and does not check the range: long.MinValue
                        // becomes 9223372036854775808.
                        if (t == typeof(ulong)) { value = unchecked((ulong)big); return true; }
                        if (t == typeof(double)) { value = (double)big; return true; }
                    }
                    if (o is ulong ubig && t == typeof(long)) { value = unchecked((long)ubig); return true; }
                    return false;
                }
            case LUA_TLIGHTUSERDATA:
                if (t == typeof(IntPtr)) { value = lua_touserdata(L, idx); return true; }
                return false;
        }
        return false;
    }

    /// <summary>How well the Lua value at idx fits type t: below zero not at all; object fits least.</summary>
    public static int Score(LuaState s, IntPtr L, int idx, Type t)
    {
        int lt = lua_type(L, idx);
        // Comes before the nil test, so object gets 1 for every Lua value, below any other match.
        if (t == typeof(object))
            return 1;
        var nullable = Nullable.GetUnderlyingType(t);
        if (lt is LUA_TNIL or LUA_TNONE)
            return !t.IsValueType || nullable != null ? 2 : -1;
        if (nullable != null)
            t = nullable;
        switch (lt)
        {
            case LUA_TNUMBER:
                if (t == typeof(double))
                    return 5;
                // For 90061, int gets 4 and ushort 3, with double ahead at 5. A type too narrow
                // keeps 3 rather than -1, so it remains a candidate when nothing better exists.
                if (IsNumeric(t) || t.IsEnum)
                    return Holds(t, lua_tonumber(L, idx)) ? 4 : 3;
                return t.IsAssignableFrom(typeof(double)) ? 2 : -1;
            case LUA_TSTRING:
                if (t == typeof(string))
                    return 6;
                if (t == typeof(byte[]) || t == typeof(LuaBytes))
                    return 4;
                // Judges the type only, not the text, so TryConvert can still refuse a string that
                // scored 2 for long, ulong or char.
                return t == typeof(long) || t == typeof(ulong) || t == typeof(char) || t.IsAssignableFrom(typeof(string)) ? 2 : -1;
            case LUA_TBOOLEAN:
                return t == typeof(bool) ? 5 : t.IsAssignableFrom(typeof(bool)) ? 2 : -1;
            case LUA_TFUNCTION:
                return t == typeof(LuaFunction) ? 5 : typeof(Delegate).IsAssignableFrom(t) ? 4 : t == typeof(LuaReference) ? 3 : -1;
            case LUA_TTABLE:
                if (t == typeof(LuaTable))
                    return 5;
                if (t == typeof(Type))
                    return s.Types.TypeOfClassTable(L, idx) != null ? 5 : -1;
                // CanConvert sees only the target type, so the table's contents play no part in
                // the score.
                return TableConversion.CanConvert(t) ? 3 : t == typeof(LuaReference) ? 3 : -1;
            case LUA_TUSERDATA:
                {
                    var o = UserdataObject(s, L, idx);
                    if (o == null)
                        return -1;
                    var ot = o.GetType();
                    if (ot == t)
                        return 6;
                    // One step up to a base class gives 4, two steps or an interface 3, three or
                    // more 2. The cap keeps a distant base above object's 1.
                    if (t.IsAssignableFrom(ot))
                        return 5 - Math.Min(3, Distance(ot, t));
                    if (o is EventProxy && typeof(Delegate).IsAssignableFrom(t))
                        return 3;
                    if (o is long && (t == typeof(ulong) || t == typeof(double)))
                        return 3;
                    return -1;
                }
            case LUA_TLIGHTUSERDATA:
                return t == typeof(IntPtr) ? 5 : -1;
        }
        return -1;
    }

    private static int Distance(Type from, Type to)
    {
        // Interfaces are not on the BaseType chain, so they get a fixed distance, equal to a base
        // class two steps away.
        if (to.IsInterface)
            return 2;
        int d = 0;
        for (var t = from; t != null && t != to; t = t.BaseType)
            d++;
        return d;
    }

    /// <summary>
    /// Enums, char and decimal are not included; callers that accept enums test IsEnum themselves.
    /// </summary>
    internal static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);

    // Between numeric overloads (toTime of an int and of a ushort, say) the one whose type holds the number wins:
    // 90061 must not reach the narrow one and wrap.
    private static bool Holds(Type t, double v)
    {
        if (t.IsEnum)
            t = Enum.GetUnderlyingType(t);
        // Tests range only, so 2.5 counts as held by byte while 300 does not. NaN fails every
        // comparison; long, float, double and decimal take the default and hold anything.
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Byte => v is >= byte.MinValue and <= byte.MaxValue,
            TypeCode.SByte => v is >= sbyte.MinValue and <= sbyte.MaxValue,
            TypeCode.Int16 => v is >= short.MinValue and <= short.MaxValue,
            TypeCode.UInt16 => v is >= ushort.MinValue and <= ushort.MaxValue,
            TypeCode.Int32 => v is >= int.MinValue and <= int.MaxValue,
            TypeCode.UInt32 => v is >= uint.MinValue and <= uint.MaxValue,
            TypeCode.UInt64 => v >= 0,
            _ => true,
        };
    }

    public static bool IsNumeric(Type t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(sbyte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort)
        || t == typeof(decimal);
}
