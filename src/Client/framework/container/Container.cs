using System;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Kitbay;

/// <summary>
/// The service container: bindings, shared instances, aliases, tags, callbacks and reflective building
/// (the building half is in Container.Build.cs). One re-entrant lock covers the state; builds and every
/// callback run inside it and may call the container again on the same thread. It raises, never logs.
/// </summary>
public partial class Container : IContainer
{
    private readonly object syncRoot = new();
    private readonly Dictionary<string, BindData> binds;
    private readonly Dictionary<string, object?> instances;
    private readonly Dictionary<string, string> aliases;
    private readonly Dictionary<string, List<string>> aliasesReverse;
    private readonly Dictionary<string, List<string>> tags;
    private readonly List<Func<IBindData, object?, object?>> resolving;
    private readonly List<Action<IBindData, object?>> release;
    private readonly SortSet<Func<string, Type?>, int> findType;
    private readonly Dictionary<string, Type?> findTypeCache;
    private readonly HashSet<string> resolved;
    private readonly Dictionary<string, List<Action<object?>>> rebound;
    private readonly Dictionary<string, int> reboundTellings = new();
    private readonly MethodContainer methodContainer;
    private readonly Type injectTarget = typeof(InjectAttribute);
    private readonly Stack<string> buildStack = new(32);
    private readonly Stack<object?[]> userParamsStack = new(32);
    private bool flushing;
    // Counts flushes, so that a build can tell that the container was flushed while it ran.
    private long flushes;

    /// <param name="prime">A capacity hint for the service tables.</param>
    public Container(int prime = 64)
    {
        prime = Math.Max(8, prime);
        var quarter = (int)(prime * 0.25);
        binds = new Dictionary<string, BindData>(prime * 4);
        instances = new Dictionary<string, object?>(prime * 4);
        aliases = new Dictionary<string, string>(prime * 4);
        aliasesReverse = new Dictionary<string, List<string>>(prime * 4);
        tags = new Dictionary<string, List<string>>(quarter);
        resolving = new List<Func<IBindData, object?, object?>>(quarter);
        release = new List<Action<IBindData, object?>>(quarter);
        findType = new SortSet<Func<string, Type?>, int>(0.25, 32);
        findTypeCache = new Dictionary<string, Type?>(prime * 4);
        resolved = new HashSet<string>();
        rebound = new Dictionary<string, List<Action<object?>>>(prime);
        methodContainer = new MethodContainer(this, GetDependencies);
    }

    /// <summary>The container's lock; binding records take it before their own.</summary>
    internal object SyncRoot => syncRoot;

    /// <summary>Names being built, innermost on top.</summary>
    protected Stack<string> BuildStack => buildStack;

    protected Stack<object?[]> UserParamsStack => userParamsStack;

    public object? this[string service] => Make(service);

    public IBindData? GetBind(string service)
    {
        GuardService(service, nameof(service));
        lock (syncRoot)
        {
            return binds.TryGetValue(AliasToService(service), out var bindData) ? bindData : null;
        }
    }

    public bool HasBind(string service) => GetBind(service) != null;

    public bool HasInstance(string service)
    {
        GuardService(service, nameof(service));
        lock (syncRoot)
        {
            return instances.ContainsKey(AliasToService(service));
        }
    }

    /// <summary>True once the name was built or given an instance; stays true after release and unbinding.</summary>
    public bool IsResolved(string service)
    {
        GuardService(service, nameof(service));
        lock (syncRoot)
        {
            service = AliasToService(service);
            return resolved.Contains(service) || instances.ContainsKey(service);
        }
    }

    public bool CanMake(string service)
    {
        GuardService(service, nameof(service));
        lock (syncRoot)
        {
            service = AliasToService(service);
            if (binds.ContainsKey(service) || instances.ContainsKey(service))
            {
                return true;
            }

            var type = SpeculatedServiceType(service);
            return !IsBasicType(type) && !IsUnableType(type);
        }
    }

