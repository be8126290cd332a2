using System;

namespace Vortan.Channel;

/// <summary>Counts whole heartbeat intervals in which no frame arrived.</summary>
internal sealed class HeartBeatState
{
    private readonly object gate = new();
    private readonly float intervalSeconds;
    private float realElapseSeconds;
    private int missCount;

    public HeartBeatState(float intervalSeconds) => this.intervalSeconds = intervalSeconds;

    public float IntervalSeconds => intervalSeconds;

    public int MissCount
    {
        get
        {
            lock (gate)
            {
                return missCount;
            }
        }
    }

    public void Reset()
    {
        lock (gate)
        {
            realElapseSeconds = 0;
            missCount = 0;
        }
    }

    /// <summary>Raised with the new miss count when a whole interval passed with no frame received.</summary>
    public event Action<int>? OnMissHeartBeat;

    /// <summary>Counts the tick's real time and raises <see cref="OnMissHeartBeat"/> when an interval passed.</summary>
    public void Count(float seconds)
    {
        // Raised once the counter's lock is released, on purpose: the handlers send a heartbeat or close the
        // connection, which takes the network's locks and the socket's, while the receive thread takes this lock to
        // reset the count on every frame. Held here, it would order itself before all of those.
        var miss = Advance(seconds);
        if (miss > 0)
        {
            OnMissHeartBeat?.Invoke(miss);
        }
    }

    /// <summary>Adds the tick's real time; returns the new miss count when an interval passed, else 0. At most one per tick.</summary>
    public int Advance(float seconds)
    {
        lock (gate)
        {
            // No interval, or one that is not a number, counts nothing.
            if (!(intervalSeconds > 0))
            {
                return 0;
            }

            // Time running backwards counts as none, and so does a frame time that is not a number or is infinite:
            // either would be taken for a whole interval, and a few such frames in a row would give a live
            // connection up for silence.
            realElapseSeconds += float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
            if (realElapseSeconds < intervalSeconds)
            {
                return 0;
            }

            realElapseSeconds = 0;
            return ++missCount;
        }
    }
}
