using System;
using System.Collections.Generic;

/// <summary>One uncapped static stack per element type.</summary>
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

        pool.Push(obj);
    }
}
