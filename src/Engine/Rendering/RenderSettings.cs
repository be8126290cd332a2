namespace Engine.Rendering;

/// <summary>Scene-wide lighting that every lit shader reads through the globals.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.35f, 0.33f, 0.38f, 1f);
    public static float AmbientIntensity { get; set; } = 1f;

    /// <summary>Used when no directional light is enabled: from above, slightly in front.</summary>
    public static Vector3 FallbackLightDirection { get; set; } = new(0.3f, 0.8f, -0.5f);

    public static void ResetStatics()
    {
        AmbientLight = new Color(0.35f, 0.33f, 0.38f, 1f);
        AmbientIntensity = 1f;
        FallbackLightDirection = new Vector3(0.3f, 0.8f, -0.5f);
    }
}
