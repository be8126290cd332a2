/*
 * Answers the game's directory queries from a JSON file that is read and parsed afresh on each
 * query, so an edit shows at the next one. Install registers the native calls. A query handler
 * picks its trees or nodes and encodes them at once through WriteTree and WriteNode, then gives
 * the bytes to Answer, which posts the callback to the inbox and returns a request number. The
 * handlers share only that counter and the file path.
 */
using System;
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
    /// <summary>
    /// Must equal the class name the game registers its platform object under: ObjectIdOf compares
    /// the two exactly, and gives 0 when none matches.
    /// </summary>
    private const string ServiceClass = "Nimbra.Pathnel";
    private const int LeafNotFound = 500;

    /// <summary>
    /// One tree, known as tree 1 by its root category: asking for leaf 12 in tree 1 finds
    /// Lighthouse.
    /// </summary>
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
        var file = Path.Combine(cloud.Device.Root, "cloud", "directory.json");
        CloudSdkStandIn.WriteExample(file, Example, "directory stand-in");
        var request = 0;

        // Each tree as its list of node objects; whatever else the file holds is left out with a warning.
        List<List<JsonObject>> Trees()
        {
            JsonNode? root;
            // A pipe, socket or device there holds no trees: read, it held the SDK call until a writer came.
            if (Engine.FileKinds.IsNoRegularFile(file))
            {
                Log.Warning("directory stand-in: directory.json is a pipe, socket or device, not a file");
                return new();
            }
            // Every way of failing here ends in an empty list, so a query for all trees still
            // succeeds with a count of 0, while a tree or leaf query answers LeafNotFound.
            try
            {
                root = JsonNode.Parse(File.ReadAllText(file));
            }
            catch (JsonException e)
            {
                Log.Warning("directory stand-in: directory.json is " + Engine.Text.JsonFault.Describe(e));
                return new();
            }
            // A folder there, or no file at all, is the tester's to mend: it answers as a file that does not read.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("directory stand-in: directory.json can't be read: " + Engine.DiskErrors.Reason(e));
                return new();
            }
            var trees = new List<List<JsonObject>>();
            foreach (var t in TesterValues.Objects((root as JsonObject)?["trees"], "directory.json trees")) trees.Add(TesterValues.Objects(t["nodes"], "directory.json nodes"));
            return trees;
        }
        // The first tree in file order wins when two share a root id.
        List<JsonObject>? Tree(int id)
        {
            foreach (var nodes in Trees())
            {
                if (nodes.Count > 0 && RootId(nodes) == id) return nodes;
            }
            return null;
        }
        // Null bytes mean nothing was found and go out as LeafNotFound with an empty buffer; a
        // found result goes out with 0. The number returned goes to the caller only, as the
        // callback does not carry it.
        int Answer(string function, byte[]? bytes)
        {
            var n = ++request;
            // The object id is looked up when the posted action runs, so a service registered
            // after the query was made still gets the answer.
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
            foreach (var t in trees) WriteTree(w, t);
            return Answer("OnQueryAllProc", w.ToArray());
        });
        NativeRegistry.Register("nimbra", "nimbra_pathnel_querytree", a =>
        {
            if (Tree((int)a[0]!) is not { } t) return Answer("OnQueryTreeProc", null);
            var w = new WireWriter();
            WriteTree(w, t);
            return Answer("OnQueryTreeProc", w.ToArray());
        });
        NativeRegistry.Register("nimbra", "nimbra_pathnel_queryleaf", a =>
        {
            var leafId = (int)a[1]!;
            if (Tree((int)a[0]!) is { } t)
            {
                foreach (var o in t)
                {
                    // Categories are passed over even when the id fits: in the example, tree 1
                    // with leaf 11 gives Tea House, but tree 1 with leaf 1 is not found.
                    if (IsLeaf(o) && Int(o, "id") == leafId)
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

    /// <summary>
    /// Null is kept apart from 0 so that each caller picks its own default, such as -1 for a parent
    /// and 0 for an id.
    /// </summary>
    private static int? Int(JsonObject n, string key) => TesterValues.Int(n[key], "directory.json " + key);

    private static long? Long(JsonObject? n, string key) => n is null ? null : TesterValues.Long(n[key], "directory.json " + key);

    private static string? Text(JsonObject? n, string key) => n is null ? null : TesterValues.Text(n[key], "directory.json " + key);

    /// <summary>
    /// The match is exact; a node of any other type, or none, is encoded as a category.
    /// </summary>
    private static bool IsLeaf(JsonObject n) => Text(n, "type") == "leaf";

    /// <summary>
    /// A tree is known by its first category whose parent is written as -1; one without that line
    /// does not count as a root.
    /// </summary>
    private static int RootId(List<JsonObject> nodes)
    {
        foreach (var n in nodes)
        {
            if (Text(n, "type") == "category" && Int(n, "parent") == -1) return Int(n, "id") ?? 0;
        }
        return -1;
    }

    private static void WriteTree(WireWriter w, List<JsonObject> nodes)
    {
        w.Int(nodes.Count);
        foreach (var n in nodes) WriteNode(w, n);
    }

    // A wrapper: its type, then the node, which repeats its type and carries its common fields first.
    private static void WriteNode(WireWriter w, JsonObject n)
    {
        // Fields are told apart only by position, so their order must stay. Tea House begins 1, 1,
        // 11, 1, "Tea House", 1.
        var leaf = IsLeaf(n);
        var type = leaf ? 1 : 0;
        w.Int(type).Int(type).Int(Int(n, "id") ?? 0).Int(Int(n, "parent") ?? -1).Text(Text(n, "name")).Int(Int(n, "tag") ?? 0);
        w.Int(0).Int(0).Text(null);
        // A category ends here; the type written first tells the reader whether leaf fields
        // follow.
        if (!leaf) return;
        w.Int(Int(n, "flag") ?? 0).Text(Text(n, "url"));
        var roles = TesterValues.Objects(n["roles"], "directory.json roles");
        w.Int(roles.Count);
        foreach (var r in roles)
        {
            // The id here is the leaf's, not the role's: Mira goes out as "", 0, 11, 0, 7, 12,
            // "Mira", null.
            w.Text(Text(r, "openid")).Int(0).Int(Int(n, "id") ?? 0).Long(0).Long(Long(r, "roleId") ?? 0)
                .Int(Int(r, "level") ?? 0).Text(Text(r, "name")).Text(null);
        }
    }
}
