using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// Sends an event to the handlers of one interface: on one object, or bubbled to the first object that has one.
/// The event's data travels beside the call, so that a static lambda serves every frame without a closure.
/// </summary>
public static class ExecuteEvents
{
    [ThreadStatic] private static List<SceneComponent>? scratch;

    /// <summary>Calls every live handler of type T on the object; returns whether there was one.</summary>
    public static bool Execute<T, TData>(SceneObject? target, TData data, Action<T, TData> call) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        var list = scratch ??= new List<SceneComponent>();
        var start = list.Count;
        target.CollectComponents(typeof(T), list);
        var any = false;
        try
        {
            for (var i = start; i < list.Count; i++)
            {
                if (list[i] is SceneBehaviour b && !b.IsActiveAndEnabled) continue;
                any = true;
                try
                {
                    call((T)(object)list[i], data);
                }
                catch (Exception ex)
                {
                    // Many objects share a widget type: the line says which event, on which object, reached which
                    // handler, or a failing button cannot be told from the others.
                    Log.Exception(ex, EventName(typeof(T)) + " on " + PathOf(target) + ", in " + list[i].GetType().Name);
                }
            }
        }
        finally
        {
            list.RemoveRange(start, list.Count - start);
        }
        return any;
    }

    /// <summary>The object's path in the scene, its topmost parent first.</summary>
    public static string PathOf(SceneObject target)
    {
        var path = target.Name;
        for (var t = target.Transform.Parent; t is not null; t = t.Parent) path = t.Name + "/" + path;
        return path;
    }

    // IPointerClickHandler is the PointerClick event.
    private static string EventName(Type handler)
    {
        var name = handler.Name;
        if (name.Length > 1 && name[0] == 'I' && char.IsUpper(name[1])) name = name[1..];
        return name.EndsWith("Handler", StringComparison.Ordinal) ? name[..^"Handler".Length] : name;
    }

    /// <summary>Bubbles from the object up its parents to the first with a handler of type T, and calls all of them there.</summary>
    public static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? root, TData data, Action<T, TData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        if (target is null) return null;
        Execute(target, data, call);
        return target;
    }

    /// <summary>The object, or the nearest parent, that has a live handler of type T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        }
        return null;
    }

    public static bool CanHandle<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        var list = scratch ??= new List<SceneComponent>();
        var start = list.Count;
        o.CollectComponents(typeof(T), list);
        var any = false;
        for (var i = start; i < list.Count && !any; i++) any = list[i] is not SceneBehaviour b || b.IsActiveAndEnabled;
        list.RemoveRange(start, list.Count - start);
        return any;
    }
}
