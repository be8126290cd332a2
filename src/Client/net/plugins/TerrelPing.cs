using Vortan.API.Network;

namespace Vortan;

/// <summary>Sends a <see cref="Vortan.Ping"/> every interval of real time and measures the echo's round trip.</summary>
public class TerrelPing : IPing, IInitialize, ITick
{
    private readonly Vortan.Ping pingPacket = new();
    private volatile int ping = -1;
    private float pingInterval = 5f;
    private float pingTimestamp = 5f;
    private float preservationTime;
    private int timeMillisecond;
    private double realSeconds;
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
            // The clock's stamps wrap as unsigned numbers; an echo stamped ahead of the clock was not stamped by it
            // (a peer that stamps its own, a connection before) and measures no round trip.
            var elapsed = unchecked((uint)timeMillisecond - echo.Timestamp);
            if (elapsed > int.MaxValue)
            {
                ping = -1;
                return;
            }

            preservationTime = 2 * pingInterval;
            ping = (int)elapsed;
        }
        else
        {
            ping = -1;
        }
    }

    public virtual void Tick(float elapseSeconds, float realElapseSeconds)
    {
        // A frame time that is not a number, endless or running backwards counts as none on every clock here, as it
        // does for the network: one such tick kept the last measurement for good (or dropped it at once), and after a
        // backward one no ping went out again.
        realElapseSeconds = Vortan.Network.NetworkManager.Usable(realElapseSeconds);
        // The millisecond clock is the whole milliseconds of the real time summed: cutting each frame's fraction
        // off lost a twentieth of every second at 60 Hz (more at higher rates) and read every ping that much short.
        realSeconds += realElapseSeconds;
        timeMillisecond = unchecked((int)(long)(realSeconds * 1000));
        preservationTime -= realElapseSeconds;
        if (preservationTime <= 0)
        {
            ping = -1;
        }

        if (network is null || !network.Sendable)
        {
            return;
        }

        // The connection is measured as often over a paused or slowed game: one that paused sent none, and its
        // last measurement went stale.
        pingTimestamp += realElapseSeconds;
        if (pingTimestamp < pingInterval)
        {
            return;
        }

        pingPacket.Id++;
        pingPacket.Timestamp = (uint)timeMillisecond;
        pingTimestamp -= pingInterval;
        // A long frame (a stall, the first after the app comes back) is not paid back a ping a frame: each of
        // those would go out before the echo of the one before, which would then read as none. An endless interval
        // leaves NaN here (infinity less infinity), which is below no interval: it starts again from nothing too.
        if (!(pingTimestamp < pingInterval))
        {
            pingTimestamp = 0;
        }

        network.Send(pingPacket);
    }
}
