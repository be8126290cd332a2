using System;

namespace Engine.Rendering;

/// <summary>Scene-wide lighting that every lit shader reads through the globals.</summary>
public static class RenderSettings
{
    private static float ambientIntensity = 1f;
    private static Vector3 fallbackLightDirection = new(0.3f, 0.8f, -0.5f);
    private static Color ambientLight = new(0.35f, 0.33f, 0.38f, 1f);

    // These reach every lit pixel of every frame: an ambient colour or intensity that is endless or NaN, or a
    // direction that is endless or none, lit the whole room with NaN, without a word, so they are refused where a
    // script sets them.
    public static Color AmbientLight
    {
        get => ambientLight;
        set => ambientLight = float.IsFinite(value.r) && float.IsFinite(value.g) && float.IsFinite(value.b) && float.IsFinite(value.a) ? value
            : throw new ArgumentOutOfRangeException(nameof(AmbientLight), value, "RenderSettings: AmbientLight must be a colour of finite numbers, not " + value);
    }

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
        // Measured as the renderer takes it: one too short to normalize is none to it, and none, normalized by the
        // shaders, is NaN.
        set => fallbackLightDirection = value.Normalized.SqrMagnitude > 0.5f ? value
            : throw new ArgumentOutOfRangeException(nameof(FallbackLightDirection), value, "RenderSettings: FallbackLightDirection must be a direction of finite numbers, not " + value);
    }

    public static void ResetStatics()
    {
        AmbientLight = new Color(0.35f, 0.33f, 0.38f, 1f);
        AmbientIntensity = 1f;
        FallbackLightDirection = new Vector3(0.3f, 0.8f, -0.5f);
    }
}
