using System;

namespace Engine;

/// <summary>One camera of the device, as the platform lists it.</summary>
public readonly record struct WebCamDevice(string name, bool isFrontFacing);

/// <summary>
/// Where device cameras come from: the platform (a stand-in here) lists the devices and hands out frames. With
/// no source there are no cameras.
/// </summary>
public static class WebCams
{
    /// <summary>A frame of a device: its size, pixels bottom row first, and the rotation the camera reports.</summary>
    public readonly record struct Frame(int Width, int Height, Color32[] Pixels, int RotationAngle);

    /// <summary>The device list.</summary>
    public static Func<WebCamDevice[]>? Devices { get; set; }

    /// <summary>Frame <c>index</c> of a device (the source decides how frames repeat), or null when it has none.</summary>
    public static Func<string, long, Frame?>? Frames { get; set; }

    public static WebCamDevice[] devices => Devices?.Invoke() ?? Array.Empty<WebCamDevice>();

    static WebCams() => EngineStatics.Register(static () =>
    {
        Devices = null;
        Frames = null;
    });
}

/// <summary>
/// The live picture of a device camera. It advances at the requested frame rate while playing and holds its
/// frame while paused; a UI raw image shows it like any texture.
/// </summary>
public sealed class WebCamTexture : Engine.UI.IUITexture
{
    private long _frameIndex;
    private double _startedAt;
    private long _startIndex;
    private WebCams.Frame? _frame;
    private byte[]? _bytes;
    private long _bytesFor = -1;

    public WebCamTexture(string deviceName, int requestedWidth, int requestedHeight, int requestedFPS)
    {
        deviceName1 = deviceName;
        this.requestedWidth = requestedWidth;
        this.requestedHeight = requestedHeight;
        this.requestedFPS = Math.Max(1, requestedFPS);
    }

    private readonly string deviceName1;

    public string deviceName => deviceName1;
    public int requestedWidth { get; }
    public int requestedHeight { get; }
    public int requestedFPS { get; }
    public bool isPlaying { get; private set; }
    public bool isStopped { get; private set; } = true;

    private long CurrentIndex => isPlaying ? _startIndex + (long)((Time.RealtimeSinceStartup - _startedAt) * requestedFPS) : _frameIndex;

    private WebCams.Frame? Current
    {
        get
        {
            long i = CurrentIndex;
            if (_frame is null || i != _frameIndex)
            {
                _frameIndex = i;
                _frame = WebCams.Frames?.Invoke(deviceName1, i) ?? _frame;
            }
            return _frame;
        }
    }

    public int width => Current?.Width ?? 16;
    public int height => Current?.Height ?? 16;
    public int videoRotationAngle => Current?.RotationAngle ?? 0;

    public void Play()
    {
        if (isPlaying) return;
        _startIndex = _frameIndex;
        _startedAt = Time.RealtimeSinceStartup;
        isPlaying = true;
        isStopped = false;
    }

    public void Pause()
    {
        _frameIndex = CurrentIndex;
        isPlaying = false;
    }

    /// <summary>Stops the camera; the next play starts from its first frame.</summary>
    public void Stop()
    {
        isPlaying = false;
        isStopped = true;
        _frameIndex = 0;
        _frame = null;
    }

    public Color32[] GetPixels32() => Current?.Pixels is { } p ? (Color32[])p.Clone() : new Color32[width * height];

    /// <summary>A block of the frame, rows bottom first.</summary>
    public Color32[] GetPixels32(int x, int y, int blockWidth, int blockHeight)
    {
        // The size is counted in 64 bits: in 32 a block of 46341x46341 wraps round to a negative count.
        if (blockWidth < 0 || blockHeight < 0 || (long)blockWidth * blockHeight > Rendering.ImageCodec.MaxPixels)
        {
            throw new ArgumentOutOfRangeException(nameof(blockWidth), $"WebCamTexture.GetPixels32: a block of {blockWidth}x{blockHeight} must not be negative nor more than {Rendering.ImageCodec.MaxPixels} pixels");
        }
        var all = Current?.Pixels ?? Array.Empty<Color32>();
        int w = width, h = all.Length / Math.Max(1, w);
        var block = new Color32[blockWidth * blockHeight];
        for (int j = 0; j < blockHeight; j++)
        {
            // Rows and columns outside the frame stay clear; offsets in 64 bits, or a far one would wrap back in.
            long row = (long)y + j;
            if (row < 0 || row >= h) continue;
            for (int i = 0; i < blockWidth; i++)
            {
                long column = (long)x + i;
                if (column >= 0 && column < w) block[j * blockWidth + i] = all[row * w + column];
            }
        }
        return block;
    }

    int Engine.UI.IUITexture.Width => width;
    int Engine.UI.IUITexture.Height => height;
    int Engine.UI.IUITexture.Version => (int)(CurrentIndex & 0x7fffffff) + 1;

    byte[] Engine.UI.IUITexture.Pixels
    {
        get
        {
            long i = CurrentIndex;
            if (_bytes is not null && _bytesFor == i) return _bytes;
            var px = Current?.Pixels ?? Array.Empty<Color32>();
            _bytes = new byte[px.Length * 4];
            for (int k = 0; k < px.Length; k++)
            {
                _bytes[k * 4] = px[k].r;
                _bytes[k * 4 + 1] = px[k].g;
                _bytes[k * 4 + 2] = px[k].b;
                _bytes[k * 4 + 3] = px[k].a;
            }
            _bytesFor = i;
            return _bytes;
        }
    }
}
