/// <summary>
/// For walks over a delegate's handlers: whether the handler at a place in the list the walk began with is still on
/// the event as it stands now, so that one an earlier handler took off is not called later in the same walk. A
/// handler added twice is counted by copy: taking one copy off (which takes the last) leaves the earlier one to run.
/// </summary>
internal static class ListenerWalk
{
    public static bool StillHeld(System.Delegate? now, System.Delegate walked, System.Delegate one, int index)
    {
        if (ReferenceEquals(now, walked)) return true;
        if (now is null) return false;
        int copiesBefore = 0, i = 0;
        foreach (var d in System.Delegate.EnumerateInvocationList(walked))
        {
            if (i++ == index) break;
            if (d.Equals(one)) copiesBefore++;
        }
        int held = 0;
        foreach (var d in System.Delegate.EnumerateInvocationList(now))
            if (d.Equals(one)) held++;
        return held > copiesBefore;
    }

    /// <summary>
    /// Calls each handler of <paramref name="listeners"/> through <paramref name="call"/>: one an earlier handler
    /// took off is passed over, one left by a Lua machine that has since closed is let go (the holder outlives
    /// relaunches, and kept, each would pin one more closed machine), and one that raises goes to
    /// <paramref name="failed"/> and costs none of the handlers after it.
    /// </summary>
    public static void Walk<T>(ref T? listeners, System.Action<T> call, System.Action<System.Exception> failed)
        where T : System.Delegate
    {
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? none = null;
        int run = 0;
        Walk(ref listeners, call, static (l, c) => c(l), failed, null, null, ref run, ref none);
    }

    /// <summary>
    /// As <see cref="Walk{T}"/>, for a caller that a single handler's failure used to reach: every handler is
    /// called, then the first failure goes on to the caller, and any further one in the same walk is logged as
    /// <paramref name="what"/>'s. A control's handlers name it as <paramref name="sender"/>: one that destroys it
    /// leaves those after it untold, as they would hear of a control that no longer stands.
    /// </summary>
    public static void Raise<T>(ref T? listeners, System.Action<T> call, string what, Engine.EngineObject? sender = null)
        where T : System.Delegate => Raise(ref listeners, call, static (l, c) => c(l), what, sender);

    /// <summary>
    /// As <see cref="Raise{T}(ref T, System.Action{T}, string)"/>, with what the call needs handed in as
    /// <paramref name="state"/>: a static call then makes no closure, for events as frequent as packets.
    /// </summary>
    public static void Raise<T, TState>(ref T? listeners, TState state, System.Action<T, TState> call, string what, Engine.EngineObject? sender = null)
        where T : System.Delegate
    {
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? first = null;
        int run = 0;
        Walk(ref listeners, state, call, null, what, sender, ref run, ref first);
        first?.Throw();
    }

    /// <summary>
    /// As <see cref="Raise{T, TState}(ref T, TState, System.Action{T, TState}, string, Engine.EngineObject)"/>, for
    /// news that a listener may make stale (a mode it leaves, or leaves and enters again): that counts
    /// <paramref name="run"/> on, and the listeners after it are not told, as what they would hear no longer holds
    /// and its own news has been told since.
    /// </summary>
    public static void RaiseWhileHeld<T, TState>(ref T? listeners, ref int run, TState state, System.Action<T, TState> call, string what,
        Engine.EngineObject? sender = null)
        where T : System.Delegate
    {
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? first = null;
        Walk(ref listeners, state, call, null, what, sender, ref run, ref first);
        first?.Throw();
    }

    /// <summary>
    /// As <see cref="Raise{T, TState}(ref T, TState, System.Action{T, TState}, string, Engine.EngineObject)"/>, for
    /// the listeners of one run of something a listener may start again (a story, a typing): the start puts the new
    /// run's listeners in the field and counts <paramref name="run"/> on, and the rest of the walked run's are told
    /// all the same, the field no longer saying which of them are still held.
    /// </summary>
    public static void RaiseRun<T, TState>(ref T? listeners, ref int run, TState state, System.Action<T, TState> call, string what)
        where T : System.Delegate
    {
        if (listeners is null) return;
        var walked = listeners;
        var started = run;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? first = null;
        int i = -1;
        foreach (var listener in System.Delegate.EnumerateInvocationList(walked))
        {
            i++;
            if (run == started && !StillHeld(listeners, walked, listener, i)) continue;
            if (Orvella.Lua.LuaFunction.IsOfClosedState(listener))
            {
                if (run == started) listeners = (T?)System.Delegate.Remove(listeners, listener);
                continue;
            }

            try
            {
                call(listener, state);
            }
            catch (System.Exception e)
            {
                if (first is null) first = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
                else Engine.Log.Exception(e, what);
            }
        }
        first?.Throw();
    }

    // The walk allocates nothing: a single handler is called as it is, and several are walked in place rather than
    // copied out. A failure goes to failed when there is one, else the first is kept in first and the rest logged.
    private static void Walk<T, TState>(ref T? listeners, TState state, System.Action<T, TState> call,
        System.Action<System.Exception>? failed, string? what, Engine.EngineObject? sender, ref int run,
        ref System.Runtime.ExceptionServices.ExceptionDispatchInfo? first)
        where T : System.Delegate
    {
        if (listeners is null) return;
        var walked = listeners;
        var started = run;
        int i = -1;
        foreach (var listener in System.Delegate.EnumerateInvocationList(walked))
        {
            i++;
            if (sender is { IsDestroyed: true } || run != started) return;
            if (!StillHeld(listeners, walked, listener, i)) continue;
            if (Orvella.Lua.LuaFunction.IsOfClosedState(listener))
            {
                listeners = (T?)System.Delegate.Remove(listeners, listener);
                continue;
            }

            try
            {
                call(listener, state);
            }
            catch (System.Exception e)
            {
                if (failed is not null) failed(e);
                else if (first is null) first = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
                else Engine.Log.Exception(e, what!);
            }
        }
    }
}
