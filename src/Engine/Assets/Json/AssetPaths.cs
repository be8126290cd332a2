using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The path each loaded asset came from, so that a writer can refer to it again by path.</summary>
public static class AssetPaths
{
    private static readonly ConditionalWeakTable<object, string> Paths = new();

    public static void Remember(object asset, string path) => Paths.AddOrUpdate(asset, path);

    public static string? Of(object asset) => Paths.TryGetValue(asset, out var path) ? path : null;
}
