using System;
using System.Collections.Generic;

namespace Kitbay;

/// <summary>
/// The framework's dispatcher. A name holding "*" is a pattern, matched anywhere inside triggered names
/// (no anchors: "On*" matches "Kitbay.KbayEvents.OnTerminate"). One re-entrant lock covers everything,
/// handler calls included; a handler's error ends the trigger and reaches its caller.
/// </summary>
public class Dispatcher : IDispatcher
{
    private readonly Dictionary<object, List<IEvent>> groupMapping = new();
    private readonly Dictionary<string, List<IEvent>> listeners = new(StringComparer.Ordinal);

    // Kept in order of first registration: patterns are tried in that order.
    private readonly OrderedDictionary<string, Wildcard> wildcardListeners = new(StringComparer.Ordinal);
    private readonly object syncRoot = new();

    // Triggers running (nested ones included) and the listeners taken off meanwhile, which none of them still calls.
    private int triggers;
    private HashSet<IEvent>? forgottenInTrigger;

    public virtual bool HasListeners(string eventName, bool strict = false)
    {
        Guard.NotNull(eventName, nameof(eventName));
        eventName = FormatEventName(eventName!);
        lock (syncRoot)
        {
            if (listeners.ContainsKey(eventName) || wildcardListeners.ContainsKey(eventName))
            {
                return true;
            }

            if (strict)
            {
                return false;
            }

            foreach (var entry in wildcardListeners)
            {
                if (entry.Value.IsMatch(eventName))
                {
                    return true;
                }
            }

            return false;
        }
    }

    public virtual object?[] Trigger(string eventName, params object?[] payloads)
        => Dispatch(eventName, payloads, halt: false, out _);

    /// <summary>
    /// As <see cref="Trigger"/>, for news every handler must hear: one that raises goes to <paramref name="failed"/>
    /// and costs none of the handlers after it.
    /// </summary>
    public virtual object?[] TriggerEach(string eventName, Action<Exception> failed, params object?[] payloads)
    {
        Guard.NotNull(failed, nameof(failed));
        return Dispatch(eventName, payloads, halt: false, out _, failed);
    }

    public virtual object? TriggerHalt(string eventName, params object?[] payloads)
    {
        Dispatch(eventName, payloads, halt: true, out var first);
        return first;
    }

    public virtual IEvent On(string eventName, Func<string, object?[], object?> execution, object? group = null)
    {
        Guard.NotEmptyOrNull(eventName, nameof(eventName));
        Guard.NotNull(execution, nameof(execution));
        lock (syncRoot)
        {
            eventName = FormatEventName(eventName);
            var isWildcard = eventName.Contains('*');
            List<IEvent> list;
            if (isWildcard)
            {
                if (!wildcardListeners.TryGetValue(eventName, out var wildcard))
                {
                    wildcard = new Wildcard(eventName);
                    wildcardListeners.Add(eventName, wildcard);
                }

                list = wildcard.Listeners;
            }
            else if (!listeners.TryGetValue(eventName, out list!))
            {
                listeners[eventName] = list = new List<IEvent>();
            }

            var listener = MakeEvent(eventName, execution!, group, isWildcard);
            list.Add(listener);
            if (group != null)
            {
                if (!groupMapping.TryGetValue(group, out var members))
                {
                    groupMapping[group] = members = new List<IEvent>();
                }

                members.Add(listener);
            }

            return listener;
        }
    }

    public virtual void Off(object target)
    {
        Guard.NotNull(target, nameof(target));
        lock (syncRoot)
        {
            if (target is IEvent listener)
            {
                Forget(listener);
                return;
            }

            if (target is string name)
            {
                name = FormatEventName(name);
                if (name.Contains('*'))
                {
                    if (wildcardListeners.TryGetValue(name, out var wildcard))
                    {
                        ForgetAll(wildcard.Listeners);
                    }
                }
                else if (listeners.TryGetValue(name, out var named))
                {
                    ForgetAll(named);
                }
            }

            if (groupMapping.TryGetValue(target!, out var members))
            {
                ForgetAll(members);
            }
        }
    }

    /// <summary>The result that ends a non-halting trigger.</summary>
    public virtual object BreakFlag => false;

    protected virtual IEvent MakeEvent(string eventName, Func<string, object?[], object?> execution, object? group, bool isWildcard = false)
        => new Event(eventName, MakeListener(execution, isWildcard), group);

