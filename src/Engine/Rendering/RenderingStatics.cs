using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>Puts the rendering model's statics back to their start with the rest of the engine's.</summary>
internal static class RenderingStatics
{
#pragma warning disable CA2255 // The engine's reset registry must know this module before any test resets it.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        EngineStatics.Register(ResetAll);
        MaterialAssetReader.Register();
    }

    private static void ResetAll()
    {
        SceneRenderer.ResetStatics();
        Camera.ResetStatics();
        Renderer.ResetStatics();
        Light.ResetStatics();
        RenderTexture.ResetStatics();
        // A world's shaders go with it: one registered under a shipped name would otherwise stand in for the real
        // one in the next world, and a window there would draw nothing with it.
        ShaderCatalog.ResetStatics();
        Shader.ResetStatics();
        BuiltinTextures.ResetStatics();
        RenderSettings.ResetStatics();
        QualitySettings.ResetStatics();
        Screen.ResetStatics();
        Graphics.ResetStatics();
        LightmapSettings.ResetStatics();
    }
}
