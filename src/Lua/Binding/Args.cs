using System;
using System.Globalization;
using static Orvella.Lua.Native.LuaNative;

namespace Orvella.Lua.Binding;

/// <summary>
/// Typed reads and pushes that the compiled invokers call. The common kinds (numbers, booleans, strings,
/// self objects, inline values) take no boxing and no argument arrays.
/// </summary>
internal static unsafe class Args
{
    public static double Number(LuaState s, IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TNUMBER)
            return lua_tonumber(L, idx);
        throw Marshaller.ArgError(s, L, idx, typeof(double));
    }

    /// <summary>
    /// A number for an integer of [min, max]. NaN, an infinity or a number outside the range is refused: converted,
    /// it would quietly become the range's end (a count of two billion) or zero.
    /// </summary>
    public static double Integer(LuaState s, IntPtr L, int idx, double min, double max)
    {
        double d = Number(s, L, idx);
        if (d > min - 1 && d < max + 1)
            return d;
        throw WholeNumberRefusal(idx, min.ToString(CultureInfo.InvariantCulture), max.ToString(CultureInfo.InvariantCulture), d);
    }

    /// <summary>
    /// The value of integer type t (an enum's too) for a number, cut toward zero as a parameter's is. NaN, an
    /// infinity or a number t cannot hold is refused instead of becoming zero or t's end. idx is the argument, or 0
    /// for a value inside a table or a result.
    /// </summary>
    public static object WholeNumber(double d, Type t, int idx)
    {
        var under = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
        var minValue = under.GetField("MinValue")!.GetValue(null)!;
        var maxValue = under.GetField("MaxValue")!.GetValue(null)!;
        double min = Convert.ToDouble(minValue, CultureInfo.InvariantCulture);
        double max = Convert.ToDouble(maxValue, CultureInfo.InvariantCulture);
        // min - 1 and max + 1 are exact for the narrow types; for the 64-bit ones min itself is the bound.
        if (!((d > min - 1 || d >= min) && d < max + 1))
            throw WholeNumberRefusal(idx, Convert.ToString(minValue, CultureInfo.InvariantCulture)!, Convert.ToString(maxValue, CultureInfo.InvariantCulture)!, d);
        var whole = Convert.ChangeType(Math.Truncate(d), under, CultureInfo.InvariantCulture);
        return t.IsEnum ? Enum.ToObject(t, whole) : whole;
    }

    private static LuaArgumentException WholeNumberRefusal(int idx, string min, string max, double d) =>
        new($"{(idx > 0 ? "argument #" + idx + " " : "")}expected a whole number from {min} to {max}, got {ScriptNumber(d)}");

    /// <summary>A number in a refusal: infinities and exponents as a script prints them ("inf", "1e+20"), NaN by name.</summary>
    public static string ScriptNumber(double d) =>
        double.IsNaN(d) ? "NaN"
        : double.IsPositiveInfinity(d) ? "inf"
        : double.IsNegativeInfinity(d) ? "-inf"
        : d.ToString("R", CultureInfo.InvariantCulture).Replace("E", "e", StringComparison.Ordinal);

    /// <summary>A number to be kept in a field or property: anything but NaN.</summary>
    public static double StoredNumber(LuaState s, IntPtr L, int idx)
    {
        double d = Number(s, L, idx);
        if (double.IsNaN(d))
            throw new LuaArgumentException($"argument #{idx} expected a number, got NaN");
        return d;
    }

    public static LuaArgumentException KeptNaNRefusal(int idx, string? name, string type) =>
        new($"argument #{idx}{(name is null ? "" : " (" + name + ")")} expected {type}, got {(type == "a number" ? "NaN" : "one holding NaN")}");

    public static LuaArgumentException NaNRefusal(int idx, string type) =>
        new($"argument #{idx} expected {type}, got one holding NaN");

    public static LuaArgumentException NonFiniteRefusal(int idx, string? name, string type, object value)
    {
        var which = name is null ? "" : " (" + name + ")";
        return new($"argument #{idx}{which} expected {type} of finite numbers, got one holding {NonFiniteHeld(value) ?? "an infinity"}");
    }

    // "NaN" or "an infinity" for the worst number the value holds, null when all of them are finite.
    internal static string? NonFiniteHeld(object value)
    {
        string? held = null;
        foreach (var f in value.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
        {
            var n = f.GetValue(value) switch
            {
                float x => (double)x,
                double d => d,
                _ => 0,
            };
            if (double.IsNaN(n))
                return "NaN";
            if (double.IsInfinity(n))
                held = "an infinity";
        }
        return held;
    }

    public static long Int64(LuaState s, IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            double d = lua_tonumber(L, idx);
            return d >= long.MinValue && d < 9223372036854775808.0 ? (long)d : (long)WholeNumber(d, typeof(long), idx);
        }
        return (long)Marshaller.ToType(s, L, idx, typeof(long))!;
    }

    public static ulong UInt64(LuaState s, IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TNUMBER)
        {
            double d = lua_tonumber(L, idx);
            return d > -1 && d < 18446744073709551616.0 ? (ulong)d : (ulong)WholeNumber(d, typeof(ulong), idx);
        }
        return (ulong)Marshaller.ToType(s, L, idx, typeof(ulong))!;
    }

    public static bool Boolean(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TBOOLEAN)
            return lua_toboolean(L, idx) != 0;
        if (t is LUA_TNIL or LUA_TNONE)
            return false;
        throw Marshaller.ArgError(s, L, idx, typeof(bool));
    }

    public static string? String(LuaState s, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
            return ToStringRaw(L, idx);
        if (t is LUA_TNIL or LUA_TNONE)
            return null;
        if (t == LUA_TNUMBER)
            return lua_tonumber(L, idx).ToString("R", CultureInfo.InvariantCulture);
        throw Marshaller.ArgError(s, L, idx, typeof(string));
    }

    public static T Get<T>(LuaState s, IntPtr L, int idx)
    {
        if (typeof(T).IsValueType && s.Types.TryValueSupport(typeof(T), out var support)
            && ((IInlineValue<T>)support).TryRead(L, idx, out var inline))
            return inline;
        return (T)InTable(s, L, idx, typeof(T));
    }

    // A wrong element of a list given as one of several tables said only "table element [1]": which of the tables
    // (the radii, the offsets, the objects) held it was left to guess.
    internal static object InTable(LuaState s, IntPtr L, int idx, Type t)
    {
        try
        {
            return Marshaller.ToType(s, L, idx, t)!;
        }
        catch (LuaArgumentException e) when (lua_type(L, idx) == LUA_TTABLE && e.Message.StartsWith("table ", StringComparison.Ordinal))
        {
            throw new LuaArgumentException($"argument #{idx}: {e.Message}");
        }
    }

    /// <summary>The object a method is called on; a destroyed engine object fails here.</summary>
    public static T Self<T>(LuaState s, IntPtr L, int idx) where T : class
    {
        if (Userdata.TryHandle(L, idx, out int handle) && s.Objects.Get(handle) is T self)
        {
            if (s.AlivePredicate != null && !s.AlivePredicate(self))
                throw new LuaArgumentException($"the {TypeNames.Full(self.GetType())} has been destroyed");
            return self;
        }
        throw SelfError(s, L, idx, typeof(T));
    }

    /// <summary>The object a member marked readable when destroyed is read from; it may be dead.</summary>
    public static T SelfEvenDestroyed<T>(LuaState s, IntPtr L, int idx) where T : class
    {
        if (Userdata.TryHandle(L, idx, out int handle) && s.Objects.Get(handle) is T self)
            return self;
        throw SelfError(s, L, idx, typeof(T));
    }

    public static T BoxedSelf<T>(LuaState s, IntPtr L, int idx) where T : struct
    {
        if (Userdata.TryHandle(L, idx, out int handle) && s.Objects.Get(handle) is T self)
            return self;
        throw SelfError(s, L, idx, typeof(T));
    }

    public static T Value<T>(LuaState s, IntPtr L, int idx) where T : struct
    {
        var support = (ValueSupport<T>)s.Types.Get(typeof(T)).Inline!;
        if (support.TryRead(L, idx, out var value))
            return value;
        return (T)Marshaller.ToType(s, L, idx, typeof(T))!;
    }

    public static void WriteBack<T>(LuaState s, IntPtr L, int idx, T value) where T : struct =>
        ((ValueSupport<T>)s.Types.Get(typeof(T)).Inline!).WriteBack(L, idx, value);

    public static T[] Params<T>(LuaState s, IntPtr L, int idx, int top)
    {
        // One table (or array object) in the params position is the whole array; otherwise the rest spread.
        if (top == idx && (lua_type(L, idx) == LUA_TTABLE || typeof(T) != typeof(object) && Marshaller.UserdataObject(s, L, idx) is T[]))
            return (T[])InTable(s, L, idx, typeof(T[]));
        int n = Math.Max(0, top - idx + 1);
        var array = new T[n];
        for (int i = 0; i < n; i++)
            array[i] = Get<T>(s, L, idx + i);
        return array;
    }

    public static void PushNumber(IntPtr L, double value) => lua_pushnumber(L, value);

    public static void PushBoolean(IntPtr L, bool value) => lua_pushboolean(L, value ? 1 : 0);

    public static void PushString(IntPtr L, string? value)
    {
        if (value == null)
            lua_pushnil(L);
        else
            Native.LuaNative.PushString(L, value);
    }

    public static void PushInt64(LuaState s, IntPtr L, long value) => Marshaller.PushInt64(s, L, value);

    public static void PushValue<T>(LuaState s, IntPtr L, T value) where T : struct =>
        ((ValueSupport<T>)s.Types.Get(typeof(T)).Inline!).Push(s, L, value);

    public static void Push<T>(LuaState s, IntPtr L, T value)
    {
        if (typeof(T).IsValueType && s.Types.TryValueSupport(typeof(T), out var support))
            ((IInlineValue<T>)support).Push(s, L, value);
        else
            Marshaller.Push(s, L, value);
    }

    private static LuaArgumentException SelfError(LuaState s, IntPtr L, int idx, Type t) =>
        new($"argument #{idx} {Marshaller.ExpectedGot(s, L, idx, t, typeof(Type).IsAssignableFrom(t) ? "type" : TypeNames.Full(t), " (call methods with ':')")}");
}
