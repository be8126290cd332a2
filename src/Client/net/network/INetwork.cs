using System;
using System.Net;
using Vortan.API.Socket;

namespace Vortan.API.Network;

/// <summary>
/// One logical connection: connecting, sending, its plug-ins, and what it delivers. Every event is raised on
/// the main thread during the network's tick.
/// </summary>
public interface INetwork
{
    event Action<INetwork, IPEndPoint?>? OnConnecting;

    event Action<INetwork>? OnConnected;

    event Action<INetwork, Exception?>? OnClosed;

    event Action<INetwork, Exception?>? OnReconnecting;

    event Action<INetwork>? OnReconnected;

    /// <summary>Raised for every delivered message that is not an RPC response.</summary>
    event Action<INetwork, object>? OnPacket;

    event Action<INetwork, Exception>? OnError;

    string Name { get; }

    bool Connected { get; }

    bool Sendable { get; }

    /// <summary>The ping plug-in's figure; -1 without one.</summary>
    int Ping { get; }

    long SentBytes { get; }

    long ReceiveBytes { get; }

    bool Reconnecting { get; set; }

    bool BeConnected { get; set; }

    /// <summary>The network's awaited-RPC builder, reset for a new call.</summary>
    Vortan.IRpcLaunch Rpc(string method, object?[]? userParams);

    SendResults Send(object packet);

    SendResults Send(byte[]? source);

    SendResults Send(byte[]? source, int offset);

    SendResults Send(byte[]? source, int offset, int count);

    void ResetHeartBeat();

    bool Connect(Action<Vortan.ConnectResults, Exception?>? callback);

    bool Connect(IPEndPoint ipEndPoint, Action<Vortan.ConnectResults, Exception?>? callback);

    CloseResults Disconnect(Exception? ex);

    /// <summary>Closes for good: the close keeps its cause but is not offered to the reconnection policy.</summary>
    CloseResults Close(Exception? ex);

    INetwork SetPlugins(Vortan.IPlugins plugs);

    void OnCloseTryReconnect(Exception? ex);
}
