using System;
using System.Linq;
using System.Reflection;
using System.Runtime.CompilerServices;
using Orvella.Lua.Binding;
using static Orvella.Lua.Native.LuaNative;

namespace Orvella.Lua;

// What scripts see: published classes as globals under their full names, in plain namespace tables.
public sealed partial class LuaState
{
    /// <summary>Publishes a class under its full name (nested types joined with dots).</summary>
    public void Publish(Type type) => Publish(type, TypeNames.Full(type));

    /// <summary>Publishes a class under the dotted Lua name given. A top-level class named Main never is.</summary>
    public void Publish(Type type, string luaName)
    {
        if (type.IsGenericTypeDefinition || type.Name == "Main" && !type.IsNested)
            return;
        if (type.IsDefined(typeof(ExtensionAttribute), false))
            AddExtensions(type);
        var L = EnterHost();
        try
        {
            int top = lua_gettop(L);
            var parts = luaName.Split('.');
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            for (int i = 0; i < parts.Length - 1; i++)
                StepInto(L, parts[i]);
            PushString(L, parts[^1]);
            Types.Get(type).PushStatic(L);
            lua_rawset(L, -3);
            lua_settop(L, top);
            published[luaName] = type;
            lock (gate)
                publishedTypes.Add(type);
        }
        finally
        {
            LeaveHost();
        }
    }

    private readonly System.Collections.Generic.SortedDictionary<string, Type> published = new(StringComparer.Ordinal);
    private readonly System.Collections.Generic.HashSet<Type> publishedTypes = new();

    /// <summary>Whether scripts can name and make the type: it is published, or carried as a typed value.</summary>
    internal bool IsScriptType(Type t)
    {
        lock (gate)
            return publishedTypes.Contains(t) || Types.TryValueSupport(t, out _);
    }

    /// <summary>Every class published so far, by its Lua name: what the script reference is made of.</summary>
    public System.Collections.Generic.IReadOnlyDictionary<string, Type> PublishedTypes
    {
        get
        {
            lock (gate)
                return new System.Collections.Generic.SortedDictionary<string, Type>(published, StringComparer.Ordinal);
        }
    }

    /// <summary>Publishes every class of the assembly that carries <see cref="LuaPublishedAttribute"/>.</summary>
    public void PublishMarked(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes().Where(t => t.IsDefined(typeof(LuaPublishedAttribute), false)))
            Publish(t);
    }

    /// <summary>
    /// Publishes every public type of a namespace (and the namespaces under it) of an assembly; with a
    /// prefix, the namespace's own name is replaced by it.
    /// </summary>
    public void PublishNamespace(Assembly assembly, string ns, string? luaPrefix = null)
    {
        foreach (var t in assembly.GetExportedTypes())
        {
            if (t.Namespace == null || !(t.Namespace == ns || t.Namespace.StartsWith(ns + ".", StringComparison.Ordinal)))
                continue;
            if (t.IsGenericTypeDefinition || t.IsDefined(typeof(CompilerGeneratedAttribute), false))
                continue;
            var full = TypeNames.Full(t);
            Publish(t, luaPrefix == null ? full : luaPrefix + full[ns.Length..]);
        }
    }

    /// <summary>Joins the extension methods of a static class to the overloads of their receivers.</summary>
    public void AddExtensions(Type holder)
    {
        lock (gate)
            Types.AddExtensions(holder);
    }

    /// <summary>
    /// Carries a struct inline as a typed value (vectors, colours, rectangles): it keeps its type inside
    /// object, and its members and operators work. The struct may hold no references. With
    /// <paramref name="finiteOnly"/>, a script handing one that holds NaN or an infinity to a method or property of
    /// another type is refused by name (a colour); otherwise only NaN is, and only where a property keeps it.
    /// </summary>
    public void RegisterValueType<T>(bool finiteOnly = false) where T : struct
    {
        lock (gate)
            Types.RegisterValue<T>().Binding.FiniteOnly |= finiteOnly;
    }

    // Enters the table under key in the table on top, making a plain one when missing; a class table
    // answers with its nested class.
    private void StepInto(IntPtr L, string key)
    {
        int parent = lua_gettop(L);
        PushString(L, key);
        lua_rawget(L, parent);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            Pop(L, 1);
            var outer = Types.TypeOfClassTable(L, parent);
            var nested = outer?.GetNestedType(key, BindingFlags.Public);
            if (nested != null)
                Types.Get(nested).PushStatic(L);
            else
                lua_createtable(L, 0, 0);
            PushString(L, key);
            lua_pushvalue(L, -2);
            lua_rawset(L, parent);
        }
        lua_remove(L, parent);
    }

    private readonly System.Collections.Generic.Dictionary<string, Type> protoTypes = new();

    /// <summary>Makes protobuf record types known to `pb`, by full name and by plain name.</summary>
    public void RegisterProtoTypes(params Type[] records)
    {
        lock (gate)
        {
            foreach (var t in records)
            {
                protoTypes[TypeNames.Full(t)] = t;
                protoTypes.TryAdd(t.Name, t);
            }
        }
    }

    internal Type? ProtoType(string name) => protoTypes.TryGetValue(name, out var t) ? t : null;
}
