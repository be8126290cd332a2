using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Common.Utils;

public static partial class FileIOHelper
{
    /// <summary>
    /// A texture decoded from a PNG or JPEG file, taking the image's size. A file that cannot be read or
    /// decoded gives the blank 1 × 1 texture.
    /// </summary>
    public static Texture2D LoadTexture2DByIO(string path)
    {
        var texture = new Texture2D(1, 1);
        var bytes = ReadFile(path);
        if (bytes != null)
        {
            texture.LoadImage(bytes);
        }

        return texture;
    }

    /// <summary>A sprite over the whole of <see cref="LoadTexture2DByIO"/>'s texture, its pivot at the centre.</summary>
    public static Sprite LoadSpriteByIO(string path)
    {
        var texture = LoadTexture2DByIO(path);
        var pixels = MemoryMarshal.AsBytes(texture.RawBytes).ToArray();
        var image = new UITexture(texture.Width, texture.Height, pixels) { Name = System.IO.Path.GetFileNameWithoutExtension(path) };
        return new Sprite(image, new Rect(0, 0, texture.Width, texture.Height), name: image.Name) { Pivot = new Vector2(0.5f, 0.5f) };
    }
}
