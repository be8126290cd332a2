using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Common.Utils;
using Engine;
using Engine.Assets.Bundles;
using Res;

namespace Orvella.Packer;

/// <summary>
/// Packs a source folder: <c>Lua/**.lua</c> and <c>RawResources/**</c> become bundles in <c>OUT/Res/</c>, with the
/// main manifest bundle and the asset map. The same input gives the same bytes. Broken references between JSON
/// assets, Lua syntax errors and the mistakes the content checks find are refused, naming the file.
/// </summary>
public static class ContentPacker
{
    public const string LuaPrefix = "Assets/Temp/Luabytes/";
    public const string RawPrefix = "Assets/RawResources/";

    /// <summary>Extensions of the engine's JSON asset form, whose asset-path strings are references.</summary>
    public static readonly IReadOnlySet<string> JsonAssetExtensions = new HashSet<string>(StringComparer.Ordinal)
    {
        ".prefab", ".scene", ".mat", ".controller", ".overrideController", ".anim", ".asset", ".playable", ".graph", ".spriteatlas",
    };


    public static PackResult Pack(string sourceFolder, string outFolder)
    {
        if (!Directory.Exists(sourceFolder))
        {
            throw new PackException($"{sourceFolder}: no such source folder.");
        }

        var rules = BundleRules.Load(sourceFolder);
        var assets = Collect(sourceFolder);
        if (assets.Count == 0)
        {
            throw new PackException($"{sourceFolder}: nothing to pack (expected Lua/**.lua or RawResources/**).");
        }

        foreach (var asset in assets.Values.Where(a => a.IsLua))
        {
            var error = LuaSyntax.Check(asset.Source, asset.Bytes);
            if (error != null)
            {
                throw new PackException(error.StartsWith(asset.Source + ":", StringComparison.Ordinal) ? error : $"{asset.Source}: {error}");
            }
        }

        var plans = Assign(assets.Values, rules);
        RefuseNestedNames(plans.Keys.Append(rules.Manifest));
        var dependencies = Dependencies(assets, plans);
        Checks.ContentChecks.Run(
            assets.Values.Where(a => !a.IsLua).Select(a => new Checks.ContentFile(a.Source, a.AssetPath, a.Bytes)),
            new Checks.PackedContent(new HashSet<string>(assets.Keys, StringComparer.Ordinal), path => assets.TryGetValue(path, out var a) ? a.Bytes : null));
        TakeModelFilesAlong(assets, plans);
        var resFolder = Path.Combine(outFolder, "Res");
        Directory.CreateDirectory(resFolder);
        var mapName = EncodeHelper.MD5Hash("resdetail");
        ClearTheWay(resFolder, "Res", plans.Keys.Append(rules.Manifest).Append(mapName));

        var map = new AbMap { manifestName = rules.Manifest };
        var written = new List<string>();
        foreach (var plan in plans.Values.OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            var stored = Store(plan);
            WriteFile(Path.Combine(resFolder, plan.Name), stored);
            written.Add(plan.Name);
            map.abInfoByAbName[plan.Name] = new AbMap.AssetEntry(plan.SourcePath, plan.Name, plan.Cipher, plan.Permanent);
            map.md5ByAbName[plan.Name] = EncodeHelper.FormatMD5(MD5.HashData(stored));
            if (plan.Assets.Any(a => a.IsLua))
            {
                map.luaabs.Add(plan.Name);
            }
        }

        foreach (var asset in assets.Values.OrderBy(a => a.AssetPath, StringComparer.Ordinal))
        {
            map.abNameByAssetName[asset.AssetPath] = asset.Bundle;
        }

        var manifest = new BundleManifest(dependencies.ToDictionary(p => p.Key, p => p.Value.ToArray()));
        var manifestBytes = new BundleWriter().Add(BundleManifest.AssetName, manifest.ToJson()).ToArray();
        WriteFile(Path.Combine(resFolder, rules.Manifest), manifestBytes);
        written.Add(rules.Manifest);

        WriteFile(Path.Combine(resFolder, mapName), map.Encode());
        written.Add(mapName);

        var settings = Path.Combine(sourceFolder, "settings.json");
        if (File.Exists(settings))
        {
            WriteFile(Path.Combine(outFolder, "settings.json"), SourceBytes(settings, "settings.json"));
        }

        RemoveStale(resFolder, written);
        return new PackResult(map, manifest, written);
    }

