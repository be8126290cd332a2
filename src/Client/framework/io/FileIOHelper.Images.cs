using Engine.Rendering;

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
}
