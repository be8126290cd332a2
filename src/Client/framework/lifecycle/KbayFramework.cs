using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;

namespace Kitbay;

/// <summary>
/// The framework application: the process's service container and dispatcher. It makes itself the
/// current application, runs the bootstraps and then the providers in priority order (lower first, the
/// newest first among equals), and announces each phase with a <see cref="KbayEvents"/> event.
/// </summary>
public class KbayFramework : Container, IKbay, IOriginalDispatcher
{
    private readonly Kitbay.Version version = new("2.0.0");
    private readonly SortSet<IServiceProvider, int> serviceProviders = new(0.25, 32);
    private readonly HashSet<Type> serviceProviderTypes = new();
    // Providers whose Init has completed: a phase that failed part way runs again for the others only.
    private readonly HashSet<IServiceProvider> initialisedProviders = new(ReferenceEqualityComparer.Instance);
    private readonly int mainThreadId;
    private bool bootstrapped;
    private bool inited;

    // Raised while a phase runs: one started again from inside itself (a bootstrap, a provider's Init or a listener
    // of the phase's events) is the one already under way, and returns at once.
    private bool bootstrapping;
    private bool initing;
    private bool terminating;
    private long incrementId;
    private IDispatcher? dispatcher;

    public KbayFramework()
        : base(64)
    {
        Kbay.Handler = this;
        mainThreadId = Environment.CurrentManagedThreadId;
        RegisterCoreAlias();
        RegisterCoreService();

        // Asked last: types by full name, the framework's own first.
        OnFindType(FindType, int.MaxValue);
        DebugLevel = DebugLevels.Prod;
    }

    public enum StartProcess
    {
        Construct = 0,
        Bootstrap = 1,
        Bootstraped = 2,
        Initing = 3,
        Inited = 4,
        Terminate = 5,
        Terminated = 6,
    }

    public StartProcess Process { get; set; } = StartProcess.Construct;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public string Version => version.ToString();

    public DebugLevels DebugLevel
    {
        get => (DebugLevels)Make(Type2Service(typeof(DebugLevels)))!;
        set => Instance(Type2Service(typeof(DebugLevels)), value);
    }

    /// <summary>The dispatcher service, made on first use and kept, so that it outlives a flush.</summary>
    public IDispatcher Dispatcher => dispatcher ??= (IDispatcher)Make(Type2Service(typeof(IDispatcher)))!;

    /// <summary>Runs the bootstraps once, in priority order; a failing one leaves the phase to run again.</summary>
    public virtual void Bootstrap(params IBootstrap[] bootstraps)
    {
        Guard.NotNull(bootstraps, nameof(bootstraps));
        if (bootstrapped || bootstrapping)
        {
            return;
        }

        Process = StartProcess.Bootstrap;
        var sorted = new SortSet<IBootstrap, int>(0.25, 32);
        foreach (var bootstrap in bootstraps)
        {
            Guard.NotNull(bootstrap, nameof(bootstrap));
            sorted.Add(bootstrap, Util.GetPriority(bootstrap.GetType(), typeof(IBootstrap), nameof(IBootstrap.Bootstrap)));
        }

        bootstrapping = true;
        try
        {
            foreach (var bootstrap in sorted)
            {
                bootstrap.Bootstrap();
            }
        }
        finally
        {
            bootstrapping = false;
        }

        Process = StartProcess.Bootstraped;
        bootstrapped = true;
        Trigger(KbayEvents.OnBootstraped, this);
    }

    /// <summary>Initialises every registered provider once, in priority order, after the bootstraps.</summary>
    public virtual void Init()
    {
        if (!bootstrapped)
        {
            throw new KitbayException("You must call Bootstrap() first.");
        }

        if (inited || initing)
        {
            return;
        }

        Process = StartProcess.Initing;
        initing = true;
        try
        {
            InitProviders();
        }
        finally
        {
            initing = false;
        }

        inited = true;
        Process = StartProcess.Inited;
        Trigger(KbayEvents.OnStartCompleted, this);
    }

    private void InitProviders()
    {
        // The walk follows the live set: a provider registered meanwhile is reached if it sorts later. One that
        // sorts before the provider being initialised is passed by the walk and, as start-up is not complete,
        // not initialised by its registration either; those are initialised after the walk, in order.
        // Those initialised by a run that failed afterwards are not initialised again.
        foreach (var provider in serviceProviders)
        {
            if (!initialisedProviders.Contains(provider))
            {
                InitProvider(provider);
            }
        }

        while (FirstPassed() is { } passed)
        {
            InitProvider(passed);
        }
    }

