using System;

namespace Vortan;

/// <summary>The stage of binary records. Its two streams are per thread, so a packer may pack on one thread while it unpacks on another.</summary>
public static class BinaryPacker
{
    [ThreadStatic]
    private static MMStream? sentStream;

    [ThreadStatic]
    private static MMStream? receiveStream;

    public static ArraySegment<byte> Packed(SentPackage package, Func<SentPackage, ArraySegment<byte>> next)
    {
        if (package.MsgInfo is not { MsgType: MsgTypes.Binary })
        {
            return next(package);
        }

        var stream = sentStream ??= new MMStream();
        var buffer = package.SentBuffer;
        stream.Reset(buffer);
        ((IMsg)package.Packet).marshal(stream);
        return new ArraySegment<byte>(buffer.Array!, buffer.Offset, stream.WPos - buffer.Offset);
    }

    public static object? Unpacked(ReceivePackage package, Func<ReceivePackage, object?> next)
    {
        var info = package.MsgInfo;
        if (info is not { MsgType: MsgTypes.Binary })
        {
            return next(package);
        }

        var stream = receiveStream ??= new MMStream();
        stream.Reset(package.Body);
        if (Generate(info) is not IMsg msg)
        {
            throw new NotSupportedException("Can not generate protocol [" + info.Name + "]");
        }

        msg.unMarshal(stream);
        return msg;
    }

    /// <summary>The entry's factory, else a new object of its type, else null.</summary>
    public static object? Generate(IMsgInfo info)
    {
        if (info.Generate is not null)
        {
            return info.Generate();
        }

        return info.ProtocolType is null ? null : Activator.CreateInstance(info.ProtocolType);
    }
}
