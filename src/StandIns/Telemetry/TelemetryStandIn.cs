/*
 * Answers the telemetry library's native calls, passing enable, level and event calls to the
 * device folder as records. The handlers made by one Install share an on/off flag that starts on.
 * Only events obey it, so switching reports off is itself still recorded.
 */
using System;
using System.Collections.Generic;
using Engine;
using Orvella.StandIns.Device;

namespace Orvella.StandIns.Telemetry;

/// <summary>The telemetry library: every report is appended to "outputs/telemetry.jsonl" with its bytes.</summary>
public static class TelemetryStandIn
{
    public const string Library = "Quintalcore";

    public static void Install(DeviceFolder device)
    {
        var enabled = true;
        void Record(string call, params (string Key, object? Value)[] fields)
        {
            var line = new Dictionary<string, object?> { ["call"] = call };
            foreach (var (k, v) in fields) line[k] = v;
            device.Append("telemetry", line);
        }
        NativeRegistry.Register(Library, "quintal_initialize", _ => 1);
        NativeRegistry.Register(Library, "quintal_get_uid", _ => "quintal-" + DeviceProfile.DeviceUniqueIdentifier);
        NativeRegistry.Register(Library, "quintal_release_instance", _ => null);
        NativeRegistry.Register(Library, "quintal_enable_report", a =>
        {
            // Only a boxed int 1 switches reports on; any other value, even a boxed true, switches
            // them off.
            enabled = a[0] is 1;
            Record("enable", ("enabled", enabled));
            return null;
        });
        NativeRegistry.Register(Library, "quintal_set_log", a =>
        {
            Record("level", ("level", a[0]));
            return null;
        });
        NativeRegistry.Register(Library, "quintal_report_event", a =>
        {
            if (!enabled) return null;
            var data = (byte[])a[2]!;
            // The caller's length is clamped to the array: 10 claimed over 4 bytes encodes 4, and
            // a negative length encodes none instead of throwing.
            Record("event", ("source", a[0]), ("name", a[1]), ("binary", a[4] is 1), ("data", Convert.ToBase64String(data, 0, Math.Clamp((int)a[3]!, 0, data.Length))));
            return null;
        });
    }
}
