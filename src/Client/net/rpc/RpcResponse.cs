using System;
using Vortan.API.Network;

namespace Vortan;

/// <summary>The answer to an awaited call (id 1001); received only. The optional result is the last item of the body.</summary>
[Orvella.Lua.LuaPublished]
public class RpcResponse : IMsg, IRpcResponse
{
    public int RpcId { get; set; }

    public int ResponseCode { get; set; }

    public object? Result { get; set; }

    public void marshal(MMStream stream) => throw new NotSupportedException("RpcResponse only unMarshal supported");

    public void unMarshal(MMStream stream)
    {
        RpcId = stream.ReadInt32();
        ResponseCode = stream.ReadInt32();
        Result = RpcHelper.UnpackResponseResult(stream);
    }

    public void Recycle()
    {
    }
}
