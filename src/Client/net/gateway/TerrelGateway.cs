using System;
using System.Net;
using Vortan.API.Network;

namespace Vortan;

/// <summary>
/// One network per channel type, their events keyed by channel type, the focus network, byte totals, and the
/// authentication and heartbeat plug-ins handed out for each token.
/// </summary>
[Orvella.Lua.LuaPublished]
public class TerrelGateway : IDisposable
{
    private static readonly IPEndPoint placeholderEndPoint = new(IPAddress.Any, 0);
    private readonly INetworkManager networkManager;
    private readonly INetwork?[] networks = new INetwork?[(int)ChannelTypes.Max];
    // Each channel's counts as of its last close for good.
    private readonly long[] sentBytes = new long[(int)ChannelTypes.Max];
    private readonly long[] receiveBytes = new long[(int)ChannelTypes.Max];
    // A channel whose descriptor changed while its connection was up: its plug-ins are handed out anew at its close.
    private readonly bool[] refreshAtClose = new bool[(int)ChannelTypes.Max];
    // A channel whose error listeners' failure has been logged on its current connection.
    private readonly bool[] errorListenerFailureTold = new bool[(int)ChannelTypes.Max];
    private ClientToken? token;
    private ChannelTypes master = ChannelTypes.Gateway;

    public TerrelGateway(INetworkManager networkManager)
    {
        this.networkManager = networkManager ?? throw new ArgumentNullException(nameof(networkManager));
        for (var type = ChannelTypes.Gateway; type < ChannelTypes.Max; type++)
        {
            var network = networkManager.Make(type.ToString(), placeholderEndPoint);
            if (network is null)
            {
                continue;
            }

            networks[(int)type] = network;
            network.OnConnecting += Connecting;
            network.OnConnected += Connected;
            network.OnClosed += Closed;
            network.OnReconnecting += Reconnecting;
            network.OnReconnected += Reconnected;
            network.OnError += Error;
            network.OnPacket += Packet;
        }
    }

    public event Action<ChannelTypes, IPEndPoint?>? OnConnecting;

    public event Action<ChannelTypes>? OnConnected;

    public event Action<ChannelTypes, Exception?>? OnClosed;

    public event Action<ChannelTypes, Exception?>? OnReconnecting;

    public event Action<ChannelTypes>? OnReconnected;

    public event Action<ChannelTypes, Exception>? OnError;

    public event Action<ChannelTypes, object>? OnPacket;

    public FilterChain<ChannelTypes, IAuth?> AuthPolicy { get; } = new();

    public FilterChain<ChannelTypes, IHeartBeat?> HeartBeatPolicy { get; } = new();

