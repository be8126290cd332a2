using System;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Orvella.StandIns.Device;
using Xunit;

namespace Orvella.Client.Tests.Services;

/// <summary>The stand-in SDKs' thread, stopped and started again from work it runs itself.</summary>
public sealed class DeviceInboxTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvella-inbox-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(root, true);

    private static void Until(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, "never: " + what);
            Thread.Sleep(5);
        }
    }

    // The stopped thread went on polling beside the one the post started: both took the same messages off the disk
    // and handled each twice.
    [Fact]
    public void A_thread_stopped_and_started_again_from_its_own_work_leaves_one_thread_handling_each_message_once()
    {
        var folder = new DeviceFolder(root);
        using var inbox = new DeviceInbox(folder, pollMilliseconds: 5);
        var pings = 0;
        inbox.Register("ping", _ => Interlocked.Increment(ref pings));
        var restarted = 0;
        inbox.Post(() =>
        {
            inbox.Stop();
            inbox.Post(() => Interlocked.Increment(ref restarted));
        });
        Until(() => Volatile.Read(ref restarted) == 1, "the work posted after the stop");

        const int Count = 40;
        for (int i = 0; i < Count; i++)
        {
            var path = Path.Combine(folder.Inbox, "ping" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture));
            File.WriteAllText(path + ".part", "{\"kind\":\"ping\"}");
            File.Move(path + ".part", path + ".json");
            Thread.Sleep(2);
        }
        Until(() => Directory.GetFiles(folder.Inbox, "*.json").Length == 0, "the pings taken");
        Thread.Sleep(100);
        Assert.Equal(Count, Volatile.Read(ref pings));
    }

    // The thread let go by a stop from its own work took the work posted after it, beside the new thread: posts ran
    // off the SDK thread and out of their order.
    [Fact]
    public void Work_posted_after_a_stop_from_the_threads_own_work_runs_on_the_new_thread_in_order()
    {
        var folder = new DeviceFolder(root);
        using var inbox = new DeviceInbox(folder, pollMilliseconds: 5);
        var ran = new System.Collections.Concurrent.ConcurrentQueue<(string Name, bool OnThread)>();
        inbox.Post(() =>
        {
            inbox.Stop();
            inbox.Post(() =>
            {
                Thread.Sleep(30);
                ran.Enqueue(("a", inbox.OnThread));
            });
            inbox.Post(() => ran.Enqueue(("b", inbox.OnThread)));
        });
        Until(() => ran.Count == 2, "both posts");
        Assert.Equal(new[] { ("a", true), ("b", true) }, ran.ToArray());
    }

    // Let go by a stop from its own work and disposed of before it ended, the old thread waited on the disposed wake
    // and took the process down with it.
    [Fact]
    public void An_inbox_disposed_while_a_thread_it_let_go_still_finishes_its_work_ends_quietly()
    {
        var folder = new DeviceFolder(root);
        var inbox = new DeviceInbox(folder, pollMilliseconds: 5);
        using var stopped = new ManualResetEventSlim();
        var finished = false;
        inbox.Post(() =>
        {
            inbox.Stop();
            stopped.Set();
            Thread.Sleep(100);
            Volatile.Write(ref finished, true);
        });
        Assert.True(stopped.Wait(10_000), "the work that stops the thread");
        inbox.Dispose();
        Until(() => Volatile.Read(ref finished), "the let-go thread's work");
        Thread.Sleep(50);
    }
}
