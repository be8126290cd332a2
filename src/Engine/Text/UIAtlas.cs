using System;
using System.Collections.Generic;
using SkiaSharp;

namespace Engine.UI;

/// <summary>One rasterised glyph: where it sits in the atlas and how it stands on the baseline, in pixels.</summary>
public readonly record struct GlyphInfo(Rect Uv, int Width, int Height, float Left, float Top, float Advance);

/// <summary>
/// The shared UI texture: a white block for untextured images and every glyph, rasterised on demand at the
/// pixel size it is shown at. Sharing one texture is what lets images and text batch into one draw call.
/// When full it doubles; past its largest size it starts over and <see cref="Generation"/> grows, which makes
/// every text fill again.
/// </summary>
public sealed class UIAtlas : IUITexture
{
    private const int StartSize = 1024;
    private const int MaxSize = 4096;
    private readonly Dictionary<(int Font, int Code, int Px, int Style), GlyphInfo> glyphs = new();
    private byte[] pixels;
    private int size;
    private int shelfX, shelfY, shelfHeight;
    private static UIAtlas? shared;

    static UIAtlas()
    {
        EngineStatics.Register(() => shared = null);
    }

    private UIAtlas()
    {
        size = StartSize;
        pixels = new byte[size * size * 4];
        Start();
    }

    public static UIAtlas Shared => shared ??= new UIAtlas();

    /// <summary>Texture coordinates of the white block's centre.</summary>
    public static Rect WhiteUv => new(1.5f / Shared.size, 1.5f / Shared.size, 1f / Shared.size, 1f / Shared.size);

    public int Width => size;
    public int Height => size;
    public int Version { get; private set; }
    public byte[] Pixels => pixels;
    public int Generation { get; private set; }

    private void Start()
    {
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++) Array.Fill(pixels, (byte)255, (y * size + x) * 4, 4);
        }
        shelfX = 5;
        shelfY = 0;
        shelfHeight = 5;
        Version++;
    }

    /// <summary>The glyph of a code point at a pixel size (style bit 1 bold, bit 2 italic), rasterising it if new.</summary>
    public GlyphInfo Glyph(Font font, int codepoint, int pixelSize, int style)
    {
        var key = (font.Id, codepoint, pixelSize, style);
        if (glyphs.TryGetValue(key, out var g)) return g;
        g = Rasterise(font, codepoint, pixelSize, style);
        glyphs[key] = g;
        return g;
    }

    private GlyphInfo Rasterise(Font font, int codepoint, int px, int style)
    {
        using var skFont = new SKFont(font.Typeface, px) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight };
        if ((style & 1) != 0) skFont.Embolden = true;
        if ((style & 2) != 0) skFont.SkewX = -0.22f;
        var glyph = skFont.GetGlyph(codepoint);
        Span<ushort> ids = stackalloc ushort[] { glyph };
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        skFont.GetGlyphWidths(ids, widths, bounds);
        var b = bounds[0];
        var left = (int)MathF.Floor(b.Left) - 1;
        var top = (int)MathF.Floor(b.Top) - 1;
        var w = (int)MathF.Ceiling(b.Right) + 1 - left;
        var h = (int)MathF.Ceiling(b.Bottom) + 1 - top;
        if (b.Width <= 0 || b.Height <= 0 || w <= 0 || h <= 0) return new GlyphInfo(default, 0, 0, 0, 0, widths[0]);
        // A glyph wider or taller than the largest texture can never be placed: growing or starting over for it
        // would only wipe the glyphs that the texts already laid out draw from.
        if (w + 1 > MaxSize || h + 1 > MaxSize) return new GlyphInfo(default, 0, 0, 0, 0, widths[0]);
        if (!Reserve(w, h, out var ax, out var ay))
        {
            Restart();
            if (!Reserve(w, h, out ax, out ay)) return new GlyphInfo(default, 0, 0, 0, 0, widths[0]);
        }
        using (var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul)))
        {
            using (var canvas = new SKCanvas(bitmap))
            using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
            {
                canvas.Clear(SKColors.Transparent);
                canvas.DrawText(char.ConvertFromUtf32(codepoint), -left, -top, SKTextAlign.Left, skFont, paint);
            }
            var src = bitmap.Bytes;
            var stride = bitmap.RowBytes;
            for (var row = 0; row < h; row++)
            {
                var dstRow = ay + (h - 1 - row);
                for (var col = 0; col < w; col++)
                {
                    var o = (dstRow * size + ax + col) * 4;
                    pixels[o] = 255;
                    pixels[o + 1] = 255;
                    pixels[o + 2] = 255;
                    pixels[o + 3] = src[row * stride + col];
                }
            }
        }
        Version++;
        var uv = new Rect((float)ax / size, (float)ay / size, (float)w / size, (float)h / size);
        return new GlyphInfo(uv, w, h, left, -top, widths[0]);
    }

    private bool Reserve(int w, int h, out int x, out int y)
    {
        while (true)
        {
            if (shelfX + w + 1 > size)
            {
                shelfY += shelfHeight;
                shelfX = 0;
                shelfHeight = 0;
            }
            if (shelfY + h + 1 <= size && shelfX + w + 1 <= size)
            {
                x = shelfX;
                y = shelfY;
                shelfX += w + 1;
                shelfHeight = Math.Max(shelfHeight, h + 1);
                return true;
            }
            if (size >= MaxSize)
            {
                x = y = 0;
                return false;
            }
            Grow();
        }
    }

    // Doubles the texture and starts it over: every text fills again at its next refresh.
    private void Grow()
    {
        var bigger = size * 2;
        pixels = new byte[bigger * bigger * 4];
        size = bigger;
        glyphs.Clear();
        Generation++;
        Start();
    }

    private void Restart()
    {
        Array.Clear(pixels);
        glyphs.Clear();
        Generation++;
        Start();
    }
}
