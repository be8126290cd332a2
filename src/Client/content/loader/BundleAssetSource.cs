using System;
using Engine;

namespace Res;

/// <summary>
/// The bundles as an asset source: a reference inside a bundled asset ({"$asset": "Assets/RawResources/..."} or
/// the same path without its root) loads through the resource loader, dependencies retained as for any load.
/// Paths the map doesn't know are left to the other sources without a word.
/// </summary>
public sealed class BundleAssetSource : IAssetSource
{
    private readonly ResLoaderCore loader;

    public BundleAssetSource(ResLoaderCore loader) => this.loader = loader;

    public object? Load(string path, Type type)
    {
        if (!loader.IsReady)
        {
            return null;
        }

        var relative = path.StartsWith(ResLoaderCore.RawResourcesRoot, StringComparison.Ordinal) ? path[ResLoaderCore.RawResourcesRoot.Length..] : path;
        return loader.GetAssetEntryByAssetName(ResLoaderCore.RawResourcesRoot + relative) == null
            ? null
            : loader.LoadAsset(relative, type);
    }
}
