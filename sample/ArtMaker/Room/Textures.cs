/*
 * Paints the room's surface pictures in code and returns each as image bytes. Patterns that vary
 * smoothly go through Png.FromFunction, which asks for a colour at each u, v; patterns of crisp
 * shapes are drawn on a Skia canvas by Png.Draw over a background colour. Colours come from
 * Palette, irregularity from Png's noise, and Step softens the edges between layers.
 */
using System;
using System.Numerics;
using SkiaSharp;
using Orvella.Sample.ArtMaker.Paint;

namespace Orvella.Sample.ArtMaker.Room;

/// <summary>The room's surface pictures, each tiling at one unit unless said otherwise.</summary>
public static class Textures
{
    /// <summary>
    /// Scales the colour but sets alpha to 1, so darkening never makes a picture see-through.
    /// </summary>
    private static Vector4 Rgb(Vector4 c, float k) => new(c.X * k, c.Y * k, c.Z * k, 1f);

    /// <summary>Honey planks, four to a unit, each a slightly different tone, with soft grain and dark joints.</summary>
    public static byte[] Floor() => Png.FromFunction(512, 512, (u, v) =>
    {
        float x = u * 4f;
        // The whole part numbers the plank and the rest is the place across it: u = 0.65 gives x =
        // 2.6, plank 2, across 0.6.
        int plank = (int)MathF.Floor(x);
        float across = x - plank;
        // Each plank is shifted lengthwise by its own noise, so the end joints don't line up
        // across the floor.
        float along = v + Png.Noise(plank, 0, 11) * 0.7f;
        int piece = (int)MathF.Floor(along * 2f);
        float tone = 0.9f + 0.12f * Png.Noise(plank, piece, 5);
        float grain = 0.06f * MathF.Sin((along * 40f + Png.Smooth(x * 3f, along * 6f, 2) * 4f) * MathF.PI) * (0.5f + 0.5f * Png.Smooth(x * 8f, along * 2f, 9));
        // Zero at both long edges, one inside. The second Step runs downwards, from 1 at 0.97 to 0
        // at 1. End joints keep at least 0.2, so they come out fainter than the long ones.
        float joint = MathF.Min(Step(0f, 0.03f, across), Step(1f, 0.97f, across)) * MathF.Min(1f, Step(0f, 0.01f, along * 2f - piece) + 0.2f);
        var c = Palette.Floor * (tone + grain);
        return Rgb(Vector4.Lerp(Palette.WoodDark * 0.8f, c, 0.35f + 0.65f * joint), 1f) with { W = 1f };
    });

    /// <summary>Cream wallpaper with small coral flowers in a diagonal repeat and a faint stripe.</summary>
    public static byte[] Wallpaper() => Png.Draw(256, 256, c =>
    {
        using var stripe = Png.Fill(Png.Rgb(Palette.Hex(0xF1D3B6)));
        // Stripes are centred at 32, 96, 160 and 224, an even 64 apart, so the spacing carries on
        // across the tile's edge.
        for (int x = 0; x < 256; x += 64) c.DrawRect(x + 28, 0, 8, 256, stripe);
        using var petal = Png.Fill(Png.Rgb(Palette.Hex(0xF4A48E)));
        using var heart = Png.Fill(Png.Rgb(Palette.Mustard));
        // Flowers on the four corners are cut by the canvas and become whole when tiles meet; the
        // one in the middle makes the repeat diagonal.
        foreach (var (x, y) in new[] { (0f, 0f), (128f, 128f), (256f, 0f), (0f, 256f), (256f, 256f), (128f, -128f + 256f) })
        {
            for (int i = 0; i < 5; i++)
            {
                float a = i * MathF.Tau / 5;
                c.DrawCircle(x + 9 * MathF.Cos(a), y + 9 * MathF.Sin(a), 7, petal);
            }
            c.DrawCircle(x, y, 5, heart);
        }
    }, Png.Rgb(Palette.Wall));

    public static byte[] Wood(float brightness) => Png.FromFunction(256, 256, (u, v) =>
    {
        // Seven full waves along v, bent by noise so that the grain wanders.
        float ring = MathF.Sin((v * 14f + Png.Smooth(u * 4f, v * 2f, 4) * 2.2f) * MathF.PI);
        float k = brightness * (0.92f + 0.06f * ring + 0.04f * Png.Smooth(u * 30f, v * 3f, 8));
        return Rgb(Palette.Wood, k);
    });

    /// <summary>A coral quilt with cream stitched squares and little hearts.</summary>
    public static byte[] Quilt() => Png.Draw(256, 256, c =>
    {
        using var cream = Png.Fill(Png.Rgb(Palette.Hex(0xFFD9C7)));
        using var stitch = Png.Stroke(Png.Rgb(Palette.Cream), 3);
        stitch.PathEffect = SKPathEffect.CreateDash(new[] { 8f, 6f }, 0);
        for (int i = 0; i < 2; i++)
        {
            for (int j = 0; j < 2; j++)
            {
                // Fills the two squares on the diagonal; the others keep the coral background.
                if ((i + j) % 2 == 0) c.DrawRect(i * 128, j * 128, 128, 128, cream);
                c.DrawRect(i * 128 + 8, j * 128 + 8, 112, 112, stitch);
            }
        }
    }, Png.Rgb(Palette.Coral));

    public static byte[] Plain() => Png.FromFunction(64, 64, (u, v) =>
    {
        // Stays close to white, so a colour multiplied by it keeps its hue and gains only a slight
        // mottling.
        float k = 0.96f + 0.04f * Png.Smooth(u * 16f, v * 16f, 1);
        return new Vector4(k, k, k, 1f);
    });

