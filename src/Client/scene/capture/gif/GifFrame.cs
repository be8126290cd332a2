using Engine;

namespace Orvella.Encoder;

/// <summary>One frame to encode: RGBA pixels, bottom row first, as a texture hands them out.</summary>
public class GifFrame
{
    public int Width;
    public int Height;
    public Color32[] Data = System.Array.Empty<Color32>();
}
