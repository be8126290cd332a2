using System;
using System.Collections.Generic;
using System.Reflection;

namespace Engine;

/// <summary>
/// A listener saved in an asset: a target object and a method name, bound to the method when the asset loads.
/// The method takes no parameter, the event's argument, or the fixed <see cref="Argument"/>.
/// </summary>
public sealed class PersistentCall
{
    public EngineObject? Target;
    public string Method = string.Empty;
    public object? Argument;
    private MethodInfo? bound;

    /// <summary>Finds the method on the target, private ones too; false when there is none.</summary>
    public bool Bind()
    {
        bound = null;
        if (Target is null || string.IsNullOrEmpty(Method)) return false;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = Target.GetType(); t is not null && bound is null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name == Method && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                {
                    bound = m;
                    break;
                }
            }
        }
        return bound is not null;
    }

    internal void Invoke(object? eventArgument, bool hasEventArgument)
    {
        if (Target is null || Target.IsDestroyed) return;
        if (bound is null && !Bind()) return;
        var parameters = bound!.GetParameters();
        object?[]? args = parameters.Length == 0 ? null : new[] { hasEventArgument && Argument is null ? eventArgument : Argument };
        try
        {
            bound.Invoke(Target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Exception(e.InnerException, Target.GetType().Name + "." + Method);
        }
    }
}

/// <summary>An event with saved listeners (from assets) and listeners added at run time; a failing listener is logged.</summary>
public class SceneEvent
{
    public List<PersistentCall> Calls = new();
    private Action? listeners;

    public int PersistentCount => Calls.Count;

    public void AddListener(Action listener) => listeners += listener;

    public void RemoveListener(Action listener) => listeners -= listener;

    public void RemoveAllListeners() => listeners = null;

    public void Invoke()
    {
        // A listener taken off by an earlier one in the same raise is not called later in it.
        foreach (var call in Calls.ToArray())
            if (Calls.Contains(call)) call.Invoke(null, false);
        Listeners.Raise(ref listeners, "event");
    }
}

/// <summary>As <see cref="SceneEvent"/>, passing an argument.</summary>
public class SceneEvent<T>
{
    public List<PersistentCall> Calls = new();
    private Action<T>? listeners;

    public int PersistentCount => Calls.Count;

    public void AddListener(Action<T> listener) => listeners += listener;

    public void RemoveListener(Action<T> listener) => listeners -= listener;

    public void RemoveAllListeners() => listeners = null;

    public void Invoke(T argument)
    {
        foreach (var call in Calls.ToArray())
            if (Calls.Contains(call)) call.Invoke(argument, true);
        Listeners.Raise(ref listeners, argument, "event");
    }
}
