using System;
using System.Net;
using Vortan.API.Socket;

namespace Vortan;

/// <summary>
/// The gateway client as its users see it: login and logout, the connection events of every channel, and
/// sending and calling on the master network or a named channel. Main thread only.
/// </summary>
public interface ITerrel
{
    event Action<ClientToken>? OnLoginSuccess;

    event Action<Exception>? OnLoginFaild;

    /// <summary>The master network closed; the cause may be null.</summary>
    event Action<Exception?>? OnLogout;

    event Action<ChannelTypes, IPEndPoint?>? OnConnecting;

    event Action<ChannelTypes>? OnConnected;

    event Action<ChannelTypes, Exception?>? OnReconnecting;

    event Action<ChannelTypes>? OnReconnected;

    event Action<ChannelTypes, Exception?>? OnClosed;

    event Action<ChannelTypes, Exception>? OnError;

    event Action<ChannelTypes, object>? OnPacket;

    ClientToken? Token { get; }

    /// <summary>Round-trip milliseconds on the focus channel; -1 without a sample.</summary>
    int Ping { get; }

    ChannelTypes Focus { get; }

    ChannelTypes Master { get; set; }

    long TotalSentBytes { get; }

    long TotalReceiveBytes { get; }

    void Login(string host, string? user, string? pass, string? channel, byte[]? data, string? extra);

    bool Logout(Exception? ex);

    SendResults Send(object packet);

    SendResults Send(ChannelTypes type, object packet);

    SendResults Send(byte[] data, int offset, int count);

    SendResults Send(ChannelTypes type, byte[] data, int offset, int count);

    IRpcLaunch Rpc(string method, object?[]? userParams);

    IRpcLaunch Rpc(ChannelTypes type, string method, object?[]? userParams);

    void Connect(ChannelTypes type, IPEndPoint ipEndPoint, Action<ConnectResults, Exception?>? callback);

    CloseResults Disconnect(ChannelTypes type, Exception? ex);
}
