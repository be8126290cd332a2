using System;

namespace Vortan;

/// <summary>Decoding of the result an RPC response carries.</summary>
public static class RpcHelper
{
    [ThreadStatic]
    private static PackerPolicy? rpcPolicy;

    /// <summary>This thread's binary-and-protobuf policy for results.</summary>
    public static PackerPolicy RpcPolicy => rpcPolicy ??= PackerPolicy.BinaryAndProtobuf();

    /// <summary>Null when the stream has ended; else u16 id, u16 length and a body that must lie within the stream.</summary>
    public static object? UnpackResponseResult(MMStream stream)
    {
        if (stream.IsEOF())
        {
            return null;
        }

        int id = stream.ReadUInt16();
        int length = stream.ReadUInt16();
        if (!stream.IsREnough(length))
        {
            // Worded as the stream's own reads are: the line that fails the call gives it.
            throw new System.IO.EndOfStreamException("The bytes end too soon: " + length + " more were needed at position " + stream.RPos + ", "
                + (stream.Capicity - stream.RPos) + " are left");
        }

        var body = new ArraySegment<byte>(stream.Buf, stream.RPos, length);
        stream.RPos += length;
        return RpcPolicy.Unpacked(MsgService.Instance.GetMsgById(id), body);
    }
}
