using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// The one place that puts every static of the engine (and of whoever registers here) back to its start state.
/// Tests call <see cref="ResetAll"/> between worlds; a subsystem registers its reset once, from its static constructor.
/// </summary>
public static class EngineStatics
{
    private static readonly object Gate = new();
    private static readonly List<Action> Resets = new();

    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            if (!Resets.Contains(reset)) Resets.Add(reset);
        }
    }

    /// <summary>Runs every registered reset in registration order; a failing one does not stop the others.</summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (Gate) resets = Resets.ToArray();
        List<Exception>? failures = null;
        foreach (var reset in resets)
        {
            try
            {
                reset();
            }
            catch (Exception e)
            {
                (failures ??= new List<Exception>()).Add(e);
            }
        }
        if (failures is not null) throw new AggregateException("Some static resets failed.", failures);
    }
}
