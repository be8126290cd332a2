using System;
using System.Collections.Generic;
using System.IO;

namespace Engine.Rendering;

/// <summary>
/// glTF files under a folder as assets, read once each: the model itself, or its meshes and materials.
/// "Models/room.gltf" gives the first mesh (or material); "Models/room.gltf#Chair" the one of that name.
/// A broken file is logged with the file and the field and gives nothing.
/// </summary>
public sealed class ModelAssetSource : IAssetSource
{
    private readonly string _root;
    private readonly Dictionary<string, GltfModel?> _loaded = new(StringComparer.Ordinal);

    public ModelAssetSource(string root) => _root = Path.GetFullPath(root);

    public object? Load(string path, Type type)
    {
        int hash = path.IndexOf('#', StringComparison.Ordinal);
        string file = hash < 0 ? path : path[..hash];
        string? part = hash < 0 ? null : path[(hash + 1)..];
        string ext = Path.GetExtension(file).ToLowerInvariant();
        if (ext is not (".gltf" or ".glb"))
        {
            return null;
        }
        if (!_loaded.TryGetValue(file, out var model))
        {
            string? full = PathConfinement.Confine(_root, file);
            if (full is null || !File.Exists(full))
            {
                return null;
            }
            try
            {
                model = GltfLoader.Load(full, buildNodes: false);
            }
            catch (ModelFormatException e)
            {
                Log.Error(e.Message);
                model = null;
            }
            _loaded[file] = model;
        }
        if (model is null)
        {
            return null;
        }
        if (type.IsInstanceOfType(model))
        {
            return model;
        }
        if (type.IsAssignableFrom(typeof(Mesh)))
        {
            foreach (var m in model.Meshes)
            {
                if (part is null || m.Name == part)
                {
                    return m;
                }
            }
        }
        if (type.IsAssignableFrom(typeof(Material)))
        {
            foreach (var m in model.Materials)
            {
                if (part is null || m.Name == part)
                {
                    return m;
                }
            }
        }
        return null;
    }
}
