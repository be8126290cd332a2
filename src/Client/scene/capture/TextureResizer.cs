/*
 * Replaces a texture's picture with a resized copy of itself. Once texture and size have passed
 * their checks, the old pixels are read into an array and every output pixel is worked out from it
 * by the chosen filter. Only then is the texture reinitialised to the new size, in its own format,
 * and filled, so the filters see the old picture throughout.
 */
using System;
using Engine;
using Engine.Rendering;

/// <summary>Resizes a texture in place by nearest (0), bilinear (1) or box-average (2) filtering.</summary>
public static class TextureResizer
{
    public static void ResizeTexture(Texture2D source, int filterMode, int width, int height)
    {
        PictureSource.Check("ResizeTexture", source, inPlace: true);
        PictureSize.Check("ResizeTexture", width, height);
        int srcW = source.Width, srcH = source.Height;
        var src = source.GetPixels();
        float px = (float)srcW / width, py = (float)srcH / height;
        // Positions past an edge repeat the edge pixel: from 2 wide to 4, column 3 maps to 1.5,
        // which rounds to 2 and is held at 1.
        Color P(int x, int y) => src[Math.Clamp(y, 0, srcH - 1) * srcW + Math.Clamp(x, 0, srcW - 1)];
        var output = new Color[width * height];
        for (int k = 0; k < output.Length; k++)
        {
            int c = k % width, r = k / width;
            float cx = (float)c / width * srcW, cy = (float)r / height * srcH;
            switch (filterMode)
            {
                case 0:
                    output[k] = P((int)Math.Round(cx, MidpointRounding.ToEven), (int)Math.Round(cy, MidpointRounding.ToEven));
                    break;
                case 1:
                    {
                        int x0 = (int)MathF.Floor(cx), x1 = (int)MathF.Ceiling(cx), y0 = (int)MathF.Floor(cy), y1 = (int)MathF.Ceiling(cy);
                        float fx = cx - x0, fy = cy - y0;
                        output[k] = Color.Lerp(Color.Lerp(P(x0, y0), P(x1, y0), fx), Color.Lerp(P(x0, y1), P(x1, y1), fx), fy);
                        break;
                    }
                case 2:
                    {
                        // The window spans one output pixel's share of the source around the
                        // mapped point, cut at the edges, with its end exclusive. From 4 wide to
                        // 2, column 1 averages source columns 1 and 2, but column 0 takes source
                        // column 0 alone.
                        int xa = Math.Max((int)MathF.Floor(cx - px / 2f), 0), xb = Math.Min((int)MathF.Ceiling(cx + px / 2f), srcW);
                        int ya = Math.Max((int)MathF.Floor(cy - py / 2f), 0), yb = Math.Min((int)MathF.Ceiling(cy + py / 2f), srcH);
                        float r0 = 0, g0 = 0, b0 = 0, a0 = 0;
                        int n = 0;
                        for (int y = ya; y < yb; y++)
                        {
                            for (int x = xa; x < xb; x++)
                            {
                                var p = P(x, y);
                                r0 += p.r;
                                g0 += p.g;
                                b0 += p.b;
                                a0 += p.a;
                                n++;
                            }
                        }
                        output[k] = n == 0 ? default : new Color(r0 / n, g0 / n, b0 / n, a0 / n);
                        break;
                    }
                default:
                    // An unknown filter number is not refused: the whole picture becomes
                    // transparent black.
                    output[k] = new Color(0f, 0f, 0f, 0f);
                    break;
            }
        }
        source.Reinitialize(width, height, source.Format);
        source.SetPixels(output);
        source.Apply();
    }
}
