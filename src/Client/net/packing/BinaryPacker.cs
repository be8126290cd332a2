using System;
using System.Globalization;
using System.IO;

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
        if (package.MsgInfo is not { MsgType: MsgTypes.Binary } info)
        {
            return next(package);
        }

        var stream = sentStream ??= new MMStream();
        var buffer = package.SentBuffer;
        stream.Reset(buffer);
        try
        {
            ((IMsg)package.Packet).marshal(stream);
        }
        catch (Exception e) when (Unwritable(info.Name, buffer.Count, e) is { } named)
        {
            throw named;
        }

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

        try
        {
            msg.unMarshal(stream);
        }
        catch (EndOfStreamException e)
        {
            // The stream says only how many bytes it lacked and where: which message the peer cut short is told here.
            throw new EndOfStreamException("The message " + info.Name + " ends too soon: " + e.Message, e);
        }

        return msg;
    }

    // A record a script filled leaves the stream's own words (a parameter "len" or "str", a position) in the error
    // the network delivers: they name neither the message nor what about it was wrong.
    private static Exception? Unwritable(string name, int room, Exception e) => e switch
    {
        ArgumentNullException or NullReferenceException
            => new ArgumentException("The message " + name + " cannot be written: one of its fields is nil", e),
        ArgumentOutOfRangeException { ActualValue: int n } when n > MMStream.MaxPrefixedLength
            => new ArgumentException("The message " + name + " cannot be written: one of its fields is " + n.ToString(CultureInfo.InvariantCulture)
                + " bytes, more than the " + MMStream.MaxPrefixedLength.ToString(CultureInfo.InvariantCulture) + " a 16-bit count holds", e),
        EndOfStreamException => new EndOfStreamException("The message " + name + " is longer than the " + room.ToString(CultureInfo.InvariantCulture)
            + " bytes a frame holds for its body (" + e.Message + ")", e),
        _ => null,
    };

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
