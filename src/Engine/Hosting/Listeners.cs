using System;

namespace Engine;

/// <summary>
/// Raises an event handler by handler: one that raises is logged under the event's name and the ones after it
/// still run, so a script's broken listener neither silences the others nor breaks off the work that raised it.
/// The event is read again before each handler: one that an earlier handler took off is not called later in the walk.
/// </summary>
internal static class Listeners
{
    public static void Raise(ref Action? listeners, string what)
    {
        var walked = listeners;
        if (walked is null) return;
        int index = -1;
        foreach (var one in Delegate.EnumerateInvocationList(walked))
        {
            if (!StillHeld(listeners, walked, one, ++index)) continue;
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

    public static void Raise<T>(ref Action<T>? listeners, T arg, string what)
    {
        var walked = listeners;
        if (walked is null) return;
        int index = -1;
        foreach (var one in Delegate.EnumerateInvocationList(walked))
        {
            if (!StillHeld(listeners, walked, one, ++index)) continue;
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

    public static void Raise<T1, T2>(ref Action<T1, T2>? listeners, T1 arg1, T2 arg2, string what)
    {
        var walked = listeners;
        if (walked is null) return;
        int index = -1;
        foreach (var one in Delegate.EnumerateInvocationList(walked))
        {
            if (!StillHeld(listeners, walked, one, ++index)) continue;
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

    /// <summary>
    /// Whether the handler at <paramref name="index"/> of the list the walk began with is still on the event as it
    /// stands now. A handler added twice is counted by copy: taking one copy off (which takes the last) leaves the
    /// earlier copy to run and the later one not.
    /// </summary>
    public static bool StillHeld(Delegate? now, Delegate walked, Delegate one, int index)
    {
        if (ReferenceEquals(now, walked)) return true;
        if (now is null) return false;
        int copiesBefore = 0, i = 0;
        foreach (var d in Delegate.EnumerateInvocationList(walked))
        {
            if (i++ == index) break;
            if (d.Equals(one)) copiesBefore++;
        }
        int held = 0;
        foreach (var d in Delegate.EnumerateInvocationList(now))
            if (d.Equals(one)) held++;
        return held > copiesBefore;
    }
}
