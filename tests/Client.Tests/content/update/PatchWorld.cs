using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using Common.HotFix.Models;
using Common.Utils;
using Engine;
using Orvella.Client.Tests.Script;
using Orvella.Packer;
using Orvella.Servers.Patch;

namespace Orvella.Client.Tests.Content.Update;

/// <summary>
/// A game in three versions and a patch server that offers the way from the first to the third, two patches.
/// Every version carries a script module, an enciphered art bundle and a data table, so each patch visibly changes
/// all three. The package's version record points at the server; <see cref="Boot"/> starts the game over a data
/// folder that survives it, so booting again is a restart.
/// </summary>
public sealed class PatchWorld : IDisposable
{
    public const string Password = "0123456789ABCDEF";

    /// <summary>Logs what the game shows and runs the patch-server road, each callback as one line.</summary>
    public const string MainScript = """
        local C = require "Content"
        function Main()
          local t = Res.ResLoader.LoadDataTable("item")
          local look = Res.ResLoader.LoadGameObject("Art/look.prefab")
          TDebug.logInfo("content " .. C.name .. " " .. look.Name .. " " .. t.item[0].itemname)
          if SKIP_UPDATE then return end
          local L = Common.HotFix.UpdaterLancher.instance
          L:SetMode(3, 0)
          L.onStepChanged = function(s) TDebug.logInfo("step " .. s) end
          L.onCheckProcessUpdate = function(size, free)
            TDebug.logInfo("ask " .. tostring(size))
            if not HOLD_ANSWER then L:Coninue(true) end
          end
          L.onUpdateSuccess = function() TDebug.logInfo("success") end
          L.onUpdateFailed = function(m, c) TDebug.logInfo("failed " .. m .. " " .. tostring(c)) end
          L.onNotNeedUpdate = function() TDebug.logInfo("none") end
          L:LaunchUpdater()
        end
        function Retry()
          local L = Common.HotFix.UpdaterLancher.instance
          L.updater:Reset()
          L:LaunchUpdater()
        end
        """;

