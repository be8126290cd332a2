using System;
using System.Threading;

namespace Orvella.Lua;

/// <summary>
/// A counted handle to a Lua table or function, interned: one object per Lua value, with a stable
/// <see cref="Id"/>. Once its state is closed (or the last holder disposed it) it is inert: reads give
/// nothing and calls return defaults.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int count = 1;

    internal LuaReference(LuaState state, int id)
    {
        State = state;
        Id = id;
    }

    internal LuaState State { get; }

    /// <summary>The registry slot of the value, stable for as long as the reference lives.</summary>
    public int Id { get; }

    /// <summary>True while the state is open and some holder still counts on this reference.</summary>
    public bool IsAlive => Volatile.Read(ref count) > 0 && State.IsOpen;

    // Counts once more unless the last holder has already let go.
    internal bool TryAddRef()
    {
        int seen;
        do
        {
            seen = Volatile.Read(ref count);
            if (seen <= 0)
                return false;
        }
        while (Interlocked.CompareExchange(ref count, seen + 1, seen) != seen);
        return true;
    }

    ~LuaReference()
    {
        if (Volatile.Read(ref count) > 0)
            State.Forget(Id);
    }

    /// <summary>Gives up one holder's claim; the Lua value is released when the last one lets go.</summary>
    public void Dispose()
    {
        int left = Interlocked.Decrement(ref count);
        if (left == 0)
        {
            GC.SuppressFinalize(this);
            State.ReleaseReference(this);
        }
        else if (left < 0)
            Interlocked.Exchange(ref count, 0);
    }

    internal void MarkDead()
    {
        Volatile.Write(ref count, 0);
        GC.SuppressFinalize(this);
    }

    public override string ToString() => $"{GetType().Name}#{Id}";
}