    public bool IsStatic(string service) => GetBind(service)?.IsStatic ?? false;

    // Unguarded, as a question: no name is no alias.
    public bool IsAlias(string name) => name != null && aliases.ContainsKey(FormatService(name));

    public IBindData Bind(string service, Type concrete, bool isStatic)
    {
        GuardService(service, nameof(service));
        Guard.NotNull(concrete, nameof(concrete));
        if (IsUnableType(concrete))
        {
            throw new RuntimeException("Bind type [" + concrete + "] can not built");
        }

        return Bind(service, WrapperTypeBuilder(service, concrete), isStatic);
    }

    public IBindData Bind(string service, Func<IContainer, object?[], object?> concrete, bool isStatic)
    {
        GuardService(service, nameof(service));
        Guard.NotNull(concrete, nameof(concrete));
        service = FormatService(service);
        lock (syncRoot)
        {
            GuardFlushing();
            if (binds.ContainsKey(service))
            {
                throw new RuntimeException("Bind [" + service + "] already exists.");
            }

            if (instances.ContainsKey(service))
            {
                throw new RuntimeException("Instances [" + service + "] is already exists.");
            }

            if (aliases.ContainsKey(service))
            {
                throw new RuntimeException("Aliase [" + service + "] is already exists.");
            }

            var bindData = new BindData(this, service, concrete, isStatic);
            binds.Add(service, bindData);

            // A name that was in use is rebuilt at once (static) or its watchers get a fresh instance.
            if (IsResolved(service))
            {
                // A rebuild that fails took no instance: the binding goes again, so the failed Bind leaves the name
                // as it found it. Kept, it refused the caller's next Bind of the name as already there. A watched
                // service is built for its watchers here for that: a watcher's own failure still leaves it bound.
                object? fresh = null;
                if (isStatic || (rebound.TryGetValue(service, out var watchers) && watchers.Count > 0))
                {
                    try
                    {
                        fresh = Make(service);
                    }
                    catch
                    {
                        if (IsBindingOf(service, bindData) && !instances.ContainsKey(service))
                        {
                            bindData.Unbind();
                        }

                        throw;
                    }
                }

                if (!isStatic)
                {
                    TriggerOnRebound(service, fresh, made: true);
                }
            }

            return bindData;
        }
    }

    public bool BindIf(string service, Func<IContainer, object?[], object?> concrete, bool isStatic, out IBindData? bindData)
    {
        GuardService(service, nameof(service));
        lock (syncRoot)
        {
            var name = FormatService(service);
            if (binds.TryGetValue(name, out var bound))
            {
                bindData = bound;
                return false;
            }

            if (instances.ContainsKey(name) || aliases.ContainsKey(name))
            {
                bindData = null;
                return false;
            }

            bindData = Bind(service, concrete, isStatic);
            return true;
        }
    }

    public bool BindIf(string service, Type concrete, bool isStatic, out IBindData? bindData)
    {
        GuardService(service, nameof(service));
        if (IsUnableType(concrete))
        {
            bindData = null;
            return false;
        }

        return BindIf(service, WrapperTypeBuilder(service, concrete), isStatic, out bindData);
    }

    public IMethodBind BindMethod(string method, object? target, MethodInfo called)
    {
        GuardFlushing();
        return methodContainer.Bind(method, target, called);
    }

    public void UnbindMethod(object target) => methodContainer.Unbind(target);

    public object? Invoke(string method, params object?[] userParams) => methodContainer.Invoke(method, userParams);

    /// <summary>The names bound, stored and made aliases now, so that what a step adds can be told apart and taken back.</summary>
    internal readonly record struct Names(HashSet<string> Bound, HashSet<string> Stored, HashSet<string> Aliases);

    internal Names NamesNow()
    {
        lock (syncRoot)
        {
            return new Names(new HashSet<string>(binds.Keys, StringComparer.Ordinal), new HashSet<string>(instances.Keys, StringComparer.Ordinal),
                new HashSet<string>(aliases.Keys, StringComparer.Ordinal));
        }
    }

