using System;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace Orvella.Servers;

/// <summary>
/// What the loopback HTTP servers share: a listener on 127.0.0.1, one accepting thread, and each connection served
/// on the thread pool. A server only says how it answers a connection.
/// </summary>
public abstract class LoopbackTcpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private Thread? acceptor;

    protected LoopbackTcpServer(int port) => listener = new TcpListener(IPAddress.Loopback, port);

    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>Cancelled once the server is disposed; a paced answer waits on it.</summary>
    protected CancellationToken Stopping => stop.Token;

    /// <summary>Starts listening and accepting; <paramref name="threadName"/> names the accepting thread.</summary>
    protected void StartAccepting(string threadName)
    {
        listener.Start();
        acceptor = new Thread(AcceptLoop) { IsBackground = true, Name = threadName };
        acceptor.Start();
    }

    /// <summary>
    /// A request's Content-Length as a count of bytes up to <paramref name="max"/>. Anything else (a sign, a fraction,
    /// a number past the limit or past 32 bits) is a malformed request, named with the value and the limit.
    /// </summary>
    protected static int ContentLength(ReadOnlySpan<char> text, int max)
    {
        var value = text.Trim();
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var length) || length > max)
        {
            throw new InvalidDataException("Content-Length \"" + value.ToString() + "\" is not a byte count of at most " + max.ToString(CultureInfo.InvariantCulture));
        }

        return length;
    }

    /// <summary>Answers one connection; the connection is the server's to close.</summary>
    protected abstract void Serve(TcpClient client);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        acceptor?.Join(TimeSpan.FromSeconds(2));
        stop.Dispose();
        GC.SuppressFinalize(this);
    }

    private void AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            ThreadPool.QueueUserWorkItem(_ => Serve(client));
        }
    }
}
