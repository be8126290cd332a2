using System;
using System.Collections.Generic;

/// <summary>
/// Process-wide uncapped pools keyed by type. Socket threads take pooled messages while unpacking and the main
/// thread returns them after delivery, so one lock guards the table and every list: an object is never handed
/// out twice at once.
/// </summary>
public static class GObjectPool
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, BaseObjectPool> theObjectPool = new();

    public static T create<T>()
        where T : new()
        => create<T>(static _ => new T()!, null);

    /// <summary>Takes an idle T, or makes one with <paramref name="createfunc"/> called with <paramref name="args"/>.</summary>
    public static T create<T>(Func<object?, object> createfunc, object? args)
    {
        ArgumentNullException.ThrowIfNull(createfunc);
        lock (Gate)
        {
            return (T)PoolOf(typeof(T)).newObj(createfunc, args);
        }
    }

    public static void recycle(object ap)
    {
        ArgumentNullException.ThrowIfNull(ap);
        lock (Gate)
        {
            PoolOf(ap.GetType()).recycle(ap);
        }
    }

    /// <summary>Empties every pool; the pools stay registered.</summary>
    public static void clear()
    {
        lock (Gate)
        {
            foreach (var pool in theObjectPool.Values)
            {
                pool.clear();
            }
        }
    }

    public static int reserveCount<T>()
    {
        lock (Gate)
        {
            return theObjectPool.TryGetValue(typeof(T), out var pool) ? pool.Count : 0;
        }
    }

    private static BaseObjectPool PoolOf(Type type)
    {
        if (!theObjectPool.TryGetValue(type, out var pool))
        {
            pool = new BaseObjectPool();
            theObjectPool.Add(type, pool);
        }

        return pool;
    }
}
