using System;
using System.Collections.Generic;

/// <summary>
/// A capped stack pool, the most recently returned object on top. The cap starts at 0, so a pool that is never
/// given one keeps nothing. Objects are not reset when taken: their user overwrites them. Main thread only.
/// </summary>
public abstract class PoolBase : IPool
{
    protected readonly Stack<object> AvailableObjects = new();

    public int MaxCount { get; set; }

    public int AvailableCount => AvailableObjects.Count;

    public object? GetInstance() => AvailableObjects.Count > 0 ? AvailableObjects.Pop() : CreateObject();

    /// <summary>
    /// Gives an object back; one already idle here stays idle once, or two takers would get it. No object is
    /// refused by name, as the other pools refuse it: kept, it would be the next taker's "instance".
    /// </summary>
    public virtual bool ReturnInstance(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // One of another type is refused too: kept, it failed the cast of the next taker, far from who gave it.
        if (Kind is { } kind && !kind.IsInstanceOfType(obj))
        {
            throw new ArgumentException("a " + obj.GetType().Name + " given back to a pool of " + kind.Name, nameof(obj));
        }

        if (IdleHolds(AvailableObjects, obj))
        {
            return true;
        }

        if (AvailableObjects.Count >= MaxCount)
        {
            return false;
        }

        (obj as IPoolable)?.Restore();
        AvailableObjects.Push(obj);
        return true;
    }

    public virtual void Clear() => AvailableObjects.Clear();

    // By reference: two distinct objects that compare equal are both kept. Walked as the stack it is, with no
    // enumerator boxed, since every runner that ends comes back through here.
    internal static bool IdleHolds<T>(Stack<T> idle, T obj)
    {
        foreach (var held in idle)
        {
            if (ReferenceEquals(held, obj)) return true;
        }

        return false;
    }

    protected abstract object? CreateObject();

    /// <summary>The type every object of this pool has, or null for a pool that takes any.</summary>
    protected virtual Type? Kind => null;
}
