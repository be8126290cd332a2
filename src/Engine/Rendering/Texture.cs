namespace Engine.Rendering;

/// <summary>Anything a material can sample: a texture with CPU pixels or a render target.</summary>
public abstract class Texture : GraphicsObject
{
    private FilterMode _filter = FilterMode.Bilinear;
    private TextureWrapMode _wrapU = TextureWrapMode.Repeat;
    private TextureWrapMode _wrapV = TextureWrapMode.Repeat;

    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode
    {
        get => _filter;
        set { _filter = value; Touch(); }
    }

    /// <summary>Both directions at once; reads the horizontal one.</summary>
    public TextureWrapMode WrapMode
    {
        get => _wrapU;
        set { _wrapU = _wrapV = value; Touch(); }
    }

    /// <summary>Along u (across).</summary>
    public TextureWrapMode WrapModeU
    {
        get => _wrapU;
        set { _wrapU = value; Touch(); }
    }

    /// <summary>Along v (up).</summary>
    public TextureWrapMode WrapModeV
    {
        get => _wrapV;
        set { _wrapV = value; Touch(); }
    }

    /// <summary>Texels whose channels are floats rather than bytes.</summary>
    public abstract bool IsFloat { get; }
}
