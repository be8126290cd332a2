/*
 * Pins the behaviour of EventCenter, which keeps handlers by event name and calls them at once
 * through fire or later through post and process. Handlers write to the calls list, while a
 * LogCapture collects the refusals and errors the hub logs instead of throwing. The hub fires
 * directly only when the main thread is recorded, so NewHub records the test's thread before
 * making a hub. That record is static, and so is the Events hub, which is why tests touching them
 * set or undo what they need.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Vortan;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public sealed class EventHubTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly List<string> calls = new();

    public void Dispose() => log.Dispose();

    // A fresh hub, with the calling test thread as the main thread.
    private static EventCenter NewHub()
    {
        EventCenter.RecordMainThread();
        return new EventCenter();
    }

    private void A() => calls.Add("a");

    private void B() => calls.Add("b");

    [Fact]
    public void HandlesCountFromOneAndHandlersRunInRegistrationOrder()
    {
        var hub = NewHub();
        // Handles are counted across the whole hub and not per name: the second handler of "x"
        // gets 3 because "y" took 2.
        Assert.Equal(1, hub.add("x", A));
        Assert.Equal(2, hub.add("y", A));
        Assert.Equal(3, hub.add("x", B));
        Assert.Equal(4, hub.add<int>("x", n => calls.Add("n")));
        // An empty list suits A and B but not the handler that takes one number, which is passed
        // over.
        hub.fire("x", Array.Empty<object>());
        Assert.Equal(new[] { "a", "b" }, calls);
        // Now the fit is reversed: only the one-argument handler runs, and A and B refuse the
        // value.
        hub.fire("x", new object[] { 7 });
        Assert.Equal(new[] { "a", "b", "n" }, calls);
    }

    [Fact]
    public void RemovalByHandleAndOwnerKeepsTheNameRegistered()
    {
        var hub = NewHub();
        var handle = hub.add("x", A);
        hub.add("x", B);
        var stray = hub.add("y", () => calls.Add("static"));
        hub.remove(handle);
        hub.fire("x", null);
        Assert.Equal(new[] { "b" }, calls);

        // B is an instance method of this test object, so its delegate's target is the owner named
        // here.
        hub.remove(this);
        hub.fire("x", null);
        Assert.Equal(new[] { "b" }, calls);
        // A name stays registered after its last handler is gone; "z" was never added.
        Assert.True(hub.isReg("x"));
        Assert.False(hub.isReg("z"));

        hub.remove(stray);
        hub.fire("y", null);
        Assert.Equal(new[] { "b" }, calls);
    }

    [Fact]
    public void ARemovedHandlerLetsItsOwnerGoThoughItsEventNeverFiresAgain()
    {
        var hub = NewHub();
        // The owners are made inside Register and only weak references come back, so this method
        // holds none of them alive.
        var byOwner = Register(hub, "never", byHandle: false);
        var byHandle = Register(hub, "never", byHandle: true);
        // Added and removed while its own event fires: the pass prunes it, though it never walked over it.
        WeakReference? duringFiring = null;
        // The ??= makes the registration happen at the first call only.
        hub.add("once", () => duringFiring ??= Register(hub, "once", byHandle: true));
        hub.fire("once", null);
        // Collects repeatedly, waiting for finalizers between, so that an owner still alive
        // afterwards is being held by something.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(byOwner.IsAlive);
        Assert.False(byHandle.IsAlive);
        Assert.False(duringFiring!.IsAlive);
        Assert.True(hub.isReg("never"));
    }

    private WeakReference Register(EventCenter hub, string name, bool byHandle)
    {
        var owner = new Recorder(calls, "gone");
        // The delegate holds the owner as its target, so the owner can be collected only once the
        // hub has let go of the delegate.
        var handle = hub.add(name, owner.Call);
        if (byHandle) hub.remove(handle);
        else hub.remove(owner);
        return new WeakReference(owner);
    }

    [Fact]
    public void ChangesDuringAFiringApplyFromTheNextHandlerOn()
    {
        var hub = NewHub();
        var other = new Recorder(calls, "owned");
        var late = 0;
        // Filled in after the first handler is registered; the handler reads it when it runs.
        int removable = 0;
        hub.add("x", () =>
        {
            calls.Add("first");
            // The number goes up when the added handler runs, not when it is added, so the first
            // of them to run writes "late1".
            hub.add("x", () => calls.Add("late" + ++late));
            hub.remove(removable);
            hub.remove(other);
        });
        removable = hub.add("x", B);
        hub.add("x", other.Call);
        hub.add("x", A);

        hub.fire("x", null);
        // B and the owned handler were due in this pass but were removed before their turn, while
        // the newly added one waits.
        Assert.Equal(new[] { "first", "a" }, calls);
        calls.Clear();
        hub.fire("x", null);
        // The second pass adds another handler, which again waits, so just one "late" entry
        // appears.
        Assert.Equal(new[] { "first", "a", "late1" }, calls);
    }

    [Fact]
    public void NestedFiringOfTheSameEventKeepsTheOuterPassWhole()
    {
        var hub = NewHub();
        var depth = 0;
        // Removed before the firing, so that a dead entry sits ahead of the others while two
        // passes over the same list overlap.
        var stale = hub.add("x", B);
        hub.add("x", () =>
        {
            calls.Add("outer" + depth);
            // Only the first call fires again, which keeps the nesting to one level.
            if (depth++ == 0)
            {
                hub.fire("x", null);
            }
        });
        hub.add("x", A);
        hub.remove(stale);

        hub.fire("x", null);
        // The inner pass runs whole, giving "outer1" and "a", and then the outer pass goes on to
        // its own "a" without skipping or repeating a handler.
        Assert.Equal(new[] { "outer0", "outer1", "a", "a" }, calls);
        calls.Clear();
        hub.fire("x", null);
        Assert.Equal(new[] { "outer2", "a" }, calls);
    }

    /// <summary>
    /// Gives the kind of handler, the values fired at it and the refusal expected. Too many values
    /// are refused as well as too few, and a Params handler refuses only an empty list.
    /// </summary>
    public static TheoryData<string, object?[], string> Misfits => new()
    {
        { "0", new object?[] { 1 }, "EventMethod_0 参数不对! (event x brought 1 value)" },
        { "1", Array.Empty<object?>(), "EventMethod_1 参数不对! (event x brought 0 values)" },
        { "1", new object?[] { 1, 2 }, "EventMethod_1 参数不对! (event x brought 2 values)" },
        { "2", new object?[] { 1 }, "EventMethod_2 参数不对! (event x brought 1 value)" },
        { "3", new object?[] { 1, 2 }, "EventMethod_3 参数不对! (event x brought 2 values)" },
        { "4", new object?[] { 1, 2, 3, 4, 5 }, "EventMethod_4 参数不对! (event x brought 5 values)" },
        { "5", new object?[] { 1, 2, 3, 4 }, "EventMethod_5 参数不对! (event x brought 4 values)" },
        { "params", Array.Empty<object?>(), "EventMethod_Params 参数不对! (event x brought 0 values)" },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void AMisfitListIsRefusedAndTheNextHandlerRuns(string kind, object?[] args, string refusal)
    {
        var hub = NewHub();
        var called = false;
        // Registers the handler under test first, so that the one added after it shows whether the
        // pass went on past the refusal.
        switch (kind)
        {
            case "0": hub.add("x", () => called = true); break;
            case "1": hub.add<int>("x", _ => called = true); break;
            case "2": hub.add<int, int>("x", (_, _) => called = true); break;
            case "3": hub.add<int, int, int>("x", (_, _, _) => called = true); break;
            case "4": hub.add<int, int, int, int>("x", (_, _, _, _) => called = true); break;
            case "5": hub.add<int, int, int, int, int>("x", (_, _, _, _, _) => called = true); break;
            default: hub.add<Params>("x", _ => called = true); break;
        }

        hub.add<Params>("x", _ => calls.Add("next"));
        hub.fire("x", args);
        Assert.False(called);
        // The second line, for an empty list, is the Params handler's own refusal.
        Assert.Equal((Kitbay.LogSeverity.Error, refusal), log.Lines[0]);
        // With values there is one refusal and the Params handler runs. With an empty list that
        // handler refuses too, which makes two lines and no call.
        Assert.Equal(args.Length > 0 ? 1 : 2, log.Lines.Count);
        Assert.Equal(args.Length > 0 ? new[] { "next" } : Array.Empty<string>(), calls);
        // The line names the event, and the same misfit fired again (every frame, say) is not told again.
        hub.fire("x", args);
        Assert.Equal(args.Length > 0 ? 1 : 2, log.Lines.Count);
    }

    [Fact]
    public void TypedHandlersGetTheirArgumentsInOrder()
    {
        var hub = NewHub();
        // The null must reach the nullable string in fourth place as a null and not be taken for a
        // missing or mistyped argument.
        hub.add<string, int, double, string?, byte[]>("x", (a, b, c, d, e) => calls.Add($"{a} {b} {c} {d ?? "null"} {e.Length}"));
        hub.add<Params>("x", p => calls.Add(string.Join(",", p.list.Select(v => v?.ToString() ?? "null"))));
        hub.fire("x", new object?[] { "s", 2, 0.5, null, new byte[3] });
        Assert.Equal(new[] { "s 2 0.5 null 3", "s,2,0.5,null,System.Byte[]" }, calls);
    }

    [Fact]
    public void AThrowingOrMistypedHandlerIsLoggedAndTheNextRuns()
    {
        var hub = NewHub();
        System.Action<int> typed = _ => calls.Add("typed");
        // The count of arguments fits here, but a string cannot become the int, so this fails
        // later than a misfit list does.
        hub.add("x", typed);
        hub.add<object>("x", _ => throw new InvalidOperationException("boom"));
        hub.add<object>("x", _ => calls.Add("last"));

        hub.fire("x", new object[] { "not an int" });
        Assert.Equal(new[] { "last" }, calls);
        // Keeps what follows the first run of three spaces, dropping the part of the log text
        // before it.
        var errors = log.Texts.Select(t => t.Split("   ", 2)[1]).ToArray();
        Assert.Equal(2, errors.Length);
        // The firer's mistake, in one line of its own: the hub's frames would say nothing of where it came from.
        Assert.Equal("errorEvent:x error function call: argument 1 is a string, where the handler takes a whole number", errors[0]);
        // A handler of the system's own that throws is told in one line too: its whole trace was logged at every firing.
        Assert.Equal("errorEvent:x error function call: System.InvalidOperationException: boom System.Action`1[System.Object]", errors[1]);
        Assert.All(log.Lines, l => Assert.Equal(Kitbay.LogSeverity.Error, l.Severity));
    }

    // A script's numbers are all fractions: one fired at a handler of another kind of number is refused in words
    // that say which kinds, never "a number, where the handler takes a number".
    [Theory]
    [InlineData("int", "argument 1 is a number, where the handler takes a whole number")]
    [InlineData("float", "argument 1 is a number, where the handler takes a single-precision number")]
    [InlineData("short", "argument 1 is a whole number (Int64), where the handler takes a whole number (Int16)")]
    public void ANumberOfTheWrongKindIsRefusedInWordsThatTellTheKindsApart(string kind, string refusal)
    {
        var hub = NewHub();
        if (kind == "int") hub.add<int>("x", _ => calls.Add("ran"));
        else if (kind == "float") hub.add<float>("x", _ => calls.Add("ran"));
        else hub.add<short>("x", _ => calls.Add("ran"));
        // The short handler is sent a long and the others a double. The value 2 would fit all of
        // them, so it is the type that is refused and no conversion is tried.
        hub.fire("x", new object[] { kind == "short" ? (object)2L : 2.0 });
        Assert.Empty(calls);
        Assert.Equal("errorEvent:x error function call: " + refusal, Assert.Single(log.Texts).Split("   ", 2)[1]);
    }

    [Fact]
    public void ParamsHandlersShareTheListWithoutCovarianceFaults()
    {
        var hub = NewHub();
        // Storing a number in a string array would throw, so the hub must hand over a true object
        // array even when it was fired with strings.
        hub.add<Params>("x", p => p.list[0] = 42);
        object?[]? seen = null;
        hub.add<Params>("x", p => seen = p.list);
        hub.fire("x", new[] { "a", "b" });
        // The second handler sees the 42 written by the first, because both are given the same
        // list.
        Assert.Equal(new object[] { 42, "b" }, seen);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Null and empty argument lists both come out as the name alone.
    /// </summary>
    [Theory]
    [InlineData(new object[0], new object[] { "X" })]
    [InlineData(new object[] { 1, "b" }, new object[] { "X", 1, "b" })]
    [InlineData(null, new object[] { "X" })]
    public void Fire2LuaPutsTheNameFirst(object[]? args, object[] expected)
    {
        EventCenter.RecordMainThread();
        object?[]? seen = null;
        System.Action<Params> listener = p => seen = p.list;
        // Events is shared by the whole process, so the listener has to come off in the finally
        // block even when the assertion fails.
        var handle = Events.add(Events.LuaEventName, listener);
        try
        {
            Events.fire2Lua("X", args);
            Assert.Equal(expected, seen);
        }
        finally
        {
            Events.remove(handle);
        }
    }

    [Fact]
    public void EventsWaitForTheFirstDrainUntilTheMainThreadIsRecorded()
    {
        // Zero means that no main thread is recorded yet, so the firing is kept back even on the
        // thread that will later be the main one.
        EventCenter.mainThreadID = 0;
        var hub = new EventCenter();
        hub.add("x", A);
        hub.fire("x", null);
        Assert.Empty(calls);

        EventCenter.RecordMainThread();
        // The event fired earlier is delivered by this drain; recording the thread did not deliver
        // it.
        hub.process();
        Assert.Equal(new[] { "a" }, calls);
    }

    [Fact]
    public void PostsMadeDuringADrainWaitForTheNextOne()
    {
        var hub = NewHub();
        hub.add("x", () =>
        {
            calls.Add("x");
            hub.post("y", null);
        });
        hub.add("y", B);
        // Unlike fire, post waits for process even on the main thread.
        hub.post("x", null);
        hub.process();
        // The drain takes only what was waiting when it began. Otherwise two handlers posting to
        // each other could keep it going for ever.
        Assert.Equal(new[] { "x" }, calls);
        hub.process();
        Assert.Equal(new[] { "x", "b" }, calls);
    }

    /// <summary>
    /// A handler owner apart from the test object, so that removal by owner can be aimed at it
    /// without touching the test's own handlers.
    /// </summary>
    private sealed class Recorder(List<string> calls, string name)
    {
        public void Call() => calls.Add(name);
    }
}
