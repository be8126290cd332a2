using System;
using System.Net;
using Vortan.API.Network;
using Vortan.Network;
using Vortan.Socket;
using NetChannel = Vortan.Channel.Channel;

namespace Vortan;

/// <summary>
/// Owns the process's one network manager and registers its makers: "Gateway", and "Room" with the same
/// stack, so the room connection can be made too.
/// </summary>
public class NetworkService : IDisposable, ITick
{
    public const float HeartBeatInterval = 5f;
    private static NetworkManager? manager;

    static NetworkService() => Engine.EngineStatics.Register(static () => manager = null);

    public NetworkService()
    {
        manager = new NetworkManager();
        manager.Extend("Gateway", MakeGateway);
        manager.Extend("Room", MakeGateway);
    }

    public static INetworkManager? Instance => manager;

    public static NetworkService Create() => new();

    /// <summary>
    /// A TCP connector, the wire framing, a channel with a 5-second heartbeat that gives a silent peer up after
    /// "net.silentHeartBeats" intervals, the network, reconnection and the packer.
    /// </summary>
    public static INetwork MakeGateway(string name, IPEndPoint ipEndPoint)
    {
        var socket = new TcpConnector(name, ipEndPoint);
        var channel = new NetChannel(socket, new TerrelFragment(), HeartBeatInterval) { SilenceLimit = NetChannel.SilenceLimitSetting };
        var network = new Vortan.Network.Network(channel);
        network.SetPlugins(new TerrelReconnection());
        network.SetPlugins(new TerrelPacker(PackerPolicy.BinaryAndProtobuf()));
        return network;
    }

    public virtual void Dispose()
    {
        manager?.Dispose();
        manager = null;
        GC.SuppressFinalize(this);
    }

    public virtual void Tick(float elapseSeconds, float realElapseSeconds) => manager?.Tick(elapseSeconds, realElapseSeconds);
}
