/*
 * Hands out one binding per C# type and numbers it, so that a type id stored in a value userdata
 * leads back to its binding and inline support. Bindings are made on first request by Get, and
 * RegisterValue attaches a ValueSupport to one. Class tables are found by their Lua address,
 * extension methods by receiver type. The class takes no lock itself; LuaState holds its gate when
 * it registers value types or extensions.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Orvella.Lua.Native.LuaNative;

namespace Orvella.Lua.Binding;

/// <summary>The state's type bindings by type and id, its inline value types, class tables and extension methods.</summary>
internal sealed class TypeRegistry
{
    private readonly LuaState state;
    private readonly Dictionary<Type, TypeBinding> byType = new();
    private readonly List<TypeBinding> byId = new();
    private readonly Dictionary<Type, ValueSupport> values = new();
    private readonly Dictionary<IntPtr, Type> classTables = new();
    private readonly Dictionary<Type, List<MethodInfo>> extensions = new();
    private ValueSupport<long>? int64;

    public TypeRegistry(LuaState state) => this.state = state;

    public TypeBinding Get(Type t)
    {
        if (!byType.TryGetValue(t, out var binding))
        {
            // The id is the list's count before the add, so it equals the binding's index: the
            // first type gets 0, the second 1. Removing or reordering entries would break ById.
            binding = new TypeBinding(state, byId.Count, t);
            byId.Add(binding);
            byType[t] = binding;
        }
        return binding;
    }

    /// <summary>
    /// The unsigned cast turns a negative id into a huge number, so the -1 that Userdata.TryValue
    /// gives for a mismatch yields null, as does an id past the end.
    /// </summary>
    public TypeBinding? ById(int id) => (uint)id < (uint)byId.Count ? byId[id] : null;

    public ValueSupport<long> Int64Support => int64 ??= RegisterValue<long>();

    public ValueSupport<T> RegisterValue<T>() where T : struct
    {
        if (values.TryGetValue(typeof(T), out var existing))
            return (ValueSupport<T>)existing;
        // Throws for a struct that contains references, before values or Inline is set; the type
        // keeps its plain binding.
        var support = new ValueSupport<T>(Get(typeof(T)));
        values[typeof(T)] = support;
        Get(typeof(T)).Inline = support;
        return support;
    }

    public bool TryValueSupport(Type t, out ValueSupport support) => values.TryGetValue(t, out support!);

    public ValueSupport? ValueSupportById(int id) => ById(id)?.Inline;

    public void AddClassTable(IntPtr pointer, Type t) => classTables[pointer] = t;

    /// <summary>
    /// Null for a plain table; StepInto then creates a plain namespace table instead of looking for
    /// a nested class.
    /// </summary>
    public Type? TypeOfClassTable(IntPtr L, int idx) =>
        classTables.TryGetValue(lua_topointer(L, idx), out var t) ? t : null;

    public void AddExtensions(Type holder)
    {
        foreach (var m in holder.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (!m.IsDefined(typeof(ExtensionAttribute), false) || m.IsGenericMethodDefinition)
                continue;
            var target = m.GetParameters()[0].ParameterType;
            if (!extensions.TryGetValue(target, out var list))
                extensions[target] = list = new List<MethodInfo>();
            // Joining the same holder twice adds no duplicate overloads.
            if (!list.Contains(m))
                list.Add(m);
        }
    }

    /// <summary>Extension methods named <paramref name="name"/> whose receiver takes an instance of t.</summary>
    public IEnumerable<MethodInfo> ExtensionsFor(Type t, string name) =>
        extensions.Where(e => e.Key.IsAssignableFrom(t)).SelectMany(e => e.Value).Where(m => m.Name == name);

    /// <summary>Every extension method joined so far, with the receiver type it serves.</summary>
    public IEnumerable<(Type Receiver, MethodInfo Method)> AllExtensions() =>
        extensions.SelectMany(e => e.Value.Select(m => (e.Key, m)));

    /// <summary>
    /// Runs lazily, and repeats a name once per overload.
    /// </summary>
    public IEnumerable<string> ExtensionNamesFor(Type t)
    {
        foreach (var (target, list) in extensions)
        {
            if (target.IsAssignableFrom(t))
            {
                foreach (var m in list)
                    yield return m.Name;
            }
        }
    }

    public void Clear()
    {
        byType.Clear();
        byId.Clear();
        values.Clear();
        classTables.Clear();
        // A cached support would keep a binding whose id the emptied list no longer resolves.
        int64 = null;
    }
}
