using System;

namespace Kitbay;

/// <summary>Finds a class by its full name among the code the game has loaded.</summary>
internal static class LoadedTypes
{
    /// <summary>The client's own code first, then the plain name, then every loaded assembly in load order.</summary>
    public static Type? Find(string? name)
    {
        // No name names no class; the assemblies' own look-up would raise for the empty one.
        if (string.IsNullOrEmpty(name)) return null;
        var type = typeof(LoadedTypes).Assembly.GetType(name) ?? ByPlainName(name);
        if (type is not null) return type;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = a.GetType(name);
            if (type is not null) return type;
        }
        return null;
    }

    /// <summary>
    /// The runtime's own look-up of a name, which may carry an assembly ("X, Some.Assembly"). A name whose assembly part
    /// is malformed or names nothing loadable is no class, as any other unknown name, not the loader's error.
    /// </summary>
    public static Type? ByPlainName(string name)
    {
        try
        {
            return Type.GetType(name);
        }
        catch (Exception e) when (e is System.IO.IOException or BadImageFormatException or ArgumentException or TypeLoadException)
        {
            return null;
        }
    }
}