    /// <summary>
    /// Takes back what was bound, stored or made an alias since <paramref name="before"/>: a binding with its instance
    /// and aliases, an instance stored with no binding, and an alias of a service that was there before. Left behind,
    /// any of them refused the same step made again.
    /// </summary>
    internal void TakeBackSince(Names before)
    {
        lock (syncRoot)
        {
            var now = NamesNow();
            foreach (var service in now.Bound)
            {
                if (!before.Bound.Contains(service)) Unbind(service);
            }

            // A service bound before and made meanwhile (the step resolved it) is another's, and stays.
            foreach (var service in now.Stored)
            {
                if (!before.Stored.Contains(service) && !before.Bound.Contains(service)) Release(service);
            }

            foreach (var alias in now.Aliases)
            {
                if (before.Aliases.Contains(alias) || !aliases.Remove(alias, out var service)) continue;
                if (aliasesReverse.TryGetValue(service, out var reverse) && reverse.Remove(alias) && reverse.Count == 0)
                {
                    aliasesReverse.Remove(service);
                }
            }
        }
    }

    /// <summary>Removes the binding, its instance and its aliases; the name stays resolved.</summary>
    public void Unbind(string service)
    {
        GetBind(service)?.Unbind();
    }

    public IContainer Alias(string alias, string service)
    {
        GuardService(alias, nameof(alias));
        GuardService(service, nameof(service));
        // Compared as given and again once trimmed: a name made an alias of itself outlives its binding and then
        // refuses every Bind of that name.
        if (alias == service || FormatService(alias) == FormatService(service))
        {
            throw new RuntimeException("Alias is Same as Service Name: [" + alias + "].");
        }

        alias = FormatService(alias);
        service = FormatService(service);
        lock (syncRoot)
        {
            GuardFlushing();
            if (aliases.ContainsKey(alias))
            {
                throw new RuntimeException("Alias [" + alias + "] is already exists.");
            }

            // A bound or instanced name made an alias hid its own service: making it made the other one, and
            // unbinding it unbound the other one, while its own binding stayed behind where no call could reach it.
            if (binds.ContainsKey(alias) || instances.ContainsKey(alias))
            {
                throw new RuntimeException("Alias [" + alias + "] is already exists as a service.");
            }

            if (!binds.ContainsKey(service) && !instances.ContainsKey(service))
            {
                throw new RuntimeException("You must Bind() or Instance() serivce before you can call Alias().");
            }

            aliases.Add(alias, service);
            if (!aliasesReverse.TryGetValue(service, out var reverse))
            {
                aliasesReverse[service] = reverse = new List<string>();
            }

            reverse.Add(alias);
        }

        return this;
    }

    /// <summary>Lists names under a tag as given: not trimmed, not resolved, duplicates kept.</summary>
    public void Tag(string tag, params string[] services)
    {
        Guard.NotEmptyOrNull(tag, nameof(tag));
        Guard.NotNull(services, "service");
        Guard.CountGreaterZero(services, "service");
        Guard.ElementNotEmptyOrNull(services, "service");
        lock (syncRoot)
        {
            GuardFlushing();
            if (!tags.TryGetValue(tag, out var names))
            {
                tags[tag] = names = new List<string>();
            }

            names.AddRange(services);
        }
    }

    public object?[] Tagged(string tag)
    {
        Guard.NotEmptyOrNull(tag, nameof(tag));
        lock (syncRoot)
        {
            if (!tags.TryGetValue(tag, out var names))
            {
                throw new RuntimeException("Tag [" + tag + "] is not exist.");
            }

            var made = new object?[names.Count];
            for (var i = 0; i < made.Length; i++)
            {
                made[i] = Make(names[i]);
            }

            return made;
        }
    }

    /// <summary>
    /// Stores a shared instance, releasing an older one. Returns what was stored, which resolving
    /// callbacks may have replaced.
    /// </summary>
    public object? Instance(string service, object? instance) => Instance(service, instance, disposeOld: true);

