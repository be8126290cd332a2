using System;
using System.IO;
using ProtoBuf.Meta;

namespace Vortan;

/// <summary>
/// The stage of protoMsg records. Received bodies are not decoded here: they go to the scripts with
/// their name through "on_ProtoMsgParse", as a copy, because the receive buffer is reused.
/// </summary>
public static class ProtobufPacker
{
    public const string ProtoMsgParseEvent = "on_ProtoMsgParse";

    public static ArraySegment<byte> Packed(SentPackage package, Func<SentPackage, ArraySegment<byte>> next)
    {
        if (package.MsgInfo is not { MsgType: MsgTypes.Protobuf })
        {
            return next(package);
        }

        var buffer = package.SentBuffer;
        // A fixed view: a body that does not fit raises instead of growing.
        using var view = new MemoryStream(buffer.Array!, buffer.Offset, buffer.Count, writable: true);
        RuntimeTypeModel.Default.Serialize(view, package.Packet);
        return new ArraySegment<byte>(buffer.Array!, buffer.Offset, (int)view.Position);
    }

    public static object? Unpacked(ReceivePackage package, Func<ReceivePackage, object?> next)
    {
        if (package.MsgInfo is not { MsgType: MsgTypes.Protobuf } info)
        {
            return next(package);
        }

        Events.fire(ProtoMsgParseEvent, info.Name, package.Body.ToArray());
        return null;
    }
}
