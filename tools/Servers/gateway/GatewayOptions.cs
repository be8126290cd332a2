using System;
using System.Collections.Generic;
using Vortan;

namespace Orvella.Servers.Gateway;

/// <summary>The answer to an awaited call: a code and, optionally, one message (id and body) as its result.</summary>
public readonly record struct RpcReply(int Code, int ResultId = 0, byte[]? ResultBody = null)
{
    public static RpcReply Ok(int resultId, byte[] resultBody) => new(200, resultId, resultBody);
}

/// <summary>How the loopback gateway behaves.</summary>
public sealed class GatewayOptions
{
    /// <summary>The server's keys: the client's pair with the directions swapped.</summary>
    public required BodyCipher Cipher { get; init; }

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>The ids the server announces after a client is verified (decimal id → message name).</summary>
    public IReadOnlyDictionary<int, string> IdTable { get; set; } = new Dictionary<int, string>();

    /// <summary>Whether a user id and token may connect; every token is refused when unset.</summary>
    public Func<ulong, string, bool>? VerifyToken { get; init; }

    /// <summary>Awaited calls by method name; an unknown method is answered with 404, a null reply not at all.</summary>
    public Dictionary<string, Func<GatewayConnection, IReadOnlyList<object?>, RpcReply?>> RpcMethods { get; } = new(StringComparer.Ordinal);

    /// <summary>One-way calls by method name; an unknown one is echoed back to the client.</summary>
    public Dictionary<string, Action<GatewayConnection, byte, ulong, IReadOnlyList<object?>>> OneWayMethods { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Ids sent straight back as they came, before any verification: the developer tools' test messages, which
    /// a bare connection sends without logging in.
    /// </summary>
    public HashSet<int> EchoIds { get; } = new() { DeveloperTestId };

    /// <summary>The id the developer tools' test messages travel under.</summary>
    public const int DeveloperTestId = 65535;

    /// <summary>Binary messages by id, from verified clients; they are neither answered nor echoed otherwise.</summary>
    public Dictionary<int, Action<GatewayConnection, byte[]>> MessageHandlers { get; } = new();

    /// <summary>Runs after a client was verified and got the id table, on the connection's thread.</summary>
    public Action<GatewayConnection>? Verified { get; set; }

    /// <summary>
    /// The fault, if any, that meets each frame the gateway is about to send (connection, message id, frame length):
    /// the gateway's fault mode, for tests and endurance runs of a client against a failing server.
    /// </summary>
    public Func<GatewayConnection, int, int, FaultPlan>? Faults { get; set; }

    /// <summary>Protobuf messages by name; an unknown one is echoed back with the same id.</summary>
    public Dictionary<string, Action<GatewayConnection, byte[]>> ProtoHandlers { get; } = new(StringComparer.Ordinal);
}
