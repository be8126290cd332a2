using System;

namespace Engine;

/// <summary>
/// The application's state as the window (or the headless host) reports it: focus, pause, and an orderly quit.
/// </summary>
public static class App
{
    static App() => EngineStatics.Register(Reset);

    public static bool IsFocused { get; private set; } = true;

    public static bool IsPaused { get; private set; }

    /// <summary>True once quitting has begun (quit callbacks are running or have run).</summary>
    public static bool IsQuitting { get; private set; }

    public static bool QuitRequested { get; private set; }

    public static int ExitCode { get; private set; }

    /// <summary>The component whose object is destroyed first when quitting, before all others.</summary>
    public static SceneComponent? MainComponent { get; set; }

    public static event Action<bool>? FocusChanged;

    public static event Action<bool>? PauseChanged;

    /// <summary>Raised when the platform reports that memory runs low.</summary>
    public static event Action? LowMemory;

    /// <summary>Raised as quitting begins, before the behaviours' quit callbacks.</summary>
    public static event Action? Quitting;

    /// <summary>Raised when the game asks the platform to show an address; the host decides how.</summary>
    public static event Action<string>? UrlOpenRequested;

    /// <summary>Asks the platform to open an address in its browser; an empty one does nothing.</summary>
    public static void OpenURL(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        Log.Info("open URL " + url);
        Listeners.Raise(ref UrlOpenRequested, url, "open URL");
    }

    /// <summary>Asks for an orderly quit at the end of the current frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Tells the low-memory listeners; the platform layer (or a test) calls it.</summary>
    public static void NotifyLowMemory() => Listeners.Raise(ref LowMemory, "low memory");

    public static void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        Listeners.Raise(ref FocusChanged, focused, "focus");
        foreach (var b in LiveBehaviours()) b.Call(b.Callbacks.OnApplicationFocus, focused, "OnApplicationFocus");
    }

    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Listeners.Raise(ref PauseChanged, paused, "pause");
        foreach (var b in LiveBehaviours()) b.Call(b.Callbacks.OnApplicationPause, paused, "OnApplicationPause");
    }

    /// <summary>Quit callbacks first, then the main component's object, then every other object.</summary>
    internal static void RunQuit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Listeners.Raise(ref Quitting, "quit");
        foreach (var b in LiveBehaviours()) b.Call(b.Callbacks.OnApplicationQuit, "OnApplicationQuit");
        if (MainComponent is { } main && main) EngineObject.DestroyImmediate(main.SceneObject);
        foreach (var scene in new System.Collections.Generic.List<Scene>(Scenes.Living()))
        {
            foreach (var root in scene.GetRootObjects()) EngineObject.DestroyImmediate(root);
        }
    }

    private static System.Collections.Generic.List<SceneBehaviour> LiveBehaviours()
    {
        var list = new System.Collections.Generic.List<SceneBehaviour>();
        foreach (var o in SceneQueries.ActiveObjects())
        {
            foreach (var c in o.ComponentList)
            {
                if (c is SceneBehaviour { Live: true } b) list.Add(b);
            }
        }
        return list;
    }

    private static void Reset()
    {
        IsFocused = true;
        IsPaused = false;
        IsQuitting = false;
        QuitRequested = false;
        ExitCode = 0;
        MainComponent = null;
        FocusChanged = null;
        PauseChanged = null;
        Quitting = null;
        LowMemory = null;
        UrlOpenRequested = null;
    }
}
