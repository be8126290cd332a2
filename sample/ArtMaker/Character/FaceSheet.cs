/*
 * Paints the face's eyes and mouths into one square PNG, a grid of cells that other code addresses
 * by number. Make is the table of what goes where: it calls one drawing method per cell with a few
 * shape parameters, and each of these finds its place through CellRect. Eye and Closed share
 * DrawBrow, while Mouth covers both closed and open lips. All of them draw on the same canvas, so
 * a clip set for one cell must be undone before the next is drawn.
 */
using System;
using SkiaSharp;
using Orvella.Sample.ArtMaker.Paint;

namespace Orvella.Sample.ArtMaker.Character;

/// <summary>
/// The face's sprite sheet: 8 × 8 cells, numbered left to right from the top row. Cells 0-15 are eyes
/// (one eye with its brow; the face shader mirrors it for the other), 16-32 mouths for expressions, and
/// 33-51 the mouths that lip sync shows for its visemes. An eye's white is pure white: the shader draws
/// the iris there, so that it can follow the camera and hide behind the lids.
/// </summary>
public static class FaceSheet
{
    /// <summary>
    /// The drawing methods use pixel offsets that suit a cell of 128, so changing Cell moves the
    /// drawings apart but does not scale them.
    /// </summary>
    public const int Columns = 8;
    public const int Cell = 128;

    /// <summary>
    /// These values are written into the clips as sprite numbers, so a new number here must go with
    /// a new place in the sheet.
    /// </summary>
    public const int EyeOpen = 0, EyeHalf = 1, EyeClosed = 2, EyeHappy = 3, EyeWide = 4, EyeSleepy = 5, EyeSad = 6, EyeCross = 7;
    public const int MouthSmile = 16, MouthOpenSmile = 17, MouthFlat = 18, MouthO = 19, MouthCat = 20, MouthFrown = 21, MouthGrin = 22, MouthWavy = 23;

    private static readonly SKColor Line = Png.Rgb(Palette.Line);
    /// <summary>
    /// The factor 0.8 darkens the hair colour but scales its alpha too; adding 0.2 to alpha brings
    /// a full 1 back to 1.
    /// </summary>
    private static readonly SKColor Brow = Png.Rgb(Palette.Hair * 0.8f + new System.Numerics.Vector4(0, 0, 0, 0.2f));
    private static readonly SKColor Inside = new(0x9A, 0x3E, 0x44);
    private static readonly SKColor Tongue = new(0xF0, 0x86, 0x86);

    /// <summary>
    /// The image is 8 × 128 = 1024 pixels a side. Cells 8-15 and 52-63 get no drawing.
    /// </summary>
    public static byte[] Make() => Png.Draw(Columns * Cell, Columns * Cell, canvas =>
    {
        Eye(canvas, EyeOpen, open: 1f, browTilt: 0f);
        Eye(canvas, EyeHalf, open: 0.45f, browTilt: 0f);
        Closed(canvas, EyeClosed, arch: -10f);
        Closed(canvas, EyeHappy, arch: 16f);
        Eye(canvas, EyeWide, open: 1.12f, browTilt: -4f, browLift: -8f);
        Eye(canvas, EyeSleepy, open: 0.3f, browTilt: 3f, browLift: 6f);
        Eye(canvas, EyeSad, open: 0.85f, browTilt: -10f);
        Eye(canvas, EyeCross, open: 0.7f, browTilt: 12f, browLift: 6f);

        Mouth(canvas, MouthSmile, width: 30, open: 0, curve: 9);
        Mouth(canvas, MouthOpenSmile, width: 36, open: 20, curve: 8, tongue: true);
        Mouth(canvas, MouthFlat, width: 22, open: 0, curve: 1);
        Mouth(canvas, MouthO, width: 14, open: 14, curve: 0, round: true);
        Cat(canvas, MouthCat);
        Mouth(canvas, MouthFrown, width: 24, open: 0, curve: -7);
        Mouth(canvas, MouthGrin, width: 40, open: 14, curve: 6, teeth: true);
        Wavy(canvas, MouthWavy);
        // These cells repeat the plain smile, so each number up to 32 shows a mouth.
        for (int i = 24; i <= 32; i++) Mouth(canvas, i, width: 30, open: 0, curve: 9);

        // Speech: closed and neutral, then the visemes' shapes (lip sync picks them by number).
        Mouth(canvas, 33, width: 24, open: 0, curve: 4);
        Mouth(canvas, 34, width: 26, open: 0, curve: 7);            // sil
        Mouth(canvas, 35, width: 22, open: 0, curve: 2, pressed: true); // PP
        Mouth(canvas, 36, width: 26, open: 7, curve: 3, teeth: true);   // FF
        Mouth(canvas, 37, width: 28, open: 10, curve: 3, tongue: true); // TH
        Mouth(canvas, 38, width: 26, open: 11, curve: 4, tongue: true); // DD kk nn E
        Mouth(canvas, 39, width: 32, open: 9, curve: 3, teeth: true);   // CH
        Mouth(canvas, 40, width: 30, open: 6, curve: 4, teeth: true);   // SS ih
        Mouth(canvas, 41, width: 20, open: 12, curve: 1, round: true);  // RR
        Mouth(canvas, 42, width: 32, open: 24, curve: 5, tongue: true); // aa
        Mouth(canvas, 43, width: 22, open: 20, curve: 0, round: true);  // oh
        Mouth(canvas, 44, width: 14, open: 12, curve: 0, round: true);  // ou
        // Two speaking styles: their rest and two alternating shapes each.
        Mouth(canvas, 45, width: 30, open: 0, curve: 9);
        Mouth(canvas, 46, width: 34, open: 18, curve: 8, tongue: true);
        Mouth(canvas, 47, width: 28, open: 10, curve: 7, tongue: true);
        Mouth(canvas, 48, width: 30, open: 0, curve: 9);
        Cat(canvas, 49);
        Mouth(canvas, 50, width: 18, open: 14, curve: 0, round: true);
        Mouth(canvas, 51, width: 30, open: 16, curve: 4, teeth: true);
    });

