using System;
using System.Collections.Generic;
using System.Threading;

namespace Vortan;

/// <summary>
/// The named-event hub. Handlers run only on the main thread: a fire there runs them at once, a fire on any
/// other thread (or before the main thread is recorded) is queued until the next <see cref="process"/>.
/// Registration, removal and firing belong to the main thread and take no lock.
/// </summary>
public class EventCenter
{
    /// <summary>Managed id of the main thread; 0, which no thread has, until <see cref="RecordMainThread"/>.</summary>
    public static int mainThreadID;

    private static readonly object?[] NoArgs = Array.Empty<object?>();

    private readonly Dictionary<string, HandleList> evtNameMap = new();
    private readonly Dictionary<int, Registration> evtMap = new();
    private readonly Dictionary<object, List<int>> evtObjMap = new(ReferenceEqualityComparer.Instance);
    private readonly MessageQueue<EventInfo> pendingEvts = new();

    private int evtHandleSeed = 1;

    // Set while process walks the queue; read and written under the queue's lock only.
    private bool draining;

    /// <summary>A queued event, fired by the next drain.</summary>
    public readonly record struct EventInfo(string name, object?[] args);

    /// <summary>Makes the calling thread the main thread. The gateway client calls this when it is built.</summary>
    public static void RecordMainThread() => Volatile.Write(ref mainThreadID, Environment.CurrentManagedThreadId);

