using System;
using Engine;
using Engine.Rendering;

/// <summary>Resizes, turns and encodes captured pictures: PNG, JPEG, OpenEXR or a one-frame GIF.</summary>
[Orvella.Lua.LuaPublished]
public static class TextureHelper
{
    public static Texture2D ChangeSize(Texture2D texture, int width, int height, bool isNew = false)
    {
        // By this call's own names first: the resizer's height is "high", which names no argument of this call.
        PictureSize.Check("ChangeSize", width, height);
        return BicubicInterpolationResizer.Resize(texture, width, height, isNew);
    }

    public static byte[] TextureToBytes(Texture2D texture, int type = 0, int quality = 75)
    {
        PictureSource.Check("TextureHelper.TextureToBytes", texture);
        switch (type)
        {
            case 1:
                return texture.EncodeToJPG(Math.Clamp(quality, 1, 100));
            case 2:
                return ExrEncoder.Encode(texture.Width, texture.Height, texture.GetPixels());
            case 3:
                // In 64 bits: 101 minus the lowest integer would wrap round to the highest quality.
                using (var gif = new Orvella.Encoder.GifEncodeHelper(texture, 1, (int)Math.Clamp(101L - quality, 1L, 100L)))
                {
                    return gif.GetBytes();
                }
            default:
                return texture.EncodeToPNG();
        }
    }

    /// <summary>A new texture, the picture turned a quarter turn clockwise: the top edge becomes the right edge.</summary>
    public static Texture2D TextureRotate(Texture2D texture)
    {
        PictureSource.Check("TextureHelper.TextureRotate", texture);
        int w = texture.Width, h = texture.Height;
        var src = texture.GetPixels();
        var result = new Texture2D(h, w, TextureFormat.RGBA32, false);
        var dst = new Color[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Result pixel (y, w - 1 - x), in a picture h wide.
                dst[(w - 1 - x) * h + y] = src[y * w + x];
            }
        }
        result.SetPixels(dst);
        result.Apply();
        return result;
    }
}
