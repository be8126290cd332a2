using System;

namespace Engine.Rendering;

/// <summary>Graphics quality levels, lowest first. Each level carries what the renderer changes with it.</summary>
public static class QualitySettings
{
    public sealed record Level(string Name, int AntiAliasing, float LodBias, int MaximumLod, float ShadowDistance, int TextureLimit);

    private static readonly Level[] Levels =
    {
        new("Very Low", 0, 0.3f, 200, 0f, 2),
        new("Low", 0, 0.4f, 300, 15f, 1),
        new("Medium", 0, 0.7f, 400, 20f, 0),
        new("High", 2, 1.0f, 500, 40f, 0),
        new("Very High", 4, 1.5f, 600, 70f, 0),
        new("Ultra", 4, 2.0f, 600, 150f, 0),
        new("Extreme", 8, 2.0f, 600, 200f, 0),
    };

    private static int _level = 3;

    public static string[] Names => Array.ConvertAll(Levels, l => l.Name);

    public static int Count => Levels.Length;

    public static Level Current => Levels[_level];

    public static int AntiAliasing => Current.AntiAliasing;

    public static event Action<int>? Changed;

    public static int GetQualityLevel() => _level;

    /// <summary>Levels outside the table clamp to its ends.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        int clamped = Math.Clamp(index, 0, Levels.Length - 1);
        if (clamped == _level)
        {
            return;
        }
        _level = clamped;
        Shader.GlobalMaximumLOD = Current.MaximumLod;
        Changed?.Invoke(_level);
    }

    public static void IncreaseLevel() => SetQualityLevel(_level + 1);

    public static void DecreaseLevel() => SetQualityLevel(_level - 1);

    public static void ResetStatics()
    {
        _level = 3;
        Changed = null;
    }
}
