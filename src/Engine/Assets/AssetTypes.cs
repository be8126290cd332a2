using System;
using System.Collections.Generic;
using System.Reflection;

namespace Engine;

/// <summary>
/// The types a file may name: engine objects (components, materials, other assets) and records marked
/// <see cref="AssetTypeAttribute"/>, by full name or, when unambiguous, by simple name.
/// </summary>
public static class AssetTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type?> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Scanned = new();

    public static bool IsNameable(Type t) =>
        !t.IsAbstract && !t.IsGenericTypeDefinition &&
        (typeof(EngineObject).IsAssignableFrom(t) || t.IsDefined(typeof(AssetTypeAttribute), false));

    /// <summary>The nameable type of that name, or null (also when a simple name is ambiguous).</summary>
    public static Type? Resolve(string name)
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var t)) return t;
            ScanNewAssemblies();
            return ByName.TryGetValue(name, out t) ? t : null;
        }
    }

    /// <summary>Every nameable type of the loaded assemblies: what a checker offers as the nearest name.</summary>
    public static IReadOnlyList<Type> Known()
    {
        lock (Gate)
        {
            ScanNewAssemblies();
            var seen = new HashSet<Type>();
            foreach (var t in ByName.Values)
            {
                if (t is not null) seen.Add(t);
            }
            return new List<Type>(seen);
        }
    }

    private static void ScanNewAssemblies()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || !Scanned.Add(assembly)) continue;
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var t in types)
            {
                if (t is null || !IsNameable(t)) continue;
                ByName[t.FullName!.Replace('+', '.')] = t;
                if (ByName.TryGetValue(t.Name, out var existing))
                {
                    if (existing != t && existing?.FullName != t.Name) ByName[t.Name] = null;
                }
                else
                {
                    ByName[t.Name] = t;
                }
            }
        }
    }
}
