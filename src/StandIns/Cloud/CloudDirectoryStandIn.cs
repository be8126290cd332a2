using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Orvella.StandIns.Device;

namespace Orvella.StandIns.Cloud;

/// <summary>
/// The server directory, from "cloud/directory.json": trees of categories and servers. Queries are answered on the
/// SDK thread, encoded as the SDK encodes them; an unknown tree or leaf answers "leaf not found".
/// </summary>
internal static class CloudDirectoryStandIn
{
    private const string ServiceClass = "Nimbra.Pathnel";
    private const int LeafNotFound = 500;

    private const string Example = """
        { "trees": [
          { "nodes": [
            { "type": "category", "id": 1, "parent": -1, "name": "Harbour", "tag": 0 },
            { "type": "leaf", "id": 11, "parent": 1, "name": "Tea House", "tag": 1, "flag": 64, "url": "127.0.0.1:4100",
              "roles": [ { "openid": "", "roleId": 7, "level": 12, "name": "Mira" } ] },
            { "type": "leaf", "id": 12, "parent": 1, "name": "Lighthouse", "tag": 4, "flag": 16, "url": "127.0.0.1:4101" } ] } ] }
        """;

    public static void Install(CloudSdkStandIn cloud)
    {
        var folder = Path.Combine(cloud.Device.Root, "cloud");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "directory.json");
        if (!File.Exists(file)) File.WriteAllText(file, Example);
        var request = 0;

        JsonArray Trees()
        {
            try
            {
                return JsonNode.Parse(File.ReadAllText(file))?["trees"] as JsonArray ?? new JsonArray();
            }
            catch (JsonException e)
            {
                Log.Warning("directory stand-in: directory.json is not JSON: " + e.Message);
                return new JsonArray();
            }
        }
        JsonObject? Tree(int id)
        {
            foreach (var t in Trees())
            {
                if (t?["nodes"] is JsonArray nodes && nodes.Count > 0 && RootId(nodes) == id) return (JsonObject)t;
            }
            return null;
        }
        int Answer(string function, byte[]? bytes)
        {
            var n = ++request;
            cloud.Inbox.Post(() => NativeCallback.Invoke(cloud.Callback("ResultBuffer"), cloud.ObjectIdOf(ServiceClass), function,
                bytes is null ? LeafNotFound : 0, bytes ?? [], bytes?.Length ?? 0));
            return n;
        }

        NativeRegistry.Register("nimbra", "nimbra_pathnel_initialize", _ => true);
        NativeRegistry.Register("nimbra", "nimbra_pathnel_update", _ => null);
        NativeRegistry.Register("nimbra", "nimbra_pathnel_isconnected", _ => true);
        NativeRegistry.Register("nimbra", "nimbra_pathnel_queryall", _ =>
        {
            var w = new WireWriter();
            var trees = Trees();
            w.Int(trees.Count);
            foreach (var t in trees) WriteTree(w, t?["nodes"] as JsonArray ?? new JsonArray());
            return Answer("OnQueryAllProc", w.ToArray());
        });
        NativeRegistry.Register("nimbra", "nimbra_pathnel_querytree", a =>
        {
            if (Tree((int)a[0]!) is not { } t) return Answer("OnQueryTreeProc", null);
            var w = new WireWriter();
            WriteTree(w, (JsonArray)t["nodes"]!);
            return Answer("OnQueryTreeProc", w.ToArray());
        });
        NativeRegistry.Register("nimbra", "nimbra_pathnel_queryleaf", a =>
        {
            var leafId = (int)a[1]!;
            if (Tree((int)a[0]!) is { } t)
            {
                foreach (var n in (JsonArray)t["nodes"]!)
                {
                    if (n is JsonObject o && o["type"]?.GetValue<string>() == "leaf" && o["id"]?.GetValue<int>() == leafId)
                    {
                        var w = new WireWriter();
                        WriteNode(w, o);
                        return Answer("OnQueryLeafProc", w.ToArray());
                    }
                }
            }
            return Answer("OnQueryLeafProc", null);
        });
    }

    private static int RootId(JsonArray nodes)
    {
        foreach (var n in nodes)
        {
            if (n?["type"]?.GetValue<string>() == "category" && n["parent"]?.GetValue<int>() == -1) return n["id"]!.GetValue<int>();
        }
        return -1;
    }

    private static void WriteTree(WireWriter w, JsonArray nodes)
    {
        w.Int(nodes.Count);
        foreach (var n in nodes) WriteNode(w, (JsonObject)n!);
    }

    // A wrapper: its type, then the node, which repeats its type and carries its common fields first.
    private static void WriteNode(WireWriter w, JsonObject n)
    {
        var leaf = n["type"]?.GetValue<string>() == "leaf";
        var type = leaf ? 1 : 0;
        w.Int(type).Int(type).Int(n["id"]?.GetValue<int>() ?? 0).Int(n["parent"]?.GetValue<int>() ?? -1).Text(n["name"]?.GetValue<string>()).Int(n["tag"]?.GetValue<int>() ?? 0);
        w.Int(0).Int(0).Text(null);
        if (!leaf) return;
        w.Int(n["flag"]?.GetValue<int>() ?? 0).Text(n["url"]?.GetValue<string>());
        var roles = n["roles"] as JsonArray ?? new JsonArray();
        w.Int(roles.Count);
        foreach (var r in roles)
        {
            w.Text(r?["openid"]?.GetValue<string>()).Int(0).Int(n["id"]?.GetValue<int>() ?? 0).Long(0).Long(r?["roleId"]?.GetValue<long>() ?? 0)
                .Int(r?["level"]?.GetValue<int>() ?? 0).Text(r?["name"]?.GetValue<string>()).Text(null);
        }
    }
}
