using System;

namespace Engine.Rendering;

/// <summary>
/// A texture that keeps its pixels on the CPU, rows bottom first. Byte formats hold
/// <see cref="Color32"/> texels, float formats hold <see cref="Color"/>. <see cref="Apply"/> marks the
/// pixels for upload.
/// </summary>
public sealed class Texture2D : Texture, Engine.UI.IUITexture
{
    private int _width, _height;
    private Color32[]? _bytes;
    private Color[]? _floats;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = true)
    {
        if (!Fits(width, height))
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive and at most {ImageCodec.MaxPixels} pixels");
        }
        RequireFormat(format, nameof(format));
        this.Format = format;
        MipmapCount = mipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height))) : 1;
        Allocate(width, height);
    }

    // A script hands a format as a number: one with no format behind it made a texture that named a format none of
    // the texture's reads and writes know, and that was kept and encoded as plain RGBA32 without a word.
    private static void RequireFormat(TextureFormat format, string parameter)
    {
        if (Enum.IsDefined(format)) return;
        var known = string.Join(", ", Array.ConvertAll(Enum.GetValues<TextureFormat>(), f => (int)f + " (" + f + ")"));
        throw new ArgumentOutOfRangeException(parameter, (int)format + " is no texture format; one of " + known);
    }

    public TextureFormat Format { get; private set; }
    public int MipmapCount { get; private set; }
    public override int Width => _width;
    public override int Height => _height;
    public override bool IsFloat => Format is TextureFormat.RGBAFloat or TextureFormat.RGBAHalf;

    /// <summary>False once the CPU copy was dropped by <see cref="Apply(bool, bool)"/>.</summary>
    public bool IsReadable { get; private set; } = true;

    // The product is taken in 64 bits: in 32, 50000x50000 wraps round to a negative or a wrong size.
    internal static bool Fits(int width, int height) => width > 0 && height > 0 && (long)width * height <= ImageCodec.MaxPixels;

    private void Allocate(int w, int h)
    {
        _width = w;
        _height = h;
        if (IsFloat)
        {
            _floats = new Color[w * h];
            _bytes = null;
        }
        else
        {
            _bytes = new Color32[w * h];
            if (Format == TextureFormat.RGB24)
            {
                Array.Fill(_bytes, new Color32(0, 0, 0, 255));
            }
            _floats = null;
        }
        Touch();
    }

    private void CheckReadable()
    {
        if (!IsReadable)
        {
            throw new InvalidOperationException($"texture '{Name}' is not readable");
        }
    }

    private int Index(int x, int y)
    {
        // Out-of-range texels clamp, as sampling a border would.
        x = Math.Clamp(x, 0, _width - 1);
        y = Math.Clamp(y, 0, _height - 1);
        return y * _width + x;
    }

    private Color32 Store(Color32 c) => Format switch
    {
        TextureFormat.RGB24 => new Color32(c.r, c.g, c.b, 255),
        TextureFormat.Alpha8 => new Color32(255, 255, 255, c.a),
        _ => c,
    };

    public Color GetPixel(int x, int y)
    {
        CheckReadable();
        return _floats != null ? _floats[Index(x, y)] : (Color)_bytes![Index(x, y)];
    }

    public void SetPixel(int x, int y, Color color)
    {
        CheckReadable();
        if (x < 0 || y < 0 || x >= _width || y >= _height)
        {
            return;
        }
        Write(y * _width + x, color);
    }

    /// <summary>Bilinear sample at normalised coordinates (0,0 bottom left), clamped at the edges.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * _width - 0.5f, fy = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color a = GetPixel(x0, y0), b = GetPixel(x0 + 1, y0), c = GetPixel(x0, y0 + 1), d = GetPixel(x0 + 1, y0 + 1);
        static Color Mix(Color p, Color q, float t) => new(p.r + (q.r - p.r) * t, p.g + (q.g - p.g) * t, p.b + (q.b - p.b) * t, p.a + (q.a - p.a) * t);
        return Mix(Mix(a, b, tx), Mix(c, d, tx), ty);
    }

    public Color[] GetPixels()
    {
        CheckReadable();
        var result = new Color[_width * _height];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = _floats != null ? _floats[i] : _bytes![i];
        }
        return result;
    }

    public void SetPixels(Color[] colors)
    {
        CheckCount(colors.Length);
        for (int i = 0; i < colors.Length; i++)
        {
            Write(i, colors[i]);
        }
    }

    private void CheckCount(int count)
    {
        CheckReadable();
        if (count != _width * _height)
        {
            throw new ArgumentException($"texture '{Name}' needs {_width * _height} pixels, got {count}");
        }
    }

    private void Write(int i, Color c)
    {
        if (_floats != null)
        {
            _floats[i] = c;
        }
        else
        {
            _bytes![i] = Store(c);
        }
    }

    public Color32[] GetPixels32()
    {
        CheckReadable();
        if (_bytes != null)
        {
            return (Color32[])_bytes.Clone();
        }
        var result = new Color32[_floats!.Length];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = _floats[i];
        }
        return result;
    }

    public void SetPixels32(Color32[] colors)
    {
        CheckCount(colors.Length);
        for (int i = 0; i < colors.Length; i++)
        {
            if (_bytes != null)
            {
                _bytes[i] = Store(colors[i]);
            }
            else
            {
                _floats![i] = colors[i];
            }
        }
    }

    /// <summary>
    /// The pixels from four bytes each (red, green, blue, alpha), read in place: the UI atlas goes up this way
    /// each time it changes, and a colour array of its size each time would churn the large-object heap.
    /// </summary>
    internal void SetPixelsRgba(byte[] rgba)
    {
        CheckCount(rgba.Length / 4);
        for (int i = 0, o = 0; i < _width * _height; i++, o += 4)
        {
            var c = new Color32(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
            if (_bytes != null)
            {
                _bytes[i] = Store(c);
            }
            else
            {
                _floats![i] = c;
            }
        }
    }

    private byte[]? _rgba;
    private int _rgbaVersion;

    /// <summary>RGBA bytes, rows bottom first, for the canvas; filled again only after a change, into the same array while the size holds.</summary>
    public byte[] Pixels
    {
        get
        {
            if (_rgba is null || _rgbaVersion != Version)
            {
                ReadOnlySpan<Color32> px = _bytes is not null ? _bytes : GetPixels32();
                if (_rgba is null || _rgba.Length != px.Length * 4) _rgba = new byte[px.Length * 4];
                for (int i = 0; i < px.Length; i++)
                {
                    _rgba[i * 4] = px[i].r;
                    _rgba[i * 4 + 1] = px[i].g;
                    _rgba[i * 4 + 2] = px[i].b;
                    _rgba[i * 4 + 3] = px[i].a;
                }
                _rgbaVersion = Version;
            }
            return _rgba;
        }
    }

    /// <summary>Raw texels for a device upload: bytes as RGBA rows bottom first, or floats.</summary>
    public ReadOnlySpan<Color32> RawBytes => _bytes;

    public ReadOnlySpan<Color> RawFloats => _floats;

    /// <summary>Marks the pixels for upload; a texture made unreadable drops its CPU copy after it.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        CheckReadable();
        Touch();
        PendingUnreadable = makeNoLongerReadable;
    }

    /// <summary>Set by Apply(makeNoLongerReadable): the device calls <see cref="DropCpuCopy"/> after uploading.</summary>
    public bool PendingUnreadable { get; private set; }

    public void DropCpuCopy()
    {
        PendingUnreadable = false;
        IsReadable = false;
        _bytes = null;
        _floats = null;
    }

    /// <summary>Gives the texture a new size and format; its pixels start cleared.</summary>
    public bool Reinitialize(int width, int height, TextureFormat newFormat)
    {
        if (!Fits(width, height))
        {
            return false;
        }
        RequireFormat(newFormat, nameof(newFormat));
        Format = newFormat;
        IsReadable = true;
        Allocate(width, height);
        return true;
    }

    public bool Resize(int width, int height) => Reinitialize(width, height, Format);

    /// <summary>Resamples the pixels to a new size (bilinear), keeping the picture.</summary>
    public void Scale(int width, int height)
    {
        if (!Fits(width, height))
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive and at most {ImageCodec.MaxPixels} pixels");
        }
        CheckReadable();
        var src = GetPixels();
        var copy = new Texture2D(_width, _height, TextureFormat.RGBAFloat, false);
        copy.SetPixels(src);
        Allocate(width, height);
        var dst = new Color[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                dst[y * width + x] = copy.GetPixelBilinear((x + 0.5f) / width, (y + 0.5f) / height);
            }
        }
        SetPixels(dst);
    }

    /// <summary>Copies a block of the active render target (or the screen buffer) into these pixels.</summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        CheckReadable();
        var rect = Graphics.CheckRead(RenderTexture.Active, source);
        var read = Graphics.ReadTarget(RenderTexture.Active, rect);
        for (int y = 0; y < rect.height; y++)
        {
            for (int x = 0; x < rect.width; x++)
            {
                SetPixel(destX + x, destY + y, read[y * rect.width + x]);
            }
        }
    }

    /// <summary>Decodes PNG or JPEG bytes into this texture, resizing it. False (and unchanged) on bad bytes.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        var decoded = ImageCodec.Decode(data);
        if (decoded is null)
        {
            return false;
        }
        var (w, h, pixels) = decoded.Value;
        if (Format is not (TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.RGB24))
        {
            Format = TextureFormat.RGBA32;
        }
        IsReadable = true;
        Allocate(w, h);
        SetPixels32(pixels);
        Apply(true, markNonReadable);
        return true;
    }

    public byte[] EncodeToPNG()
    {
        CheckReadable();
        return ImageCodec.EncodePng(_width, _height, GetPixels32(), Format != TextureFormat.RGB24);
    }

    public byte[] EncodeToJPG(int quality = 75)
    {
        CheckReadable();
        return ImageCodec.EncodeJpeg(_width, _height, GetPixels32(), Math.Clamp(quality, 1, 100));
    }
}
