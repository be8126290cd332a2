namespace Vortan;

/// <summary>A one-way call (id 58): server type, entity, method and an argument list.</summary>
public class RPCMsg : MsgGenerate<RPCMsg>, IMsg
{
    public byte srvType;

    /// <summary>The entity whose method is called; the client's own calls leave it 0.</summary>
    public ulong entityID;
    public string methodName = "";
    public byte[]? args;

    public void marshal(MMStream stream)
    {
        stream.WriteByte(srvType);
        stream.WriteUInt64(entityID);
        stream.WriteString(methodName);
        stream.WriteBytes(args);
    }

    public void unMarshal(MMStream stream)
    {
        srvType = stream.ReadByte();
        entityID = stream.ReadUInt64();
        methodName = stream.ReadString();
        args = stream.ReadBytes();
    }

    void IMsg.Recycle() => Recycle();
}
