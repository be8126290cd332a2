using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;

namespace Orvella.Servers.Upload;

/// <summary>One photo as the server received it.</summary>
public sealed record ReceivedPhoto(string FileName, string? FrameCount, string? ContentType, byte[] Bytes);

/// <summary>
/// The loopback photo upload: takes a multipart POST with a "frameCount" text part and a "file" part, keeps the
/// photo (in memory, and in a folder when one is given) and answers 200 with a JSON note of where it went.
/// </summary>
public sealed class UploadServer : LoopbackTcpServer
{
    private const int MaxHeadBytes = 64 * 1024;
    private const int MaxBodyBytes = 32 * 1024 * 1024;
    private readonly ConcurrentQueue<ReceivedPhoto> received = new();
    private readonly string? folder;
    private int count;

    public UploadServer(int port = 0, string? folder = null)
        : base(port)
    {
        this.folder = folder;
    }

    public string Url => "http://127.0.0.1:" + EndPoint.Port.ToString(CultureInfo.InvariantCulture) + "/photo";

    public IReadOnlyCollection<ReceivedPhoto> Received => received.ToArray();

    /// <summary>The status every upload gets; tests set another to see the client's refusal path.</summary>
    public int AnswerStatus { get; set; } = 200;

    /// <summary>The body every upload gets in place of the note of where it went, when set.</summary>
    public string? AnswerBody { get; set; }

    public UploadServer Start()
    {
        StartAccepting("upload-accept");
        return this;
    }

    protected override void Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.ReceiveTimeout = 5000;
                var stream = client.GetStream();
                var (method, path, headers, body) = ReadRequest(stream);
                if (method != "POST" || !path.StartsWith("/photo", StringComparison.Ordinal))
                {
                    Write(stream, 404, "{\"msg\":\"not found\"}");
                    return;
                }
                if (!headers.TryGetValue("content-type", out var type) || Boundary(type) is not { } boundary)
                {
                    Write(stream, 400, "{\"msg\":\"a multipart form is expected\"}");
                    return;
                }
                var parts = Multipart.Parse(body, boundary);
                if (!parts.TryGetValue("file", out var file))
                {
                    Write(stream, 400, "{\"msg\":\"no file part\"}");
                    return;
                }
                parts.TryGetValue("frameCount", out var frame);
                var photo = new ReceivedPhoto(file.FileName ?? "photo", frame is null ? null : Encoding.UTF8.GetString(frame.Body), file.ContentType, file.Body);
                int n = Interlocked.Increment(ref count);
                string stored = n.ToString(CultureInfo.InvariantCulture) + ".jpg";
                if (folder is not null)
                {
                    Directory.CreateDirectory(folder);
                    // The client's file name is only reported back; the stored name is the server's own.
                    File.WriteAllBytes(Path.Combine(folder, stored), file.Body);
                }
                received.Enqueue(photo);
                Write(stream, AnswerStatus, AnswerBody ?? "{\"url\":\"/photos/" + stored + "\",\"bytes\":" + file.Body.Length.ToString(CultureInfo.InvariantCulture) + "}");
            }
            catch (Exception ex) when (ex is IOException or SocketException or FormatException or InvalidDataException)
            {
                // a broken or malformed request ends its own connection only
            }
        }
    }

    private static string? Boundary(string contentType)
    {
        foreach (var piece in contentType.Split(';'))
        {
            var p = piece.Trim();
            if (p.StartsWith("boundary=", StringComparison.OrdinalIgnoreCase)) return p[9..].Trim('"');
        }
        return null;
    }

    private static (string Method, string Path, Dictionary<string, string> Headers, byte[] Body) ReadRequest(NetworkStream stream)
    {
        var head = new MemoryStream();
        uint last = 0;
        while (last != 0x0D0A0D0A)
        {
            int b = stream.ReadByte();
            if (b < 0) throw new InvalidDataException("The request ended inside its head");
            head.WriteByte((byte)b);
            last = (last << 8) | (uint)b;
            if (head.Length > MaxHeadBytes) throw new InvalidDataException("The request head is too long");
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        if (requestLine.Length < 2) throw new FormatException("Bad request line");
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 1; i < lines.Length; i++)
        {
            int colon = lines[i].IndexOf(':');
            if (colon > 0) headers[lines[i][..colon].Trim().ToLowerInvariant()] = lines[i][(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("content-length", out var l) ? ContentLength(l, MaxBodyBytes) : 0;
        var body = new byte[length];
        stream.ReadExactly(body);
        return (requestLine[0], requestLine[1], headers, body);
    }

    private static void Write(NetworkStream stream, int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + (status == 200 ? "OK" : "Other") + "\r\n"
            + "Content-Type: application/json\r\nContent-Length: " + bytes.Length.ToString(CultureInfo.InvariantCulture)
            + "\r\nConnection: close\r\n\r\n";
        stream.Write(Encoding.ASCII.GetBytes(head));
        stream.Write(bytes);
    }
}
