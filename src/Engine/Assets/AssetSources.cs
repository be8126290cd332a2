using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// The asset sources in the order they are asked: references across assets and engine code load through here.
/// Built-in resources are always asked last.
/// </summary>
public static class AssetSources
{
    private static readonly List<(IAssetSource Source, int Priority)> Sources = new();

    static AssetSources() => EngineStatics.Register(() =>
    {
        lock (Sources) Sources.Clear();
    });

    /// <summary>Adds a source; higher priority is asked first.</summary>
    public static void AddSource(IAssetSource source, int priority = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (Sources)
        {
            Sources.RemoveAll(s => ReferenceEquals(s.Source, source));
            Sources.Add((source, priority));
            Sources.Sort(static (a, b) => b.Priority.CompareTo(a.Priority));
        }
    }

    public static void RemoveSource(IAssetSource source)
    {
        lock (Sources) Sources.RemoveAll(s => ReferenceEquals(s.Source, source));
    }

    public static object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        (IAssetSource Source, int Priority)[] sources;
        lock (Sources) sources = Sources.ToArray();
        foreach (var (source, _) in sources)
        {
            var found = source.Load(path, type);
            if (found is not null && type.IsInstanceOfType(found)) return found;
        }
        var builtin = BuiltinResources.Load(path, type);
        return builtin is not null && type.IsInstanceOfType(builtin) ? builtin : null;
    }

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;
}
