using System;

namespace Engine;

/// <summary>
/// A piece of work that finishes over frames (a load, a request). Routines can yield it; <see cref="Completed"/>
/// runs on the main thread, at once for a listener added after completion.
/// </summary>
public class AsyncOperation : IRoutineWait
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    /// <summary>From 0 to 1.</summary>
    public float Progress { get; protected set; }

    public int Priority { get; set; }

    bool IRoutineWait.KeepWaiting => !IsDone;

    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value is null) return;
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Marks the work done and tells the listeners, once.</summary>
    public void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        // Walked while still held, so that one an earlier listener takes off is not called; one added meanwhile is
        // called at once by the add, the work being done.
        var listeners = completed;
        if (listeners is null) return;
        int index = -1;
        foreach (var one in Delegate.EnumerateInvocationList(listeners))
        {
            if (!Listeners.StillHeld(completed, listeners, one, ++index)) continue;
            try
            {
                one(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, "operation completion");
            }
        }
        completed = null;
    }
}
