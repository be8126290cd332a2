/*
 * Exercises three object pools: Pool<T>, which belongs to its owner and has a cap, and the static
 * GlobalObjectPool<T> and GObjectPool. The tests take objects, give them back and tell by
 * reference whether the next taker gets the same one. The static pools keep their idle objects
 * between tests, so tests that count idle objects clear the pool first, and the private nested
 * types keep other test classes out of the counts.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class PoolTests
{
    private sealed class Runner : IPoolable
    {
        public IPool? Pool { get; set; }

        public int Restored;

        public void Restore() => Restored++;
    }

    private sealed class Message
    {
        public int Payload;
    }

    private sealed class OtherMessage
    {
    }

    [Fact]
    public void ACappedPoolKeepsTheNewestAndRefusesOverflow()
    {
        // With MaxCount left unset the pool keeps nothing: the return is refused and the next
        // taker gets a new object.
        var fresh = new Pool<Runner>();
        var made = fresh.GetInstance()!;
        Assert.Same(fresh, made.Pool);
        Assert.False(fresh.ReturnInstance(made));
        Assert.NotSame(made, fresh.GetInstance());

        var pool = new Pool<Runner> { MaxCount = 10 };
        var runners = Enumerable.Range(0, 11).Select(_ => pool.GetInstance()!).ToArray();
        for (var i = 0; i < 10; i++)
        {
            Assert.True(pool.ReturnInstance(runners[i]));
        }

        // Ten are idle, so the eleventh is turned away, and Restore runs only on objects the pool
        // accepts. The next take yields runners[9], the last one accepted.
        Assert.False(pool.ReturnInstance(runners[10]));
        Assert.Equal(0, runners[10].Restored);
        Assert.Equal(1, runners[9].Restored);
        Assert.Same(runners[9], pool.GetInstance());
        pool.Clear();
        Assert.DoesNotContain(pool.GetInstance(), runners);

        // No object given back is refused by name; kept, it was handed to the next taker in place of a new one.
        Assert.Equal("obj", Assert.Throws<ArgumentNullException>(() => pool.ReturnInstance(null!)).ParamName);
        Assert.NotNull(pool.GetInstance());

        // Nor one of another type: kept, it failed the next taker's cast in place of being a new one.
        var wrong = Assert.Throws<ArgumentException>(() => pool.ReturnInstance(new Message()));
        Assert.Equal("obj", wrong.ParamName);
        Assert.Contains("Message", wrong.Message);
        Assert.IsType<Runner>(pool.GetInstance());
    }

    // An object given back twice while idle must not be handed to two takers at once.
    public static TheoryData<string> Pools => new() { "capped", "typed stack" };

    [Theory]
    [MemberData(nameof(Pools))]
    public void AnObjectGivenBackTwiceIsHandedOutOnce(string kind)
    {
        Func<Runner> take;
        Action<Runner> give;
        if (kind == "capped")
        {
            var pool = new Pool<Runner> { MaxCount = 10 };
            take = () => pool.GetInstance()!;
            give = r => Assert.True(pool.ReturnInstance(r));
        }
        else
        {
            take = GlobalObjectPool<Runner>.pop;
            give = GlobalObjectPool<Runner>.push;
        }

        var first = take();
        give(first);
        // The capped pool answers true to the repeated return as well, as give asserts, yet
        // Restore has run once. The typed stack doesn't call Restore, hence the 0 expected below.
        give(first);
        Assert.NotSame(take(), take());
        Assert.Equal(kind == "capped" ? 1 : 0, first.Restored);
    }

    // The check for an object already idle walks the idle stack on every return: walked as a plain sequence, its
    // enumerator was boxed, so each delayed call or routine that ended allocated on giving its runner back.
    [Theory]
    [MemberData(nameof(Pools))]
    public void GivingBackAllocatesNothing(string kind)
    {
        var pool = new Pool<Runner> { MaxCount = 10 };
        // Three idle objects give the duplicate check something to walk. Each cycle takes out as
        // many as it puts in, so the second one starts from the same state as the first.
        var idle = new[] { new Runner(), new Runner(), new Runner() };
        Action cycle = () =>
        {
            foreach (var r in idle) GlobalObjectPool<Runner>.push(r);
            foreach (var _ in idle) GlobalObjectPool<Runner>.pop();
        };
        if (kind == "capped")
        {
            cycle = () =>
            {
                foreach (var r in idle) pool.ReturnInstance(r);
                foreach (var _ in idle) pool.GetInstance();
            };
        }

        // An unmeasured first round lets the stack grow to its size and one-time set-up finish, so
        // that only the cost of a steady round is counted.
        cycle();
        var before = GC.GetAllocatedBytesForCurrentThread();
        cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TheSharedPoolIgnoresASecondReturnAndClears()
    {
        GObjectPool.clear();
        // A type that was not recycled since the clear reports zero rather than failing.
        Assert.Equal(0, GObjectPool.reserveCount<OtherMessage>());
        var message = GObjectPool.create<Message>();
        GObjectPool.recycle(message);
        GObjectPool.recycle(message);
        Assert.Equal(1, GObjectPool.reserveCount<Message>());
        Assert.Same(message, GObjectPool.create<Message>());

        GObjectPool.recycle(message);
        var calls = 0;
        // The factory is a fallback: with one message idle it isn't called and calls stays 0. That
        // take empties the pool, so the next create has to run its factory, which receives the 7
        // as its argument.
        Assert.Same(message, GObjectPool.create<Message>(_ => { calls++; return new Message(); }, null));
        Assert.Equal(0, calls);
        var made = GObjectPool.create<Message>(args => new Message { Payload = (int)args! }, 7);
        Assert.Equal(7, made.Payload);

        GObjectPool.recycle(made);
        GObjectPool.clear();
        Assert.Equal(0, GObjectPool.reserveCount<Message>());
        Assert.NotSame(made, GObjectPool.create<Message>());
        // Nothing is idle here, so the factory runs, and its exception reaches the caller
        // unwrapped.
        Assert.Throws<InvalidOperationException>(() => GObjectPool.create<Message>(_ => throw new InvalidOperationException(), null));
    }

    [Fact]
    public void ThreadsTakingAndReturningNeverShareAnObject()
    {
        GObjectPool.clear();
        var inUse = new HashSet<Message>(ReferenceEqualityComparer.Instance);
        var clash = 0;
        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 5000; i++)
            {
                var m = GObjectPool.create<Message>();
                lock (inUse)
                {
                    if (!inUse.Add(m))
                    {
                        Interlocked.Increment(ref clash);
                    }
                }

                // The message must leave the set before it is recycled. In the other order another
                // thread could take it while it was still listed, and a correct pool would be
                // counted as a clash.
                lock (inUse)
                {
                    inUse.Remove(m);
                }

                GObjectPool.recycle(m);
            }
        });
        Assert.Equal(0, clash);
        // A new message is made only when none is idle, and at most eight loop bodies hold one at
        // a time, so no more than eight can exist at the end.
        Assert.InRange(GObjectPool.reserveCount<Message>(), 1, 8);
    }

    [Fact]
    public void TheTypedStackPoolRefusesNull()
    {
        var item = new List<int> { 1 };
        GlobalObjectPool<List<int>>.push(item);
        Assert.Same(item, GlobalObjectPool<List<int>>.pop());
        Assert.NotSame(item, GlobalObjectPool<List<int>>.pop());
        Assert.Equal("obj", Assert.Throws<ArgumentNullException>(() => GlobalObjectPool<List<int>>.push(null!)).ParamName);
    }
}
