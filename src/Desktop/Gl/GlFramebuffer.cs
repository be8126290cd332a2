using System;
using Silk.NET.OpenGL;

namespace Orvella.Desktop.Gl;

/// <summary>An off-screen target: a colour texture and a depth-stencil renderbuffer.</summary>
public sealed unsafe class GlFramebuffer : IDisposable
{
    private readonly GL _gl;

    public uint Handle { get; private set; }
    public uint ColorTexture { get; private set; }
    public uint DepthStencil { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool Float { get; }

    public GlFramebuffer(GL gl, int width, int height, bool hasDepth, bool floatColor = false)
    {
        _gl = gl;
        Float = floatColor;
        Create(width, height, hasDepth);
    }

    private void Create(int width, int height, bool hasDepth)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        ColorTexture = _gl.GenTexture();
        _gl.BindTexture(TextureTarget.Texture2D, ColorTexture);
        var internalFormat = Float ? InternalFormat.Rgba32f : InternalFormat.Rgba8;
        var pixelType = Float ? PixelType.Float : PixelType.UnsignedByte;
        _gl.TexImage2D(TextureTarget.Texture2D, 0, internalFormat, (uint)Width, (uint)Height, 0, PixelFormat.Rgba, pixelType, null);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Linear);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Linear);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);

        Handle = _gl.GenFramebuffer();
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, Handle);
        _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, ColorTexture, 0);
        if (hasDepth)
        {
            DepthStencil = _gl.GenRenderbuffer();
            _gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, DepthStencil);
            _gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.Depth24Stencil8, (uint)Width, (uint)Height);
            _gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, DepthStencil);
        }
        var status = _gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            throw new InvalidOperationException($"off-screen buffer {Width}x{Height} is incomplete: {status}");
        }
    }

    /// <summary>Keeps the handle stable for callers; the old storage is freed at once (main thread).</summary>
    public void Resize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }
        bool hasDepth = DepthStencil != 0;
        Free();
        Create(width, height, hasDepth);
    }

    /// <summary>Reads RGBA bytes, rows bottom first.</summary>
    public byte[] ReadRgba8(int x, int y, int width, int height)
    {
        var bytes = new byte[width * height * 4];
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, Handle);
        _gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = bytes)
        {
            _gl.ReadPixels(x, y, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }
        return bytes;
    }

    /// <summary>Reads RGBA floats, rows bottom first.</summary>
    public float[] ReadRgbaFloat(int x, int y, int width, int height)
    {
        var floats = new float[width * height * 4];
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, Handle);
        fixed (float* p = floats)
        {
            _gl.ReadPixels(x, y, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.Float, p);
        }
        return floats;
    }

    private void Free()
    {
        _gl.DeleteFramebuffer(Handle);
        _gl.DeleteTexture(ColorTexture);
        if (DepthStencil != 0)
        {
            _gl.DeleteRenderbuffer(DepthStencil);
        }
        Handle = ColorTexture = DepthStencil = 0;
    }

    public void Dispose() => Free();
}
