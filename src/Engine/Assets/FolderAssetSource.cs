using System;
using System.Collections.Generic;
using System.IO;

namespace Engine;

/// <summary>
/// Loose asset files under a folder, by path relative to it (exact case, '/' separators): templates, scenes and
/// the other JSON assets. Each file is read once and its asset kept, so loading twice gives the same object.
/// </summary>
public sealed class FolderAssetSource : IAssetSource
{
    private readonly string root;
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);

    public FolderAssetSource(string root)
    {
        this.root = Path.GetFullPath(root);
    }

    public object? Load(string path, Type type)
    {
        // One destroyed (a script mistook a template for its copy), also earlier this frame, is read again, as a
        // bundle loads it again.
        if (loaded.TryGetValue(path, out var cached) && cached is not (EngineObject { IsDestroyed: true } or EngineObject { IsDestroyDue: true })) return Fit(cached, type);
        // Stay inside the folder, and honour the exact case even on forgiving file systems.
        var full = string.IsNullOrEmpty(path) ? null : PathConfinement.Confine(root, path);
        if (!FileKinds.IsFileToRead(full, path)) return null;
        var ext = Path.GetExtension(path);
        object asset;
        var text = File.ReadAllText(full);
        if (ext == ".prefab") asset = AssetJson.LoadTemplate(text, path);
        else if (ext == ".scene") asset = new SceneAsset(path, text);
        else if (Array.IndexOf(AssetJson.AssetExtensions, ext) >= 0) asset = AssetJson.Load(text, path, typeof(object));
        else asset = new TextAsset(Path.GetFileName(path), File.ReadAllBytes(full));
        loaded[path] = asset;
        AssetPaths.Remember(asset, path);
        return Fit(asset, type);
    }

    private static object? Fit(object asset, Type type)
    {
        if (type.IsInstanceOfType(asset)) return asset;
        if (asset is SceneObject so && typeof(SceneComponent).IsAssignableFrom(type)) return so.GetComponent(type);
        return null;
    }
}
