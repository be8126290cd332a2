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
        Assert.Equal("second", Assert.Throws<InvalidOperationException>(queue.onUpdate).Message);
        Assert.Equal(new[] { "1" }, ran);
        queue.onUpdate();
        Assert.Equal(new[] { "1", "3" }, ran);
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
            while (!thread!.AbortRequested)
            {
                rounds++;
                Thread.Sleep(1);
            }
        });
        thread.Start();
        started.Wait();
        thread.Abort();
        thread.Join();
        Assert.True(thread.Token.IsCancellationRequested);
    }

    [Fact]
    public void AnActionThatThrowsOnItsThreadIsLoggedAndKeptInsteadOfEndingTheProcess()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        var thread = new EngineThread(() => throw new InvalidOperationException("worker broke"));
        thread.Start();
        thread.Join();
        Assert.Equal("worker broke", thread.Error?.Message);
        Assert.Contains(rig.Errors, e => e.Contains("worker broke", StringComparison.Ordinal));
    }
}
