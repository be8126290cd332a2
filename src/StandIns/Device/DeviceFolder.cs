using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Orvella.StandIns.Device;

/// <summary>
/// The stand-in phone's folder under the persistent data path: "profile.json" (what the device reports, editable
/// while the game runs), "inbox/" (messages a tester drops in for the SDK threads to pick up) and "outputs/"
/// (one JSON line per thing the game asked the phone to do).
/// </summary>
public sealed class DeviceFolder
{
    private readonly object gate = new();
    // Outputs whose last line the disk refused: said once until a line goes in again.
    private readonly HashSet<string> refusedOutputs = new(StringComparer.Ordinal);
    // Inbox files the disk would not let go (a read-only folder), by the write time they were seen with: each is
    // taken or said once, and passed over while it stays as it was.
    private readonly Dictionary<string, DateTime> undeletable = new(StringComparer.Ordinal);
    // Folders that could not be made, each said once.
    private readonly HashSet<string> unmadeFolders = new(StringComparer.Ordinal);
    // The device folder itself could not be made (said once): nothing under it is made or said.
    private readonly bool rootUnmade;
    // The profile could not be read from the disk: said once until a read gets through again.
    private bool profileUnreadable;
    // The profile could not be written: said once until a write gets through again.
    private bool profileUnwritable;
    // The profile is damaged and could not be set aside: it is left as it is, and the settings made meanwhile are
    // not kept, each said once by name, until it reads again.
    private bool profileDamagedInPlace;
    private readonly HashSet<string> settingsNotKept = new(StringComparer.Ordinal);

    public DeviceFolder(string root)
    {
        Root = root;
        // A file where the device folder itself goes: said once as that, not once for each folder and file in it.
        try
        {
            Directory.CreateDirectory(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rootUnmade = true;
            profileUnreadable = true;
            profileUnwritable = true;
            Log.Warning("the stand-in phone's folder " + root + " can't be made: " + DiskErrors.Reason(e) + "; the phone keeps nothing and answers with the defaults");
            return;
        }
        MakeFolder("inbox");
        MakeFolder("outputs");
        if (!File.Exists(ProfilePath)) SeedProfile();
    }

    // A file where the device folder goes, or a folder where the profile goes, refused the first profile and stopped
    // the phone, and the game with it. The phone starts on the defaults instead, said once.
    private void SeedProfile()
    {
        try
        {
            WriteProfile(DefaultProfile());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate)
            {
                profileUnreadable = true;
                profileUnwritable = true;
                Log.Warning("the stand-in phone's profile.json can't be written: " + DiskErrors.Reason(e) + "; the defaults are used");
            }
        }
    }

