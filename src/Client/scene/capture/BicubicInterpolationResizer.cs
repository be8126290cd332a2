/*
 * Resamples a texture to a new size on the CPU and returns the result. Resize checks the request,
 * copies the source pixels out, and builds each output pixel from the 4 by 4 source pixels around
 * its mapped position, weighted by BSpline. The result goes into a new texture or back into the
 * one passed in. Bicubic and Mitchell are alternative kernels of the same reach, zero beyond a
 * distance of 2.
 */
using System;
using Engine;
using Engine.Rendering;

/// <summary>Resizes a texture with a cubic B-spline filter (16 taps per output pixel, not normalised).</summary>
[Orvella.Lua.LuaPublished]
public static class BicubicInterpolationResizer
{
    public static Texture2D Resize(Texture2D texture, int width, int high, bool isnew = false)
    {
        PictureSource.Check("ChangeSize", texture, inPlace: !isnew);
        PictureSize.Check("ChangeSize", width, high, heightName: nameof(high));
        int srcW = texture.Width, srcH = texture.Height;
        var src = texture.GetPixels32();
        // Source pixels per output pixel: 100 wide to 50 gives 2, so output column 3 samples
        // around source column 6.
        float sx = (float)srcW / width, sy = (float)srcH / high;
        var output = new Color[width * high];
        for (int i = 0; i < high; i++)
        {
            float y = sy * i;
            int iy = (int)y;
            float fy = y - iy;
            for (int j = 0; j < width; j++)
            {
                float x = sx * j;
                int ix = (int)x;
                float fx = x - ix;
                float r = 0f, g = 0f, b = 0f, a = 0f;
                for (int m = -1; m <= 2; m++)
                {
                    for (int n = -1; n <= 2; n++)
                    {
                        // The kernel is even, so the opposite signs of the two distances do not
                        // matter. With fx 0 the column weights are 1/6, 2/3, 1/6 and 0.
                        float weight = BSpline(m - fx) * BSpline(fy - n);
                        // Taps past an edge stay in the picture: x and y clamp, so no tap reads a neighbouring
                        // row or wraps to the other side.
                        int px = Math.Clamp(ix + m, 0, srcW - 1);
                        int py = Math.Clamp(iy + n, 0, srcH - 1);
                        var c = src[py * srcW + px];
                        r += weight * c.r / 255f;
                        g += weight * c.g / 255f;
                        b += weight * c.b / 255f;
                        // Source alpha is not read: the sixteen taps add up to 16, which Clamp
                        // brings to 1, so the result is opaque.
                        a += 1f;
                    }
                }
                output[i * width + j] = new Color(r, g, b, a);
            }
        }
        Texture2D result;
        if (isnew)
        {
            result = new Texture2D(width, high, TextureFormat.RGBA32, false);
        }
        else
        {
            // The caller's own texture is resized and returned; its old pixels are already in src.
            result = texture;
            result.Reinitialize(width, high, texture.Format);
        }
        result.SetPixels(Clamp(output));
        result.Apply();
        return result;
    }

    private static Color[] Clamp(Color[] c)
    {
        for (int i = 0; i < c.Length; i++) c[i] = new Color(Mathf.Clamp01(c[i].r), Mathf.Clamp01(c[i].g), Mathf.Clamp01(c[i].b), Mathf.Clamp01(c[i].a));
        return c;
    }

    public static float BSpline(float x)
    {
        float t = Math.Abs(x);
        if (t <= 1f) return t * t * t / 2f - t * t + 2f / 3f;
        if (t <= 2f) return (2f - t) * (2f - t) * (2f - t) / 6f;
        return 0f;
    }

    /// <summary>
    /// Is 1 at 0 and 0 at 1 and 2, so samples on whole pixels keep their value.
    /// </summary>
    public static float Bicubic(float x)
    {
        float t = Math.Abs(x);
        if (t <= 1f) return 1.5f * t * t * t - 2.5f * t * t + 1f;
        if (t <= 2f) return -0.5f * t * t * t + 2.5f * t * t - 4f * t + 2f;
        return 0f;
    }

    /// <summary>
    /// Gives 8/9 at 0 and 1/18 at 1, where both pieces meet.
    /// </summary>
    public static float Mitchell(float x)
    {
        float t = Math.Abs(x);
        if (t <= 1f) return (7f * t * t * t - 12f * t * t + 16f / 3f) / 6f;
        if (t <= 2f) return (-(7f / 3f) * t * t * t + 12f * t * t - 20f * t + 32f / 3f) / 6f;
        return 0f;
    }
}
