/*
 * Searches scene objects and components through lazy iterators stacked on one another: a tree walk
 * over the living scenes, a filter for active objects, then a filter for their components by type.
 * Nothing runs until the caller enumerates, so each step sees the state of that moment. Lookup by
 * plain name uses the active filter, while lookup by path descends from the roots itself.
 */
using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>Walks over the living scenes' objects in pre-order.</summary>
internal static class SceneQueries
{
    public static IEnumerable<SceneObject> AllObjects()
    {
        foreach (var scene in Scenes.Living())
        {
            foreach (var root in scene.GetRootObjects())
            {
                foreach (var o in Walk(root)) yield return o;
            }
        }
    }

    public static IEnumerable<SceneObject> ActiveObjects()
    {
        foreach (var o in AllObjects())
        {
            if (o.ActiveInHierarchy) yield return o;
        }
    }

    public static IEnumerable<SceneComponent> ActiveComponents(Type type)
    {
        foreach (var o in ActiveObjects())
        {
            foreach (var c in o.ComponentList)
            {
                if (!c.IsDestroyed && type.IsInstanceOfType(c)) yield return c;
            }
        }
    }

    private static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        // A destroyed object ends the walk of its whole subtree.
        if (o.IsDestroyed) yield break;
        yield return o;
        // Walking a copy lets the caller reparent or destroy children between steps without
        // breaking the enumeration.
        foreach (var child in o.Transform.ChildList.ToArray())
        {
            foreach (var d in Walk(child.SceneObject)) yield return d;
        }
    }

    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/'))
        {
            var path = name.TrimStart('/');
            // "/a/b" gives root "a" and rest "b"; "/a" has no slash left, so only roots can match.
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var scene in Scenes.Living())
            {
                foreach (var root in scene.RootObjects)
                {
                    if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                    var found = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
                    // Transform.Find sees inactive children too, so the result's activity is
                    // checked here.
                    if (found is not null && found.SceneObject.ActiveInHierarchy) return found.SceneObject;
                }
            }
            return null;
        }
        foreach (var o in ActiveObjects())
        {
            if (o.Name == name) return o;
        }
        return null;
    }
}