    /// <summary>
    /// Makes the folder <paramref name="name"/> under the device folder, or says once by name that it can't (a file
    /// stands there, the disk refuses) and answers false: the stand-ins kept there then start without it and answer
    /// with nothing, as they do for a file of theirs they can't read, rather than stop the phone and the game.
    /// </summary>
    public bool MakeFolder(string name)
    {
        if (rootUnmade) return false;
        try
        {
            Directory.CreateDirectory(Path.Combine(Root, name));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate)
            {
                if (unmadeFolders.Add(name)) Log.Warning("the stand-in phone's folder " + name + " can't be made: " + DiskErrors.Reason(e) + "; what it keeps is left out");
            }
            return false;
        }
    }

    /// <summary>The folder of the current run: "device" under the persistent data path.</summary>
    public static DeviceFolder ForCurrentRun() => new(Path.Combine(AppPaths.PersistentDataPath, "device"));

    public string Root { get; }

    public string ProfilePath => Path.Combine(Root, "profile.json");

    public string Inbox => Path.Combine(Root, "inbox");

    public string OutputPath(string name) => Path.Combine(Root, "outputs", name + ".jsonl");

    /// <summary>
    /// The free disk space the profile gives, in whole MiB, or null when it gives none. A value no disk can have is
    /// said, not passed over for the real disk or handed out as it is.
    /// </summary>
    public long? FreeDiskMb()
    {
        var set = Get("freeDiskMb");
        if (set is null) return null;
        if (long.TryParse(set, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var mb)) return mb;
        throw new InvalidOperationException("the device profile's freeDiskMb \"" + set + "\" is no whole number of MiB from 0 up");
    }

    /// <summary>A profile value; the file is read each time so a tester's edit shows at once.</summary>
    public string? Get(string key)
    {
        var node = ReadProfile()[key];
        return node is null ? null : node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : node.ToJsonString();
    }

    public void Set(string key, string? value)
    {
        lock (gate)
        {
            var profile = ReadProfile();
            // Written, the defaults and this one setting would take the place of all the damaged file still holds.
            if (profileDamagedInPlace)
            {
                if (settingsNotKept.Add(key)) Log.Warning("the stand-in phone's profile.json is damaged and can't be set aside, so it is not written over; " + key + " is not kept");
                return;
            }
            profile[key] = value;
            // A phone that can't keep its profile failed the game's own call with the disk's refusal (the push
            // client's start, a network switched to): the setting is not kept, said once.
            try
            {
                WriteProfile(profile);
                profileUnwritable = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!profileUnwritable) Log.Warning("the stand-in phone's profile.json can't be written: " + DiskErrors.Reason(e) + "; " + key + " is not kept");
                profileUnwritable = true;
            }
        }
    }

    /// <summary>
    /// Appends one JSON object to an output file. The outputs are the stand-in's own record of what was asked of the
    /// phone, so a disk that refuses the line costs the line, said once per output until it takes one again, and
    /// never the call the game made (a notification or a push that failed only for the record).
    /// </summary>
    public void Append(string output, IReadOnlyDictionary<string, object?> fields)
    {
        // No device folder keeps no record: that was said once at the start, not again for each output.
        if (rootUnmade) return;
        var line = JsonSerializer.Serialize(fields) + "\n";
        lock (gate)
        {
            var path = OutputPath(output);
            string? refusal = null;
            // A pipe, socket or device where the record is kept takes no line: opened for the append, a pipe waited
            // for a reader, and the game's call with it. The line is lost as one the disk refused.
            if (FileKinds.IsNoRegularFile(path))
            {
                refusal = "it is a pipe, socket or device, not a file";
            }
            else
            {
                try
                {
                    File.AppendAllText(path, line);
                    refusedOutputs.Remove(output);
                }
                // A file where the outputs folder goes refuses every line as a full disk would.
                catch (Exception e) when (DiskErrors.IsDiskRefusal(e) || e is DirectoryNotFoundException)
                {
                    refusal = DiskErrors.Reason(e);
                }
            }
            if (refusal is not null && refusedOutputs.Add(output))
            {
                Log.Warning("the stand-in phone's record " + output + ".jsonl can't keep what was asked of it: " + refusal);
            }
        }
    }

    public IReadOnlyList<JsonObject> ReadOutput(string output)
    {
        var list = new List<JsonObject>();
        var path = OutputPath(output);
        if (!File.Exists(path)) return list;
        // A pipe, socket or device where a record is kept is none: read as one, a pipe waited for a writer.
        if (FileKinds.IsNoRegularFile(path))
        {
            Log.Warning("the stand-in phone's record " + output + ".jsonl is a pipe, socket or device, not a file; nothing is read from it");
            return list;
        }
        string[] lines;
        lock (gate) lines = File.ReadAllLines(path);
        foreach (var l in lines)
        {
            if (l.Length > 0 && JsonNode.Parse(l) is JsonObject o) list.Add(o);
        }
        return list;
    }

    /// <summary>Takes the inbox's messages in name order; each file holds one JSON object and is removed once read.</summary>
    public IReadOnlyList<JsonObject> TakeInbox()
    {
        var taken = new List<JsonObject>();
        string[] files;
        try
        {
            files = Directory.GetFiles(Inbox, "*.json");
        }
        // No inbox, or a file where it goes (said when the folder was made): no messages.
        catch (IOException)
        {
            return taken;
        }
        Array.Sort(files, StringComparer.Ordinal);
        lock (undeletable)
        {
            // A file gone is forgotten: a new message under its name is a new message.
            undeletable.Keys.Where(k => Array.BinarySearch(files, k, StringComparer.Ordinal) < 0).ToList().ForEach(k => undeletable.Remove(k));
        }
        foreach (var f in files)
        {
            if (TakenBefore(f)) continue;
            // A pipe, socket or device dropped in is no message: read as one, a pipe waited for a writer, and the
            // inbox with it. It goes, said once, as a message that is no object does.
            if (FileKinds.IsNoRegularFile(f))
            {
                Log.Warning("device inbox: " + Path.GetFileName(f) + " is a pipe, socket or device, not a message");
                TryDelete(f);
                continue;
            }

            try
            {
                var text = File.ReadAllText(f);
                var node = JsonNode.Parse(text);
                if (!TryDelete(f) && node is JsonObject) Log.Warning("device inbox: " + Path.GetFileName(f) + " is taken but can't be removed; it is not taken again");
                if (node is JsonObject o) taken.Add(o);
                else Log.Warning("device inbox: " + Path.GetFileName(f) + " is not a JSON object");
            }
            catch (JsonException) when (StillBeingWritten(f))
            {
                // An object cut short by a writer that is not done yet: taken on a later poll.
            }
            catch (JsonException e)
            {
                Log.Warning("device inbox: " + Path.GetFileName(f) + " is " + Engine.Text.JsonFault.Describe(e));
                TryDelete(f);
            }
            catch (IOException)
            {
                // Still being written; taken on a later poll.
            }
        }
        return taken;
    }

    // Empty, or the start of an object, and written a moment ago.
    private static bool StillBeingWritten(string f)
    {
        try
        {
            var text = File.ReadAllText(f).TrimStart();
            return (text.Length == 0 || text[0] == '{') && DateTime.UtcNow - File.GetLastWriteTimeUtc(f) < TimeSpan.FromSeconds(2);
        }
        catch (IOException)
        {
            return true;
        }
    }

    // False when the disk refused: the file is then remembered as it is, and not read again while it stays so.
    private bool TryDelete(string f)
    {
        try
        {
            File.Delete(f);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var written = LastWrite(f);
            lock (undeletable) undeletable[f] = written;
            return false;
        }
    }

    private bool TakenBefore(string f)
    {
        DateTime written;
        lock (undeletable)
        {
            if (!undeletable.TryGetValue(f, out written)) return false;
        }
        // Written again since: a new message under the same name.
        return written == LastWrite(f);
    }

    private static DateTime LastWrite(string f)
    {
        try
        {
            return File.GetLastWriteTimeUtc(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DateTime.MinValue;
        }
    }

    private JsonObject ReadProfile()
    {
        lock (gate)
        {
            try
            {
                // A pipe, socket or device in its place holds none: read, it waited for a writer. Kept aside alike.
                if (FileKinds.IsNoRegularFile(ProfilePath)) throw new JsonException("it is a pipe, socket or device, not a file");
                // A profile of another shape (a list, a bare value) holds no settings either, and is kept aside alike.
                var read = JsonNode.Parse(File.ReadAllText(ProfilePath)) as JsonObject ?? throw new JsonException("its top level is not an object");
                profileUnreadable = false;
                InPlace(false);
                return read;
            }
            catch (JsonException e)
            {
                // Set aside and replaced by the defaults: the tester's edits stay readable, the next setting made is
                // not written over them, and the damage is said once rather than at every read.
                var defaults = DefaultProfile();
                var aside = ProfilePath + ".damaged";
                var moved = false;
                try
                {
                    File.Move(ProfilePath, aside, overwrite: true);
                    moved = true;
                    InPlace(false);
                    WriteProfile(defaults);
                    Log.Warning("device profile unreadable (" + e.Message + "): it is kept as " + aside + " and the defaults take its place");
                }
                // Left in place, it is read again at every device query: said once, as a profile the disk won't give.
                catch (Exception again) when (again is IOException or UnauthorizedAccessException)
                {
                    if (!profileUnreadable) Log.Warning("device profile unreadable, using defaults: " + e.Message + "; it can't be set aside: " + DiskErrors.Reason(again));
                    profileUnreadable = true;
                    // Moved aside before the disk refused the defaults, it is safe where it went.
                    InPlace(!moved);
                }
                return defaults;
            }
            // Every device query reads the profile: one the disk won't give (a folder in its place) is said once.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!profileUnreadable) Log.Warning("device profile unreadable, using defaults: " + e.Message);
                profileUnreadable = true;
                return DefaultProfile();
            }
        }
    }

    private void InPlace(bool damaged)
    {
        profileDamagedInPlace = damaged;
        if (!damaged) settingsNotKept.Clear();
    }

    private void WriteProfile(JsonObject profile)
    {
        ReplacingFile.WriteAllText(ProfilePath, profile.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static JsonObject DefaultProfile()
    {
        var id = DeviceProfile.DeviceUniqueIdentifier;
        var hex = id.Length >= 12 ? id : id.PadRight(12, '0');
        return new JsonObject
        {
            ["deviceName"] = DeviceProfile.DeviceModel,
            ["mac"] = string.Join(":", hex[0..2], hex[2..4], hex[4..6], hex[6..8], hex[8..10], hex[10..12]),
            ["androidId"] = id.Length > 16 ? id[..16] : id,
            ["networkType"] = "WIFI",
            ["sdkName"] = "Android",
            ["apiVersion"] = "33",
            ["resolution"] = "1080*2340",
            ["imei"] = null,
            ["imsi"] = null,
            ["networkOperator"] = "46000",
            ["simSerialNumber"] = null,
            ["network"] = "wifi",
        };
    }
}
