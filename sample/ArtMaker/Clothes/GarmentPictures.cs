/*
 * Draws each garment as a flat front view and writes two images of it, a shaded picture and a mask
 * of its colour areas. One method per garment builds a Shape, whose outline and areas are given in
 * pixels of the 256 × 256 image. Write uses that same Shape for both images, which keeps the mask
 * lined up with the picture. Areas may reach past the outline, because Mask clips them to it.
 */
using System;
using System.Collections.Generic;
using System.IO;
using SkiaSharp;
using Orvella.Sample.ArtMaker.Paint;

namespace Orvella.Sample.ArtMaker.Clothes;

/// <summary>
/// Flat pictures of the garments for the dressing screens, drawn for the cloth shader on a UI image:
/// Art/Textures/Clothes/&lt;Name&gt;_Alpha.png (soft shading and an inked edge, cut out by alpha) and
/// &lt;Name&gt;_Mask.png (the same shape split into colour areas by R, G, B and A, as on the model).
/// </summary>
public static class GarmentPictures
{
    private const int Size = 256;

    /// <summary>
    /// Whatever part of Outline no entry of Areas covers belongs to area 1, so that area is never
    /// listed. Where entries overlap, the later one wins.
    /// </summary>
    private sealed record Shape(SKPath Outline, IReadOnlyList<(SKPath Area, SKColor Channel)> Areas);

    public static void Write(string outRoot)
    {
        string dir = Path.Combine(outRoot, "Art/Textures/Clothes");
        foreach (var (name, shape) in new[] { ("Hoodie", Hoodie()), ("Sweater", Sweater()), ("Skirt", Skirt()), ("Dress", Dress()) })
        {
            Output.WriteFile(Path.Combine(dir, name + "_Alpha.png"), Png.Draw(Size, Size, c =>
            {
                using var fill = Png.Fill(SKColors.White);
                // The white fill lays down the alpha that the shade needs: SrcATop colours only
                // where something is already drawn and leaves its alpha unchanged.
                c.DrawPath(shape.Outline, fill);
                // Shade falls away from the upper left, as the room's light does.
                using var shade = new SKPaint
                {
                    IsAntialias = true,
                    BlendMode = SKBlendMode.SrcATop,
                    Shader = SKShader.CreateLinearGradient(new SKPoint(40, 20), new SKPoint(220, 240),
                        new[] { new SKColor(255, 255, 255), new SKColor(214, 200, 204) }, SKShaderTileMode.Clamp),
                };
                c.DrawPath(shape.Outline, shade);
                using var ink = Png.Stroke(Png.Rgb(Palette.Line), 5);
                c.DrawPath(shape.Outline, ink);
            }));
            Output.WriteFile(Path.Combine(dir, name + "_Mask.png"), Mask(shape));
        }
    }

    // Areas are painted in flat key colours first (area 4 white), then turned into mask channels texel by
    // texel, because a mask's alpha is a weight, not coverage: area 1 must keep alpha 0.
    private static readonly SKColor Area2 = new(0, 255, 0, 255), Area3 = new(0, 0, 255, 255), Area4 = new(255, 255, 255, 255);

