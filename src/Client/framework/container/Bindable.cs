using System.Collections.Generic;

namespace Kitbay;

/// <summary>
/// The common part of binding records: the service name, the owning container, contextual needs and a
/// destroyed mark. Changes lock the container first and the record second, one order for every path.
/// </summary>
public abstract class Bindable : IBindable
{
    private Dictionary<string, string>? contextual;
    private bool isDestroy;

    protected Bindable(Container container, string service)
    {
        Container = container;
        Service = service;
    }

    public virtual string Service { get; }

    public Container Container { get; }

    public object SyncRoot { get; } = new();

    public bool IsDestroyed => isDestroy;

    /// <summary>The lock taken before the record's own; the container's by default.</summary>
    protected virtual object OuterLock => Container.SyncRoot;

    /// <summary>
    /// Marks the record destroyed and removes it from its owner. A removal that fails (a release callback that
    /// raises) leaves the record as live as it still is: bound, and usable.
    /// </summary>
    public virtual void Unbind()
    {
        lock (OuterLock)
        {
            lock (SyncRoot)
            {
                var wasDestroyed = isDestroy;
                isDestroy = true;
                try
                {
                    ReleaseBind();
                }
                catch
                {
                    isDestroy = wasDestroyed;
                    throw;
                }
            }
        }
    }

    /// <summary>The service to make for a need: the given one, else the need itself.</summary>
    public string GetContextual(string needs)
        => contextual != null && contextual.TryGetValue(needs, out var given) ? given : needs;

    internal void AddContextual(string needs, string given)
    {
        lock (OuterLock)
        {
            lock (SyncRoot)
            {
                GuardIsDestroy();
                contextual ??= new Dictionary<string, string>();
                if (contextual.ContainsKey(needs))
                {
                    throw new RuntimeException("Needs [" + needs + "] is already exist.");
                }

                contextual.Add(needs, given);
            }
        }
    }

    protected abstract void ReleaseBind();

    protected void GuardIsDestroy()
    {
        if (isDestroy)
        {
            throw new RuntimeException("Current bind has be mark Destroy.");
        }
    }
}

/// <summary>A binding record whose contextual needs return the record as <typeparamref name="TReturn"/>.</summary>
public abstract class Bindable<TReturn> : Bindable, IBindable<TReturn>
    where TReturn : class, IBindable
{
    private GivenData<TReturn>? given;

    protected Bindable(Container container, string service)
        : base(container, service)
    {
    }

    public virtual IGivenData<TReturn> Needs(string service)
    {
        Guard.NotEmptyOrNull(service, nameof(service));
        lock (OuterLock)
        {
            lock (SyncRoot)
            {
                GuardIsDestroy();
                given ??= new GivenData<TReturn>(this, Container);
                given.Needs = service;
                return given;
            }
        }
    }

    public virtual IGivenData<TReturn> Needs<TService>() => Needs(Container.Type2Service(typeof(TService)));
}
