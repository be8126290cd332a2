using System;
using Engine;
using Engine.Rendering;

namespace Orvella.Desktop;

/// <summary>
/// Drives an engine host with a window: after each frame the picture is shown, the window's events
/// are read, and its input is fed in for the next frame. Focus is focus, minimised is pause, and the
/// close button is an orderly quit. Web addresses the game opens go to the desktop's opener.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly EngineHost _host;
    private readonly DesktopInput _input = new();
    private readonly DesktopSound? _sound;
    private readonly UrlOpener _urls = new();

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
        App.UrlOpenRequested += OpenUrl;
    }

    public DesktopWindow Window { get; }

    private static void SyncInputSize() => Input.ScreenSize = new Vector2(Screen.Width, Screen.Height);

    // The opener runs on by itself; the handle is only let go.
    private void OpenUrl(string url) => _urls.Open(url)?.Dispose();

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
        App.UrlOpenRequested -= OpenUrl;
        Window.FocusChanged -= App.SetFocus;
        Window.MinimisedChanged -= App.SetPaused;
        Screen.Resized -= SyncInputSize;
        _sound?.Dispose();
        _input.Dispose();
    }
}
