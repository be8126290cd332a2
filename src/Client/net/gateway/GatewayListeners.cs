using System;

namespace Vortan;

/// <summary>
/// Raises the gateway client's events so that every listener hears them: one that raises (often a script's
/// mistake) is logged with the event's name and costs neither the listeners after it nor what the same delivery
/// does next (the login's connected event follows its success event).
/// </summary>
internal static class GatewayListeners
{
    public static void Raise<T>(Action<T>? listeners, T value, string eventName)
    {
        if (listeners is null)
        {
            return;
        }

        foreach (var listener in listeners.GetInvocationList())
        {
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

    public static void Raise<T1, T2>(Action<T1, T2>? listeners, T1 first, T2 second, string eventName)
    {
        if (listeners is null)
        {
            return;
        }

        foreach (var listener in listeners.GetInvocationList())
        {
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
