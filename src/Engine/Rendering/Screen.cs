using System;

namespace Engine.Rendering;

/// <summary>
/// The render size: what cameras draw, what the pointer reports and what captures read. The picture is
/// drawn off screen at this size and scaled to the window. Its height is fixed (640 by default) and its
/// width follows the window's shape.
/// </summary>
public static class Screen
{
    public const int DefaultWindowWidth = 1138;
    public const int DefaultWindowHeight = 640;
    public const int DefaultRenderHeight = 640;

    /// <summary>
    /// The widest or tallest frame drawn: the least side of a texture or a depth buffer a device of the window's GL
    /// must make. Past it the frame buffer is refused, however few its pixels.
    /// </summary>
    public const int MaxFrameSide = 16384;

    private static int _renderHeight = DefaultRenderHeight;

    public static int WindowWidth { get; private set; } = DefaultWindowWidth;
    public static int WindowHeight { get; private set; } = DefaultWindowHeight;
    public static int Width { get; private set; } = DefaultWindowWidth;
    public static int Height { get; private set; } = DefaultRenderHeight;
    public static bool FullScreen { get; set; }
    private static float? _dpi;

    /// <summary>
    /// The screen's density in dots per inch: the phone's, from the device profile, unless set here. Gestures
    /// scale their thresholds by it, so a denser phone profile must be seen through this too.
    /// </summary>
    public static float Dpi
    {
        get => _dpi ?? DeviceProfile.Dpi;
        // An endless or NaN density would make the gestures' thresholds endless too: no drag would ever begin.
        set => _dpi = float.IsFinite(value) && value > 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(Dpi), "A screen's density is a finite number of dots per inch above 0, not " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
    }

    /// <summary>Never-sleep is -1, as the game asks to keep the screen awake.</summary>
    public static int SleepTimeout { get; set; } = -2;

    /// <summary>Raised after the render size changed (window resize or a new resolution).</summary>
    public static event Action? Resized;

    /// <summary>Sets the render height; the width follows the window's aspect.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(height), $"resolution {width}x{height} must be positive");
        }
        // The width follows the window, so the frame this height asks for is measured before it is taken: a height
        // of a hundred thousand would have every frame drawn into tens of gigabytes. It is measured as it will be
        // drawn, stopping at the widest side: a window minimised or squeezed to a sliver had every height refused.
        var frameWidth = Math.Min(Math.Max(1.0, Math.Round(height * (double)WindowWidth / WindowHeight)), MaxFrameSide);
        if (frameWidth * height > ImageCodec.MaxPixels || height > MaxFrameSide)
        {
            throw new ArgumentOutOfRangeException(nameof(height), $"resolution {width}x{height} would draw frames of {frameWidth:0}x{height}, more than {ImageCodec.MaxPixels} pixels or {MaxFrameSide} a side");
        }
        _renderHeight = height;
        FullScreen = fullScreen;
        Recompute();
    }

    /// <summary>The window reports its client size here.</summary>
    public static void SetWindowSize(int width, int height)
    {
        WindowWidth = Math.Max(1, width);
        WindowHeight = Math.Max(1, height);
        Recompute();
    }

    private static void Recompute()
    {
        int w = Math.Max(1, (int)MathF.Round(_renderHeight * (float)WindowWidth / WindowHeight));
        // A window squeezed to a sliver (a client area a pixel high) would have the frames follow its shape into
        // gigabytes: they stop at the widest a texture of this height may be, and the picture is stretched instead.
        w = Math.Min(w, Math.Min(MaxFrameSide, ImageCodec.MaxPixels / _renderHeight));
        if (w == Width && _renderHeight == Height)
        {
            return;
        }
        Width = w;
        Height = _renderHeight;
        Listeners.Raise(ref Resized, "screen resize");
    }

    /// <summary>Window pixel (top-left origin) to render pixel (bottom-left origin).</summary>
    public static Vector2 WindowToScreen(float windowX, float windowY) =>
        new(windowX * Width / WindowWidth, (WindowHeight - windowY) * Height / WindowHeight);

    public static void ResetStatics()
    {
        _renderHeight = DefaultRenderHeight;
        WindowWidth = DefaultWindowWidth;
        WindowHeight = DefaultWindowHeight;
        Width = DefaultWindowWidth;
        Height = DefaultRenderHeight;
        FullScreen = false;
        _dpi = null;
        SleepTimeout = -2;
        Resized = null;
    }
}
