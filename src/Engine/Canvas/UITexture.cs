using System;

namespace Engine.UI;

/// <summary>
/// A picture the canvas can sample: its size, its RGBA pixels (rows bottom up) and a version that grows with
/// every change, so that a drawer uploads only what changed.
/// </summary>
public interface IUITexture
{
    int Width { get; }
    int Height { get; }
    int Version { get; }

    /// <summary>RGBA bytes, bottom row first.</summary>
    byte[] Pixels { get; }
}

/// <summary>A texture held in memory: a blank one, a decoded picture or a video frame.</summary>
[SharedAsset]
public sealed class UITexture : IUITexture
{
    public UITexture(int width, int height, byte[]? pixels = null)
    {
        Check(width, height, pixels);
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
    }

    // The byte count is taken in 64 bits: in 32, 65536x16384 wraps round to an empty array for a picture that
    // claims a quarter of a billion pixels, and every read of it runs past the end.
    private static void Check(int width, int height, byte[]? pixels)
    {
        if (!Rendering.Texture2D.Fits(width, height))
        {
            throw new ArgumentOutOfRangeException(nameof(width), "UITexture: a size of " + width + "x" + height + " must be positive and at most " + Rendering.ImageCodec.MaxPixels + " pixels");
        }
        var needed = (long)width * height * 4;
        if (pixels is not null && pixels.Length < needed)
        {
            throw new ArgumentException("UITexture: " + pixels.Length + " bytes of pixels can't fill a size of " + width + "x" + height + " (" + needed + " bytes)", nameof(pixels));
        }
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Version { get; private set; }
    public byte[] Pixels { get; private set; }
    public string Name { get; set; } = "";

    /// <summary>Replaces the pixels (for example with the next video frame).</summary>
    public void SetPixels(int width, int height, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        Check(width, height, pixels);
        Width = width;
        Height = height;
        Pixels = pixels;
        Version++;
    }

    public void Touch() => Version++;

    /// <summary>Decodes a PNG or JPEG; null when the bytes are not a picture, or not the whole of one.</summary>
    public static UITexture? Decode(byte[] bytes)
    {
        if (Rendering.ImageCodec.ClaimsTooMuch(bytes)) return null;
        // Bytes in no known image format have no codec, and the decoder then throws instead of giving null.
        using var codec = SkiaSharp.SKCodec.Create(new SkiaSharp.SKMemoryStream(bytes));
        if (codec is null) return null;
        // The library's own decode takes a file cut short for whole, the rest of it blank: only a picture decoded to
        // its last pixel is one. Otherwise as that decode lays it out: premultiplied, without a colour space.
        var info = codec.Info;
        if (info.AlphaType == SkiaSharp.SKAlphaType.Unpremul) info.AlphaType = SkiaSharp.SKAlphaType.Premul;
        info.ColorSpace = null;
        using var bitmap = new SkiaSharp.SKBitmap(info);
        if (codec.GetPixels(info, bitmap.GetPixels()) is not SkiaSharp.SKCodecResult.Success) return null;
        using var rgba = bitmap.Copy(SkiaSharp.SKColorType.Rgba8888);
        var w = rgba.Width;
        var h = rgba.Height;
        var src = rgba.Bytes;
        var dst = new byte[w * h * 4];
        for (var row = 0; row < h; row++) System.Buffer.BlockCopy(src, (h - 1 - row) * w * 4, dst, row * w * 4, w * 4);
        return new UITexture(w, h, dst);
    }
}
