/*
 * Serves textures from one folder: a request passes the type and extension test, then the cache,
 * then path confinement and the file check, and only then is the file decoded. Each refusal gives
 * null, and only undecodable bytes are logged as well.
 */
using System;
using System.Collections.Generic;
using System.IO;

namespace Engine.Rendering;

/// <summary>PNG and JPEG files under a folder as textures, by path relative to it; each decoded once.</summary>
public sealed class ImageAssetSource : IAssetSource
{
    /// <summary>
    /// Kept lower case, as Load lowers the extension before looking here.
    /// </summary>
    private static readonly string[] Extensions = { ".png", ".jpg", ".jpeg" };
    private readonly string _root;
    private readonly Dictionary<string, Texture2D> _loaded = new(StringComparer.Ordinal);

    public ImageAssetSource(string root) => _root = Path.GetFullPath(root);

    public object? Load(string path, Type type)
    {
        if (!type.IsAssignableFrom(typeof(Texture2D)) || Array.IndexOf(Extensions, Path.GetExtension(path).ToLowerInvariant()) < 0)
        {
            return null;
        }
        if (_loaded.TryGetValue(path, out var cached))
        {
            return cached;
        }
        string? full = PathConfinement.Confine(_root, path);
        if (!FileKinds.IsFileToRead(full, path))
        {
            return null;
        }
        var texture = new Texture2D(1, 1) { Name = Path.GetFileNameWithoutExtension(path) };
        if (!texture.LoadImage(File.ReadAllBytes(full)))
        {
            Log.Error($"{path}: not a PNG or JPEG image");
            return null;
        }
        // Only successes are stored, so a path that failed is tried afresh on the next call.
        _loaded[path] = texture;
        return texture;
    }
}
