using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;
using Vortan.API.Network;

namespace Vortan;

/// <summary>
/// The gateway packer: the header and id around a body written by its policy. One packer must not
/// pack on two threads at once (the frame lies in its one send buffer); unpacking takes no lock.
/// </summary>
public class TerrelPacker : IPacker
{
    private static int rpcIdIncreased;
    private readonly byte[] sentBuffer = new byte[Header.MaxPacketSize];
    private readonly IPackerPolicy packerPolicy;

    public TerrelPacker(IPackerPolicy packerPolicy)
        => this.packerPolicy = packerPolicy ?? throw new ArgumentNullException(nameof(packerPolicy));

    /// <summary>A request with the next process-wide RPC id (the first is 1).</summary>
    public IRpcRequest Rpc(string method, object?[]? param)
        => new RpcRequest { RpcId = Interlocked.Increment(ref rpcIdIncreased), Method = method, Args = param };

    public string? Refusal(object packet) => MessageRecords.Refusal(packet);

    public ArraySegment<byte> Packed(object packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var name = packet.GetType().Name;
        var info = MsgService.Instance.GetMsgByName(name)
            ?? throw new NotSupportedException("Can not find msg info , msg name is [" + name + "]");
        var body = new ArraySegment<byte>(sentBuffer, Header.HeadSize, sentBuffer.Length - Header.HeadSize);
        packerPolicy.Packed(ref body, info, packet);
        if (body.Count > TerrelFragment.MaxBodyLength)
        {
            // Framed anyway, it would be dropped later for not fitting, with nobody told.
            throw new ArgumentException("The message " + name + " is " + body.Count.ToString(CultureInfo.InvariantCulture) + " bytes, more than the "
                + TerrelFragment.MaxBodyLength.ToString(CultureInfo.InvariantCulture) + " a frame holds");
        }

        var header = new Header { MsgId = info.Id, BodyLength = body.Count };
        header.Fill(sentBuffer);
        return new ArraySegment<byte>(sentBuffer, 0, body.Count + Header.HeadSize);
    }

    /// <summary>
    /// The message of a plain frame. Nothing of it takes effect here: the server's id table, and protobuf records
    /// for the scripts, come back as a <see cref="HeldPacket"/> that <see cref="Accepted"/> applies once the
    /// connection's authentication has let it through.
    /// </summary>
    public object? Unpacked(ArraySegment<byte> packet)
    {
        var header = new Header(packet);
        var info = MsgService.Instance.GetMsgById(header.MsgId)
            ?? throw new NotSupportedException("Can not find msg info , msg id is [" + header.MsgId + "]");
        var outer = ProtobufPacker.Held;
        var held = new List<(string Name, byte[] Body)>(0);
        ProtobufPacker.Held = held;
        object? result;
        try
        {
            result = packerPolicy.Unpacked(info, header.Body);
        }
        finally
        {
            ProtobufPacker.Held = outer;
        }

        if (info.Id == MsgConst.SyncMsgID)
        {
            return new HeldPacket(null, result, held);
        }

        return held.Count > 0 ? new HeldPacket(result, null, held) : result;
    }

    /// <summary>Applies what unpacking held back: the id table, then the records for the scripts.</summary>
    public object? Accepted(object packet)
    {
        if (packet is not HeldPacket held)
        {
            return packet;
        }

        if (held.IdTable is not null)
        {
            MsgService.SyncMsg(held.IdTable);
        }

        foreach (var (name, body) in held.Records)
        {
            ProtobufPacker.Fire(name, body);
        }

        return held.Packet;
    }
}

/// <summary>An unpacked packet whose effects wait for the authentication gate: an id table, records for the scripts.</summary>
public sealed record HeldPacket(object? Packet, object? IdTable, IReadOnlyList<(string Name, byte[] Body)> Records);
