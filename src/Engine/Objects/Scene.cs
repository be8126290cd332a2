using System.Collections.Generic;

namespace Engine;

/// <summary>A loaded set of root objects. Scenes are made and unloaded through <see cref="Scenes"/>.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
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
        roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!roots.Remove(o)) return;
        roots.Insert(System.Math.Clamp(index, 0, roots.Count), o);
    }

    public override string ToString() => Name;
}
