using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;
using Engine;
using Engine.Rendering;
using Orvella.Desktop;

namespace Orvella.Launcher;

/// <summary>
/// Wires a play run: settings, the engine host, the window (or none), shaders, the first scene, input
/// replay and the closing screenshot. Every failure before the first frame is one line on stderr.
/// </summary>
public static class PlayRunner
{
    // The largest window side a setting may ask for; GL frame buffers go no larger.
    private const int MaxWindowSide = 16384;

    public static int Run(PlayOptions options)
    {
        try
        {
            return RunChecked(options);
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidOperationException or UnauthorizedAccessException or JsonException)
        {
            Console.Error.WriteLine("orvella: " + e.Message);
            return 1;
        }
    }

    private static int RunChecked(PlayOptions options)
    {
        if (options.Package != null && !Directory.Exists(options.Package))
        {
            Console.Error.WriteLine($"orvella: package folder not found: {options.Package}");
            return 2;
        }
        var overrides = new List<string>();
        foreach (var (k, v) in options.Overrides)
        {
            overrides.Add(k + "=" + v);
        }
        // The run's settings and folders are loaded once, before the host, with the package path made absolute.
        string? package = options.Package is null ? null : Path.GetFullPath(options.Package);
        AppSettings.Load(package is null ? null : Path.Combine(package, "settings.json"), overrides);
        var script = options.InputFile is null ? null
            : File.Exists(options.InputFile) ? InputScript.Load(options.InputFile)
            : throw new FileNotFoundException($"input file not found: {options.InputFile}");
        if (!options.Headless && !DesktopWindow.DisplayAvailable)
        {
            Console.Error.WriteLine("orvella: no display to open a window on (DISPLAY is not set); add --headless to play without one");
            return 1;
        }
        CheckDataFolder(options.DataPath);
        AppPaths.Configure(package, Path.GetFullPath(options.DataPath));

        using var host = new EngineHost();
        using var signals = EngineHost.QuitOnTerminationSignals();
        // The phone and the publisher's native libraries, behind the engine's registries, keeping state under the data path.
        using var phone = Orvella.StandIns.PhoneStandIns.Install();
        InstallDrawing();

        DesktopWindow? window = null;
        DesktopHost? desktop = null;
        try
        {
            if (!options.Headless)
            {
                window = OpenWindow();
                desktop = new DesktopHost(host, window);
            }
            // A packed game starts through its own first scene; --scene picks a development scene instead.
            // The frames of a game are counted from the frame its scripts start in.
            bool counted = false;
            if (options.Scene is not null && Orvella.Client.DevTools.DevScenes.Has(options.Scene))
            {
                // A developer tool's scene: alone, or over the game for the tools that need its scripts.
                if (Orvella.Client.DevTools.DevScenes.RunsOverGame(options.Scene) && ClientStart.IsPackedGame(options.Package))
                {
                    ClientStart.Begin(host, options.Package!, options.Frames);
                    counted = true;
                }
                else if (options.Package != null)
                {
                    SceneBoot.AddPackageSources(options.Package);
                }
                Orvella.Client.DevTools.DevScenes.Start(options.Scene);
            }
            else if (options.Scene is null && ClientStart.IsPackedGame(options.Package))
            {
                ClientStart.Begin(host, options.Package!, options.Frames);
                counted = true;
            }
            else
            {
                LoadFirstScene(options);
            }

            int frame = 1;
            script?.InjectFor(frame);
            if (script != null)
            {
                host.FrameEnded += () => script.InjectFor(++frame);
            }
            int code = host.Run(counted && options.Frames > 0 ? -1 : options.Frames);
            if (options.Screenshot != null)
            {
                SaveScreenshot(window, options.Screenshot);
            }
            return code;
        }
        finally
        {
            desktop?.Dispose();
            window?.Dispose();
        }
    }

    /// <summary>
    /// A file where <paramref name="folder"/> or one above it should be, or null. The system's own words for it are
    /// "the file already exists" or "could not find a part of the path", neither naming the file in the way.
    /// </summary>
    internal static string? FileInTheWay(string folder)
    {
        for (string? up = Path.GetFullPath(folder); !string.IsNullOrEmpty(up) && !Directory.Exists(up); up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up)) return up;
        }
        return null;
    }

    /// <summary>
    /// The data folder takes a small file before anything starts: on a read-only or full disk the game could keep
    /// neither its state nor an update, so it stops here with the reason.
    /// </summary>
    internal static void CheckDataFolder(string folder)
    {
        if (FileInTheWay(folder) is { } file)
        {
            throw new IOException("the data folder " + Path.GetFullPath(folder) + " can't be made: " + file + " is a file, not a folder");
        }
        var probe = Path.Combine(folder, ".write-check");
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(probe, new byte[4096]);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(probe);
            }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException)
            {
                // Never made.
            }
            throw new IOException("the data folder " + Path.GetFullPath(folder) + " can't be written: " + DiskErrors.Reason(e), e);
        }
    }

    /// <summary>The shipped shaders, the scene and canvas drawers, and the quality the settings ask for.</summary>
    internal static void InstallDrawing()
    {
        ShaderCatalog.LoadFolder(Path.Combine(AppContext.BaseDirectory, "Shaders"));
        SceneRenderer.Install();
        Engine.UI.CanvasDrawer.Install();
        if (AppSettings.Has("quality"))
        {
            QualitySettings.SetQualityLevel(AppSettings.GetInt("quality", QualitySettings.GetQualityLevel(), 0, QualitySettings.Count - 1));
        }
    }

    private static void LoadFirstScene(PlayOptions options)
    {
        string? name = options.Scene ?? AppSettings.Get("scene");
        string? path;
        if (options.Package is null && options.Scene is not null)
        {
            throw new FileNotFoundException($"no scene \"{options.Scene}\" without a package; the development scenes are:{Environment.NewLine}" +
                Orvella.Client.DevTools.DevScenes.Listing());
        }
        if (options.Package is null)
        {
            path = Path.Combine(Path.GetTempPath(), "orvella-" + Environment.UserName, "Demo.gltf");
            DemoScene.Write(path);
        }
        else
        {
            SceneBoot.AddPackageSources(options.Package);
            path = SceneBoot.Find(options.Package, name);
        }
        if (path is null)
        {
            Log.Warning($"package {options.Package} holds no scene: nothing to show");
            return;
        }
        SceneBoot.Load(options.Package ?? Path.GetDirectoryName(path)!, path);
    }

    // Only the window holds a picture of the frame; the play command refuses --screenshot with --headless.
    private static void SaveScreenshot(DesktopWindow? window, string path)
    {
        if (window == null)
        {
            throw new InvalidOperationException("--screenshot needs the window");
        }
        window.SaveScreenshot(path);
    }

    /// <summary>Opens the game window; a display that is set but unreachable gets the same hint as none at all.</summary>
    internal static DesktopWindow OpenWindow()
    {
        DisplayLoss.RestartAllowed = true;
        try
        {
            return DesktopWindow.Open("Orvella",
                AppSettings.GetInt("window.width", Screen.DefaultWindowWidth, 1, MaxWindowSide),
                AppSettings.GetInt("window.height", Screen.DefaultWindowHeight, 1, MaxWindowSide));
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidOperationException(e.Message + "; add --headless to play without a window", e);
        }
    }
}
