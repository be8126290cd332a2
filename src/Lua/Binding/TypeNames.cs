using System;
using System.Linq;

namespace Orvella.Lua.Binding;

/// <summary>Type names as error messages and Lua globals show them.</summary>
internal static class TypeNames
{
    public static string Of(Type t)
    {
        if (t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(short)
            || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte))
            return "number";
        // A message body is a Lua string to the scripts, both ways.
        if (t == typeof(string) || t == typeof(LuaBytes))
            return "string";
        if (t == typeof(bool))
            return "boolean";
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate))
            return t == typeof(LuaFunction) ? "function" : "function (" + Full(t) + ")";
        if (t == typeof(LuaTable))
            return "table";
        return Full(t);
    }

    /// <summary>The dotted full name: nested types joined with dots, generic arguments in angle brackets.</summary>
    public static string Full(Type t)
    {
        if (t.IsGenericParameter)
            return t.Name;
        // An array of a nested type is no nested type itself: its name must still go through the declaring type.
        if (t.IsArray)
            return Full(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        string name = t.IsNested && t.DeclaringType != null ? Full(t.DeclaringType) + "." + t.Name : (t.Namespace == null ? t.Name : t.Namespace + "." + t.Name);
        int tick = name.IndexOf('`');
        if (tick >= 0)
            name = name[..tick];
        if (t.IsGenericType)
            name += "<" + string.Join(",", t.GetGenericArguments().Select(Of)) + ">";
        return name;
    }
}
