using System;
using System.Collections.Generic;
using System.Net;
using Vortan.API.Network;
using Vortan.Network;
using Vortan.Socket;
using NetChannel = Vortan.Channel.Channel;

namespace Vortan;

/// <summary>
/// Owns a network manager, the process's <see cref="Instance"/>, and registers its makers: "Gateway", and "Room"
/// with the same stack, so the room connection can be made too.
///
/// A second service (the developer network test makes one while the game runs) becomes <see cref="Instance"/>, but
/// each service ticks and disposes only the manager it made: the game's networks keep their ticks while another
/// service lives, and when that one goes the game's manager is the instance again.
/// </summary>
public class NetworkService : IDisposable, ITick
{
    public const float HeartBeatInterval = 5f;
    private static NetworkManager? manager;

    // The services not yet disposed, oldest first; main thread only.
    private static readonly List<NetworkService> live = new();

    private readonly NetworkManager own;

    static NetworkService() => Engine.EngineStatics.Register(static () =>
    {
        manager = null;
        live.Clear();
    });

    public NetworkService()
    {
        own = new NetworkManager();
        own.Extend("Gateway", MakeGateway);
        own.Extend("Room", MakeGateway);
        manager = own;
        live.Add(this);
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
        live.Remove(this);
        if (ReferenceEquals(manager, own))
        {
            manager = live.Count > 0 ? live[^1].own : null;
        }

        own.Dispose();
        GC.SuppressFinalize(this);
    }

    public virtual void Tick(float elapseSeconds, float realElapseSeconds) => own.Tick(elapseSeconds, realElapseSeconds);
}