    private static Dictionary<string, SourceAsset> Collect(string sourceFolder)
    {
        var assets = new Dictionary<string, SourceAsset>(StringComparer.Ordinal);
        var lua = Path.Combine(sourceFolder, "Lua");
        if (Directory.Exists(lua))
        {
            foreach (var file in Files(lua).Where(f => f.EndsWith(".lua", StringComparison.Ordinal)))
            {
                var relative = Relative(lua, file);
                Add(assets, new SourceAsset(LuaPrefix + relative + ".bytes", "Lua/" + relative, SourceBytes(file, "Lua/" + relative), true));
            }
        }

        var raw = Path.Combine(sourceFolder, "RawResources");
        if (Directory.Exists(raw))
        {
            foreach (var file in Files(raw))
            {
                var relative = Relative(raw, file);
                var source = "RawResources/" + relative;
                var bytes = SourceBytes(file, source);
                if (JsonAssetExtensions.Contains(Path.GetExtension(relative)) && bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble))
                {
                    // A leading byte-order mark, as some editors write, is no part of the asset: the reference scan
                    // took no JSON behind one, and the asset packs as the plain JSON the engine's readers are given.
                    bytes = bytes[Encoding.UTF8.Preamble.Length..];
                }

                if (TableName(relative) is { } table)
                {
                    relative = relative[..^".json".Length] + ".bytes";
                    bytes = TableBytes(source, table, bytes);
                }

                Add(assets, new SourceAsset(RawPrefix + relative, source, bytes, false));
            }
        }

