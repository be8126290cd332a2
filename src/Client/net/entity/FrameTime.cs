namespace Vortan;

/// <summary>
/// The logic clock shared with the server: frames of 1/30 s counted from an anchor stamp the server sends.
/// Plain statics in single precision, read by the state upload in the same frame; main thread only.
/// </summary>
[Orvella.Lua.LuaPublished]
public static class FrameTime
{
    public static int frameRate = 30;
    // The stamps and the entities' clocks are made of these: an endless value (a script's math.huge, or a number
    // past a float's range) gave stamps of nothing and positions of NaN without a word, so it is refused here.
    public static float fixedDeltaTime
    {
        get;
        set => field = float.IsFinite(value) && value > 0f ? value
            : throw new System.ArgumentOutOfRangeException(nameof(fixedDeltaTime), value, "Vortan.FrameTime: fixedDeltaTime must be a finite number of seconds above 0");
    } = 1f / 30;
    public static uint timeStamp;
    public static float time { get; set => field = Finite(value, nameof(time)); }
    public static float syncClockTime { get; set => field = Finite(value, nameof(syncClockTime)); }
    public static uint syncClockTimeStamp;

    static FrameTime() => Engine.EngineStatics.Register(Reset);

    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new System.ArgumentOutOfRangeException(name, value, "Vortan.FrameTime: " + name + " must be a finite number of seconds");

    /// <summary>The clock time, in seconds since the anchor, at which logic frame <paramref name="stamp"/> begins.</summary>
    public static float getTimeByTimeStamp(uint stamp) => fixedDeltaTime * unchecked(stamp - syncClockTimeStamp);

    /// <summary>The fractional stamp of a clock time.</summary>
    public static float getTimeStampByTime(float t) => t / fixedDeltaTime + syncClockTimeStamp;

    /// <summary>Sets the stamps and times back to 0, as outside any space; the frame rate stays.</summary>
    internal static void ClearAnchor()
    {
        timeStamp = 0;
        time = 0;
        syncClockTime = 0;
        syncClockTimeStamp = 0;
    }

    internal static void Reset()
    {
        frameRate = 30;
        fixedDeltaTime = 1f / 30;
        timeStamp = 0;
        time = 0;
        syncClockTime = 0;
        syncClockTimeStamp = 0;
    }
}
