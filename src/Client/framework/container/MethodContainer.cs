using System;
using System.Collections.Generic;
using System.Reflection;

namespace Kitbay;

/// <summary>
/// Named method bindings of a container. It shares the container's lock, so that removing a binding by
/// name, by target or through the record itself always takes the locks in one order.
/// </summary>
public class MethodContainer
{
    private readonly Dictionary<object, List<string>> targetToMethodsMappings = new();
    private readonly Dictionary<string, MethodBind> methodMappings = new();
    private readonly Container container;
    private readonly Func<Bindable, ParameterInfo[], object?[], object?[]?> dependenciesResolved;

    public MethodContainer(Container container, Func<Bindable, ParameterInfo[], object?[], object?[]?> dependenciesResolved)
    {
        Guard.NotNull(container, nameof(container));
        Guard.NotNull(dependenciesResolved, nameof(dependenciesResolved));
        this.container = container;
        this.dependenciesResolved = dependenciesResolved;
    }

    private object SyncRoot => container.SyncRoot;

    public IMethodBind Bind(string method, object? target, MethodInfo called)
    {
        Guard.NotEmptyOrNull(method, nameof(method));
        Guard.NotNull(called, nameof(called));
        if (!called.IsStatic)
        {
            Guard.NotNull(target, nameof(target));
        }

        MethodTargets.Check(target, called);
        lock (SyncRoot)
        {
            if (methodMappings.ContainsKey(method))
            {
                throw new RuntimeException("Method [" + method + "] is already bind");
            }

            var bind = new MethodBind(this, container, method, target, called);
            methodMappings[method] = bind;
            if (target != null)
            {
                if (!targetToMethodsMappings.TryGetValue(target, out var names))
                {
                    targetToMethodsMappings[target] = names = new List<string>();
                }

                names.Add(method);
            }

            return bind;
        }
    }

    /// <summary>Unbinds a method binding, the binding of a name, or every method bound on an object.</summary>
    public void Unbind(object target)
    {
        Guard.NotNull(target, nameof(target));
        lock (SyncRoot)
        {
            switch (target)
            {
                case MethodBind bind:
                    bind.Unbind();
                    break;
                case string name:
                    if (methodMappings.TryGetValue(name, out var named))
                    {
                        named.Unbind();
                    }

                    break;
                default:
                    UnbindWithObject(target);
                    break;
            }
        }
    }

    public object? Invoke(string method, params object?[] userParams)
    {
        Guard.NotEmptyOrNull(method, nameof(method));
        MethodBind? bind;
        object?[] args;
        lock (SyncRoot)
        {
            if (!methodMappings.TryGetValue(method, out bind))
            {
                throw new RuntimeException("Method [" + method + "] is not found.");
            }

            args = dependenciesResolved(bind, bind.ParameterInfos, userParams ?? Array.Empty<object?>()) ?? Array.Empty<object?>();
        }

        return bind.MethodInfo.Invoke(bind.Target, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    public void Flush()
    {
        lock (SyncRoot)
        {
            targetToMethodsMappings.Clear();
            methodMappings.Clear();
        }
    }

    internal void Unbind(MethodBind bind)
    {
        lock (SyncRoot)
        {
            // A record unbound before owns nothing: the name may have been bound anew since, even on the same target.
            if (!methodMappings.TryGetValue(bind.Service, out var current) || !ReferenceEquals(current, bind))
            {
                return;
            }

            methodMappings.Remove(bind.Service);
            if (bind.Target != null && targetToMethodsMappings.TryGetValue(bind.Target, out var names))
            {
                names.Remove(bind.Service);
                if (names.Count == 0)
                {
                    targetToMethodsMappings.Remove(bind.Target);
                }
            }
        }
    }

    private void UnbindWithObject(object target)
    {
        if (!targetToMethodsMappings.TryGetValue(target, out var names))
        {
            return;
        }

        foreach (var name in names.ToArray())
        {
            if (methodMappings.TryGetValue(name, out var bind))
            {
                bind.Unbind();
            }
        }
    }
}
