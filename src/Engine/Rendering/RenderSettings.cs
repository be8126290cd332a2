using System;

namespace Engine.Rendering;

/// <summary>Scene-wide lighting that every lit shader reads through the globals.</summary>
public static class RenderSettings
{
    private static float ambientIntensity = 1f;
    private static Vector3 fallbackLightDirection = new(0.3f, 0.8f, -0.5f);

    public static Color AmbientLight { get; set; } = new(0.35f, 0.33f, 0.38f, 1f);

    // Both reach every lit pixel of every frame: an endless intensity, or a direction that is endless or none,
    // lit the whole room with NaN, without a word, so they are refused where a script sets them.
    public static float AmbientIntensity
    {
        get => ambientIntensity;
        set => ambientIntensity = float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(AmbientIntensity), value, "RenderSettings: AmbientIntensity must be a finite number");
    }

    /// <summary>Used when no directional light is enabled: from above, slightly in front.</summary>
    public static Vector3 FallbackLightDirection
    {
        get => fallbackLightDirection;
        set => fallbackLightDirection = float.IsFinite(value.x) && float.IsFinite(value.y) && float.IsFinite(value.z) && value.SqrMagnitude > 1e-12f ? value
            : throw new ArgumentOutOfRangeException(nameof(FallbackLightDirection), value, "RenderSettings: FallbackLightDirection must be a direction of finite numbers, not " + value);
    }

    public static void ResetStatics()
    {
        AmbientLight = new Color(0.35f, 0.33f, 0.38f, 1f);
        AmbientIntensity = 1f;
        FallbackLightDirection = new Vector3(0.3f, 0.8f, -0.5f);
    }
}
