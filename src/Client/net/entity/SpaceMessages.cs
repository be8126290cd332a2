using System;

namespace Vortan;

/// <summary>The player entered a space; <see cref="outAddr"/> is the room endpoint for the room channel.</summary>
[Orvella.Lua.LuaPublished]
public class EnterSpace : MsgGenerateStatic<EnterSpace>, IMsg
{
    public ulong spaceID;
    public string mapName = "";
    public ulong entityID;
    public string outAddr = "";
    public uint timeStamp;

    public void marshal(MMStream stream)
    {
        stream.WriteUInt64(spaceID);
        stream.WriteString(mapName);
        stream.WriteUInt64(entityID);
        stream.WriteString(outAddr);
        stream.WriteUInt32(timeStamp);
    }

    public void unMarshal(MMStream stream)
    {
        spaceID = stream.ReadUInt64();
        mapName = stream.ReadString();
        entityID = stream.ReadUInt64();
        outAddr = stream.ReadString();
        timeStamp = stream.ReadUInt32();
    }

    /// <summary>A copy that outlives the pooled record.</summary>
    public EnterSpace Copy() => new() { spaceID = spaceID, mapName = mapName, entityID = entityID, outAddr = outAddr, timeStamp = timeStamp };
}

[Orvella.Lua.LuaPublished]
public class LeaveSpace : MsgGenerateStatic<LeaveSpace>, IMsg
{
    public void marshal(MMStream stream)
    {
    }

    public void unMarshal(MMStream stream)
    {
    }
}

/// <summary>The player's own entity and its first properties; received only.</summary>
[Orvella.Lua.LuaPublished]
public class MainEntityGenerate : MsgGenerate<MainEntityGenerate>, IMsg
{
    public ulong entityID;
    public uint propNum;
    public byte[] properties = Array.Empty<byte>();

    public void marshal(MMStream stream)
    {
    }

    public void unMarshal(MMStream stream)
    {
        entityID = stream.ReadUInt64();
        propNum = stream.ReadUInt32();
        properties = stream.ReadBytes();
    }
}

/// <summary>An entity entering the area of interest, with its full state and properties; received only.</summary>
[Orvella.Lua.LuaPublished]
public class EnterAOI : MsgGenerateStatic<EnterAOI>, IMsg
{
    public ulong entityID;
    public string entityType = "";
    public byte[] state = Array.Empty<byte>();
    public ushort propNum;
    public byte[] properties = Array.Empty<byte>();
    public EntityBaseProps? baseProps;

    public void marshal(MMStream stream)
    {
    }

    public void unMarshal(MMStream stream)
    {
        entityID = stream.ReadUInt64();
        entityType = stream.ReadString();
        state = stream.ReadBytes();
        propNum = stream.ReadUInt16();
        properties = stream.ReadBytes();

        // A pooled record must not carry the last entry's base properties into this one.
        baseProps = null;
        if (stream.ReadUInt16() != 0)
        {
            baseProps = new EntityBaseProps();
            baseProps.unMarshal(stream);
        }
    }
}

/// <summary>Links and command lists of one entity; received only.</summary>
[Orvella.Lua.LuaPublished]
public class EntityBaseProps : MsgGenerate<EntityBaseProps>, IMsg
{
    public ulong id;
    public ulong linkTarget;
    public FixedLengthArray<ulong> linkers = new(8, true);
    public ulong commTarget;
    public FixedLengthArray<ulong> commers = new(8, true);

    public void marshal(MMStream stream)
    {
    }

    public void unMarshal(MMStream stream)
    {
        id = stream.ReadUInt64();
        linkTarget = stream.ReadUInt64();
        ReadIds(stream, ref linkers);
        commTarget = stream.ReadUInt64();
        ReadIds(stream, ref commers);
    }

    private static void ReadIds(MMStream stream, ref FixedLengthArray<ulong> list)
    {
        int count = stream.ReadByte();
        if (count > list.totalLength)
        {
            list = new FixedLengthArray<ulong>(count, true);
        }
        else
        {
            list.clear();
        }

        for (var i = 0; i < count; i++)
        {
            list.add(stream.ReadUInt64());
        }
    }
}

