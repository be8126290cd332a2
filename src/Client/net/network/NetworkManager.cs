using System;
using System.Collections.Generic;
using System.Net;
using Vortan.API.Network;

namespace Vortan.Network;

/// <summary>The process's networks by name and the makers that build them. Main thread only.</summary>
public class NetworkManager : INetworkManager, IDisposable, ITick
{
    private readonly Dictionary<string, Func<string, IPEndPoint, INetwork>> extends = new(StringComparer.Ordinal);
    private readonly Dictionary<string, INetwork> networks = new(StringComparer.Ordinal);

    // The stored names and networks a walk visits, taken before it starts: a listener the walk sets off may make or
    // release one. A network is found again by the name it is stored under, not by its own, which a maker may set
    // otherwise.
    private readonly List<KeyValuePair<string, INetwork>> walk = new();
    private bool walking;

    public event Action<INetwork>? OnNetworkCreated;

    public event Action<INetwork>? OnNetworkDisposed;

    public virtual INetwork this[string name] => Get(name);

    public void Extend(string extend, Func<string, IPEndPoint, INetwork> maker)
    {
        AssertExtendName(extend);
        if (maker is null)
        {
            throw new ArgumentNullException(nameof(maker), "Param [maker] cannot be null");
        }

        var name = FormatExtend(extend);
        if (!extends.TryAdd(name, maker))
        {
            throw new ArgumentException("[" + name + "] is already exists");
        }
    }

    public virtual INetwork? Make(string extend, IPEndPoint ipEndPoint)
    {
        AssertExtendName(extend);
        if (ipEndPoint is null)
        {
            throw new ArgumentNullException(nameof(ipEndPoint), "Param [ipEndPoint] cannot be null");
        }

        var name = FormatExtend(extend);
        if (!extends.TryGetValue(name, out var maker))
        {
            return null;
        }

        // A maker may give none: nothing was made, and a none stored would fail every walk over the networks.
        var network = maker(name, ipEndPoint);
        if (network is null)
        {
            return null;
        }

        networks[name] = network;
        if (network is Network held)
        {
            held.HeldByManager = true;
        }

        Tell(ref OnNetworkCreated, network, nameof(OnNetworkCreated));
        return network;
    }

    /// <summary>The network stored under exactly that name; a name never stored (nil too) is not found.</summary>
    public virtual INetwork Get(string name)
        => name is not null && networks.TryGetValue(name, out var network) ? network : throw new KeyNotFoundException("Network [" + name + "] is not exists");

    public virtual bool IsExists(string name) => name is not null && networks.ContainsKey(name);

    /// <summary>
    /// Closes and forgets the network, which stays undisposed for whoever holds it. Nothing ticks it afterwards, so a
    /// close waiting for its send queue to drain is ended here, as in <see cref="Dispose"/>.
    /// </summary>
    public virtual void Release(string name)
    {
        var network = Get(name);
        CloseAtOnce(network);
        networks.Remove(name);
        if (network is Network held)
        {
            held.HeldByManager = false;
        }

        Tell(ref OnNetworkDisposed, network, nameof(OnNetworkDisposed));
    }

    // The network is stored (or forgotten) by then: a listener that raises costs only itself, said with its event's
    // name. Thrown on, it made the call fail over work that was done, and the listeners after it never heard.
    private static void Tell(ref Action<INetwork>? listeners, INetwork network, string eventName)
        => ListenerWalk.Walk(ref listeners, l => l(network), e => Engine.Log.Exception(e, "network manager " + eventName + " listener"));

    /// <summary>Ticks each network; one released by an earlier one's listener is skipped, one made there waits for the next tick.</summary>
    public virtual void Tick(float elapseSeconds, float realElapseSeconds)
    {
        // Every clock below adds the frame time up: one that is not a number would stay so for good and no call, login
        // or heartbeat would ever time out; an infinite one would time them all out at once, one that runs backwards
        // would put them off. Such a frame counts as no time.
        elapseSeconds = Usable(elapseSeconds);
        realElapseSeconds = Usable(realElapseSeconds);
        // A listener that a network's tick sets off may tick the networks itself (a script flushing them): that tick
        // walks a list of its own, and the one under way goes on with the rest.
        var visit = walking ? new List<KeyValuePair<string, INetwork>>(networks) : walk;
        var outer = !walking;
        walking = true;
        if (outer)
        {
            walk.Clear();
            walk.AddRange(networks);
        }

        try
        {
            foreach (var (name, network) in visit)
            {
                if (networks.TryGetValue(name, out var stored) && ReferenceEquals(stored, network))
                {
                    (network as ITick)?.Tick(elapseSeconds, realElapseSeconds);
                }
            }
        }
        finally
        {
            if (outer)
            {
                walk.Clear();
                walking = false;
            }
        }
    }

    /// <summary>A frame time that is not a number, infinite or below zero counts as no time.</summary>
    internal static float Usable(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    /// <summary>
    /// Closes and disposes every network. A close that waits for its send queue to drain is ended here: nothing
    /// ticks the sockets afterwards, so a peer that stopped reading would keep it open until the process ended.
    /// </summary>
    public virtual void Dispose()
    {
        foreach (var network in new List<INetwork>(networks.Values))
        {
            CloseAtOnce(network);
            if (network is Network held)
            {
                held.HeldByManager = false;
            }

            (network as IDisposable)?.Dispose();
        }

        networks.Clear();
        extends.Clear();
        GC.SuppressFinalize(this);
    }

    private static void CloseAtOnce(INetwork network)
    {
        network.Disconnect(null);
        if (network is Network { Channel: Vortan.Channel.Channel { Socket: IDisposable socket } })
        {
            socket.Dispose();
        }
    }

    // A name of blanks alone trims to none: taken, it was stored under the empty name, and every network made by it
    // failed inside its socket, on a parameter the caller never passed.
    protected virtual void AssertExtendName(string extend)
    {
        if (string.IsNullOrWhiteSpace(extend))
        {
            throw new ArgumentNullException(nameof(extend), "Param [extend] cannot be null or empty");
        }
    }

    protected virtual string FormatExtend(string extend) => extend.Trim();
}
