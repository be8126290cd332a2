using System;
using System.Collections.Concurrent;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Orvella.Client.Tests.Net;

/// <summary>One request as the server read it: the request line and the body as text.</summary>
public sealed record HttpExchange(string RequestLine, string Body, NetworkStream Stream, CancellationToken Stop)
{
    public Task Write(string text) => Write(Encoding.UTF8.GetBytes(text));

    public async Task Write(byte[] bytes)
    {
        await Stream.WriteAsync(bytes, Stop);
        await Stream.FlushAsync(Stop);
    }
}

/// <summary>
/// An HTTP server on 127.0.0.1 that answers however the test tells it to, badly on purpose: each connection's
/// request is read whole (head and body) and handed, with the open stream, to the test's answer. It keeps every
/// request it was sent.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Func<HttpExchange, Task> answer;

    public ScriptedHttpServer(Func<HttpExchange, Task> answer)
    {
        this.answer = answer;
        listener.Start();
        _ = Task.Run(Accept);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/login";

    /// <summary>Every request received: its request line, a blank line, its body.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>A whole reply with a Content-Length; extra header lines go in as given.</summary>
    public static string Reply(int status, string body, params string[] headers) =>
        "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " Status\r\n"
        + string.Concat(Array.ConvertAll(headers, h => h + "\r\n"))
        + "Content-Length: " + Encoding.UTF8.GetByteCount(body).ToString(CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n" + body;

    /// <summary>A server that gives every request the same reply.</summary>
    public static ScriptedHttpServer Answering(string reply) => new(e => e.Write(reply));

    private async Task Accept()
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
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var (line, body) = await ReadRequest(stream);
                Requests.Enqueue(line + "\n\n" + body);
                await answer(new HttpExchange(line, body, stream, stop.Token));
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the test ended: this connection only.
            }
        }
    }

    private async Task<(string Line, string Body)> ReadRequest(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, stop.Token) == 0) throw new IOException("The request ended inside its head");
            head.Append((char)one[0]);
        }
        var lines = head.ToString().Split("\r\n");
        var length = 0;
        foreach (var l in lines)
        {
            if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(l[15..].Trim(), CultureInfo.InvariantCulture);
        }
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, stop.Token);
        return (lines[0], Encoding.UTF8.GetString(body));
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
