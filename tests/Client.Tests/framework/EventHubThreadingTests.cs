/*
 * Checks that EventCenter carries events fired on worker threads over to the thread that drains
 * them. Both tests call RecordMainThread first, so that the hub can tell the test's thread from a
 * worker; a fire on a worker then only queues, and process on the test's thread runs the handlers.
 * The handlers write to plain lists and counters without a lock, which relies on their running on
 * that one thread.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Vortan;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public sealed class EventHubThreadingTests
{
    [Fact]
    public void EventsFromEightThreadsAllArriveOnTheMainThreadInEachThreadsOrder()
    {
        const int threads = 8;
        const int perThread = 2000;
        EventCenter.RecordMainThread();
        var main = Environment.CurrentManagedThreadId;
        var hub = new EventCenter();
        var received = Enumerable.Range(0, threads).Select(_ => new List<int>()).ToArray();
        var offMain = 0;
        hub.add<int, int>("tick", (thread, seq) =>
        {
            if (Environment.CurrentManagedThreadId != main)
            {
                offMain++;
            }

            received[thread].Add(seq);
        });

        using var start = new ManualResetEventSlim();
        // The workers wait at the gate until the last of them has been started, so that their
        // fires overlap instead of running one thread after another.
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.Wait();
            for (var i = 0; i < perThread; i++)
            {
                hub.fire("tick", new object[] { t, i });
            }
        })).ToArray();
        foreach (var worker in workers)
        {
            worker.Start();
        }

        start.Set();
        // Drain like a frame loop while the workers fire, then once more after they are done.
        while (workers.Any(w => w.IsAlive))
        {
            hub.process();
            Thread.Yield();
        }

        // A worker can queue its last events after the loop's final process and then end, so one
        // more drain is needed once none is alive.
        hub.process();
        Assert.Equal(0, offMain);
        foreach (var list in received)
        {
            // Comparing with 0 to 1999 in order catches a lost, doubled or reordered event of one
            // thread; the order between threads is left open.
            Assert.Equal(Enumerable.Range(0, perThread), list);
        }
    }

    [Fact]
    public void AFireOffTheMainThreadIsQueuedNotRun()
    {
        EventCenter.RecordMainThread();
        var hub = new EventCenter();
        var count = 0;
        hub.add("x", () => count++);
        var worker = new Thread(() => hub.fire("x", null));
        worker.Start();
        worker.Join();
        Assert.Equal(0, count);
        hub.process();
        Assert.Equal(1, count);
        hub.process();
        Assert.Equal(1, count);
    }
}
