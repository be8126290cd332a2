using System;
using System.Collections.Generic;
using Engine;

namespace Common.MobileNative;

/// <summary>
/// One-time and repeating notifications with buttons, through the local-notification plugin. Delays given as time
/// spans count whole seconds only.
/// </summary>
[Orvella.Lua.LuaPublished]
public class LocalNotification
{
    public const string fullClassName = "com.orvella.localnotify.NotificationManager";
    public const string actionClassName = "com.orvella.localnotify.NotificationAction";

    public enum Importance
    {
        None = 0,
        Min = 1,
        Low = 2,
        Default = 3,
        High = 4,
        Max = 5,
    }

    /// <summary>A button on a notification; pressing it calls "OnAction" on the handler's object by name.</summary>
    public class Action
    {
        public string? Identifier;
        public string? Title;
        public string? Icon;
        public bool Foreground = true;
        public string? GameObject;
        public string? HandlerMethod;

        // Kept so that a handler destroyed after the button was made is still caught when the button is sent.
        internal readonly SceneComponent? Handler;

        public Action(string? identifier, string? title, SceneComponent? handler)
        {
            // A handler destroyed already would leave the button naming an object that is gone, or another of its
            // name: pressing it would reach nothing, or the wrong object.
            // One a script let go with Destroy (it, or an object above it) stands only until the frame ends.
            if (handler is not null && ObjectLifetime.IsGoing(handler))
                throw new ArgumentException("the handler of the button \"" + identifier + "\" was destroyed; pressing it would reach nothing", nameof(handler));
            Identifier = identifier;
            Title = title;
            if (handler is not null)
            {
                Handler = handler;
                GameObject = handler.SceneObject.Name;
                HandlerMethod = "OnAction";
            }
        }
    }

    // The notification opens the app it names: an empty name opens none.
    private const string DefaultPackageName = "com.quillon.game.orvella";
    private static string PackageName => AppSettings.GetName("app.identifier", DefaultPackageName) ?? DefaultPackageName;

    public static int SendNotification(string? title, string? message) =>
        SendNotification(TimeSpan.Zero, title, message, new Color32(255, 255, 255, 255));

    public static int SendNotification(TimeSpan delay, string? title, string? message, Color32 bgColor, bool sound = true, bool vibrate = true, bool lights = true,
        string? bigIcon = "", string? soundName = null, string? channel = "default", params Action[]? actions) =>
        SendNotification(NotificationIds.Next(), (long)delay.TotalSeconds * 1000, title, message, bgColor, sound, vibrate, lights, bigIcon, soundName, channel, actions);

    public static int SendNotification(int id, TimeSpan delay, string? title, string? message, Color32 bgColor, bool sound = true, bool vibrate = true, bool lights = true,
        string? bigIcon = "", string? soundName = null, string? channel = "default", params Action[]? actions) =>
        SendNotification(id, (long)delay.TotalSeconds * 1000, title, message, bgColor, sound, vibrate, lights, bigIcon, soundName, channel, actions);

    public static int SendNotification(int id, long delayMs, string? title, string? message, Color32 bgColor, bool sound = true, bool vibrate = true, bool lights = true,
        string? bigIcon = "", string? soundName = null, string? channel = "default", params Action[]? actions)
    {
        JavaClasses.CallStatic(fullClassName, "SetNotification", id, delayMs, title, message, message, sound ? 1 : 0, soundName, vibrate ? 1 : 0, lights ? 1 : 0,
            bigIcon, "notify_icon_small", ToInt(bgColor), PackageName, channel, ActionList(actions));
        return id;
    }

    public static int SendSimpleNotification(int delaySecond, string? title, string? message) =>
        SendNotification(NotificationIds.Next(), delaySecond * 1000L, title, message, new Color32(1, 1, 1, 1));

    public static int SendRepeatingNotification(TimeSpan delay, TimeSpan timeout, string? title, string? message, Color32 bgColor, bool sound = true, bool vibrate = true,
        bool lights = true, string? bigIcon = "", string? soundName = null, string? channel = "default", params Action[]? actions) =>
        SendRepeatingNotification(NotificationIds.Next(), delay, timeout, title, message, bgColor, sound, vibrate, lights, bigIcon, soundName, channel, actions);

