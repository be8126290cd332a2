using System.Collections;
using System.Collections.Generic;

namespace Kitbay;

/// <summary>Values by parameter name for a build: the container fills a parameter from it by name.</summary>
public sealed class Params : IParams, IEnumerable<KeyValuePair<string, object?>>
{
    private readonly IDictionary<string, object?> table;

    public Params()
        : this(new Dictionary<string, object?>())
    {
    }

    /// <summary>Uses the given dictionary itself, not a copy.</summary>
    public Params(IDictionary<string, object?> args)
    {
        Guard.NotNull(args, nameof(args));
        table = args;
    }

    public object? this[string key]
    {
        get => table[key];
        set => table[key] = value;
    }

    public void Add(string key, object? value) => table.Add(key, value);

    public bool Remove(string key) => table.Remove(key);

    public bool TryGetValue(string key, out object? value) => table.TryGetValue(key, out value);

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => table.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
