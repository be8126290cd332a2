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

    private static int? _antiAliasing;
    private static int? _textureLimit;

    /// <summary>The multisample count; a level change restores the level's own, as a level carries it.</summary>
    public static int AntiAliasing
    {
        get => _antiAliasing ?? Current.AntiAliasing;
        set => _antiAliasing = Math.Max(0, value);
    }

    /// <summary>Top mip levels skipped when textures upload (0 full size, 1 half…).</summary>
    public static int MasterTextureLimit
    {
        get => _textureLimit ?? Current.TextureLimit;
        set => _textureLimit = Math.Max(0, value);
    }

    /// <summary>0 low, 1 medium, 2 high, 3 very high.</summary>
    public static int ShadowResolution { get; set; } = 2;

    /// <summary>Vertical sync: 0 off, 1 every frame, 2 every second frame.</summary>
    public static int VSyncCount { get; set; }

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
        _antiAliasing = null;
        _textureLimit = null;
        Shader.GlobalMaximumLOD = Current.MaximumLod;
        Listeners.Raise(ref Changed, _level, "quality change");
    }

    public static void ResetStatics()
    {
        _level = 3;
        _antiAliasing = null;
        _textureLimit = null;
        ShadowResolution = 2;
        VSyncCount = 0;
        Changed = null;
    }
}
