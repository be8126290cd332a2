using System;

namespace Engine.Rendering;

/// <summary>The engine's face of the current graphics device: blits and read-back.</summary>
public static class Graphics
{
    private static IGraphicsDevice? _device;
    private static Material? _copy;

    /// <summary>The device the renderer draws with; a headless one until a window installs its own.</summary>
    public static IGraphicsDevice Device
    {
        get => _device ??= new HeadlessGraphicsDevice();
        set => _device = value;
    }

    /// <summary>The material a plain blit uses, when a copy shader is present.</summary>
    internal static Material? CopyMaterial
    {
        get
        {
            if (_copy is null && Shader.Find("Hidden/BlitCopy") is { } s)
            {
                _copy = new Material(s) { Name = "BlitCopy" };
            }
            return _copy;
        }
    }

    public static void Blit(Texture? source, RenderTexture? destination) => Blit(source, destination, null, -1);

    public static void Blit(Texture? source, Material material, int pass = -1) => Blit(source, null, material, pass);

    /// <summary>
    /// Draws the source over the destination through the material, with it as "_MainTex". Pass -1 runs
    /// every pass in order.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? destination, Material? material, int pass = -1)
    {
        // A destroyed target would get a new framebuffer that nothing frees; a destroyed source draws as none.
        if (destination is { IsDestroyed: true }) throw new ArgumentException($"render texture '{destination.Name}' was destroyed", nameof(destination));
        if (material is { IsDestroyed: true }) throw new ArgumentException($"material '{material.Name}' was destroyed", nameof(material));
        if (source is { IsDestroyed: true }) source = null;
        var device = Device;
        material ??= CopyMaterial;
        if (material is null)
        {
            device.Blit(source, destination, null, 0);
        }
        else if (pass < 0)
        {
            for (int p = 0; p < material.PassCount; p++)
            {
                device.Blit(source, destination, material, p);
            }
        }
        else
        {
            if (pass >= material.PassCount)
            {
                throw new ArgumentOutOfRangeException(nameof(pass), $"material '{material.Name}' has {material.PassCount} passes, not {pass + 1}");
            }
            device.Blit(source, destination, material, pass);
        }
        RenderTexture.Active = destination;
    }

    /// <summary>Pixels of a target (null: the screen buffer), rows bottom first, clipped to its size.</summary>
    public static Color[] ReadTarget(RenderTexture? source, RectInt rect)
    {
        CheckRead(source, rect);
        return Device.ReadPixels(source, rect);
    }

    /// <summary>
    /// The whole pixels of <paramref name="area"/>, refused as <see cref="ReadTarget"/> would refuse them; a caller that
    /// makes a texture for a read asks first, so that a read it cannot make costs no texture.
    /// </summary>
    public static RectInt CheckRead(RenderTexture? source, Rect area)
    {
        // A NaN converts to 0: a rectangle worked out from an empty layout read the lower-left corner as if asked.
        if (!float.IsFinite(area.x) || !float.IsFinite(area.y) || !float.IsFinite(area.width) || !float.IsFinite(area.height))
        {
            throw new ArgumentOutOfRangeException(nameof(area), string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"read of {area.width}x{area.height} at ({area.x},{area.y}) is no place on the target: a number of it is not finite"));
        }
        var rect = new RectInt((int)area.x, (int)area.y, (int)area.width, (int)area.height);
        CheckRead(source, rect);
        return rect;
    }

    // The far edges are summed in 64 bits: in 32 a width near the largest int wraps negative, passes, and is then
    // allocated.
    private static void CheckRead(RenderTexture? source, RectInt rect)
    {
        if (source is { IsDestroyed: true }) throw new ArgumentException($"render texture '{source.Name}' was destroyed", nameof(source));
        int w = source?.Width ?? Screen.Width, h = source?.Height ?? Screen.Height;
        // An empty rectangle is no place outside the target: said as "outside", it sent authors looking at where it lay.
        if (rect.width <= 0 || rect.height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), $"read of {rect.width}x{rect.height} at ({rect.x},{rect.y}) is empty: a read takes at least one pixel each way");
        }
        if (rect.x < 0 || rect.y < 0 || (long)rect.x + rect.width > w || (long)rect.y + rect.height > h)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), $"read of {rect.width}x{rect.height} at ({rect.x},{rect.y}) is outside the {w}x{h} target");
        }
    }

    public static void ResetStatics()
    {
        _device = null;
        _copy = null;
    }
}
