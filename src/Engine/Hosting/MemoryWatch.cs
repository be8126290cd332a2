using System;

namespace Engine;

/// <summary>
/// The desktop's low-memory signal: every couple of seconds the host reads the machine's memory load as the
/// runtime last saw it, and tells <see cref="App.LowMemory"/> once when it crosses the runtime's own
/// high-load mark. It tells again only after the load has fallen back below the mark.
/// </summary>
public sealed class MemoryWatch
{
    private const double CheckSeconds = 2.0;
    private double nextCheck;
    private int collections = -1;
    private bool low;

    public void Tick(double now)
    {
        if (now < nextCheck) return;
        nextCheck = now + CheckSeconds;
        // The load is only measured at a collection; without one there is nothing new to read (and reading
        // allocates, which a frame that makes no garbage must not).
        var seen = GC.CollectionCount(0);
        if (seen == collections) return;
        collections = seen;
        var info = GC.GetGCMemoryInfo();
        if (Observe(info.MemoryLoadBytes, info.HighMemoryLoadThresholdBytes)) App.NotifyLowMemory();
    }

    /// <summary>True when this reading is the one that crosses the mark.</summary>
    public bool Observe(long loadBytes, long highBytes)
    {
        var nowLow = highBytes > 0 && loadBytes >= highBytes;
        var crossed = nowLow && !low;
        low = nowLow;
        return crossed;
    }
}