[Orvella.Lua.LuaPublished]
public class LeaveAOI : MsgGenerateStatic<LeaveAOI>, IMsg
{
    public ulong entityID;

    public void marshal(MMStream stream) => stream.WriteUInt64(entityID);

    public void unMarshal(MMStream stream) => entityID = stream.ReadUInt64();
}

/// <summary>A batch of enter (kind 1) and leave (kind 0) entries, each a prefixed byte array; received only.</summary>
[Orvella.Lua.LuaPublished]
public class EntityAOIS : MsgGenerateStatic<EntityAOIS>, IMsg
{
    public const int MaxEntries = 127;
    public int num;
    public FixedLengthArray<FixedLengthArray<byte>> aoi_data = MakeBuffers();

    public void marshal(MMStream stream)
    {
    }

    public void unMarshal(MMStream stream)
    {
        num = stream.ReadInt32();

        // A batch out of range applies as empty, not as whatever the pooled record held last.
        aoi_data.setUsedLength(0);
        if (num < 0 || num > MaxEntries)
        {
            return;
        }

        var buffers = aoi_data.getArray();
        for (var i = 0; i < num; i++)
        {
            var entry = buffers[i];
            stream.ReadFixByteArray(ref entry);
            buffers[i] = entry;
            aoi_data.setUsedLength(i + 1);
        }
    }

    private static FixedLengthArray<FixedLengthArray<byte>> MakeBuffers()
    {
        var list = new FixedLengthArray<FixedLengthArray<byte>>(MaxEntries + 1, true);
        for (var i = 0; i <= MaxEntries; i++)
        {
            list.add(new FixedLengthArray<byte>(2048, true));
        }

        list.setUsedLength(0);
        return list;
    }
}

/// <summary>A property update for one entity; received only.</summary>
[Orvella.Lua.LuaPublished]
public class PropSyncClient : MsgGenerateStatic<PropSyncClient>, IMsg
{
    public const int MaxProps = 1024;
    public ulong entityID;
    public uint num;
    public FixedLengthArray<byte> data = new(1024, true);

    public void marshal(MMStream stream)
    {
    }

    public void unMarshal(MMStream stream)
    {
        entityID = stream.ReadUInt64();
        num = stream.ReadUInt32();
        if (num > MaxProps)
        {
            throw new System.IO.InvalidDataException("PropSyncClient unMarshal");
        }

        stream.ReadFixByteArray(ref data);
    }
}

/// <summary>An event addressed to an entity; carries no behaviour of the space.</summary>
[Orvella.Lua.LuaPublished]
public class EntityEvent : MsgGenerate<EntityEvent>, IMsg
{
    public ulong entityID;
    public string methodName = "";
    public byte[] args = Array.Empty<byte>();

    public void marshal(MMStream stream)
    {
        stream.WriteUInt64(entityID);
        stream.WriteString(methodName);
        stream.WriteBytes(args);
    }

    public void unMarshal(MMStream stream)
    {
        entityID = stream.ReadUInt64();
        methodName = stream.ReadString();
        args = stream.ReadBytes();
    }
}

/// <summary>Opaque bytes for the space's server; sent only.</summary>
[Orvella.Lua.LuaPublished]
public class SpaceEntityMsg : MsgGenerateStatic<SpaceEntityMsg>, IMsg
{
    public byte[] data = Array.Empty<byte>();

    public void marshal(MMStream stream) => stream.WriteBytes(data);

    public void unMarshal(MMStream stream)
    {
    }
}

/// <summary>The account logged in elsewhere.</summary>
[Orvella.Lua.LuaPublished]
public class UserDuplicateLoginNotify : MsgGenerate<UserDuplicateLoginNotify>, IMsg
{
    public void marshal(MMStream stream)
    {
    }

    public void unMarshal(MMStream stream)
    {
    }
}

/// <summary>Re-anchors the logic clock; received only.</summary>
[Orvella.Lua.LuaPublished]
public class SyncClock : MsgGenerate<SyncClock>, IMsg
{
    public uint timeStamp;

    public void marshal(MMStream stream)
    {
    }

    public void unMarshal(MMStream stream) => timeStamp = stream.ReadUInt32();
}
