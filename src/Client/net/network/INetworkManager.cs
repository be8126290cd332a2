using System;

namespace Vortan.API.Network;

/// <summary>The maker of named networks, as routing follows it.</summary>
public interface INetworkManager
{
    /// <summary>Raised after a network was made and stored.</summary>
    event Action<INetwork>? OnNetworkCreated;

    /// <summary>Raised after a network was released.</summary>
    event Action<INetwork>? OnNetworkDisposed;
}
