using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Orvella.StandIns.Device;

namespace Orvella.StandIns.Android;

/// <summary>
/// The runtime-permission plugin. Grants persist in the device folder's "permissions.json"; a request is answered
/// in a later frame, on the object "PermissonHelper", with the profile's "permission.NAME" ("allow", "deny" or
/// "never"; "allow" when unset).
/// </summary>
public static class PermissionStandIn
{
    public const string PluginClass = "com.orvella.permissions.PermissionPlugin";
    private const string Prefix = "android.permission.";

    public static void Install(DeviceFolder device)
    {
        var path = Path.Combine(device.Root, "permissions.json");
        var gate = new object();
        // Answers the disk could not take, by full name.
        var unsaved = new Dictionary<string, bool>();
        // Damaged and not set aside: left as it is, the answers held for the run, until it reads again.
        var stuck = false;
        // Refusals said, by permission and reason: every read and request meets the same one until a write gets through.
        var refusalsSaid = new HashSet<string>(StringComparer.Ordinal);
        JsonObject Grants()
        {
            try
            {
                // Nor does a pipe, socket or device in its place: read, it waited for a writer.
                if (FileKinds.IsNoRegularFile(path)) throw new JsonException("it is a pipe, socket or device, not a file");
                // A file of another shape (a list, a bare value) holds no grants either, and is kept aside alike.
                var read = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("its top level is not an object") : new JsonObject();
                stuck = false;
                return read;
            }
            catch (JsonException e)
            {
                // Kept aside, not overwritten by the next grant: what the tester had granted stays readable, and
                // the damage is said once, since the file is gone from its place after it.
                var aside = path + ".damaged";
                try
                {
                    File.Move(path, aside, overwrite: true);
                    stuck = false;
                    Log.Warning("permissions.json is damaged (" + e.Message + "); it is kept as " + aside + " and no permission counts as granted");
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException)
                {
                    // Left in place, it is read again at every call: said once, until it reads again.
                    if (!stuck) Log.Warning("permissions.json is damaged (" + e.Message + ") and can't be set aside: " + DiskErrors.Reason(again));
                    stuck = true;
                }
                return new JsonObject();
            }
        }
        JavaClasses.Define(PluginClass)
            .Static("hasPermission", [typeof(string)], a =>
            {
                var name = (string)a[0]!;
                lock (gate) return unsaved.TryGetValue(name, out var granted) ? granted : TesterValues.Bool(Grants()[name], "permissions.json " + name) == true;
            })
            .Static("requestPermission", [typeof(string)], a =>
            {
                var name = (string)a[0]!;
                var shortName = name.StartsWith(Prefix, StringComparison.Ordinal) ? name[Prefix.Length..] : name;
                var answer = device.Get("permission." + shortName) ?? "allow";
                lock (gate)
                {
                    var grants = Grants();
                    foreach (var (kept, granted) in unsaved) grants[kept] = granted;
                    grants[name] = answer == "allow";
                    try
                    {
                        // Written, this one grant would take the place of all the damaged file still holds.
                        if (stuck) throw new IOException("it is damaged and can't be set aside, so it is not written over");
                        ReplacingFile.WriteAllText(path, grants.ToJsonString());
                        unsaved.Clear();
                        refusalsSaid.Clear();
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // The player answers whatever the app's disk holds: the answer still comes and counts for
                        // the run, and is written with the next grant the disk takes.
                        unsaved[name] = answer == "allow";
                        var reason = DiskErrors.Reason(e);
                        if (refusalsSaid.Add(name + "\n" + reason)) Log.Warning("permissions.json can't keep the answer for " + name + ": " + reason + "; it holds until the app ends");
                    }
                }
                device.Append("permissions", new Dictionary<string, object?> { ["call"] = "request", ["permission"] = name, ["answer"] = answer });
                MainThread.Post(() => SceneObject.SendMessageToObject("PermissonHelper", "OnPermissionAnswer", answer));
                return null;
            });
    }
}
