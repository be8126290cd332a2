using System;
using Engine;

namespace Common.MobileNative;

/// <summary>A test component for both notification services; nothing in the game creates it.</summary>
public sealed class NotificationTest : SceneBehaviour
{
    private bool cleared;

    private void OnEnable()
    {
        if (cleared) return;
        cleared = true;
        LocalNotification.ClearNotifications();
    }

    public void OneTime() => LocalNotification.SendNotification(1, 5000L, "Title", "Long message text", new Color32(255, 68, 68, 255));

    public void OneTimeBigIcon() =>
        LocalNotification.SendNotification(1, 5000L, "Title", "Long message text with big icon", new Color32(255, 68, 68, 255), bigIcon: "app_icon");

    public void OneTimeWithActions()
    {
        var background = new LocalNotification.Action("background", "In Background", this) { Foreground = false };
        var foreground = new LocalNotification.Action("foreground", "In Foreground", this);
        LocalNotification.SendNotification(1, 5000L, "Title", "Long message text with actions", new Color32(255, 68, 68, 255), soundName: "boing", actions: [background, foreground]);
    }

    public void Repeating() => LocalNotification.SendRepeatingNotification(1, 5000L, 60000L, "Title", "Long message text", new Color32(255, 68, 68, 255));

    public void Stop() => LocalNotification.CancelNotification(1);

    public void OnAction(string identifier) => Log.Info("Got action " + identifier);

    public void SendTest() => NotificationManager.Send("标题", "内容");
}
