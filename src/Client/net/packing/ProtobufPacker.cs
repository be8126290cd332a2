using System;
using System.Collections.Generic;
using System.Globalization;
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
        if (package.MsgInfo is not { MsgType: MsgTypes.Protobuf } info)
        {
            return next(package);
        }

        var buffer = package.SentBuffer;
        // A fixed view: a body that does not fit raises instead of growing.
        using var view = new MemoryStream(buffer.Array!, buffer.Offset, buffer.Count, writable: true);
        try
        {
            RuntimeTypeModel.Default.Serialize(view, package.Packet);
        }
        catch (NotSupportedException full) when (EncodedLength(package.Packet) is { } length && length > buffer.Count)
        {
            // The view's own "not expandable" says neither which message nor by how much.
            throw new NotSupportedException("The message " + info.Name + " is " + length.ToString(CultureInfo.InvariantCulture) + " bytes, more than the "
                + buffer.Count.ToString(CultureInfo.InvariantCulture) + " left for its body", full);
        }

        return new ArraySegment<byte>(buffer.Array!, buffer.Offset, (int)view.Position);
    }

    // Only on the way to an error: the whole encoding, to say how long it is.
    private static long? EncodedLength(object packet)
    {
        try
        {
            using var measure = new MemoryStream();
            RuntimeTypeModel.Default.Serialize(measure, packet);
            return measure.Length;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// While set on a thread, received bodies are kept here instead of going to the scripts: the gateway's
    /// packer collects them during unpacking, so that they reach the scripts only once the connection's
    /// authentication has let the frame through.
    /// </summary>
    [ThreadStatic]
    internal static List<(string Name, byte[] Body)>? Held;

    public static object? Unpacked(ReceivePackage package, Func<ReceivePackage, object?> next)
    {
        if (package.MsgInfo is not { MsgType: MsgTypes.Protobuf } info)
        {
            return next(package);
        }

        var body = package.Body.ToArray();
        if (Held is { } held)
        {
            held.Add((info.Name, body));
        }
        else
        {
            Fire(info.Name, body);
        }

        return null;
    }

    internal static void Fire(string name, byte[] body) => Events.fire(ProtoMsgParseEvent, name, body);
}
