using System;

namespace Engine;

/// <summary>
/// Somewhere assets come from (bundles, built-in resources, a folder). Loads by full, exact-case path; returns
/// null when it has no such asset or the asset is not of the type. Loading twice must give the same object.
/// </summary>
public interface IAssetSource
{
    object? Load(string path, Type type);
}
