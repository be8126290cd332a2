using System;
using System.IO;
using Engine;
using Engine.Rendering;

namespace Orvella.Encoder;

/// <summary>Turns one texture (or a raw pixel block) into a complete one-frame GIF file in a single call.</summary>
[Orvella.Lua.LuaPublished]
public sealed class GifEncodeHelper : IDisposable
{
    private readonly GifFrame m_gifFrame;
    private readonly GifMemEncoder m_gifEncoder;
    private readonly string? m_filePath;

    public GifEncodeHelper(Texture2D texture, int repeat, int quality)
        : this(PictureSource.Check("Orvella.Encoder.GifEncodeHelper", texture).Width, texture.Height, texture.GetPixels32(), null, repeat, quality)
    {
    }

    public GifEncodeHelper(int width, int height, Color32[] pixels, string? filePath, int repeat, int quality)
    {
        m_gifFrame = new GifFrame { Width = width, Height = height, Data = pixels };
        m_filePath = filePath;
        m_gifEncoder = new GifMemEncoder(repeat, quality);
        m_gifEncoder.Start();
        m_gifEncoder.AddFrame(m_gifFrame);
        m_gifEncoder.Finish();
    }

    public byte[] GetBytes() => m_gifEncoder.GetBytes();

    public byte[]? EncodeGIF() => m_filePath is null ? null : Common.Utils.FileIOHelper.ReadFile(m_filePath);

    public static string GetPath() => NativeHelper.GetTextureSavePath(2, "Orvella.Encoder.GifEncodeHelper.GetPath") + "Orvella.gif";

    /// <summary>Deletes the album's GIF; without storage, or on a platform with no album at all, there is none to delete.</summary>
    public static void Release()
    {
        string? album;
        try
        {
            album = NativeHelper.AlbumFolder();
        }
        catch (PlatformNotSupportedCallException)
        {
            return;
        }
        if (album is null) return;
        var path = album + "Orvella.gif";
        if (File.Exists(path)) File.Delete(path);
    }

    public void Dispose() => m_gifEncoder.Clear();
}