    public static int SendRepeatingNotification(int id, TimeSpan delay, TimeSpan timeout, string? title, string? message, Color32 bgColor, bool sound = true, bool vibrate = true,
        bool lights = true, string? bigIcon = "", string? soundName = null, string? channel = "default", params Action[]? actions) =>
        SendRepeatingNotification(id, (long)delay.TotalSeconds * 1000, (long)timeout.TotalSeconds * 1000, title, message, bgColor, sound, vibrate, lights, bigIcon, soundName, channel, actions);

    public static int SendRepeatingNotification(int id, long delayMs, long timeoutMs, string? title, string? message, Color32 bgColor, bool sound = true, bool vibrate = true,
        bool lights = true, string? bigIcon = "", string? soundName = null, string? channel = "default", params Action[]? actions)
    {
        // An interval of none (a span under a second counts as none) or less repeats never: the notification showed
        // once, and the script that asked for a repeat was not told.
        if (timeoutMs <= 0)
            throw new ArgumentOutOfRangeException(nameof(timeoutMs), "a repeat every " + timeoutMs.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " ms never comes; the interval must be at least 1 ms, or a whole second as a span of time; nothing was sent");
        JavaClasses.CallStatic(fullClassName, "SetRepeatingNotification", id, delayMs, title, message, message, timeoutMs, sound ? 1 : 0, soundName, vibrate ? 1 : 0,
            lights ? 1 : 0, bigIcon, "notify_icon_small", ToInt(bgColor), PackageName, channel, ActionList(actions));
        return id;
    }

    public static void CancelNotification(int id) => JavaClasses.CallStatic(fullClassName, "CancelPendingNotification", id);

    public static void ClearNotifications() => JavaClasses.CallStatic(fullClassName, "ClearShowingNotifications");

    public static void CreateChannel(string? identifier, string? name, string? description, Color32 lightColor, bool enableLights = true, string? soundName = null,
        Importance importance = Importance.Default, bool vibrate = true, long[]? vibrationPattern = null)
    {
        // The phone refuses a channel without an identifier or a name, or of a level it does not have, and the
        // notifications sent to it then never show: said here, by the argument, before anything is made.
        if (string.IsNullOrEmpty(identifier)) throw new ArgumentException("a channel needs an identifier; it was " + (identifier is null ? "nil" : "empty"), nameof(identifier));
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("the channel \"" + identifier + "\" needs a name; it was " + (name is null ? "nil" : "empty"), nameof(name));
        if (!Enum.IsDefined(importance))
            throw new ArgumentOutOfRangeException(nameof(importance), "importance " + ((int)importance).ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " is none of the levels 0 (None) to 5 (Max)");
        JavaClasses.CallStatic(fullClassName, "CreateChannel", identifier, name, description, (int)importance, soundName, enableLights ? 1 : 0, ToInt(lightColor),
            vibrate ? 1 : 0, vibrationPattern, PackageName);
    }

    public static int ToInt(Color32 color) => color.r * 65536 + color.g * 256 + color.b;

    private static JavaObject? ActionList(Action[]? actions)
    {
        // A script's one nil in the buttons' place is how it says "no buttons" in the full form.
        if (actions is null || actions.Length == 0 || (actions.Length == 1 && actions[0] is null)) return null;
        // A script's list with a hole in it is said by place, before anything reaches the phone.
        var hole = Array.IndexOf(actions, null);
        if (hole >= 0)
            throw new ArgumentException("action " + (hole + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " of "
                + actions.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is nil; nothing was sent");
        // A button's handler may go between the button and the send: it would name an object that is gone, or
        // another of its name.
        foreach (var a in actions)
        {
            if (a.Handler is { } handler && ObjectLifetime.IsGoing(handler) && a.GameObject == handler.Name)
                throw new ArgumentException("the handler of the button \"" + a.Identifier + "\" was destroyed; pressing it would reach nothing; nothing was sent");
        }
        var list = JavaClasses.New("java.util.ArrayList");
        foreach (var a in actions)
        {
            var j = JavaClasses.New(actionClassName);
            j.Call("setIdentifier", a.Identifier);
            j.Call("setTitle", a.Title);
            j.Call("setIcon", a.Icon);
            j.Call("setForeground", a.Foreground);
            j.Call("setHandlerMethod", a.GameObject, a.HandlerMethod);
            list.Call("add", j);
        }
        return list;
    }
}
