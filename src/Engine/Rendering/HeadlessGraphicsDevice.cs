/*
 * Stands in for a GPU with one Target per render texture, plus one for the screen. Calls go
 * through Resolve, which finds or creates the Target and fits it to its texture's current size.
 * SetTarget chooses the Target and viewport that later Clear calls use, while Blit and ReadPixels
 * name their own. A Target may hold just one pending colour, which becomes real pixels when Pixels
 * is read.
 */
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
    /// <summary>
    /// While Uniform is set it overrides whatever the array holds, so code that writes single
    /// pixels must go through Pixels.
    /// </summary>
    private sealed class Target : IGpuResource
    {
        private Color[] _pixels = Array.Empty<Color>();

        public int Width, Height;

        /// <summary>Set while the whole target is one colour: a full clear costs nothing until read.</summary>
        public Color? Uniform = Color.Clear;

        public Color[] Pixels
        {
            get
            {
                // Fit changes only the size and Uniform; the array follows here. A 4x2 target
                // refitted to 2x4 keeps its array, and the pending colour overwrites the old
                // contents.
                if (_pixels.Length != Width * Height)
                {
                    _pixels = new Color[Width * Height];
                }
                if (Uniform is { } u)
                {
                    Array.Fill(_pixels, u);
                    // Must be reset, or the next read would paint over pixels written since.
                    Uniform = null;
                }
                return _pixels;
            }
        }

        public void Dispose() => _pixels = Array.Empty<Color>();
    }

    private readonly Target _screen = new();
    private Target _current;
    private RectInt _viewport;

    public HeadlessGraphicsDevice() => _current = _screen;

    public bool IsHeadless => true;
    public int DrawCount { get; private set; }
    public int FrameDrawCount { get; private set; }

    /// <summary>
    /// Restarts the per-frame count and the stencil state; DrawCount runs on across frames.
    /// </summary>
    public void BeginFrame(int screenWidth, int screenHeight)
    {
        Fit(_screen, screenWidth, screenHeight);
        FrameDrawCount = 0;
        Stencil = StencilState.Off;
    }

    /// <summary>
    /// A change of size discards the contents; the same size leaves them alone.
    /// </summary>
    private static void Fit(Target t, int w, int h)
    {
        if (t.Width != w || t.Height != h)
        {
            t.Width = w;
            t.Height = h;
            t.Uniform = Color.Clear;
        }
    }

    /// <summary>
    /// Null means the screen. A render texture keeps its Target as its GPU data, so one never used
    /// before starts out clear.
    /// </summary>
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

    /// <summary>
    /// Only colour is stored, so a depth-only clear does nothing. The viewport is clipped to the
    /// target first.
    /// </summary>
    public void Clear(bool color, bool depth, Color background)
    {
        if (!color)
        {
            return;
        }
        int x0 = Math.Max(0, _viewport.x), y0 = Math.Max(0, _viewport.y);
        int x1 = Math.Min(_current.Width, _viewport.x + _viewport.width), y1 = Math.Min(_current.Height, _viewport.y + _viewport.height);
        if (x0 == 0 && y0 == 0 && x1 == _current.Width && y1 == _current.Height)
        {
            _current.Uniform = background;
            return;
        }
        // On a 4x4 target, viewport (1,1,2,2) fills two pixels from index 5 and two from 9. A
        // viewport wholly to the left makes x1 negative, hence the floor of zero on the length.
        for (int y = y0; y < y1; y++)
        {
            Array.Fill(_current.Pixels, background, y * _current.Width + x0, Math.Max(0, x1 - x0));
        }
    }

    public void SetView(in ViewState view)
    {
    }

    /// <summary>The stencil state the next draw would use (kept so callers can see what was asked).</summary>
    public StencilState Stencil { get; private set; } = StencilState.Off;

    public void SetStencil(in StencilState state) => Stencil = state;

    public void Draw(in DrawCall call)
    {
        DrawCount++;
        FrameDrawCount++;
    }

    /// <summary>
    /// Fills the whole destination, whatever the viewport, and leaves the current target unchanged.
    /// Material and pass have no effect.
    /// </summary>
    public void Blit(Texture? source, RenderTexture? destination, Material? material, int pass)
    {
        var dst = Resolve(destination);
        // A source of one colour passes it on without either side's pixels being made.
        if (source is RenderTexture srt && Resolve(srt).Uniform is { } u && dst != Resolve(srt))
        {
            dst.Uniform = u;
            return;
        }
        Func<float, float, Color>? sample = source switch
        {
            Texture2D t when t.IsReadable => t.GetPixelBilinear,
            RenderTexture rt => Sampler(Resolve(rt)),
            _ => null,
        };
        // With no source, or one whose pixels can't be read, the destination keeps its contents.
        if (sample is null)
        {
            return;
        }
        for (int y = 0; y < dst.Height; y++)
        {
            for (int x = 0; x < dst.Width; x++)
            {
                // Sampling at pixel centres: from 4 wide to 2 wide, x = 0 gives u = 0.25 and
                // source column 1, x = 1 gives column 3.
                dst.Pixels[y * dst.Width + x] = sample((x + 0.5f) / dst.Width, (y + 0.5f) / dst.Height);
            }
        }
    }

    /// <summary>
    /// Nearest-pixel lookup on a copy, so a target blitted onto itself reads its old pixels while
    /// new ones are written. The clamp keeps u or v of 1 on the last column or row.
    /// </summary>
    private static Func<float, float, Color> Sampler(Target t)
    {
        var pixels = (Color[])t.Pixels.Clone();
        int w = t.Width, h = t.Height;
        return (u, v) => pixels[Math.Clamp((int)(v * h), 0, h - 1) * w + Math.Clamp((int)(u * w), 0, w - 1)];
    }

    /// <summary>
    /// The rectangle must lie inside the target; Graphics.ReadTarget checks that before calling.
    /// Reading 3x2 at (1,1) from a target 8 wide copies from indices 9 and 17.
    /// </summary>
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

    /// <summary>
    /// Drains the queue shared by all graphics objects, so it belongs on the main thread.
    /// </summary>
    public void EndFrame() => GraphicsObject.FreeReleased();

    /// <summary>The screen buffer as RGBA bytes, rows bottom first (for screenshots without a window).</summary>
    public byte[] ReadScreen()
    {
        // Uses the size the screen was last fitted to; pixel (x, y) starts at byte (y * width + x)
        // * 4.
        var px = _screen.Pixels;
        var bytes = new byte[px.Length * 4];
        for (int i = 0; i < px.Length; i++)
        {
            Color32 c = px[i];
            bytes[i * 4] = c.r;
            bytes[i * 4 + 1] = c.g;
            bytes[i * 4 + 2] = c.b;
            bytes[i * 4 + 3] = c.a;
        }
        return bytes;
    }
}
