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

    /// <summary>Why the result that came with the answer could not be read, or null when it could (or none came).</summary>
    public string? ResultFault { get; private set; }

    public void unMarshal(MMStream stream)
    {
        RpcId = stream.ReadInt32();
        ResponseCode = stream.ReadInt32();
        ResultFault = null;
        try
        {
            Result = RpcHelper.UnpackResponseResult(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The id and the code have been read: the answer still completes its call, as a bad answer, where refusing
            // the whole message left the call to wait out its time-out as though the server had never answered.
            Result = null;
            ResultFault = e.Message;
        }
    }

    public void Recycle()
    {
    }
}
