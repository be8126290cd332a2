using System;

namespace Orvella.Servers.Login;

public sealed class LoginOptions
{
    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>The gateway's "host:port" handed to every player.</summary>
    public required Func<string> GatewayAddress { get; init; }

    /// <summary>A refusal text for an account that may not log in (sent with 403), or null to let it in.</summary>
    public Func<string, string, string?>? Refuse { get; init; }
}
