using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Orvella.StandIns.Device;

namespace Orvella.StandIns.Cloud;

/// <summary>
/// The login queue, from "cloud/queue.json" ({"position", "total", "secondsPerPlace"}): joining puts the player at
/// that place, and each tick the game gives moves one place up, until the player is let in with a fresh token.
/// </summary>
internal static class CloudQueueStandIn
{
    private const string ServiceClass = "Nimbra.QueueService";

    public static void Install(CloudSdkStandIn cloud)
    {
        var folder = Path.Combine(cloud.Device.Root, "cloud");
        var file = Path.Combine(folder, "queue.json");
        if (cloud.Device.MakeFolder("cloud")) CloudSdkStandIn.WriteExample(file, "{\"position\": 3, \"total\": 40, \"secondsPerPlace\": 20}", "queue stand-in");
        int? position = null;
        int total = 0, perPlace = 0;
        var gate = new object();
        // A queue file that is not there is said once, until one reads again: a join comes at every login attempt.
        var absenceSaid = 0;

        void Answer(string function, int error, byte[] bytes) => NativeCallback.Invoke(cloud.Callback("ResultBuffer"), cloud.ObjectIdOf(ServiceClass), function, error, bytes, bytes.Length);
        byte[] Status(int type, int place) => new WireWriter().Int(type).Int(0).Text("").Int(place).Int(total).Int(place * perPlace).ToArray();

        NativeRegistry.Register("nimbra", "nimbra_queue_initialize", _ => true);
        NativeRegistry.Register("nimbra", "nimbra_queue_join", a =>
        {
            JsonObject settings;
            // A pipe, socket or device there holds no queue: read, it held the join until a writer came.
            if (Engine.FileKinds.IsNoRegularFile(file))
            {
                Log.Warning("queue stand-in: queue.json is a pipe, socket or device, not a file");
                return false;
            }
            try
            {
                settings = JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? new JsonObject();
            }
            catch (JsonException e)
            {
                Log.Warning("queue stand-in: queue.json is " + Engine.Text.JsonFault.Describe(e));
                return false;
            }
            // Missing, or its folder missing, it holds no queue: the join goes unanswered, and why is said once.
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                if (System.Threading.Interlocked.Exchange(ref absenceSaid, 1) == 0)
                    Log.Warning("queue stand-in: " + (Directory.Exists(folder) ? "there is no queue.json"
                        : File.Exists(folder) ? "a file stands where the cloud folder goes" : "the cloud folder is missing") + ", so joining the queue is not answered");
                return false;
            }
            // A folder there is the tester's to mend: it answers as a file that does not read.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("queue stand-in: queue.json can't be read: " + Engine.DiskErrors.Reason(e));
                return false;
            }
            System.Threading.Interlocked.Exchange(ref absenceSaid, 0);
            int place;
            lock (gate)
            {
                place = Math.Max(0, TesterValues.Int(settings["position"], "queue.json position") ?? 0);
                total = TesterValues.Int(settings["total"], "queue.json total") ?? place;
                perPlace = TesterValues.Int(settings["secondsPerPlace"], "queue.json secondsPerPlace") ?? 0;
                position = place;
            }
            cloud.Device.Append("cloud", new Dictionary<string, object?> { ["call"] = "queue.join", ["zone"] = a[0], ["position"] = place });
            Answer("OnQueueStatusProc", 0, Status(1, place));
            return true;
        });
        NativeRegistry.Register("nimbra", "nimbra_queue_exit", _ =>
        {
            lock (gate) position = null;
            Answer("OnQueueStatusProc", 0, Status(2, 0));
            return true;
        });
        NativeRegistry.Register("nimbra", "nimbra_queue_update", _ =>
        {
            int place;
            lock (gate)
            {
                if (position is null) return null;
                place = position.Value - 1;
                position = place > 0 ? place : null;
            }
            if (place > 0) Answer("OnQueueStatusProc", 0, Status(3, place));
            else Answer("OnQueueFinishedProc", 0, new WireWriter().Int(0).Text("").Text(Convert.ToHexString(RandomNumberGenerator.GetBytes(16))).ToArray());
            return null;
        });
    }
}
