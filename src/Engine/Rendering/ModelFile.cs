using System;
using System.IO;

namespace Engine.Rendering;

/// <summary>
/// Binary glTF models in bundles: as a template object to instantiate (or the whole <see cref="GltfModel"/>,
/// with its clips), or as its first mesh or material. A broken file is logged with the file and the field.
/// </summary>
public static class ModelFile
{
    private static bool installed;

    /// <summary>Plugs models into the bundle readers; harmless twice.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        AssetBundle.RegisterReader(Read);
    }

    public static object? Read(string path, ReadOnlyMemory<byte> bytes, Type type)
    {
        if (!path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase)) return null;
        bool wantsObject = type == typeof(SceneObject) || type == typeof(EngineObject) || type == typeof(object);
        if (!wantsObject && type != typeof(GltfModel) && !type.IsAssignableFrom(typeof(Mesh)) && !type.IsAssignableFrom(typeof(Material)))
        {
            return null;
        }
        GltfModel model;
        try
        {
            model = GltfLoader.LoadTemplate(Path.GetFileName(path), bytes);
        }
        catch (ModelFormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
        if (wantsObject) return model.Root;
        if (type == typeof(GltfModel)) return model;
        EngineObject.DestroyImmediate(model.Root!);
        if (type.IsAssignableFrom(typeof(Mesh))) return model.Meshes.Count > 0 ? model.Meshes[0] : null;
        return model.Materials.Count > 0 ? model.Materials[0] : null;
    }
}
