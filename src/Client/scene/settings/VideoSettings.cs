using System;
using System.IO;
using System.Text;
using Engine;
using Engine.Rendering;

namespace GameGraphic;

/// <summary>
/// The player's video settings in "VideoSettings.ini" under the persistent data folder: created with defaults on
/// first use, read on later starts, applied to the screen and the quality settings, rewritten by a custom choice.
/// </summary>
[Orvella.Lua.LuaPublished]
public static partial class VideoSettings
{
    public const string ResolutionSectionName = "Resolution";
    public const string GraphicsQualitySectionName = "GraphicsQuality";
    public const string OtherSectionName = "Other";
    public const int limitHeightOnMobile = 1280;

    private static bool _started;
    private static (int Width, int Height, int RefreshRate) _physic;

    public static int currentResolutionX { get; set; }
    public static int currentResolutionY { get; set; }
    public static int lowestSystemMemorySize { get; set; } = 2000;
    public static int lowestGraphicsMemorySize { get; set; } = 1024;
    public static int lowestProcessorFrequency { get; set; } = 1550;
    private static Resolution _resolution = new();
    private static GraphicsQuality _graphicsQuality = new();
    private static Other _other = new();

    // The records in force are read by every apply and save: a nil put in their place is refused where it is made,
    // not found later by whatever applies the settings next.
    public static Resolution resolution { get => _resolution; set => _resolution = value ?? throw Missing(nameof(resolution)); }
    public static GraphicsQuality graphicsQuality { get => _graphicsQuality; set => _graphicsQuality = value ?? throw Missing(nameof(graphicsQuality)); }
    public static Other other { get => _other; set => _other = value ?? throw Missing(nameof(other)); }

    private static ArgumentNullException Missing(string record) => new(record, "VideoSettings." + record + " needs a record, not nil");

    static VideoSettings() => EngineStatics.Register(static () =>
    {
        _started = false;
        currentResolutionX = currentResolutionY = 0;
        lowestSystemMemorySize = 2000;
        lowestGraphicsMemorySize = 1024;
        lowestProcessorFrequency = 1550;
        resolution = new Resolution();
        graphicsQuality = new GraphicsQuality();
        other = new Other();
    });

    public static string path => AppPaths.PersistentDataPath + "/VideoSettings.ini";

    /// <summary>The screen's physical size: the one recorded before start-up lowered the render height.</summary>
    public static (int Width, int Height, int RefreshRate) physicResolution
    {
        get
        {
            FirstUse();
            return _physic;
        }
    }

    private static void FirstUse()
    {
        if (_started) return;
        _started = true;
        SavePhysicResolution();
    }

    /// <summary>Records the screen's physical size, before anything lowers the render height.</summary>
    internal static void SavePhysicResolution()
    {
        var (w, h) = QualityHelper.PhysicalResolution ?? (Screen.Width, Screen.Height);
        _physic = (w, h, 60);
    }

    public static void Initialize(string? settings = null)
    {
        FirstUse();
        var (exists, parsed) = Load(path);
        if (exists && parsed is not null)
        {
            Set(parsed);
        }
        else
        {
            if (string.IsNullOrEmpty(settings)) SetDefault();
            else Set(settings);
            // A data folder that takes no file (full, read-only) costs only the file: this run keeps its settings.
            if (TrySave() is { } failed) TDebug.logError("VideoSettings: {0} could not be written ({1}); the settings apply for this run only", path, failed.Message);
        }
        Accept();
    }

    private static Exception? TrySave()
    {
        try
        {
            Save();
            return null;
        }
        // The writer refuses a folder standing where the file goes (an ArgumentException) before the disk is asked.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException { ParamName: "path" })
        {
            return e;
        }
    }