    // The old instance is not disposed when it is the one being stored again, nor when a flash displaces it
    // for a while: both stay in use.
    private object? Instance(string service, object? instance, bool disposeOld)
    {
        GuardService(service, nameof(service));
        lock (syncRoot)
        {
            GuardFlushing();
            service = AliasToService(service);
            // The very instance stored again is already stored, resolved and attached: nothing changes. Released
            // and resolved anew, it heard its own destruction (the frame driver detaches on release) while it
            // stayed in use, and a resolving callback that raised left the service with no instance at all.
            if (IsStoredAlready(service, instance)) return instance;
            // A callback that flushes the container (resolving, or releasing the old instance) leaves nothing to store
            // the instance in.
            var generation = flushes;
            BindData bindData;
            if (binds.TryGetValue(service, out var bound))
            {
                if (!bound.IsStatic)
                {
                    throw new RuntimeException("Service [" + service + "] is not Singleton(Static) Bind.");
                }

                bindData = bound;
                instance = bound.TriggerResolving(instance);
                // One of its own callbacks unbound it: the instance goes back to the caller, not into the service.
                if (bound.IsDestroyed || generation != flushes)
                {
                    return instance;
                }
            }
            else
            {
                bindData = MakeEmptyBindData(service);
            }

            // Every resolving callback has passed the new instance before the old one goes: one that raises leaves
            // the old instance stored and undisposed, instead of the service released with nothing in its place.
            var wasResolved = IsResolved(service);
            instance = TriggerResolving(bindData, instance);
            if (generation != flushes)
            {
                return instance;
            }

            Release(service, disposeOld && !(instances.TryGetValue(service, out var old) && ReferenceEquals(old, instance)));
            // A disposal that handed its service on stored a successor meanwhile: this instance displaces it in turn,
            // as it did the old one, instead of dropping it still open. A chain of such handovers is cut short.
            for (var handovers = 0; handovers < 8 && instances.TryGetValue(service, out var successor) && !ReferenceEquals(successor, instance); handovers++)
            {
                Release(service, disposeOld);
            }

            // A release callback of the instance it replaces may have flushed too.
            if (generation != flushes)
            {
                return instance;
            }

            instances[service] = instance;
            if (wasResolved)
            {
                TriggerOnRebound(service, instance);
            }

            return instance;
        }
    }

    private bool IsStoredAnywhere(object? instance)
    {
        foreach (var stored in instances.Values)
        {
            if (ReferenceEquals(stored, instance))
            {
                return true;
            }
        }

        return false;
    }

    private bool IsStoredAlready(string service, object? instance) =>
        instance is not null && instances.TryGetValue(service, out var stored) && ReferenceEquals(stored, instance);

    /// <summary>Releases a shared instance: callbacks, then disposal. False when there was none.</summary>
    public bool Release(string service) => Release(service, dispose: true);

    private bool Release(string service, bool dispose)
    {
        GuardService(service, nameof(service));
        lock (syncRoot)
        {
            service = AliasToService(service);
            if (!instances.TryGetValue(service, out var instance))
            {
                return false;
            }

            // Gone before anyone hears of it: a callback or a disposal that stores a new instance of the service
            // keeps it, and the old one's release can not recur. A failing callback stops the release and leaves the
            // instance in place; a failing disposal does not.
            instances.Remove(service);
            var bindData = GetBindFillable(service);
            try
            {
                bindData.TriggerRelease(instance);
                foreach (var callback in release.ToArray())
                {
                    callback(bindData, instance);
                }
            }
            catch
            {
                instances.TryAdd(service, instance);
                throw;
            }

            if (dispose) (instance as IDisposable)?.Dispose();
            return true;
        }
    }

    public Func<object?> Factory(string service, params object?[] userParams) => () => Make(service, userParams);

    public IContainer OnResolving(Func<IBindData, object?, object?> callback)
    {
        Guard.NotNull(callback, nameof(callback));
        lock (syncRoot)
        {
            GuardFlushing();
            resolving.Add(callback);
        }

        return this;
    }

