using System;
using Engine.Rendering;

/// <summary>Run-time quality: the render resolution.</summary>
[Orvella.Lua.LuaPublished]
public static class QualityHelper
{
    private static int physicalWidth;
    private static int physicalHeight;

    static QualityHelper() => Engine.EngineStatics.Register(static () => physicalWidth = physicalHeight = 0);

    /// <summary>
    /// Limits the render height to <paramref name="height"/> (640 at least) with the physical aspect ratio, or
    /// restores the physical resolution when that is not taller.
    /// </summary>
    public static void SetResolution(int height)
    {
        if (height < 640) return;
        if (physicalHeight == 0)
        {
            physicalWidth = Screen.Width;
            physicalHeight = Screen.Height;
        }
        if (height == Screen.Height) return;
        if (height < physicalHeight)
        {
            int width = (int)Math.Ceiling(height * (double)physicalWidth / physicalHeight);
            Screen.SetResolution(width, height, Screen.FullScreen);
        }
        else
        {
            Screen.SetResolution(physicalWidth, physicalHeight, Screen.FullScreen);
        }
        Engine.Log.Info("@@@@@@@@@@@ SetResolution:" + Screen.Height);
    }
}
