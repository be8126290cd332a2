using System;
using System.Collections.Generic;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class GlobalDispatcherTests : ApplicationFixture
{
    private readonly List<string> calls = new();

    [Fact]
    public void TypedHooksGetTheTriggerArguments()
    {
        Kitbay.IServiceProvider? seen = null;
        Kbay.On<Kitbay.IServiceProvider>(KbayEvents.OnIniting, provider => seen = provider);
        var provider = new NullProvider();
        Kbay.Trigger(KbayEvents.OnIniting, provider);
        Assert.Same(provider, seen);

        Kbay.On<int, string>("pair", (n, s) => calls.Add(s + n));
        Kbay.Trigger("pair", "x", 3);
        Assert.Equal(new[] { "x3" }, calls);
    }

    [Fact]
    public void ParametersNotInTheArgumentsAreMadeByTheContainer()
    {
        App.Bind<IGreeter>(() => new Greeter());
        Kbay.On<int, IGreeter>("greet", (n, greeter) => calls.Add(greeter.Greet() + n));
        Kbay.Trigger("greet", 2);
        Assert.Equal(new[] { "hello2" }, calls);

        Kbay.On<AbstractThing>("impossible", _ => calls.Add("never"));
        Assert.Throws<UnresolvableException>(() => Kbay.Trigger("impossible"));
    }

    [Fact]
    public void ListenResultsTakePartInTheTrigger()
    {
        Kbay.Listen("value", () => 42);
        Assert.Equal(42, Kbay.TriggerHalt("value", "ignored", 1));

        Kbay.Listen<int, bool>("stop", n => n > 0);
        Kbay.On("stop", () => calls.Add("after"));
        Assert.Empty(Kbay.Trigger("stop", 0));
        Assert.Empty(calls);
        Assert.Equal(new object?[] { true, null }, Kbay.Trigger("stop", 1));
        Assert.Equal(new[] { "after" }, calls);
    }

    [Fact]
    public void NamedMethodsBindToTheirTargetAndOffRemovesThem()
    {
        var target = new Target(calls);
        Kbay.On(KbayEvents.OnStartCompleted, target);
        Kbay.On("ui.refresh!", target);
        Kbay.Trigger(KbayEvents.OnStartCompleted, App);
        Assert.Equal(new[] { "started" }, calls);
        Assert.Equal(new object?[] { "refreshed 5" }, Kbay.Trigger("ui.refresh!", 5));

        Kbay.Off(target);
        Kbay.Trigger(KbayEvents.OnStartCompleted, App);
        Assert.Single(calls);
        Assert.False(Kbay.HasListeners("ui.refresh!"));

        Assert.Throws<ArgumentNullException>(() => Kbay.On("event.123", target));
        Assert.Throws<ArgumentException>(() => Kbay.On("x", target, ""));
        Assert.Equal("eventName", Assert.Throws<ArgumentNullException>(() => Kbay.On("", target)).ParamName);
    }

    // A method bound to an object it does not belong to was taken, and failed at every trigger of the name, ending
    // each one before the listeners after it.
    [Fact]
    public void AMethodBoundToAnObjectOfAnotherTypeIsRefusedAndTheNameStillTriggers()
    {
        Kbay.On("shared", () => calls.Add("before"));
        var method = typeof(Target).GetMethod(nameof(Target.OnStartCompleted))!;
        var refused = Assert.Throws<ArgumentException>(() => App.Dispatcher.On("shared", "a string", method));
        Assert.Equal("target", refused.ParamName);
        Assert.StartsWith("The method " + typeof(Target) + ".OnStartCompleted cannot be called on a System.String.", refused.Message, StringComparison.Ordinal);
        Kbay.On("shared", () => calls.Add("after"));
        Kbay.Trigger("shared");
        Assert.Equal(new[] { "before", "after" }, calls);
    }

    // A generic method, bound by its name, was taken and failed at every trigger in the runtime's words.
    [Fact]
    public void AGenericMethodBoundByNameIsRefusedAndTheNameStillTriggers()
    {
        Kbay.On("shared.Generic", () => calls.Add("before"));
        var refused = Assert.Throws<ArgumentException>(() => Kbay.On("shared.Generic", new Target(calls)));
        Assert.Equal("methodInfo", refused.ParamName);
        Assert.StartsWith("The method " + typeof(Target) + ".Generic is generic and cannot be called without its type arguments.", refused.Message, StringComparison.Ordinal);
        Kbay.Trigger("shared.Generic");
        Assert.Equal(new[] { "before" }, calls);
    }

    // A method taking a parameter by reference was taken, and every trigger of the name failed with the container's
    // words for a type it could not build, a runtime stack trace inside them.
    [Theory]
    [InlineData("shared.ByRef", "n", "System.Int32&")]
    [InlineData("shared.ByOut", "n", "System.Int32&")]
    [InlineData("shared.BySpan", "s", "System.Span`1[System.Int32]")]
    public void AMethodWhoseParameterNoCallCanFillIsRefused(string eventName, string parameter, string type)
    {
        var refused = Assert.Throws<ArgumentException>(() => Kbay.On(eventName, new Target(calls)));
        Assert.Equal("methodInfo", refused.ParamName);
        Assert.StartsWith("The method " + typeof(Target) + "." + eventName[7..] + " takes its parameter [" + parameter + "] as " + type + ", which no call can fill.",
            refused.Message, StringComparison.Ordinal);
        Assert.False(Kbay.HasListeners(eventName));
    }

    // A name that two public methods share failed in the runtime's words (an ambiguous match), naming no remedy.
    [Fact]
    public void ANameSharedByTwoMethodsIsRefusedByName()
    {
        var refused = Assert.Throws<ArgumentException>(() => Kbay.On("shared.Twice", new Target(calls)));
        Assert.Equal("method", refused.ParamName);
        Assert.StartsWith("The name [Twice] stands for more than one public method on " + typeof(Target) + ": bind the one meant by its description.", refused.Message, StringComparison.Ordinal);
        Assert.False(Kbay.HasListeners("shared.Twice"));
    }

    // A hook a derived component hides with "new" was listed beside the base one it hides, and the name was refused
    // as standing for two methods, though a call on the object reaches only the derived one.
    [Fact]
    public void AMethodHiddenByADerivedOneIsNotASecondMethodOfThatName()
    {
        var hook = new HidingHook(calls);
        Kbay.On(KbayEvents.OnStartCompleted, hook);
        Kbay.Trigger(KbayEvents.OnStartCompleted);
        App.BindMethod("hook.started", hook, nameof(HidingHook.OnStartCompleted));
        App.Invoke("hook.started");
        Assert.Equal(new[] { "derived", "derived" }, calls);

        // An overload of another parameter list is still a second method.
        Assert.Throws<ArgumentException>(() => Kbay.On("hook.Twice", hook));
    }

    [Fact]
    public void APlainDispatcherTakesTheReflectionRoad()
    {
        var plain = new Dispatcher();
        Assert.Null(plain.ToGlobalDispatcher());
        Assert.Same(App.Dispatcher, ((IDispatcher)App).ToGlobalDispatcher());
        plain.On<int, string>("x", (n, s) => calls.Add(s + n));
        plain.Trigger("x", "y", 4);
        Assert.Equal(new[] { "y4" }, calls);
    }

    // With no dispatcher, binding a method failed in the runtime's words (a null reference), or said the method was
    // missing when the name named none; every road now names the dispatcher.
    [Fact]
    public void BindingWithNoDispatcherNamesIt()
    {
        var target = new Target(calls);
        var method = typeof(Target).GetMethod(nameof(Target.OnStartCompleted))!;
        Assert.All(new Action[]
        {
            () => FelkitDispatcherExtend.On(null!, KbayEvents.OnStartCompleted, target),
            () => FelkitDispatcherExtend.On(null!, "x", target),
            () => FelkitDispatcherExtend.On(null!, "x", target, method),
            () => FelkitDispatcherExtend.On(null!, "x", () => { }),
        }, bind => Assert.Equal("dispatcher", Assert.Throws<ArgumentNullException>(bind).ParamName));
    }

    // An extension method taken as a handler is a delegate closed over its first argument: the trigger's
    // arguments fill only the parameters after it, on either road.
    [Fact]
    public void AHandlerClosedOverItsFirstArgumentGetsOnlyTheTriggerArguments()
    {
        System.Action<int> note = calls.Note;
        Kbay.On("typed", note);
        Kbay.Trigger("typed", 7);
        var plain = new Dispatcher();
        plain.On("reflected", note);
        plain.Trigger("reflected", 8);
        System.Func<int, string> echo = "n=".Echo;
        Kbay.Listen("echo", echo);
        Assert.Equal("n=9", Kbay.TriggerHalt("echo", 9));
        Assert.Equal(new[] { "note 7", "note 8" }, calls);
    }

    // A delegate open over an instance method takes that instance as its first argument, which the method itself
    // does not list: the trigger's arguments fill the delegate's parameters on either road.
    [Fact]
    public void AHandlerOpenOverItsInstanceTakesItFromTheTrigger()
    {
        var open = (System.Action<Tally>)System.Delegate.CreateDelegate(typeof(System.Action<Tally>), typeof(Tally).GetMethod(nameof(Tally.Bump))!);
        var tally = new Tally();
        Kbay.On("open", open);
        Kbay.Trigger("open", tally);
        var plain = new Dispatcher();
        plain.On("open", open);
        plain.Trigger("open", tally);
        Assert.Equal(2, tally.Count);
    }

    // A combined handler runs every one of its targets, on either road and in the container too.
    [Fact]
    public void ACombinedHandlerRunsEveryTarget()
    {
        System.Action<int> both = n => calls.Add("a" + n);
        both += n => calls.Add("b" + n);
        Kbay.On("both", both);
        Kbay.Trigger("both", 1);
        var plain = new Dispatcher();
        plain.On("both", both);
        plain.Trigger("both", 2);
        App.Call(both, 3);
        App.Wrap(both, 4)();
        System.Func<int, object?> echo = n => Noted("c" + n);
        echo += n => Noted("d" + n);
        App.BindMethod("echo.both", echo);
        App.Invoke("echo.both", 5);
        Assert.Equal(new[] { "a1", "b1", "a2", "b2", "a3", "b3", "a4", "b4", "c5", "d5" }, calls);
    }

    [Fact]
    public void RawListenersGetTheNameAndTheUntypedList()
    {
        string? name = null;
        object?[]? args = null;
        Kbay.Listen("raw", (n, a) =>
        {
            name = n;
            args = a;
            return null;
        });
        Kbay.Trigger("raw", 1, "two");
        Assert.Equal("raw", name);
        Assert.Equal(new object?[] { 1, "two" }, args);
    }

    private object? Noted(string call)
    {
        calls.Add(call);
        return null;
    }

    public sealed class Target(List<string> calls)
    {
        public void OnStartCompleted() => calls.Add("started");

        public string refresh(int n) => "refreshed " + n;

        public void Generic<T>() => calls.Add(typeof(T).Name);

        public void Twice() => calls.Add("0");

        public void Twice(int n) => calls.Add("1 " + n);

        public void ByRef(ref int n) => n++;

        public void ByOut(out int n) => n = 1;

        public void BySpan(Span<int> s) => s.Clear();
    }

    public class BaseHook(List<string> calls)
    {
        protected List<string> Calls { get; } = calls;

        public void OnStartCompleted() => Calls.Add("base");

        public void Twice() => Calls.Add("0");
    }

    public sealed class HidingHook(List<string> calls) : BaseHook(calls)
    {
        public new void OnStartCompleted() => Calls.Add("derived");

        public void Twice(int n) => Calls.Add("1 " + n);
    }

    private sealed class NullProvider : ServiceProvider
    {
        public override void Register()
        {
        }
    }
}

internal static class HandlerExtensions
{
    public static void Note(this List<string> calls, int n) => calls.Add("note " + n);

    public static string Echo(this string prefix, int n) => prefix + n;

    public static void Greeted(this List<string> calls, IGreeter greeter) => calls.Add("greeted " + greeter.Greet());
}

public sealed class Tally
{
    public int Count { get; private set; }

    public void Bump() => Count++;
}
