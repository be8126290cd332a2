using System;
using System.Collections.Generic;
using System.Net;
using Orvella.Tests.Rig;
using Vortan;
using Vortan.API.Network;
using Xunit;
using NetChannel = Vortan.Channel.Channel;
using NetworkObject = Vortan.Network.Network;

namespace Orvella.Client.Tests.Net;

/// <summary>The gateway's bookkeeping over both channels, on sockets the test drives by hand.</summary>
public sealed class TerrelGatewayTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly Dictionary<string, FakeSocket> sockets = new();
    private readonly Vortan.Network.NetworkManager manager = new();
    private readonly TerrelGateway gateway;

    public TerrelGatewayTests()
    {
        manager.Extend("Gateway", Make);
        manager.Extend("Room", Make);
        gateway = new TerrelGateway(manager);
    }

    public void Dispose()
    {
        gateway.Dispose();
        manager.Dispose();
        rig.Dispose();
    }

    private INetwork Make(string name, IPEndPoint endPoint)
    {
        var socket = sockets[name] = new FakeSocket(name) { Connected = false };
        var network = new NetworkObject(new NetChannel(socket, new TerrelFragment(), 0));
        network.SetPlugins(new TerrelReconnection());
        return network;
    }

    private void Frames()
    {
        for (var i = 0; i < 3; i++)
        {
            manager.Tick(0.02f, 0.02f);
        }
    }

    // The room closing while the gateway reconnected found no network up: the gateway, back, used to stay out of
    // focus, so Focus said Unknow and Ping -1 over a live connection until some other network connected or closed.
    [Fact]
    public void AReconnectedNetworkTakesTheFocusThatACloseMeanwhileLeftEmpty()
    {
        gateway.Get(ChannelTypes.Gateway)!.Connect(new IPEndPoint(IPAddress.Loopback, 1), null);
        gateway.Get(ChannelTypes.Room)!.Connect(new IPEndPoint(IPAddress.Loopback, 2), null);
        Frames();
        Assert.Equal(ChannelTypes.Room, gateway.Focus);

        var told = new List<string>();
        gateway.OnReconnecting += (type, _) => told.Add("reconnecting " + type);
        gateway.OnReconnected += type => told.Add("reconnected " + type + ", focus " + gateway.Focus);
        gateway.OnClosed += (type, _) => told.Add("closed " + type + ", focus " + gateway.Focus);
        sockets["Gateway"].Disconnect(new ReconnectedException("the peer closed the connection"));
        Frames();
        gateway.Get(ChannelTypes.Room)!.Close(null);
        Frames();
        sockets["Gateway"].Establish();
        Frames();

        Assert.Equal(new[] { "reconnecting Gateway", "closed Room, focus Unknow", "reconnected Gateway, focus Gateway" }, told);
        Assert.Same(gateway.Get(ChannelTypes.Gateway), gateway.FocusNetwork);
    }

    // A gateway error listener that raised was logged at every error, a flood when a peer causes many; it is said
    // once for each connection of the network the errors came from, as a network's own error listeners are.
    [Fact]
    public void AGatewayErrorListenerThatRaisesIsLoggedOnceAConnection()
    {
        gateway.Get(ChannelTypes.Gateway)!.Connect(new IPEndPoint(IPAddress.Loopback, 1), null);
        gateway.Get(ChannelTypes.Room)!.Connect(new IPEndPoint(IPAddress.Loopback, 2), null);
        Frames();
        var heard = 0;
        gateway.OnError += (_, _) => heard++;
        gateway.OnError += (_, _) => throw new InvalidOperationException("error listener broke");
        void Errors(string name)
        {
            for (var i = 0; i < 5; i++)
            {
                sockets[name].RaiseError(new System.IO.IOException("bad frame"));
            }

            Frames();
        }

        Errors("Gateway");
        Errors("Room");
        sockets["Gateway"].Disconnect(new ReconnectedException("the peer closed the connection"));
        Frames();
        sockets["Gateway"].Establish();
        Frames();
        Errors("Gateway");

        Assert.Equal(15, heard);
        var told = System.Linq.Enumerable.ToList(System.Linq.Enumerable.Where(rig.Errors, e => e.Contains("error listener broke", StringComparison.Ordinal)));
        Assert.Equal(3, told.Count);
        Assert.All(told, e => Assert.Contains("gateway OnError handler (its further failures on this connection are not logged)", e, StringComparison.Ordinal));
    }

    // Disposing unsubscribes from the networks, so the close that follows (the gateway client logs out as it goes)
    // was never heard: Focus went on naming the closed gateway.
    [Fact]
    public void ADisposedGatewayHasNoFocus()
    {
        var network = gateway.Get(ChannelTypes.Gateway)!;
        network.Connect(new IPEndPoint(IPAddress.Loopback, 1), null);
        Frames();
        Assert.Equal(ChannelTypes.Gateway, gateway.Focus);

        gateway.Dispose();
        network.Close(null);
        Frames();
        Assert.Equal(ChannelTypes.Unknow, gateway.Focus);
        Assert.Equal(-1, gateway.Ping);
    }

    // Hands out authentication as the gateway does, noting for which channel and token.
    private sealed class NotingGateway(Vortan.Network.NetworkManager manager, List<string> handed) : TerrelGateway(manager)
    {
        protected override IAuth GetNetworkAuth(ChannelTypes type, ClientToken? token)
        {
            handed.Add(type + " " + (token?.Token ?? "none"));
            return base.GetNetworkAuth(type, token);
        }
    }

    // A token taken away while the room was up reaches the room when it closes, as a new token does: it was
    // never handed over, and the room's next connection authenticated with the token the script had cleared.
    [Theory]
    [InlineData("b")]
    [InlineData(null)]
    public void ATokenSetWhileAChannelIsUpReachesItAtItsCloseAlsoWhenCleared(string? next)
    {
        gateway.Dispose();
        var handed = new List<string>();
        using var noting = new NotingGateway(manager, handed);
        noting.Get(ChannelTypes.Room)!.Connect(new IPEndPoint(IPAddress.Loopback, 2), null);
        Frames();
        noting.Token = new ClientToken { Token = "a" };
        Frames();
        handed.Clear();

        noting.Token = next is null ? null : new ClientToken { Token = next };
        Frames();
        Assert.Equal(new[] { "Gateway " + (next ?? "none") }, handed);
        noting.Get(ChannelTypes.Room)!.Close(null);
        Frames();
        Assert.Equal(new[] { "Gateway " + (next ?? "none"), "Room " + (next ?? "none") }, handed);
    }
}
