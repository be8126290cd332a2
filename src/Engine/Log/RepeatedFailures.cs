using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// What one owner's callbacks last failed with, so that a callback raising the same error in call after call (a
/// script's per-frame handler, say) is logged the first time, and again only after a call it ran through or a
/// different error. Costs nothing until something fails.
/// </summary>
public sealed class RepeatedFailures
{
    private Dictionary<object, string>? told;

    /// <summary>True while no source's failure is remembered.</summary>
    public bool IsEmpty => told is null;

    /// <summary>True when this failure of <paramref name="source"/> should be logged: its first, or unlike its last.</summary>
    public bool IsNew(object source, Exception e)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(e);
        var text = e.GetType().FullName + ": " + e.Message;
        told ??= new Dictionary<object, string>();
        if (told.TryGetValue(source, out var last) && last == text) return false;
        told[source] = text;
        return true;
    }

    /// <summary>Notes a call of <paramref name="source"/> that ran through: its next failure is logged again.</summary>
    public void RanThrough(object source)
    {
        if (told is not null && told.Remove(source) && told.Count == 0) told = null;
    }

    /// <summary>
    /// Forgets every source that <paramref name="keep"/> refuses: an owner whose callbacks come and go calls it so
    /// that one taken away after failing is not held, nor whatever it holds, for the owner's life.
    /// </summary>
    public void Prune(Func<object, bool> keep)
    {
        ArgumentNullException.ThrowIfNull(keep);
        if (told is null) return;
        List<object>? gone = null;
        foreach (var source in told.Keys)
            if (!keep(source)) (gone ??= new()).Add(source);
        if (gone is null) return;
        foreach (var source in gone) told.Remove(source);
        if (told.Count == 0) told = null;
    }
}
