using System;
using System.Text;

namespace Vortan;

/// <summary>
/// The server's id table (id 10): a JSON object of decimal ids and message names filling the whole body. A body
/// written by a tool that starts its UTF-8 with a byte-order mark reads the same as one without.
/// </summary>
public class MsgSyncRet : MsgGenerate<MsgSyncRet>, IMsg
{
    public string msgSync = "";

    public void marshal(MMStream stream)
    {
    }

    public void unMarshal(MMStream stream)
    {
        var start = stream.RPos;
        var count = stream.Capicity - start;
        var bom = Encoding.UTF8.Preamble;
        if (stream.Buf.AsSpan(start, count).StartsWith(bom))
        {
            start += bom.Length;
            count -= bom.Length;
        }

        msgSync = Encoding.UTF8.GetString(stream.Buf, start, count);
        stream.RPos = stream.Capicity;
    }

    void IMsg.Recycle() => Recycle();
}
