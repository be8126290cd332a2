using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// glTF models in bundles (<c>.glb</c>, or <c>.gltf</c> with the files it names packed beside it): as a template
/// object to instantiate, the whole <see cref="GltfModel"/>, or a part after "#": "Models/X.glb#walk" is the clip
/// walk, "#1" the second clip (see <see cref="GltfModel.Part"/>). A file is read once per bundle; a broken one is
/// logged once with its path in the package, the glTF path at fault and the reason.
/// </summary>
public static class ModelFile
{
    private static readonly ConditionalWeakTable<AssetBundle, Dictionary<string, GltfModel?>> Models = new();
    private static bool installed;

    /// <summary>Plugs models into the bundle readers; harmless twice.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        AssetBundle.RegisterReader(new AssetBundle.BundleAssetReader(Read));
    }

    public static bool IsModelPath(string path) =>
        path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase);

    /// <summary>A self-contained model's part from its bytes alone, read afresh.</summary>
    public static object? Read(string path, ReadOnlyMemory<byte> bytes, Type type) => Read(null, path, bytes, type);

    public static object? Read(AssetBundle? bundle, string path, ReadOnlyMemory<byte> bytes, Type type)
    {
        int hash = path.IndexOf('#', StringComparison.Ordinal);
        string file = hash < 0 ? path : path[..hash];
        string? part = hash < 0 ? null : path[(hash + 1)..];
        if (!IsModelPath(file) || !Wanted(type)) return null;
        var loaded = bundle is null ? new Dictionary<string, GltfModel?>() : Models.GetOrCreateValue(bundle);
        // A template destroyed since (an unloaded asset), also earlier this frame, is read afresh: handed back, it
        // would be gone by the next frame.
        if (!loaded.TryGetValue(file, out var model) || model?.Root is { IsDestroyed: true } or { IsDestroyDue: true })
        {
            try
            {
                model = GltfLoader.LoadTemplate(file, bytes, sibling => bundle is not null && bundle.TryGetEntry(sibling, out var b) ? b : null);
            }
            catch (ModelFormatException e)
            {
                Log.Error(e.Message);
                model = null;
            }
            loaded[file] = model;
        }
        return model?.Part(type, part);
    }

    private static bool Wanted(Type type) =>
        type == typeof(SceneObject) || type == typeof(EngineObject) || type == typeof(object) || type == typeof(GltfModel)
        || type.IsAssignableFrom(typeof(Mesh)) || type.IsAssignableFrom(typeof(Material)) || type.IsAssignableFrom(typeof(Animation.AnimationClip));
}
