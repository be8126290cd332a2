using System;
using System.Threading;
using Engine;

namespace Nimbra;

/// <summary>
/// Raises a cloud service's event one subscriber at a time: a subscriber that throws is logged, naming the
/// service, and the others still hear the answer. The native side's callback never sees the failure.
/// </summary>
internal static class CloudEvents
{
    /// <summary>
    /// Adds or removes a handler lock-free: a subscription racing another, from any thread, loses neither. Adding
    /// also lets go of the handlers of Lua machines that have closed: each relaunch subscribes again, and a service
    /// that stays quiet would otherwise keep every closed machine alive until it next speaks.
    /// </summary>
    public static void Swap<T>(ref T? field, T? handler, bool add)
        where T : Delegate
    {
        T? seen;
        var current = field;
        do
        {
            seen = current;
            var next = (T?)(add ? Delegate.Combine(WithoutClosed(seen), handler) : Delegate.Remove(seen, handler));
            current = Interlocked.CompareExchange(ref field, next, seen);
        }
        while (!ReferenceEquals(current, seen));
    }

    private static Delegate? WithoutClosed(Delegate? handlers)
    {
        if (handlers is null) return null;
        var kept = handlers;
        foreach (var one in handlers.GetInvocationList())
        {
            if (Orvella.Lua.LuaFunction.IsOfClosedState(one)) kept = Delegate.Remove(kept, one);
        }
        return kept;
    }

    public static void Raise<T>(ref T? handlers, Action<T> call, string context)
        where T : Delegate
    {
        if (Volatile.Read(ref handlers) is not { } handler) return;
        int index = -1;
        foreach (var one in handler.GetInvocationList())
        {
            // One that an earlier subscriber took off is not called later in this raise.
            if (!ListenerWalk.StillHeld(Volatile.Read(ref handlers), handler, one, ++index)) continue;
            // A subscriber left by a Lua machine that has since closed can never run again, and its scripts can no
            // longer take it out: kept, it would pin that machine, one more with every relaunch.
            if (Orvella.Lua.LuaFunction.IsOfClosedState(one))
            {
                Swap(ref handlers, (T)one, false);
                continue;
            }
            try
            {
                call((T)one);
            }
            catch (Exception e)
            {
                Log.Exception(e, context);
            }
        }
    }
}
