using System;
using System.Threading;

namespace Nimbra.Pelix;

/// <summary>
/// The one shape of every module result: log the JSON, stop with the module's line when nobody listens (the JSON
/// is then not even parsed), else build the record and raise the event. A record that cannot be built throws to
/// the message centre; a subscriber's failure is logged here and the result counts as delivered. Each subscriber
/// runs in its own guard: a script's handler that raises must not keep the result from the facade's own handler
/// (which the facade re-adds at every start, so it usually comes last).
/// </summary>
internal static class PelixResult
{
    public static void Raise<T>(string? json, string startLabel, string noSubscriber, ref OnPelixRetEventHandler<T>? handlers, Func<string?, T> build)
    {
        PelixLog.Log(startLabel + json);
        if (!AnyLiving(ref handlers))
        {
            PelixLog.LogError(noSubscriber);
            return;
        }
        Each(ref handlers, build(json));
    }

    /// <summary>Raises a module event with a record, each subscriber in its own guard; nothing without subscribers.</summary>
    public static void Each<T>(ref OnPelixRetEventHandler<T>? handlers, T record)
    {
        if (Volatile.Read(ref handlers) is not { } handler) return;
        int index = -1;
        foreach (var one in handler.GetInvocationList())
        {
            // One that an earlier subscriber took off is not called later in this raise.
            if (!ListenerWalk.StillHeld(Volatile.Read(ref handlers), handler, one, ++index)) continue;
            if (Closed(ref handlers, one)) continue;
            try
            {
                ((OnPelixRetEventHandler<T>)one)(record);
            }
            catch (Exception e)
            {
                PelixLog.HandlerFailed("a handler of a " + typeof(T).Name + " result", e);
            }
        }
    }

    /// <summary>
    /// The same for an event whose subscribers answer with a text: the last answer given counts, as with a plain
    /// multicast, and a subscriber that fails gives none; "" when nobody answered.
    /// </summary>
    public static string Answer<T>(string? json, string startLabel, string noSubscriber, ref OnPelixStringRetEventHandler<T>? handlers, Func<string?, T> build)
    {
        PelixLog.Log(startLabel + json);
        if (!AnyLiving(ref handlers) || Volatile.Read(ref handlers) is not { } handler)
        {
            PelixLog.LogError(noSubscriber);
            return "";
        }
        var record = build(json);
        var answer = "";
        int index = -1;
        foreach (var one in handler.GetInvocationList())
        {
            // One that an earlier subscriber took off is not called later in this raise.
            if (!ListenerWalk.StillHeld(Volatile.Read(ref handlers), handler, one, ++index)) continue;
            if (Closed(ref handlers, one)) continue;
            // The crash SDK asks on its own thread and waits for the text: a script's function run there would run
            // in the Lua machine at the same time as the main thread. It is left out, saying where scripts give
            // that text instead.
            if (!Engine.MainThread.IsCurrent && Orvella.Lua.LuaFunction.IsScript(one))
            {
                PelixLog.LogError("a script's handler of a " + typeof(T).Name + " result was not run: it is asked for on the login SDK's own thread, "
                    + "where scripts can't run; scripts give the crash report's texts through SDK.QuillonSDK's SetCrashCallBack");
                continue;
            }
            try
            {
                answer = ((OnPelixStringRetEventHandler<T>)one)(record) ?? "";
            }
            catch (Exception e)
            {
                PelixLog.HandlerFailed("a handler of a " + typeof(T).Name + " result", e);
            }
        }
        return answer;
    }

    // Subscribers left only by a Lua machine that has since closed are nobody: the result is said to have no callback
    // and its JSON is not parsed, as with no subscriber at all (after a relaunch whose scripts no longer listen).
    private static bool AnyLiving<TDelegate>(ref TDelegate? handlers)
        where TDelegate : Delegate
    {
        if (Volatile.Read(ref handlers) is not { } handler) return false;
        foreach (var one in handler.GetInvocationList())
        {
            if (!Closed(ref handlers, one)) return true;
        }
        return false;
    }

    // A subscriber left by a Lua machine that has since closed can never run again, and its scripts can no longer
    // take it out: it is taken out here (lock-free, as subscriptions are made), or it would pin that machine, one
    // more with every relaunch.
    private static bool Closed<TDelegate>(ref TDelegate? handlers, Delegate one)
        where TDelegate : Delegate
    {
        if (!Orvella.Lua.LuaFunction.IsOfClosedState(one)) return false;
        global::Nimbra.CloudEvents.Swap(ref handlers, (TDelegate)one, false);
        return true;
    }
}