    /// <summary>
    /// Registers a provider; after start-up it is initialised at once, and one whose Init raises is taken out
    /// again and the failure raised by its name, so that no later call finds a provider that never set up and
    /// a mended one can be registered afresh.
    /// </summary>
    public virtual void Register(IServiceProvider provider)
    {
        Guard.NotNull(provider, nameof(provider));
        if (IsRegisted(provider))
        {
            throw new KitbayException("Provider [" + provider.GetType() + "] is already register.");
        }

        var before = NamesNow();
        try
        {
            provider.Register();
        }
        catch
        {
            // Half bound, the provider is not registered: what it bound goes, so that the mended one can bind it again.
            TakeBackSince(before);
            throw;
        }

        serviceProviders.Add(provider, Util.GetPriority(provider.GetType(), typeof(IServiceProvider), nameof(IServiceProvider.Init)));
        serviceProviderTypes.Add(RegistrationType(provider));
        if (inited)
        {
            try
            {
                InitProvider(provider);
            }
            catch (Exception error)
            {
                serviceProviders.Remove(provider);
                serviceProviderTypes.Remove(RegistrationType(provider));
                // What it bound as it registered goes with it: kept, a later call would make a service of a provider
                // that never set up, and registering the mended provider would fail on its own bindings.
                TakeBackSince(before);
                throw new KitbayException("Provider [" + provider.GetType() + "] failed to initialise and is not registered: " + error.Message, error);
            }
        }
    }

    private void InitProvider(IServiceProvider provider)
    {
        Trigger(KbayEvents.OnIniting, provider);
        provider.Init();
        initialisedProviders.Add(provider);
    }

    private IServiceProvider? FirstPassed()
    {
        foreach (var provider in serviceProviders)
        {
            if (!initialisedProviders.Contains(provider))
            {
                return provider;
            }
        }

        return null;
    }

    public bool IsRegisted(IServiceProvider provider)
    {
        Guard.NotNull(provider, nameof(provider));
        return serviceProviderTypes.Contains(RegistrationType(provider));
    }

    /// <summary>Announces the end, flushes the container and stops being the current application.</summary>
    public virtual void Terminate()
    {
        // Ended again from inside its own end (a listener of it, or a service the flush lets go), it is the shutdown
        // already under way: run nested, it told the end twice, and a listener that always ended it overflowed the stack.
        if (terminating)
        {
            return;
        }

        terminating = true;
        try
        {
            TerminateSteps();
        }
        finally
        {
            terminating = false;
        }
    }

    private void TerminateSteps()
    {
        Process = StartProcess.Terminate;
        // Every step runs, also past a listener or a release that raises: the game is told of the end on the last
        // one, and the services are let go on the second. A release's failure still reaches the caller afterwards.
        try
        {
            Announce(Dispatcher, KbayEvents.OnTerminate);
        }
        finally
        {
            try
            {
                FlushPastFailures();
            }
            finally
            {
                Kbay.Handler = null;
                Process = StartProcess.Terminated;

                // The dispatcher kept from before the flush, so earlier listeners still hear it.
                Announce(dispatcher, KbayEvents.OnTerminated);
            }
        }
    }

    // Each listener of the shutdown's start and end is told alone: one that raised stopped those after it (the
    // game's own end among them). Its failure is logged once, with the event, and the shutdown goes on.
    private void Announce(IDispatcher? to, string eventName)
    {
        if (to is Dispatcher each)
        {
            each.TriggerEach(eventName, e => Engine.Log.Exception(e, "a listener of " + eventName), this);
        }
        else
        {
            to?.Trigger(eventName, this);
        }
    }

    public long GetRuntimeId() => Interlocked.Increment(ref incrementId);

    public int Compare(int major, int minor, int revised)
        => Compare(string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", major, minor, revised));

    public int Compare(string comparison) => version.Compare(comparison);

    public int GetPriority(Type type, string method) => Util.GetPriority(type, method);

    public bool HasListeners(string eventName, bool strict = false) => Dispatcher.HasListeners(eventName, strict);

    public object?[] Trigger(string eventName, params object?[] payloads) => Dispatcher.Trigger(eventName, payloads);

    public object? TriggerHalt(string eventName, params object?[] payloads) => Dispatcher.TriggerHalt(eventName, payloads);

    public IEvent On(string eventName, Func<string, object?[], object?> execution, object? group = null)
        => Dispatcher.On(eventName, execution, group);

    public void Off(object target) => Dispatcher.Off(target);

    /// <summary>The application under its class's service name, with the names of its facades as aliases.</summary>
    protected virtual void RegisterCoreAlias()
    {
        var application = Type2Service(typeof(KbayFramework));
        Instance(application, this);
        foreach (var type in new[] { typeof(IKbay), typeof(Kbay), typeof(IContainer) })
        {
            Alias(Type2Service(type), application);
        }
    }

    /// <summary>The global dispatcher, made on first use, fills typed handlers through this container.</summary>
    protected virtual void RegisterCoreService()
    {
        var detached = MakeEmptyBindData(string.Empty);
        this.Singleton<GlobalDispatcher>(() => new GlobalDispatcher((parameters, payloads) =>
        {
            lock (SyncRoot)
            {
                return GetDependencies(detached, parameters, payloads) ?? Array.Empty<object?>();
            }
        })).Alias<IDispatcher>();
    }

    private static Type? FindType(string name) => typeof(KbayFramework).Assembly.GetType(name) ?? Type.GetType(name);

    private static Type RegistrationType(IServiceProvider provider)
        => provider is IServiceProviderType typed ? typed.BaseType : provider.GetType();
}
