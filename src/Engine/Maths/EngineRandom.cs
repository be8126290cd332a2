using System;

namespace Engine;

/// <summary>
/// The engine's shared random source (xorshift128), seedable for repeatable runs.
/// Float ranges include both ends; integer ranges exclude the top.
/// </summary>
public static class EngineRandom
{
    private static uint s0, s1, s2, s3;
    private static readonly object Gate = new();

    static EngineRandom()
    {
        InitState(Environment.TickCount);
        EngineStatics.Register(() => InitState(Environment.TickCount));
    }

    /// <summary>Seeds the generator; the same seed gives the same sequence.</summary>
    public static void InitState(int seed)
    {
        lock (Gate)
        {
            s0 = (uint)seed;
            s1 = s0 * 1812433253u + 1u;
            s2 = s1 * 1812433253u + 1u;
            s3 = s2 * 1812433253u + 1u;
        }
    }

    private static uint Next()
    {
        lock (Gate)
        {
            var t = s0 ^ (s0 << 11);
            s0 = s1;
            s1 = s2;
            s2 = s3;
            s3 = s3 ^ (s3 >> 19) ^ t ^ (t >> 8);
            return s3;
        }
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (Next() & 0x7FFFFF) / (float)0x7FFFFF;

    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        var span = (uint)(max - min);
        return min + (int)(Next() % span);
    }

    public static Quaternion Rotation => Quaternion.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}
