using System.Text;

namespace Vortan;

/// <summary>The server's id table (id 10): a JSON object of decimal ids and message names filling the whole body.</summary>
public class MsgSyncRet : MsgGenerate<MsgSyncRet>, IMsg
{
    public string msgSync = "";

    public void marshal(MMStream stream)
    {
    }

    public void unMarshal(MMStream stream)
    {
        msgSync = Encoding.UTF8.GetString(stream.Buf, stream.RPos, stream.Capicity - stream.RPos);
        stream.RPos = stream.Capicity;
    }

    void IMsg.Recycle() => Recycle();
}
