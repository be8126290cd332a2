using System;
using System.Net;

namespace Vortan.API.Socket;

/// <summary>
/// An asynchronous byte-stream client. Events are raised on I/O threads except where noted; none is
/// raised while the socket holds its own lock, so a listener may take its own.
/// </summary>
public interface ISocket
{
    string Name { get; }

    event Action<ISocket, EndPoint>? OnConnecting;

    event Action<ISocket>? OnConnected;

    event Action<ISocket, Exception?>? OnClosed;

    /// <summary>A received piece; valid only until the handler returns.</summary>
    event Action<ISocket, ArraySegment<byte>>? OnMessage;

    event Action<ISocket, Exception>? OnError;

    event Action<ISocket, byte[]>? OnBufferFull;

    event Action<ISocket>? OnBufferDrain;

    bool Connected { get; }

    long SentBytes { get; }

    long ReceiveBytes { get; }

    SocketStatus Status { get; }

    bool Connect(Action<ConnectResults, Exception?>? callback);

    bool Connect(IPEndPoint ipEndPoint, Action<ConnectResults, Exception?>? callback);

    SendResults Send(byte[]? data);

    SendResults Send(byte[]? data, int offset);

    SendResults Send(byte[]? data, int offset, int count);

    CloseResults Disconnect(Exception? exception);

    /// <summary>
    /// Whether a received piece is of the connection now under way. A piece whose delivery began before a newer
    /// connect reaches the listeners after that connect's OnConnecting; a socket that cannot tell says yes.
    /// </summary>
    bool IsCurrentPiece(ArraySegment<byte> piece) => true;
}
