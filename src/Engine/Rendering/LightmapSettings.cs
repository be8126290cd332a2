using System;

namespace Engine.Rendering;

/// <summary>One installed lightmap slot: the colour lightmap that renderers of that index read on their second UV.</summary>
public sealed class LightmapData
{
    public Texture? lightmapColor;
}

/// <summary>
/// The scene's lightmap slots. A renderer whose lightmap index names a slot draws with that slot's texture as
/// "_Lightmap" and "_LightmapOn" = 1; others get "_LightmapOn" = 0.
/// </summary>
public static class LightmapSettings
{
    private static LightmapData[] _lightmaps = Array.Empty<LightmapData>();

    /// <summary>Counts installs, so that tools and tests can tell a new set went in.</summary>
    public static int Version { get; private set; }

    public static LightmapData[] lightmaps
    {
        get => _lightmaps;
        set
        {
            _lightmaps = value ?? Array.Empty<LightmapData>();
            Version++;
        }
    }

    public static Texture? ColorOf(int index) => index >= 0 && index < _lightmaps.Length ? _lightmaps[index]?.lightmapColor : null;

    internal static void ResetStatics()
    {
        _lightmaps = Array.Empty<LightmapData>();
        Version = 0;
    }
}
