using System;

namespace Vortan;

/// <summary>Writes and reads message bodies by the message's kind.</summary>
public interface IPackerPolicy
{
    /// <summary>Writes the body into <paramref name="buffer"/> and narrows it to the bytes written.</summary>
    void Packed(ref ArraySegment<byte> buffer, IMsgInfo? msgInfo, object packet);

    object? Unpacked(IMsgInfo? msgInfo, ArraySegment<byte> buffer);
}

/// <summary>
/// Two ordered chains of stages; each stage takes one kind of message and passes the rest on. A
/// message no stage takes is an error.
/// </summary>
public class PackerPolicy : IPackerPolicy
{
    private readonly FilterChain<SentPackage, ArraySegment<byte>> packedPolicy = new();
    private readonly FilterChain<ReceivePackage, object?> unpackedPolicy = new();

    public PackerPolicy AddPackedPolicy(Func<SentPackage, Func<SentPackage, ArraySegment<byte>>, ArraySegment<byte>> stage)
    {
        packedPolicy.Add(stage);
        return this;
    }

    public PackerPolicy AddUnpackedPolicy(Func<ReceivePackage, Func<ReceivePackage, object?>, object?> stage)
    {
        unpackedPolicy.Add(stage);
        return this;
    }

    /// <summary>Binary, then protobuf, both ways: the gateway's policy.</summary>
    public static PackerPolicy BinaryAndProtobuf()
        => new PackerPolicy()
            .AddPackedPolicy(BinaryPacker.Packed).AddPackedPolicy(ProtobufPacker.Packed)
            .AddUnpackedPolicy(BinaryPacker.Unpacked).AddUnpackedPolicy(ProtobufPacker.Unpacked);

    public void Packed(ref ArraySegment<byte> buffer, IMsgInfo? msgInfo, object packet)
        => buffer = packedPolicy.Do(new SentPackage(msgInfo, packet, buffer), p => throw NoProcessor(p.MsgInfo));

    public object? Unpacked(IMsgInfo? msgInfo, ArraySegment<byte> buffer)
        => unpackedPolicy.Do(new ReceivePackage(msgInfo, buffer), p => throw NoProcessor(p.MsgInfo));

    private static NotSupportedException NoProcessor(IMsgInfo? info)
        => new(info is null
            ? "No suitable protocol processor , sent model or unknow msgId"
            : "No suitable protocol processor for [" + info.Name + "]");
}
