using System.Collections.Generic;

namespace Nimbra.Marlo;

/// <summary>
/// The download speed: once per real second a sample of the bytes a second since the last one; the speed is the
/// last five samples weighted by the square of their age rank, newest heaviest.
/// </summary>
public sealed class MarloSpeedCounter
{
    private const int MaxSamples = 5;

    public uint currentSize;
    public uint lastCurrentSize;
    public readonly List<uint> mSpeedCountList = new();
    public uint speed;
    public bool doTimer;
    public float timer = 1.0f;

    /// <summary>
    /// Starts sampling from the size reported now and a whole second from now: a new stage counts its sizes from
    /// zero, and a sample against the last stage's size would wrap around to a huge speed; one taken when the last
    /// stage's second ran out would read the bytes of a frame or two as a second's worth.
    /// </summary>
    public void StartSpeedCounter()
    {
        doTimer = true;
        mSpeedCountList.Clear();
        speed = 0;
        lastCurrentSize = currentSize;
        timer = 1.0f;
    }

    public void StopSpeedCounter()
    {
        doTimer = false;
        mSpeedCountList.Clear();
        speed = 0;
    }

    public void SetSize(uint size) => currentSize = size;

    public void Tick(float deltaTime)
    {
        if (!doTimer)
        {
            return;
        }

        timer -= deltaTime;
        if (timer > 0)
        {
            return;
        }

        // A sample is taken in the first frame past its second, often a frame or a stall later: it is scaled to
        // the seconds it really covered, so that it still reads as bytes a second.
        var covered = 1.0f - timer;
        timer = 1.0f;
        var sample = unchecked(currentSize - lastCurrentSize);
        // Sizes are the low 32 bits, so a download past 4 GiB wraps and the unsigned difference is still its
        // progress. A difference past 2 GiB in one second is no progress but a size that went back (the library
        // starting a file again): wrapped, it would read as gigabytes a second; it counts as nothing moved.
        if (sample > int.MaxValue) sample = 0;
        if (covered > 1.0f && float.IsFinite(covered)) sample = (uint)(sample / covered);
        lastCurrentSize = currentSize;
        if (mSpeedCountList.Count == MaxSamples)
        {
            mSpeedCountList.RemoveAt(0);
        }

        mSpeedCountList.Add(sample);
        speed = sample;
    }

    public uint GetCurrentSpeed() => speed;

    public uint GetSpeed()
    {
        if (mSpeedCountList.Count == 0)
        {
            return 0;
        }

        ulong weighted = 0;
        ulong weights = 0;
        for (var i = 0; i < mSpeedCountList.Count; i++)
        {
            var w = (ulong)((i + 1) * (i + 1));
            weighted += w * mSpeedCountList[i];
            weights += w;
        }

        return (uint)(weighted / weights);
    }
}
