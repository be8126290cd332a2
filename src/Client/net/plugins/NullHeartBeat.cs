namespace Vortan.API.Network;

/// <summary>A heartbeat plug-in that does nothing.</summary>
public sealed class NullHeartBeat : IHeartBeat
{
    public static readonly NullHeartBeat Instance = new();

    public void MissHeartBeat(int count)
    {
    }
}
