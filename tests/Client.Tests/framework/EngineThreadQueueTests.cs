/*
 * Covers a queue that carries actions from other threads to the thread calling onUpdate, and the
 * EngineThread wrapper that runs an action on a thread of its own. The queue tests enqueue, drain
 * and compare what ran, including actions that enqueue more or throw. The thread tests check
 * stopping by request, joining and what becomes of an exception. Worker and test are kept in step
 * with Join or an event, so that results are read only after they were written.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using Common.ThreadWrap;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class EngineThreadQueueTests
{
    [Fact]
    public void ActionsFromAWorkerRunInOrderOnTheDrainingThread()
    {
        var queue = new EngineThreadQueue();
        var ran = new List<(string Name, int Thread)>();
        var worker = new EngineThread(() =>
        {
            foreach (var name in new[] { "A", "B", "C" })
            {
                queue.Enqueue(() => ran.Add((name, Environment.CurrentManagedThreadId)));
            }
        });
        worker.Start();
        worker.Join();
        queue.onUpdate();
        Assert.Equal(new[] { "A", "B", "C" }, ran.ConvertAll(r => r.Name));
        // The thread id is read inside the action, so it shows where the action ran and not where
        // it was enqueued.
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
    }

    [Fact]
    public void AnActionEnqueuedDuringTheDrainRunsInItAndAFailureLeavesTheRest()
    {
        var queue = new EngineThreadQueue();
        var ran = new List<string>();
        queue.Enqueue(() => { ran.Add("A"); queue.Enqueue(() => ran.Add("D")); });
        queue.onUpdate();
        Assert.Equal(new[] { "A", "D" }, ran);

        ran.Clear();
        queue.Enqueue(() => ran.Add("1"));
        queue.Enqueue(() => throw new InvalidOperationException("second"));
        queue.Enqueue(() => ran.Add("3"));
        // The exception leaves onUpdate at once, with "3" still queued.
        Assert.Equal("second", Assert.Throws<InvalidOperationException>(queue.onUpdate).Message);
        Assert.Equal(new[] { "1" }, ran);
        // The failed action was already taken off, so this drain goes on with "3" and does not
        // throw again.
        queue.onUpdate();
        Assert.Equal(new[] { "1", "3" }, ran);
    }

    [Fact]
    public void AnActionThatEnqueuesItselfLetsEachDrainEndAndIsToldOnce()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        var queue = new EngineThreadQueue();
        var runs = 0;
        var others = 0;
        // Puts itself back at each run, so the queue is never empty and only the limit can end a
        // drain.
        void Again()
        {
            runs++;
            queue.Enqueue(Again);
        }

        queue.Enqueue(Again);
        queue.Enqueue(() => others++);
        // On a thread of its own, so that a drain that never ends fails here instead of hanging the run.
        for (var drain = 1; drain <= 2; drain++)
        {
            var drainer = new Thread(queue.onUpdate) { IsBackground = true };
            drainer.Start();
            Assert.True(drainer.Join(TimeSpan.FromSeconds(10)), "drain " + drain + " never ended");
        }

        Assert.Equal(1, others);
        // At least one run in each of the two drains, and at most the limit with a margin of two
        // per drain.
        Assert.InRange(runs, 2, 2 * (EngineThreadQueue.MaxEnqueuedPerDrain + 2));
        // Both drains go past the limit, but the message is logged once.
        Assert.Single(rig.Logs, l => l.Text.Contains("went past " + EngineThreadQueue.MaxEnqueuedPerDrain, StringComparison.Ordinal));
    }

    [Fact]
    public void AbortIsAStopRequestTheActionSees()
    {
        using var started = new ManualResetEventSlim();
        EngineThread? thread = null;
        var rounds = 0;
        thread = new EngineThread(() =>
        {
            started.Set();
            // Abort does not break into the action, which has to ask for itself and return.
            while (!thread!.AbortRequested)
            {
                rounds++;
                Thread.Sleep(1);
            }
        });
        thread.Start();
        // Waits until the action is running, so that the abort reaches a live loop and not a
        // thread yet to start.
        started.Wait();
        thread.Abort();
        thread.Join();
        Assert.True(thread.Token.IsCancellationRequested);
    }

    // Joining from inside its own action used to wait for ever.
    [Fact]
    public void AnActionThatJoinsItsOwnThreadIsRefusedInsteadOfWaitingForItself()
    {
        using var joined = new ManualResetEventSlim();
        string? said = null;
        EngineThread? thread = null;
        thread = new EngineThread(() =>
        {
            // Caught inside the action, so that the refusal can be examined here and the event
            // below is still set.
            try
            {
                thread!.Join();
            }
            catch (InvalidOperationException e)
            {
                said = e.Message;
            }

            joined.Set();
        });
        thread.Start();
        Assert.True(joined.Wait(TimeSpan.FromSeconds(10)), "the action's own join never returned");
        // A join from another thread is allowed, and it makes sure the action has ended before its
        // message is read.
        thread.Join();
        Assert.Contains("EngineThread.Join", said, StringComparison.Ordinal);
    }

    [Fact]
    public void AnActionThatThrowsOnItsThreadIsLoggedAndKeptInsteadOfEndingTheProcess()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        var thread = new EngineThread(() => throw new InvalidOperationException("worker broke"));
        thread.Start();
        thread.Join();
        // The exception stays readable on the thread object after the join, besides being logged.
        Assert.Equal("worker broke", thread.Error?.Message);
        Assert.Contains(rig.Errors, e => e.Contains("worker broke", StringComparison.Ordinal));
    }
}
