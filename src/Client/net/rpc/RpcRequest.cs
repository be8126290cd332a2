/*
 * Writes an awaited call as its id, method name and tagged argument list, packing Args only at
 * marshal time.
 */
using System;
using Vortan.API.Network;

namespace Vortan;

/// <summary>An awaited call (id 1000); sent only.</summary>
public class RpcRequest : IMsg, IRpcRequest
{
    public int RpcId { get; set; }

    public string Method { get; set; } = "";

    public object?[]? Args { get; set; }

    public void marshal(MMStream stream)
    {
        // MsgHelper.CallTooLong counts this layout (4 id bytes, a 2-byte count before method and
        // list), so change both together.
        stream.WriteInt32(RpcId);
        stream.WriteString(Method);
        if (!MsgHelper.ArgsPack(Args, out var packed, out var error))
        {
            throw new InvalidOperationException("Parameter cannot be packet: " + Method + ", " + error);
        }

        stream.WriteBytes(packed);
    }

    public void unMarshal(MMStream stream) => throw new NotSupportedException("RpcResponse only marshal supported");

    public void Recycle()
    {
    }
}
