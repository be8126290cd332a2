using System;
using System.Collections.Generic;
using System.Text.Json.Nodes;
using System.Threading;
using Engine;

namespace Orvella.StandIns.Device;

/// <summary>
/// The stand-in SDKs' own thread: it polls the device inbox and hands each message to the handler of its "kind"
/// ("network", "send", ...), on this thread, as a phone's SDK would call back on its own. A stop lets the thread go.
/// </summary>
public sealed class DeviceInbox : IDisposable
{
    private readonly DeviceFolder folder;
    private readonly Dictionary<string, Action<JsonObject>> handlers = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly AutoResetEvent wake = new(false);
    private readonly Queue<Action> posted = new();
    private Thread? thread;

    public DeviceInbox(DeviceFolder folder, int pollMilliseconds = 50)
    {
        this.folder = folder;
        PollMilliseconds = pollMilliseconds;
    }

    public int PollMilliseconds { get; }

    /// <summary>True on the SDK thread itself, where work it posts can only run after the work under way.</summary>
    public bool OnThread
    {
        get
        {
            lock (gate) return thread == Thread.CurrentThread;
        }
    }

    public void Register(string kind, Action<JsonObject> handler)
    {
        lock (gate) handlers[kind] = handler;
    }

    public void Start()
    {
        lock (gate) StartLocked();
    }

    private void StartLocked()
    {
        if (thread is not null) return;
        thread = new Thread(Run) { IsBackground = true, Name = "phone-sdk" };
        thread.Start();
    }

    /// <summary>Runs work on the SDK thread, in order, ahead of the next inbox poll; starts the thread if needed.</summary>
    public void Post(Action work)
    {
        // Queued and the thread started in one step: a thread let go in between would take the work up itself.
        lock (gate)
        {
            posted.Enqueue(work);
            StartLocked();
        }
        wake.Set();
    }

    /// <summary>Polls at once instead of waiting out the interval.</summary>
    public void Wake() => wake.Set();

    public void Stop()
    {
        Thread? t;
        lock (gate)
        {
            t = thread;
            thread = null;
        }
        if (t is null) return;
        wake.Set();
        if (t != Thread.CurrentThread) t.Join();
    }

    public void Dispose()
    {
        Stop();
        wake.Dispose();
    }

    /// <summary>Runs what was posted, then handles what the inbox holds now, on the calling thread.</summary>
    public int PollOnce() => Poll(null);

    // The inbox thread stops at the first step after it was let go: the work posted since, and the messages, are the
    // new thread's, which runs them in order; run here as well, they ran beside it, off the SDK thread.
    private int Poll(Thread? me)
    {
        RunPosted(me);
        if (me is not null && !Current(me)) return 0;
        var messages = folder.TakeInbox();
        foreach (var m in messages)
        {
            // A "kind" that is no string is the tester's slip: said, and the thread goes on to the next message.
            if (m["kind"] is { } node && node.GetValueKind() != System.Text.Json.JsonValueKind.String)
            {
                Log.Warning("device inbox: a message's \"kind\" must be a string, not " + node.ToJsonString());
                continue;
            }
            var kind = m["kind"]?.GetValue<string>() ?? "";
            Action<JsonObject>? handler;
            lock (gate) handlers.TryGetValue(kind, out handler);
            try
            {
                if (handler is null) Log.Warning("device inbox: message kind \"" + kind + "\" is not supported");
                else handler(m);
            }
            catch (Exception e)
            {
                Log.Exception(e, "device inbox: " + kind);
            }
        }
        return messages.Count;
    }

    private void RunPosted(Thread? me)
    {
        while (true)
        {
            Action? work;
            lock (gate)
            {
                if (me is not null && thread is not null && !ReferenceEquals(thread, me)) break;
                if (!posted.TryDequeue(out work)) break;
            }
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Exception(e, "phone SDK thread");
            }
        }
    }

    // A thread runs while it is the inbox's thread. A stop lets it go; a start after that, even from work this
    // thread runs, makes a new one, and this one ends instead of polling beside it, where both took each message.
    private bool Current(Thread me)
    {
        lock (gate) return ReferenceEquals(thread, me);
    }

    private void Run()
    {
        var me = Thread.CurrentThread;
        var failing = false;
        while (Current(me))
        {
            // The thread's edge: anything that escapes a poll would end the process, so it is said, once until a poll
            // gets through again, and polling goes on.
            try
            {
                Poll(me);
                failing = false;
            }
            catch (Exception e)
            {
                if (!failing) Log.Exception(e, "phone SDK thread");
                failing = true;
            }
            if (!Current(me)) break;
            try
            {
                wake.WaitOne(PollMilliseconds);
            }
            catch (ObjectDisposedException)
            {
                // Disposed of while this thread, let go by a stop from its own work, was still finishing it.
                return;
            }
        }

        // Stopped: what was posted before still runs, so a report posted just before the end is not lost; a thread
        // started since runs it instead, in order.
        bool replaced;
        lock (gate) replaced = thread is not null;
        if (!replaced) RunPosted(me);
    }
}
