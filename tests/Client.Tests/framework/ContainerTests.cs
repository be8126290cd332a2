using System;
using System.Collections.Generic;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class ContainerTests
{
    private readonly Container container = TestContainers.New();

    private static string Name<T>() => typeof(T).FullName!;

    [Fact]
    public void StaticServicesAreSharedUntilReleasedOthersAreNew()
    {
        container.Bind<Greeter>();
        Assert.NotSame(container.Make<Greeter>(), container.Make<Greeter>());

        container.Singleton<Disposable>();
        var first = container.Make<Disposable>();
        Assert.Same(first, container.Make<Disposable>());
        Assert.True(container.Release<Disposable>());
        Assert.Equal(1, first.Disposed);
        Assert.NotSame(first, container.Make<Disposable>());
        Assert.True(container.IsResolved<Disposable>());
    }

    [Fact]
    public void InstanceReplacesReleasesAndFiresRebound()
    {
        var seen = new List<object?>();
        var v = new Disposable();
        var w = new Disposable();
        container.OnRebound("svc", seen.Add);
        container.Instance("svc", v);
        Assert.Empty(seen);
        container.Instance("svc", w);
        Assert.Equal(1, v.Disposed);
        Assert.Equal(new object?[] { w }, seen);
        Assert.Same(w, container.Make("svc"));
    }

    // The old instance was released and disposed before the container-wide resolving callbacks saw the new one:
    // one that refused it left the service with no instance at all, and its old one disposed under its users.
    [Fact]
    public void AResolvingCallbackThatRefusesANewInstanceLeavesTheOldOneInPlace()
    {
        var old = new Disposable();
        container.Instance("svc", old);
        var refused = new Disposable();
        container.OnResolving((_, instance) => ReferenceEquals(instance, refused) ? throw new InvalidOperationException("refused") : instance);

        Assert.Throws<InvalidOperationException>(() => container.Instance("svc", refused));
        Assert.Same(old, container.Make("svc"));
        Assert.Equal(0, old.Disposed);

        var next = new Disposable();
        Assert.Same(next, container.Instance("svc", next));
        Assert.Equal(1, old.Disposed);
    }

    // An instance that hands its service on while it is disposed (or while it is released) leaves the new one
    // stored, and is itself released once.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnInstanceRebindingItsServiceWhileReleasedKeepsTheNewOne(bool fromReleaseCallback)
    {
        var next = new Disposable();
        var old = new Handover(fromReleaseCallback ? () => { } : () => container.Instance("svc", next));
        if (fromReleaseCallback)
        {
            container.OnRelease((_, released) =>
            {
                if (ReferenceEquals(released, old)) container.Instance("svc", next);
            });
        }

        container.Instance("svc", old);
        Assert.True(container.Release("svc"));
        Assert.Equal(1, old.Disposed);
        Assert.Same(next, container.Make("svc"));
        Assert.Equal(0, next.Disposed);
    }

    // An instance replaced by a new one that hands its service on while it is disposed: the new one asked for is
    // stored, and the successor it made, displaced in turn, is disposed rather than dropped still open.
    [Fact]
    public void AnInstanceReplacedWhileItsDisposalHandsItsServiceOnLeavesTheNewOneAndDisposesTheSuccessor()
    {
        var successor = new Disposable();
        var replacement = new Disposable();
        var old = new Handover(() => container.Instance("svc", successor));
        container.Instance("svc", old);
        container.Instance("svc", replacement);
        Assert.Equal(1, old.Disposed);
        Assert.Same(replacement, container.Make("svc"));
        Assert.Equal(1, successor.Disposed);
        Assert.Equal(0, replacement.Disposed);
    }

    private sealed class Handover(Action onDispose) : IDisposable
    {
        public int Disposed { get; private set; }

        public void Dispose()
        {
            Disposed++;
            onDispose();
        }
    }

    [Fact]
    public void NamesAreTrimmedAndAliasesLeadToTheService()
    {
        container.Bind("  greeter ", (_, _) => new Greeter(), false);
        Assert.True(container.HasBind("greeter"));
        container.Alias(" hi", "greeter");
        Assert.True(container.IsAlias("hi"));
        Assert.IsType<Greeter>(container.Make("hi"));

        Assert.Equal("Alias is Same as Service Name: [nobody].",
            Assert.Throws<RuntimeException>(() => container.Alias("nobody", "nobody")).Message);
        Assert.Equal("You must Bind() or Instance() serivce before you can call Alias().",
            Assert.Throws<RuntimeException>(() => container.Alias("x", "nobody")).Message);
        Assert.Equal("Alias [hi] is already exists.", Assert.Throws<RuntimeException>(() => container.Alias("hi", "greeter")).Message);

        // Equal once trimmed is the same name: kept as an alias of itself, it outlived the instance and refused the
        // name's next Bind as an alias.
        container.Instance("solo", new Greeter());
        Assert.Equal("Alias is Same as Service Name: [ solo].",
            Assert.Throws<RuntimeException>(() => container.Alias(" solo", "solo")).Message);
        Assert.False(container.IsAlias("solo"));
        container.Release("solo");
        container.Bind("solo", (_, _) => new Greeter(), false);
    }

    // A bound or instanced name taken as an alias hid its own service: making it made the other one, and
    // unbinding it unbound the other one, while its own binding stayed out of reach.
    [Fact]
    public void AliasRefusesANameThatIsAServiceOfItsOwn()
    {
        container.Bind("mine", (_, _) => "own", false);
        container.Instance("given", "kept");
        container.Bind("svc", (_, _) => "other", true);
        foreach (var name in new[] { "mine", " given" })
        {
            Assert.Equal("Alias [" + name.Trim() + "] is already exists as a service.",
                Assert.Throws<RuntimeException>(() => container.Alias(name, "svc")).Message);
            Assert.False(container.IsAlias(name));
        }

        Assert.Equal("own", container.Make("mine"));
        Assert.Equal("kept", container.Make("given"));
        container.Unbind("mine");
        Assert.True(container.HasBind("svc"));
        Assert.False(container.HasBind("mine"));

        // Asked of no name, the unguarded question answers no instead of raising a null reference.
        Assert.False(container.IsAlias(null!));
    }

    [Fact]
    public void BindRefusesTakenNamesAndUnbuildableTypes()
    {
        container.Bind("a", (_, _) => 1, false);
        container.Instance("b", 2);
        container.Alias("c", "a");
        Assert.Equal("Bind [a] already exists.", Assert.Throws<RuntimeException>(() => container.Bind("a", (_, _) => 1, false)).Message);
        Assert.Equal("Instances [b] is already exists.", Assert.Throws<RuntimeException>(() => container.Bind("b", (_, _) => 1, false)).Message);
        Assert.Equal("Aliase [c] is already exists.", Assert.Throws<RuntimeException>(() => container.Bind("c", (_, _) => 1, false)).Message);
        Assert.Equal("Bind type [Orvella.Client.Tests.Framework.IGreeter] can not built",
            Assert.Throws<RuntimeException>(() => container.Bind("d", typeof(IGreeter), false)).Message);
        Assert.Equal("Service [a] is not Singleton(Static) Bind.", Assert.Throws<RuntimeException>(() => container.Instance("a", 3)).Message);

        Assert.False(container.BindIf("a", (_, _) => 5, false, out var existing));
        Assert.Same(container.GetBind("a"), existing);
        Assert.False(container.BindIf("b", (_, _) => 5, false, out var none));
        Assert.Null(none);
        Assert.True(container.BindIf("e", (_, _) => 5, false, out var made));
        Assert.Equal("e", made!.Service);
    }

    [Fact]
    public void TypeBindingsCheckTheServiceName()
    {
        Assert.Equal("service", Assert.Throws<ArgumentNullException>(() => container.Bind(null!, typeof(Greeter), false)).ParamName);
        Assert.Equal("service", Assert.Throws<ArgumentNullException>(() => container.BindIf("", typeof(Greeter), false, out _)).ParamName);
    }

    // White space alone trims to no name. Bind stored its binding under the empty name and only then refused it, so
    // that every blank name made, aliased or answered for that binding.
    [Fact]
    public void A_blank_name_is_refused_as_no_name_and_nothing_is_stored()
    {
        var calls = new (string Param, Action Call)[]
        {
            ("service", () => container.Bind("   ", (_, _) => 1, false)),
            ("service", () => container.Bind("\t", typeof(Greeter), true)),
            ("service", () => container.BindIf(" ", (_, _) => 1, false, out _)),
            ("service", () => container.Instance("  ", 5)),
            ("alias", () => container.Alias(" ", Name<Greeter>())),
            ("service", () => container.Alias("g", " ")),
            ("service", () => container.OnRebound(" ", _ => { })),
            ("service", () => container.Make(" ")),
            ("service", () => container.CanMake(" ")),
            ("service", () => container.HasBind(" ")),
        };
        container.Bind<Greeter>();
        foreach (var (param, call) in calls)
        {
            Assert.Equal(param, Assert.Throws<ArgumentNullException>(call).ParamName);
        }

        Assert.False(container.IsAlias("g"));
        Assert.True(container.BindIf(" blank ", (_, _) => 1, false, out _));
        Assert.Equal(1, container.Make("blank"));
    }

    // Bound again after use, a static service is built at once, and a watched one is built for its watchers; a
    // build that fails is the Bind's failure, and the name is left unbound for a corrected Bind instead of holding
    // on to the failing one.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rebind_whose_build_fails_leaves_the_name_unbound(bool isStatic)
    {
        var watched = new List<object?>();
        container.Singleton("s", (_, _) => new Disposable());
        container.Make("s");
        container.Unbind("s");
        container.OnRebound("s", watched.Add);
        var failing = Assert.Throws<InvalidOperationException>(() => container.Bind("s", (_, _) => throw new InvalidOperationException("broken"), isStatic));
        Assert.Equal("broken", failing.Message);
        Assert.False(container.HasBind("s"));
        Assert.Empty(watched);

        var good = new Disposable();
        container.Bind("s", (_, _) => good, isStatic);
        Assert.Same(good, container.Make("s"));
        Assert.Equal(new object?[] { good }, watched);
    }

    [Fact]
    public void TagsKeepNamesAsGiven()
    {
        container.Bind<Greeter>();
        container.Tag("t", Name<Greeter>());
        container.Tag<Greeter>("t");
        var made = container.Tagged("t");
        Assert.Equal(2, made.Length);
        Assert.NotSame(made[0], made[1]);
        Assert.Equal("Tag [u] is not exist.", Assert.Throws<RuntimeException>(() => container.Tagged("u")).Message);
        var empty = Assert.Throws<ArgumentNullException>(() => container.Tag("t", "a", ""));
        Assert.StartsWith("Argument element can not be Empty or Null.", empty.Message);
        Assert.Throws<ArgumentNullException>(() => container.Tag("t"));
    }

    [Fact]
    public void ReleaseWithoutInstanceRunsNothing()
    {
        var released = 0;
        container.OnRelease((_, _) => released++);
        container.Singleton<Greeter>();
        Assert.False(container.Release<Greeter>());
        container.Make<Greeter>();
        Assert.True(container.Release<Greeter>());
        Assert.Equal(1, released);
    }

    // A disposal that fails has still been told to dispose: the instance must not be handed out again.
    [Fact]
    public void AnInstanceWhoseDisposalFailsIsStillLetGo()
    {
        container.Singleton<FailingDisposal>();
        var first = container.Make<FailingDisposal>();
        Assert.Equal("broken", Assert.Throws<InvalidOperationException>(() => container.Release<FailingDisposal>()).Message);
        Assert.False(container.HasInstance<FailingDisposal>());
        Assert.NotSame(first, container.Make<FailingDisposal>());
    }

    [Fact]
    public void UnbindDropsAliasesButTheNameStaysResolved()
    {
        var bind = container.Singleton<Greeter>();
        bind.Alias<IGreeter>();
        container.Alias("g", Name<Greeter>());
        container.Make<IGreeter>();
        container.Unbind<IGreeter>();
        Assert.False(container.IsAlias<IGreeter>());
        Assert.False(container.IsAlias("g"));
        Assert.False(container.HasInstance<Greeter>());
        Assert.True(container.IsResolved<Greeter>());
        Assert.Equal("Current bind has be mark Destroy.", Assert.Throws<RuntimeException>(() => bind.Alias("late")).Message);

        // Binding a resolved name again as static builds at once and tells the watchers.
        var seen = new List<object?>();
        container.OnRebound(Name<Greeter>(), seen.Add);
        container.Singleton<Greeter>();
        Assert.True(container.HasInstance<Greeter>());
        Assert.Single(seen);
        Assert.Same(seen[0], container.Make<Greeter>());
    }

    // A static binding unbound while it built, by its factory or by one of its own resolving callbacks, still had
    // its instance stored: the name then held an instance with no binding, and refused every later Bind.
    [Fact]
    public void AStaticBindingUnboundWhileItBuildsStoresNoInstance()
    {
        container.Bind("byFactory", (c, _) =>
        {
            c.Unbind("byFactory");
            return new Disposable();
        }, true);
        container.Bind("byCallback", (_, _) => new Disposable(), true).OnResolving((bind, instance) =>
        {
            bind.Unbind();
            return instance;
        });

        foreach (var name in new[] { "byFactory", "byCallback" })
        {
            Assert.IsType<Disposable>(container.Make(name));
            Assert.False(container.HasBind(name));
            Assert.False(container.HasInstance(name));
            container.Bind(name, (_, _) => "again", false);
            Assert.Equal("again", container.Make(name));
        }
    }

    // A record kept after its unbinding belongs to no one: unbinding it again must leave the name's new
    // binding, its instance and its aliases alone.
    [Fact]
    public void UnbindingAStaleRecordLeavesTheNewBindingAlone()
    {
        var old = container.Bind("svc", (_, _) => new Disposable(), true);
        container.Make("svc");
        old.Unbind();
        container.Bind("svc", (_, _) => new Disposable(), true);
        container.Alias("alias", "svc");
        var live = (Disposable)container.Make("svc")!;

        old.Unbind();

        Assert.True(container.HasBind("svc"));
        Assert.Same(live, container.Make("alias"));
        Assert.Equal(0, live.Disposed);
    }

    // An unbinding stopped by a raising release callback has removed nothing: the record is still the name's
    // binding and must stay usable, not marked destroyed while it goes on building the service.
    [Fact]
    public void AnUnbindingStoppedByARaisingReleaseLeavesTheBindingLive()
    {
        var refuse = true;
        var bind = container.Bind("svc", (_, _) => new Disposable(), true);
        bind.OnRelease((_, _) =>
        {
            if (refuse) throw new InvalidOperationException("still in use");
        });
        container.Make("svc");

        Assert.Equal("still in use", Assert.Throws<InvalidOperationException>(() => container.Unbind("svc")).Message);
        Assert.Same(bind, container.GetBind("svc"));
        Assert.True(container.HasInstance("svc"));
        bind.Alias("alias");
        Assert.True(container.IsAlias("alias"));

        refuse = false;
        container.Unbind("svc");
        Assert.False(container.HasBind("svc"));
        Assert.False(container.IsAlias("alias"));
        Assert.Equal("Current bind has be mark Destroy.", Assert.Throws<RuntimeException>(() => bind.Alias("late")).Message);
    }

    // A release callback that replaces the service's binding while it is unbound keeps the replacement and its alias.
    [Fact]
    public void ABindingMadeAnewWhileTheOldOneIsUnboundStays()
    {
        var old = container.Bind("svc", (_, _) => new Disposable(), true);
        old.OnRelease((_, _) =>
        {
            old.Unbind();
            container.Bind("svc", (_, _) => new Greeter(), false).Alias("next");
        });
        container.Make("svc");

        container.Unbind("svc");

        Assert.True(container.HasBind("svc"));
        Assert.IsType<Greeter>(container.Make("next"));
    }

    // One flashed instance whose release raises must not leave the others set after the flash, nor keep the
    // instances the names had before from coming back.
    [Fact]
    public void AFlashWhoseReleaseFailsStillUndoesTheOtherNames()
    {
        var stuck = new Disposable();
        var before = new Greeter();
        container.Instance("c", before);
        container.OnRelease((_, released) =>
        {
            if (ReferenceEquals(released, stuck)) throw new InvalidOperationException("stuck");
        });
        var a = new Disposable();
        var flashedC = new Disposable();

        var e = Assert.Throws<InvalidOperationException>(() => container.Flash(
            () => Assert.Same(flashedC, container.Make("c")),
            new KeyValuePair<string, object?>("a", a),
            new KeyValuePair<string, object?>("b", stuck),
            new KeyValuePair<string, object?>("c", flashedC)));

        Assert.Equal("stuck", e.Message);
        Assert.False(container.HasInstance("a"));
        Assert.Equal(1, a.Disposed);
        Assert.Equal(1, flashedC.Disposed);
        Assert.Same(before, container.Make("c"));

        // The callback's own error is the one passed on.
        var again = Assert.Throws<ArgumentException>(() => container.Flash(
            () => throw new ArgumentException("callback"),
            new KeyValuePair<string, object?>("d", new Disposable()),
            new KeyValuePair<string, object?>("e", stuck)));
        Assert.Equal("callback", again.Message);
        Assert.False(container.HasInstance("d"));
    }

    [Fact]
    public void WatchersGetOwnInstancesOfNonStaticServicesAndOneOfStaticOnes()
    {
        var a = new Watcher();
        var b = new Watcher();
        container.Bind<Greeter>();
        container.Make<Greeter>();
        container.Watch(Name<Greeter>(), a, nameof(Watcher.OnGreeter));
        container.Watch(Name<Greeter>(), b, nameof(Watcher.OnGreeter));
        container.Unbind<Greeter>();
        container.Bind<Greeter>();
        Assert.Single(a.Seen);
        Assert.Single(b.Seen);
        Assert.NotSame(a.Seen[0], b.Seen[0]);

        container.Singleton<Disposable>();
        var c = new List<object?>();
        var d = new List<object?>();
        container.OnRebound(Name<Disposable>(), c.Add);
        container.OnRebound(Name<Disposable>(), d.Add);
        container.Make<Disposable>();
        container.Release<Disposable>();
        container.Make<Disposable>();
        Assert.Same(c[0], d[0]);
    }

    [Fact]
    public void AWatcherThatFailsDoesNotKeepTheNewInstanceFromTheOthers()
    {
        var seen = new List<object?>();
        container.OnRebound("svc", _ => throw new InvalidOperationException("watcher broke"));
        container.OnRebound("svc", seen.Add);
        container.Instance("svc", new Disposable());
        var w = new Disposable();

        Assert.Equal("watcher broke", Assert.Throws<InvalidOperationException>(() => container.Instance("svc", w)).Message);
        Assert.Equal(new object?[] { w }, seen);
        Assert.Same(w, container.Make("svc"));
        Assert.False(container.HasInstance(Name<IBindData>()));
    }

    // A watcher that unbound the service it was told of made the next watcher's fresh instance fail: the watchers
    // after it were not told, and that failure took the place of the one an earlier watcher raised.
    [Fact]
    public void A_watcher_unbinding_its_service_leaves_the_others_told_and_the_first_failure_raised()
    {
        var seen = new List<object?>();
        container.Bind("svc", (_, _) => new Disposable(), false);
        container.Make("svc");
        container.OnRebound("svc", _ => throw new InvalidOperationException("watcher broke"));
        container.OnRebound("svc", _ => container.Unbind("svc"));
        container.OnRebound("svc", seen.Add);
        container.Unbind("svc");

        var raised = Assert.Throws<InvalidOperationException>(() => container.Bind("svc", (_, _) => new Disposable(), false));
        Assert.Equal("watcher broke", raised.Message);
        Assert.Equal(new object?[] { null }, seen);
        Assert.False(container.HasInstance(Name<IBindData>()));
    }

    // A watcher that unbound a shared service left the watchers after it told its instance, released and disposed
    // by that unbinding: one made anew for each has them told of nothing.
    [Fact]
    public void A_watcher_unbinding_a_shared_service_leaves_the_others_told_of_nothing()
    {
        container.Singleton<Disposable>();
        container.Make<Disposable>();
        var given = new Disposable();
        var seen = new List<object?>();
        container.OnRebound(Name<Disposable>(), _ => container.Unbind<Disposable>());
        container.OnRebound(Name<Disposable>(), seen.Add);
        container.Instance<Disposable>(given);
        Assert.Equal(1, given.Disposed);
        Assert.Equal(new object?[] { null }, seen);
    }

    // A watcher that stored a newer instance of its shared service again had every watcher told the newer one, and
    // then the watchers after it told the one it replaced, already released and disposed.
    [Fact]
    public void A_watcher_storing_its_service_again_leaves_the_watchers_after_it_told_the_newer_instance()
    {
        container.Singleton<Disposable>();
        container.Make<Disposable>();
        var replaced = new Disposable();
        var newer = new Disposable();
        var seen = new List<object?>();
        container.OnRebound(Name<Disposable>(), i =>
        {
            if (ReferenceEquals(i, replaced)) container.Instance<Disposable>(newer);
        });
        container.OnRebound(Name<Disposable>(), seen.Add);

        container.Instance<Disposable>(replaced);

        Assert.Same(newer, container.Make<Disposable>());
        Assert.Equal(new object?[] { newer }, seen);
        Assert.Equal(1, replaced.Disposed);
    }

    [Fact]
    public void WatcherCanAskForTheBindData()
    {
        IBindData? seen = null;
        container.Singleton<Greeter>();
        container.Make<Greeter>();
        Action<IGreeter, IBindData> watcher = (_, bindData) => seen = bindData;
        container.Watch(Name<Greeter>(), watcher.Target, watcher.Method);
        container.Instance<Greeter>(new Greeter());
        Assert.Same(container.GetBind<Greeter>(), seen);
        Assert.False(container.HasInstance<IBindData>());
    }

    [Theory]
    [InlineData(typeof(int), false)]
    [InlineData(typeof(string), false)]
    [InlineData(typeof(IGreeter), false)]
    [InlineData(typeof(AbstractThing), false)]
    [InlineData(typeof(Greeter), true)]
    public void CanMakeNeedsABuildableType(Type type, bool expected)
    {
        container.OnFindType(name => name == "probe" ? type : null, 0);
        Assert.Equal(expected, container.CanMake("probe"));
    }

    // Misses are cached, but only until another finder comes: it is asked, and one placed before the others wins.
    [Fact]
    public void AFinderAddedLaterIsAskedForANameMissedBefore()
    {
        Assert.False(container.CanMake("probe"));
        container.OnFindType(name => name == "probe" ? typeof(Disposable) : null);
        Assert.True(container.CanMake("probe"));
        Assert.IsType<Disposable>(container.Make("probe"));

        container.OnFindType(name => name == "probe" ? typeof(Greeter) : null, 0);
        Assert.IsType<Greeter>(container.Make("probe"));
    }

    [Fact]
    public void ChangesFailWhileFlushingAndTheFlushStopsThere()
    {
        container.Singleton<Greeter>().OnRelease((_, _) => container.Bind("late", (_, _) => 1, false));
        container.Make<Greeter>();
        container.Tag<Greeter>("t");
        Assert.Equal("Container is flushing can not ", Assert.Throws<RuntimeException>(container.Flush).Message);
        Assert.True(container.HasInstance<Greeter>());
        container.Bind("now", (_, _) => 1, false);
        Assert.Single(container.Tagged("t"));
    }

    [Fact]
    public void FlushClearsEverything()
    {
        var disposable = new Disposable();
        container.Instance("d", disposable);
        container.Bind<Greeter>();
        container.Alias("g", Name<Greeter>());
        container.Flush();
        Assert.Equal(1, disposable.Disposed);
        Assert.False(container.HasBind<Greeter>());
        Assert.False(container.IsAlias("g"));
        Assert.False(container.IsResolved("d"));
        Assert.False(container.CanMake<Greeter>());
    }

    [Fact]
    public void FlashSetsInstancesForTheCallbackOnly()
    {
        var old = new Greeter();
        container.Instance("svc", old);
        object? during = null;
        var flashed = new Disposable();
        container.Flash(() => during = container.Make("svc"), "svc", flashed);
        Assert.Same(flashed, during);
        Assert.Equal(1, flashed.Disposed);
        Assert.Same(old, container.Make("svc"));

        Assert.Throws<InvalidOperationException>(() => container.Flash(() => throw new InvalidOperationException(), "other", new Greeter()));
        Assert.False(container.HasInstance("other"));

        container.Bind<Greeter>();
        Assert.StartsWith("Flash service [", Assert.Throws<RuntimeException>(() => container.Flash(() => { }, Name<Greeter>(), null)).Message);
    }

    [Fact]
    public void AnInstanceStoredAgainOrDisplacedByAFlashIsNotDisposed()
    {
        var kept = new Disposable();
        container.Instance("svc", kept);
        container.Instance("svc", kept);
        container.Flash(() => Assert.NotSame(kept, container.Make("svc")), "svc", new Disposable());
        container.Flash(() => Assert.Same(kept, container.Make("svc")), "svc", kept);
        Assert.Equal(0, kept.Disposed);
        Assert.Same(kept, container.Make("svc"));
        Assert.True(container.Release("svc"));
        Assert.Equal(1, kept.Disposed);
    }

    // A name flashed twice in one call: the first flashed instance, displaced by the second, was released but never
    // disposed, unlike every other flashed instance; the instance put back afterwards still is not disposed.
    [Fact]
    public void A_name_flashed_twice_disposes_the_flashed_instance_it_displaces()
    {
        var first = new Disposable();
        var second = new Disposable();
        container.Flash(() => Assert.Same(second, container.Make("svc")), new KeyValuePair<string, object?>("svc", first), new KeyValuePair<string, object?>("svc", second));
        Assert.Equal((1, 1), (first.Disposed, second.Disposed));
        Assert.False(container.HasInstance("svc"));

        var kept = new Disposable();
        container.Instance("svc", kept);
        container.Flash(() => { }, new KeyValuePair<string, object?>("svc", new Disposable()), new KeyValuePair<string, object?>("svc", new Disposable()));
        Assert.Equal(0, kept.Disposed);
        Assert.Same(kept, container.Make("svc"));
    }

    // A flash whose callback flushes the container (the application ending inside it): the instance the name had
    // before was put back into the emptied container afterwards, never disposed, and outlived the flush; a service
    // stored after the flush lost its instance to the flash's release.
    [Fact]
    public void A_flush_inside_a_flash_is_not_undone_by_the_flash()
    {
        var before = new Disposable();
        var flashed = new Disposable();
        var after = new Disposable();
        container.Instance("svc", before);
        container.Flash(
            () =>
            {
                container.Flush();
                container.Instance("svc", after);
            },
            "svc",
            flashed);
        Assert.Same(after, container.Make("svc"));
        Assert.Equal((1, 1, 0), (before.Disposed, flashed.Disposed, after.Disposed));

        container.Instance("other", before = new Disposable());
        container.Flash(() => container.Flush(), "other", flashed = new Disposable());
        Assert.False(container.HasInstance("other"));
        Assert.Equal((1, 1), (before.Disposed, flashed.Disposed));
    }

    [Fact]
    public void ResolvingCallbacksCanReplaceTheInstance()
    {
        var replacement = new Greeter();
        container.Singleton<Greeter>().OnResolving((_, _) => replacement);
        var order = new List<string>();
        container.OnResolving((_, instance) =>
        {
            order.Add("container");
            return instance;
        });
        container.Bind<Disposable>().OnResolving(_ => order.Add("binding"));
        Assert.Same(replacement, container.Make<Greeter>());
        container.Make<Disposable>();
        Assert.Equal(new[] { "container", "binding", "container" }, order);
        Assert.StartsWith("Service [", Assert.Throws<RuntimeException>(() => container.GetBind<Disposable>()!.OnRelease((_, _) => { })).Message);
    }

    [Fact]
    public void ReleaseManyKeepsWhatHadNothingToRelease()
    {
        container.Singleton<Greeter>();
        var greeter = container.Make<Greeter>();
        var stray = new Disposable();
        object?[]? instances = { stray, null, greeter };
        Assert.False(container.Release(ref instances));
        Assert.Equal(new object?[] { stray }, instances);
        Assert.False(container.HasInstance<Greeter>());

        object?[]? none = Array.Empty<object?>();
        Assert.True(container.Release(ref none));

        // A release that fails leaves the caller's array as it was, not reversed.
        container.Singleton<FailingDisposal>();
        var failing = container.Make<FailingDisposal>();
        object?[]? two = { stray, failing };
        var kept = two;
        Assert.Throws<InvalidOperationException>(() => container.Release(ref two));
        Assert.Equal(new object?[] { stray, failing }, kept);
    }

    public sealed class FailingDisposal : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("broken");
    }
}