    /// <param name="blobBytes">When above 0, every version also carries a file of that many random bytes of its own.</param>
    public PatchWorld(int versions = 3, string script = MainScript, int serverPort = 0, int blobBytes = 0)
    {
        Directory.CreateDirectory(Root);
        for (var v = 1; v <= versions; v++)
        {
            var source = Path.Combine(Root, "src" + v);
            Write(source, "Lua/Main.lua", script);
            Write(source, "Lua/Content.lua", $"return {{ name = \"v{v}\" }}");
            Write(source, "RawResources/Art/look.prefab", $$"""{ "objects": [ { "id": "root", "name": "look{{v}}" } ] }""");
            Write(source, "RawResources/Data/item.json", $$"""{ "item": [ { "id": 1, "itemname": "cup{{v}}" } ] }""");
            Write(source, "bundles.json", """{ "bundles": [ { "name": "art", "include": ["RawResources/Art/**"], "cipher": 2 } ] }""");
            Write(source, "settings.json", $$"""{ "update": { "versionPassword": "{{Password}}", "aesSalt": "saltsaltsaltsalt", "aesIv": "iviviviviviviviv" } }""");
            if (blobBytes > 0)
            {
                var blob = new byte[blobBytes];
                new Random(v).NextBytes(blob);
                Directory.CreateDirectory(Path.Combine(source, "RawResources", "Big"));
                File.WriteAllBytes(Path.Combine(source, "RawResources", "Big", "blob.bytes"), blob);
            }

            ContentPacker.Pack(source, Packed(v));
        }

        AppSettings.Load(Path.Combine(Packed(1), "settings.json"));
        for (var v = 2; v <= versions; v++)
        {
            PatchBuilder.Build(Packed(v - 1), Packed(v), ServerFolder);
        }

        Server = new PatchServer(new PatchServerOptions { Root = ServerFolder, Port = serverPort, OnRequest = Record }).Start();
        Url = Server.Url;
        WriteShippedRecord(Server.Url);
        EngineStatics.ResetAll();
    }

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "orvella-patch-" + Guid.NewGuid().ToString("N"));

    public string Package => Packed(1);

    public string Data => Path.Combine(Root, "data");

    public string ServerFolder => Path.Combine(Root, "server");

    public string Pool => Path.Combine(ServerFolder, "VersionFilesPool", "Dev1", "Android");

    public PatchServer Server { get; private set; }

    /// <summary>Where the server listens, also while it is stopped.</summary>
    public string Url { get; }

    public void StopServer() => Server.Dispose();

    /// <summary>Brings the server back on the same port.</summary>
    public void StartServer()
        => Server = new PatchServer(new PatchServerOptions { Root = ServerFolder, Port = new Uri(Url).Port, OnRequest = Record }).Start();

    /// <summary>Every request the server saw, with its Range header.</summary>
    public List<(string Line, string? Range)> Requests { get; } = new();

    private void Record(string line, string? range)
    {
        lock (Requests)
        {
            Requests.Add((line, range));
        }
    }

    public string Packed(int version) => Path.Combine(Root, "pkg" + version);

    public GameBoot Boot(Action? beforeStart = null) => new(Package, Data, beforeStart);

    public List<PatchInfo> Listing
    {
        get => JsonSerializer.Deserialize<AllPatchList>(File.ReadAllBytes(Path.Combine(ServerFolder, PatchBuilder.ListingFile)), new JsonSerializerOptions { IncludeFields = true })!.patches!;
        set => File.WriteAllBytes(Path.Combine(ServerFolder, PatchBuilder.ListingFile),
            JsonSerializer.SerializeToUtf8Bytes(new AllPatchList { patches = value }, new JsonSerializerOptions { IncludeFields = true }));
    }

    /// <summary>Archive downloads the server saw, by patch name.</summary>
    public int Downloads(string patchName)
    {
        lock (Requests)
        {
            return Requests.Count(r => r.Line.EndsWith("/" + patchName, StringComparison.Ordinal));
        }
    }

    /// <summary>Rewrites a patch archive with another detail file and lists its new size and MD5.</summary>
    public void RewriteDetails(string patchName, string detailsJson)
        => RebuildArchive(patchName, (name, bytes) => name.EndsWith("/" + PatchBuilder.DetailFile, StringComparison.Ordinal)
            ? System.Text.Encoding.UTF8.GetBytes(detailsJson)
            : bytes);

    /// <summary>
    /// Writes a patch archive anew, each entry through <paramref name="edit"/> (null drops it) and then the
    /// <paramref name="extra"/> entries, and lists its new size and MD5.
    /// </summary>
    public void RebuildArchive(string patchName, Func<string, byte[], byte[]?> edit, params (string Name, byte[] Bytes)[] extra)
    {
        var path = Path.Combine(Pool, patchName);
        var output = new MemoryStream();
        using (var input = new ICSharpCode.SharpZipLib.Zip.ZipFile(File.OpenRead(path)))
        using (var zip = new ICSharpCode.SharpZipLib.Zip.ZipOutputStream(output) { IsStreamOwner = false })
        {
            zip.SetLevel(6);
            void Put(string name, byte[] bytes)
            {
                zip.PutNextEntry(new ICSharpCode.SharpZipLib.Zip.ZipEntry(name) { Size = bytes.Length });
                zip.Write(bytes, 0, bytes.Length);
                zip.CloseEntry();
            }

            foreach (ICSharpCode.SharpZipLib.Zip.ZipEntry entry in input)
            {
                if (edit(entry.Name, ReadEntry(input, entry)) is { } bytes)
                {
                    Put(entry.Name, bytes);
                }
            }

            foreach (var (name, bytes) in extra)
            {
                Put(name, bytes);
            }
        }

        Relist(patchName, output.ToArray());
    }

    /// <summary>Serves a patch archive, and lists it, under another name: its folder inside takes the new name too.</summary>
    public void RenamePatch(string patchName, string newName)
    {
        var from = Path.GetFileNameWithoutExtension(patchName) + "/";
        var to = Path.GetFileNameWithoutExtension(newName) + "/";
        var output = new MemoryStream();
        using (var input = new ICSharpCode.SharpZipLib.Zip.ZipFile(File.OpenRead(Path.Combine(Pool, patchName))))
        using (var zip = new ICSharpCode.SharpZipLib.Zip.ZipOutputStream(output) { IsStreamOwner = false })
        {
            foreach (ICSharpCode.SharpZipLib.Zip.ZipEntry entry in input)
            {
                var bytes = ReadEntry(input, entry);
                var name = entry.Name.StartsWith(from, StringComparison.Ordinal) ? to + entry.Name[from.Length..] : entry.Name;
                zip.PutNextEntry(new ICSharpCode.SharpZipLib.Zip.ZipEntry(name) { Size = bytes.Length, IsUnicodeText = true });
                zip.Write(bytes, 0, bytes.Length);
                zip.CloseEntry();
            }
        }

        var listing = Listing;
        listing.Single(p => p.patchName == patchName).patchName = newName;
        Listing = listing;
        File.Delete(Path.Combine(Pool, patchName));
        Relist(newName, output.ToArray());
    }

    /// <summary>Serves other bytes for a patch archive under a listing made from them, as a server that built its listing from a damaged file would.</summary>
    public void Relist(string patchName, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(Pool, patchName), bytes);
        var listing = Listing;
        var patch = listing.Single(p => p.patchName == patchName);
        patch.patchSize = bytes.Length;
        patch.md5 = EncodeHelper.FormatMD5(System.Security.Cryptography.MD5.HashData(bytes));
        Listing = listing;
    }

    public byte[] ArchiveBytes(string patchName) => File.ReadAllBytes(Path.Combine(Pool, patchName));

    private static byte[] ReadEntry(ICSharpCode.SharpZipLib.Zip.ZipFile zip, ICSharpCode.SharpZipLib.Zip.ZipEntry entry)
    {
        using var stream = zip.GetInputStream(entry);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Replaces the version record the server answers with.</summary>
    public void WriteServerRecord(VersionInfo record)
    {
        SetSecrets();
        var plain = JsonSerializer.SerializeToUtf8Bytes(record, new JsonSerializerOptions { IncludeFields = true });
        File.WriteAllBytes(Path.Combine(ServerFolder, PatchBuilder.VersionFile), EncodeHelper.AESEncryptBytes(plain, Password));
    }

    public void WriteShippedRecord(string updateUrl)
    {
        var record = new VersionInfo { build_version = 44, platform = 1, channel = "Dev1", update_url = updateUrl };
        var plain = JsonSerializer.SerializeToUtf8Bytes(record, new JsonSerializerOptions { IncludeFields = true });
        SetSecrets();
        File.WriteAllBytes(Path.Combine(Package, "Res", "VersionInfo"), EncodeHelper.AESEncryptBytes(plain, Password));
    }

    // The record cipher's settings; a reset of the statics forgets them.
    private static void SetSecrets()
    {
        AppSettings.Set(UpdateSecrets.VersionPasswordKey, Password);
        AppSettings.Set(UpdateSecrets.AesSaltKey, "saltsaltsaltsalt");
        AppSettings.Set(UpdateSecrets.AesIvKey, "iviviviviviviviv");
    }

    public void Dispose()
    {
        Server.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    private static void Write(string folder, string name, string text)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
