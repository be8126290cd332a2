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

    /// <summary>Whether a living, enabled component of the object has the named method.</summary>
    public static bool HasReceiver(SceneObject o, string methodName)
    {
        foreach (var c in o.ComponentSnapshot())
        {
            if (c.IsDestroyed || c is SceneBehaviour { Enabled: false }) continue;
            if (Find(c.GetType(), methodName) is not null) return true;
        }
        return false;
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
            var parameters = method.GetParameters();
            object? argument = null;
            if (parameters.Length == 1 && Misfit(value, parameters[0].ParameterType, out argument) is { } misfit)
            {
                // The sender's mistake, for this one receiver: said in the sender's words, and the others still hear it.
                Log.Error("Message " + methodName + " to " + c.GetType().Name + " on " + o.Name + ": its argument " + misfit + ".");
                continue;
            }
            try
            {
                method.Invoke(c, parameters.Length == 0 ? null : new[] { argument });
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

    // Null when the value converts for the parameter; else what was expected and what came.
    private static string? Misfit(object? value, Type target, out object? converted)
    {
        converted = value;
        if (value is null || target.IsInstanceOfType(value)) return null;
        if (value is IConvertible && (target.IsPrimitive || target == typeof(decimal) || target == typeof(string)))
        {
            try
            {
                // A script's number is cut toward zero for a whole-number parameter, as a call of the method itself
                // cuts it: rounded here, 1.5 reached the method as 2 by message and as 1 by a call.
                var whole = value is double or float && IsWholeNumberType(target) ? Math.Truncate(System.Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)) : value;
                converted = System.Convert.ChangeType(whole, target, System.Globalization.CultureInfo.InvariantCulture);
                return null;
            }
            catch (FormatException)
            {
                return "expected " + Named(target) + ", got a " + Named(value.GetType()) + " that is no " + Named(target);
            }
            catch (OverflowException)
            {
                var inv = System.Globalization.CultureInfo.InvariantCulture;
                var range = target.GetField("MinValue") is { } min && target.GetField("MaxValue") is { } max
                    ? " from " + System.Convert.ToString(min.GetValue(null), inv) + " to " + System.Convert.ToString(max.GetValue(null), inv)
                    : "";
                // Numbers as a script prints them: 1e+20, not 1E+20.
                var came = value is double d ? d.ToString("R", inv).Replace("E", "e", StringComparison.Ordinal) : System.Convert.ToString(value, inv);
                return "expected " + (target == typeof(decimal) ? Named(target) : "a whole number") + range + ", got " + came;
            }
            catch (InvalidCastException)
            {
            }
        }
        return "expected " + Named(target) + ", got " + Named(value.GetType());
    }

    private static bool IsWholeNumberType(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(byte);

    private static string Named(Type t)
    {
        // A namer that fails leaves the plain name; the misfit is still said.
        if (Log.ScriptNameOf(t) is { } named) return named;
        return t.Name;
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
