using System.Net;
using System.Net.Sockets;
using PlatformSocket = System.Net.Sockets.Socket;

namespace Vortan.Socket;

/// <summary>The TCP connector: small frames go out at once (no Nagle delay).</summary>
public class TcpConnector : SocketConnector
{
    public TcpConnector(string name, IPEndPoint? endPoint = null)
        : base(name, endPoint, ProtocolType.Tcp)
    {
    }

    protected override PlatformSocket MakeSocket(IPEndPoint endPoint)
    {
        var socket = base.MakeSocket(endPoint);
        socket.NoDelay = true;
        socket.SetSocketOption(SocketOptionLevel.Tcp, SocketOptionName.NoDelay, 1);
        return socket;
    }
}
