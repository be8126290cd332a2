using System.Collections.Generic;

namespace Vortan;

/// <summary>
/// A FIFO that can be appended to while it is walked: between <see cref="GetQueue"/> and
/// <see cref="Unlock"/> (or <see cref="Clear"/>) new items wait in a side list and join the back afterwards.
/// Not thread-safe by itself; the hub guards it with a lock on the queue object.
/// </summary>
public class MessageQueue<T>
{
    private readonly Queue<T> datas = new();
    private readonly List<T> _tmp = new();
    private bool _lock;

    public int Count => datas.Count;

    public void Enqueue(T item)
    {
        if (_lock)
        {
            _tmp.Add(item);
        }
        else
        {
            datas.Enqueue(item);
        }
    }

    /// <summary>Starts a walk: the returned queue is stable until the walk ends.</summary>
    public Queue<T> GetQueue()
    {
        _lock = true;
        return datas;
    }

    /// <summary>The front item, or the default value when the queue is empty.</summary>
    public T? Dequeue() => datas.Count > 0 ? datas.Dequeue() : default;

    /// <summary>Ends a walk, keeping items the walk left, then appends what arrived during it.</summary>
    public void Unlock()
    {
        _lock = false;
        foreach (var item in _tmp)
        {
            datas.Enqueue(item);
        }

        _tmp.Clear();
    }

    /// <summary>Ends a walk and drops the walked items; what arrived during the walk stays queued.</summary>
    public void Clear()
    {
        datas.Clear();
        Unlock();
    }
}
