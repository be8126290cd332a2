namespace Vortan;

/// <summary>Joins the room of a space: the token's user id and the space id; client to server.</summary>
public class SpaceUserConnect : MsgGenerate<SpaceUserConnect>, IMsg
{
    public ulong UID;
    public ulong SpaceID;

    public void marshal(MMStream stream)
    {
        stream.WriteUInt64(UID);
        stream.WriteUInt64(SpaceID);
    }

    public void unMarshal(MMStream stream)
    {
        UID = stream.ReadUInt64();
        SpaceID = stream.ReadUInt64();
    }
}

/// <summary>The room accepted the player.</summary>
public class SpaceUserConnectSucceedRet : MsgGenerate<SpaceUserConnectSucceedRet>, IMsg
{
    public void marshal(MMStream stream)
    {
    }

    public void unMarshal(MMStream stream)
    {
    }
}
