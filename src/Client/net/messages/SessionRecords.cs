using System;
using System.Text;

namespace Vortan;

/// <summary>The client's proof of who it is: the login token's user id and token text.</summary>
public class ClientVertifyReq : MsgGenerate<ClientVertifyReq>, IMsg
{
    public byte Source;
    public ulong UID;
    public byte[] Token = new byte[32];

    public void marshal(MMStream stream)
    {
        stream.WriteByte(Source);
        stream.WriteUInt64(UID);
        stream.WriteBytes(Token);
    }

    public void unMarshal(MMStream stream)
    {
        Source = stream.ReadByte();
        UID = stream.ReadUInt64();
        Token = stream.ReadBytes();
    }

    public static ClientVertifyReq For(ClientToken token)
        => new() { Source = 0, UID = token.UID, Token = Encoding.UTF8.GetBytes(token.Token ?? "") };
}

/// <summary>The gateway accepted the token.</summary>
public class ClientVertifySucceedRet : MsgGenerate<ClientVertifySucceedRet>, IMsg
{
    public byte Source;
    public ulong UID;
    public ulong SourceID;
    public byte Type;

    public void marshal(MMStream stream)
    {
        stream.WriteByte(Source);
        stream.WriteUInt64(UID);
        stream.WriteUInt64(SourceID);
        stream.WriteByte(Type);
    }

    public void unMarshal(MMStream stream)
    {
        Source = stream.ReadByte();
        UID = stream.ReadUInt64();
        SourceID = stream.ReadUInt64();
        Type = stream.ReadByte();
    }
}

/// <summary>The gateway refused the token (the client keeps waiting until its time-out).</summary>
public class ClientVertifyFailedRet : MsgGenerate<ClientVertifyFailedRet>, IMsg
{
    public void marshal(MMStream stream)
    {
    }

    public void unMarshal(MMStream stream)
    {
    }
}

/// <summary>Keeps an idle connection alive; the server answers with <see cref="HeartBeatResponse"/>.</summary>
public class HeartBeat : MsgGenerateStatic<HeartBeat>, IMsg
{
    public void marshal(MMStream stream)
    {
    }

    public void unMarshal(MMStream stream)
    {
    }
}

public class HeartBeatResponse : MsgGenerateStatic<HeartBeatResponse>, IMsg
{
    public void marshal(MMStream stream)
    {
    }

    public void unMarshal(MMStream stream)
    {
    }
}

/// <summary>A ping the server echoes: an id and the sender's millisecond clock.</summary>
public class Ping : MsgGenerateStatic<Ping>, IMsg
{
    public uint Id;
    public uint Timestamp;

    public void marshal(MMStream stream)
    {
        stream.WriteUInt32(Id);
        stream.WriteUInt32(Timestamp);
    }

    public void unMarshal(MMStream stream)
    {
        Id = stream.ReadUInt32();
        Timestamp = stream.ReadUInt32();
    }
}
