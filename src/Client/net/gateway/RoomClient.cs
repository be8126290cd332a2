using System;
using System.Net;
using Vortan.API.Network;
using Vortan.API.Socket;

namespace Vortan;

/// <summary>
/// The room channel's descriptor: on each "EnterSpace" it connects the Room network to the space's address, and it
/// supplies that network's authentication. A scripts' game registers it with <c>Borea.net:AddSubNetwork</c>.
/// </summary>
[Orvella.Lua.LuaPublished]
public class RoomClient : ITerrelSub, IDisposable
{
    private readonly ITerrel terrel;

    public RoomClient(ITerrel terrel)
    {
        this.terrel = terrel ?? throw new ArgumentNullException(nameof(terrel), "Terrel network system is null");
        terrel.OnConnected += Connected;
        terrel.OnClosed += Closed;
        Events.add<EnterSpace>("EnterSpace", OnEnterSpace);
        Events.add("onLeaveSpace", OnLeaveSpace);
    }

    public event Action<ChannelTypes>? OnRoomConnected;

    public event Action<ChannelTypes, Exception?>? OnRoomClosed;

    public event Action<ChannelTypes, Exception>? OnRoomError;

    /// <summary>The last space entered: a copy, since the routed record goes back to its pool.</summary>
    public EnterSpace? Room { get; set; }

    public ChannelTypes ChannelType => ChannelTypes.Room;

    public IAuth? GetAuthPolicy() => new TerrelRoomAuth(callback => callback(terrel.Token, Room));

    public IHeartBeat? GetHeartBeatPolicy() => new TerrelHeartBeat { MaxDissconnectMinute = 3, MaxDissconnectCycle = 30f };

    /// <summary>
    /// Ends every subscription, the gateway client's events included, and its registration as the room channel's
    /// descriptor: a disposed room client reports nothing more, no longer supplies the room's authentication, and
    /// is not kept alive by the gateway client.
    /// </summary>
    public void Dispose()
    {
        (terrel as Terrel)?.RemoveSubNetwork(this);
        terrel.OnConnected -= Connected;
        terrel.OnClosed -= Closed;
        Events.remove(this);
        GC.SuppressFinalize(this);
    }

    /// <summary>Lets go of the listeners of a Lua machine that has closed: kept, each would hold its machine.</summary>
    internal void LetGoOfClosedMachines()
    {
        Vortan.Network.ClosedMachineListeners.LetGo(ref OnRoomConnected);
        Vortan.Network.ClosedMachineListeners.LetGo(ref OnRoomClosed);
        Vortan.Network.ClosedMachineListeners.LetGo(ref OnRoomError);
    }

    private void OnEnterSpace(EnterSpace? msg)
    {
        // Fired by a script with no record: refused in the hub's own words, as a record of another type is, where
        // reading it failed with the platform's null-reference text. The space last entered stays.
        if (msg is null) throw new EventArgumentException(0, null, typeof(EnterSpace));
        var previous = Room;
        Room = msg.Copy();

        // The space the room is already in, entered again (the player asked twice, or the server said it anew): its
        // connection stands and has joined that space (or is on its way to it), so there is nothing to connect, and
        // no error to tell.
        var roomIsUp = RoomIsUp();
        if (roomIsUp && previous is not null && previous.spaceID == Room.spaceID && previous.outAddr == Room.outAddr)
        {
            return;
        }

        // Told once, after the attempt: an error listener that raises is logged and is not taken for the
        // connection's own failure and told again.
        IPEndPoint? endPoint = null;
        Exception? failure = null;
        Net.ParseAddress(Room.outAddr, parsed => endPoint = parsed, error => failure = error);
        if (endPoint is not null)
        {
            try
            {
                // Up for the space left behind, or still connecting to it, the room is taken down first: its
                // connection joins that space only, and a connection up or under way refuses to connect anew.
                if (roomIsUp)
                {
                    terrel.Disconnect(ChannelTypes.Room, null);
                }

                try
                {
                    terrel.Connect(ChannelTypes.Room, endPoint, null);
                }
                catch (InvalidOperationException) when (!roomIsUp)
                {
                    // A connect under way that the state above doesn't show, such as a reconnect to the space
                    // before: it is stopped, and the room goes to this space instead of on into the one left behind.
                    terrel.Disconnect(ChannelTypes.Room, null);
                    terrel.Connect(ChannelTypes.Room, endPoint, null);
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        }

        if (failure is not null)
        {
            GatewayListeners.Raise(ref OnRoomError, ChannelTypes.Room, failure, nameof(OnRoomError));
        }
    }

    private bool RoomIsUp() =>
        terrel is Terrel { IsLoggedIn: true } gateway && gateway.Gateway.Get(ChannelTypes.Room) is Vortan.Network.Network
        {
            Channel: Vortan.Channel.Channel { Socket.Status: SocketStatus.Connecting or SocketStatus.Establish },
        };

    private void OnLeaveSpace()
    {
        // Logged out, every channel is already down (the logout took them): there is no room to leave.
        if (terrel is Terrel { IsLoggedIn: false }) return;
        terrel.Disconnect(ChannelTypes.Room, null);
    }

    private void Connected(ChannelTypes type)
    {
        if (type == ChannelTypes.Room)
        {
            GatewayListeners.Raise(ref OnRoomConnected, type, nameof(OnRoomConnected));
        }
    }

    private void Closed(ChannelTypes type, Exception? cause)
    {
        if (type == ChannelTypes.Room)
        {
            GatewayListeners.Raise(ref OnRoomClosed, type, cause, nameof(OnRoomClosed));
        }
    }
}