    /// <summary>
    /// Index 17 gives column 1, row 2, so its cell starts at pixel (128, 256).
    /// </summary>
    private static SKRect CellRect(int index)
    {
        int col = index % Columns, row = index / Columns;
        return SKRect.Create(col * Cell, row * Cell, Cell, Cell);
    }

    /// <summary>
    /// The lower edge of the white stays at cy + 38 and only the upper edge moves with open. At
    /// open 1 the top is cy - 38; at 0.45, ry is 17.1 and the top drops to cy + 3.8. Openness is
    /// capped at 1.15, which keeps the upper lash below the top of the cell.
    /// </summary>
    private static void Eye(SKCanvas c, int index, float open, float browTilt, float browLift = 0f)
    {
        var r = CellRect(index);
        float cx = r.MidX, cy = r.Top + 80;
        float rx = 30, ry = 38 * Math.Min(open, 1.15f);
        float top = cy + 38 - 2 * ry;
        c.Save();
        c.ClipRect(r);
        // The white, cut flat by the upper lid when half open.
        using var white = new SKPath();
        // The top is the same value as the variable above, written out. The oval is squashed to
        // the new height, not sliced, so its upper edge stays round.
        white.AddOval(SKRect.Create(cx - rx, cy - 38 * Math.Min(open, 1.15f) * 2 + 38, rx * 2, ry * 2));
        c.DrawPath(white, Png.Fill(SKColors.White));
        // Upper lash: a thick arc over the white with a flick at the outer corner (the viewer's left).
        using var lash = new SKPath();
        lash.MoveTo(cx + rx + 3, top + ry * 0.55f);
        lash.CubicTo(cx + rx * 0.6f, top - 6, cx - rx * 0.7f, top - 6, cx - rx - 4, top + ry * 0.35f);
        lash.LineTo(cx - rx - 13, top + ry * 0.1f);
        c.DrawPath(lash, Png.Stroke(Line, 8));
        // Lower lash, thin and short.
        using var lower = new SKPath();
        lower.MoveTo(cx - rx * 0.55f, cy + 40);
        lower.QuadTo(cx, cy + 45, cx + rx * 0.55f, cy + 40);
        c.DrawPath(lower, Png.Stroke(Line.WithAlpha(200), 3.5f));
        DrawBrow(c, r, browTilt, browLift);
        c.Restore();
    }

    /// <summary>
    /// The control point lies 2.2 × arch above the ends and a quadratic curve reaches half of that:
    /// arch 16 rises 17.6 pixels for a happy eye, arch -10 sags 11 for a sleeping one.
    /// </summary>
    private static void Closed(SKCanvas c, int index, float arch)
    {
        var r = CellRect(index);
        float cx = r.MidX, cy = r.Top + 84;
        using var p = new SKPath();
        p.MoveTo(cx - 32, cy);
        p.QuadTo(cx, cy - arch * 2.2f, cx + 32, cy);
        c.DrawPath(p, Png.Stroke(Line, 8));
        if (arch < 0)
        {
            // Sleeping lashes below the line.
            for (int i = -1; i <= 1; i++)
            {
                // The outer two lashes start 2 pixels higher and lean 3 pixels outwards, so the
                // three fan out along the sagging lid.
                c.DrawLine(cx + i * 14, cy + 8 - Math.Abs(i) * 2, cx + i * 17, cy + 17 - Math.Abs(i) * 2, Png.Stroke(Line, 3.5f));
            }
        }
        DrawBrow(c, r, 0f, arch > 0 ? -4f : 4f);
    }

