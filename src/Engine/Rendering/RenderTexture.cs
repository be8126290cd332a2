using System;
using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>
/// A texture that cameras and blits draw into. Its pixels live on the device; read them back with
/// <see cref="Texture2D.ReadPixels"/> or <see cref="Graphics.ReadTarget"/>. Temporaries come from a pool.
/// </summary>
public sealed class RenderTexture : Texture, Engine.UI.IUITexture
{
    private static readonly List<(RenderTexture Texture, int FreeSince)> Pool = new();
    private static int _poolFrame;
    private int _width, _height;

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (!Texture2D.Fits(width, height))
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} must be positive and at most {ImageCodec.MaxPixels} pixels");
        }
        _width = width;
        _height = height;
        this.Depth = depth;
        this.Format = format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;
        FilterMode = FilterMode.Bilinear;
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>The target that <see cref="Texture2D.ReadPixels"/> reads; null is the screen buffer.</summary>
    public static RenderTexture? Active { get; set; }

    public override int Width => _width;
    public override int Height => _height;
    public int Depth { get; }

    /// <summary>Multisample count asked for this target (1 = none).</summary>
    public int AntiAliasing { get; set; } = 1;

    int Engine.UI.IUITexture.Version => 1;

    // UI draws sample the target directly; only a caller that asks for bytes pays for a read-back.
    byte[] Engine.UI.IUITexture.Pixels
    {
        get
        {
            var colors = Graphics.ReadTarget(this, new RectInt(0, 0, _width, _height));
            var bytes = new byte[colors.Length * 4];
            for (int i = 0; i < colors.Length; i++)
            {
                Color32 c = colors[i];
                bytes[i * 4] = c.r;
                bytes[i * 4 + 1] = c.g;
                bytes[i * 4 + 2] = c.b;
                bytes[i * 4 + 3] = c.a;
            }
            return bytes;
        }
    }
    public RenderTextureFormat Format { get; }
    public override bool IsFloat => Format is RenderTextureFormat.ARGBFloat or RenderTextureFormat.ARGBHalf;
    public bool IsTemporary { get; private set; }

    /// <summary>The device makes the storage on first use; this only records the wish.</summary>
    public bool Create() => true;

    public void Release() => ReleaseGpu();

    public void Resize(int width, int height)
    {
        if (width == _width && height == _height)
        {
            return;
        }
        // Below one pixel clamps as it always has; past what a texture may hold is refused before the device
        // is asked for gigabytes on the next draw into it.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (!Texture2D.Fits(width, height))
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} must be positive and at most {ImageCodec.MaxPixels} pixels");
        }
        _width = width;
        _height = height;
        Touch();
    }

    /// <summary>A pooled target of at least this description; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (format == RenderTextureFormat.Default)
        {
            format = RenderTextureFormat.ARGB32;
        }
        for (int i = 0; i < Pool.Count; i++)
        {
            var t = Pool[i].Texture;
            // Destroyed, or going at the end of the frame, after it came back: its destroy frees it.
            if (t.IsDestroyed || t.IsDestroyDue)
            {
                Pool.RemoveAt(i--);
                continue;
            }
            if (t.Width == width && t.Height == height && t.Depth == depth && t.Format == format)
            {
                Pool.RemoveAt(i);
                return t;
            }
        }
        return new RenderTexture(width, height, depth, format) { Name = "TempBuffer", IsTemporary = true };
    }

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !texture.IsTemporary)
        {
            return;
        }
        if (ReferenceEquals(Active, texture))
        {
            Active = null;
        }
        if (texture.IsDestroyed || texture.IsDestroyDue)
        {
            return;
        }
        foreach (var (t, _) in Pool)
        {
            if (ReferenceEquals(t, texture))
            {
                return;
            }
        }
        Pool.Add((texture, _poolFrame));
    }

    /// <summary>Frees temporaries unused for a few frames. The renderer calls it once a frame.</summary>
    public static void CollectTemporaries(int keepFrames = 15)
    {
        _poolFrame++;
        for (int i = Pool.Count - 1; i >= 0; i--)
        {
            if (_poolFrame - Pool[i].FreeSince > keepFrames)
            {
                Pool[i].Texture.Release();
                Pool.RemoveAt(i);
            }
        }
    }

    public static int PooledCount => Pool.Count;

    public static void ResetStatics()
    {
        foreach (var (t, _) in Pool)
        {
            t.Release();
        }
        Pool.Clear();
        Active = null;
        _poolFrame = 0;
    }
}
