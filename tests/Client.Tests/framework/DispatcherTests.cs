/*
 * Pins how a Dispatcher registers handlers under exact names or asterisk patterns, calls them and
 * takes them off. Most tests register Recorder handlers, trigger a name and compare the calls
 * list, which shows both the order and the arguments. A handler's return value steers the walk:
 * null goes on, false ends it, and TriggerHalt stops at the first value. The fixture's dispatcher
 * and list are made anew for each test by xUnit, so a test clears the list only between its own
 * phases.
 */
using System;
using System.Collections.Generic;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class DispatcherTests
{
    private const string Initing = "Kitbay.KbayEvents.OnIniting";
    private readonly Dispatcher dispatcher = new();
    private readonly List<string> calls = new();

    /// <summary>
    /// Makes a handler that writes its tag, the event name and the arguments it was given, then
    /// returns the fixed result. With no result given it returns null, which lets the walk go on to
    /// the next handler.
    /// </summary>
    private Func<string, object?[], object?> Recorder(string tag, object? result = null)
        => (name, args) =>
        {
            calls.Add(tag + ":" + name + "[" + string.Join(",", args) + "]");
            return result;
        };

    [Fact]
    public void ExactListenersRunBeforePatternsWhichGetTheNameInFront()
    {
        // The pattern is registered first on purpose: the expected order shows that exact
        // listeners go ahead whatever the order of registration.
        dispatcher.On("Kitbay.*", Recorder("pattern"));
        dispatcher.On(Initing, Recorder("exact"));
        dispatcher.Trigger(Initing, "p");
        Assert.Equal(new[] { "exact:" + Initing + "[p]", "pattern:" + Initing + "[" + Initing + ",p]" }, calls);
    }

    /// <summary>
    /// A pattern may match anywhere in the name, with case respected and only the asterisk special.
    /// "Kbay*Init" is found inside the longer name, while the dot in "a.b*" does not stand for the
    /// X in "aXb". An asterisk does not cross a line feed: "a*b" misses "a\nb", yet finds "a\na b"
    /// by starting at the second "a".
    /// </summary>
    [Theory]
    [InlineData("Kbay*Init", Initing, true)]
    [InlineData("kbay*", Initing, false)]
    [InlineData("On*", "Kitbay.KbayEvents.OnTerminate", true)]
    [InlineData("Kitbay.*", "XKitbay.Y", true)]
    [InlineData("a.b*", "aXb", false)]
    [InlineData("(x)*", "(x)y", true)]
    [InlineData("a*b", "a\nb", false)]
    [InlineData("a*b", "a\na b", true)]
    [InlineData("a\n*b", "xa\nzzb!", true)]
    [InlineData("a\n*b", "xa\nz\nb", false)]
    [InlineData("a*\n*b", "1a2\n3b4", true)]
    [InlineData("a*\n*b", "a\n\nb", false)]
    [InlineData("\nb*", "x\nbq", true)]
    [InlineData("a\n*", "q\nwa\n", true)]
    [InlineData("*", "", true)]
    [InlineData("\ud83d\ude00*b", "xa\ud83d\ude00yb", true)]
    public void PatternsAreEscapedAndUnanchored(string pattern, string name, bool matches)
    {
        // The table is held to what the unanchored expression itself finds.
        Assert.Equal(matches, System.Text.RegularExpressions.Regex.IsMatch(name, Str.AsteriskWildcard(pattern)));
        dispatcher.On(pattern, Recorder("p"));
        // Trigger gives one result for a handler that ran, even when that result is null, so the
        // length tells whether the pattern matched.
        Assert.Equal(matches ? 1 : 0, dispatcher.Trigger(name).Length);
        Assert.Equal(matches, dispatcher.HasListeners(name));
    }

    // Compiled to an automaton without backtracking, a pattern of some thousands of characters was refused with
    // the expression engine's complaint about the automaton's size.
    [Fact]
    public void APatternOfThousandsOfCharactersIsTaken()
    {
        var pattern = "Kitbay." + string.Concat(System.Linq.Enumerable.Repeat("piece*", 2000)) + "!";
        dispatcher.On(pattern, Recorder("p"));
        var name = "Kitbay." + string.Concat(System.Linq.Enumerable.Repeat("piece.", 2000)) + "!";
        Assert.Single(dispatcher.Trigger(name));
        // Without the closing "!" the pattern's last piece has nothing to match, so this long name
        // must miss.
        Assert.Empty(dispatcher.Trigger(name[..^1]));
        // A strict query looks for the registered text itself, so the pattern is found by its own
        // spelling.
        Assert.True(dispatcher.HasListeners(pattern, strict: true));
    }

    [Fact]
    public async System.Threading.Tasks.Task APatternOfManyStarsMissingALongNameAnswersAtOnce()
    {
        // Tried by backtracking, this miss took longer than anyone waits, holding the dispatcher's lock throughout.
        dispatcher.On("*.*.*.*.*.*.*.*.*.*!", Recorder("p"));
        // Sixty dots offer very many ways to place the ten asterisks, and none succeeds because
        // the "!" is absent.
        var name = new string('.', 60);
        // Run as a separate task, so that a slow match fails at the time limit and does not hang
        // the test run.
        var asked = System.Threading.Tasks.Task.Run(() => (dispatcher.Trigger(name).Length, dispatcher.HasListeners(name)));
        Assert.Equal((0, false), await asked.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Single(dispatcher.Trigger(name + "!"));
    }

    [Fact]
    public void FalseStopsATriggerAndHaltTakesTheFirstValue()
    {
        dispatcher.On("x", Recorder("1", 1));
        dispatcher.On("x", Recorder("2"));
        dispatcher.On("x", Recorder("3", false));
        dispatcher.On("x", Recorder("4", 4));
        // The results are 1 and null. The false from the third handler ends the walk and is itself
        // left out, and the fourth is not reached.
        Assert.Equal(new object?[] { 1, null }, dispatcher.Trigger("x"));
        Assert.Equal(3, calls.Count);

        calls.Clear();
        // The first handler's 1 is already a value, so the other three are not called.
        Assert.Equal(1, dispatcher.TriggerHalt("x"));
        Assert.Single(calls);

        dispatcher.On("none", Recorder("a"));
        dispatcher.On("none", Recorder("b"));
        Assert.Equal(new object?[] { null, null }, dispatcher.Trigger("none"));
        // Handlers that all return null give the same answer as no handlers at all, unlike
        // Trigger, whose array shows how many ran.
        Assert.Null(dispatcher.TriggerHalt("none"));
        Assert.Empty(dispatcher.Trigger("nobody"));
        Assert.Null(dispatcher.TriggerHalt("nobody"));
    }

    [Fact]
    public void OffByPatternTextNameAndGroup()
    {
        dispatcher.On("Kitbay.*", Recorder("star"));
        dispatcher.On("Kitbay.K*", Recorder("kstar"));
        // Off compares a pattern by its text and does not match with it: "Kitbay.K*" stays,
        // although "Kitbay.*" would cover it.
        dispatcher.Off("Kitbay.*");
        dispatcher.Trigger(Initing);
        Assert.Equal(new[] { "kstar:" + Initing + "[" + Initing + "]" }, calls);

        // A string that is both a name and a group key removes both sets.
        calls.Clear();
        dispatcher.On("both", Recorder("named"));
        // The third argument is the group key, here equal to the other handler's event name.
        dispatcher.On("other", Recorder("grouped"), "both");
        var record = dispatcher.On("other", Recorder("kept"));
        dispatcher.Off("both");
        dispatcher.Trigger("both");
        dispatcher.Trigger("other");
        Assert.Equal(new[] { "kept:other[]" }, calls);

        // The record returned by On takes off that one registration.
        dispatcher.Off(record);
        Assert.False(dispatcher.HasListeners("other"));
    }

    [Fact]
    public void HasListenersStrictAndLoose()
    {
        var first = dispatcher.On("Kitbay.*", Recorder("a"));
        var second = dispatcher.On("Kitbay.*", Recorder("b"));
        Assert.False(dispatcher.HasListeners(Initing, strict: true));
        Assert.True(dispatcher.HasListeners(Initing));
        Assert.True(dispatcher.HasListeners("Kitbay.*", strict: true));
        // Two handlers share the pattern, so it must stay known until the second is gone as well.
        dispatcher.Off(first);
        Assert.True(dispatcher.HasListeners("Kitbay.*", strict: true));
        dispatcher.Off(second);
        Assert.False(dispatcher.HasListeners("Kitbay.*", strict: true));
        Assert.False(dispatcher.HasListeners(Initing));
        // Registering the pattern again after its last handler left must make it match names once
        // more.
        dispatcher.On("Kitbay.*", Recorder("c"));
        Assert.True(dispatcher.HasListeners(Initing));
    }

    // One added during a trigger waits for the next; one taken off by an earlier handler is not called later in the
    // same trigger, which used to call it all the same.
    [Fact]
    public void ChangesDuringATriggerApplyToTheNextOne()
    {
        // The first handler reads this variable when it runs, by which time the registration
        // further down has filled it.
        IEvent? second = null;
        dispatcher.On("x", (name, args) =>
        {
            calls.Add("first");
            dispatcher.On("x", Recorder("added"));
            dispatcher.Off(second!);
            return null;
        });
        second = dispatcher.On("x", Recorder("second"));
        dispatcher.On("x*", Recorder("pattern"));
        // The last exact handler takes the pattern off. Patterns come after exact listeners, so
        // the pattern handler is gone before its turn.
        dispatcher.On("x", (name, args) =>
        {
            dispatcher.Off("x*");
            return null;
        });
        dispatcher.Trigger("x");
        Assert.Equal(new[] { "first" }, calls);
        calls.Clear();
        dispatcher.Trigger("x");
        // The handler added in the first pass runs now. The one added in this second pass waits in
        // turn, so "added" appears once.
        Assert.Equal(new[] { "first", "added:x[]" }, calls);
    }

    [Fact]
    public void ALoneTextArrayBecomesAWritableList()
    {
        // Writing a number into a real string array would throw ArrayTypeMismatchException, so the
        // handler must be given an object array. The assignment's own value, 1, is what the
        // handler returns.
        dispatcher.On("x", (_, args) => args[0] = 1);
        Assert.Equal(new object?[] { 1 }, dispatcher.Trigger("x", new[] { "a" }));
    }

    [Fact]
    public void ErrorsReachTheCallerAndLaterHandlersDoNotRun()
    {
        dispatcher.On("x", (_, _) => throw new InvalidOperationException("handler"));
        dispatcher.On("x", Recorder("later"));
        Assert.Equal("handler", Assert.Throws<InvalidOperationException>(() => dispatcher.Trigger("x")).Message);
        Assert.Empty(calls);
        // A throwing handler ends the trigger but stays registered.
        Assert.True(dispatcher.HasListeners("x"));

        Assert.Equal("eventName", Assert.Throws<ArgumentNullException>(() => dispatcher.On("", Recorder("e"))).ParamName);
    }

    // Each missing argument used to be refused as "Value cannot be null." alone, naming none of them.
    [Fact]
    public void AMissingArgumentIsRefusedByItsName()
    {
        // Pairs the parameter name expected in the exception with the call that leaves that
        // argument out.
        Assert.All(new (string Name, Action Call)[]
        {
            ("execution", () => dispatcher.On("y", null!)),
            ("target", () => dispatcher.Off(null!)),
            ("eventName", () => dispatcher.Trigger(null!)),
            ("eventName", () => dispatcher.TriggerHalt(null!)),
            ("eventName", () => dispatcher.HasListeners(null!)),
            ("failed", () => dispatcher.TriggerEach("x", null!)),
        }, c => Assert.Equal(c.Name, Assert.Throws<ArgumentNullException>(c.Call).ParamName));
        // The refused On must leave nothing registered under "y".
        Assert.False(dispatcher.HasListeners("y"));
    }
}
