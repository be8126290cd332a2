using System;

namespace Engine;

/// <summary>
/// Raises an event handler by handler: one that raises is logged under the event's name and the ones after it
/// still run, so a script's broken listener neither silences the others nor breaks off the work that raised it.
/// </summary>
internal static class Listeners
{
    public static void Raise(Action? listeners, string what)
    {
        if (listeners is null) return;
        foreach (var one in Delegate.EnumerateInvocationList(listeners))
        {
            try
            {
                one();
            }
            catch (Exception e)
            {
                Log.Exception(e, what + " listener");
            }
        }
    }

    public static void Raise<T>(Action<T>? listeners, T arg, string what)
    {
        if (listeners is null) return;
        foreach (var one in Delegate.EnumerateInvocationList(listeners))
        {
            try
            {
                one(arg);
            }
            catch (Exception e)
            {
                Log.Exception(e, what + " listener");
            }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? listeners, T1 arg1, T2 arg2, string what)
    {
        if (listeners is null) return;
        foreach (var one in Delegate.EnumerateInvocationList(listeners))
        {
            try
            {
                one(arg1, arg2);
            }
            catch (Exception e)
            {
                Log.Exception(e, what + " listener");
            }
        }
    }
}
