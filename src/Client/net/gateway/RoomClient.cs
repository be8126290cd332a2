using System;
using Vortan.API.Network;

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

    public void Dispose()
    {
        Events.remove(this);
        GC.SuppressFinalize(this);
    }

    private void OnEnterSpace(EnterSpace msg)
    {
        Room = msg.Copy();
        Net.ParseAddress(Room.outAddr, endPoint =>
        {
            try
            {
                terrel.Connect(ChannelTypes.Room, endPoint, null);
            }
            catch (Exception e)
            {
                OnRoomError?.Invoke(ChannelTypes.Room, e);
            }
        }, error => OnRoomError?.Invoke(ChannelTypes.Room, error));
    }

    private void OnLeaveSpace() => terrel.Disconnect(ChannelTypes.Room, null);

    private void Connected(ChannelTypes type)
    {
        if (type == ChannelTypes.Room)
        {
            OnRoomConnected?.Invoke(type);
        }
    }

    private void Closed(ChannelTypes type, Exception? cause)
    {
        if (type == ChannelTypes.Room)
        {
            OnRoomClosed?.Invoke(type, cause);
        }
    }
}
