namespace Engine.Rendering;

/// <summary>Anything a material can sample: a texture with CPU pixels or a render target.</summary>
public abstract class Texture : GraphicsObject
{
    private FilterMode _filter = FilterMode.Bilinear;
    private TextureWrapMode _wrap = TextureWrapMode.Repeat;

    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode
    {
        get => _filter;
        set { _filter = value; Touch(); }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrap;
        set { _wrap = value; Touch(); }
    }

    /// <summary>Texels whose channels are floats rather than bytes.</summary>
    public abstract bool IsFloat { get; }
}
