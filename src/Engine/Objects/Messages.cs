using System;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Calls methods by name on an object's components. Sent from another thread, the call is posted and
/// happens on the main thread at the start of a later frame.
/// </summary>
internal static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    // Names are the callers' texts: the methods found are finite, but the names that find none are not, so misses
    // stop being kept past this many entries and are looked up each time instead.
    private const int MaxRememberedMisses = 4096;

    public static void Send(SceneObject target, string methodName, object? value, MessageOptions options, bool broadcast)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (!MainThread.IsCurrent)
        {
            MainThread.Post(() =>
            {
                if (!target.IsDestroyed) Send(target, methodName, value, options, broadcast);
            });
            return;
        }
        if (target.IsDestroyed) return;
        var received = broadcast ? Broadcast(target, methodName, value) : Deliver(target, methodName, value);
        if (!received && options == MessageOptions.RequireReceiver)
            Log.Error("Message " + methodName + " has no receiver on " + target.Name + ".");
    }

    private static bool Broadcast(SceneObject o, string methodName, object? value)
    {
        var received = Deliver(o, methodName, value);
        foreach (var child in o.Transform.ChildList.ToArray())
        {
            if (!child.IsDestroyed && child.SceneObject.ActiveInHierarchy) received |= Broadcast(child.SceneObject, methodName, value);
        }
        return received;
    }

    private static bool Deliver(SceneObject o, string methodName, object? value)
    {
        var received = false;
        foreach (var c in o.ComponentSnapshot())
        {
            if (c.IsDestroyed) continue;
            if (c is SceneBehaviour { Enabled: false }) continue;
            var method = Find(c.GetType(), methodName);
            if (method is null) continue;
            received = true;
            try
            {
                var parameters = method.GetParameters();
                method.Invoke(c, parameters.Length == 0 ? null : new[] { Convert(value, parameters[0].ParameterType) });
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Log.Exception(e.InnerException, c.GetType().Name + "." + methodName + " on " + o.Name);
            }
            catch (Exception e)
            {
                Log.Exception(e, c.GetType().Name + "." + methodName + " on " + o.Name);
            }
        }
        return received;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        if (Methods.TryGetValue((type, name), out var known)) return known;
        var found = Lookup(type, name);
        if (found is not null || Methods.Count < MaxRememberedMisses) Methods.TryAdd((type, name), found);
        return found;
    }

    private static object? Convert(object? value, Type target)
    {
        if (value is null || target.IsInstanceOfType(value)) return value;
        if (value is IConvertible && (target.IsPrimitive || target == typeof(decimal) || target == typeof(string)))
            return System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        throw new ArgumentException("Message argument " + value.GetType().Name + " does not fit " + target.Name + ".");
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(EngineObject); t = t.BaseType)
        {
            MethodInfo? withOne = null;
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var count = m.GetParameters().Length;
                if (count == 1) withOne ??= m;
                else if (count == 0) return m;
            }
            if (withOne is not null) return withOne;
        }
        return null;
    }
}