    public static byte[] Curtain() => Png.FromFunction(128, 128, (u, v) =>
    {
        // Four whole waves across u, so the folds meet at the tile's edge.
        float k = 0.93f + 0.07f * MathF.Sin(u * MathF.Tau * 4f);
        var c = Palette.Sage * k;
        return MathF.Abs(v - 0.85f) < 0.03f ? Palette.Cream : c with { W = 1f };
    });

    /// <summary>The round rug, laid over its own 0..1 square: terracotta rings round a cream centre, with a fringe of dots.</summary>
    public static byte[] Rug() => Png.FromFunction(512, 512, (u, v) =>
    {
        // Moves the centre to 0, 0, with r = 1 at the middle of each side. Corners reach about
        // 1.41 and stay opaque in the outermost colour.
        float x = u * 2 - 1, y = v * 2 - 1;
        float r = MathF.Sqrt(x * x + y * y);
        var c = r < 0.35f ? Palette.Cream : r < 0.45f ? Palette.Mustard : r < 0.8f ? Palette.Hex(0xD9735A) : r < 0.86f ? Palette.Cream : Palette.Hex(0xC0604C);
        float weave = 0.94f + 0.06f * Png.Smooth(u * 120f, v * 120f, 6);
        float a = MathF.Atan2(y, x);
        // The absolute sine peaks 16 times in a turn, which gives 16 cream marks between radii
        // 0.55 and 0.7.
        if (r > 0.55f && r < 0.7f && MathF.Abs(MathF.Sin(a * 8f)) > 0.93f) c = Palette.Cream;
        return Rgb(c, weave);
    });

    /// <summary>Outside the window: sky, soft clouds, far hills, a tree; at night, stars and a moon over dark hills.</summary>
    public static byte[] WindowView(bool night = false) => Png.FromFunction(1024, 768, (u, v) =>
    {
        // Layers are painted from back to front and v grows downwards, so the order of the steps
        // decides what hides what.
        const float edge = 0.004f;
        var sky = night ? Vector4.Lerp(Palette.Hex(0x1C2550), Palette.Hex(0x4A5A8C), v) : Vector4.Lerp(Palette.Hex(0x86C5E8), Palette.Hex(0xE2F2F5), v);
        // Clouds thin out towards the horizon: at v = 0.5 the noise is scaled by 0.6 and must pass
        // about 0.92 to show.
        float cloud = Step(0.55f, 0.75f, Png.Smooth(u * 5f, v * 10f, 3) * (1f - v * 0.8f));
        var c = Vector4.Lerp(sky, night ? Palette.Hex(0x5A6A9A) : Vector4.One, cloud * (night ? 0.35f : 0.8f));
        if (night)
        {
            // Cells of 300 by 225 match the picture's 4:3 shape, so each star is a square of about
            // 3.4 pixels.
            float star = Png.Noise((int)(u * 300), (int)(v * 225), 21);
            if (star > 0.996f && v < 0.6f) c = Vector4.Lerp(c, Palette.Hex(0xFFF6D8), 0.9f);
            // Stretching u by 1.33 keeps the moon round on a picture wider than it is high.
            float moon = Vector2.Distance(new Vector2(u * 1.33f, v), new Vector2(0.3f * 1.33f, 0.2f));
            c = Vector4.Lerp(c, Palette.Hex(0xFFF1C4), 1f - Step(0.05f, 0.05f + edge * 2, moon));
        }
        float hill = 0.68f + 0.06f * MathF.Sin(u * 7f) + 0.03f * MathF.Sin(u * 19f + 1f);
        var hills = Vector4.Lerp(Palette.Hex(0x9CC98B), Palette.Hex(0x7DB06E), Math.Clamp((v - hill) * 3f, 0f, 1f));
        c = Vector4.Lerp(c, night ? hills * 0.35f : hills, Step(hill - edge, hill + edge, v));
        float hill2 = 0.8f + 0.04f * MathF.Sin(u * 5f + 2f);
        c = Vector4.Lerp(c, Palette.Hex(0x6EA35E) * (night ? 0.3f : 1f), Step(hill2 - edge, hill2 + edge, v));
        // Distance from the crown's centre in units of its half-widths, so 1 is the edge of the
        // ellipse; noise then roughens it.
        float tx = (u - 0.78f) / 0.13f, ty = (v - 0.48f) / 0.22f;
        float crown = MathF.Sqrt(tx * tx + ty * ty) + 0.06f * (Png.Smooth(u * 40f, v * 40f, 2) - 0.5f);
        var leaves = Vector4.Lerp(Palette.Hex(0x5E9C58), Palette.Hex(0x7DB86A), Png.Smooth(u * 30f, v * 30f, 2)) * (night ? 0.3f : 1f);
        float trunk = (1f - Step(0.011f, 0.011f + edge, MathF.Abs(u - 0.78f))) * Step(0.6f, 0.61f, v) * (1f - Step(0.82f, 0.83f, v));
        c = Vector4.Lerp(c, Palette.WoodDark * (night ? 0.35f : 1f), trunk);
        // Leaves go on after the trunk and cover its upper part.
        c = Vector4.Lerp(c, leaves, 1f - Step(1f - 0.03f, 1f + 0.03f, crown));
        // The night factors scale alpha as well, so it is set back to 1.
        return c with { W = 1f };
    });

    /// <summary>
    /// Smooth step from 0 at a to 1 at b. With a above b it falls instead, as Step(1, 0.97, 0.985)
    /// = 0.5 on the way; a and b must differ.
    /// </summary>
    private static float Step(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
