/*
 * Checks how the container builds services and calls methods: where constructor and method
 * parameters come from, how values are converted, how failures are worded and nested, and what is
 * kept when a callback flushes the container halfway. A typical test binds a few names, then runs
 * Make or Call on a fixture type that exposes what it was given, or compares the exact error text.
 * Make wraps a failed class build in an UnresolvableException with the cause as its inner error,
 * while Call lets the cause through as it is, so the assertions look at different depths.
 */
using System;
using System.Linq;
using System.Reflection;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class ContainerBuildTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so bindings and flushes do not
    /// carry over from one to the next.
    /// </summary>
    private readonly Container container = TestContainers.New();

    /// <summary>
    /// The full name doubles as the service name of a type, and it is what the finder set up in
    /// TestContainers looks up in the assembly.
    /// </summary>
    private static string Name<T>() => typeof(T).FullName!;

    [Fact]
    public void AFactoryReturningNullFailsNamingServiceOrClass()
    {
        // The wording depends on whether the name leads to a type: "nothing" does not and is
        // reported as a service, while the full name of Greeter does and is reported as a class.
        container.Bind("nothing", (_, _) => null, false);
        Assert.Equal("Service [nothing] is not exists. While building stack [nothing].",
            Assert.Throws<UnresolvableException>(() => container.Make("nothing")).Message);

        container.Bind(Name<Greeter>(), (_, _) => null, false);
        Assert.Equal($"Class [{Name<Greeter>()}] build faild. Service is [{Name<Greeter>()}]. While building stack [{Name<Greeter>()}].",
            Assert.Throws<UnresolvableException>(() => container.Make<Greeter>()).Message);
    }

    [Fact]
    public void AConstructorsOwnErrorIsTheInnerError()
    {
        var error = Assert.Throws<UnresolvableException>(() => container.Make<ThrowsOnBuild>());
        // IsType demands the exact type, so a reflection wrapper around the constructor's
        // exception would fail here.
        Assert.Equal("constructor failed", Assert.IsType<InvalidOperationException>(error.InnerException).Message);
    }

    // Each level's message held the full print of every error below it, each of which held the ones below it
    // again: the text grew sevenfold a level, to hundreds of megabytes a dozen injections down.
    [Fact]
    public void ADeepFailureNamesEachLevelBelowOnce()
    {
        var message = Assert.Throws<UnresolvableException>(() => container.Make<ChainTop>()).Message;
        // Counts occurrences by removing them and dividing the lost length by the length of the
        // part: a text of 10 characters holding a 3-character part twice shrinks to 4, and (10 -
        // 4) / 3 is 2. The part must not be empty, as that would divide by zero.
        static int Count(string text, string part) => (text.Length - text.Replace(part, "", StringComparison.Ordinal).Length) / part.Length;
        Assert.Equal(1, Count(message, "constructor failed"));
        // ChainTop is left out because it is the class asked for; these are the levels below it,
        // listed from the outside in, which is the order the two position checks rely on.
        var levels = new[] { Name<ChainMiddle>(), Name<ChainLower>(), Name<ThrowsOnBuild>() }.Select(n => $"Class [{n}] build faild.").ToArray();
        Assert.All(levels, level => Assert.Equal(1, Count(message, level)));
        Assert.True(message.IndexOf(levels[0], StringComparison.Ordinal) < message.IndexOf(levels[1], StringComparison.Ordinal));
        Assert.True(message.IndexOf(levels[1], StringComparison.Ordinal) < message.IndexOf(levels[2], StringComparison.Ordinal));
        Assert.Contains($"{typeof(InvalidOperationException).FullName}: constructor failed", message, StringComparison.Ordinal);
    }

    [Fact]
    public void ACycleReportsEachLevelAndLeavesTheContainerUsable()
    {
        var a = Name<CycleA>();
        var b = Name<CycleB>();
        var error = Assert.Throws<UnresolvableException>(() => container.Make(a));
        Assert.StartsWith($"Class [{a}] build faild. Service is [{a}]. While building stack [{a}]. InnerException message stack: [", error.Message);
        var inner = Assert.IsType<UnresolvableException>(error.InnerException);
        // The build stack is printed innermost first: CycleB is being built for CycleA, hence [b,
        // a].
        Assert.StartsWith($"Class [{b}] build faild. Service is [{b}]. While building stack [{b}, {a}].", inner.Message);
        var circular = Assert.IsType<RuntimeException>(inner.InnerException);
        // The cycle is noticed when CycleB asks for CycleA again while that is still on the stack,
        // so the message names CycleA and the stack has not grown.
        Assert.Equal($"Circular dependency detected while for [{a}]. While building stack [{b}, {a}].", circular.Message);

        // The failure above must not spoil later work: a build with an injection of its own still
        // has to succeed on the same container.
        container.Bind<IGreeter>(() => new Greeter());
        Assert.IsType<NeedsGreeter>(container.Make(typeof(NeedsGreeter)));
    }

    [Fact]
    public void TextParametersTakeTheirDefaultOrFail()
    {
        // Text is treated as a primitive, which the container does not try to build: the declared
        // default is used, and without one the build fails. The parameter's message sits one level
        // down, inside the failure of the class.
        Assert.Equal("fallback", container.Make<WithOptionalText>().Name);
        var error = Assert.Throws<UnresolvableException>(() => container.Make<WithText>());
        Assert.Equal($"Unresolvable primitive dependency , resolving [name] in class [{Name<WithText>()}]",
            Assert.IsType<UnresolvableException>(error.InnerException).Message);
    }

    [Fact]
    public void AnAtNeedFeedsAPrimitiveParameterByName()
    {
        container.Bind("the-name", (_, _) => "given", false);
        container.Bind<WithText>().Needs("@name").Given("the-name");
        Assert.Equal("given", container.Make<WithText>().Name);
    }

    [Fact]
    public void UserParametersConvertToTheParameterType()
    {
        Assert.Equal(7L, container.Make<WithLong>(7).Value);
        Assert.Equal(12, container.Make<WithInt>("12").Value);
        // A value that does not convert is passed over rather than failing the build, so the 3
        // after it is used.
        Assert.Equal(3, container.Make<WithInt>("not a number", 3).Value);
    }

    // A script's number reaches a whole-number parameter cut toward zero, as a call of the method cuts it: the plain
    // conversion rounded it, so a listener got 2 for 1.5 and -2 for -1.7.
    [Fact]
    public void AFractionForAWholeNumberParameterIsCutTowardZero()
    {
        Assert.Equal(1, container.Make<WithInt>(1.5).Value);
        Assert.Equal(-1, container.Make<WithInt>(-1.7).Value);
        // The cut also applies to a value from a parameter table: the float 1.9 becomes 1, not 2.
        Assert.Equal(1, container.Make<WithInt>(new Params { ["value"] = 1.9f }).Value);
        // NaN has no whole-number value, so it counts as not convertible and the next value, 3, is
        // taken.
        Assert.Equal(3, container.Make<WithInt>(double.NaN, 3).Value);
    }

    [Fact]
    public void MoreThan255UserParametersAreRefused()
    {
        // The values 0 to 255 make 256 parameters, one more than the limit.
        var many = Enumerable.Range(0, 256).Cast<object?>().ToArray();
        var target = new WithInt(0);
        Func<int, int> echo = n => n;
        Assert.Equal("Too many parameters , must be less or equal than 255",
            Assert.Throws<RuntimeException>(() => container.Call(echo.Target, echo.Method, many)).Message);
        // Make meets the same limit, but reports it as the inner error of the failed build, where
        // Call above raises it directly.
        var error = Assert.Throws<UnresolvableException>(() => container.Make<WithInt>(many));
        Assert.Equal("Too many parameters , must be less or equal than 255", error.InnerException!.Message);
        // The slice leaves 254 and 255. The first one fills n, and the surplus value is ignored.
        Assert.Equal(254, container.Call(echo.Target, echo.Method, many[254..]));

        // A subclass sets its own limit.
        var strict = new AtMostThreeUserParams();
        Assert.Equal("at most 3", Assert.Throws<RuntimeException>(() => strict.Call(echo.Target, echo.Method, 1, 2, 3, 4)).Message);
        Assert.Equal(1, strict.Call(echo.Target, echo.Method, 1, 2, 3));
    }

    [Fact]
    public void ObjectParametersTakeAllUserParameters()
    {
        // An object[] parameter receives the user parameters as an array, even a mixed one. A
        // plain object parameter receives a lone value as it is, and an array only when there are
        // several.
        Assert.Equal(new object[] { 1, "a" }, container.Make<WithObjects>(1, "a").All);
        Assert.Equal("only", container.Make<WithObject>("only").One);
        Assert.Equal(new object[] { 1, 2 }, container.Make<WithObject>(1, 2).One);
    }

    [Fact]
    public void ConstructorsAreTriedInOrderAndTheFirstErrorIsKept()
    {
        // The first constructor wants an abstract class that cannot be built, so the container
        // moves on to the second, which the bound IGreeter satisfies.
        container.Bind<IGreeter>(() => new Greeter());
        Assert.Equal("second", container.Make<TwoConstructors>().Used);

        // Without IGreeter both constructors fail. The inner error must then name AbstractThing,
        // from the first attempt, and not IGreeter from the last.
        container.Unbind<IGreeter>();
        var error = Assert.Throws<UnresolvableException>(() => container.Make<TwoConstructors>());
        Assert.StartsWith($"Class [{Name<TwoConstructors>()}] build faild.", error.Message);
        Assert.Contains(Name<AbstractThing>(), error.InnerException!.Message);
    }

    [Fact]
    public void ParameterTablesSupplyConvertibleValuesByName()
    {
        Assert.Equal(5, container.Make<WithInt>(new Params { ["value"] = "5" }).Value);
        // The table is asked first, by parameter name; "five" is no number, so the build falls
        // back to the positional 9.
        Assert.Equal(9, container.Make<WithInt>(new Params { ["value"] = "five" }, 9).Value);
    }

    [Fact]
    public void OnlyMarkedPublicSettersAreInjected()
    {
        container.Bind<IGreeter>(() => new Greeter());
        var injected = container.Make<Injected>();
        Assert.IsType<Greeter>(injected.Greeter);
        // These three stay null for different reasons: a private setter, an internal property and
        // a missing Inject mark.
        Assert.Null(injected.ReadOnly);
        Assert.Null(injected.Hidden);
        Assert.Null(injected.Unmarked);
    }

    [Fact]
    public void AVariantIsBuiltFromARawValue()
    {
        // NeedsVariant asks for a Variant but is handed a string; as Variant implements IVariant,
        // the container builds it from that string.
        Assert.Equal("raw", container.Make<NeedsVariant>("raw").Variant.Raw);
    }

    [Fact]
    public void AWrongValueFromTheContainerIsNamed()
    {
        // Bind accepts the factory without checking what it returns. The mismatch shows only when
        // the value is injected, so the message names the class, the expected type, the actual
        // type and the service.
        container.Bind(Name<IGreeter>(), (_, _) => "not a greeter", false);
        var error = Assert.Throws<UnresolvableException>(() => container.Make<NeedsGreeter>());
        Assert.StartsWith($"[{Name<NeedsGreeter>()}] Params inject type must be [{Name<IGreeter>()}] , But instance is [System.String] Make service is [{Name<IGreeter>()}].",
            error.InnerException!.Message);
    }

    // A factory that flushes the container, directly or inside a build that needs it: the emptied stacks failed the
    // build's way out with "Stack empty.", and a static instance was stored in the flushed container, where it
    // refused every later Bind of the name.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFlushWhileBuildingHandsTheInstanceBackAndKeepsNothing(bool isStatic)
    {
        // The flush runs in the middle of the build, while "svc" is still being made.
        Func<IContainer, object?[], object?> flushing = (made, _) =>
        {
            ((Container)made).Flush();
            return new Greeter();
        };
        container.Bind("svc", flushing, isStatic);
        Assert.IsType<Greeter>(container.Make("svc"));
        Assert.False(container.HasInstance("svc"));

        // Both names are free again because the first Make flushed the container. This time the
        // flush happens two builds deep, so the outer build must also finish over emptied stacks.
        container.Bind("outer", (made, _) => new NeedsGreeter((IGreeter)made.Make("svc")!), isStatic);
        container.Bind("svc", flushing, isStatic);
        Assert.IsType<NeedsGreeter>(container.Make("outer"));
        Assert.False(container.HasInstance("outer") || container.HasInstance("svc"));

        // The emptied container takes the name again, and stores its instance when it is static.
        container.Bind("svc", (_, _) => new Greeter(), isStatic);
        // A static service gives the same object twice and any other a new one each time, so the
        // comparison must equal isStatic.
        Assert.Equal(isStatic, ReferenceEquals(container.Make("svc"), container.Make("svc")));
    }

    // A callback of the store that flushes: a resolving callback, the binding's own or the container's, or the
    // release of the instance being replaced. The new instance was stored in the flushed container all the same,
    // where it refused every later Bind of the name.
    [Theory]
    [InlineData("own resolving")]
    [InlineData("container's resolving")]
    [InlineData("release")]
    public void AFlushFromACallbackOfTheStoreKeepsNothing(string where)
    {
        // Limits the test to a single flush. A callback can run again, through the releases a
        // flush makes or through the later Make, and would otherwise flush once more.
        var flushed = false;
        void Flush()
        {
            if (!flushed)
            {
                flushed = true;
                container.Flush();
            }
        }

        var bind = container.Bind("svc", (_, _) => new Greeter(), true);
        switch (where)
        {
            case "own resolving":
                bind.OnResolving((_, instance) =>
                {
                    Flush();
                    return instance;
                });
                break;
            case "container's resolving":
                container.OnResolving((_, instance) =>
                {
                    Flush();
                    return instance;
                });
                break;
            default:
                bind.OnRelease((_, _) => Flush());
                // The release case needs a stored instance first; without one, the Instance call
                // below would have nothing to release and the callback would not run.
                Assert.IsType<Greeter>(container.Make("svc"));
                break;
        }

        var replacing = new Greeter();
        // The caller still gets its own object back, even though the flush means that the
        // container does not hold it.
        Assert.Same(replacing, container.Instance("svc", replacing));
        Assert.False(container.HasInstance("svc"));
        // Binding the name again would be refused if an instance had been left behind, and two
        // equal results show that the new static binding stores normally.
        container.Bind("svc", (_, _) => new Greeter(), true);
        Assert.Same(container.Make("svc"), container.Make("svc"));
    }

    [Fact]
    public void CallFillsParametersAndPassesErrorsUnwrapped()
    {
        container.Bind<IGreeter>(() => new Greeter());
        // The two sources mix: n takes the user parameter 3 and g comes from the container, which
        // gives "hello" + 3.
        Func<int, IGreeter, string> greet = (n, g) => g.Greet() + n;
        Assert.Equal("hello3", container.Call(greet.Target, greet.Method, 3));

        Action boom = () => throw new InvalidOperationException("boom");
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => container.Call(boom.Target, boom.Method)).Message);
        // Greet is an instance method, so calling it without a target is refused.
        Assert.Throws<ArgumentNullException>(() => container.Call(null, typeof(Greeter).GetMethod(nameof(Greeter.Greet))!));
    }

    // An extension method taken as a method group is a delegate closed over its first argument: the container
    // fills only the parameters after it, whether the delegate is called, wrapped, bound or watching.
    [Fact]
    public void ADelegateClosedOverItsFirstArgumentGetsOnlyItsCallersParameters()
    {
        var log = new System.Collections.Generic.List<string>();
        container.Bind<IGreeter>(() => new Greeter());
        Action<int> note = log.Note;
        container.Call(note, 4);
        // Wrap returns an action that already carries the 5; the call at the end is what runs it.
        container.Wrap(note, 5)();
        Action<IGreeter> greeted = log.Greeted;
        container.Call(greeted);

        // The text "n=" is the closed-over first argument, so Invoke has to supply the 6 alone.
        Func<int, object?> echo = "n=".Echo;
        container.BindMethod("echo", echo);
        Assert.Equal("n=6", container.Invoke("echo", 6));

        // A watcher is told when a service that has been made before is bound again, hence the
        // order: make, watch, unbind, bind. This adds the second "greeted hello" to the log.
        container.Bind<Greeter>();
        container.Make<Greeter>();
        container.Watch<Greeter>(greeted);
        container.Unbind<Greeter>();
        container.Bind<Greeter>();
        Assert.Equal(new[] { "note 4", "note 5", "greeted hello", "greeted hello" }, log);
    }

    [Fact]
    public void ATargetsNeedsReachItsInstanceMethodsButNotAStaticOneCalledWithIt()
    {
        container.Bind<IGreeter>(() => new Greeter());
        container.Bind("loud", (_, _) => new LoudGreeter(), false);
        // The need is recorded for the class GreetsTwoWays and found through the target's type,
        // although the target was created by hand. The static method does not belong to that
        // instance, so its greeter comes from the general IGreeter binding.
        container.Bind<GreetsTwoWays>().Needs<IGreeter>().Given("loud");
        var target = new GreetsTwoWays();

        Assert.Equal("HELLO", container.Call(target, nameof(GreetsTwoWays.Own)));
        Assert.Equal("hello", container.Call(target, nameof(GreetsTwoWays.Shared)));
    }

    public sealed class GreetsTwoWays
    {
        public static string Shared(IGreeter greeter) => greeter.Greet();

        public string Own(IGreeter greeter) => greeter.Greet();
    }

    private sealed class LoudGreeter : IGreeter
    {
        public string Greet() => "HELLO";
    }

    private sealed class AtMostThreeUserParams : Container
    {
        /// <summary>
        /// Receives the number of user parameters and refuses them by throwing; returning lets the
        /// call go on. The base method is not called, so this limit takes the place of the
        /// container's own.
        /// </summary>
        protected override void GuardUserParamsCount(int count)
        {
            if (count > 3)
            {
                throw new RuntimeException("at most 3");
            }
        }
    }
}
