using System;
using System.IO;
using Engine;
using Engine.Rendering;

namespace Orvella.Launcher;

/// <summary>
/// Start-up until the client's own takes over: loads one scene file of the package, either a scene in
/// the asset form (.scene, whose assets load from the package folder: .mat, images, glTF meshes) or a
/// glTF file (.gltf or .glb) holding meshes, materials, a camera and lights. Its name comes from
/// --scene, else the "scene" setting, else the first one found. A broken file is logged with the file
/// and the field, and the loop goes on with an empty scene.
/// </summary>
public static class SceneBoot
{
    public static readonly string[] Extensions = { ".scene", ".gltf", ".glb" };

    /// <summary>Lets scenes and templates load the package's loose assets by their path in it.</summary>
    public static void AddPackageSources(string package)
    {
        AssetSources.AddSource(new ImageAssetSource(package), 10);
        AssetSources.AddSource(new ModelAssetSource(package), 10);
        AssetSources.AddSource(new FolderAssetSource(package));
    }

    /// <summary>The scene file to start with, or null when the package holds none.</summary>
    public static string? Find(string package, string? name)
    {
        if (name != null)
        {
            foreach (string folder in new[] { package, Path.Combine(package, "Scenes") })
            {
                foreach (string ext in Extensions)
                {
                    string candidate = Path.Combine(folder, name + ext);
                    if (IsInside(package, candidate) && File.Exists(candidate))
                    {
                        return candidate;
                    }
                }
            }
            throw new FileNotFoundException($"scene \"{name}\" is not in {package}; the development scenes are:{Environment.NewLine}" +
                Orvella.Client.DevTools.DevScenes.Listing());
        }
        foreach (string folder in new[] { package, Path.Combine(package, "Scenes") })
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            var files = Directory.GetFiles(folder);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string f in files)
            {
                if (Array.IndexOf(Extensions, Path.GetExtension(f).ToLowerInvariant()) >= 0)
                {
                    return f;
                }
            }
        }
        return null;
    }

    // A scene name is a name, not a path out of the package.
    private static bool IsInside(string folder, string path) =>
        Engine.PathConfinement.Confine(folder, Path.GetRelativePath(folder, path)) is not null;

    /// <summary>Loads the scene; failures are logged and leave the scene empty.</summary>
    public static void Load(string package, string path)
    {
        if (path.EndsWith(".scene", StringComparison.Ordinal))
        {
            string relative = Path.GetRelativePath(package, path).Replace('\\', '/');
            // Listed among the scenes, a pipe, socket or device is none: read as one, a pipe waited for a writer and
            // start-up never ended.
            if (FileKinds.IsNoRegularFile(path))
            {
                Log.Error(relative + ": not read, it is a pipe, socket or device, not a file");
                return;
            }
            try
            {
                var scene = new SceneAsset(relative, File.ReadAllText(path)).Open(SceneLoadMode.Single);
                Log.Info($"scene {relative}: {scene.RootCount} root objects, {Camera.AllCamerasCount} cameras");
            }
            catch (AssetFormatException e)
            {
                Log.Error(e.Message);
            }
            return;
        }
        LoadModel(path, Path.GetRelativePath(package, path).Replace('\\', '/'));
    }

    /// <param name="shownAs">The file as messages name it: its path in the package.</param>
    public static GltfModel? LoadModel(string path, string? shownAs = null)
    {
        try
        {
            var model = GltfLoader.Load(path, shownAs: shownAs);
            Log.Info($"scene {Path.GetFileName(path)}: {model.Meshes.Count} meshes, {model.Materials.Count} materials, {Camera.AllCamerasCount} cameras");
            return model;
        }
        catch (ModelFormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}
