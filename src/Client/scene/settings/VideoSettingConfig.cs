using System;
using System.Text;

namespace GameGraphic;

/// <summary>A set of video settings records with setters, and their INI text.</summary>
[Orvella.Lua.LuaPublished]
public class VideoSettingConfig
{
    private static VideoSettingConfig? _instance;

    static VideoSettingConfig() => Engine.EngineStatics.Register(static () => _instance = null);

    public static VideoSettingConfig Instance => _instance ??= new VideoSettingConfig();

    private VideoSettings.Resolution _resolution = new() { limitHeight = 720, renderWidth = 1280, renderHeight = 720, refreshRate = 60, fullScreen = 1 };
    private VideoSettings.GraphicsQuality _graphicsQuality = new() { currentLevel = 6 };
    private VideoSettings.Other _other = new() { vSync = 0, limitFPS = 60 };

    // Every setter and the text read the records: a nil put in their place (on the shared instance, for everyone)
    // is refused where it is made, not found later by a setter that can't say what is missing.
    public VideoSettings.Resolution resolution { get => _resolution; set => _resolution = value ?? throw Missing(nameof(resolution)); }
    public VideoSettings.GraphicsQuality graphicsQuality { get => _graphicsQuality; set => _graphicsQuality = value ?? throw Missing(nameof(graphicsQuality)); }
    public VideoSettings.Other other { get => _other; set => _other = value ?? throw Missing(nameof(other)); }

    private static ArgumentNullException Missing(string record) => new(record, "VideoSettingConfig." + record + " needs a record, not nil");

    public void SetLimitHeight(int v) => resolution.limitHeight = v;
    public void SetRenderWidth(int v) => resolution.renderWidth = v;
    public void SetRenderHeight(int v) => resolution.renderHeight = v;
    public void SetRefreshRate(int v) => resolution.refreshRate = v;
    public void SetFullScreen(int v) => resolution.fullScreen = v;
    public void SetCurrentLevel(int v) => graphicsQuality.currentLevel = v;
    public void SetVSync(int v) => other.vSync = v;
    public void SetLimitFPS(int v) => other.limitFPS = v;

    /// <summary>The INI text of the three records, at most 1023 bytes.</summary>
    public virtual string GetConfig()
    {
        var text = VideoSettings.ToIni(resolution, graphicsQuality, other);
        var bytes = Encoding.UTF8.GetBytes(text);
        return bytes.Length <= 1023 ? text : Encoding.UTF8.GetString(bytes, 0, 1023);
    }
}
