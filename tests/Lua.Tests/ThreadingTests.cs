/*
 * Checks which thread runs a Lua function that was turned into a delegate. Each test builds its
 * TestState on the test's own thread, the owner, lets workers call the delegates and joins them
 * before reading Lua globals. State.PostToOwner decides the outcome: once it is set, void calls
 * from workers become Actions that the owner has to run itself.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;

namespace Orvella.Lua.Tests;

/// <summary>Delegates made from Lua functions, invoked by threads other than the state's owner.</summary>
public class ThreadingTests
{
    [Fact]
    public void Void_callbacks_from_workers_are_queued_for_the_owner_in_each_threads_order()
    {
        using var t = new TestState();
        var queue = new ConcurrentQueue<Action>();
        t.State.PostToOwner = queue.Enqueue;
        t.State.DoString(@"
            seen = {}
            function record(thread, n) seen[#seen + 1] = thread * 1000 + n end
            function fails() error('posted failure') end");
        var record = t.State.GetFunction("record")!.ToDelegate<Action<int, int>>();
        var fails = t.State.GetFunction("fails")!.ToDelegate<Action>();
        const int Threads = 4, Each = 200;
        var workers = new Thread[Threads];
        for (int i = 0; i < Threads; i++)
        {
            // The closures share the for loop's variable, so without this copy a worker could read
            // an i that has moved on.
            int thread = i;
            workers[i] = new Thread(() =>
            {
                for (int n = 0; n < Each; n++) record(thread, n);
                if (thread == 0) fails();
            });
            workers[i].Start();
        }
        foreach (var w in workers) w.Join();
        // Nothing ran on the workers.
        Assert.Equal(0.0, t.Eval("#seen"));
        while (queue.TryDequeue(out var work)) work();

        var got = t.State.GetTable("seen")!;
        Assert.Equal(Threads * Each, got.Length);
        // next[thread] is the n expected from that thread: threads may interleave, but within one
        // the numbers rise without gaps. n stays below 1000, so 2007 splits into thread 2 and n 7.
        var next = new int[Threads];
        for (int i = 1; i <= got.Length; i++)
        {
            int v = (int)(double)got[i]!;
            Assert.Equal(next[v / 1000]++, v % 1000);
        }
        // The error went to the log and not out of work(), which would have ended the drain loop.
        Assert.Contains(t.Logged, l => l.Contains("posted failure"));
    }

    [Fact]
    public void Callbacks_with_a_result_and_callbacks_without_a_queue_run_on_the_calling_thread()
    {
        using var t = new TestState();
        t.State.DoString(@"
            calls = 0
            function twice(v) calls = calls + 1 return v * 2 end
            function bump() calls = calls + 1 end");
        var twice = t.State.GetFunction("twice")!.ToDelegate<Func<int, int>>();
        var bump = t.State.GetFunction("bump")!.ToDelegate<Action>();
        var posted = new List<Action>();
        var results = new int[8];
        var workers = new Thread[8];
        for (int i = 0; i < workers.Length; i++)
        {
            int k = i;
            workers[i] = new Thread(() =>
            {
                results[k] = twice(k);
                bump();
            });
            workers[i].Start();
        }
        foreach (var w in workers) w.Join();
        Assert.Equal(new[] { 0, 2, 4, 6, 8, 10, 12, 14 }, results);
        // Eight calls of twice and eight of bump; an update lost between threads would leave fewer
        // than 16.
        Assert.Equal(16.0, t.Eval("calls"));

        // With a queue, the owner thread still calls straight through.
        t.State.PostToOwner = posted.Add;
        bump();
        Assert.Empty(posted);
        Assert.Equal(17.0, t.Eval("calls"));
    }
}
