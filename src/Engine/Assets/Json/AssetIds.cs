/*
 * Keeps each object's file id in a side table keyed by the object itself, filled while a file is
 * read and consulted when a reference points inside a template. The table holds its keys weakly,
 * so an entry does not keep an object alive.
 */
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The ids objects had in their file, so that other files can point inside a template.</summary>
internal static class AssetIds
{
    private static readonly ConditionalWeakTable<EngineObject, string> Ids = new();

    public static void Remember(EngineObject o, string? id)
    {
        if (id is not null) Ids.AddOrUpdate(o, id);
    }

    public static string? IdOf(EngineObject o) => Ids.TryGetValue(o, out var id) ? id : null;

    /// <summary>
    /// Depth first: the object, its components, then each child's subtree, so the first match in
    /// that order wins.
    /// </summary>
    public static EngineObject? Find(SceneObject root, string id)
    {
        if (Ids.TryGetValue(root, out var own) && own == id) return root;
        foreach (var c in root.ComponentList)
        {
            if (Ids.TryGetValue(c, out var cid) && cid == id) return c;
        }
        foreach (var child in root.Transform.ChildList)
        {
            var found = Find(child.SceneObject, id);
            if (found is not null) return found;
        }
        return null;
    }
}
