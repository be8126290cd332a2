using System.Globalization;
using Vortan.API.Network;
using Vortan.API.Socket;

namespace Vortan;

/// <summary>
/// Answers every missed interval with a <see cref="HeartBeat"/>. From the fourth miss on, a heartbeat that
/// cannot go out closes the connection: reconnectable the first three times in a window, final after that.
/// </summary>
public class TerrelHeartBeat : IHeartBeat, ITick, IInitialize
{
    private int dissconnectCount;
    private float timestamp;
    private INetwork? network;

    public int MaxDissconnectMinute { get; set; } = 3;

    public float MaxDissconnectCycle { get; set; } = 30f;

    public bool UseHeatBeat => true;

    public virtual void Initialize(INetwork network) => this.network = network;

    public virtual void MissHeartBeat(int count)
    {
        if (count <= 0 || network is null)
        {
            return;
        }

        var r = network.Send(new HeartBeat());
        if (count > 3 && r is SendResults.Ignore or SendResults.Faild)
        {
            Disconnect();
        }
    }

    public virtual void Tick(float elapseSeconds, float realElapseSeconds)
    {
        // A frame time that is not a number, endless or running backwards counts as none, as it does for the ping:
        // one such tick left the window's clock NaN or far below zero, and the count of reconnections never reset.
        timestamp += Vortan.Network.NetworkManager.Usable(realElapseSeconds);
        if (timestamp >= MaxDissconnectCycle)
        {
            dissconnectCount = 0;
            timestamp = 0;
        }
    }

    private void Disconnect()
    {
        if (dissconnectCount >= MaxDissconnectMinute)
        {
            network!.Disconnect(new HeartBeatException("Try to reconnect too many times(>" + MaxDissconnectMinute.ToString(CultureInfo.InvariantCulture)
                + ") in " + MaxDissconnectCycle.ToString(CultureInfo.InvariantCulture) + " seconds"));
        }

        dissconnectCount++;
        network!.Disconnect(new MissHeartBeatException());
    }
}
