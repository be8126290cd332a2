using System;
using System.Collections.Generic;

namespace Common.ThreadWrap;

/// <summary>
/// Collects actions from any thread and runs them in order on the thread that calls <see cref="onUpdate"/>.
/// The drain holds the lock throughout: an action may enqueue more on the same thread (they run in the same
/// drain), while other threads wait for the drain to end.
/// </summary>
public class EngineThreadQueue
{
    private readonly Queue<Action> _queue = new();
    private readonly object _lock = new();

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock)
        {
            _queue.Enqueue(action);
        }
    }

    /// <summary>Runs every queued action; a throwing action ends the drain and leaves the rest for the next one.</summary>
    public void onUpdate()
    {
        lock (_lock)
        {
            while (_queue.Count > 0)
            {
                _queue.Dequeue()();
            }
        }
    }
}
