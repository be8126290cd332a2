using System;
using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>
/// Packs textures into one atlas in rows, tallest first. The atlas keeps its size while everything fits and
/// doubles (up to the maximum) when not; a texture that cannot fit even then is scaled into the space left. A
/// texture that only the graphics device holds is read back from it.
/// Missing textures get an empty rectangle.
/// </summary>
public static class TexturePacker
{
    /// <summary>Fills <paramref name="atlas"/> and returns one rectangle per texture, in fractions of the atlas.</summary>
    public static Rect[] Pack(Texture2D atlas, IReadOnlyList<Texture2D?> textures, int padding = 0, int maximumSize = 4096)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(textures);
        var order = new List<int>();
        for (int i = 0; i < textures.Count; i++)
        {
            if (textures[i] is not null) order.Add(i);
        }
        order.Sort((a, b) => textures[b]!.Height.CompareTo(textures[a]!.Height));
        int size = Math.Max(1, Math.Max(atlas.Width, atlas.Height));
        var places = new (int X, int Y, int W, int H)[textures.Count];
        while (!TryPlace(textures, order, size, padding, places) && size < maximumSize) size = Math.Min(size * 2, maximumSize);
        atlas.Reinitialize(size, size, TextureFormat.RGBA32);
        var pixels = new Color32[size * size];
        var rects = new Rect[textures.Count];
        foreach (int i in order)
        {
            var (x, y, w, h) = places[i];
            if (w <= 0 || h <= 0) continue;
            Blit(textures[i]!, pixels, size, x, y, w, h);
            rects[i] = new Rect((float)x / size, (float)y / size, (float)w / size, (float)h / size);
        }
        atlas.SetPixels32(pixels);
        atlas.Apply();
        return rects;
    }

    private static bool TryPlace(IReadOnlyList<Texture2D?> textures, List<int> order, int size, int padding, (int, int, int, int)[] places)
    {
        int x = 0, y = 0, row = 0;
        bool all = true;
        foreach (int i in order)
        {
            var t = textures[i]!;
            int w = Math.Min(t.Width, size), h = Math.Min(t.Height, size);
            if (x + w > size)
            {
                x = 0;
                y += row + padding;
                row = 0;
            }
            if (y + h > size)
            {
                // Squeeze what does not fit into what is left of the last row.
                all = false;
                h = Math.Max(0, size - y);
                w = Math.Min(w, size - x);
            }
            if (w < t.Width || h < t.Height) all = false;
            places[i] = (x, y, w, h);
            x += w + padding;
            row = Math.Max(row, h);
        }
        return all;
    }

    private static void Blit(Texture2D source, Color32[] into, int size, int x0, int y0, int w, int h)
    {
        if (!source.IsReadable)
        {
            var drawn = ReadBack(source, w, h);
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++) into[(y0 + y) * size + x0 + x] = (Color32)drawn[y * w + x];
            }
            return;
        }
        bool same = w == source.Width && h == source.Height;
        var src = same && source.IsReadable ? source.GetPixels32() : null;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                into[(y0 + y) * size + x0 + x] = src is not null
                    ? src[y * w + x]
                    : (Color32)source.GetPixelBilinear((x + 0.5f) / w, (y + 0.5f) / h);
            }
        }
    }

    // A texture whose pixels were dropped after upload lives only on the graphics device: it is drawn at its place's
    // size into a temporary target and read back from there.
    private static Color[] ReadBack(Texture2D source, int w, int h)
    {
        var active = RenderTexture.Active;
        var target = RenderTexture.GetTemporary(w, h);
        try
        {
            Graphics.Blit(source, target);
            return Graphics.ReadTarget(target, new RectInt(0, 0, w, h));
        }
        finally
        {
            RenderTexture.ReleaseTemporary(target);
            RenderTexture.Active = active;
        }
    }
}
