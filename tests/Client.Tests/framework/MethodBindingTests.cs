/*
 * Checks how the container binds methods under string names, fills their parameters on a call, and
 * drops them by name, by target or through the record that binding returns. xUnit constructs the
 * class anew for each test, so bindings made in one test are not carried into the next by the
 * field. The class's own public methods serve as bound targets. The last three tests leave the
 * container aside and cover method names taken from keys, reference counting and priority marks.
 */
using System;
using System.Reflection;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class MethodBindingTests
{
    private readonly Container container = TestContainers.New();

    /// <summary>
    /// GetMethod with a name alone finds only public methods, so the methods bound here have to
    /// stay public.
    /// </summary>
    public static string Shout(string text) => text.ToUpperInvariant();

    public string One() => "1";

    public string Two() => "2";

    public string Three() => "3";

    public string Greet(IGreeter greeter) => greeter.Greet();

    [Fact]
    public void StaticMethodsBindWithoutTargetAndUnbindByName()
    {
        container.BindMethod("shout", null, typeof(MethodBindingTests).GetMethod(nameof(Shout))!);
        Assert.Equal("HI", container.Invoke("shout", "hi"));
        container.UnbindMethod("shout");
        Assert.Equal("Method [shout] is not found.", Assert.Throws<RuntimeException>(() => container.Invoke("shout", "hi")).Message);
    }

    [Fact]
    public void UnbindingATargetRemovesAllItsMethods()
    {
        // No method name is given here, so it comes from the key: "a.One" binds One. The key "x"
        // matches no method, hence the explicit name below.
        container.BindMethod("a.One", this);
        container.BindMethod("a.Two", this);
        container.BindMethod("x", this, nameof(Three));
        Assert.Equal("Method [x] is already bind", Assert.Throws<RuntimeException>(() => container.BindMethod("x", this, nameof(One))).Message);
        Assert.Equal("2", container.Invoke("a.Two"));
        container.UnbindMethod(this);
        Assert.Throws<RuntimeException>(() => container.Invoke("a.One"));
        Assert.Throws<RuntimeException>(() => container.Invoke("x"));
        // This name was refused as taken a few steps earlier; it binds now only because unbinding
        // the target freed it.
        container.BindMethod("x", this, nameof(One));
        Assert.Equal("1", container.Invoke("x"));
    }

    [Fact]
    public void UnbindingAStaleMethodRecordLeavesTheNewBindingAlone()
    {
        var old = container.BindMethod("x", this, nameof(One));
        old.Unbind();
        container.BindMethod("x", this, nameof(Two));
        // The record is already unbound and its name now belongs to Two. Removal by name alone
        // would drop that newer binding, and the call below would throw instead of giving "2".
        old.Unbind();

        Assert.Equal("2", container.Invoke("x"));
        container.UnbindMethod(this);
        Assert.Throws<RuntimeException>(() => container.Invoke("x"));
    }

    [Fact]
    public void AMethodNamedOnATargetThatHasNoneIsRefusedByItsName()
    {
        // The misspelt name arrives by each route: read from the key after the dot, given
        // outright, called at once, and kept for a watcher.
        Action[] calls =
        {
            () => container.BindMethod("greet.Grete", this),
            () => container.BindMethod("g", this, "Grete"),
            () => container.Call(this, "Grete"),
            () => container.Watch("svc", this, "Grete"),
        };
        foreach (var call in calls)
        {
            var e = Assert.Throws<ArgumentNullException>(call);
            Assert.Contains("No public method [Grete] on [" + typeof(MethodBindingTests) + "]", e.Message, StringComparison.Ordinal);
        }

        // The refused BindMethod must leave no entry behind under its key.
        Assert.Throws<RuntimeException>(() => container.Invoke("g"));
    }

    // A method kept for a later call (a watcher, a named method) that no call could reach was taken: a method of
    // another type, a generic one, or one of two under a shared name failed later in the runtime's words.
    [Fact]
    public void AMethodNoLaterCallCouldReachIsRefusedWhenGiven()
    {
        // One is an instance method of this class, so a string target cannot receive it. Twice is
        // passed by name instead, since GetMethod would itself throw on two overloads.
        var one = typeof(MethodBindingTests).GetMethod(nameof(One))!;
        var generic = typeof(MethodBindingTests).GetMethod(nameof(Generic))!;
        (Action Call, string Parameter, string Message)[] refusals =
        {
            (() => container.Watch("svc", "a string", one), "target", "The method " + typeof(MethodBindingTests) + ".One cannot be called on a System.String."),
            (() => container.BindMethod("m", "a string", one), "target", "The method " + typeof(MethodBindingTests) + ".One cannot be called on a System.String."),
            (() => container.Watch("svc", this, generic), "methodInfo", "The method " + typeof(MethodBindingTests) + ".Generic is generic and cannot be called without its type arguments."),
            (() => container.BindMethod("m", this, generic), "methodInfo", "The method " + typeof(MethodBindingTests) + ".Generic is generic and cannot be called without its type arguments."),
            (() => container.Watch("svc", this, nameof(Twice)), "method", "The name [Twice] stands for more than one public method on " + typeof(MethodBindingTests) + ": bind the one meant by its description."),
            (() => container.BindMethod("m", this, nameof(Twice)), "method", "The name [Twice] stands for more than one public method on " + typeof(MethodBindingTests) + ": bind the one meant by its description."),
            (() => container.Call(this, nameof(Twice)), "method", "The name [Twice] stands for more than one public method on " + typeof(MethodBindingTests) + ": bind the one meant by its description."),
        };
        foreach (var (call, parameter, message) in refusals)
        {
            // Assert.Throws wants the exact type, so an ArgumentNullException would fail here. The
            // message is compared by its start because ArgumentException appends the parameter
            // name to it.
            var e = Assert.Throws<ArgumentException>(call);
            Assert.Equal(parameter, e.ParamName);
            Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
        }

        // Nothing was kept under the name.
        container.BindMethod("m", this, nameof(One));
        Assert.Equal("1", container.Invoke("m"));
    }

    public string Generic<T>() => typeof(T).Name;

    /// <summary>
    /// The two overloads exist to make the name ambiguous; removing or hiding one would let the
    /// bindings by name succeed.
    /// </summary>
    public string Twice() => "0";

    public string Twice(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void InvokeMakesServicesForParametersAndHonoursNeeds()
    {
        container.Bind<IGreeter>(() => new Greeter());
        container.Bind("other", (_, _) => new LoudGreeter(), false);
        var bind = container.BindMethod("greet", this, nameof(Greet));
        Assert.Equal("hello", container.Invoke("greet"));
        // The same binding gave "hello" a moment ago. After this its IGreeter parameter is taken
        // from "other", so the service is chosen at call time, not fixed when the method is bound.
        bind.Needs<IGreeter>().Given("other");
        Assert.Equal("HELLO", container.Invoke("greet"));
        Assert.Equal("Needs [Orvella.Client.Tests.Framework.IGreeter] is already exist.",
            Assert.Throws<RuntimeException>(() => bind.Needs<IGreeter>().Given("other")).Message);

        bind.Unbind();
        Assert.Throws<RuntimeException>(() => container.Invoke("greet"));
        // The record outlives its binding but takes no further needs once unbound.
        Assert.Equal("Current bind has be mark Destroy.", Assert.Throws<RuntimeException>(() => bind.Needs("x")).Message);
    }

    /// <summary>
    /// The name is what follows the last dot, without leading digits or a trailing mark: "a.1st"
    /// gives "st", "a.123" leaves nothing, while the digit ending "snake_case_9" stays.
    /// </summary>
    [Theory]
    [InlineData("Kitbay.KbayEvents.OnStartCompleted", "OnStartCompleted")]
    [InlineData("ui.refresh!", "refresh")]
    [InlineData("a.1st", "st")]
    [InlineData("a.123", "")]
    [InlineData("snake_case_9", "snake_case_9")]
    [InlineData("", "")]
    public void KeysGiveMethodNames(string key, string method) => Assert.Equal(method, Str.Method(key));

    [Fact]
    public void ReferenceCountDisposesOnceAtZero()
    {
        var disposable = new Disposable();
        var count = new ReferenceCount(disposable);
        // Two retains need two releases: the first leaves one holder and disposes nothing, the
        // second reaches zero and disposes. A third throws and must not dispose again.
        count.Retain();
        count.Retain();
        count.Release();
        Assert.Equal(0, disposable.Disposed);
        count.Release();
        Assert.Equal(1, disposable.Disposed);
        Assert.Throws<AssertException>(count.Release);
        Assert.Equal(1, disposable.Disposed);
        Assert.Throws<InvalidCastException>(() => new ReferenceCount());
        // Refused as "Value cannot be null." alone, naming nothing.
        Assert.Equal("disposable", Assert.Throws<ArgumentNullException>(() => new ReferenceCount(null!)).ParamName);
    }

    [Fact]
    public void PriorityMarksOnMethodsWinOverTheClass()
    {
        Assert.Equal(10, Util.GetPriority(typeof(Marked), "Init"));
        Assert.Equal(30, Util.GetPriority(typeof(Marked), "Other"));
        Assert.Equal(30, Util.GetPriority(typeof(Marked)));
        Assert.Equal(int.MaxValue, Util.GetPriority(typeof(Unmarked), "Init"));
        // The class mark of 30 does not pass to a derived class, which gets int.MaxValue like an
        // unmarked one, yet the inherited Init keeps its own 10.
        Assert.Equal(int.MaxValue, Util.GetPriority(typeof(DerivedFromMarked)));
        Assert.Equal(10, Util.GetPriority(typeof(DerivedFromMarked), "Init"));
        // A negative priority is raised to zero.
        Assert.Equal(0, new PriorityAttribute(-5).Priorities);
    }

    /// <summary>
    /// Answers in capitals so that the result of a call tells which service was supplied.
    /// </summary>
    private sealed class LoudGreeter : IGreeter
    {
        public string Greet() => "HELLO";
    }

    [Priority(30)]
    private class Marked
    {
        [Priority(10)]
        public void Init()
        {
        }

        public void Other()
        {
        }
    }

    /// <summary>
    /// Must carry no mark and override nothing, or the inheritance checks would read its own
    /// values.
    /// </summary>
    private class DerivedFromMarked : Marked
    {
    }

    private sealed class Unmarked
    {
        public void Init()
        {
        }
    }
}