    /// <summary>
    /// Whether the file exists, and its records. A damaged file is kept beside as ".bad" and reads as missing, so
    /// the defaults take its place. Kept from the scripts: given any path, it would read that file and copy it
    /// beside itself.
    /// </summary>
    internal static (bool Exists, Parsed? Settings) Load(string file)
    {
        if (!File.Exists(file)) return (false, null);
        // A pipe, socket or device is listed as a file: read, or kept beside, a pipe waited for a writer, and
        // start-up with it. The defaults take its place.
        if (Engine.FileKinds.IsNoRegularFile(file))
        {
            TDebug.logError("VideoSettings: {0} is a pipe, socket or device, not a settings file; the defaults replace it", file);
            return (false, null);
        }
        try
        {
            return (true, LoadFromString(File.ReadAllText(file, Encoding.UTF8)));
        }
        catch (Exception e) when (e is FormatException or IOException or DecoderFallbackException)
        {
            TDebug.logError("VideoSettings: {0} is damaged ({1}); the defaults replace it", file, e.Message);
            try
            {
                // Whatever stands under that name is stale: copied onto, a link had the damaged file written where it
                // points, and a pipe held start-up waiting for a reader.
                File.Delete(file + ".bad");
                File.Copy(file, file + ".bad", overwrite: true);
            }
            // Said, since the defaults are written over the damaged text next (a folder under that name, a full disk).
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
                TDebug.logError("VideoSettings: {0} can't be kept aside as {0}.bad ({1})", file, Engine.DiskErrors.Reason(copy));
            }
            return (false, null);
        }
    }

    public static void Set(string settings) => Set(LoadFromString(settings));

    public static void Set(Parsed parsed)
    {
        // All three or none: a configuration missing a later record left the earlier ones replaced.
        ArgumentNullException.ThrowIfNull(parsed);
        if (parsed.Resolution is null) throw Missing(nameof(resolution));
        if (parsed.GraphicsQuality is null) throw Missing(nameof(graphicsQuality));
        if (parsed.Other is null) throw Missing(nameof(other));
        resolution = parsed.Resolution;
        graphicsQuality = parsed.GraphicsQuality;
        other = parsed.Other;
    }

    internal static void SetDefault()
    {
        FirstUse();
        resolution = new Resolution
        {
            limitHeight = limitHeightOnMobile,
            renderWidth = _physic.Width,
            renderHeight = _physic.Height,
            refreshRate = _physic.RefreshRate,
            fullScreen = 1,
        };
        graphicsQuality = new GraphicsQuality { currentLevel = QualitySettings.GetQualityLevel() };
        // The engine's -1 leaves the rate to the host, while the file's -1 asks for no limit: kept as it was, a first
        // start drew as fast as the machine could from then on. The rate the host runs at is what is in force.
        int fps = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : EngineHost.DefaultFrameRate;
        other = new Other { vSync = QualitySettings.VSyncCount, limitFPS = fps };
    }

    public static void Save() => Common.Utils.FileIOHelper.WriteBytesToFile(path, new UTF8Encoding(false).GetBytes(ToIni(resolution, graphicsQuality, other)));

    public static void SetCustomGraphic(int level, int limitHeight, int fps = 30)
    {
        SetDefault();
        resolution.limitHeight = limitHeight;
        graphicsQuality.currentLevel = level;
        other.limitFPS = fps;
        // The choice is in force even when it cannot be kept; the caller then hears that it was not saved.
        var failed = TrySave();
        Accept();
        if (failed is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
    }

    public static int GetCustomGraphic() => QualitySettings.GetQualityLevel();

    public static void Accept()
    {
        FirstUse();
        var (pw, ph, _) = _physic;
        int w, h;
        if (resolution.limitHeight == -1)
        {
            (w, h) = (resolution.renderWidth, resolution.renderHeight);
        }
        else if (resolution.limitHeight < ph)
        {
            (w, h) = ((int)Math.Ceiling((double)pw / ph * resolution.limitHeight), resolution.limitHeight);
        }
        else
        {
            (w, h) = (pw, ph);
        }
        // A missing or zero size would ask for an empty screen, and one beyond what a graphics device draws (a
        // hand-edited or damaged file) for a render target that can't be made: the physical size stands in.
        // The desktop screen takes its width from the window's shape, not from the width asked for: a narrow but
        // very tall size is as far beyond a render target as a wide one. In a narrow window a tall frame has few
        // pixels, yet no frame is taller than a device makes one. A minimised window's frames stop at the widest side.
        double shownWidth = Math.Max(w, Math.Min(Math.Round(h * (double)Screen.WindowWidth / Math.Max(1, Screen.WindowHeight)), Screen.MaxFrameSide));
        if (w > 0 && h > 0 && (shownWidth * h > ImageCodec.MaxPixels || h > Screen.MaxFrameSide))
        {
            TDebug.logWarning("VideoSettings: {0} asks for a {1}x{2} screen, beyond the {3} pixels or {6} a side a render target holds; the physical size {4}x{5} stands in",
                path, w, h, ImageCodec.MaxPixels, pw, ph, Screen.MaxFrameSide);
            (w, h) = (pw, ph);
        }
        if (w <= 0 || h <= 0) (w, h) = (pw, ph);
        Screen.SetResolution(w, h, resolution.fullScreen > 0);
        Screen.FullScreen = resolution.fullScreen > 0;
        currentResolutionX = Screen.Width;
        currentResolutionY = Screen.Height;
        // Through the helper, so that the level kept for scripts is the one chosen here also when the engine already
        // stood at it: a level a script had written since stayed in its place.
        if (graphicsQuality.currentLevel >= 0) QualityHelper.SetQualitySettingsLevel(graphicsQuality.currentLevel);
        QualitySettings.VSyncCount = other.vSync;
        Time.TargetFrameRate = other.limitFPS == -1 ? 10000 : other.limitFPS;
        TDebug.logInfo("QualitySettingsLevel:" + QualitySettings.GetQualityLevel() + "ScreenResolution:" + Screen.Width + "x" + Screen.Height +
            "ScreenSafeArea:" + Screen.Width + "x" + Screen.Height + "PhysicResolution:" + pw + "x" + ph);
    }

    public static bool IsNoEntryModel() => new OrvellaVideoSettingConfig().IsLowestDevice();
}
