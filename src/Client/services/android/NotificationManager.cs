using Engine;

namespace Common.MobileNative;

/// <summary>A local notification request for <see cref="NotificationManager"/>.</summary>
[Orvella.Lua.LuaPublished]
public class NotificationParams
{
    public int Id;
    public long DelyaMs;
    public string? Title;
    public string? Message;
    public string? Ticker;
    public bool Sound = true;
    public bool Vibrate = true;
    public bool Light = true;

    /// <summary>Not passed to the phone.</summary>
    public string? SoundName;

    public Color SmallIconColor = new(0, 0, 0, 0);
    public string? LargeIcon;
    public string? SmallIcon;

    /// <summary>Not passed to the phone.</summary>
    public string channel = "default";
}

/// <summary>Immediate or delayed notifications through the app's own notification controller.</summary>
[Orvella.Lua.LuaPublished]
public static class NotificationManager
{
    public const string FullClassName = "com.orvella.androidhelper.NotificationController";
    public const string MainActivityClassName = "com.quillon.game.orvella.MainActivity";

    public static int Send(string? title, string? content) => SendCustom(new NotificationParams
    {
        Id = NotificationIds.Next(),
        Title = title,
        Message = content,
        Ticker = content,
        SmallIcon = "push_small",
        SmallIconColor = new Color(1, 1, 1, 1),
        LargeIcon = "push",
    });

    public static int Send(long delay, string? title, string? message, Color smallIconColor, string? smallIcon, string? largeIcon) => SendCustom(new NotificationParams
    {
        Id = NotificationIds.Next(),
        DelyaMs = delay,
        Title = title,
        Message = message,
        Ticker = message,
        SmallIcon = smallIcon,
        SmallIconColor = smallIconColor,
        LargeIcon = largeIcon,
    });

    public static int SendCustom(NotificationParams p)
    {
        JavaClasses.CallStatic(FullClassName, "SetNotification", p.Id, p.DelyaMs, p.Title, p.Message, p.Ticker,
            p.Sound ? 1 : 0, p.Vibrate ? 1 : 0, p.Light ? 1 : 0, p.LargeIcon, p.SmallIcon, ColotToInt(p.SmallIconColor), MainActivityClassName);
        return p.Id;
    }

    public static void Cancel(int id) => JavaClasses.CallStatic(FullClassName, "CancelScheduledNotification", id);

    public static void CancelAll() => JavaClasses.CallStatic(FullClassName, "CancelAllScheduledNotifications");

    /// <summary>Red, green and blue as 0xRRGGBB; alpha is dropped.</summary>
    public static int ColotToInt(Color color)
    {
        Color32 c = new Color(Mathf.Clamp01(color.r), Mathf.Clamp01(color.g), Mathf.Clamp01(color.b), 1);
        return c.r * 65536 + c.g * 256 + c.b;
    }
}
