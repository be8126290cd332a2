/*
 * Answers HTTP requests from the web request tests over a real loopback socket, so that short
 * bodies, stalls and error statuses reach the client as they would from a network. The constructor
 * starts the listener and then the accept loop in Serve, which hands each connection to its own
 * task. That task reads the request head, calls the test's callbacks on a pool thread and writes
 * the reply, so state they share with the test needs thread-safe access. Dispose cancels the one
 * token that the accept, reads, writes and holds all wait on.
 */
using System;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Orvella.Engine.Tests.WebTests;

/// <summary>A one-connection-at-a-time HTTP server on 127.0.0.1 that answers with raw bytes a test scripts.</summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Url reads back once the listener has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<string, byte[]?> respond;
    private readonly bool holdOpen;
    private readonly Action<string>? heard;

    /// <param name="respond">Given the request line, the raw response; null sends nothing.</param>
    /// <param name="holdOpen">Keep the connection open after responding, as a stalled server does.</param>
    /// <param name="heard">Given the request's whole head (its line and its header lines), before the response.</param>
    public LoopbackServer(Func<string, byte[]?> respond, bool holdOpen = false, Action<string>? heard = null)
    {
        this.respond = respond;
        this.holdOpen = holdOpen;
        this.heard = heard;
        listener.Start();
        _ = Task.Run(Serve);
    }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/";

    /// <summary>
    /// The length counts UTF-8 bytes, not characters. Passing contentLength 10 with the body "abcd"
    /// promises six bytes that never come, which makes a cut-off response.
    /// </summary>
    public static byte[] Response(int status, string body, int? contentLength = null) =>
        Encoding.ASCII.GetBytes("HTTP/1.1 " + status + " Status\r\nContent-Length: " + (contentLength ?? Encoding.UTF8.GetByteCount(body)) +
            "\r\nConnection: close\r\n\r\n").AsSpanConcat(Encoding.UTF8.GetBytes(body));

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                // Cancelling or stopping the listener ends the accept with an exception, and that
                // ends the loop.
                return;
            }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var buffer = new byte[8192];
                    var request = new StringBuilder();
                    // A head may arrive over several reads, so reading goes on until its closing
                    // blank line.
                    while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        var n = await stream.ReadAsync(buffer, stop.Token);
                        // The client closed before finishing its head, so neither callback runs.
                        if (n == 0) return;
                        request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    heard?.Invoke(request.ToString());
                    var reply = respond(request.ToString().Split("\r\n")[0]);
                    if (reply is not null) await stream.WriteAsync(reply, stop.Token);
                    if (holdOpen)
                    {
                        try
                        {
                            await Task.Delay(Timeout.Infinite, stop.Token);
                        }
                        catch (OperationCanceledException)
                        {
                        }
                    }
                }
            });
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

internal static class ByteExtensions
{
    public static byte[] AsSpanConcat(this byte[] a, byte[] b)
    {
        var r = new byte[a.Length + b.Length];
        a.CopyTo(r, 0);
        b.CopyTo(r, a.Length);
        return r;
    }
}
