using System;
using System.Net;
using Vortan.API.Socket;

namespace Vortan.API.Channel;

/// <summary>A frame-level connection: whole plain frames up, plain frames down, and heartbeat misses.</summary>
public interface IChannel : ITick, IDisposable
{
    event Action<IChannel, EndPoint>? OnConnecting;

    event Action<IChannel>? OnConnected;

    event Action<IChannel, Exception?>? OnClosed;

    /// <summary>One plain frame; the segment is overwritten by the next frame, so copy what you keep.</summary>
    event Action<IChannel, ArraySegment<byte>>? OnMessage;

    event Action<IChannel, Exception>? OnError;

    event Action<IChannel, byte[]>? OnBufferFull;

    event Action<IChannel>? OnBufferDrain;

    event Action<IChannel, int>? OnMissHeartBeat;

    string Name { get; }

    bool Connected { get; }

    long SentBytes { get; }

    long ReceiveBytes { get; }

    bool Connect(Action<Vortan.ConnectResults, Exception?>? callback);

    bool Connect(IPEndPoint ipEndPoint, Action<Vortan.ConnectResults, Exception?>? callback);

    SendResults Send(byte[]? source);

    SendResults Send(byte[]? source, int offset);

    SendResults Send(byte[]? source, int offset, int count);

    CloseResults Disconnect(Exception? exception);

    void ResetHeartBeat();
}
