using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// A batch of objects made together (a clone, a template, a scene) that stay asleep until the whole batch
/// is built and its references resolved; then every root wakes at once.
/// </summary>
internal static class ObjectBuild
{
    [ThreadStatic] private static List<SceneObject>? building;
    [ThreadStatic] private static int depth;

    public static bool Track(SceneObject o)
    {
        if (depth == 0) return false;
        building!.Add(o);
        return true;
    }

    public static void Begin()
    {
        if (depth++ == 0) building = new List<SceneObject>();
    }

    /// <summary>Ends the batch; the outermost end wakes everything it built.</summary>
    public static void End()
    {
        if (depth == 0) throw new InvalidOperationException("No object build is open.");
        if (--depth > 0) return;
        var made = building!;
        building = null;
        var set = new HashSet<SceneObject>(made);
        foreach (var o in made) o.Building = false;
        foreach (var o in made)
        {
            if (o.IsDestroyed) continue;
            var parent = o.Transform.Parent;
            // Wake from the top of each built subtree; its children follow within.
            if (parent is null || !set.Contains(parent.SceneObject)) o.RefreshActivation();
        }
    }
}
