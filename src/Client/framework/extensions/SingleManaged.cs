using System;
using System.Collections.Generic;

namespace Kitbay;

/// <summary>
/// One instance per name, made on first request. Dropping a factory keeps an instance already made;
/// <see cref="Release"/> forgets the instance (without disposing it) so that the next request makes a new one.
/// </summary>
public class SingleManaged<TInterface> : Managed<TInterface>, ISingleManaged<TInterface>
{
    private readonly Dictionary<string, TInterface> instances = new(StringComparer.Ordinal);

    public virtual void Release(string? name = null) => instances.Remove(StandardName(name));

    protected override TInterface MakeExtend(string? name)
    {
        var key = StandardName(name);
        if (instances.TryGetValue(key, out var instance))
        {
            return instance;
        }

        instance = Build(key);
        instances[key] = instance;
        return instance;
    }
}
