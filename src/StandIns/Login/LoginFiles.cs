using System;
using System.IO;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvella.StandIns.Device;

namespace Orvella.StandIns.Login;

/// <summary>
/// What the stand-in login SDK keeps in the device folder's "login/" folder: the local accounts per channel, the
/// last login (its channel and open id, never a token), and the data files testers edit: friends,
/// notices, nearby players, groups and the SDK configuration. Missing data files are written with examples.
/// </summary>
public sealed class LoginFiles
{
    private readonly object gate = new();
    // A refusal of the folder has been said: once, until a change gets through again.
    private bool refusalTold;
    // Files found damaged that could not be set aside: left as they are, not written over, until they read again.
    private readonly System.Collections.Generic.HashSet<string> stuck = new(StringComparer.Ordinal);

    public LoginFiles(DeviceFolder device)
    {
        Folder = Path.Combine(device.Root, "login");
        Outbox = Path.Combine(device.Root, "outbox");
        device.MakeFolder("outbox");
        // Without its folder there is nothing to seed: the data files read as missing.
        if (!device.MakeFolder("login")) return;
        Seed("friends.json", new JsonArray(Person("f1", "Mira", 2), Person("f2", "Tobi", 1)));
        Seed("nearby.json", new JsonArray(Nearby("n1", "Ilse", 120.5)));
        Seed("groups.json", new JsonArray(new JsonObject { ["gc"] = "g1", ["group_name"] = "Tea club" }));
        Seed("config.json", new JsonObject { ["CHANNEL"] = "Guest", ["CRASH_REPORT_ENABLE"] = "1", ["CRASH_REPORT_CHANNEL"] = "Vexel" });
        Seed("notices.json", new JsonArray(
            Notice(1, "A new room", "The sun room is open: bring a plant or two."),
            Notice(2, "Tea time", "Every afternoon at four the kettle sings. Drop by."),
            Notice(3, "Letters", "Mail now arrives each morning; answer within a day for a small surprise.")));
    }

    public string Folder { get; }

    /// <summary>Where shared items land: one JSON file per share, with a copy of its image.</summary>
    public string Outbox { get; }

    public JsonNode? Read(string name) => Read(name, objectOnly: false);

    private JsonNode? Read(string name, bool objectOnly)
    {
        var path = Path.Combine(Folder, name);
        lock (gate)
        {
            try
            {
                // A pipe, socket or device in its place holds no records: read, it waited for a writer. Kept aside alike.
                if (Engine.FileKinds.IsNoRegularFile(path)) throw new JsonException("it is a pipe, socket or device, not a file");
                var node = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) : null;
                // A file of records in another shape (a list, a bare value) holds none, and is kept aside alike.
                if (objectOnly && File.Exists(path) && node is not JsonObject) throw new JsonException("its top level is not an object");
                stuck.Remove(name);
                return node;
            }
            catch (JsonException e)
            {
                // Set aside before a write puts fresh content in its place (a new account over every kept one):
                // the tester's data stays readable, and the damage is said once.
                var aside = path + ".damaged";
                try
                {
                    File.Move(path, aside, overwrite: true);
                    stuck.Remove(name);
                    Engine.Log.Warning("login stand-in: " + name + " is " + Fault(e) + "; it is kept as " + aside);
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException)
                {
                    Engine.Log.Warning("login stand-in: " + name + " is " + Fault(e) + "; it can't be set aside: " + Engine.DiskErrors.Reason(again));
                    stuck.Add(name);
                }
                return null;
            }
        }
    }

    /// <summary>Writes the file whole; a disk or folder that refuses it raises <see cref="Refusal"/>, naming it.</summary>
    public void Write(string name, JsonNode node)
    {
        var path = Path.Combine(Folder, name);
        lock (gate)
        {
            // Written, fresh content would take the place of all the damaged file still holds.
            if (stuck.Contains(name)) throw new Refusal(name, new IOException("it is damaged and can't be set aside, so it is not written over"));
            try
            {
                Engine.ReplacingFile.WriteAllText(path, node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                refusalTold = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new Refusal(name, e);
            }
        }
    }

    public void Delete(string name)
    {
        lock (gate)
        {
            try
            {
                File.Delete(Path.Combine(Folder, name));
                refusalTold = false;
            }
            // No folder (a file stands where it goes) holds no such file: nothing to take away.
            catch (DirectoryNotFoundException)
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new Refusal(name, e);
            }
        }
    }

    /// <summary>True the first time it is asked after a change got through: a refusal to be said, not said yet.</summary>
    public bool FirstRefusal()
    {
        lock (gate)
        {
            var first = !refusalTold;
            refusalTold = true;
            return first;
        }
    }

    /// <summary>The login folder would not take a change to one of its files: the disk's refusal inside.</summary>
    public sealed class Refusal : IOException
    {
        public Refusal(string name, Exception refusal)
            : base(name + " can't be kept: " + refusal.Message, refusal) => Name = name;

        public string Name { get; }
    }

    /// <summary>The channel's local account, made on first use with a fresh open id.</summary>
    public JsonObject Account(string channel, bool fresh = false)
    {
        lock (gate)
        {
            var all = Read("accounts.json", objectOnly: true) as JsonObject ?? new JsonObject();
            var account = all[channel] as JsonObject;
            if (account is not null && TesterValues.Text(account["openid"], "accounts.json " + channel + " openid") is null)
            {
                account = null;
            }

            if (fresh || account is null)
            {
                var openId = Hex(16);
                account = new JsonObject { ["openid"] = openId, ["user_name"] = channel + " " + openId[..4], ["gender"] = 0 };
                all[channel] = account;
                Write("accounts.json", all);
            }
            return (JsonObject)account.DeepClone();
        }
    }

    public static string Hex(int bytes) => Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes)).ToLowerInvariant();

    // A folder that takes no example (a read-only disk) leaves the data files missing, said once: raised, it stopped
    // the phone from starting, and the game with it.
    private void Seed(string name, JsonNode node)
    {
        if (File.Exists(Path.Combine(Folder, name))) return;
        try
        {
            Write(name, node);
        }
        catch (Refusal e)
        {
            if (FirstRefusal()) Engine.Log.Warning("login stand-in: the login folder can't keep " + name + ": " + Engine.DiskErrors.Reason(e.InnerException!) + "; its examples are left out");
        }
    }

    // The reader's refusal is told by line and column; the shape refused above is no fault of the JSON itself.
    private static string Fault(JsonException e) => e.LineNumber is null ? "not a file of records: " + e.Message : Engine.Text.JsonFault.Describe(e);

    private static JsonObject Person(string id, string name, int gender) =>
        new() { ["openid"] = id, ["user_name"] = name, ["gender"] = gender, ["country"] = "NZ", ["language"] = "en" };

    private static JsonObject Nearby(string id, string name, double distance)
    {
        var p = Person(id, name, 2);
        p["distance"] = distance;
        p["isFriend"] = 0;
        p["timestamp"] = 1_760_000_000;
        return p;
    }

    private static JsonObject Notice(int id, string title, string content) => new()
    {
        ["notice_id"] = id,
        ["notice_group"] = "1",
        ["language"] = "en",
        ["start_time"] = 1_760_000_000,
        ["end_time"] = 1_900_000_000,
        ["order"] = id,
        ["notice_text_obj"] = new JsonObject { ["notice_title"] = title, ["notice_content"] = content },
        ["notice_pic_list"] = new JsonArray(),
    };
}
