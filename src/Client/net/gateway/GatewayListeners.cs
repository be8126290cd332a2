using System;

namespace Vortan;

/// <summary>
/// Raises the gateway client's events so that every listener hears them: one that raises (often a script's
/// mistake) is logged with the event's name and costs neither the listeners after it nor what the same delivery
/// does next (the login's connected event follows its success event). A listener left by a Lua machine that has
/// since closed is let go as it comes up: the gateway client outlives relaunches, and the scripts of each new machine
/// subscribe again, so kept, every relaunch would leave one more closed machine pinned here.
/// </summary>
internal static class GatewayListeners
{
    public static void Raise<T>(ref Action<T>? listeners, T value, string eventName)
    {
        if (listeners is null)
        {
            return;
        }

        var walked = listeners;
        var list = walked.GetInvocationList();
        for (int i = 0; i < list.Length; i++)
        {
            var listener = list[i];
            // One that an earlier listener took off is not called later in this raise.
            if (!ListenerWalk.StillHeld(listeners, walked, listener, i)) continue;
            if (Orvella.Lua.LuaFunction.IsOfClosedState(listener))
            {
                listeners -= (Action<T>)listener;
                continue;
            }

            try
            {
                ((Action<T>)listener)(value);
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e, "gateway " + eventName + " handler");
            }
        }
    }

    public static void Raise<T1, T2>(ref Action<T1, T2>? listeners, T1 first, T2 second, string eventName)
    {
        if (listeners is null)
        {
            return;
        }

        var walked = listeners;
        var list = walked.GetInvocationList();
        for (int i = 0; i < list.Length; i++)
        {
            var listener = list[i];
            // One that an earlier listener took off is not called later in this raise.
            if (!ListenerWalk.StillHeld(listeners, walked, listener, i)) continue;
            if (Orvella.Lua.LuaFunction.IsOfClosedState(listener))
            {
                listeners -= (Action<T1, T2>)listener;
                continue;
            }

            try
            {
                ((Action<T1, T2>)listener)(first, second);
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e, "gateway " + eventName + " handler");
            }
        }
    }
}
