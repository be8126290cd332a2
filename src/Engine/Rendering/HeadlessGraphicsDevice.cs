using System;
using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>
/// The device of the windowless host. It keeps every target's pixels on the CPU: clears fill them and
/// blits copy them (through no shader), so captures and read-back behave; meshes are counted, not
/// rasterised.
/// </summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    private sealed class Target : IGpuResource
    {
        public Color[] Pixels = Array.Empty<Color>();
        public int Width, Height;

        public void Dispose() => Pixels = Array.Empty<Color>();
    }

    private readonly Target _screen = new();
    private Target _current;
    private RectInt _viewport;

    public HeadlessGraphicsDevice() => _current = _screen;

    public bool IsHeadless => true;
    public int DrawCount { get; private set; }
    public int FrameDrawCount { get; private set; }

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        Fit(_screen, screenWidth, screenHeight);
        FrameDrawCount = 0;
    }

    private static void Fit(Target t, int w, int h)
    {
        if (t.Width != w || t.Height != h || t.Pixels.Length != w * h)
        {
            t.Width = w;
            t.Height = h;
            t.Pixels = new Color[w * h];
        }
    }

    private Target Resolve(RenderTexture? rt)
    {
        if (rt is null)
        {
            Fit(_screen, Screen.Width, Screen.Height);
            return _screen;
        }
        var t = rt.GpuData<Target>();
        if (t is null)
        {
            t = new Target();
            rt.SetGpuData(t);
        }
        Fit(t, rt.Width, rt.Height);
        return t;
    }

    public void SetTarget(RenderTexture? target, RectInt viewport)
    {
        _current = Resolve(target);
        _viewport = viewport;
    }

    public void Clear(bool color, bool depth, Color background)
    {
        if (!color)
        {
            return;
        }
        int x0 = Math.Max(0, _viewport.x), y0 = Math.Max(0, _viewport.y);
        int x1 = Math.Min(_current.Width, _viewport.x + _viewport.width), y1 = Math.Min(_current.Height, _viewport.y + _viewport.height);
        for (int y = y0; y < y1; y++)
        {
            Array.Fill(_current.Pixels, background, y * _current.Width + x0, Math.Max(0, x1 - x0));
        }
    }

    public void SetView(in ViewState view)
    {
    }

    public void Draw(in DrawCall call)
    {
        DrawCount++;
        FrameDrawCount++;
    }

    public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass)
    {
        var dst = Resolve(destination);
        Func<float, float, Color>? sample = source switch
        {
            Texture2D t when t.IsReadable => t.GetPixelBilinear,
            RenderTexture rt => Sampler(Resolve(rt)),
            _ => null,
        };
        if (sample is null)
        {
            return;
        }
        for (int y = 0; y < dst.Height; y++)
        {
            for (int x = 0; x < dst.Width; x++)
            {
                dst.Pixels[y * dst.Width + x] = sample((x + 0.5f) / dst.Width, (y + 0.5f) / dst.Height);
            }
        }
    }

    private static Func<float, float, Color> Sampler(Target t)
    {
        var pixels = (Color[])t.Pixels.Clone();
        int w = t.Width, h = t.Height;
        return (u, v) => pixels[Math.Clamp((int)(v * h), 0, h - 1) * w + Math.Clamp((int)(u * w), 0, w - 1)];
    }

    public Color[] ReadPixels(RenderTexture? source, RectInt rect)
    {
        var t = Resolve(source);
        var result = new Color[rect.width * rect.height];
        for (int y = 0; y < rect.height; y++)
        {
            Array.Copy(t.Pixels, (rect.y + y) * t.Width + rect.x, result, y * rect.width, rect.width);
        }
        return result;
    }

    public void EndFrame() => GraphicsObject.FreeReleased();

    /// <summary>The screen buffer's pixels, rows bottom first.</summary>
    public IReadOnlyList<Color> ScreenPixels => _screen.Pixels;
}
