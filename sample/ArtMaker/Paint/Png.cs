using System;
using System.Numerics;
using SkiaSharp;

namespace Orvella.Sample.ArtMaker.Paint;

/// <summary>Images as PNG bytes: painted per pixel from a function, or drawn with vector strokes on a canvas.</summary>
public static class Png
{
    /// <summary>Each pixel from its centre in 0..1 (y down, as the image is stored); colours are 0..1, unpremultiplied.</summary>
    public static byte[] FromFunction(int width, int height, Func<float, float, Vector4> pixel)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        var bytes = bmp.GetPixelSpan();
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var c = pixel((x + 0.5f) / width, (y + 0.5f) / height);
                int o = y * bmp.RowBytes + x * 4;
                bytes[o] = Byte(c.X);
                bytes[o + 1] = Byte(c.Y);
                bytes[o + 2] = Byte(c.Z);
                bytes[o + 3] = Byte(c.W);
            }
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A transparent canvas handed to <paramref name="draw"/>, then encoded.</summary>
    public static byte[] Draw(int width, int height, Action<SKCanvas> draw, SKColor? background = null)
    {
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(background ?? SKColors.Transparent);
            draw(canvas);
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) =>
        new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    public static SKColor Rgb(Vector4 c) => new(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A small deterministic hash noise in 0..1, for grain and weave.</summary>
    public static float Noise(int x, int y, int seed = 0)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    /// <summary>Smooth value noise at a frequency, 0..1.</summary>
    public static float Smooth(float x, float y, int seed = 0)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Noise(xi, yi, seed), b = Noise(xi + 1, yi, seed), c = Noise(xi, yi + 1, seed), d = Noise(xi + 1, yi + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}