    public static bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref mainThreadID);

    public int add(string name, System.Action handler) => add(name, Handled(name, handler).Target, new EventMethod_0(handler));

    /// <summary>A handler of <see cref="Params"/> takes the whole argument list.</summary>
    public int add<T>(string name, System.Action<T> handler)
    {
        Handled(name, handler);
        IEventMethod wrapper = typeof(T) == typeof(Params)
            ? new EventMethod_Params((System.Action<Params>)(object)handler)
            : new EventMethod_1<T>(handler);
        return add(name, handler.Target, wrapper);
    }

    public int add<T1, T2>(string name, System.Action<T1, T2> handler)
        => add(name, Handled(name, handler).Target, new EventMethod_2<T1, T2>(handler));

    public int add<T1, T2, T3>(string name, System.Action<T1, T2, T3> handler)
        => add(name, Handled(name, handler).Target, new EventMethod_3<T1, T2, T3>(handler));

    public int add<T1, T2, T3, T4>(string name, System.Action<T1, T2, T3, T4> handler)
        => add(name, Handled(name, handler).Target, new EventMethod_4<T1, T2, T3, T4>(handler));

    public int add<T1, T2, T3, T4, T5>(string name, Action<T1, T2, T3, T4, T5> handler)
        => add(name, Handled(name, handler).Target, new EventMethod_5<T1, T2, T3, T4, T5>(handler));

    /// <summary>
    /// Registers a wrapper and returns its handle, counted from 1 across all names. The owner (a bound
    /// method's target) allows removal of all its handlers at once; without one only the handle removes it.
    /// </summary>
    public int add(string name, object? owner, IEventMethod wrapper)
    {
        Named(name);
        ArgumentNullException.ThrowIfNull(wrapper);
        var handle = evtHandleSeed;
        if (!evtNameMap.TryGetValue(name, out var handles))
        {
            evtNameMap[name] = handles = new HandleList();
        }

        // A script's handler is noted: once its machine closes it can never run, and is dropped at its next firing.
        var script = wrapper is IWrapsHandler { Handler: { } handler } && Orvella.Lua.LuaFunction.IsScript(handler)
            ? handler
            : null;
        var registration = new Registration(wrapper, handles, owner, handle, script);
        evtMap[handle] = registration;
        handles.items.Add(registration);
        if (owner != null)
        {
            if (!evtObjMap.TryGetValue(owner, out var owned))
            {
                evtObjMap[owner] = owned = new List<int>();
            }

            owned.Add(handle);
        }

        evtHandleSeed++;
        return handle;
    }

    /// <summary>
    /// Removes one registration. It leaves its name's list at once, unless a firing walks that list, which then
    /// prunes it: a name that never fires again must not keep its removed handlers (and their owners) alive.
    /// </summary>
    public void remove(int handle)
    {
        if (evtMap.Remove(handle, out var registration))
        {
            registration.removed = true;
            if (registration.owner is { } owner && evtObjMap.TryGetValue(owner, out var owned))
            {
                owned.Remove(handle);
                if (owned.Count == 0)
                {
                    evtObjMap.Remove(owner);
                }
            }

            if (registration.list.walkers == 0)
            {
                registration.list.items.Remove(registration);
            }
            else
            {
                registration.list.pruneAfterWalk = true;
            }
        }
    }

    /// <summary>Removes every registration whose handler belongs to <paramref name="owner"/>.</summary>
    public void remove(object owner)
    {
        if (owner == null || !evtObjMap.Remove(owner, out var owned))
        {
            return;
        }

        foreach (var handle in owned)
        {
            remove(handle);
        }
    }

    /// <summary>True once the name has had a handler, even after all were removed; scripts rely on that.</summary>
    public bool isReg(string? name) => name != null && evtNameMap.ContainsKey(name);

    /// <summary>Fires at once on the main thread, otherwise queues. A missing list counts as an empty one.</summary>
    public void fire(string name, object?[]? args) => fire(name, args, null);

    /// <summary>
    /// As <see cref="fire(string, object?[])"/>, for a change that a handler may make again: once
    /// <paramref name="current"/> answers false, every handler has heard the newer change from that handler's own
    /// firing, and the ones left are not told the change it replaced. Queued from another thread, it fires whole.
    /// </summary>
    internal void fire(string name, object?[]? args, Func<bool>? current)
    {
        Named(name);
        args = Normalize(args);
        if (IsMainThread)
        {
            _fire(name, args, current);
        }
        else
        {
            post(name, args);
        }
    }

    /// <summary>
    /// Fires at once on the main thread and hands back the first handler's failure instead of saying it, for a
    /// caller that waits on the handlers' answer and must go on without it and name what failed. Any later failure
    /// is said as usual. Off the main thread it queues, and answers null.
    /// </summary>
    internal Exception? fireTakingFailure(string name, object?[]? args)
    {
        Named(name);
        args = Normalize(args);
        if (!IsMainThread)
        {
            post(name, args);
            return null;
        }

        return _fire(name, args, null, takeFailure: true);
    }

    public void post(string name, object?[]? args)
    {
        Named(name);
        lock (pendingEvts)
        {
            pendingEvts.Enqueue(new EventInfo(name, Normalize(args)));
        }
    }

    /// <summary>
    /// Fires the queued events in order. Called once a frame on the main thread; holds the queue's lock
    /// throughout, so threads that post meanwhile wait, and posts from the handlers wait for the next drain.
    /// </summary>
    public void process()
    {
        if (pendingEvts.Count == 0)
        {
            return;
        }

        lock (pendingEvts)
        {
            // A handler that drains again would end this drain's walk early: what handlers post would then fire in
            // this same drain, and a handler that posts its own event again would never let the frame end.
            if (draining)
            {
                return;
            }

            draining = true;
            var queue = pendingEvts.GetQueue();
            try
            {
                while (queue.Count > 0)
                {
                    var evt = queue.Dequeue();
                    fire(evt.name, evt.args);
                }
            }
            finally
            {
                // Whatever an error left behind waits for the next drain.
                draining = false;
                pendingEvts.Unlock();
            }
        }
    }

    /// <summary>
    /// Drops every handler of a machine that has closed. Its firing would drop it too, but a name that never fires
    /// again would keep it, and with it the whole closed machine, for the rest of the run.
    /// </summary>
    internal void DropClosedScriptHandlers()
    {
        var dead = new List<int>();
        foreach (var (handle, registration) in evtMap)
        {
            if (registration.script is { } script && Orvella.Lua.LuaFunction.IsOfClosedState(script))
            {
                dead.Add(handle);
            }
        }

        foreach (var handle in dead)
        {
            remove(handle);
        }
    }

    /// <summary>Back to the state of a new hub; only for the test rig's reset of all statics.</summary>
    internal void Reset()
    {
        evtNameMap.Clear();
        foreach (var registration in evtMap.Values)
        {
            registration.removed = true;
        }

        evtMap.Clear();
        evtObjMap.Clear();
        lock (pendingEvts)
        {
            pendingEvts.Clear();
        }

        evtHandleSeed = 1;
    }

    private Exception? _fire(string name, object?[] args, Func<bool>? current, bool takeFailure = false)
    {
        if (!evtNameMap.TryGetValue(name, out var handles))
        {
            return null;
        }

        Exception? taken = null;

        handles.walkers++;
        try
        {
            // Handlers added during the pass wait for the next firing.
            var count = handles.items.Count;
            for (var i = 0; i < count; i++)
            {
                if (current is not null && !current())
                {
                    break;
                }

                var registration = handles.items[i];
                if (registration.removed)
                {
                    continue;
                }

                // Left by a machine that has since closed (its scripts can no longer remove it): kept, it would
                // pin that machine and answer each firing with a refusal of its own.
                if (registration.script is { } script && Orvella.Lua.LuaFunction.IsOfClosedState(script))
                {
                    remove(registration.handle);
                    continue;
                }

                try
                {
                    if (registration.wrapper is INamesItsRefusals named)
                    {
                        named.call(name, args);
                    }
                    else
                    {
                        registration.wrapper.call(args);
                    }
                }
                catch (Exception e)
                {
                    if (takeFailure && taken is null)
                    {
                        taken = e;
                    }
                    else if (Orvella.Lua.LuaException.Within(e) is { } lua)
                    {
                        // A script's author reads this line: no time stamp inside it, and no delegate type after it.
                        Kitbay.PlatformLog.ScriptError("errorEvent:" + name + " error function call: " + lua.Message, lua.LuaTraceback);
                    }
                    else if (e is EventArgumentException refused)
                    {
                        TDebug.logError("errorEvent:{0} error function call: {1}", name, refused.Message);
                    }
                    else
                    {
                        // One line, as a script handler's error gets: the whole trace of a system handler, at each
                        // firing, buried the lines around it and said no more than its type and message.
                        TDebug.logError("errorEvent:{0} error function call: {1}: {2} {3}", name, e.GetType().FullName, OneLine(e.Message), registration.wrapper.getName());
                    }
                }
            }
        }
        finally
        {
            // Prune only when no other pass walks this list, so an outer pass never sees it shift.
            if (--handles.walkers == 0 && handles.pruneAfterWalk)
            {
                handles.pruneAfterWalk = false;
                handles.items.RemoveAll(static r => r.removed);
            }
        }

        return taken;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    // A nil handler (a script's misspelt method, most often) would be registered and never run: it fails its own call.
    private static TDelegate Handled<TDelegate>(string name, TDelegate? handler)
        where TDelegate : Delegate
    {
        Named(name);
        return handler ?? throw new ArgumentNullException(null, "the handler of \"" + name + "\" is nil");
    }

    // A nil name (a script's misspelt constant, most often) fails its own call; queued, it would break a later drain.
    internal static void Named(string name)
    {
        if (name is null) throw new ArgumentNullException(null, "the event name is nil");
    }

    // Covariant arrays (a string[] passed as the list) would refuse writes into the list; copy those.
    private static object?[] Normalize(object?[]? args)
    {
        if (args == null)
        {
            return NoArgs;
        }

        if (args.GetType() == typeof(object[]))
        {
            return args;
        }

        var copy = new object?[args.Length];
        Array.Copy(args, copy, args.Length);
        return copy;
    }

    /// <summary>A handler in its name's list; removal marks it, and takes it out of the list unless a firing walks it.</summary>
    private sealed class Registration(IEventMethod wrapper, HandleList list, object? owner, int handle, Delegate? script)
    {
        public readonly IEventMethod wrapper = wrapper;
        public readonly HandleList list = list;
        public readonly object? owner = owner;
        public readonly int handle = handle;
        public readonly Delegate? script = script;
        public bool removed;
    }

    private sealed class HandleList
    {
        public readonly List<Registration> items = new();
        public int walkers;
        public bool pruneAfterWalk;
    }
}
