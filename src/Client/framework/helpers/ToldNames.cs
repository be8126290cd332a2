using System;
using System.Collections.Generic;

/// <summary>
/// The names a warning has been given for, so that it is given once a name. Bounded, for a script that invents
/// names: past the bound the rest go untold, which is said once. Forgetting the oldest instead told every name
/// again at every call of a script cycling through more names than the bound holds.
/// </summary>
internal sealed class ToldNames
{
    private readonly int bound;
    private readonly HashSet<string> told = new(StringComparer.Ordinal);
    private bool full;

    public ToldNames(int bound) => this.bound = bound;

    public int Bound => bound;

    /// <summary>
    /// True the first time a name is seen while there is room for it. <paramref name="nowFull"/> is true the one
    /// time a name first goes untold for want of room, for the caller to say that further names go untold.
    /// </summary>
    public bool FirstTime(string name, out bool nowFull)
    {
        nowFull = false;
        if (told.Contains(name)) return false;
        if (told.Count < bound) return told.Add(name);
        if (!full) nowFull = full = true;
        return false;
    }

    public void Clear()
    {
        told.Clear();
        full = false;
    }
}
