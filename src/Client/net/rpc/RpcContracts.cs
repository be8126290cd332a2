/*
 * Result codes and the shapes of an awaited call and its answer, both carrying an RpcId.
 */
namespace Vortan.API.Network;

/// <summary>HTTP-like result codes of an awaited RPC.</summary>
[Orvella.Lua.LuaPublished]
public enum RpcStatesCode
{
    Ok = 200,
    Accepted = 202,
    BadRequest = 400,
    Unauthorized = 401,
    Forbidden = 403,
    NotFound = 404,
    RequestTimeout = 408,
    Conflict = 409,
    InternalServerError = 500,
    /// <summary>
    /// RpcLaunch also reports this locally, without sending, when the packer returns no request.
    /// </summary>
    NotImplemented = 501,
    BadGateway = 502,
    ServiceUnavailable = 503,
    GatewayTimeout = 504,
}

public interface IRpcRequest
{
    int RpcId { get; }
}

public interface IRpcResponse
{
    int RpcId { get; }

    int ResponseCode { get; }

    object? Result { get; }
}
