using System;
using System.Collections.Generic;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class LifecycleTests : ApplicationFixture
{
    private static readonly List<string> Log = new();

    public LifecycleTests()
    {
        Log.Clear();
    }

    [Fact]
    public void TheFacadeMakesAnApplicationWhenThereIsNone()
    {
        App.Terminate();
        Assert.Null(Kbay.Current);
        IKbay? announced = null;
        Action<IKbay?> watch = app => announced = app;
        Kbay.OnNewApplication += watch;
        try
        {
            var plain = Kbay.Handler;
            Assert.IsType<KbayFramework>(plain);
            Assert.Same(plain, announced);
            Assert.Same(plain, Kbay.Handler);
            var next = new KbayFramework();
            Assert.Same(next, Kbay.Handler);
            next.Terminate();
        }
        finally
        {
            Kbay.OnNewApplication -= watch;
        }
    }

    // A handler that raised stopped the handlers after it and the constructor that announced the application: the
    // new one stayed current with no dispatcher, no core aliases and no debug level.
    [Fact]
    public void AHandlerOfANewApplicationThatRaisesCostsNeitherTheOthersNorTheApplication()
    {
        IKbay? announced = null;
        Action<IKbay?> failing = _ => throw new InvalidOperationException("handler");
        Action<IKbay?> watch = app => announced = app;
        Kbay.OnNewApplication += failing;
        Kbay.OnNewApplication += watch;
        try
        {
            var next = new KbayFramework();
            Assert.Same(next, announced);
            Assert.Same(next, Kbay.Handler);
            Assert.Equal(DebugLevels.Prod, Kbay.DebugLevel);
            Assert.Same(next, next.Make(typeof(IKbay).FullName!));
            Assert.IsType<GlobalDispatcher>(next.Dispatcher);
            next.Terminate();
            Assert.Null(announced);
        }
        finally
        {
            Kbay.OnNewApplication -= failing;
            Kbay.OnNewApplication -= watch;
        }
    }

    [Fact]
    public void BootstrapsRunOnceByPriorityNewestFirstAmongEquals()
    {
        var late = new Step("late");
        var repeated = new Step("repeated");
        App.Bootstrap(late, new Early(), repeated, new Step("same"), repeated);
        App.Bootstrap(new Step("again"));
        Assert.Equal(new[] { "early", "repeated", "same", "late" }, Log);
        Assert.Equal(KbayFramework.StartProcess.Bootstraped, App.Process);
    }

    // The priority was looked up among the public methods by the operation's name: a bootstrap or provider that
    // implements its operation explicitly, and marks it there, ran last.
    [Fact]
    public void APriorityMarkedOnAnExplicitlyImplementedOperationOrdersIt()
    {
        // Marked or not, the newest runs first among equals: the marked ones come first here only by their mark.
        App.Register(new ExplicitProvider());
        App.Register(new Provider("plain provider"));
        App.Bootstrap(new ExplicitStep(), new Step("plain"));
        App.Init();
        Assert.Equal(new[] { "explicit", "plain", "init explicit", "init plain provider" }, Log.FindAll(l => !l.StartsWith("register", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFailingBootstrapLeavesThePhaseToRunAgain()
    {
        Assert.Throws<InvalidOperationException>(() => App.Bootstrap(new Failing()));
        Assert.Equal(KbayFramework.StartProcess.Bootstrap, App.Process);
        Assert.Equal("You must call Bootstrap() first.", Assert.Throws<KitbayException>(App.Init).Message);
        App.Bootstrap(new Step("second try"));
        Assert.Equal(new[] { "second try" }, Log);
    }

    [Fact]
    public void ProvidersInitOnceInOrderAndLateOnesAtOnce()
    {
        LogInitPhase();
        App.Register(new Provider("a"));
        App.Register(new OtherProvider("b"));
        App.Register(new EarlyProvider("c"));
        Assert.Equal(new[] { "register a", "register b", "register c" }, Log);
        Log.Clear();
        App.Bootstrap();
        App.Init();
        App.Init();
        Assert.Equal(new[] { "initing c", "init c", "initing b", "init b", "initing a", "init a", "completed True" }, Log);

        Log.Clear();
        App.Register(new ThirdProvider("d"));
        Assert.Equal(new[] { "register d", "initing d", "init d" }, Log);
        Assert.Equal("Provider [Orvella.Client.Tests.Framework.LifecycleTests+Provider] is already register.",
            Assert.Throws<KitbayException>(() => App.Register(new Provider("again"))).Message);
        Assert.True(App.IsRegisted(new Provider("probe")));
    }

    // Started again from inside itself, a phase is the one already under way: run nested, it initialised the
    // provider on the stack a second time and announced the start twice (and without end had the provider always
    // started it again).
    [Fact]
    public void APhaseStartedAgainFromInsideItselfRunsOnce()
    {
        LogInitPhase();
        var nested = true;
        App.Register(new Registering("a", () =>
        {
            if (!nested) return;
            nested = false;
            App.Init();
        }));
        App.Register(new LateProvider("b"));
        Log.Clear();
        App.Bootstrap(new Restarting(() => App.Bootstrap(new Step("nested"))), new Step("after"));
        Assert.Equal(new[] { "after" }, Log);
        Log.Clear();
        App.Init();
        Assert.Equal(new[] { "initing a", "init a", "initing b", "init b", "completed True" }, Log);
    }

    [Fact]
    public void AnInitPhaseRunAgainAfterAFailureInitialisesOnlyTheProvidersNotYetDone()
    {
        LogInitPhase();
        var flaky = new FailingOnce("b");
        App.Register(new EarlyProvider("a"));
        App.Register(flaky);
        App.Register(new LateProvider("c"));
        Log.Clear();
        App.Bootstrap();
        Assert.Throws<InvalidOperationException>(App.Init);
        Assert.NotEqual(KbayFramework.StartProcess.Inited, App.Process);
        App.Init();
        Assert.Equal(new[] { "initing a", "init a", "initing b", "initing b", "init b", "initing c", "init c", "completed True" }, Log);
    }

    [Fact]
    public void AProviderRegisteredAfterStartUpWhoseInitFailsIsNamedAndLeftOut()
    {
        App.Bootstrap();
        App.Init();
        var flaky = new FailingOnce("late");
        var error = Assert.Throws<KitbayException>(() => App.Register(flaky));
        Assert.Contains("LifecycleTests+FailingOnce", error.Message);
        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.False(App.IsRegisted(flaky));

        // Once its Init can succeed, the same provider registers and sets up.
        Log.Clear();
        App.Register(flaky);
        Assert.Equal(new[] { "register late", "init late" }, Log);
        Assert.True(App.IsRegisted(flaky));
    }

    // What a provider binds while it registers is its own: left behind by an Init that failed, the service was made
    // from a provider that never set up, and registering the mended provider failed on its own binding.
    [Fact]
    public void AProviderWhoseLateInitFailsTakesItsBindingsWithIt()
    {
        App.Bootstrap();
        App.Init();
        var flaky = new BindingFailingOnce("late");
        Assert.Throws<KitbayException>(() => App.Register(flaky));
        Assert.False(App.HasBind(App.Type2Service<Cup>()));
        Assert.False(App.IsAlias(App.Type2Service<ICup>()));

        App.Register(flaky);
        Assert.IsType<Cup>(App.Make<ICup>());
    }

    // A provider whose own registration failed half way was not registered, and left its first binding behind:
    // registering it once mended failed on that binding, before start-up as after.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AProviderWhoseRegistrationFailsTakesWhatItBoundWithIt(bool started)
    {
        if (started)
        {
            App.Bootstrap();
            App.Init();
        }

        var flaky = new RegisterFailingOnce("half");
        Assert.Throws<InvalidOperationException>(() => App.Register(flaky));
        Assert.False(App.IsRegisted(flaky));
        Assert.False(App.HasBind(App.Type2Service<Cup>()));
        Assert.False(App.IsAlias(App.Type2Service<ICup>()));

        App.Register(flaky);
        Assert.True(App.IsRegisted(flaky));
        Assert.IsType<Cup>(App.Make<ICup>());
    }

    // What a half-registered provider stored with no binding (an instance, and an alias of it or of a service bound
    // before) stayed behind: registering it once mended failed on its own alias.
    [Fact]
    public void AProviderWhoseRegistrationFailsTakesItsInstancesAndAliasesWithIt()
    {
        App.Singleton<Cup, ICup>();
        var flaky = new StoreFailingOnce("half");
        Assert.Throws<InvalidOperationException>(() => App.Register(flaky));
        // The service it made of another's binding stays, the one instance everyone else holds.
        Assert.True(App.HasInstance(App.Type2Service<Cup>()));
        Assert.False(App.HasInstance("greeting"));
        Assert.False(App.IsAlias("hello"));
        Assert.False(App.IsAlias("mug"));
        Assert.IsType<Cup>(App.Make<ICup>());

        App.Register(flaky);
        Assert.True(App.IsRegisted(flaky));
        Assert.IsType<Greeter>(App.Make("hello"));
        Assert.IsType<Cup>(App.Make("mug"));
    }

    [Fact]
    public void AProviderRegisteredDuringTheWalkIsInitialisedWhereverItSorts()
    {
        LogInitPhase();
        // "b" sorts last and registers one that sorts first and one that sorts after itself.
        App.Register(new Registering("b", () =>
        {
            App.Register(new EarlyProvider("early"));
            App.Register(new LateProvider("late"));
        }));
        Log.Clear();
        App.Bootstrap();
        App.Init();
        Assert.Equal(new[]
        {
            "initing b", "init b", "register early", "register late", "initing late", "init late", "initing early", "init early", "completed True",
        }, Log);
    }

    // A listener of the start of the shutdown that raised ended it there: nothing was let go, the application stayed
    // current, and the game never heard the end. Later, one of the start or the end that raised still cost the
    // listeners after it: each is told alone, its failure logged once, and the shutdown goes on.
    [Fact]
    public void AShutdownListenerThatRaisesCostsNeitherTheListenersAfterItNorTheShutdown()
    {
        var heard = new List<string>();
        var logged = new List<string>();
        Engine.LogCallback log = (text, _, _) =>
        {
            lock (logged) logged.Add(text);
        };
        foreach (var (name, part) in new[] { (KbayEvents.OnTerminate, "start"), (KbayEvents.OnTerminated, "end") })
        {
            App.On(name, (_, _) =>
            {
                heard.Add(part + " 1");
                return null;
            });
            App.On(name, (_, _) => throw new InvalidOperationException(part + " listener"));
            App.On(name, (_, _) =>
            {
                heard.Add(part + " 3");
                return null;
            });
        }

        App.Instance("svc", new Greeter());
        Engine.Log.MessageReceived += log;
        try
        {
            App.Terminate();
        }
        finally
        {
            Engine.Log.MessageReceived -= log;
        }

        Assert.Equal(new[] { "start 1", "start 3", "end 1", "end 3" }, heard);
        Assert.Single(logged, t => t.Contains("start listener", StringComparison.Ordinal));
        Assert.Single(logged, t => t.Contains("end listener", StringComparison.Ordinal));
        Assert.Contains(logged, t => t.Contains(KbayEvents.OnTerminate + ": InvalidOperationException: start listener", StringComparison.Ordinal));
        Assert.Equal(KbayFramework.StartProcess.Terminated, App.Process);
        Assert.Null(Kbay.Current);
        Assert.False(App.HasInstance("svc"));
    }

    // A service whose release raised at the shutdown stopped it there: the services after it were never let go (a
    // file or a socket of theirs left open), and the container kept them all. A release that binds anew is refused as
    // during any flush.
    [Theory]
    [InlineData("dispose", "faulty")]
    [InlineData("release callback", "faulty")]
    [InlineData("bind", "Container is flushing can not ")]
    public void AServiceThatFailsToGoAtTheShutdownCostsNotTheOthers(string failing, string told)
    {
        var before = new Disposable();
        var after = new Disposable();
        App.Instance("before", before);
        App.Instance("faulty", failing == "dispose" ? new FailingDisposal() : new object());
        App.Instance("after", after);
        App.OnRelease((bind, _) =>
        {
            if (bind.Service != "faulty") return;
            if (failing == "release callback") throw new InvalidOperationException("faulty");
            if (failing == "bind") App.Bind("late", typeof(Greeter), true);
        });
        Assert.Equal(told, Record.Exception(App.Terminate)?.Message);
        Assert.False(App.HasBind("late"));
        Assert.Equal(1, before.Disposed);
        Assert.Equal(1, after.Disposed);
        Assert.Equal(KbayFramework.StartProcess.Terminated, App.Process);
        Assert.Null(Kbay.Current);
        Assert.False(App.HasInstance("after"));
    }

    // Ended again from inside its own end, the application ran the whole shutdown nested and then the rest of the
    // outer one: the end was told twice (and a listener that always ended it overflowed the stack). A later call
    // still runs every step.
    [Fact]
    public void TerminateCalledFromInsideItsOwnEndIsTheOneUnderWay()
    {
        var terminated = 0;
        var ending = 0;
        App.On(KbayEvents.OnTerminate, (_, _) =>
        {
            if (++ending == 1) App.Terminate();
            return null;
        });
        App.On(KbayEvents.OnTerminated, (_, _) => terminated++);
        App.Terminate();
        Assert.Equal((1, 1), (ending, terminated));
        Assert.Equal(KbayFramework.StartProcess.Terminated, App.Process);
        App.Terminate();
        Assert.Equal(2, terminated);
    }

    [Fact]
    public void TerminateStillTellsEarlierListenersAndClearsTheApplication()
    {
        var terminated = new List<object?>();
        App.On(KbayEvents.OnTerminated, (_, args) =>
        {
            terminated.Add(args[0]);
            // Nothing here may build a new application.
            Assert.Null(Kbay.Current);
            return null;
        });
        App.Instance("svc", new Greeter());
        FacadeProbe.Touch();
        App.Terminate();
        Assert.Equal(new object?[] { App }, terminated);
        Assert.Equal(KbayFramework.StartProcess.Terminated, App.Process);
        Assert.Null(Kbay.Current);
        Assert.False(App.HasInstance("svc"));
        Assert.NotSame(App, Kbay.Handler);
        Kbay.Handler.Terminate();
    }

    [Fact]
    public void CoreServicesAndFacts()
    {
        Assert.Same(App, App.Make(typeof(IKbay).FullName!));
        Assert.Same(App, App.Make("Kitbay.Kbay"));
        Assert.Same(App, App.Make(typeof(IContainer).FullName!));
        Assert.IsType<GlobalDispatcher>(App.Dispatcher);
        Assert.Same(App.Dispatcher, App.Make(typeof(IDispatcher).FullName!));
        Assert.Equal(DebugLevels.Prod, Kbay.DebugLevel);
        Kbay.DebugLevel = DebugLevels.Dev;
        Assert.Equal(DebugLevels.Dev, App.DebugLevel);
        Assert.Equal(1, Kbay.GetRuntimeId());
        Assert.Equal(2, Kbay.GetRuntimeId());
        Assert.True(Kbay.IsMainThread);
        Assert.Equal("2.0.0", Kbay.Version);
        Assert.Equal(0, Kbay.Compare(2, 0, 0));
        Assert.True(Kbay.Compare("2.1.0") < 0);
        Assert.Equal("version is invalid", Assert.Throws<RuntimeException>(() => Kbay.Compare("2.0")).Message);
        Assert.IsType<Greeter>(App.Make(typeof(Greeter).FullName!));
        Assert.IsType<SortSet<int, int>>(App.Make(typeof(SortSet<int, int>)));
    }

    private void LogInitPhase()
    {
        App.On(KbayEvents.OnIniting, (_, args) =>
        {
            Log.Add("initing " + ((Provider)args[0]!).Name);
            return null;
        });
        App.On(KbayEvents.OnStartCompleted, (_, args) =>
        {
            Log.Add("completed " + (args[0] == App));
            return null;
        });
    }

    private static class FacadeProbe
    {
        public static void Touch() => Kbay.Make<Greeter>();
    }

    private class Step(string name) : IBootstrap
    {
        public void Bootstrap() => Log.Add(name);
    }

    private sealed class Early : IBootstrap
    {
        [Priority(5)]
        public void Bootstrap() => Log.Add("early");
    }

    private sealed class ExplicitStep : IBootstrap
    {
        [Priority(1)]
        void IBootstrap.Bootstrap() => Log.Add("explicit");
    }

    private sealed class ExplicitProvider : Kitbay.IServiceProvider
    {
        [Priority(1)]
        void Kitbay.IServiceProvider.Init() => Log.Add("init explicit");

        void Kitbay.IServiceProvider.Register()
        {
        }
    }

    private sealed class Restarting(Action during) : IBootstrap
    {
        [Priority(1)]
        public void Bootstrap() => during();
    }

    private sealed class Failing : IBootstrap
    {
        public void Bootstrap() => throw new InvalidOperationException();
    }

    private class Provider(string name) : ServiceProvider
    {
        public string Name => name;

        public override void Init() => Log.Add("init " + name);

        public override void Register() => Log.Add("register " + name);
    }

    private sealed class OtherProvider(string name) : Provider(name)
    {
    }

    private sealed class ThirdProvider(string name) : Provider(name)
    {
    }

    private sealed class Registering(string name, Action during) : Provider(name)
    {
        [Priority(10)]
        public override void Init()
        {
            base.Init();
            during();
        }
    }

    private sealed class FailingOnce(string name) : Provider(name)
    {
        private bool failed;

        [Priority(10)]
        public override void Init()
        {
            if (!failed)
            {
                failed = true;
                throw new InvalidOperationException();
            }

            base.Init();
        }
    }

    private interface ICup
    {
    }

    private sealed class Cup : ICup
    {
    }

    private sealed class BindingFailingOnce(string name) : Provider(name)
    {
        private bool failed;

        public override void Register() => Kbay.Handler.Singleton<Cup, ICup>();

        public override void Init()
        {
            if (!failed)
            {
                failed = true;
                throw new InvalidOperationException();
            }
        }
    }

    private sealed class FailingDisposal : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("faulty");
    }

    private sealed class StoreFailingOnce(string name) : Provider(name)
    {
        private bool failed;

        public override void Register()
        {
            Kbay.Handler.Instance("greeting", new Greeter());
            Kbay.Handler.Alias("hello", "greeting");
            Kbay.Handler.Alias("mug", Kbay.Handler.Type2Service<Cup>());
            Kbay.Handler.Make<ICup>();
            if (!failed)
            {
                failed = true;
                throw new InvalidOperationException("the last step cannot be made");
            }
        }
    }

    private sealed class RegisterFailingOnce(string name) : Provider(name)
    {
        private bool failed;

        public override void Register()
        {
            Kbay.Handler.Singleton<Cup, ICup>();
            if (!failed)
            {
                failed = true;
                throw new InvalidOperationException("the second binding cannot be made");
            }
        }
    }

    private sealed class LateProvider(string name) : Provider(name)
    {
        [Priority(20)]
        public override void Init() => base.Init();
    }

    private sealed class EarlyProvider(string name) : Provider(name)
    {
        [Priority(1)]
        public override void Init() => base.Init();
    }
}
