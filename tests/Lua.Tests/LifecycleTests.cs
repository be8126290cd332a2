/*
 * Checks what may outlive a Lua state or a script's hold on an object: delegates left in static
 * fields, function handles, C# objects and reference counts. Each test drives its own TestState,
 * then reads liveness flags, counters or settled memory. Where an object must become unreachable,
 * a helper that is not inlined creates it, and the test runs the collector and finalizers before
 * asserting. Statics is shared by the whole process, so the test that uses it clears it at both
 * ends.
 */
using System;
using System.Runtime.CompilerServices;
using Orvella.Lua.Tests.Fixtures;

namespace Orvella.Lua.Tests;

// Touches fixture statics, so it never runs beside itself.
public class LifecycleTests
{
    [Fact]
    public void RemakingTheStateLeavesOldCallbacksInertWithoutDoubledEventsOrGrowth()
    {
        // A delegate left here by other code would break the count of 50 below.
        Statics.Callback = null;
        Statics.Producer = null;
        LuaFunction? oldFunction = null;
        long memoryAt10 = 0;
        for (int round = 0; round < 50; round++)
        {
            using var t = new TestState();
            // Adding to S.Callback keeps the delegates of earlier rounds: in round 3 the list
            // holds four, and only the newest belongs to an open state.
            t.State.DoString($@"
                local S = Orvella.Lua.Tests.Fixtures.Statics
                hits = 0
                S.Callback = S.Callback + function(v) hits = hits + 1; S.Last = v end
                S.Producer = function() return {round} end
                function probe() return 'alive' end");
            Statics.Fire(round);
            // The global is new in each state, so 1.0 means this round's handler ran exactly once
            // for the one Fire.
            Assert.Equal(1.0, t.State.GetGlobal("hits"));
            Assert.Equal(round, Statics.Last);
            Assert.Equal(round, Statics.Produce());
            // From round 1 on, the handle comes from the state disposed at the end of the previous
            // round; calling it must give empty results, not throw.
            if (oldFunction != null)
            {
                Assert.False(oldFunction.IsAlive);
                Assert.Empty(oldFunction.Call());
                Assert.Null(oldFunction.Call<string>());
            }
            oldFunction = t.State.GetFunction("probe");
            Assert.Equal("alive", oldFunction!.Call<string>());
            // Sampled in the eleventh round, so one-time costs of the first states already sit in
            // the baseline.
            if (round == 10)
                memoryAt10 = SettledMemory();
        }
        // Every closed state's delegate is still in the static list, but does nothing and returns defaults.
        Statics.Fire(99);
        Assert.Equal(-1, Statics.Last);
        Assert.Equal(0, Statics.Produce());
        Assert.Equal(50, Statics.Callback!.GetInvocationList().Length);
        // The limit is 8 MiB over the 39 rounds after the baseline, about 210 KiB a state.
        Assert.True(SettledMemory() - memoryAt10 < 8 << 20, "managed memory grew across state remakes");
        Statics.Callback = null;
        Statics.Producer = null;
    }

    [Fact]
    public void ClosingFromInsideACallWaitsUntilLuaIsOffTheStack()
    {
        var t = new TestState();
        Action close = () => t.State.Close();
        t.State.SetGlobal("close", close);
        // The state is closed by the first statement, yet the loop must still finish and return 1
        // + ... + 10 = 55; only afterwards is IsOpen false.
        var results = t.State.DoString("close() local x = 0 for i = 1, 10 do x = x + i end return x");
        Assert.Equal(55.0, results[0]);
        Assert.False(t.State.IsOpen);
        Assert.Throws<ObjectDisposedException>(() => t.State.DoString("return 1"));
        // Unlike DoString, ticking or disposing a closed state must not throw.
        t.State.TickUpdate(0.1, 0.1);
        t.Dispose();
    }

    [Fact]
    public void AnObjectOnlyLuaHeldIsCollectedOnceLuaDropsIt()
    {
        using var t = new TestState();
        var weak = Hand(t.State);
        // Lua has to let go first: the global is cleared and Lua collected before the .NET
        // collector is asked for the object.
        t.State.DoString("held = nil");
        t.State.Collect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second pass reclaims objects whose finalizers the first one only queued.
        GC.Collect();
        Assert.False(weak.IsAlive);
        Assert.Equal(0, t.State.ObjectCount);
    }

    [Fact]
    public void BeatsKeepTickingAfterTheCollectorRan()
    {
        using var t = new TestState();
        t.State.DoString("ticks = 0; UpdateBeat:Add(function() ticks = ticks + 1 end)");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Fresh references after the collection reuse whatever registry slots it freed.
        t.State.DoString("for i = 1, 50 do local x = {} end");
        for (var i = 0; i < 20; i++)
        {
            t.State.SetGlobal("filler" + i, t.State.NewTable());
        }
        t.State.TickUpdate(0.1, 0.1);
        t.State.TickUpdate(0.1, 0.1);
        // Both ticks must reach the handler, though no C# variable holds it and the slots around
        // it were reused.
        Assert.Equal(2.0, t.Eval<double>("ticks"));
        Assert.Empty(t.Logged);
    }

    /// <summary>
    /// Inlining could leave the object in a stack slot of the test, which would keep it alive
    /// through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Hand(LuaState state)
    {
        var thing = new Thing();
        state.SetGlobal("held", thing);
        state.DoString("assert(held.Name == 'thing')");
        return new WeakReference(thing);
    }

    [Fact]
    public void ReferencesAreInternedCountedAndReleased()
    {
        using var t = new TestState();
        t.State.DoString("function f() end");
        var a = t.State.GetFunction("f")!;
        var b = t.State.GetFunction("f")!;
        // Both lookups give one handle that counts its users: the first Dispose leaves it alive,
        // the second releases the single reference behind it.
        Assert.Same(a, b);
        int before = t.State.ReferenceCount;
        a.Dispose();
        Assert.True(b.IsAlive);
        b.Dispose();
        Assert.False(b.IsAlive);
        Assert.Equal(before - 1, t.State.ReferenceCount);
        var again = t.State.GetFunction("f")!;
        Assert.True(again.IsAlive);
    }

    [Fact]
    public void ReferencesNobodyDisposedAreReleasedAfterCollection()
    {
        using var t = new TestState();
        t.State.DoString("function make() return {} end");
        int before = t.State.ReferenceCount;
        MakeTables(t.State, 200);
        Assert.True(t.State.ReferenceCount >= before + 200);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The count is read only after another run in the state, since finalizers run on a thread
        // of their own.
        t.State.DoString("collectgarbage()");
        // The margin of 10 tolerates a few stragglers among the 200.
        Assert.True(t.State.ReferenceCount < before + 10);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeTables(LuaState state, int n)
    {
        // The script builds a new table per call, so interning cannot fold these into one
        // reference.
        for (int i = 0; i < n; i++)
            Assert.IsType<LuaTable>(state.Call("make")[0]);
    }

    private static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
