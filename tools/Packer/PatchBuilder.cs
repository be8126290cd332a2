using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text.Json;
using Common.HotFix;
using Common.HotFix.Models;
using Common.Utils;
using ICSharpCode.SharpZipLib.Zip;

namespace Orvella.Packer;

/// <summary>
/// Makes a patch from two packed folders: the files of NEW/Res that differ from OLD/Res (or are new) go into a zip
/// archive under one folder named like the archive, with "PatchDetails.json" naming what OLD had and NEW lacks.
/// The patch server's folder then holds the archive under "VersionFilesPool/CHANNEL/PLATFORM/", the listing
/// "allpatches.json" with the new entry appended, and the server's version record "VersionInfo" at the new
/// version. The same input gives the same bytes.
/// </summary>
public static class PatchBuilder
{
    public const string ListingFile = "allpatches.json";
    public const string VersionFile = "VersionInfo";
    public const string DetailFile = "PatchDetails.json";

    private static readonly DateTime FixedTime = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, WriteIndented = true };
    private static readonly JsonSerializerOptions Compact = new() { IncludeFields = true };

    /// <param name="version">The resource version the patch reaches; by default one past the listing's last.</param>
    public static PatchInfo Build(string oldPackage, string newPackage, string serverFolder, uint? version = null,
        string channel = "Dev1", string platform = "Android")
    {
        var oldRes = Path.Combine(oldPackage, "Res");
        var newRes = Path.Combine(newPackage, "Res");
        foreach (var folder in new[] { oldRes, newRes })
        {
            if (!Directory.Exists(folder))
            {
                throw new PackException($"{folder}: not a packed folder (run pack first).");
            }
        }

        // Everything the server folder already holds is read before anything is written: a file refused halfway
        // left a listing and an archive of a version that its record and the update SDK's listing never named.
        var listingPath = Path.Combine(serverFolder, ListingFile);
        var listing = ReadListing(listingPath);
        var versionPath = Path.Combine(serverFolder, VersionFile);
        var record = ReadVersion(versionPath);
        var sdkListingPath = Path.Combine(serverFolder, "sdk", "listing.json");
        var sdkListing = ReadSdkListing(sdkListingPath);
        var patches = listing.patches ??= new List<PatchInfo>();
        var last = patches.Count == 0 ? 0u : patches.Max(p => p.version);
        var target = version ?? last + 1;
        if (target <= last)
        {
            throw new PackException($"{listingPath}: the patch version {target} is not above the listed {last}.");
        }

        var oldFiles = Files(oldRes);
        var newFiles = Files(newRes);
        var changed = newFiles.Where(n => !oldFiles.Contains(n) || !SameBytes(Path.Combine(oldRes, n), Path.Combine(newRes, n))).Order(StringComparer.Ordinal).ToList();
        var removed = oldFiles.Where(o => !newFiles.Contains(o)).Order(StringComparer.Ordinal).ToList();
        if (changed.Count == 0 && removed.Count == 0)
        {
            throw new PackException($"{newRes}: nothing differs from {oldRes}.");
        }

        var name = "res_" + target.ToString(CultureInfo.InvariantCulture) + ".zip";
        if (patches.Find(p => p.patchName == name) is { } taken)
        {
            // Its archive would be written over, and the version it reaches left with the content of another.
            throw new PackException($"{listingPath}: {name} is already listed, at version {taken.version}.");
        }

        var stem = Path.GetFileNameWithoutExtension(name);
        var details = new PatchDetails
        {
            addList = changed.Select(c => new ResInfo { version = target, resPath = c, size = new FileInfo(Path.Combine(newRes, c)).Length }).ToList(),
            deleteList = removed,
        };
        var detailBytes = JsonSerializer.SerializeToUtf8Bytes(details, Json);

        var archive = new MemoryStream();
        long unzipSize = 0;
        using (var zip = new ZipOutputStream(archive) { IsStreamOwner = false })
        {
            zip.SetLevel(6);
            void Add(string entryName, byte[] bytes)
            {
                zip.PutNextEntry(new ZipEntry(stem + "/" + entryName) { DateTime = FixedTime, Size = bytes.Length });
                zip.Write(bytes, 0, bytes.Length);
                zip.CloseEntry();
                unzipSize += bytes.Length;
            }

            foreach (var file in changed)
            {
                Add(file, File.ReadAllBytes(Path.Combine(newRes, file)));
            }

            Add(DetailFile, detailBytes);
            zip.Finish();
        }

        var bytes = archive.ToArray();
        var pool = Path.Combine(serverFolder, "VersionFilesPool", channel, platform);
        WriteReplaced(Path.Combine(pool, name), bytes);
        var info = new PatchInfo
        {
            patchName = name,
            version = target,
            md5 = EncodeHelper.FormatMD5(MD5.HashData(bytes)),
            patchSize = bytes.Length,
            unzipSize = unzipSize,
            fileNum = changed.Count + 1,
            extra = changed.Count.ToString(CultureInfo.InvariantCulture) + " changed, " + removed.Count.ToString(CultureInfo.InvariantCulture) + " removed",
        };
        patches.Add(info);
        listing.channel = 1;
        listing.platform = platform == "iOS" ? 2 : 1;
        WriteReplaced(listingPath, JsonSerializer.SerializeToUtf8Bytes(listing, Json));
        WriteVersion(versionPath, record, target, channel, platform);
        PublishForSdk(newRes, newFiles, serverFolder, sdkListingPath, sdkListing, target);
        return info;
    }

    /// <summary>
    /// The same content for the update SDK's road: every file of NEW/Res under "sdk/files/" and "sdk/listing.json"
    /// naming each with its size and MD5, the asset map last, at the resource code whose last part is the version
    /// plus one (the installed code without any patch ends in 1). An "app" entry already in the listing is kept.
    /// </summary>
    private static void PublishForSdk(string newRes, HashSet<string> files, string serverFolder, string listingPath, System.Text.Json.Nodes.JsonObject root, uint version)
    {
        var sdk = Path.Combine(serverFolder, "sdk");
        root["app"] ??= new System.Text.Json.Nodes.JsonObject { ["version"] = VersionManager.BIG_VERSION_CODE + "." + VersionManager.VERSION_CODE + "." + VersionManager.BUILD_CODE + ".0" };
        var map = Res.AbMap.FileName;
        var list = new System.Text.Json.Nodes.JsonArray();
        ContentPacker.ClearTheWay(Path.Combine(sdk, "files"), "sdk/files", files);
        foreach (var file in files.Order(StringComparer.Ordinal).OrderBy(f => f == map ? 1 : 0))
        {
            var bytes = File.ReadAllBytes(Path.Combine(newRes, file));
            WriteReplaced(Path.Combine(sdk, "files", file), bytes);
            list.Add(new System.Text.Json.Nodes.JsonObject { ["name"] = file, ["size"] = bytes.Length, ["md5"] = EncodeHelper.FormatMD5(MD5.HashData(bytes)) });
        }

        root["res"] = new System.Text.Json.Nodes.JsonObject
        {
            ["version"] = string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}", VersionManager.BIG_VERSION_CODE, VersionManager.VERSION_CODE, VersionManager.BUILD_CODE, version + 1),
            ["files"] = list,
        };
        WriteReplaced(listingPath, System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
    }

    private static System.Text.Json.Nodes.JsonObject ReadSdkListing(string path)
    {
        if (!File.Exists(path))
        {
            return new System.Text.Json.Nodes.JsonObject();
        }

        ContentPacker.RequireFile(path, path);

        try
        {
            return System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path)) as System.Text.Json.Nodes.JsonObject
                ?? throw new PackException($"{path}: the update SDK's listing is no JSON object.");
        }
        catch (JsonException e)
        {
            throw new PackException($"{path}: unreadable update SDK listing ({e.Message}).");
        }
    }

    private static void WriteVersion(string path, VersionInfo? record, uint version, string channel, string platform)
    {
        record ??= new VersionInfo
        {
            dis_version = AppVersion.dis_version,
            build_version = AppVersion.build_version,
            channel = channel,
            platform = platform == "iOS" ? 2 : 1,
            update_url = AppVersion.AppUpdateDefaultUrl,
            app_url = AppVersion.AppUpdateDefaultUrl,
        };
        record.res_version = version;
        var plain = JsonSerializer.SerializeToUtf8Bytes(record, Compact);
        WriteReplaced(path, EncodeHelper.AESEncryptBytes(plain, UpdateSecrets.VersionPassword));
    }

    private static VersionInfo? ReadVersion(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        ContentPacker.RequireFile(path, path);

        try
        {
            var plain = EncodeHelper.AESDecryptBytes(File.ReadAllBytes(path), UpdateSecrets.VersionPassword);
            var end = Array.FindLastIndex(plain, b => b != 0) + 1;
            return JsonSerializer.Deserialize<VersionInfo>(plain.AsSpan(0, end), Compact);
        }
        catch (Exception e) when (e is JsonException or System.Security.Cryptography.CryptographicException)
        {
            throw new PackException($"{path}: not a version record under this version password.");
        }
    }

    private static AllPatchList ReadListing(string path)
    {
        if (!File.Exists(path))
        {
            return new AllPatchList();
        }

        ContentPacker.RequireFile(path, path);

        AllPatchList listing;
        try
        {
            // A leading byte-order mark, as some editors write, is no part of the listing: the client skips it too.
            var bytes = File.ReadAllBytes(path);
            var skip = bytes.AsSpan().StartsWith(System.Text.Encoding.UTF8.Preamble) ? System.Text.Encoding.UTF8.Preamble.Length : 0;
            listing = JsonSerializer.Deserialize<AllPatchList>(bytes.AsSpan(skip), Json) ?? new AllPatchList();
        }
        catch (JsonException e)
        {
            throw new PackException($"{path}: unreadable listing ({e.Message}).");
        }

        // The client refuses a listing with any of these whole: appended to, it would keep every player where they are.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var versions = new HashSet<uint>();
        for (var i = 0; i < (listing.patches?.Count ?? 0); i++)
        {
            var patch = listing.patches![i];
            var at = i.ToString(CultureInfo.InvariantCulture);
            if (patch == null)
            {
                throw new PackException($"{path}: the listing's entry {at} is null.");
            }

            if (!Updater.IsPlainFileName(patch.patchName))
            {
                throw new PackException($"{path}: the listing's entry {at} names no plain file (\"{patch.patchName}\").");
            }

            if (!names.Add(patch.patchName) || !versions.Add(patch.version))
            {
                throw new PackException($"{path}: the listing's entry {at} repeats the name {patch.patchName} or the version {patch.version}.");
            }
        }

        return listing;
    }

    // A link that leads back into the tree is not followed: its files would be listed again at every level.
    private static HashSet<string> Files(string root)
        => FileOpHelper.GetAllFilesPath(root, "*")
            .Select(f =>
            {
                ContentPacker.RequireFile(f, f);
                return Path.GetRelativePath(root, f).Replace('\\', '/');
            })
            .Where(f => f != VersionFile)
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToHashSet(StringComparer.Ordinal);

    private static bool SameBytes(string a, string b)
        => new FileInfo(a).Length == new FileInfo(b).Length && File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));

    private static void WriteReplaced(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        ContentPacker.WriteThrough(path, bytes);
    }
}
