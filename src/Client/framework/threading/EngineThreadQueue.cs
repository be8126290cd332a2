using System;
using System.Collections.Generic;

namespace Common.ThreadWrap;

/// <summary>
/// Collects actions from any thread and runs them in order on the thread that calls <see cref="onUpdate"/>.
/// The drain holds the lock throughout: an action may enqueue more on the same thread (they run in the same
/// drain, up to <see cref="MaxEnqueuedPerDrain"/> of them), while other threads wait for the drain to end.
/// </summary>
public class EngineThreadQueue
{
    /// <summary>How many actions enqueued during a drain it runs before it leaves the rest for the next.</summary>
    public const int MaxEnqueuedPerDrain = 1024;

    private readonly Queue<Action> _queue = new();
    private readonly object _lock = new();
    private bool _toldCut;

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock)
        {
            _queue.Enqueue(action);
        }
    }

    /// <summary>
    /// Runs every action queued when it began and those they enqueue, to a bound: an action that enqueues itself
    /// each time it runs would otherwise never let the drain return. What is left waits for the next drain, and
    /// the first cut is logged. A throwing action ends the drain and leaves the rest for the next one.
    /// </summary>
    public void onUpdate()
    {
        lock (_lock)
        {
            var left = _queue.Count + MaxEnqueuedPerDrain;
            while (_queue.Count > 0)
            {
                if (left-- == 0)
                {
                    if (!_toldCut)
                    {
                        _toldCut = true;
                        Engine.Log.Warning("EngineThreadQueue: actions enqueued during a drain went past " + MaxEnqueuedPerDrain +
                            "; the " + _queue.Count + " left wait for the next drain (an action that enqueues itself runs once a drain)");
                    }

                    return;
                }

                _queue.Dequeue()();
            }
        }
    }
}
