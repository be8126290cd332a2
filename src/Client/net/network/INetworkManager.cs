using System;
using System.Net;

namespace Vortan.API.Network;

/// <summary>The maker of named networks.</summary>
public interface INetworkManager
{
    /// <summary>Raised after a network was made and stored.</summary>
    event Action<INetwork>? OnNetworkCreated;

    /// <summary>Raised after a network was released.</summary>
    event Action<INetwork>? OnNetworkDisposed;

    INetwork this[string name] { get; }

    INetwork Get(string name);

    bool IsExists(string name);

    void Release(string name);

    INetwork? Make(string name, IPEndPoint ipEndPoint);
}
