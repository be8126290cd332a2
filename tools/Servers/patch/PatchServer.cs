using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;

namespace Orvella.Servers.Patch;

/// <summary>
/// The loopback patch server, written from the wire protocol alone. GET "/api/query/Q", where Q is URL-safe Base64
/// (with "|" for "=", also sent as "%7C") of "versioninfo?CHANNEL&amp;PLATFORM&amp;TOKEN" or
/// "allpatches?CHANNEL&amp;PLATFORM&amp;TOKEN", answers the stored version record (202 when there is none) or the
/// stored listing, byte for byte. GET "/VersionFilesPool/CHANNEL/PLATFORM/NAME" sends an archive, from the offset of
/// a "Range: bytes=N-" header when one is given. GET "/sdk/listing.json" and "/sdk/files/NAME" serve the update
/// SDK's listing and files. One request per connection.
/// </summary>
public sealed class PatchServer : LoopbackTcpServer
{
    private const int MaxHeadBytes = 16 * 1024;
    private long cut = -1;

    public PatchServer(PatchServerOptions options)
        : base((options ?? throw new ArgumentNullException(nameof(options))).Port)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        if (options.CutAfterBytes is { } bytes)
        {
            cut = bytes;
        }
    }

    public PatchServerOptions Options { get; }

    /// <summary>The base address a version record names.</summary>
    public string Url => "http://127.0.0.1:" + EndPoint.Port.ToString(CultureInfo.InvariantCulture) + "/";

    public PatchServer Start()
    {
        StartAccepting("patch-accept");
        return this;
    }

    /// <summary>Cuts the next archive answer after <paramref name="bytes"/> body bytes.</summary>
    public void CutNextDownloadAfter(long bytes) => Interlocked.Exchange(ref cut, bytes);

    protected override void Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.ReceiveTimeout = 5000;
                client.NoDelay = true;
                var stream = client.GetStream();
                var (method, target, headers) = ReadHead(stream);
                headers.TryGetValue("range", out var range);
                Options.OnRequest?.Invoke(method + " " + target, range);
                if (method != "GET")
                {
                    WriteSimple(stream, 405, "Method Not Allowed", "text/plain", "GET only"u8.ToArray());
                    return;
                }

                var path = target.Split('?')[0];
                if (path.StartsWith("/api/query/", StringComparison.Ordinal))
                {
                    Query(stream, path["/api/query/".Length..]);
                }
                else if (path == "/sdk/listing.json" || path.StartsWith("/sdk/files/", StringComparison.Ordinal))
                {
                    SdkFile(stream, Uri.UnescapeDataString(path["/sdk/".Length..]));
                }
                else if (path.StartsWith("/VersionFilesPool/", StringComparison.Ordinal))
                {
                    Archive(stream, Uri.UnescapeDataString(path["/VersionFilesPool/".Length..]), Options.IgnoreRange ? null : range);
                }
                else
                {
                    WriteSimple(stream, 404, "Not Found", "text/plain", "not found"u8.ToArray());
                }
            }
            catch (Exception e) when (e is IOException or SocketException or FormatException or InvalidDataException or ObjectDisposedException)
            {
                // A broken or malformed request ends its own connection only.
            }
        }
    }

    private void Query(NetworkStream stream, string encoded)
    {
        var text = DecodeQuery(encoded);
        if (text == null)
        {
            WriteSimple(stream, 400, "Bad Request", "text/plain", "bad query"u8.ToArray());
            return;
        }

        var question = text.Split('?')[0];
        switch (question)
        {
            case "versioninfo":
                var record = Path.Combine(Options.Root, "VersionInfo");
                if (File.Exists(record))
                {
                    WriteSimple(stream, 200, "OK", "application/octet-stream", File.ReadAllBytes(record));
                }
                else
                {
                    WriteSimple(stream, 202, "Accepted", "text/plain", []);
                }

                break;
            case "allpatches":
                var listing = Path.Combine(Options.Root, "allpatches.json");
                WriteSimple(stream, 200, "OK", "application/json", File.Exists(listing) ? File.ReadAllBytes(listing) : "{\"patches\":[]}"u8.ToArray());
                break;
            default:
                WriteSimple(stream, 404, "Not Found", "text/plain", "unknown query"u8.ToArray());
                break;
        }
    }

    /// <summary>The query text of a path segment, or null when it is not URL-safe Base64.</summary>
    public static string? DecodeQuery(string segment)
    {
        var text = Uri.UnescapeDataString(segment).Replace('-', '+').Replace('_', '/').Replace('|', '=');
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(text));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    // The update SDK's listing and files, for the stand-in update library.
    private void SdkFile(NetworkStream stream, string relative)
    {
        var parts = relative.Split('/');
        var file = Path.Combine(Options.Root, "sdk", Path.Combine(parts));
        if (Array.Exists(parts, p => p.Length == 0 || p == "." || p == ".." || p.Contains('\\')) || !File.Exists(file))
        {
            WriteSimple(stream, 404, "Not Found", "text/plain", "not found"u8.ToArray());
            return;
        }

        WriteSimple(stream, 200, "OK", "application/octet-stream", File.ReadAllBytes(file));
    }

    private void Archive(NetworkStream stream, string relative, string? range)
    {
        var parts = relative.Split('/');
        if (parts.Length != 3 || Array.Exists(parts, p => p.Length == 0 || p == "." || p == ".." || p.Contains('\\')))
        {
            WriteSimple(stream, 404, "Not Found", "text/plain", "not found"u8.ToArray());
            return;
        }

        var file = Path.Combine(Options.Root, "VersionFilesPool", parts[0], parts[1], parts[2]);
        if (!File.Exists(file))
        {
            WriteSimple(stream, 404, "Not Found", "text/plain", "no such patch"u8.ToArray());
            return;
        }

        using var input = File.OpenRead(file);
        var length = input.Length;
        long start = 0;
        if (range != null)
        {
            if (!TryRangeStart(range, out start) || start >= length)
            {
                var refused = Encoding.ASCII.GetBytes("HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */" + length.ToString(CultureInfo.InvariantCulture)
                    + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                stream.Write(refused);
                return;
            }
        }

        var head = new StringBuilder();
        head.Append(range != null ? "HTTP/1.1 206 Partial Content\r\n" : "HTTP/1.1 200 OK\r\n");
        head.Append("Content-Type: application/zip\r\n");
        if (range != null)
        {
            head.Append(CultureInfo.InvariantCulture, $"Content-Range: bytes {start}-{length - 1}/{length}\r\n");
        }

        head.Append(CultureInfo.InvariantCulture, $"Content-Length: {length - start}\r\nConnection: close\r\n\r\n");
        stream.Write(Encoding.ASCII.GetBytes(head.ToString()));
        input.Position = start;
        var limit = Interlocked.Exchange(ref cut, -1);
        // A limited rate goes out in small pieces, so that the client sees a steady stream rather than bursts.
        var buffer = new byte[Options.BytesPerSecond > 0 ? (int)Math.Clamp(Options.BytesPerSecond / 20, 256, 16 * 1024) : 16 * 1024];
        var clock = Stopwatch.StartNew();
        long sent = 0;
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (limit >= 0 && sent + read > limit)
            {
                stream.Write(buffer, 0, (int)(limit - sent));
                return;
            }

            stream.Write(buffer, 0, read);
            sent += read;
            Throttle(sent, clock);
        }
    }

    private void Throttle(long sent, Stopwatch clock)
    {
        var rate = Options.BytesPerSecond;
        if (rate <= 0)
        {
            return;
        }

        var due = TimeSpan.FromSeconds((double)sent / rate) - clock.Elapsed;
        if (due > TimeSpan.Zero)
        {
            Stopping.WaitHandle.WaitOne(due);
        }
    }

    private static bool TryRangeStart(string range, out long start)
    {
        start = 0;
        var value = range.Trim();
        if (!value.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var spec = value[6..];
        var dash = spec.IndexOf('-');
        return dash > 0 && long.TryParse(spec.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out start);
    }

    private static (string Method, string Target, Dictionary<string, string> Headers) ReadHead(NetworkStream stream)
    {
        var head = new MemoryStream();
        var tail = 0u;
        while (true)
        {
            var b = stream.ReadByte();
            if (b < 0)
            {
                throw new InvalidDataException("The request ended inside its head");
            }

            head.WriteByte((byte)b);
            tail = (tail << 8) | (uint)b;
            if (tail == 0x0D0A0D0A)
            {
                break;
            }

            if (head.Length > MaxHeadBytes)
            {
                throw new InvalidDataException("The request head is too long");
            }
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var request = lines[0].Split(' ');
        if (request.Length < 3)
        {
            throw new FormatException("Bad request line");
        }

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines[1..])
        {
            var colon = line.IndexOf(':');
            if (colon > 0)
            {
                headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
            }
        }

        return (request[0], request[1], headers);
    }

    private static void WriteSimple(NetworkStream stream, int status, string reason, string type, byte[] body)
    {
        var head = string.Format(CultureInfo.InvariantCulture, "HTTP/1.1 {0} {1}\r\nContent-Type: {2}\r\nContent-Length: {3}\r\nConnection: close\r\n\r\n", status, reason, type, body.Length);
        stream.Write(Encoding.ASCII.GetBytes(head));
        stream.Write(body);
    }
}
