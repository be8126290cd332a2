/*
 * Builds patches between packed versions of small source trees and checks the archive, the
 * listing, the version record and the SDK copy that end up in a server folder. Each test packs its
 * versions with Pack, then calls PatchBuilder.Build with the older output, the newer output and
 * the server folder. That folder carries state from one build to the next, so the order of builds
 * decides the version numbers and what a later build finds. The constructor supplies the update
 * settings before any of this runs.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json;
using Common.HotFix.Models;
using Common.Utils;
using Engine;
using ICSharpCode.SharpZipLib.Zip;
using Xunit;
using Orvella.Tests.Rig;

namespace Orvella.Packer.Tests;

public sealed class PatchBuilderTests : IDisposable
{
    /// <summary>
    /// Tests use only its Root, where packed versions and server folders sit side by side. xUnit
    /// makes a new instance per test, so none of them share it.
    /// </summary>
    private readonly SourceFolder folder = new();

    public PatchBuilderTests()
    {
        // Set before any build; the version record is later decrypted with this same password, so
        // the two literals must match.
        AppSettings.Set(UpdateSecrets.VersionPasswordKey, "0123456789ABCDEF");
        AppSettings.Set(UpdateSecrets.AesSaltKey, "saltsaltsaltsalt");
        AppSettings.Set(UpdateSecrets.AesIvKey, "iviviviviviviviv");
    }

    public void Dispose()
    {
        EngineStatics.ResetAll();
        folder.Dispose();
    }

    /// <summary>
    /// Writes the files to a sibling source folder and returns the packed output: "v1" is read from
    /// v1-src and packed into v1. Use a different name for each version in a test, or their files
    /// mix.
    /// </summary>
    private string Pack(string name, params (string Path, string Text)[] files)
    {
        var source = Path.Combine(folder.Root, name + "-src");
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(source, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }

        var output = Path.Combine(folder.Root, name);
        ContentPacker.Pack(source, output);
        return output;
    }

    /// <summary>
    /// Maps each entry name to its content read as UTF-8. Binary bundles don't survive that
    /// decoding, so rely on their names only and read text just from the JSON entries.
    /// </summary>
    private static Dictionary<string, string> Entries(string archive)
    {
        using var zip = new ZipFile(File.OpenRead(archive));
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (ZipEntry entry in zip)
        {
            using var reader = new StreamReader(zip.GetInputStream(entry), Encoding.UTF8);
            entries[entry.Name] = reader.ReadToEnd();
        }

        return entries;
    }

    [Fact]
    public void APatchHoldsWhatChangedAndNamesWhatWentAndListingsGrowInOrder()
    {
        // From v1 to v2 the script changes, Old disappears, Keep stays the same and New appears;
        // v3 changes only the script again.
        var v1 = Pack("v1", ("Lua/Main.lua", "function Main() end"), ("RawResources/Old/gone.txt", "old"), ("RawResources/Keep/same.txt", "same"));
        var v2 = Pack("v2", ("Lua/Main.lua", "function Main() print(2) end"), ("RawResources/Keep/same.txt", "same"), ("RawResources/New/added.txt", "new"));
        var v3 = Pack("v3", ("Lua/Main.lua", "function Main() print(3) end"), ("RawResources/Keep/same.txt", "same"), ("RawResources/New/added.txt", "new"));
        var server = Path.Combine(folder.Root, "server");

        var first = PatchBuilder.Build(v1, v2, server);
        var archive = Path.Combine(server, "VersionFilesPool", "Dev1", "Android", first.patchName);
        var entries = Entries(archive);
        // An empty server folder starts the numbering at 1, and the archive takes its name from
        // that number.
        Assert.Equal(("res_1.zip", 1u), (first.patchName, first.version));
        Assert.All(entries.Keys, k => Assert.StartsWith("res_1/", k, StringComparison.Ordinal));
        Assert.Contains("res_1/lua", entries.Keys);
        Assert.Contains("res_1/new", entries.Keys);
        // An unchanged bundle is left out, while the removed one is named in deleteList below.
        Assert.DoesNotContain("res_1/keep", entries.Keys);
        // System.Text.Json skips public fields unless IncludeFields is set, which would leave the
        // details empty without an error.
        var details = JsonSerializer.Deserialize<PatchDetails>(entries["res_1/PatchDetails.json"], new JsonSerializerOptions { IncludeFields = true })!;
        Assert.Equal(["old"], details.deleteList);
        Assert.Equal(EncodeHelper.GetMd5(archive), first.md5);
        Assert.Equal(new FileInfo(archive).Length, first.patchSize);
        // The count covers every entry, PatchDetails.json included.
        Assert.Equal(entries.Count, first.fileNum);

        // Building into the same server folder continues its listing, so this patch becomes
        // version 2 after the first.
        var second = PatchBuilder.Build(v2, v3, server);
        var listing = JsonSerializer.Deserialize<AllPatchList>(File.ReadAllBytes(Path.Combine(server, PatchBuilder.ListingFile)), new JsonSerializerOptions { IncludeFields = true })!;
        Assert.Equal([1u, 2u], listing.patches!.Select(p => p.version));
        Assert.Equal(second.md5, listing.patches![1].md5);

        // The server's record names the newest version under the version password.
        var plain = EncodeHelper.AESDecryptBytes(File.ReadAllBytes(Path.Combine(server, PatchBuilder.VersionFile)), "0123456789ABCDEF");
        // Zero bytes left at the end of the decrypted data are trimmed before the text is
        // searched.
        Assert.Contains("\"res_version\":2", Encoding.UTF8.GetString(plain).TrimEnd('\0'));

        // The same two folders give the same archive.
        var again = PatchBuilder.Build(v1, v2, Path.Combine(folder.Root, "server2"));
        // A separate server folder makes the number 1 again. In the first one the number would
        // differ, and with it the res_1/ prefix inside the archive and the hash.
        Assert.Equal(first.md5, again.md5);
        // Comparing a version with itself leaves nothing to patch, and version 2 in the next call
        // is already taken by the second build.
        Assert.Throws<PackException>(() => PatchBuilder.Build(v3, v3, server));
        Assert.Throws<PackException>(() => PatchBuilder.Build(v2, v3, server, version: 2));
    }
    // The update SDK's copy of the content keeps the files of the version before: a bundle renamed from "ui/panels"
    // to "ui" found a folder where its copy goes, and the build failed after the archive and listing were written.
    [Fact]
    public void ABundleRenamedBetweenPatchesTakesTheOldCopysPlace()
    {
        // With two dollar signs, single braces are literal JSON and only the doubled ones insert
        // the name.
        static string Rules(string name) => $$"""{ "bundles": [ { "name": "{{name}}", "include": ["RawResources/UI/**"] } ] }""";
        var v1 = Pack("v1", ("Lua/Main.lua", "function Main() end"));
        var v2 = Pack("v2", ("Lua/Main.lua", "function Main() end"), ("bundles.json", Rules("ui/panels")), ("RawResources/UI/a.txt", "a"));
        var v3 = Pack("v3", ("Lua/Main.lua", "function Main() end"), ("bundles.json", Rules("ui")), ("RawResources/UI/a.txt", "a"));
        var server = Path.Combine(folder.Root, "server");
        // This build must come first: it leaves ui as a folder in the SDK copy, where the next
        // build needs a file called ui.
        PatchBuilder.Build(v1, v2, server);
        PatchBuilder.Build(v2, v3, server);
        var files = Path.Combine(server, "sdk", "files");
        Assert.Equal(File.ReadAllBytes(Path.Combine(v3, "Res", "ui")), File.ReadAllBytes(Path.Combine(files, "ui")));
        var sdk = File.ReadAllText(Path.Combine(server, "sdk", "listing.json"));
        Assert.Contains("\"ui\"", sdk);
        // The quoted name above can't match "ui/panels", and this line makes sure the old entry is
        // gone as well.
        Assert.DoesNotContain("ui/panels", sdk);
    }

    // What the server folder already holds was written by hand or by another build as often as by this tool: each
    // file it can't take fails by its name, and a byte-order mark is no part of a listing.
    [Theory]
    [InlineData("allpatches.json", "{\"patches\":[null]}", "allpatches.json")]
    [InlineData("allpatches.json", "{\"patches\":[{\"patchName\":null,\"version\":1}]}", "allpatches.json")]
    [InlineData("allpatches.json", "{\"patches\":[{\"patchName\":\"a.zip\",\"version\":1},{\"patchName\":\"a.zip\",\"version\":2}]}", "allpatches.json")]
    [InlineData("allpatches.json", "{\"patches\":[{\"patchName\":\"res_2.zip\",\"version\":1}]}", "res_2.zip is already listed")]
    [InlineData("sdk/listing.json", "{ not json", "listing.json")]
    [InlineData("sdk/listing.json", "[1, 2]", "listing.json")]
    [InlineData("VersionInfo", "{\"res_version\":1}", "VersionInfo")]
    [InlineData("allpatches.json", "\uFEFF{\"patches\":[{\"patchName\":\"res_1.zip\",\"version\":1}]}", null)]
    public void TheServerFolderFilesThatCannotBeTakenAreNamed(string file, string text, string? named)
    {
        var v1 = Pack("v1", ("Lua/Main.lua", "function Main() end"));
        var v2 = Pack("v2", ("Lua/Main.lua", "function Main() print(2) end"));
        var server = Path.Combine(folder.Root, "server");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(server, file))!);
        // WriteAllText adds no byte-order mark of its own, so only the case that spells one out
        // has it.
        File.WriteAllText(Path.Combine(server, file), text);

        if (named == null)
        {
            // The listing already holds version 1, so a build that read it past the mark gives 2;
            // one that ignored it would start again at 1.
            Assert.Equal(2u, PatchBuilder.Build(v1, v2, server).version);
            return;
        }

        // In the res_2.zip case the listed version is 1, so the next number is 2 and its archive
        // name collides with the listed one.
        var refused = Assert.Throws<PackException>(() => PatchBuilder.Build(v1, v2, server));
        Assert.Contains(named, refused.Message, StringComparison.Ordinal);
        // Refused before anything is written: the folder keeps only what it had.
        Assert.Equal([file], Directory.GetFiles(server, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(server, f).Replace('\\', '/')));
    }

    // A pipe among what the patch reads (the new package, or the server folder's listing) waited for a writer, and
    // the build never ended.
    [Theory]
    [InlineData("v2/Res/feed")]
    [InlineData("server/allpatches.json")]
    public void APipeAmongWhatAPatchReadsIsRefusedByItsPath(string relative)
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Both versions are packed before the pipe is made, so only the patch build can meet it.
        var v1 = Pack("v1", ("Lua/Main.lua", "function Main() end"));
        var v2 = Pack("v2", ("Lua/Main.lua", "function Main() print(2) end"));
        var server = Path.Combine(folder.Root, "server");
        var pipe = Pipes.Make(Path.Combine(folder.Root, relative));

        Exception? error = null;
        // A build stuck on the pipe reads it more than once: it is left waiting on its background thread.
        Pipes.AssertEnds(() => error = Record.Exception(() => PatchBuilder.Build(v1, v2, server)), "the patch build waited on the pipe");

        // A build that succeeded leaves error null, which fails the type check too.
        Assert.Equal(pipe + ": not a file but a pipe, socket or device.", Assert.IsType<PackException>(error).Message);
    }
}
