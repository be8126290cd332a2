using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// The loaded scenes, the active one (where new objects go) and the scene of objects kept across loads.
/// Loaders fill a scene made by <see cref="Open"/>; <see cref="Loaded"/> tells when one is ready.
/// </summary>
public static class Scenes
{
    private static readonly List<Scene> LoadedScenes = new();
    private static readonly List<string> Build = new();
    private static Scene? active;
    private static Scene? persistent;
    private static Scene? templates;

    static Scenes() => EngineStatics.Register(Reset);

    /// <summary>Raised after a scene is opened and filled, with the mode it was opened in.</summary>
    public static event Action<Scene, SceneLoadMode>? Loaded;

    public static event Action<Scene>? Unloaded;

    public static event Action<Scene, Scene>? ActiveChanged;

    /// <summary>The scene new objects join; one named "Untitled" is made if none is loaded.</summary>
    public static Scene Active
    {
        get
        {
            if (active is null || !active.IsLoaded)
            {
                active = LoadedScenes.Count > 0 ? LoadedScenes[0] : Create("Untitled", -1);
            }
            return active;
        }
    }

    public static int Count => LoadedScenes.Count;

    public static IReadOnlyList<Scene> All => LoadedScenes;

    /// <summary>The scene holding objects that survive loads; it does not count among <see cref="All"/>.</summary>
    public static Scene Persistent => persistent ??= new Scene("DontDestroyOnLoad", -1);

    /// <summary>Where loaded templates live, asleep and invisible to finds; never unloaded by scene loads. It holds
    /// none of them: a template lives as long as something (its asset, a cache, a script) refers to it.</summary>
    internal static Scene Templates => templates ??= new Scene("Templates", -1, holdsRoots: false);

    /// <summary>Scene names in build order; a scene's build index is its place here (-1 when absent).</summary>
    public static void SetBuildList(IEnumerable<string> names)
    {
        Build.Clear();
        Build.AddRange(names);
    }

    public static int BuildIndexOf(string name) => Build.IndexOf(name);

    public static Scene? GetByName(string name)
    {
        foreach (var s in LoadedScenes)
        {
            if (s.Name == name) return s;
        }
        return null;
    }

    /// <summary>
    /// Makes an empty scene to be filled. Single mode unloads the others first and makes it active.
    /// Call <see cref="NotifyLoaded"/> once it is filled.
    /// </summary>
    public static Scene Open(string name, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single)
        {
            foreach (var s in LoadedScenes.ToArray()) Unload(s);
        }
        var scene = Create(name, BuildIndexOf(name));
        if (mode == SceneLoadMode.Single) SetActive(scene);
        return scene;
    }

    public static void NotifyLoaded(Scene scene, SceneLoadMode mode) => Listeners.Raise(ref Loaded, scene, mode, "scene loaded");

    public static bool SetActive(Scene scene)
    {
        if (!scene.IsLoaded || ReferenceEquals(scene, persistent) || ReferenceEquals(scene, templates)) return false;
        var previous = active;
        active = scene;
        if (previous is not null && !ReferenceEquals(previous, scene)) Listeners.Raise(ref ActiveChanged, previous, scene, "active scene changed");
        return true;
    }

    /// <summary>Destroys every object of the scene, with callbacks, and forgets it.</summary>
    public static void Unload(Scene scene)
    {
        if (!scene.IsLoaded || ReferenceEquals(scene, persistent)) return;
        foreach (var root in scene.GetRootObjects()) EngineObject.DestroyImmediate(root);
        scene.IsLoaded = false;
        LoadedScenes.Remove(scene);
        if (ReferenceEquals(active, scene)) active = LoadedScenes.Count > 0 ? LoadedScenes[0] : null;
        Listeners.Raise(ref Unloaded, scene, "scene unloaded");
    }

    /// <summary>Moves a root object and everything under it into another loaded scene.</summary>
    public static void MoveObject(SceneObject root, Scene scene)
    {
        if (root.Transform.Parent is not null) throw new ArgumentException(root.Name + " is not a root object.", nameof(root));
        // The loaded templates and the scenes keep apart. Moved out, a template showed in the scene; moved in, an object
        // left its scene for the templates, which hold no roots: it never showed again, nor went with its scene.
        if (root.IsTemplate)
            throw new ArgumentException(root.Name + " is a loaded template, kept outside every scene: instantiate it and move the instance.", nameof(root));
        if (ReferenceEquals(scene, Templates))
            throw new ArgumentException(root.Name + " can't be moved among the loaded templates: they are kept outside every scene.", nameof(scene));
        Move(root, scene);
    }

    /// <summary>Moves a root object and everything under it into another scene, the templates too.</summary>
    internal static void Move(SceneObject root, Scene scene)
    {
        root.OwnerScene?.RemoveRoot(root);
        scene.AddRoot(root);
        MoveTree(root, scene);
    }

    internal static Scene Create(string name, int buildIndex)
    {
        var scene = new Scene(name, buildIndex);
        LoadedScenes.Add(scene);
        return scene;
    }

    internal static void AdoptRoot(SceneObject o) => Active.AddRoot(o);

    internal static void MoveToPersistent(SceneObject root)
    {
        if (ReferenceEquals(root.OwnerScene, persistent)) return;
        MoveObject(root, Persistent);
    }

    internal static void MoveTree(SceneObject o, Scene? scene)
    {
        o.OwnerScene = scene;
        foreach (var c in o.Transform.ChildList) MoveTree(c.SceneObject, scene);
    }

    /// <summary>The living scenes by place, the persistent one last; null past the end. Walks that must make no
    /// garbage go by this instead of <see cref="Living"/>.</summary>
    internal static Scene? LivingAt(int index) =>
        index < LoadedScenes.Count ? LoadedScenes[index] : index == LoadedScenes.Count ? persistent : null;

    /// <summary>Every scene whose objects are alive: the loaded ones, then the persistent one.</summary>
    internal static IEnumerable<Scene> Living()
    {
        for (var i = 0; i < LoadedScenes.Count; i++) yield return LoadedScenes[i];
        if (persistent is not null) yield return persistent;
    }

    private static void Reset()
    {
        LoadedScenes.Clear();
        Build.Clear();
        active = null;
        persistent = null;
        templates = null;
        Loaded = null;
        Unloaded = null;
        ActiveChanged = null;
    }
}
