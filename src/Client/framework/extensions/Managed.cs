using System;
using System.Collections.Generic;

namespace Kitbay;

/// <summary>The factories by extension name (ordinal, case-sensitive).</summary>
public abstract class Managed<TInterface> : IManaged<TInterface>
{
    private readonly Dictionary<string, Func<TInterface>> resolve = new(StringComparer.Ordinal);
    private readonly HashSet<string> making = new(StringComparer.Ordinal);

    public virtual void Extend(Func<TInterface> resolve, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(resolve);
        var key = StandardName(name);
        if (this.resolve.ContainsKey(key))
        {
            throw new RuntimeException("Extend [" + key + "](" + GetType() + ") is already exists.");
        }

        this.resolve.Add(key, resolve);
    }

    public virtual void ReleaseExtend(string? name = null) => resolve.Remove(StandardName(name));

    public virtual bool ContainsExtend(string? name = null) => resolve.ContainsKey(StandardName(name));

    /// <summary>The name that a missing or empty name stands for.</summary>
    protected virtual string GetDefaultName() => "default";

    protected string StandardName(string? name)
    {
        if (!string.IsNullOrEmpty(name))
        {
            return name;
        }

        // An override that gives no name would otherwise fail deep in the map as a null key, naming nothing.
        return GetDefaultName() ?? throw new RuntimeException("The default extension name of (" + GetType() + ") is missing.");
    }

    protected Func<TInterface> GetExtend(string? name)
    {
        var key = StandardName(name);
        if (!resolve.TryGetValue(key, out var factory))
        {
            throw new RuntimeException("Can not find [" + key + "](" + GetType() + ") Extend.");
        }

        return factory;
    }

    protected Func<TInterface> GetResolve(string? name) => GetExtend(name);

    protected virtual TInterface MakeExtend(string? name) => Build(StandardName(name));

    /// <summary>
    /// Runs the factory of <paramref name="key"/>. A factory that asks its own manager for its own name would make
    /// itself again and again until the stack ran out and took the process with it, so that request is refused.
    /// </summary>
    protected TInterface Build(string key)
    {
        var factory = GetExtend(key);
        if (!making.Add(key))
        {
            throw new RuntimeException("Extend [" + key + "](" + GetType() + ") asked for itself while it was being made.");
        }

        try
        {
            return factory();
        }
        finally
        {
            making.Remove(key);
        }
    }
}
