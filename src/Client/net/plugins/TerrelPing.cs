using Vortan.API.Network;

namespace Vortan;

/// <summary>Sends a <see cref="Vortan.Ping"/> every interval of scaled time and measures the echo's round trip.</summary>
public class TerrelPing : IPing, IInitialize, ITick
{
    private readonly Vortan.Ping pingPacket = new();
    private volatile int ping = -1;
    private float pingInterval = 5f;
    private float pingTimestamp = 5f;
    private float preservationTime;
    private int timeMillisecond;
    private INetwork? network;

    public float PingInterval
    {
        get => pingInterval;
        set => pingInterval = pingTimestamp = value;
    }

    public virtual int Ping => ping;

    public virtual void Initialize(INetwork network) => this.network = network;

    public virtual void AcceptPacket(object packet)
    {
        if (packet is not Vortan.Ping echo)
        {
            return;
        }

        if (echo.Id == pingPacket.Id)
        {
            preservationTime = 2 * pingInterval;
            ping = timeMillisecond - (int)echo.Timestamp;
        }
        else
        {
            ping = -1;
        }
    }

    public virtual void Tick(float elapseSeconds, float realElapseSeconds)
    {
        timeMillisecond += (int)(realElapseSeconds * 1000);
        preservationTime -= realElapseSeconds;
        if (preservationTime <= 0)
        {
            ping = -1;
        }

        if (network is null || !network.Sendable)
        {
            return;
        }

        pingTimestamp += elapseSeconds;
        if (pingTimestamp < pingInterval)
        {
            return;
        }

        pingPacket.Id++;
        pingPacket.Timestamp = (uint)timeMillisecond;
        pingTimestamp -= pingInterval;
        network.Send(pingPacket);
    }
}