    /// <summary>The channel of the master network; only a channel that has a network slot.</summary>
    public ChannelTypes Master
    {
        get => master;
        set
        {
            if (value is not (ChannelTypes.Gateway or ChannelTypes.Room))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The master channel is Gateway or Room, not " + value);
            }

            if (value != master)
            {
                MasterChanging?.Invoke(value);
            }

            master = value;
        }
    }

    /// <summary>Asked before the master changes, and raises to refuse: the gateway client's login owns the master.</summary>
    internal Action<ChannelTypes>? MasterChanging { get; set; }

    public INetwork? FocusNetwork { get; private set; }

    /// <summary>Lets go of the listeners of a Lua machine that has closed, here and on every network.</summary>
    internal void LetGoOfClosedMachines()
    {
        Vortan.Network.ClosedMachineListeners.LetGo(ref OnConnecting);
        Vortan.Network.ClosedMachineListeners.LetGo(ref OnConnected);
        Vortan.Network.ClosedMachineListeners.LetGo(ref OnClosed);
        Vortan.Network.ClosedMachineListeners.LetGo(ref OnReconnecting);
        Vortan.Network.ClosedMachineListeners.LetGo(ref OnReconnected);
        Vortan.Network.ClosedMachineListeners.LetGo(ref OnError);
        Vortan.Network.ClosedMachineListeners.LetGo(ref OnPacket);
        foreach (var network in networks)
        {
            (network as Vortan.Network.Network)?.LetGoOfClosedMachines();
        }
    }

    public INetwork? this[ChannelTypes type] => Get(type);

    /// <summary>
    /// Setting a different token object hands fresh plug-ins to every network that has no connection up, and to each
    /// other one when its connection closes. Handed to a live connection, they took its authentication away: a
    /// script that set the token mid-session (or cleared it) closed the master and logged the player out.
    /// </summary>
    public ClientToken? Token
    {
        get => token;
        set
        {
            if (ReferenceEquals(token, value))
            {
                return;
            }

            token = value;
            for (var type = ChannelTypes.Gateway; type < ChannelTypes.Max; type++)
            {
                RefreshIdlePlugins(type, value);
            }
        }
    }

    /// <summary>
    /// The login's hand-out: every network takes the plug-ins of <paramref name="value"/> now, a master still closing
    /// from the last logout included, since the connect that follows ends that close and must not verify with the old.
    /// </summary>
    internal void HandOutToken(ClientToken? value)
    {
        if (ReferenceEquals(token, value))
        {
            return;
        }

        token = value;
        Array.Clear(refreshAtClose);
        foreach (var network in networks)
        {
            if (network is not null)
            {
                NetworkTokenRefresh(network, value);
            }
        }
    }

    public int Ping => FocusNetwork?.Ping ?? -1;

    public ChannelTypes Focus => NetworkToTypes(FocusNetwork);

    public long TotalSentBytes => Total(sentBytes, n => n.SentBytes);

    public long TotalReceiveBytes => Total(receiveBytes, n => n.ReceiveBytes);

    public INetwork? Get(ChannelTypes type)
    {
        if (type is ChannelTypes.Max or ChannelTypes.Unknow)
        {
            throw new ArgumentException("Invalid channel type [" + type + "]");
        }

        // A number from a script that is no channel at all: said as such, not as a bare index past the slots.
        if ((uint)type >= (uint)networks.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "Invalid channel type [" + type + "]: a channel is Gateway (0) or Room (1)");
        }

        return networks[(int)type];
    }

    public void AddAuthPolicy(Func<ChannelTypes, Func<ChannelTypes, IAuth?>, IAuth?> policy) => AuthPolicy.Add(policy);

    public void AddHeartBeatPolicy(Func<ChannelTypes, Func<ChannelTypes, IHeartBeat?>, IHeartBeat?> policy) => HeartBeatPolicy.Add(policy);

    /// <summary>
    /// Closes every network for good, with <paramref name="ex"/> as the cause: after a logout nothing may connect
    /// again on its own with the token of the login that ended.
    /// </summary>
    public void DisconnectAll(Exception? ex)
    {
        foreach (var network in networks)
        {
            network?.Close(ex);
        }
    }

    /// <summary>
    /// Hands the network of <paramref name="type"/> fresh plug-ins for the current token, when there is a token and
    /// the network has no connection up or being won back: a live connection keeps the authentication it began with,
    /// and the network takes the fresh ones when that connection closes. Kept past it, the authentication of a
    /// descriptor since replaced or removed would connect the channel again with what that one last knew.
    /// </summary>
    internal void RefreshIdlePlugins(ChannelTypes type) => RefreshIdlePlugins(type, token, whenNone: false);

    private void RefreshIdlePlugins(ChannelTypes type, ClientToken? value, bool whenNone = true)
    {
        if ((!whenNone && value is null) || type is not (ChannelTypes.Gateway or ChannelTypes.Room) || networks[(int)type] is not { } network)
        {
            return;
        }

        if (network.BeConnected || network.Reconnecting || network.Connected || network is Vortan.Network.Network { Channel.Connected: true })
        {
            refreshAtClose[(int)type] = true;
            return;
        }

        refreshAtClose[(int)type] = false;
        NetworkTokenRefresh(network, value);
    }

    public virtual ChannelTypes NetworkToTypes(INetwork? network) => network?.Name switch
    {
        "Gateway" => ChannelTypes.Gateway,
        "Room" => ChannelTypes.Room,
        _ => ChannelTypes.Unknow,
    };

    /// <summary>Set by the gateway client that made it: the client's login hears its master through this gateway.</summary>
    internal bool OwnedByClient { get; init; }

    /// <summary>
    /// Stops listening to the networks. The gateway client's own gateway is refused: deaf, it left the client logged
    /// in after its master closed, and every later login connected and was never told done or failed.
    /// </summary>
    public virtual void Dispose()
    {
        if (OwnedByClient)
        {
            throw new InvalidOperationException("TerrelGateway.Dispose: this gateway belongs to its network client, which hears its logins through it; dispose the client instead");
        }

        Release();
    }

    /// <summary>The disposal itself, also the owning client's.</summary>
    internal void Release()
    {
        foreach (var network in networks)
        {
            if (network is null)
            {
                continue;
            }

            network.OnConnecting -= Connecting;
            network.OnConnected -= Connected;
            network.OnClosed -= Closed;
            network.OnReconnecting -= Reconnecting;
            network.OnReconnected -= Reconnected;
            network.OnError -= Error;
            network.OnPacket -= Packet;
        }

        // Deaf from here on, it would go on naming as its focus a network whose close it no longer hears.
        FocusNetwork = null;
        GC.SuppressFinalize(this);
    }

    protected virtual IAuth GetNetworkAuth(ChannelTypes type, ClientToken? token)
    {
        var chosen = AuthPolicy.Do(type, static _ => null);
        if (chosen is not null)
        {
            return chosen;
        }

        var current = token;
        return new TerrelAuth(callback => callback(current));
    }

    protected virtual IHeartBeat GetNetworkHeartBeat(ChannelTypes type, ClientToken? token)
        => new TerrelHeartBeat { MaxDissconnectMinute = 3, MaxDissconnectCycle = 30f };

    protected virtual bool IsNullAuthNetwork(INetwork network) => false;

    private void NetworkTokenRefresh(INetwork network, ClientToken? value)
    {
        var type = NetworkToTypes(network);
        network.SetPlugins(IsNullAuthNetwork(network) ? new NullAuth() : GetNetworkAuth(type, value));
        network.SetPlugins(GetNetworkHeartBeat(type, value));
    }

    /// <summary>
    /// A network's counts run over all its connections, so its count already holds what its closed connections
    /// moved: adding both would count those bytes twice. It is taken also while the network is not connected, so
    /// that the total does not fall back to the last close while a reconnection is under way.
    /// </summary>
    private long Total(long[] closed, Func<INetwork, long> current)
    {
        long total = 0;
        for (var i = 0; i < networks.Length; i++)
        {
            total += networks[i] is { } network ? Math.Max(current(network), closed[i]) : closed[i];
        }

        return total;
    }

    private void RefreshFocus()
    {
        FocusNetwork = null;
        for (var i = networks.Length - 1; i >= 0; i--)
        {
            if (networks[i] is { Connected: true, Sendable: true } network)
            {
                FocusNetwork = network;
                return;
            }
        }
    }

    private void Connecting(INetwork network, IPEndPoint? endPoint)
    {
        ErrorListenerFailureUntold(network);
        GatewayListeners.Raise(ref OnConnecting, NetworkToTypes(network), endPoint, nameof(OnConnecting));
    }

    private void Connected(INetwork network)
    {
        RefreshFocus();
        GatewayListeners.Raise(ref OnConnected, NetworkToTypes(network), nameof(OnConnected));
    }

    private void Closed(INetwork network, Exception? ex)
    {
        var type = NetworkToTypes(network);
        RefreshFocus();
        if (type is not (ChannelTypes.Max or ChannelTypes.Unknow))
        {
            sentBytes[(int)type] = network.SentBytes;
            receiveBytes[(int)type] = network.ReceiveBytes;
            if (refreshAtClose[(int)type])
            {
                // What was held back reaches the network now, also a token taken away meanwhile: kept, the old
                // token's authentication would open the channel's next connection after the script cleared it.
                // A script's policy that raises here is said, and costs the close nothing: escaping, it left the
                // close unheard, and the gateway client logged in to a master that was gone.
                try
                {
                    RefreshIdlePlugins(type, token);
                }
                catch (Exception e)
                {
                    Engine.Log.Exception(e, "gateway plug-ins for the channel " + type + " at its close");
                }
            }
        }

        GatewayListeners.Raise(ref OnClosed, type, ex, nameof(OnClosed));
    }

    private void Reconnecting(INetwork network, Exception? ex)
    {
        ErrorListenerFailureUntold(network);
        GatewayListeners.Raise(ref OnReconnecting, NetworkToTypes(network), ex, nameof(OnReconnecting));
    }

    // A close of another network while this one was reconnecting found no network up; back, it is the focus again.
    private void Reconnected(INetwork network)
    {
        RefreshFocus();
        GatewayListeners.Raise(ref OnReconnected, NetworkToTypes(network), nameof(OnReconnected));
    }

    // An error listener's failure is said once for each connection of the network: the errors a peer causes may come
    // thousands a frame and the listener fail on each.
    private void Error(INetwork network, Exception ex)
    {
        var type = NetworkToTypes(network);
        ListenerWalk.Walk(ref OnError, l => l(type, ex), e => ErrorListenerFailed(e, type));
    }

    private void ErrorListenerFailed(Exception e, ChannelTypes type)
    {
        if (type is ChannelTypes.Max or ChannelTypes.Unknow)
        {
            Engine.Log.Exception(e, "gateway OnError handler");
        }
        else if (!errorListenerFailureTold[(int)type])
        {
            errorListenerFailureTold[(int)type] = true;
            Engine.Log.Exception(e, "gateway OnError handler (its further failures on this connection are not logged)");
        }
    }

    private void ErrorListenerFailureUntold(INetwork network)
    {
        if (NetworkToTypes(network) is var type && type is not (ChannelTypes.Max or ChannelTypes.Unknow))
        {
            errorListenerFailureTold[(int)type] = false;
        }
    }

    private void Packet(INetwork network, object packet) => GatewayListeners.Raise(ref OnPacket, NetworkToTypes(network), packet, nameof(OnPacket));
}
