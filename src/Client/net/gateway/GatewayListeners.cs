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
    public static void Raise<T>(ref Action<T>? listeners, T value, string eventName) =>
        ListenerWalk.Walk(ref listeners, l => l(value), e => Failed(e, eventName));

    public static void Raise<T1, T2>(ref Action<T1, T2>? listeners, T1 first, T2 second, string eventName) =>
        ListenerWalk.Walk(ref listeners, l => l(first, second), e => Failed(e, eventName));

    private static void Failed(Exception e, string eventName) => Engine.Log.Exception(e, "gateway " + eventName + " handler");
}
