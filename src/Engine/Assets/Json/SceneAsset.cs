using System.Collections.Generic;
using System.IO;

namespace Engine;

/// <summary>A scene file, loaded but not yet opened: <see cref="LoadInto"/> fills a scene with its objects.</summary>
public sealed class SceneAsset
{
    public SceneAsset(string path, string json)
    {
        Path = path;
        Json = json;
    }

    public string Path { get; }

    public string Json { get; }

    /// <summary>The scene's name: the file name without its extension.</summary>
    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);

    public IReadOnlyList<SceneObject> LoadInto(Scene scene) => AssetJson.LoadInto(scene, Json, Path);

    /// <summary>Opens a scene of this name in the mode, fills it, and tells <see cref="Scenes.Loaded"/>.</summary>
    public Scene Open(SceneLoadMode mode)
    {
        var scene = Scenes.Open(Name, mode);
        LoadInto(scene);
        Scenes.NotifyLoaded(scene, mode);
        return scene;
    }

    public static SceneAsset FromFile(string file) => new(file, File.ReadAllText(file));
}
