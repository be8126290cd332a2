using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// Resources that exist without any bundle (the first scene's pieces, a default font, fallback textures).
/// Each is made on first load by its factory and then kept; a reset forgets the made objects, not the factories.
/// </summary>
public static class BuiltinResources
{
    private static readonly Dictionary<string, Func<object>> Factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> Made = new(StringComparer.Ordinal);

    static BuiltinResources() => EngineStatics.Register(() =>
    {
        lock (Factories) Made.Clear();
    });

    public static void Register(string path, Func<object> factory)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(factory);
        lock (Factories)
        {
            Factories[path] = factory;
            Made.Remove(path);
        }
    }

    public static bool Contains(string path)
    {
        lock (Factories) return Factories.ContainsKey(path);
    }

    public static object? Load(string path, Type type)
    {
        Func<object>? factory;
        lock (Factories)
        {
            // One destroyed (a script mistook it for its own copy) is made again, as a bundle loads it again.
            if (Made.TryGetValue(path, out var made) && !Destroyed(made)) return type.IsInstanceOfType(made) ? made : null;
            if (!Factories.TryGetValue(path, out factory)) return null;
        }
        var created = factory();
        lock (Factories)
        {
            if (Made.TryGetValue(path, out var raced) && !Destroyed(raced)) created = raced;
            else Made[path] = created;
        }
        return type.IsInstanceOfType(created) ? created : null;
    }

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    // Going at the end of this frame counts too: handed back now, it would be gone by the next.
    private static bool Destroyed(object asset) => asset is EngineObject { IsDestroyed: true } or EngineObject { IsDestroyDue: true };
}
