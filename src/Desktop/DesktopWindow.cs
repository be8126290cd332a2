using System;
using System.IO;
using Engine;
using Engine.Rendering;
using Orvella.Desktop.Gl;
using Raylib_cs;

namespace Orvella.Desktop;

/// <summary>
/// The native window: a resizable GL 3.3 window whose GL calls go through Silk.NET, with the engine's
/// picture drawn off screen at the render size and scaled into it. Escape does not close it; the close
/// button asks for an orderly quit instead of ending the process.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private bool _focused = true;
    private bool _minimised;
    private bool _open;

    // The window library holds one window per process: a second open would take that one over, and closing
    // either would close it under the other, whose next frame ended the process.
    private static DesktopWindow? _current;

    private DesktopWindow(GlGraphicsDevice device) => Device = device;

    public GlGraphicsDevice Device { get; }

    /// <summary>The window's close button was pressed (or the system asked it to close).</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Forgets a close request (a test that closed the window goes on using it).</summary>
    public void ResetCloseRequest() => CloseRequested = false;

    public event Action<bool>? FocusChanged;
    public event Action<bool>? MinimisedChanged;

    /// <summary>True when an X display is reachable; without one there is no window to open.</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window and makes its GL device the engine's.</summary>
    public static DesktopWindow Open(string title, int width = Screen.DefaultWindowWidth, int height = Screen.DefaultWindowHeight, bool hidden = false)
    {
        if (_current is not null)
        {
            throw new InvalidOperationException("a window is already open; close it before opening another");
        }
        if (!DisplayAvailable)
        {
            throw new InvalidOperationException("no display to open a window on");
        }
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(x11) && !X11Display.IsReachable(x11))
        {
            throw new InvalidOperationException($"the display {x11} does not answer");
        }
        NativeLogRouting.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Left to itself the library sleeps inside its event poll while the window is minimised and wakes only
        // once it is restored, so the game never saw the minimise; Poll does the waiting, after saying so.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (no GL 3.3 context)");
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        var gl = GlLoader.Load();
        Screen.SetWindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var device = new GlGraphicsDevice(gl, Screen.Width, Screen.Height);
        // A shader that fails to build draws nothing; say so once, with its file and the compiler's words.
        device.ShaderFailed += (_, message) => Engine.Log.Error(message);
        Graphics.Device = device;
        _current = new DesktopWindow(device) { _open = true };
        return _current;
    }

    public int WindowWidth => Raylib.GetScreenWidth();
    public int WindowHeight => Raylib.GetScreenHeight();

    public void Resize(int width, int height)
    {
        EnsureOpen();
        Raylib.SetWindowSize(width, height);
        Screen.SetWindowSize(width, height);
    }

    /// <summary>Reads the window's state after the last event poll: close, size, focus and minimise.</summary>
    public void Poll()
    {
        // A closed window has no events: the library, already shut, would only warn at every call.
        if (!_open)
        {
            return;
        }
        ReadState();
        if (!_minimised || Raylib.IsWindowHidden())
        {
            return;
        }

        // Minimised is paused: no frames until the window is back or asked to close.
        while (Raylib.IsWindowMinimized() && !Raylib.WindowShouldClose() && !Engine.App.QuitRequested)
        {
            Raylib.WaitTime(0.05);
            Raylib.PollInputEvents();
        }
        ReadState();
    }

    private void ReadState()
    {
        if (Raylib.WindowShouldClose())
        {
            CloseRequested = true;
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != Screen.WindowWidth || h != Screen.WindowHeight)
        {
            Screen.SetWindowSize(w, h);
        }
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            FocusChanged?.Invoke(focused);
        }
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            MinimisedChanged?.Invoke(minimised);
        }
    }

    /// <summary>Scales the frame into the window, swaps and polls events for the next frame.</summary>
    public void Present()
    {
        EnsureOpen();
        Device.Present(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.BeginDrawing();
        Raylib.EndDrawing();
    }

    /// <summary>Writes the last drawn frame (the render size) as a PNG, through a temporary name.</summary>
    public void SaveScreenshot(string path)
    {
        EnsureOpen();
        var rgba = Device.ReadScreen();
        var png = ImageCodec.EncodePng(Device.ScreenBuffer.Width, Device.ScreenBuffer.Height, rgba, withAlpha: false);
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            ReplacingFile.WriteAllBytes(full, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said by the picture's own name: the temporary the disk refused is gone again.
            throw new IOException("the screenshot can't be written to " + full + ": " + DiskErrors.Reason(e), e);
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        _open = false;
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
        Device.Dispose();
        if (ReferenceEquals(Graphics.Device, Device))
        {
            Graphics.Device = new HeadlessGraphicsDevice();
        }
        GraphicsObject.DropReleased();
        Raylib.CloseWindow();
    }

    // Drawing through a closed window's GL objects ends the process; the caller hears why instead.
    private void EnsureOpen()
    {
        if (!_open)
        {
            throw new InvalidOperationException("the window is closed");
        }
    }
}
