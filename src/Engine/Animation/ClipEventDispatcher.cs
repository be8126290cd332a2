using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Animation;

/// <summary>
/// Sends a clip event by its function name to every component of an object that has such a method. A
/// method may take nothing, the event itself, or a string, float, int or object parameter.
/// </summary>
internal static class ClipEventDispatcher
{
    private enum Argument
    {
        None,
        Event,
        Text,
        Float,
        Int,
        Object,
    }

    private static readonly ConcurrentDictionary<(Type, string), (MethodInfo Method, Argument Arg)?> Methods = new();
    // A clip's event list is writable, so its names are anyone's texts: names that find no method stop being kept
    // past this many entries and are looked up each time instead.
    private const int MaxRememberedMisses = 4096;

    // The events of each object that found no receiver: a looping clip sends its events again in every loop, so a
    // missing receiver is said once, and again only after one has answered in between.
    private static ConditionalWeakTable<SceneObject, HashSet<string>> Unheard = new();

    // What each receiver's events last failed with: a receiver raising alike in every loop is said once, and again
    // after a call it ran through or a different error. Held weakly, as a destroyed component is let go.
    private static ConditionalWeakTable<SceneComponent, RepeatedFailures> Failing = new();

    static ClipEventDispatcher() => EngineStatics.Register(() =>
    {
        Unheard = new();
        Failing = new();
    });

    private static (MethodInfo Method, Argument Arg)? Find(Type type, string name)
    {
        if (Methods.TryGetValue((type, name), out var known)) return known;
        var found = Lookup(type, name);
        if (found is not null || Methods.Count < MaxRememberedMisses) Methods.TryAdd((type, name), found);
        return found;
    }

    public static void Send(SceneObject target, AnimationEvent e)
    {
        if (e.functionName.Length == 0) return;
        bool received = false;
        foreach (var c in target.ComponentSnapshot())
        {
            if (c.IsDestroyed || c is SceneBehaviour { Enabled: false }) continue;
            var found = Find(c.GetType(), e.functionName);
            if (found is not { } m) continue;
            received = true;
            object? arg = m.Arg switch
            {
                Argument.Event => e,
                Argument.Text => e.stringParameter,
                Argument.Float => e.floatParameter,
                Argument.Int => e.intParameter,
                Argument.Object => e.objectReferenceParameter,
                _ => null,
            };
            if (m.Arg == Argument.Object && arg is not null && m.Method.GetParameters()[0].ParameterType is var wanted && !wanted.IsInstanceOfType(arg))
            {
                // Authored content can hand any object: a misfit is that one call's error, not the animator's frame.
                Log.Error("Clip event " + e.functionName + " of " + (e.Clip?.Name ?? "?") + " on " + target.Name + ": its object is a "
                    + arg.GetType().Name + ", not the " + wanted.Name + " that " + c.GetType().Name + "." + e.functionName + " takes.");
                continue;
            }
            try
            {
                m.Method.Invoke(c, m.Arg == Argument.None ? null : new[] { arg });
                if (Failing.TryGetValue(c, out var failing)) failing.RanThrough(e.functionName);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                if (Failing.GetOrCreateValue(c).IsNew(e.functionName, ex.InnerException))
                    Log.Exception(ex.InnerException, c.GetType().Name + "." + e.functionName + " (clip event)");
            }
        }
        if (received)
        {
            if (Unheard.TryGetValue(target, out var unheard)) unheard.Remove(e.functionName);
        }
        else if (Unheard.GetOrCreateValue(target).Add(e.functionName))
        {
            Log.Warning("Clip event " + e.functionName + " of " + (e.Clip?.Name ?? "?") + " has no receiver on " + target.Name + ".");
        }
    }

    private static (MethodInfo, Argument)? Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        (MethodInfo, Argument)? best = null;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) best ??= (m, Argument.None);
            else if (ps.Length == 1)
            {
                var t = ps[0].ParameterType;
                Argument? a = t == typeof(AnimationEvent) ? Argument.Event
                    : t == typeof(string) ? Argument.Text
                    : t == typeof(float) ? Argument.Float
                    : t == typeof(int) ? Argument.Int
                    : typeof(EngineObject).IsAssignableFrom(t) || t == typeof(object) ? Argument.Object
                    : null;
                if (a is { } arg) return (m, arg);
            }
        }
        return best;
    }
}