    public IContainer OnRelease(Action<IBindData, object?> callback)
    {
        Guard.NotNull(callback, nameof(callback));
        lock (syncRoot)
        {
            GuardFlushing();
            release.Add(callback);
        }

        return this;
    }

    /// <summary>
    /// Adds a type finder; lower priorities are asked first, newest first among equals. What the finders found so
    /// far, misses included, is asked again: a name missed before the new finder came would else stay missed.
    /// </summary>
    public IContainer OnFindType(Func<string, Type?> finder, int priority = int.MaxValue)
    {
        Guard.NotNull(finder, nameof(finder));
        lock (syncRoot)
        {
            GuardFlushing();
            findType.Add(finder, priority);
            findTypeCache.Clear();
        }

        return this;
    }

    public IContainer OnRebound(string service, Action<object?> callback)
    {
        GuardService(service, nameof(service));
        Guard.NotNull(callback, nameof(callback));
        lock (syncRoot)
        {
            GuardFlushing();
            service = AliasToService(service);
            if (!rebound.TryGetValue(service, out var callbacks))
            {
                rebound[service] = callbacks = new List<Action<object?>>();
            }

            callbacks.Add(callback);
        }

        return this;
    }

    /// <summary>Calls the method with each new instance of the service; its other parameters are made.</summary>
    public void Watch(string service, object? target, MethodInfo methodInfo)
    {
        Guard.NotNull(methodInfo, nameof(methodInfo));
        if (!methodInfo.IsStatic)
        {
            Guard.NotNull(target, nameof(target));
        }

        MethodTargets.Check(target, methodInfo);
        OnRebound(service, instance => Call(target, methodInfo, new[] { instance }));
    }

    /// <summary>
    /// Runs the callback with the given instances set for its duration; afterwards they are released and
    /// the instances the names had before are put back, also when the callback fails.
    /// </summary>
    public void Flash(Action callback, params KeyValuePair<string, object?>[] services)
    {
        Guard.NotNull(callback, nameof(callback));
        lock (syncRoot)
        {
            if (services == null || services.Length == 0)
            {
                callback();
                return;
            }

            var restore = new Stack<KeyValuePair<string, object?>>();
            foreach (var service in services)
            {
                if (HasBind(service.Key))
                {
                    throw new RuntimeException("Flash service [" + service.Key + "] name has be used for bind or alias.");
                }

                if (HasInstance(service.Key))
                {
                    restore.Push(new KeyValuePair<string, object?>(service.Key, Make(service.Key)));
                }
            }

            // An instance that is put back afterwards stays in use: releasing it must not dispose it.
            var putBack = new HashSet<object>(ReferenceEqualityComparer.Instance);
            foreach (var saved in restore)
            {
                if (saved.Value != null)
                {
                    putBack.Add(saved.Value);
                }
            }

            // One release or restore that fails (a callback raising) must not leave the other names flashed: every
            // step is tried, and the first failure is passed on when the callback itself did not fail.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo? undoFailure = null;
            // A callback that flushes the container has released every flashed instance already, and what is stored
            // after the flush is not the flash's to undo: the instances saved before are then let go as the flush let
            // go of the rest, not put back into the emptied container.
            var generation = flushes;
            try
            {
                // Only an instance that is put back afterwards is spared: one flashed earlier in this call and displaced
                // by a later pair of the same name is done with, as any flashed instance is.
                Arr.Flash(services, service => Instance(service.Key, service.Value, disposeOld: !StoredIsPutBack(service.Key)), Rollback, callback);
            }
            finally
            {
                while (restore.Count > 0)
                {
                    var saved = restore.Pop();
                    if (generation == flushes)
                    {
                        Undo(() => Instance(saved.Key, saved.Value));
                    }
                    else if (!IsStoredAnywhere(saved.Value))
                    {
                        Undo(() => (saved.Value as IDisposable)?.Dispose());
                    }
                }
            }

            undoFailure?.Throw();

            void Rollback(KeyValuePair<string, object?> service)
            {
                if (generation != flushes)
                {
                    return;
                }

                var stays = StoredIsPutBack(service.Key);
                Undo(() => Release(service.Key, dispose: !stays));
            }

            bool StoredIsPutBack(string name) => instances.TryGetValue(AliasToService(name), out var current) && current != null && putBack.Contains(current);

            void Undo(Action step)
            {
                try
                {
                    step();
                }
                catch (Exception e)
                {
                    undoFailure ??= System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
                }
            }
        }
    }

