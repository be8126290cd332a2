using System;
using Engine;

namespace Nimbra;

/// <summary>
/// Raises a cloud service's event one subscriber at a time: a subscriber that throws is logged, naming the
/// service, and the others still hear the answer. The native side's callback never sees the failure.
/// </summary>
internal static class CloudEvents
{
    /// <summary>Adds or removes a handler lock-free: a subscription racing another, from any thread, loses neither.</summary>
    public static void Swap<T>(ref T? field, T? handler, bool add)
        where T : Delegate
    {
        T? seen;
        var current = field;
        do
        {
            seen = current;
            var next = (T?)(add ? Delegate.Combine(seen, handler) : Delegate.Remove(seen, handler));
            current = System.Threading.Interlocked.CompareExchange(ref field, next, seen);
        }
        while (!ReferenceEquals(current, seen));
    }

    public static void Raise<T>(T? handlers, Action<T> call, string context)
        where T : Delegate
    {
        if (handlers is null) return;
        foreach (var one in handlers.GetInvocationList())
        {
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
