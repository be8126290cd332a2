using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

namespace Orvella.Servers.Gateway;

/// <summary>
/// The loopback game gateway on 127.0.0.1: verifies tokens, announces its id table, answers
/// heartbeats, pings and calls, and echoes what it has no handler for. For the sample and the tests.
/// </summary>
public sealed class GatewayServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly List<GatewayConnection> connections = new();
    private Task? acceptLoop;

    public GatewayServer(GatewayOptions options)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        listener = new TcpListener(IPAddress.Loopback, options.Port);
    }

    /// <summary>Every decoded message from any client, on the connection's reading thread.</summary>
    public event Action<GatewayConnection, int, byte[]>? Received;

    /// <summary>A connection ended, for whatever reason; raised once for each.</summary>
    public event Action<GatewayConnection>? Disconnected;

    /// <summary>A client dropped for breaking the protocol.</summary>
    public event Action<GatewayConnection, Exception>? Fault;

    /// <summary>A fault of the fault mode met a frame of this connection, just before it is carried out.</summary>
    public event Action<GatewayConnection, FaultPlan>? FaultInjected;

    public GatewayOptions Options { get; }

    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    public IReadOnlyList<GatewayConnection> Connections
    {
        get
        {
            lock (connections)
            {
                return connections.ToArray();
            }
        }
    }

    public GatewayServer Start()
    {
        listener.Start();
        acceptLoop = AcceptAsync();
        return this;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var connection in Connections)
        {
            connection.Dispose();
        }

        try
        {
            acceptLoop?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends by the listener's error.
        }

        stop.Dispose();
    }

    internal void RaiseReceived(GatewayConnection connection, int msgId, byte[] body) => Received?.Invoke(connection, msgId, body);

    internal void RaiseFaultInjected(GatewayConnection connection, FaultPlan plan) => FaultInjected?.Invoke(connection, plan);

    internal void RaiseFault(GatewayConnection connection, Exception error) => Fault?.Invoke(connection, error);

    internal void Forget(GatewayConnection connection)
    {
        lock (connections)
        {
            connections.Remove(connection);
        }

        Disconnected?.Invoke(connection);
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            var connection = new GatewayConnection(this, client);
            lock (connections)
            {
                connections.Add(connection);
            }

            _ = Task.Run(() => connection.RunAsync(stop.Token));
        }
    }
}