    /// <summary>
    /// Releases every instance and clears all state. While it runs, changes fail; an error from a
    /// release callback stops it there and is passed on.
    /// </summary>
    public virtual void Flush()
    {
        lock (syncRoot)
        {
            try
            {
                flushing = true;
                flushes++;
                foreach (var service in new List<string>(instances.Keys))
                {
                    Release(service);
                }

                tags.Clear();
                aliases.Clear();
                aliasesReverse.Clear();
                instances.Clear();
                binds.Clear();
                resolving.Clear();
                release.Clear();
                resolved.Clear();
                findType.Clear();
                findTypeCache.Clear();
                // The stacks are left alone: they hold only the builds still under way (a factory or callback that
                // flushed), and each of those pops its own entries on its way out. Cleared here, that pop met an
                // empty stack and the build failed with that instead of its own outcome.
                rebound.Clear();
                reboundTellings.Clear();
                methodContainer.Flush();
            }
            finally
            {
                flushing = false;
            }
        }
    }

    /// <summary>
    /// As <see cref="Flush"/>, for the shutdown: every instance is released, also past one whose release raises (a
    /// disposal that fails, say), which stopped the flush there and left every service after it open. The rest of the
    /// flush comes once all have gone; after a failure the state is left as a failed flush leaves it, and the first
    /// failure goes on to the caller.
    /// </summary>
    internal void FlushPastFailures()
    {
        lock (syncRoot)
        {
            Exception? first = null;
            try
            {
                flushing = true;
                foreach (var service in new List<string>(instances.Keys))
                {
                    try
                    {
                        Release(service);
                    }
                    catch (Exception e)
                    {
                        first ??= e;
                    }
                }
            }
            finally
            {
                flushing = false;
            }

            if (first is not null)
            {
                ExceptionDispatchInfo.Capture(first).Throw();
            }

            Flush();
        }
    }

    /// <summary>The service name of a type: its full name.</summary>
    public virtual string Type2Service(Type type)
    {
        Guard.NotNull(type, nameof(type));
        return type.FullName ?? type.Name;
    }

    /// <summary>
    /// Removal of an unbound record: its instance, its aliases, the binding. A record that is no longer the
    /// name's binding (unbound before, or flushed) owns nothing: the name may have been bound anew since.
    /// </summary>
    internal void RemoveBinding(BindData bindData)
    {
        lock (syncRoot)
        {
            var service = bindData.Service;
            if (!IsBindingOf(service, bindData))
            {
                return;
            }

            // A release callback may have unbound the service itself, and bound it anew: that binding is not ours.
            Release(service);
            if (!IsBindingOf(service, bindData))
            {
                return;
            }

            if (aliasesReverse.Remove(service, out var serviceAliases))
            {
                foreach (var alias in serviceAliases)
                {
                    aliases.Remove(alias);
                }
            }

            binds.Remove(service);
        }
    }

    private bool IsBindingOf(string service, BindData bindData) => binds.TryGetValue(service, out var current) && ReferenceEquals(current, bindData);

    /// <summary>A null, primitive or text type.</summary>
    protected virtual bool IsBasicType(Type? type) => type == null || type.IsPrimitive || type == typeof(string);

    /// <summary>A type the container cannot build: null, abstract, interface, array or enumeration.</summary>
    protected virtual bool IsUnableType(Type? type)
        => type == null || type.IsAbstract || type.IsInterface || type.IsArray || type.IsEnum;

