using System.IO;

namespace Vortan;

/// <summary>One state delta of an entity the client is entrusted with; client to server.</summary>
[Orvella.Lua.LuaPublished]
public class SyncUserState : MsgGenerateStatic<SyncUserState>, IMsg
{
    public const int MaxDelta = 1024;
    public ulong id;
    public FixedLengthArray<byte> statdata = new(MaxDelta, true);

    /// <summary>
    /// Replaces the delta by the first <paramref name="count"/> bytes of <paramref name="bytes"/>. A count the bytes
    /// don't have, or a delta longer than the message holds, is refused and the message keeps its delta: cut
    /// short, it would go to the server as a corrupt state.
    /// </summary>
    public void append(byte[]? bytes, int count)
    {
        // Named in full, as a script calls it: its error then names the member once.
        var have = bytes?.Length ?? 0;
        if (count < 0 || count > have)
        {
            throw new System.ArgumentException("Vortan.SyncUserState.append: a count of " + count + " bytes, but " + have + " bytes given");
        }

        if (count > MaxDelta)
        {
            throw new System.ArgumentException("Vortan.SyncUserState.append: a delta of " + count + " bytes; the message holds at most " + MaxDelta);
        }

        statdata.clear();
        statdata.set(bytes, count);
    }

    public void marshal(MMStream stream)
    {
        stream.WriteUInt64(id);
        stream.WriteBuf(statdata.getArray(), statdata.usedLength);
    }

    public void unMarshal(MMStream stream)
    {
        id = stream.ReadUInt64();
        int n = stream.ReadUInt16();
        if (n > MaxDelta)
        {
            throw new InvalidDataException("SyncUserState carries more than " + MaxDelta + " delta bytes");
        }

        statdata.clear();
        statdata.setUsedLength(n);
        stream.ReadBytes(statdata.getArray(), n);
    }
}

/// <summary>The deltas of several entities; server to client.</summary>
[Orvella.Lua.LuaPublished]
public class AOISyncUserState : MsgGenerateStatic<AOISyncUserState>, IMsg
{
    public const int MaxEntries = 128;
    public uint num;
    public FixedLengthArray<ulong> eids = new(MaxEntries, true);
    public FixedLengthArray<FixedLengthArray<byte>> eds = new(MaxEntries, true);

    public void marshal(MMStream stream)
    {
    }

    public void unMarshal(MMStream stream)
    {
        num = stream.ReadUInt32();
        eids.clear();
        eds.setUsedLength(0);
        var buffers = eds.getArray();
        for (var i = 0u; i < num; i++)
        {
            if (i >= MaxEntries)
            {
                throw new InvalidDataException("AOISyncUserState carries more than " + MaxEntries + " entries");
            }

            eids.add(stream.ReadUInt64());
            var buffer = buffers[i] ??= new FixedLengthArray<byte>(2048, true);
            stream.ReadFixByteArray(ref buffer);
            buffers[i] = buffer;
            eds.setUsedLength((int)i + 1);
        }
    }
}

/// <summary>The server's correction of one entity; server to client.</summary>
[Orvella.Lua.LuaPublished]
public class AdjustUserState : MsgGenerateStatic<AdjustUserState>, IMsg
{
    public ulong entityId;
    public uint adjustCount;
    public FixedLengthArray<byte> stateData = new(512, true);

    public void marshal(MMStream stream)
    {
    }

    public void unMarshal(MMStream stream)
    {
        entityId = stream.ReadUInt64();
        adjustCount = stream.ReadUInt32();
        stream.ReadFixByteArray(ref stateData);
    }
}

/// <summary>The client applied a correction; sent only.</summary>
[Orvella.Lua.LuaPublished]
public class AdjustStateRsp : MsgGenerateStatic<AdjustStateRsp>, IMsg
{
    public ulong entityID;
    public uint adjustCount;

    public void marshal(MMStream stream)
    {
        stream.WriteUInt64(entityID);
        stream.WriteUInt32(adjustCount);
    }

    public void unMarshal(MMStream stream)
    {
    }
}

/// <summary>Positions changed inside the area of interest; received only.</summary>
[Orvella.Lua.LuaPublished]
public class AOIPosChange : MsgGenerateStatic<AOIPosChange>, IMsg
{
    public int num;
    public byte[] data = System.Array.Empty<byte>();

    public int getNum() => num;

    public void marshal(MMStream stream)
    {
    }

    public void unMarshal(MMStream stream)
    {
        num = stream.ReadInt32();
        data = stream.ReadBytes();
    }
}
