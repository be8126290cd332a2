/*
 * Connects the network manager's created and disposed events to one Routing, so that a network's
 * packets reach the event hub from its creation until its disposal.
 */
using System;
using Vortan.API.Network;

namespace Vortan;

/// <summary>Keeps a <see cref="Routing"/> registered with every network the manager makes.</summary>
public sealed class RoutingService : IDisposable
{
    private readonly Routing routing = new();
    private readonly INetworkManager networkManager;

    public RoutingService(INetworkManager networkManager)
    {
        this.networkManager = networkManager ?? throw new ArgumentNullException(nameof(networkManager));
        networkManager.OnNetworkCreated += routing.Register;
        networkManager.OnNetworkDisposed += routing.Unregister;
    }

    public Routing Routing => routing;

    public static RoutingService Create(INetworkManager networkManager) => new(networkManager);

    public void Dispose()
    {
        routing.Dispose();
        // Delegates compare by target and method, so these fresh ones remove those the constructor
        // added.
        networkManager.OnNetworkCreated -= routing.Register;
        networkManager.OnNetworkDisposed -= routing.Unregister;
    }
}
