/*
 * Names the choices textures are stored and sampled with, each under an explicit number.
 */
namespace Engine.Rendering;

/// <summary>
/// Texture2D's RequireFormat throws on a number not listed here, such as 2.
/// </summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
    RGBAHalf = 17,
    RGBAFloat = 20,
}

public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    Default = 7,
    ARGBFloat = 11,
}

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
}
