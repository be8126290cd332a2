/*
 * Looks up a pixel in a flat row-by-row array and throws an xUnit failure naming the position when
 * a channel is too far off.
 */
using System;
using Engine;
using Xunit.Sdk;

namespace Orvella.Tests.Rig;

/// <summary>Assertions on read-back pixels (rows bottom first), with a tolerance per channel in 0–255 steps.</summary>
public static class Pixels
{
    /// <summary>
    /// With width 4, (1, 2) reads element 9.
    /// </summary>
    public static Color32 At(Color[] pixels, int width, int x, int y) => pixels[y * width + x];

    /// <summary>
    /// A difference equal to the tolerance still passes: by default 252 matches 255, 251 doesn't.
    /// </summary>
    public static void Near(Color32 expected, Color32 actual, int tolerance = 3, string where = "")
    {
        if (Math.Abs(expected.r - actual.r) > tolerance || Math.Abs(expected.g - actual.g) > tolerance ||
            Math.Abs(expected.b - actual.b) > tolerance || Math.Abs(expected.a - actual.a) > tolerance)
        {
            throw new XunitException($"pixel {where}: expected {expected} but found {actual} (tolerance {tolerance})");
        }
    }

    public static void Near(Color32 expected, Color[] pixels, int width, int x, int y, int tolerance = 3) =>
        Near(expected, At(pixels, width, x, y), tolerance, $"({x},{y})");
}
