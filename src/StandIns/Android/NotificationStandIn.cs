using System;
using System.Collections.Generic;
using Engine;
using Orvella.StandIns.Device;

namespace Orvella.StandIns.Android;

/// <summary>
/// The phone's notification side: the app's notification controller and the local-notification plugin. Requests
/// are scheduled on the game's clock; when one falls due it is drawn as a banner in the window and recorded in
/// "outputs/notifications.jsonl". A cancelled request never shows; a repeating one comes back each interval.
/// </summary>
public sealed class NotificationStandIn : IDisposable
{
    public const string ControllerClass = "com.orvella.androidhelper.NotificationController";
    public const string PluginClass = "com.orvella.localnotify.NotificationManager";
    public const string PluginActionClass = "com.orvella.localnotify.NotificationAction";

    private readonly DeviceFolder device;
    private readonly object gate = new();
    private readonly List<Pending> pending = new();
    private readonly IDisposable tick;

    private NotificationStandIn(DeviceFolder device)
    {
        this.device = device;
        tick = FrameLoop.Register(FrameStage.Update, Tick, 900, "phone notifications");
    }

    public NotificationBanner Banner { get; } = new();

    public static NotificationStandIn Install(DeviceFolder device)
    {
        var s = new NotificationStandIn(device);
        Type i = typeof(int), l = typeof(long), str = typeof(string), list = typeof(JavaObject);
        JavaClasses.Define(ControllerClass)
            .Static("SetNotification", [i, l, str, str, str, i, i, i, str, str, i, str], a => s.Schedule((int)a[0]!, (long)a[1]!, 0, (string?)a[2], (string?)a[3]))
            .Static("CancelScheduledNotification", [i], a => s.Cancel((int)a[0]!))
            .Static("CancelAllScheduledNotifications", [], _ => s.Cancel(null));
        JavaClasses.Define(PluginClass)
            .Static("SetNotification", [i, l, str, str, str, i, str, i, i, str, str, i, str, str, list], a => s.Schedule((int)a[0]!, (long)a[1]!, 0, (string?)a[2], (string?)a[3]))
            .Static("SetRepeatingNotification", [i, l, str, str, str, l, i, str, i, i, str, str, i, str, str, list], a => s.Schedule((int)a[0]!, (long)a[1]!, (long)a[5]!, (string?)a[2], (string?)a[3]))
            .Static("CancelPendingNotification", [i], a => s.Cancel((int)a[0]!))
            .Static("ClearShowingNotifications", [], _ => s.Clear())
            .Static("CreateChannel", [str, str, str, i, str, i, i, i, typeof(long[]), str], a => s.Record("channel", ("id", a[0])));
        JavaClasses.Define("java.util.ArrayList")
            .Constructor([], _ => new List<object?>())
            .Method("add", [typeof(object)], (o, a) =>
            {
                ((List<object?>)o.State!).Add(a[0]);
                return true;
            });
        var action = JavaClasses.Define(PluginActionClass).Constructor([], _ => new Dictionary<string, object?>());
        foreach (var (setter, types) in new[] { ("setIdentifier", new[] { str }), ("setTitle", [str]), ("setIcon", [str]), ("setForeground", [typeof(bool)]), ("setHandlerMethod", [str, str]) })
        {
            action.Method(setter, types, (o, a) =>
            {
                ((Dictionary<string, object?>)o.State!)[setter] = a.Length == 1 ? a[0] : string.Join(".", a);
                return null;
            });
        }
        return s;
    }

    public void Dispose() => tick.Dispose();

    /// <summary>Requests waiting to show.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate) return pending.Count;
        }
    }

    private object? Schedule(int id, long delayMs, long repeatMs, string? title, string? message)
    {
        lock (gate)
        {
            pending.RemoveAll(p => p.Id == id);
            pending.Add(new Pending(id, Time.RealtimeSinceStartup + Math.Max(0, delayMs) / 1000.0, repeatMs / 1000.0, title, message));
        }
        Record("schedule", ("id", id), ("delayMs", delayMs), ("title", title));
        return null;
    }

    private object? Cancel(int? id)
    {
        lock (gate) pending.RemoveAll(p => id is null || p.Id == id);
        Record("cancel", ("id", id));
        return null;
    }

    // What is on screen goes; what is still scheduled shows when due.
    private object? Clear()
    {
        Banner.Hide();
        Record("clear");
        return null;
    }

    private void Tick()
    {
        var now = Time.RealtimeSinceStartup;
        // Runs every frame: a frame with nothing due makes no list.
        List<Pending>? due = null;
        lock (gate)
        {
            foreach (var p in pending)
            {
                if (p.Due <= now) (due ??= new List<Pending>()).Add(p);
            }
            if (due is not null)
            {
                foreach (var p in due)
                {
                    pending.Remove(p);
                    // The next turn after now: a phone that slept through several turns shows one, not one a frame.
                    if (p.Repeat > 0) pending.Add(p with { Due = p.Due + p.Repeat * (Math.Floor((now - p.Due) / p.Repeat) + 1) });
                }
            }
        }
        if (due is not null)
        {
            foreach (var p in due)
            {
                Banner.Show(p.Title, p.Message);
                Record("shown", ("id", p.Id), ("title", p.Title), ("message", p.Message));
            }
        }
        Banner.Tick();
    }

    private object? Record(string call, params (string Key, object? Value)[] fields)
    {
        var line = new Dictionary<string, object?> { ["call"] = call };
        foreach (var (k, v) in fields) line[k] = v;
        device.Append("notifications", line);
        return null;
    }

    private sealed record Pending(int Id, double Due, double Repeat, string? Title, string? Message);
}
