using System;
using System.Security.Authentication;
using Vortan.API.Network;

namespace Vortan;

/// <summary>
/// The room channel's authentication: the gateway's token proof, then <see cref="SpaceUserConnect"/> for the
/// space; it succeeds once both answers of the same authorization were seen, in either order.
/// </summary>
public class TerrelRoomAuth : BaseAuth
{
    private readonly Action<Action<ClientToken?, EnterSpace?>> resolved;
    private bool tokenVerification;
    private bool roomVerification;

    public TerrelRoomAuth(Action<Action<ClientToken?, EnterSpace?>> resolved)
        => this.resolved = resolved ?? throw new ArgumentNullException(nameof(resolved));

    /// <summary>
    /// Starts each authorization with neither answer seen: answers kept from an earlier connection would let the
    /// next one pass on whatever it receives first, a refusal of the token included.
    /// </summary>
    protected override void GetAuthorizedAgreement(Action<object?> protocol)
    {
        tokenVerification = false;
        roomVerification = false;
        resolved((token, room) => protocol(token is null
            ? new InvalidCredentialException("Token is null")
            : room is null
                ? new InvalidCredentialException("Room is null")
                : new object[] { ClientVertifyReq.For(token), new SpaceUserConnect { UID = token.UID, SpaceID = room.spaceID } }));
    }

    protected override AcceptResults AcceptAuthorized(object packet)
    {
        if (!tokenVerification && packet is ClientVertifySucceedRet)
        {
            tokenVerification = true;
        }

        if (!roomVerification && packet is SpaceUserConnectSucceedRet)
        {
            roomVerification = true;
        }

        return tokenVerification && roomVerification ? AcceptResults.Success : AcceptResults.Ignore;
    }
}
