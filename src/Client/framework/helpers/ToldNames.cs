using System;
using System.Collections.Generic;

/// <summary>
/// The names a warning has been given for, so that it is given once a name. Past its bound the oldest name is
/// forgotten (and told again if it comes back): a script that invents names would otherwise grow it for good.
/// </summary>
internal sealed class ToldNames
{
    private readonly int bound;
    private readonly HashSet<string> told = new(StringComparer.Ordinal);
    private readonly Queue<string> order = new();

    public ToldNames(int bound) => this.bound = bound;

    /// <summary>True the first time a name is seen since it was last forgotten.</summary>
    public bool FirstTime(string name)
    {
        if (!told.Add(name)) return false;
        order.Enqueue(name);
        if (order.Count > bound) told.Remove(order.Dequeue());
        return true;
    }

    public void Clear()
    {
        told.Clear();
        order.Clear();
    }
}