        return assets;
    }

    // "Data/<table>.json" of a known table is written as the table file "Data/<table>.bytes".
    private static Type? TableName(string relative)
    {
        if (!relative.StartsWith("Data/", StringComparison.Ordinal) || !relative.EndsWith(".json", StringComparison.Ordinal))
        {
            return null;
        }

        var name = relative["Data/".Length..^".json".Length];
        return DataTableCatalog.RootTypes.TryGetValue(name, out var type) ? type : null;
    }

    private static byte[] TableBytes(string source, Type table, byte[] json)
    {
        try
        {
            return DataTableCodec.Encode(DataTableCodec.FromJson(table, Encoding.UTF8.GetString(json)));
        }
        catch (InvalidDataException e)
        {
            throw new PackException($"{source}: {e.Message}");
        }
    }

    private static void Add(Dictionary<string, SourceAsset> assets, SourceAsset asset)
    {
        if (!assets.TryAdd(asset.AssetPath, asset))
        {
            throw new PackException($"{asset.Source}: packs to {asset.AssetPath}, which {assets[asset.AssetPath].Source} already takes.");
        }
    }

    private static Dictionary<string, BundlePlan> Assign(IEnumerable<SourceAsset> assets, BundleRules rules)
    {
        var plans = new Dictionary<string, BundlePlan>(StringComparer.Ordinal);
        foreach (var asset in assets.OrderBy(a => a.AssetPath, StringComparer.Ordinal))
        {
            var rule = rules.Find(asset.Source);
            var name = rule?.Name ?? DefaultBundle(asset);
            if (name == rules.Manifest)
            {
                throw new PackException($"{asset.Source}: bundle \"{name}\" is the manifest bundle's name.");
            }

            var cipher = rule?.Cipher ?? 0;
            var permanent = rule?.Permanent ?? false;
            if (!plans.TryGetValue(name, out var plan))
            {
                plan = new BundlePlan(name, cipher, permanent, SourceFolder(asset));
                plans[name] = plan;
            }
            else if (plan.Cipher != cipher || plan.Permanent != permanent)
            {
                // One bundle, one cipher: packed under the first file's, the rest would lose the cipher their rule asks.
                throw new PackException(string.Format(CultureInfo.InvariantCulture,
                    "{0}: goes to bundle \"{1}\" with cipher {2}{3}, where {4} put it with cipher {5}{6}.",
                    asset.Source, name, cipher, permanent ? ", permanent" : "", plan.Assets[0].Source, plan.Cipher, plan.Permanent ? ", permanent" : ""));
            }

            plan.Assets.Add(asset);
            asset.Bundle = name;
        }

        return plans;
    }

    // Bundles are files under Res/: "ui" and "ui/panels" can't both be, and finding out at the write left the
    // folder with the new first bundles beside the old map.
    private static void RefuseNestedNames(IEnumerable<string> names)
    {
        var all = names.Order(StringComparer.Ordinal).ToList();
        foreach (var name in all)
        {
            if (all.Find(other => other.StartsWith(name + "/", StringComparison.Ordinal)) is { } inside)
            {
                throw new PackException($"bundle \"{inside}\" would lie inside bundle \"{name}\", a file: rename one in bundles.json.");
            }
        }
    }

    // Without a rule: Lua goes to "lua"; raw resources are grouped by their top folder.
    private static string DefaultBundle(SourceAsset asset)
    {
        if (asset.IsLua)
        {
            return "lua";
        }

        var relative = asset.Source["RawResources/".Length..];
        var slash = relative.IndexOf('/');
        var group = slash < 0 ? "raw" : relative[..slash].ToLowerInvariant();
        var name = new string(group.Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_').ToArray());
        return name.Length == 0 || name == "lua" ? "raw_" + name : name;
    }

    private static string SourceFolder(SourceAsset asset)
    {
        if (asset.IsLua)
        {
            return "Lua";
        }

        var relative = asset.Source["RawResources/".Length..];
        var slash = relative.IndexOf('/');
        return slash < 0 ? "RawResources" : "RawResources/" + relative[..slash];
    }

    // A model's buffers and pictures are read beside it, in its own bundle: one kept elsewhere is copied in too.
    private static void TakeModelFilesAlong(Dictionary<string, SourceAsset> assets, Dictionary<string, BundlePlan> plans)
    {
        foreach (var model in assets.Values.Where(a => !a.IsLua && Engine.Rendering.ModelFile.IsModelPath(a.AssetPath)).OrderBy(a => a.AssetPath, StringComparer.Ordinal))
        {
            foreach (var path in Checks.ModelCheck.FilesOf(model.AssetPath, model.Bytes))
            {
                var file = assets[path];
                if (file.Bundle != model.Bundle)
                {
                    plans[model.Bundle].Companions[path] = file.Bytes;
                }
            }
        }
    }

    private static SortedDictionary<string, SortedSet<string>> Dependencies(Dictionary<string, SourceAsset> assets, Dictionary<string, BundlePlan> plans)
    {
        var dependencies = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var plan in plans.Values)
        {
            dependencies[plan.Name] = new SortedSet<string>(StringComparer.Ordinal);
        }

        foreach (var asset in assets.Values.Where(a => JsonAssetExtensions.Contains(Path.GetExtension(a.AssetPath))))
        {
            foreach (var reference in References(asset))
            {
                if (!assets.TryGetValue(reference, out var target))
                {
                    throw new PackException($"{asset.Source}: broken reference to {reference}.");
                }

                if (target.Bundle != asset.Bundle)
                {
                    dependencies[asset.Bundle].Add(target.Bundle);
                }
            }
        }

        return dependencies;
    }

    // Every string value that names an asset ("Assets/…", optionally with "#sub-object") is a reference.
    private static IEnumerable<string> References(SourceAsset asset)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(asset.Bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new PackException($"{asset.Source}: not JSON: {e.Message}");
        }

        using (document)
        {
            var found = new List<string>();
            var stack = new Stack<JsonElement>();
            stack.Push(document.RootElement);
            while (stack.Count > 0)
            {
                var element = stack.Pop();
                switch (element.ValueKind)
                {
                    case JsonValueKind.Object:
                        foreach (var property in element.EnumerateObject())
                        {
                            stack.Push(property.Value);
                        }

                        break;
                    case JsonValueKind.Array:
                        foreach (var item in element.EnumerateArray())
                        {
                            stack.Push(item);
                        }

                        break;
                    case JsonValueKind.String:
                        var text = element.GetString()!;
                        if (text.StartsWith("Assets/", StringComparison.Ordinal))
                        {
                            var hash = text.IndexOf('#');
                            found.Add(hash < 0 ? text : text[..hash]);
                        }

                        break;
                }
            }

            return found;
        }
    }

    // Ciphers 1 and 2 are keyed by the bundle's name; cipher 1 transforms the head of every 4096-byte write.
    private static byte[] Store(BundlePlan plan)
    {
        var writer = new BundleWriter();
        foreach (var asset in plan.Assets)
        {
            writer.Add(asset.AssetPath, asset.Bytes);
        }

        foreach (var (path, bytes) in plan.Companions)
        {
            writer.Add(path, bytes);
        }

        var file = new MemoryStream();
        Stream target = plan.Cipher switch
        {
            1 => new SimpleEncryptStream(file, plan.Name, 200),
            2 => new SeekableAesStream(file, plan.Name, Encoding.UTF8.GetBytes(plan.Name)),
            _ => file,
        };
        writer.WriteTo(target);
        return file.ToArray();
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A pipe, socket or device where the file goes holds nothing to compare: reading it to see whether the
        // write could be spared waited for a writer, and the pack with it. It is replaced as a changed file is.
        if (File.Exists(path) && !FileKinds.IsNoRegularFile(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return;
        }

        WriteThrough(path, bytes);
    }

    /// <summary>Writes the bytes under the file's temporary name beside it, then moves them into its place.</summary>
    internal static void WriteThrough(string path, byte[] bytes)
    {
        var temporary = path + ".tmp";
        // The temporary's name is fixed: a pipe, socket or device left under it was opened for the write, which
        // waited for a reader, and the pack with it. It is no file of the pack's, and goes as a stale temporary would.
        if (File.Exists(temporary) && FileKinds.IsNoRegularFile(temporary))
        {
            File.Delete(temporary);
        }

        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, true);
    }

    private static void RemoveStale(string resFolder, List<string> written)
    {
        var keep = new HashSet<string>(written.Select(w => Path.GetFullPath(Path.Combine(resFolder, w))), StringComparer.Ordinal);
        // A linked folder is not entered: what lies behind it is not the pack's, and its files would go with the stale ones.
        foreach (var file in Directory.EnumerateFiles(resFolder, "*", OwnFilesOnly))
        {
            var name = Path.GetFileName(file);
            if (!keep.Contains(Path.GetFullPath(file)) && !IsKeptBeside(name))
            {
                File.Delete(file);
            }
        }
    }

    // Files of the packed folder that are not the pack's and outlive it.
    private static bool IsKeptBeside(string name) =>
        name == "VersionInfo" || name.EndsWith(".res", StringComparison.Ordinal) || name == "filelist.json";

    // A bundle renamed since the last pack may find a stale one in its way: a file where its folder goes ("ui" before
    // "ui/panels"), or a folder where it goes ("ui/panels" before "ui"). No file of this write lies there (nested
    // bundle names are refused), so the stale files give way now, as they would at the end, instead of failing the
    // write with the first files already beside the old map or listing.
    internal static void ClearTheWay(string folder, string shownAs, IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            var parts = name.Split('/');
            var path = folder;
            for (var i = 0; i < parts.Length; i++)
            {
                path = Path.Combine(path, parts[i]);
                var shown = shownAs + "/" + string.Join('/', parts.Take(i + 1));
                if (i < parts.Length - 1 && File.Exists(path))
                {
                    if (IsKeptBeside(parts[i])) throw new PackException($"{shown} stands where the folder of \"{name}\" goes.");
                    File.Delete(path);
                }
                else if (i == parts.Length - 1 && Directory.Exists(path))
                {
                    if (new DirectoryInfo(path).Attributes.HasFlag(FileAttributes.ReparsePoint))
                    {
                        throw new PackException($"{shown} is a linked folder where \"{name}\" goes.");
                    }

                    foreach (var file in Directory.EnumerateFiles(path, "*", OwnFilesOnly).Where(f => !IsKeptBeside(Path.GetFileName(f))))
                    {
                        File.Delete(file);
                    }

                    foreach (var inner in Directory.EnumerateDirectories(path, "*", OwnFilesOnly).OrderByDescending(f => f.Length).Append(path))
                    {
                        if (!Directory.EnumerateFileSystemEntries(inner).Any()) Directory.Delete(inner);
                    }

                    if (Directory.Exists(path)) throw new PackException($"{shown} is a folder, holding files not the pack's, where \"{name}\" goes.");
                }
            }
        }
    }

    private static readonly EnumerationOptions OwnFilesOnly = new() { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint };

    // A link that leads back into the tree is not followed: the tree would be packed again at every level.
    private static IEnumerable<string> Files(string folder)
        => FileOpHelper.GetAllFilesPath(folder, "*")
            .Where(f => !Relative(folder, f).Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(f => f, StringComparer.Ordinal);

    private static byte[] SourceBytes(string file, string source)
    {
        RequireFile(file, source);
        return File.ReadAllBytes(file);
    }

    // A pipe, socket or device is listed among a folder's files, but is none: reading a pipe waited for a writer that
    // might never come, and the pack with it.
    internal static void RequireFile(string file, string source)
    {
        if (FileKinds.IsNoRegularFile(file))
        {
            throw new PackException($"{source}: not a file but a pipe, socket or device.");
        }
    }

    private static string Relative(string folder, string file) => Path.GetRelativePath(folder, file).Replace('\\', '/');

    private sealed class SourceAsset(string assetPath, string source, byte[] bytes, bool isLua)
    {
        public string AssetPath { get; } = assetPath;

        public string Source { get; } = source;

        public byte[] Bytes { get; } = bytes;

        public bool IsLua { get; } = isLua;

        public string Bundle { get; set; } = "";
    }

    private sealed class BundlePlan(string name, byte cipher, bool permanent, string sourcePath)
    {
        public string Name { get; } = name;

        public byte Cipher { get; } = cipher;

        public bool Permanent { get; } = permanent;

        public string SourcePath { get; } = sourcePath;

        public List<SourceAsset> Assets { get; } = new();

        /// <summary>Files of other bundles stored here too, because a model here names them.</summary>
        public SortedDictionary<string, byte[]> Companions { get; } = new(StringComparer.Ordinal);
    }
}

/// <summary>What a pack produced: the asset map, the manifest and the files written under OUT/Res.</summary>
public sealed record PackResult(AbMap Map, BundleManifest Manifest, IReadOnlyList<string> Files);
