using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// Batches of objects made together (a clone, a template, a scene) that stay asleep until the whole batch is
/// built and its references resolved; then every root wakes at once. Batches nest; each wakes only its own.
/// </summary>
internal static class ObjectBuild
{
    [ThreadStatic] private static Stack<List<SceneObject>>? batches;

    public static bool Track(SceneObject o)
    {
        if (batches is not { Count: > 0 }) return false;
        batches.Peek().Add(o);
        return true;
    }

    public static void Begin() => (batches ??= new Stack<List<SceneObject>>()).Push(new List<SceneObject>());

    /// <summary>Ends the innermost batch and wakes what it built.</summary>
    public static void End()
    {
        var made = Pop();
        var set = new HashSet<SceneObject>(made);
        foreach (var o in made) o.Building = false;
        foreach (var o in made)
        {
            if (!o.IsDestroyed) o.NotifyBuilt();
        }
        foreach (var o in made)
        {
            if (o.IsDestroyed) continue;
            var parent = o.Transform.Parent;
            // Wake from the top of each built subtree; its children follow within.
            if (parent is null || !set.Contains(parent.SceneObject)) o.RefreshActivation();
        }
    }

    /// <summary>Ends the innermost batch leaving it asleep for good: a template, kept outside every scene.</summary>
    public static void EndAsTemplate()
    {
        foreach (var o in Pop())
        {
            if (!o.IsDestroyed && o.Transform.Parent is null) Scenes.Move(o, Scenes.Templates);
        }
    }

    /// <summary>Ends the innermost batch after a failure, destroying what it made.</summary>
    public static void Abandon()
    {
        foreach (var o in Pop())
        {
            if (!o.IsDestroyed && o.Transform.Parent is null) EngineObject.DestroyImmediate(o);
        }
    }

    private static List<SceneObject> Pop()
    {
        if (batches is not { Count: > 0 }) throw new InvalidOperationException("No object build is open.");
        return batches.Pop();
    }
}
