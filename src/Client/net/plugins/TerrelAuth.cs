using System;
using System.Security.Authentication;
using Vortan.API.Network;

namespace Vortan;

/// <summary>The gateway's authentication: one <see cref="ClientVertifyReq"/> with the login token, answered by <see cref="ClientVertifySucceedRet"/>.</summary>
public class TerrelAuth : BaseAuth
{
    private readonly Action<Action<ClientToken?>> resolvedToken;

    public TerrelAuth(Action<Action<ClientToken?>> resolvedToken)
        => this.resolvedToken = resolvedToken ?? throw new ArgumentNullException(nameof(resolvedToken));

    public TerrelAuth(ClientToken token)
        : this(callback => callback(token))
    {
    }

    protected override void GetAuthorizedAgreement(Action<object?> protocol)
        => resolvedToken(token => protocol(token is null ? new InvalidCredentialException("Token is null") : ClientVertifyReq.For(token)));

    // A refusal is not an answer: the authorization then ends by its time-out.
    protected override AcceptResults AcceptAuthorized(object packet)
        => packet is ClientVertifySucceedRet ? AcceptResults.Success : AcceptResults.Ignore;
}
