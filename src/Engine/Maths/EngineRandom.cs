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

    public static Vector2 InsideUnitCircle
    {
        get
        {
            var angle = Range(0f, MathF.PI * 2f);
            var radius = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            var z = Range(-1f, 1f);
            var angle = Range(0f, MathF.PI * 2f);
            var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
        }
    }

    public static Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);

    public static Quaternion Rotation => Quaternion.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));

    public static Color ColorHSV(float hueMin = 0f, float hueMax = 1f, float saturationMin = 0f, float saturationMax = 1f,
        float valueMin = 0f, float valueMax = 1f) =>
        Color.HSVToRGB(Range(hueMin, hueMax), Range(saturationMin, saturationMax), Range(valueMin, valueMax));
}
