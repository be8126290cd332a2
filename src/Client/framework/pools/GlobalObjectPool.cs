using System;
using System.Collections.Generic;

/// <summary>One uncapped static stack per element type; an object already idle is not kept twice.</summary>
public static class GlobalObjectPool<T>
    where T : new()
{
    private static readonly Stack<T> pool = new();

    public static T pop() => pool.Count > 0 ? pool.Pop() : new T();

    public static void push(T obj)
    {
        if (obj is null)
        {
            throw new ArgumentNullException(nameof(obj));
        }

        // An object given back while it is still idle would be handed to two takers; values are copies, and all kept.
        if (!typeof(T).IsValueType && PoolBase.IdleHolds(pool, obj))
        {
            return;
        }

        pool.Push(obj);
    }
}