    /// <summary>A pattern's handler gets the triggered name in front of the arguments.</summary>
    protected virtual Func<string, object?[], object?> MakeListener(Func<string, object?[], object?> execution, bool isWildcard = false)
    {
        if (!isWildcard)
        {
            return execution;
        }

        return (eventName, payloads) =>
        {
            var withName = new object?[payloads.Length + 1];
            withName[0] = eventName;
            Array.Copy(payloads, 0, withName, 1, payloads.Length);
            return execution(eventName, withName);
        };
    }

    /// <summary>Applied to every name that comes in; a subclass may normalise names here.</summary>
    protected virtual string FormatEventName(string eventName) => eventName;

    private object?[] Dispatch(string eventName, object?[]? payloads, bool halt, out object? first, Action<Exception>? failed = null)
    {
        Guard.NotNull(eventName, nameof(eventName));
        eventName = FormatEventName(eventName!);
        payloads ??= Array.Empty<object?>();

        // A covariant array (a lone string[] taken as the list) would refuse a handler's writes.
        if (payloads.GetType() != typeof(object[]))
        {
            payloads = Array.ConvertAll(payloads, value => value);
        }

        first = null;
        lock (syncRoot)
        {
            // Collected up front: listeners added or removed by the handlers don't change this trigger.
            var called = new List<IEvent>();
            if (listeners.TryGetValue(eventName, out var exact))
            {
                called.AddRange(exact);
            }

            foreach (var entry in wildcardListeners)
            {
                if (entry.Value.IsMatch(eventName))
                {
                    called.AddRange(entry.Value.Listeners);
                }
            }

            var results = halt ? null : new List<object?>(called.Count);
            triggers++;
            try
            {
                foreach (var listener in called)
                {
                    // One an earlier handler took off is off: calling it anyway reached objects its owner had
                    // already let go of, as it took itself off to stop exactly that.
                    if (forgottenInTrigger?.Contains(listener) == true)
                    {
                        continue;
                    }

                    object? result;
                    if (failed is null)
                    {
                        result = listener.Call(eventName, payloads);
                    }
                    else
                    {
                        try
                        {
                            result = listener.Call(eventName, payloads);
                        }
                        catch (Exception e)
                        {
                            failed(e);
                            continue;
                        }
                    }

                    if (halt)
                    {
                        if (result != null)
                        {
                            first = result;
                            return Array.Empty<object?>();
                        }

                        continue;
                    }

                    if (result != null && result.Equals(BreakFlag))
                    {
                        break;
                    }

                    results!.Add(result);
                }
            }
            finally
            {
                if (--triggers == 0)
                {
                    forgottenInTrigger = null;
                }
            }

            return results?.ToArray() ?? Array.Empty<object?>();
        }
    }

    private void ForgetAll(List<IEvent> list)
    {
        foreach (var listener in list.ToArray())
        {
            Forget(listener);
        }
    }

    private void Forget(IEvent listener)
    {
        if (triggers > 0)
        {
            (forgottenInTrigger ??= new HashSet<IEvent>(ReferenceEqualityComparer.Instance)).Add(listener);
        }

        if (listener.Group != null && groupMapping.TryGetValue(listener.Group, out var members))
        {
            members.Remove(listener);
            if (members.Count == 0)
            {
                groupMapping.Remove(listener.Group);
            }
        }

        if (listener.Name.Contains('*'))
        {
            if (wildcardListeners.TryGetValue(listener.Name, out var wildcard) && wildcard.Listeners.Remove(listener)
                && wildcard.Listeners.Count == 0)
            {
                wildcardListeners.Remove(listener.Name);
            }
        }
        else if (listeners.TryGetValue(listener.Name, out var named) && named.Remove(listener) && named.Count == 0)
        {
            listeners.Remove(listener.Name);
        }
    }

    /// <summary>
    /// A pattern worked out once. Matched by pieces, not by a regular expression: a backtracking one took time
    /// growing with a missed name's length to the power of the stars, inside the lock, and one without
    /// backtracking refused a pattern of some thousands of characters for the size of its automaton.
    /// </summary>
    private sealed class Wildcard(string pattern)
    {
        private readonly string wrapped = "*" + pattern + "*";
        private readonly int feeds = pattern.AsSpan().Count('\n');

        public bool IsMatch(string eventName) => Str.Finds(wrapped, feeds, eventName);

        public List<IEvent> Listeners { get; } = new();
    }
}