    /// <summary>
    /// Works in two passes: paint the areas as key colours into a bitmap, then read it back texel
    /// by texel as weights. Red becomes (1, 0, 0, 0), white becomes (0, 0, 0, 1), and the black
    /// outside the outline becomes all zeros.
    /// </summary>
    private static byte[] Mask(Shape shape)
    {
        using var keyed = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(keyed))
        {
            c.Clear(SKColors.Black);
            // Area 1 is laid over the whole garment first and the others then cover parts of it.
            // Antialiasing is off here and below because blended edge pixels would read back as
            // mixed weights.
            c.DrawPath(shape.Outline, new SKPaint { Color = new SKColor(255, 0, 0), IsAntialias = false });
            c.ClipPath(shape.Outline, SKClipOperation.Intersect, false);
            foreach (var (area, channel) in shape.Areas)
            {
                using var p = new SKPaint { Color = channel, IsAntialias = false };
                c.DrawPath(area, p);
            }
        }
        return Png.FromFunction(Size, Size, (u, v) =>
        {
            // Min keeps the index at 255 when u or v is 1, where the product would be 256.
            var k = keyed.GetPixel(Math.Min(Size - 1, (int)(u * Size)), Math.Min(Size - 1, (int)(v * Size)));
            // White sets all three colour channels, so it must be tested first; otherwise it would
            // come out as areas 1, 2 and 3 together.
            bool four = k.Red > 128 && k.Green > 128 && k.Blue > 128;
            return four ? new System.Numerics.Vector4(0, 0, 0, 1) : new System.Numerics.Vector4(k.Red / 255f, k.Green / 255f, k.Blue / 255f, 0f);
        });
    }

    /// <summary>
    /// Needs at least one point, since the first is read without a check. Close joins the last
    /// point back to the first.
    /// </summary>
    private static SKPath Polygon(params (float X, float Y)[] points)
    {
        var p = new SKPath();
        p.MoveTo(points[0].X, points[0].Y);
        for (int i = 1; i < points.Length; i++) p.LineTo(points[i].X, points[i].Y);
        p.Close();
        return p;
    }

    private static Shape Hoodie()
    {
        var body = new SKPath();
        body.AddRoundRect(SKRect.Create(70, 60, 116, 160), 26, 26);
        // The second sleeve mirrors the first about x = 128, the middle of the image: each x
        // becomes 256 - x, so 78 pairs with 178. Move both together.
        var sleeves = Polygon((78, 70), (28, 190), (56, 202), (96, 110));
        sleeves.AddPath(Polygon((178, 70), (228, 190), (200, 202), (160, 110)));
        var hood = new SKPath();
        hood.AddOval(SKRect.Create(92, 34, 72, 50));
        // Union merges the pieces into one outline; stroking them as separate shapes would ink
        // lines across the shoulders and the hood. Op returns null when it fails, and the ! does
        // not check for that.
        var outline = body.Op(sleeves, SKPathOp.Union)!.Op(hood, SKPathOp.Union)!;
        var ribbing = new SKPath();
        // The waistband and both cuffs are drawn wider than the garment, and the clip in Mask
        // trims them to its edge.
        ribbing.AddRect(SKRect.Create(60, 204, 136, 20));
        ribbing.AddPath(Polygon((24, 182), (34, 210), (62, 206), (52, 178)));
        ribbing.AddPath(Polygon((232, 182), (222, 210), (194, 206), (204, 178)));
        var pocket = Polygon((96, 150), (160, 150), (170, 196), (86, 196));
        var strings = new SKPath();
        strings.AddRect(SKRect.Create(116, 70, 5, 46));
        strings.AddRect(SKRect.Create(135, 70, 5, 46));
        return new Shape(outline, new[] { (ribbing, Area2), (pocket, Area3), (strings, Area4) });
    }

    private static Shape Sweater()
    {
        var body = new SKPath();
        body.AddRoundRect(SKRect.Create(72, 52, 112, 176), 22, 22);
        var sleeves = Polygon((80, 62), (30, 196), (58, 208), (98, 104));
        sleeves.AddPath(Polygon((176, 62), (226, 196), (198, 208), (158, 104)));
        var neck = new SKPath();
        neck.AddRoundRect(SKRect.Create(100, 34, 56, 30), 12, 12);
        var outline = body.Op(sleeves, SKPathOp.Union)!.Op(neck, SKPathOp.Union)!;
        var ribbing = new SKPath();
        ribbing.AddRect(SKRect.Create(60, 212, 136, 18));
        // This covers the collar from its top at 34 down to 64, a little past it on each side.
        ribbing.AddRect(SKRect.Create(96, 30, 64, 34));
        ribbing.AddPath(Polygon((26, 188), (36, 214), (62, 210), (54, 184)));
        ribbing.AddPath(Polygon((230, 188), (220, 214), (194, 210), (202, 184)));
        var band = new SKPath();
        // The band is wider than the body, which spans 72 to 184, so it also colours the upper
        // sleeves.
        band.AddRect(SKRect.Create(60, 96, 136, 20));
        var patches = new SKPath();
        patches.AddOval(SKRect.Create(42, 140, 22, 28));
        patches.AddOval(SKRect.Create(192, 140, 22, 28));
        return new Shape(outline, new[] { (ribbing, Area2), (band, Area3), (patches, Area4) });
    }

    private static Shape Skirt()
    {
        var outline = Polygon((84, 60), (172, 60), (220, 196), (36, 196));
        var band = new SKPath();
        band.AddRect(SKRect.Create(70, 56, 116, 20));
        // The stripe's slanted ends overhang the skirt's sides slightly, and the 8 pixels below
        // it, from 188 to the hem at 196, stay area 1.
        var stripe = Polygon((40, 178), (216, 178), (219, 188), (37, 188));
        // With no area 4, the skirt's mask has alpha 0 throughout.
        return new Shape(outline, new[] { (stripe, Area2), (band, Area3) });
    }

    private static Shape Dress()
    {
        // Bodice and skirt are one polygon that narrows to the waist at y = 112; the sash, from
        // 104 to 118, lies across that corner.
        var outline = Polygon((92, 24), (164, 24), (166, 112), (222, 234), (34, 234), (90, 112));
        var sash = new SKPath();
        sash.AddRect(SKRect.Create(80, 104, 96, 14));
        var trim = new SKPath();
        trim.AddRect(SKRect.Create(30, 222, 196, 14));
        trim.AddRect(SKRect.Create(88, 20, 80, 10));
        var buttons = new SKPath();
        // The centres fall at y 44, 64 and 84, so the last button ends at 90, clear of the sash.
        for (int i = 0; i < 3; i++) buttons.AddCircle(128, 44 + i * 20, 6);
        return new Shape(outline, new[] { (trim, Area2), (sash, Area3), (buttons, Area4) });
    }
}
