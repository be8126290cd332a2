using System;
using SkiaSharp;

namespace Engine.Rendering;

/// <summary>PNG and JPEG through SkiaSharp. Pixels here run bottom row first; image files run top row first.</summary>
public static class ImageCodec
{
    /// <summary>
    /// The most pixels a picture may have. Its header alone sets what decoding allocates, so a few bytes claiming
    /// 30000×30000 (a damaged file, or a server that sends one) would otherwise ask for gigabytes, or overflow.
    /// </summary>
    public const int MaxPixels = 8192 * 8192;

    internal const string NotAPicture = "not a PNG or JPEG image";

    /// <summary>Null for bytes that are no PNG or JPEG, or whose size is past <see cref="MaxPixels"/>.</summary>
    public static (int Width, int Height, Color32[] Pixels)? Decode(byte[] data)
    {
        if (data is null || data.Length == 0)
        {
            return null;
        }
        // Bytes in no known image format have no codec; the decoder then throws instead of giving null.
        using var codec = SKCodec.Create(new SKMemoryStream(data));
        if (codec is null || TooLarge(codec.Info.Width, codec.Info.Height))
        {
            return null;
        }
        // Decode straight to unpremultiplied RGBA: a premultiplied detour darkens translucent texels.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        // A file cut short (a capture half written, a download broken off) decodes as far as it goes and leaves the
        // rest blank: taken as whole, half a picture was shown as though it were the picture.
        if (codec.GetPixels(info, bmp.GetPixels()) is not SKCodecResult.Success)
        {
            return null;
        }
        var src = info;
        var pixels = new Color32[src.Width * src.Height];
        ReadOnlySpan<byte> bytes = bmp.GetPixelSpan();
        for (int y = 0; y < src.Height; y++)
        {
            int srcRow = (src.Height - 1 - y) * bmp.RowBytes;
            for (int x = 0; x < src.Width; x++)
            {
                int o = srcRow + x * 4;
                pixels[y * src.Width + x] = new Color32(bytes[o], bytes[o + 1], bytes[o + 2], bytes[o + 3]);
            }
        }
        return (src.Width, src.Height, pixels);
    }

    /// <summary>Why <see cref="Decode"/> gives null for these bytes, in words for a log line about the file.</summary>
    internal static string Refusal(byte[]? data)
    {
        using var codec = data is null || data.Length == 0 ? null : SKCodec.Create(new SKMemoryStream(data));
        if (codec is null) return NotAPicture;
        if (TooLarge(codec.Info.Width, codec.Info.Height))
        {
            return $"its header claims {codec.Info.Width}x{codec.Info.Height} pixels, more than the {MaxPixels} a picture may have";
        }
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        return codec.GetPixels(info, bmp.GetPixels()) == SKCodecResult.IncompleteInput
            ? $"it ends before the last of its {codec.Info.Width}x{codec.Info.Height} pixels"
            : NotAPicture;
    }

    /// <summary>Whether a picture's header asks for more than may be decoded (checked before anything is allocated).</summary>
    internal static bool ClaimsTooMuch(byte[] data)
    {
        using var codec = data is null || data.Length == 0 ? null : SKCodec.Create(new SKMemoryStream(data));
        return codec is not null && TooLarge(codec.Info.Width, codec.Info.Height);
    }

    private static bool TooLarge(int width, int height) => width <= 0 || height <= 0 || (long)width * height > MaxPixels;

    public static byte[] EncodePng(int width, int height, ReadOnlySpan<Color32> pixels, bool withAlpha = true) =>
        Encode(width, height, pixels, SKEncodedImageFormat.Png, 100, withAlpha);

    /// <summary>The widest and tallest picture a JPEG file can hold.</summary>
    private const int MaxJpegSide = 65500;

    public static byte[] EncodeJpeg(int width, int height, ReadOnlySpan<Color32> pixels, int quality)
    {
        if (width > MaxJpegSide || height > MaxJpegSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A JPEG is at most {MaxJpegSide} pixels a side; got {width}x{height}.");
        }
        return Encode(width, height, pixels, SKEncodedImageFormat.Jpeg, quality, false);
    }

    /// <summary>RGBA bytes, rows bottom first, as a PNG (for screen captures).</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba, bool withAlpha = true)
    {
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
        }
        return EncodePng(width, height, pixels, withAlpha);
    }

    private static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels, SKEncodedImageFormat fileFormat, int quality, bool withAlpha)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, withAlpha ? SKAlphaType.Unpremul : SKAlphaType.Opaque);
        using var bmp = new SKBitmap(info);
        Span<byte> bytes = bmp.GetPixelSpan();
        for (int y = 0; y < height; y++)
        {
            int row = (height - 1 - y) * bmp.RowBytes;
            for (int x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                int o = row + x * 4;
                bytes[o] = c.r;
                bytes[o + 1] = c.g;
                bytes[o + 2] = c.b;
                bytes[o + 3] = withAlpha ? c.a : (byte)255;
            }
        }
        // The codec answers a picture it cannot write with nothing rather than an error.
        using var data = bmp.Encode(fileFormat, quality)
            ?? throw new InvalidOperationException($"The {fileFormat} encoder could not write a {width}x{height} picture.");
        return data.ToArray();
    }
}
