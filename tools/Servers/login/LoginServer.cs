using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading;

namespace Orvella.Servers.Login;

/// <summary>
/// The loopback login: answers a JSON POST of the account with a token and the gateway's address. Tokens live
/// in memory; <see cref="VerifyToken"/> is what the gateway checks them with. One short HTTP/1.1 exchange per
/// connection.
/// </summary>
public sealed class LoginServer : LoopbackTcpServer
{
    private const int MaxRequestBytes = 64 * 1024;
    private readonly ConcurrentDictionary<ulong, string> tokens = new();
    private readonly ConcurrentDictionary<ulong, string> names = new();

    public LoginServer(LoginOptions options)
        : base((options ?? throw new ArgumentNullException(nameof(options))).Port)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
    }

    public LoginOptions Options { get; }

    public string Url => "http://127.0.0.1:" + EndPoint.Port.ToString(CultureInfo.InvariantCulture) + "/login";

    /// <summary>Logins answered with a token, for tests and the console.</summary>
    public int Issued => issued;

    private int issued;

    public LoginServer Start()
    {
        StartAccepting("login-accept");
        return this;
    }

    /// <summary>A player id is a full 64 bits, stable for a user name.</summary>
    public static ulong UserId(string user)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(user));
        return BitConverter.ToUInt64(hash, 0) | 0x8000_0000_0000_0000UL;
    }

    public bool VerifyToken(ulong uid, string token)
        => tokens.TryGetValue(uid, out var issuedToken)
            && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(issuedToken), Encoding.UTF8.GetBytes(token));

    /// <summary>The account name a user id logged in with, or null.</summary>
    public string? NameOf(ulong uid) => names.GetValueOrDefault(uid);

    protected override void Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.ReceiveTimeout = 5000;
                var stream = client.GetStream();
                var (method, path, body) = ReadRequest(stream);
                var (status, reply) = method == "POST" && path.StartsWith("/login", StringComparison.Ordinal)
                    ? Answer(body)
                    : (404, "{\"msg\":\"not found\"}");
                Write(stream, status, reply);
            }
            catch (Exception ex) when (ex is IOException or SocketException or FormatException or InvalidDataException)
            {
                // a broken or malformed request ends its own connection only
            }
        }
    }

    private (int Status, string Body) Answer(byte[] body)
    {
        string? user;
        string? password;
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return (400, "{\"msg\":\"the login request is not a JSON object\"}");
            }

            user = document.RootElement.TryGetProperty("User", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() : null;
            password = document.RootElement.TryGetProperty("Password", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        }
        catch (JsonException)
        {
            return (400, "{\"msg\":\"bad request\"}");
        }

        if (string.IsNullOrEmpty(user) || string.IsNullOrEmpty(password))
        {
            return (403, "{\"msg\":\"user and password are required\"}");
        }

        if (Options.Refuse?.Invoke(user, password) is { } refusal)
        {
            return (403, JsonSerializer.Serialize(new Dictionary<string, string> { ["msg"] = refusal }));
        }

        var uid = UserId(user);
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        tokens[uid] = token;
        names[uid] = user;
        Interlocked.Increment(ref issued);
        var reply = new Dictionary<string, object>
        {
            ["UID"] = uid,
            ["Token"] = token,
            ["LobbyAddr"] = Options.GatewayAddress(),
            ["Result"] = 0,
            ["ResultMsg"] = "ok",
            ["HB"] = true,
        };
        return (200, JsonSerializer.Serialize(reply));
    }

    private static (string Method, string Path, byte[] Body) ReadRequest(NetworkStream stream)
    {
        var head = new MemoryStream();
        var last = new byte[4];
        while (true)
        {
            var b = stream.ReadByte();
            if (b < 0)
            {
                throw new InvalidDataException("The request ended inside its head");
            }

            head.WriteByte((byte)b);
            last[0] = last[1];
            last[1] = last[2];
            last[2] = last[3];
            last[3] = (byte)b;
            if (last[0] == '\r' && last[1] == '\n' && last[2] == '\r' && last[3] == '\n')
            {
                break;
            }

            if (head.Length > MaxRequestBytes)
            {
                throw new InvalidDataException("The request head is too long");
            }
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        if (requestLine.Length < 2)
        {
            throw new FormatException("Bad request line");
        }

        var length = 0;
        foreach (var line in lines)
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                length = ContentLength(line.AsSpan(15), MaxRequestBytes);
            }
        }

        var body = new byte[length];
        stream.ReadExactly(body);
        return (requestLine[0], requestLine[1], body);
    }

    private static void Write(NetworkStream stream, int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture) + " " + (status == 200 ? "OK" : "Refused") + "\r\n"
            + "Content-Type: application/json\r\nContent-Length: " + bytes.Length.ToString(CultureInfo.InvariantCulture)
            + "\r\nConnection: close\r\n\r\n";
        stream.Write(Encoding.ASCII.GetBytes(head));
        stream.Write(bytes);
    }
}
