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

    public VideoSettings.Resolution resolution = new() { limitHeight = 720, renderWidth = 1280, renderHeight = 720, refreshRate = 60, fullScreen = 1 };
    public VideoSettings.GraphicsQuality graphicsQuality = new() { currentLevel = 6 };
    public VideoSettings.Other other = new() { vSync = 0, limitFPS = 60 };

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
