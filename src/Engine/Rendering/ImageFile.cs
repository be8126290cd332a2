using System;
using System.IO;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>PNG and JPEG assets in bundles: as a texture, or as a sprite of the whole picture named after the file.</summary>
public static class ImageFile
{
    private static readonly string[] Extensions = { ".png", ".jpg", ".jpeg" };
    private static bool installed;

    /// <summary>Plugs pictures into the bundle readers; harmless twice.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        AssetBundle.RegisterReader(Read);
    }

    /// <summary>Whether the bytes start as a PNG or a JPEG file does.</summary>
    public static bool IsPicture(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) || bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    private static object? Read(string path, ReadOnlyMemory<byte> bytes, Type type)
    {
        if (Array.IndexOf(Extensions, Path.GetExtension(path).ToLowerInvariant()) < 0) return null;
        var asSprite = type == typeof(Sprite);
        if (!asSprite && !type.IsAssignableFrom(typeof(Texture2D))) return null;
        var name = Path.GetFileNameWithoutExtension(path);
        var texture = new Texture2D(1, 1) { Name = name };
        if (!texture.LoadImage(bytes.ToArray()))
        {
            Log.Error($"{path}: {ImageCodec.Refusal(bytes.ToArray())}");
            return null;
        }
        return asSprite ? Sprite.Whole(texture, name: name) : texture;
    }
}
