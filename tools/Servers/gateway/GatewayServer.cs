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
    private readonly List<GatewaySession> sessions = new();
    private Task? acceptLoop;

    public GatewayServer(GatewayOptions options)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        listener = new TcpListener(IPAddress.Loopback, options.Port);
    }

    /// <summary>Every decoded message from any client, on the session's reading thread.</summary>
    public event Action<GatewaySession, int, byte[]>? Received;

    /// <summary>A client dropped for breaking the protocol.</summary>
    public event Action<GatewaySession, Exception>? Fault;

    public GatewayOptions Options { get; }

    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    public IReadOnlyList<GatewaySession> Sessions
    {
        get
        {
            lock (sessions)
            {
                return sessions.ToArray();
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
        foreach (var session in Sessions)
        {
            session.Dispose();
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

    internal void RaiseReceived(GatewaySession session, int msgId, byte[] body) => Received?.Invoke(session, msgId, body);

    internal void RaiseFault(GatewaySession session, Exception error) => Fault?.Invoke(session, error);

    internal void Forget(GatewaySession session)
    {
        lock (sessions)
        {
            sessions.Remove(session);
        }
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

            var session = new GatewaySession(this, client);
            lock (sessions)
            {
                sessions.Add(session);
            }

            _ = Task.Run(() => session.RunAsync(stop.Token));
        }
    }
}
