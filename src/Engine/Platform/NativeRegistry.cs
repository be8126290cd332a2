using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>A native library entry point as the stand-ins provide it.</summary>
public delegate object? NativeEntry(object?[] args);

/// <summary>
/// The entries of the phone's native libraries, by library and entry name. Stand-ins register them; tests swap or
/// remove them. Calling a missing one fails as not supported, naming it.
/// </summary>
public static class NativeRegistry
{
    private static readonly Dictionary<(string Library, string Name), NativeEntry> Entries = new();
    private static readonly object Gate = new();

    static NativeRegistry() => EngineStatics.Register(() =>
    {
        lock (Gate) Entries.Clear();
    });

    /// <summary>Adds or replaces an entry.</summary>
    public static void Register(string library, string name, NativeEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        lock (Gate) Entries[(library, name)] = entry;
    }

    public static bool Remove(string library, string name)
    {
        lock (Gate) return Entries.Remove((library, name));
    }

    /// <summary>
    /// The entry as it stands now, or null. Something released much later (by a finaliser, say) keeps the entry
    /// that made it, and so reaches the library that issued its handle even once the entries have been replaced.
    /// </summary>
    public static NativeEntry? Find(string library, string name)
    {
        lock (Gate) return Entries.TryGetValue((library, name), out var entry) ? entry : null;
    }

    public static bool Has(string library, string name)
    {
        lock (Gate) return Entries.ContainsKey((library, name));
    }

    public static object? Call(string library, string name, params object?[] args)
    {
        NativeEntry? entry;
        lock (Gate) Entries.TryGetValue((library, name), out entry);
        if (entry is null) throw new PlatformNotSupportedCallException("native entry " + library + "." + name);
        return entry(args);
    }

    public static T Call<T>(string library, string name, params object?[] args) => (T)Call(library, name, args)!;
}
