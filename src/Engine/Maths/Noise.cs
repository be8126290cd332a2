/*
 * Gives a smooth pseudo-random value for a point in the plane. Build runs once, when the static
 * table is initialised, and shuffles the bytes 0 to 255 from a fixed start; Perlin then hashes the
 * four corners of the point's cell through that table, takes a gradient from Grad for each, and
 * blends them with weights from Fade. The pattern repeats every 256 units on both axes.
 */
using System;

namespace Engine;

/// <summary>Classic 2D gradient noise over a fixed permutation, so that values repeat from run to run.</summary>
internal static class Noise
{
    private static readonly byte[] Permutation = Build();

    private static byte[] Build()
    {
        var p = new byte[512];
        var source = new byte[256];
        for (var i = 0; i < 256; i++) source[i] = (byte)i;
        var state = 0x9E3779B9u;
        // A Fisher-Yates shuffle driven by xorshift; changing the start value or the shifts
        // changes the noise everywhere.
        for (var i = 255; i > 0; i--)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var j = (int)(state % (uint)(i + 1));
            (source[i], source[j]) = (source[j], source[i]);
        }
        // Stored twice so that lookups needn't wrap: the largest index in Perlin is 255 + 255 + 1
        // = 511.
        for (var i = 0; i < 512; i++) p[i] = source[i & 255];
        return p;
    }

    /// <summary>
    /// Flat at 0 and 1, so neighbouring cells join without a crease.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Grad(int hash, float x, float y) => (hash & 3) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        _ => -x - y,
    };

    public static float Perlin(float x, float y)
    {
        // The mask wraps negatives too: x = -0.5 floors to -1, giving cell 255 and xf = 0.5.
        var xi = (int)MathF.Floor(x) & 255;
        var yi = (int)MathF.Floor(y) & 255;
        var xf = x - MathF.Floor(x);
        var yf = y - MathF.Floor(y);
        var u = Fade(xf);
        var v = Fade(yf);
        var p = Permutation;
        var aa = p[p[xi] + yi];
        var ab = p[p[xi] + yi + 1];
        var ba = p[p[xi + 1] + yi];
        var bb = p[p[xi + 1] + yi + 1];
        var x1 = Mathf.LerpUnclamped(Grad(aa, xf, yf), Grad(ba, xf - 1f, yf), u);
        var x2 = Mathf.LerpUnclamped(Grad(ab, xf, yf - 1f), Grad(bb, xf - 1f, yf - 1f), u);
        // Moves [-1, 1] into [0, 1]; at whole-number coordinates the gradients give 0, so the
        // result is 0.5.
        return Mathf.Clamp01((Mathf.LerpUnclamped(x1, x2, v) + 1f) * 0.5f);
    }
}
