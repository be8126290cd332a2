using System;
using Engine;
using Engine.Rendering;

namespace Orvella.Desktop;

/// <summary>
/// Drives an engine host with a window: after each frame the picture is shown, the window's events
/// are read, and its input is fed in for the next frame. Focus is focus, minimised is pause, and the
/// close button is an orderly quit.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly EngineHost _host;
    private readonly DesktopInput _input = new();
    private readonly DesktopSound? _sound;

    public DesktopHost(EngineHost host, DesktopWindow window)
    {
        _host = host;
        Window = window;
        Graphics.Device = window.Device;
        window.FocusChanged += App.SetFocus;
        window.MinimisedChanged += App.SetPaused;
        host.FrameEnded += AfterFrame;
        Screen.SetWindowSize(window.WindowWidth, window.WindowHeight);
        SyncInputSize();
        Screen.Resized += SyncInputSize;
        _sound = DesktopSound.Attach();
    }

    public DesktopWindow Window { get; }

    private static void SyncInputSize() => Input.ScreenSize = new Vector2(Screen.Width, Screen.Height);

    private void AfterFrame()
    {
        Window.Present();
        Window.Poll();
        if (Window.CloseRequested && !App.QuitRequested)
        {
            App.Quit();
        }
        _input.Feed();
    }

    public void Dispose()
    {
        _host.FrameEnded -= AfterFrame;
        Window.FocusChanged -= App.SetFocus;
        Window.MinimisedChanged -= App.SetPaused;
        Screen.Resized -= SyncInputSize;
        _sound?.Dispose();
        _input.Dispose();
    }
}
