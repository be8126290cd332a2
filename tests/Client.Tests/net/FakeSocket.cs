/*
 * Stands in for a network connection entirely in memory, so that channel and network code can be
 * tested without ports, threads or waiting. Outgoing data and closes are recorded in lists, while
 * incoming data, errors and connection changes are raised by the test through methods such as
 * `Push` and `Establish`. Events run synchronously on the caller's thread, so their listeners have
 * finished when the method returns.
 */
using System;
using System.Collections.Generic;
using System.Net;
using Vortan;
using Vortan.API.Socket;

namespace Orvella.Client.Tests.Net;

/// <summary>A socket that a test drives by hand: it records what is sent and delivers what the test pushes.</summary>
internal sealed class FakeSocket : ISocket, ITick
{
    public event Action<ISocket, EndPoint>? OnConnecting;

    public event Action<ISocket>? OnConnected;

    public event Action<ISocket, Exception?>? OnClosed;

    public event Action<ISocket, ArraySegment<byte>>? OnMessage;

    public event Action<ISocket, Exception>? OnError;

    public event Action<ISocket, byte[]>? OnBufferFull;

    public event Action<ISocket>? OnBufferDrain;

    public FakeSocket(string name = "fake") => Name = name;

    public string Name { get; }

    /// <summary>
    /// Starts out true, so a test can use the socket without connecting it first.
    /// </summary>
    public bool Connected { get; set; } = true;

    public long SentBytes => 0;

    public long ReceiveBytes => 0;

    public SocketStatus Status => Connected ? SocketStatus.Establish : SocketStatus.Closed;

    public List<byte[]> Sent { get; } = new();

    public List<Exception?> Closes { get; } = new();

    public float Ticked { get; private set; }

    public bool HasListeners => OnMessage is not null || OnClosed is not null || OnConnecting is not null;

    /// <summary>
    /// Reports a started connect but raises nothing; the test finishes it with `Establish`.
    /// </summary>
    public bool Connect(Action<ConnectResults, Exception?>? callback) => true;

    /// <summary>
    /// Completes at once through the events alone; the callback is not invoked.
    /// </summary>
    public bool Connect(IPEndPoint ipEndPoint, Action<ConnectResults, Exception?>? callback)
    {
        OnConnecting?.Invoke(this, ipEndPoint);
        Connected = true;
        OnConnected?.Invoke(this);
        return true;
    }

    public SendResults Send(byte[]? data) => Send(data, 0, data?.Length ?? 0);

    public SendResults Send(byte[]? data, int offset) => Send(data, offset, (data?.Length ?? 0) - offset);

    public SendResults Send(byte[]? data, int offset, int count)
    {
        // Stores a copy, so the sender may reuse its buffer. Null data is recorded as an empty
        // array, and a closed socket records too.
        Sent.Add(data.AsSpan(offset, count).ToArray());
        return SendResults.Success;
    }

    public CloseResults Disconnect(Exception? exception)
    {
        Closes.Add(exception);
        // Cleared before the event, so listeners already see the socket as closed.
        Connected = false;
        OnClosed?.Invoke(this, exception);
        return CloseResults.Closed;
    }

    public void Tick(float elapseSeconds, float realElapseSeconds) => Ticked += realElapseSeconds;

    /// <summary>Delivers bytes as the receive loop would, in pieces of at most 1024 bytes.</summary>
    public void Push(ReadOnlySpan<byte> bytes, int pieceSize = 1024)
    {
        // One buffer serves all pieces, so a listener must copy what it wants to keep past its
        // call. `pieceSize` must be from 1 to 1024: 2500 bytes at the default size arrive as 1024,
        // 1024 and 452.
        var buffer = new byte[1024];
        for (var i = 0; i < bytes.Length; i += pieceSize)
        {
            var n = Math.Min(pieceSize, bytes.Length - i);
            bytes.Slice(i, n).CopyTo(buffer);
            OnMessage?.Invoke(this, new ArraySegment<byte>(buffer, 0, n));
        }
    }

    /// <summary>
    /// Announces an attempt without reporting success; `OnConnected` follows only with `Establish`.
    /// </summary>
    public void Reconnect()
    {
        OnConnecting?.Invoke(this, new IPEndPoint(IPAddress.Loopback, 1));
        Connected = true;
    }

    /// <summary>Completes a connect started without an address, as a reconnection's does.</summary>
    public void Establish()
    {
        Connected = true;
        OnConnected?.Invoke(this);
    }

    public void RaiseError(Exception e) => OnError?.Invoke(this, e);

    public void RaiseBufferFull() => OnBufferFull?.Invoke(this, Array.Empty<byte>());

    public void RaiseDrain() => OnBufferDrain?.Invoke(this);
}
