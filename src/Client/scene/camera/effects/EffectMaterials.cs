using Engine.Rendering;

/// <summary>
/// The built-in materials of the screen effects, made on first use when the scene supplied none, so an effect
/// added from the scripts works without scene set-up.
/// </summary>
internal static class EffectMaterials
{
    public const string Darken = "Hidden/Orvella/Darken";
    public const string Blur = "Hidden/Orvella/GaussianBlur";
    public const string Bloom = "Hidden/Orvella/MobileBloom";
    public const string Magnifier = "Hidden/Orvella/Magnifier";

    public static Material? Make(string shaderName) => Shader.Find(shaderName) is { } s ? new Material(s) : null;
}
