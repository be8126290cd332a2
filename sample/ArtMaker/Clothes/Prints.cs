/*
 * Paints five PNG prints and writes them under the given output root. Write is the entry point:
 * Heart, Star and Flower draw on a 256-pixel canvas supplied through Motif, while the two patterns
 * are made inline at 128 pixels. Each motif lays its fill down first and its outline after, so the
 * ink stays whole on top.
 */
using System;
using System.IO;
using System.Numerics;
using SkiaSharp;
using Orvella.Sample.ArtMaker.Paint;

namespace Orvella.Sample.ArtMaker.Clothes;

/// <summary>
/// Print pictures for the garments' two print slots (Art/Textures/Prints): motifs on a clear ground, and
/// two all-over patterns that tile.
/// </summary>
public static class Prints
{
    public static void Write(string outRoot)
    {
        string dir = Path.Combine(outRoot, "Art/Textures/Prints");
        Output.WriteFile(Path.Combine(dir, "Heart.png"), Motif(c => Heart(c, 128, 138, 86, Png.Rgb(Palette.Coral))));
        Output.WriteFile(Path.Combine(dir, "Star.png"), Motif(c => Star(c, 128, 128, 92, 40, Png.Rgb(Palette.Cream))));
        Output.WriteFile(Path.Combine(dir, "Flower.png"), Motif(Flower));
        // Centres sit 64 pixels apart and 32 from the edges, so the spacing carries on across a
        // tile seam, and the radius of 11 keeps dots from being cut there.
        Output.WriteFile(Path.Combine(dir, "Dots.png"), Png.Draw(128, 128, c =>
        {
            using var dot = Png.Fill(Png.Rgb(Palette.Cream));
            foreach (var (x, y) in new[] { (32, 32), (96, 96), (96, 32), (32, 96) })
            {
                c.DrawCircle(x, y, 11, dot);
            }
        }));
        Output.WriteFile(Path.Combine(dir, "Stripes.png"), Png.FromFunction(128, 128, (u, v) =>
        {
            // The absolute sine peaks four times over v 0-1, at 0.125, 0.375, 0.625 and 0.875,
            // giving four stripes. It is zero at both ends, so the seam falls in a clear gap.
            float band = MathF.Abs(MathF.Sin(v * MathF.PI * 4f));
            return band > 0.75f ? new Vector4(Palette.Cream.X, Palette.Cream.Y, Palette.Cream.Z, 1f) : new Vector4(1, 1, 1, 0f);
        }));
    }

    private static byte[] Motif(Action<SKCanvas> draw) => Png.Draw(256, 256, draw);

    private static void Heart(SKCanvas c, float x, float y, float size, SKColor color)
    {
        using var p = new SKPath();
        // The path starts and ends at the bottom tip; the two curves meet in the notch at y - 0.35
        // * size. For size 86 at y 138, the tip is near 185 and the notch near 108.
        p.MoveTo(x, y + size * 0.55f);
        p.CubicTo(x - size * 1.1f, y - size * 0.2f, x - size * 0.5f, y - size * 0.95f, x, y - size * 0.35f);
        p.CubicTo(x + size * 0.5f, y - size * 0.95f, x + size * 1.1f, y - size * 0.2f, x, y + size * 0.55f);
        p.Close();
        c.DrawPath(p, Png.Fill(color));
        c.DrawPath(p, Png.Stroke(Png.Rgb(Palette.Line), 6));
    }

    private static void Star(SKCanvas c, float x, float y, float outer, float inner, SKColor color)
    {
        using var p = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart, starting straight up because canvas y grows downwards;
            // even ones take the outer radius, odd ones the inner.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            if (i == 0) p.MoveTo(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
            else p.LineTo(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
        }
        p.Close();
        c.DrawPath(p, Png.Fill(color));
        c.DrawPath(p, Png.Stroke(Png.Rgb(Palette.Line), 6));
    }

    private static void Flower(SKCanvas c)
    {
        using var petal = Png.Fill(Png.Rgb(Palette.Cream));
        using var ink = Png.Stroke(Png.Rgb(Palette.Line), 5);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5;
            float px = 128 + 52 * MathF.Cos(a), py = 128 + 52 * MathF.Sin(a);
            // Neighbouring petals overlap, so each is filled and inked in turn: a later petal
            // covers part of the earlier outline, and the centre disc must come last.
            c.DrawCircle(px, py, 40, petal);
            c.DrawCircle(px, py, 40, ink);
        }
        c.DrawCircle(128, 128, 30, Png.Fill(Png.Rgb(Palette.Mustard)));
        c.DrawCircle(128, 128, 30, ink);
    }
}
