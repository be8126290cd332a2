using System;
using System.Collections.Generic;

namespace Kitbay;

/// <summary>A service binding: how to build the service, whether it is shared, and its own callbacks.</summary>
public sealed class BindData : Bindable<IBindData>, IBindData
{
    private List<Func<IBindData, object?, object?>>? resolving;
    private List<Action<IBindData, object?>>? release;

    public BindData(Container container, string service, Func<IContainer, object?[], object?>? concrete, bool isStatic)
        : base(container, service)
    {
        Concrete = concrete;
        IsStatic = isStatic;
    }

    public Func<IContainer, object?[], object?>? Concrete { get; }

    public bool IsStatic { get; }

    public IBindData Alias<TAlias>() => Alias(Container.Type2Service(typeof(TAlias)));

    public IBindData Alias(string alias)
    {
        Guard.NotEmptyOrNull(alias, nameof(alias));
        lock (OuterLock)
        {
            lock (SyncRoot)
            {
                GuardIsDestroy();
                Container.Alias(alias, Service);
                return this;
            }
        }
    }

    public IBindData OnResolving(Func<IBindData, object?, object?> func)
    {
        Guard.NotNull(func, nameof(func));
        lock (OuterLock)
        {
            lock (SyncRoot)
            {
                GuardIsDestroy();
                (resolving ??= new()).Add(func);
                return this;
            }
        }
    }

    /// <summary>Only a static binding has an instance to release.</summary>
    public IBindData OnRelease(Action<IBindData, object?> action)
    {
        Guard.NotNull(action, nameof(action));
        if (!IsStatic)
        {
            throw new RuntimeException("Service [" + Service + "] is not Singleton(Static) Bind , Can not call OnRelease().");
        }

        lock (OuterLock)
        {
            lock (SyncRoot)
            {
                GuardIsDestroy();
                (release ??= new()).Add(action);
                return this;
            }
        }
    }

    /// <summary>Each resolving callback gets the previous one's result.</summary>
    internal object? TriggerResolving(object? instance)
    {
        if (resolving == null)
        {
            return instance;
        }

        foreach (var callback in resolving.ToArray())
        {
            instance = callback(this, instance);
        }

        return instance;
    }

    internal void TriggerRelease(object? instance)
    {
        if (release == null)
        {
            return;
        }

        foreach (var callback in release.ToArray())
        {
            callback(this, instance);
        }
    }

    protected override void ReleaseBind() => Container.RemoveBinding(this);
}
