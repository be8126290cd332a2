using System.Collections.Generic;

namespace Engine;

/// <summary>A loaded set of root objects. Scenes are made and unloaded through <see cref="Scenes"/>.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    // False for the scene that only marks templates: a template belongs to the asset that loaded it, and goes
    // with it, so the scene must not hold it (each reload of the content loads its templates anew).
    private readonly bool holdsRoots;

    internal Scene(string name, int buildIndex, bool holdsRoots = true)
    {
        Name = name;
        BuildIndex = buildIndex;
        this.holdsRoots = holdsRoots;
    }

    public string Name { get; }

    /// <summary>The scene's place in the build list, or -1.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => roots.Count;

    public IReadOnlyList<SceneObject> RootObjects => roots;

    public SceneObject[] GetRootObjects() => roots.ToArray();

    /// <summary>Callers add only objects that are not roots here yet (new, just unparented or just moved).</summary>
    internal void AddRoot(SceneObject o)
    {
        o.OwnerScene = this;
        if (holdsRoots) roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal int RootIndex(SceneObject o) => holdsRoots ? roots.IndexOf(o) : 0;

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!roots.Remove(o)) return;
        roots.Insert(System.Math.Clamp(index, 0, roots.Count), o);
    }

    public override string ToString() => Name;
}
