using Vortan.API.Network;

namespace Vortan;

/// <summary>A sub-network (the room) that chooses its own plug-ins.</summary>
public interface ITerrelSub
{
    ChannelTypes ChannelType { get; }

    IAuth? GetAuthPolicy();

    IHeartBeat? GetHeartBeatPolicy();
}
