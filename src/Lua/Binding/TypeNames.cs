using System;
using System.Linq;

namespace Orvella.Lua.Binding;

/// <summary>Type names as error messages and Lua globals show them.</summary>
public static class TypeNames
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
            return t == typeof(LuaFunction) || t.GetMethod("Invoke") is null ? "function" : Expected(t);
        if (t == typeof(LuaTable))
            return "table";
        // What typeof hands a script, and what a parameter taking one asks for: the runtime's name for it (its own
        // subclass of Type) is none a script wrote or could look up.
        if (typeof(Type).IsAssignableFrom(t))
            return "type";
        return Full(t);
    }

    /// <summary>
    /// What a script is to hand for a parameter of this type, in its own terms: a table for a list or a map, a
    /// function with what it is called with, text for bytes. The host's type names meant nothing to the script.
    /// </summary>
    public static string Expected(Type t) => Expected(t, null);

    /// <summary>
    /// What a parameter of this type takes, for an error its caller reads: as <see cref="Expected"/>, but a runtime
    /// type that scripts can neither make nor name (none published as <paramref name="published"/> tells) is said by
    /// what it is, "an error object", and, where nil stands in for one, "or nil". Its name told the script nothing.
    /// </summary>
    public static string Wanted(Type t, Func<Type, bool> published, bool nilToo = false) =>
        nilToo && !t.IsValueType && HostOnly(t, published) is { } said ? said + " or nil" : Expected(t, published);

    private static string Expected(Type t, Func<Type, bool>? published)
    {
        if (t == typeof(byte[]))
            return "string";
        if (t == typeof(object))
            return "any";
        if (t != typeof(Delegate) && typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke)
        {
            var args = string.Join(", ", invoke.GetParameters().Select(p => Expected(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType, published)));
            return "function(" + args + ")" + (invoke.ReturnType == typeof(void) ? "" : " → " + Expected(invoke.ReturnType, published));
        }
        if (t.IsArray && t.GetArrayRank() == 1)
            return "table of " + Expected(t.GetElementType()!, published);
        if (TableConversion.ListElement(t) is { } element)
            return "table of " + Expected(element, published);
        if (TableConversion.DictionaryTypes(t) is { } kv)
            return "table of " + Expected(kv.Key, published) + " to " + Expected(kv.Value, published);
        return (published is null ? null : HostOnly(t, published)) ?? Of(t);
    }

    // A class or struct of the runtime's own that scripts cannot make, and know only as something a member handed
    // them: said by what it is. Numbers, text, tables, functions and enums (numbers to scripts) have names of their
    // own already, and the game's own types are known to scripts by their names.
    private static string? HostOnly(Type t, Func<Type, bool> published)
    {
        if (!(t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal)))
            || t.IsEnum || t.IsPrimitive || t.IsGenericParameter || t.IsArray || t == typeof(object) || typeof(Delegate).IsAssignableFrom(t)
            || Nullable.GetUnderlyingType(t) is not null || TableConversion.ListElement(t) is not null || TableConversion.DictionaryTypes(t) is not null
            || Of(t) != Full(t) || published(t))
            return null;
        if (typeof(Exception).IsAssignableFrom(t))
            return "an error object";
        if (typeof(System.Collections.IEnumerator).IsAssignableFrom(t))
            return "an enumerator (one a member returned)";
        if (typeof(System.IO.Stream).IsAssignableFrom(t))
            return "a stream (one a member handed out)";
        string name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0)
            name = name[..tick];
        return ("AEIOU".Contains(char.ToUpperInvariant(name[0]), StringComparison.Ordinal) ? "an " : "a ") + name + " object (one a member handed out)";
    }

    /// <summary>The dotted full name: nested types joined with dots, generic arguments in angle brackets.</summary>
    public static string Full(Type t) => Named(t, Of);

    /// <summary>
    /// As <see cref="Full"/>, with each number type named by its kind (byte, uint64, …). A list of bytes and a list of
    /// entity ids are both lists of numbers to scripts: an error handed one for the other must say which is which.
    /// </summary>
    public static string Exact(Type t) => NumberKind(t) ?? Named(t, Exact);

    private static string? NumberKind(Type t) =>
        t == typeof(byte) ? "byte" : t == typeof(sbyte) ? "sbyte" : t == typeof(short) ? "int16" : t == typeof(ushort) ? "uint16"
        : t == typeof(int) ? "int32" : t == typeof(uint) ? "uint32" : t == typeof(long) ? "int64" : t == typeof(ulong) ? "uint64"
        : t == typeof(float) ? "float" : t == typeof(double) ? "number" : null;

    private static string Named(Type t, Func<Type, string> argument)
    {
        if (t.IsGenericParameter)
            return t.Name;
        // An array of a nested type is no nested type itself: its name must still go through the declaring type.
        // Elements are named as scripts know them (number[], not System.Int32[]); a byte array keeps its own name, as
        // it is neither a list of numbers to scripts nor always a string.
        if (t.IsArray)
            return (t == typeof(byte[]) ? Full(typeof(byte)) : argument(t.GetElementType()!)) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        string name = t.IsNested && t.DeclaringType != null ? Full(t.DeclaringType) + "." + t.Name : (t.Namespace == null ? t.Name : t.Namespace + "." + t.Name);
        int tick = name.IndexOf('`');
        if (tick >= 0)
            name = name[..tick];
        if (t.IsGenericType)
            name += "<" + string.Join(",", t.GetGenericArguments().Select(argument)) + ">";
        return name;
    }
}
