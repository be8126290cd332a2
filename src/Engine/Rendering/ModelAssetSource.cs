using System;
using System.Collections.Generic;
using System.IO;

namespace Engine.Rendering;

/// <summary>
/// glTF files under a folder as assets, read once each into a template, with the files they name read beside
/// them (never from outside the folder). "Models/room.gltf" gives the template or the first mesh, material or
/// clip; "Models/room.gltf#Chair" the one of that name (see <see cref="GltfModel.Part"/>). A broken file is
/// logged with the file and the field and gives nothing.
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
        if (!ModelFile.IsModelPath(file))
        {
            return null;
        }
        // A template destroyed since, also earlier this frame, is read afresh, as a bundle's is.
        if (!_loaded.TryGetValue(file, out var model) || model?.Root is { IsDestroyed: true } or { IsDestroyDue: true })
        {
            string? full = PathConfinement.Confine(_root, file);
            if (!FileKinds.IsFileToRead(full, file))
            {
                return null;
            }
            try
            {
                model = GltfLoader.LoadTemplate(file, File.ReadAllBytes(full), sibling =>
                    PathConfinement.Confine(_root, sibling) is { } f && FileKinds.IsFileToRead(f, sibling) ? File.ReadAllBytes(f) : (ReadOnlyMemory<byte>?)null);
            }
            catch (ModelFormatException e)
            {
                Log.Error(e.Message);
                model = null;
            }
            _loaded[file] = model;
        }
        return model?.Part(type, part);
    }
}
