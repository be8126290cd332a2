using System;

namespace Vortan.API.Network;

/// <summary>
/// A network connection as routing sees it: a name and the messages it delivers on the main thread.
/// The network object itself extends this with connecting, sending and its plug-ins.
/// </summary>
public interface INetwork
{
    /// <summary>Raised on the main thread for every delivered message that is not an RPC response.</summary>
    event Action<INetwork, object>? OnPacket;

    string Name { get; }
}
