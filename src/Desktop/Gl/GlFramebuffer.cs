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

    /// <summary>Samples per pixel; above zero the buffer is multisampled and resolves into a plain one to be read.</summary>
    public int Samples { get; }

    /// <summary>The samples asked for: more than <see cref="Samples"/> when the driver refused them for this format.</summary>
    public int RequestedSamples { get; }

    private GlFramebuffer? _resolved;
    private uint _msColor;

    public GlFramebuffer(GL gl, int width, int height, bool hasDepth, bool floatColor = false, int samples = 0, int requestedSamples = -1)
    {
        _gl = gl;
        Float = floatColor;
        Samples = samples;
        RequestedSamples = requestedSamples < 0 ? samples : requestedSamples;
        Create(width, height, hasDepth);
    }

    /// <summary>The framebuffer to read or sample: this one, or its resolved copy after <see cref="Resolve"/>.</summary>
    public GlFramebuffer Readable => _resolved ?? this;

    /// <summary>Averages the samples into the readable copy (a no-op for a plain buffer).</summary>
    public void Resolve()
    {
        if (_resolved is null)
        {
            return;
        }
        // Resolving may happen mid-draw (a target sampled as a texture): the caller's bindings stay as they were.
        _gl.GetInteger(GetPName.ReadFramebufferBinding, out int read);
        _gl.GetInteger(GetPName.DrawFramebufferBinding, out int draw);
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, Handle);
        _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, _resolved.Handle);
        _gl.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, (uint)read);
        _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, (uint)draw);
    }

    // A buffer the driver refuses frees what it was built from before the refusal goes on: the caller gets no
    // buffer to dispose, and the device then tries a plain one for every such target.
    private void Create(int width, int height, bool hasDepth)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        try
        {
            if (Samples > 0) CreateMultisampled(hasDepth);
            else CreatePlain(hasDepth);
        }
        catch
        {
            // No size either: a resize to the same size tries again instead of keeping no buffer, whose name would
            // be the window's.
            Free();
            Width = Height = 0;
            throw;
        }
    }

    private void CreatePlain(bool hasDepth)
    {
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

    private void CreateMultisampled(bool hasDepth)
    {
        _resolved = new GlFramebuffer(_gl, Width, Height, false, Float);
        ColorTexture = _resolved.ColorTexture;
        Handle = _gl.GenFramebuffer();
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, Handle);
        _msColor = _gl.GenRenderbuffer();
        _gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _msColor);
        _gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)Samples, Float ? InternalFormat.Rgba32f : InternalFormat.Rgba8, (uint)Width, (uint)Height);
        _gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, _msColor);
        if (hasDepth)
        {
            DepthStencil = _gl.GenRenderbuffer();
            _gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, DepthStencil);
            _gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, (uint)Samples, InternalFormat.Depth24Stencil8, (uint)Width, (uint)Height);
            _gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, DepthStencil);
        }
        var status = _gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            throw new InvalidOperationException($"off-screen buffer {Width}x{Height} with {Samples} samples is incomplete: {status}");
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
        if (_resolved != null)
        {
            Resolve();
            return _resolved.ReadRgba8(x, y, width, height);
        }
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
        if (_resolved != null)
        {
            Resolve();
            return _resolved.ReadRgbaFloat(x, y, width, height);
        }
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
        if (_resolved != null)
        {
            _resolved.Dispose();
            _resolved = null;
            _gl.DeleteRenderbuffer(_msColor);
            _msColor = 0;
        }
        else
        {
            _gl.DeleteTexture(ColorTexture);
        }
        if (DepthStencil != 0)
        {
            _gl.DeleteRenderbuffer(DepthStencil);
        }
        Handle = ColorTexture = DepthStencil = 0;
    }

    public void Dispose() => Free();
}