    /// <summary>
    /// Y runs down the image, so a negative lift raises the brow and a positive one lowers it.
    /// </summary>
    private static void DrawBrow(SKCanvas c, SKRect r, float tilt, float lift)
    {
        float cx = r.MidX, y = r.Top + 20 + lift;
        using var brow = new SKPath();
        // Tilt raises the inner end (the viewer's right, towards the nose) when negative.
        brow.MoveTo(cx - 30, y + 6 - tilt * 0.3f);
        // The inner end takes the whole tilt and the outer end 0.3 of it the other way. For the
        // sad eye's -10 the inner end lies at y - 6 and the outer at y + 9.
        brow.QuadTo(cx - 2, y - 5, cx + 28, y + 4 + tilt);
        c.DrawPath(brow, Png.Stroke(Brow, 7));
    }

    /// <summary>
    /// Width is half the mouth's width, so 30 spans 60 pixels. A positive curve lowers the middle
    /// into a smile and a negative one raises it into a frown. Tongue, teeth and round matter only
    /// when the mouth is open, and pressed only when it is closed.
    /// </summary>
    private static void Mouth(SKCanvas c, int index, float width, float open, float curve, bool tongue = false, bool teeth = false,
        bool round = false, bool pressed = false)
    {
        var r = CellRect(index);
        float cx = r.MidX, cy = r.MidY - 6;
        c.Save();
        c.ClipRect(r);
        if (open <= 0.5f)
        {
            using var p = new SKPath();
            p.MoveTo(cx - width, cy);
            // Doubling curve for the control point makes the middle move by exactly curve: 9
            // pixels down for MouthSmile, 7 up for MouthFrown.
            p.QuadTo(cx, cy + curve * 2, cx + width, cy);
            c.DrawPath(p, Png.Stroke(Line, pressed ? 7 : 5.5f));
            // This early exit needs its own Restore, or the clip would stay on and hide the cells
            // drawn after it.
            c.Restore();
            return;
        }
        using var shape = new SKPath();
        if (round)
        {
            // The oval reaches further below cy than above: with open 14 it runs from cy - 7 to cy
            // + 15.4.
            shape.AddOval(SKRect.Create(cx - width, cy - open * 0.5f, width * 2, open * 1.6f));
        }
        else
        {
            shape.MoveTo(cx - width, cy);
            shape.QuadTo(cx, cy + curve, cx + width, cy);
            // The lower lip's middle sits open × 1.8 + curve below the corners, 44 pixels for
            // MouthOpenSmile.
            shape.QuadTo(cx + width * 0.7f, cy + open * 1.6f + curve, cx, cy + open * 1.8f + curve);
            shape.QuadTo(cx - width * 0.7f, cy + open * 1.6f + curve, cx - width, cy);
            shape.Close();
        }
        c.DrawPath(shape, Png.Fill(Inside));
        // A second clip, to the mouth's own shape, lets the tongue and teeth overshoot the lips
        // without showing outside them.
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        var b = shape.Bounds;
        if (tongue)
        {
            c.DrawOval(SKRect.Create(b.MidX - b.Width * 0.32f, b.Bottom - b.Height * 0.42f, b.Width * 0.64f, b.Height * 0.7f), Png.Fill(Tongue));
        }
        if (teeth)
        {
            // The strip is at least 5 pixels high so that teeth still show in a narrow mouth, such
            // as cell 40, where 0.32 of the height is about 4.7.
            c.DrawRect(SKRect.Create(b.Left, b.Top - 2, b.Width, Math.Max(5f, b.Height * 0.32f)), Png.Fill(new SKColor(0xFF, 0xFB, 0xF4)));
        }
        // Only the inner clip ends here; with it still on, the outline below would lose the outer
        // half of its stroke.
        c.Restore();
        c.DrawPath(shape, Png.Stroke(Line, 4.5f));
        c.Restore();
    }

    /// <summary>
    /// Two sagging curves meet at cy in the middle, which gives the raised point of a cat's mouth.
    /// </summary>
    private static void Cat(SKCanvas c, int index)
    {
        var r = CellRect(index);
        float cx = r.MidX, cy = r.MidY - 6;
        using var p = new SKPath();
        p.MoveTo(cx - 24, cy - 2);
        p.QuadTo(cx - 12, cy + 14, cx, cy);
        p.QuadTo(cx + 12, cy + 14, cx + 24, cy - 2);
        c.DrawPath(p, Png.Stroke(Line, 5.5f));
    }

    private static void Wavy(SKCanvas c, int index)
    {
        var r = CellRect(index);
        float cx = r.MidX, cy = r.MidY - 6;
        using var p = new SKPath();
        p.MoveTo(cx - 26, cy);
        // Four arcs of 13 pixels cover the 52 from cx - 26 to cx + 26, bending up and down in
        // turn, up first.
        for (int i = 0; i < 4; i++)
        {
            float x0 = cx - 26 + i * 13;
            p.QuadTo(x0 + 6.5f, cy + (i % 2 == 0 ? -8 : 8), x0 + 13, cy);
        }
        c.DrawPath(p, Png.Stroke(Line, 5f));
    }
}