    protected virtual Func<IContainer, object?[], object?> WrapperTypeBuilder(string service, Type concrete)
    {
        service = FormatService(service);
        return (container, userParams) =>
        {
            var owner = (Container)container;
            return owner.CreateInstance(owner.GetBindFillable(service), concrete, userParams);
        };
    }

    protected virtual string FormatService(string service) => service.Trim();

    /// <summary>A record for a name without binding; never stored.</summary>
    protected BindData MakeEmptyBindData(string service) => new(this, service, null, false);

    protected BindData GetBindFillable(string service)
    {
        lock (syncRoot)
        {
            return binds.TryGetValue(service, out var bindData) ? bindData : MakeEmptyBindData(service);
        }
    }

    protected string AliasToService(string service)
    {
        service = FormatService(service);
        return aliases.TryGetValue(service, out var target) ? target : service;
    }

    // A name of white space alone formats to no name: taken, it was bound, aliased or made under the empty name,
    // and a Bind stored its binding there before its own next check refused the empty name.
    private void GuardService([System.Diagnostics.CodeAnalysis.NotNull] string? service, string name)
    {
        Guard.NotEmptyOrNull(service, name);
        if (FormatService(service).Length == 0)
        {
            throw new ArgumentNullException(name);
        }
    }

    private void GuardFlushing()
    {
        if (flushing)
        {
            throw new RuntimeException("Container is flushing can not ");
        }
    }

    private object? TriggerResolving(BindData bindData, object? instance)
    {
        foreach (var callback in resolving.ToArray())
        {
            instance = callback(bindData, instance);
        }

        return instance;
    }

    /// <summary>
    /// Hands a new instance to the watchers of a name. Each watcher of a service that isn't static gets an
    /// instance of its own; the bind data can be asked for as a parameter while they run.
    /// </summary>
    // Made: the instance is the one the watchers get, though a build gave none, rather than built again.
    private void TriggerOnRebound(string service, object? instance, bool made = false)
    {
        if (!rebound.TryGetValue(service, out var callbacks) || callbacks.Count == 0)
        {
            return;
        }

        var bind = GetBind(service);
        if (!made)
        {
            instance ??= Make(service);
        }

        var watchers = callbacks.ToArray();
        // A watcher may store or bind the service anew: that telling reaches every watcher with the newer instance,
        // and this one tells none after it of the instance it replaced, which may already be released and disposed.
        var telling = reboundTellings[service] = reboundTellings.GetValueOrDefault(service) + 1;
        Flash(
            () =>
            {
                // A watcher that fails must not keep the new instance from the others: they all run, and the
                // first failure is then passed on to the caller.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
                for (var i = 0; i < watchers.Length; i++)
                {
                    try
                    {
                        watchers[i](instance);
                    }
                    catch (Exception e)
                    {
                        failure ??= System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
                    }

                    if (reboundTellings.GetValueOrDefault(service) != telling)
                    {
                        break;
                    }

                    if (i + 1 < watchers.Length && bind is { IsStatic: true })
                    {
                        // A watcher may unbind a shared service too: its instance is then released and disposed, and
                        // the ones after it are told of nothing, as for a service made anew for each.
                        if (!instances.TryGetValue(service, out var held) || !ReferenceEquals(held, instance))
                        {
                            instance = null;
                        }
                    }
                    else if (i + 1 < watchers.Length)
                    {
                        // A watcher may unbind the service it was told of: the ones after it are still told, of
                        // nothing, and the failure to make theirs waits behind any earlier one.
                        try
                        {
                            instance = Make(service);
                        }
                        catch (Exception e)
                        {
                            failure ??= System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
                            instance = null;
                        }
                    }
                }

                failure?.Throw();
            },
            new KeyValuePair<string, object?>(Type2Service(typeof(IBindData)), bind),
            new KeyValuePair<string, object?>(Type2Service(typeof(BindData)), bind));
    }
}
