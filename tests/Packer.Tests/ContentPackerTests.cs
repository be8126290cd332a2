/*
 * Runs ContentPacker.Pack on source folders built for each test and reads back what it wrote:
 * bundles under Res, the map that assigns assets to bundles, the manifest of dependencies and
 * copied files such as settings.json. Read undoes a bundle's cipher and Snapshot reduces an output
 * folder to comparable lines, which shows that packs repeat exactly and that a refused one changes
 * nothing. Other tests cover refusals and their messages, stale output, globs, links and pipes.
 * Where a failure would be a hang, the pack or match runs on another thread with a time limit.
 */
using System;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using Common.Utils;
using Engine;
using Engine.Assets.Bundles;
using Res;
using Xunit;
using Orvella.Tests.Rig;

namespace Orvella.Packer.Tests;

public class ContentPackerTests
{
    /// <summary>
    /// A source with a chain of references across three bundles: Login.prefab in ui uses
    /// Icons.spriteatlas in atlas, which uses sheet.png in data. Rules give ui cipher 1 and atlas
    /// and lua cipher 2; Data and Map have no rule and fall to unenciphered bundles named after
    /// their folders. The random bytes have a fixed seed, so that two calls build the same source.
    /// </summary>
    private static SourceFolder ThreeCipherSample()
    {
        var noise = new byte[12_000];
        new Random(2).NextBytes(noise);
        return new SourceFolder()
            .Write("bundles.json", """
                { "bundles": [
                    { "name": "ui", "include": ["RawResources/UI/**"], "cipher": 1 },
                    { "name": "atlas", "include": ["RawResources/Atlas/*"], "cipher": 2 },
                    { "name": "lua", "include": ["Lua/**"], "cipher": 2, "permanent": true }
                ] }
                """)
            .Write("Lua/Main.lua", "function Main() print('hi') end")
            .Write("Lua/ui/login.lua", "return {}")
            .Write("RawResources/UI/Panels/Login.prefab", """{ "objects": [ { "name": "Login", "components": [ { "$type": "Engine.UI.Image", "material": "Assets/RawResources/Atlas/Icons.spriteatlas#bag" } ] } ] }""")
            .Write("RawResources/UI/Panels/noise.bytes", noise)
            .Write("RawResources/Atlas/Icons.spriteatlas", """{ "$type": "SpriteAtlas", "texture": { "$asset": "Assets/RawResources/Data/sheet.png" }, "sprites": [ { "name": "bag" } ] }""")
            .Write("RawResources/Atlas/big.bytes", noise)
            .Write("RawResources/Data/item.json", """{ "item": [ { "id": 1, "itemname": "cup", "placeid": 3 } ] }""")
            .Write("RawResources/Data/raw.bytes", [1, 2, 3])
            .Write("RawResources/Data/sheet.png", [0x89, 0x50, 0x4E, 0x47])
            .Write("RawResources/Map/Home/Home.scene", """{ "objects": [] }""");
    }

    [Fact]
    public void PacksAllThreeCiphersWithADependencyChain()
    {
        using var folder = ThreeCipherSample();
        ContentPacker.Pack(folder.Source, folder.Out);
        var res = Path.Combine(folder.Out, "Res");

        // The map is stored under the MD5 of "resdetail", not under a readable name.
        var map = AbMap.Decode(File.ReadAllBytes(Path.Combine(res, EncodeHelper.MD5Hash("resdetail"))))!;
        Assert.Equal("res", map.manifestName);
        Assert.Equal(["lua"], map.luaabs);
        // A resource keeps its path below Assets/, while a script moves to Assets/Temp/Luabytes
        // and gains ".bytes".
        Assert.Equal("ui", map.abNameByAssetName["Assets/RawResources/UI/Panels/Login.prefab"]);
        Assert.Equal("lua", map.abNameByAssetName["Assets/Temp/Luabytes/ui/login.lua.bytes"]);
        Assert.Equal("map", map.abNameByAssetName["Assets/RawResources/Map/Home/Home.scene"]);
        Assert.Equal([1, 2, 0, 2], new[] { "ui", "atlas", "data", "lua" }.Select(b => (int)map.abInfoByAbName[b].encryptType));
        Assert.True(map.IsPermanent("lua"));

        var manifest = AssetBundle.LoadFromFile(Path.Combine(res, "res"))!.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        // ui refers only to atlas itself; data comes in through atlas. The comparison is ordered,
        // so a bundle's dependencies must stand before it: data, then atlas.
        Assert.Equal(["data", "atlas"], manifest.GetAllDependencies("ui"));

        // The map must agree with the files: the MD5 is that of the stored, enciphered bytes, the
        // recorded cipher opens the bundle, and each name inside leads back to this same bundle.
        foreach (var (name, entry) in map.abInfoByAbName)
        {
            var path = Path.Combine(res, name);
            Assert.Equal(map.md5ByAbName[name], EncodeHelper.GetMd5(path));
            var contents = Read(path, name, entry.encryptType);
            Assert.NotNull(contents);
            Assert.All(contents.Names, n => Assert.Equal(name, map.abNameByAssetName[n]));
        }

        // The 12,000 random bytes hardly compress, so they keep this bundle above 8192 bytes and
        // the read above covers a longer enciphered stream.
        Assert.True(new FileInfo(Path.Combine(res, "ui")).Length > 8192);
        // A JSON table is packed in binary form and its name changes from item.json to item.bytes;
        // raw.bytes goes in untouched.
        var item = Read(Path.Combine(res, "data"), "data", 0)!;
        Assert.True(item.TryGet("Assets/RawResources/Data/item.bytes", out var table));
        Assert.Equal("cup", DataTableCodec.Decode<item.tb>(table).item[0].itemname);
        Assert.True(item.TryGet("Assets/RawResources/Data/raw.bytes", out var raw));
        Assert.Equal([1, 2, 3], raw.ToArray());

        // Stored bytes really are enciphered.
        Assert.Null(BundleReader.Parse(File.ReadAllBytes(Path.Combine(res, "ui"))));
        Assert.Null(BundleReader.Parse(File.ReadAllBytes(Path.Combine(res, "atlas"))));
    }

    /// <summary>
    /// Packs the same source into a fresh folder and again over the first output. Both must match
    /// the first snapshot, so nothing that differs between runs, such as a time or a path of the
    /// output, may enter the files.
    /// </summary>
    [Fact]
    public void TheSameInputGivesTheSameBytesAndStaleBundlesGo()
    {
        using var folder = ThreeCipherSample();
        ContentPacker.Pack(folder.Source, folder.Out);
        var first = Snapshot(folder.Out);
        var second = Path.Combine(folder.Root, "again");
        ContentPacker.Pack(folder.Source, second);
        Assert.Equal(first, Snapshot(second));

        // A file that no pack wrote: the equal snapshot below shows that it was removed.
        File.WriteAllText(Path.Combine(folder.Out, "Res", "leftover"), "x");
        ContentPacker.Pack(folder.Source, folder.Out);
        Assert.Equal(first, Snapshot(folder.Out));
    }

    /// <summary>
    /// The expected text is only a part of the message. Where it is just a file name and a colon,
    /// the wording after it is left open. Rows are counted from 1: in a sheet of one good row and a
    /// null, the null is row 2.
    /// </summary>
    [Theory]
    [InlineData("RawResources/UI/a.prefab", """{ "m": "Assets/RawResources/UI/missing.mat" }""", "RawResources/UI/a.prefab: broken reference to Assets/RawResources/UI/missing.mat")]
    [InlineData("RawResources/UI/b.prefab", "{ not json", "RawResources/UI/b.prefab: not JSON")]
    [InlineData("RawResources/Data/item.json", """{ "item": [ { "colour": 1 } ] }""", "RawResources/Data/item.json:")]
    [InlineData("RawResources/Data/item.json", """{ "item": [ null ] }""", "RawResources/Data/item.json:")]
    // A row or a sheet left as null ended the pack with a null reference and a stack trace.
    [InlineData("RawResources/Data/item.json", """{ "item": [ { "id": 1 }, null ] }""", "RawResources/Data/item.json: Not an item.tb table: row 2 of the sheet item is null.")]
    [InlineData("RawResources/Data/cloth.json", """{ "clothcolor": null }""", "RawResources/Data/cloth.json: Not a cloth.tb table: the sheet clothcolor is null")]
    [InlineData("bundles.json", """{ "bundles": [ { "name": "UI", "include": ["**"] } ] }""", "bundles.json: \"UI\" is not a bundle name")]
    [InlineData("bundles.json", """{ "bundles": [ { "name": "x", "include": ["**"], "cipher": 3 } ] }""", "cipher 3")]
    [InlineData("bundles.json", """{ "bundles": null }""", "bundles.json: ")]
    [InlineData("bundles.json", """{ "bundles": [ null ] }""", "bundles.json: ")]
    [InlineData("bundles.json", """{ "bundles": [ { "name": null, "include": ["**"] } ] }""", "bundles.json: ")]
    [InlineData("bundles.json", """{ "bundles": [ { "name": "x", "include": null } ] }""", "bundles.json: bundle \"x\"")]
    [InlineData("bundles.json", """{ "bundles": [ { "name": "x", "include": [ null ] } ] }""", "bundles.json: bundle \"x\"")]
    [InlineData("bundles.json", """{ "manifest": null }""", "bundles.json: ")]
    public void RefusalsNameTheFile(string file, string text, string message)
    {
        // Main.lua is valid, so the file under test holds the only mistake.
        using var folder = new SourceFolder().Write("Lua/Main.lua", "print(1)").Write(file, text);
        var error = Assert.Throws<PackException>(() => ContentPacker.Pack(folder.Source, folder.Out));
        Assert.Contains(message, error.Message);
    }

    // A pipe among the sources is listed as a file: reading it waited for a writer, and the pack never ended.
    [Theory]
    [InlineData("RawResources/Data/feed")]
    [InlineData("Lua/feed.lua")]
    [InlineData("bundles.json")]
    [InlineData("settings.json")]
    public void APipeAmongTheSourcesIsRefusedByItsPath(string relative)
    {
        // The pipe cases run on Linux alone; elsewhere the test passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var folder = new SourceFolder().Write("Lua/Main.lua", "print(1)");
        var pipe = Pipes.Make(Path.Combine(folder.Source, relative));

        Exception? error = null;
        // Record.Exception turns the refusal into a value that can be checked after the job ends.
        // The last argument opens the pipe for writing, which releases a reader that is stuck on
        // it.
        Pipes.AssertEnds(() => error = Record.Exception(() => ContentPacker.Pack(folder.Source, folder.Out)), "packing waited on the pipe", () => File.OpenWrite(pipe).Dispose());

        Assert.Equal(relative + ": not a file but a pipe, socket or device.", Assert.IsType<PackException>(error).Message);
    }

    // A pipe where the pack writes a file: reading it to compare with the new bytes waited for a writer. One under
    // the file's temporary name was opened for the write, which waited for a reader.
    [Theory]
    [InlineData("")]
    [InlineData(".tmp")]
    public void APipeWhereThePackWritesAFileIsReplacedByTheFile(string temporary)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var folder = new SourceFolder().Write("Lua/Main.lua", "print(1)").Write("settings.json", "{}");
        Directory.CreateDirectory(folder.Out);
        // Either the final name, settings.json, or the name it is first written under,
        // settings.json.tmp.
        var pipe = Path.Combine(folder.Out, "settings.json" + temporary);
        using (var make = System.Diagnostics.Process.Start("mkfifo", pipe))
        {
            make.WaitForExit();
        }

        Exception? error = null;
        // An exception that left a plain thread would end the whole test process, so it is
        // recorded instead. As a background thread, a stuck pack cannot keep the process alive.
        var job = new System.Threading.Thread(() => error = Record.Exception(() => ContentPacker.Pack(folder.Source, folder.Out))) { IsBackground = true };
        job.Start();
        // A pipe's open waits for its other end, so the release depends on the case: a pack stuck
        // reading settings.json needs a writer, one stuck writing the .tmp needs a reader.
        if (!job.Join(TimeSpan.FromSeconds(30)))
        {
            // Let the stuck pack go before failing.
            using (temporary.Length == 0 ? File.OpenWrite(pipe) : File.OpenRead(pipe))
            {
            }

            // The pack has to finish before the test fails, because the source folder is disposed
            // on the way out.
            job.Join();
            Assert.Fail("packing waited on the pipe");
        }

        Assert.Null(error);
        Assert.Equal("{}", File.ReadAllText(Path.Combine(folder.Out, "settings.json")));
        Assert.False(File.Exists(Path.Combine(folder.Out, "settings.json.tmp")));
    }

    // A bundle has one cipher and one permanence: a rule that shares its name with another rule, or with a folder's
    // own bundle, and says otherwise would have its files packed under whichever came first.
    [Theory]
    [InlineData("""{ "bundles": [ { "name": "lua", "include": ["Lua/secret/**"], "cipher": 2 } ] }""")]
    [InlineData("""{ "bundles": [ { "name": "x", "include": ["Lua/Main.lua"] }, { "name": "x", "include": ["Lua/**"], "permanent": true } ] }""")]
    public void ABundleSaidTwoWaysIsRefused(string rules)
    {
        // In both cases Main.lua and key.lua land in one bundle with different settings. In the
        // first, the rule gives key.lua cipher 2 in "lua" while Main.lua falls to the folder's own
        // "lua"; in the second, only the rule that takes key.lua makes "x" permanent.
        using var folder = new SourceFolder().Write("Lua/Main.lua", "print(1)").Write("Lua/secret/key.lua", "return 1").Write("bundles.json", rules);
        var error = Assert.Throws<PackException>(() => ContentPacker.Pack(folder.Source, folder.Out));
        Assert.Contains("Lua/secret/key.lua", error.Message);
    }

    // Editors that start UTF-8 with a byte-order mark are common: an asset behind one packs, its references count, and
    // the packed asset is plain JSON.
    [Fact]
    public void AnAssetBehindAByteOrderMarkPacksWithItsReferences()
    {
        using var folder = new SourceFolder().Write("Lua/Main.lua", "print(1)")
            .Write("RawResources/UI/a.prefab", "\uFEFF" + """{ "objects": [ { "name": "A", "components": [ { "$type": "Engine.UI.Image", "material": "Assets/RawResources/Art/Icons.spriteatlas#bag" } ] } ] }""")
            .Write("RawResources/Art/Icons.spriteatlas", "\uFEFF" + """{ "$type": "SpriteAtlas", "texture": { "$asset": "Assets/RawResources/Art/sheet.png" }, "sprites": [ { "name": "bag" } ] }""")
            .Write("RawResources/Art/sheet.png", [0x89, 0x50, 0x4E, 0x47]);
        ContentPacker.Pack(folder.Source, folder.Out);
        var res = Path.Combine(folder.Out, "Res");

        var manifest = AssetBundle.LoadFromFile(Path.Combine(res, "res"))!.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        // The dependency is found only if the prefab was parsed despite the mark in front of it.
        Assert.Equal(["art"], manifest.GetAllDependencies("ui"));
        Assert.True(Read(Path.Combine(res, "ui"), "ui", 0)!.TryGet("Assets/RawResources/UI/a.prefab", out var prefab));
        // In UTF-8 the mark would take the first three bytes, so a brace at position 0 shows that
        // it was dropped.
        Assert.Equal((byte)'{', prefab.Span[0]);
    }

    // A bundle is a file: one whose name is another's folder is refused before the packed folder is touched.
    [Fact]
    public void ABundleInsideAnotherIsRefusedBeforeAnythingIsWritten()
    {
        // Without rules both files go into "ui", and the pack succeeds. The rule added later moves
        // a.txt to "ui/panels" while b.txt stays in "ui", so "ui" would have to be a file and a
        // folder at once.
        using var folder = new SourceFolder().Write("Lua/Main.lua", "print(1)").Write("RawResources/UI/Panels/a.txt", "a").Write("RawResources/UI/b.txt", "b");
        ContentPacker.Pack(folder.Source, folder.Out);
        var before = Snapshot(folder.Out);

        folder.Write("bundles.json", """{ "bundles": [ { "name": "ui/panels", "include": ["RawResources/UI/Panels/**"] } ] }""");
        var error = Assert.Throws<PackException>(() => ContentPacker.Pack(folder.Source, folder.Out));
        Assert.Contains("\"ui/panels\" would lie inside bundle \"ui\"", error.Message);
        Assert.Equal(before, Snapshot(folder.Out));
    }

    // A bundle renamed between packs into the same folder: "ui/panels" left a folder "ui" where the bundle "ui" now
    // goes, and "ui" a file where the folder of "ui/panels" goes. The stale one gives way; the pack used to fail at
    // that write with the first bundles already beside the old map.
    [Theory]
    [InlineData("ui/panels", "ui")]
    [InlineData("ui", "ui/panels")]
    public void ABundleRenamedOverTheStaleOnesPlaceTakesIt(string before, string after)
    {
        // With two dollar signs only the doubled braces insert the name; single ones stay as JSON.
        static string Rules(string name) => $$"""{ "bundles": [ { "name": "{{name}}", "include": ["RawResources/UI/**"] } ] }""";
        using var folder = new SourceFolder().Write("Lua/Main.lua", "print(1)").Write("RawResources/UI/a.txt", "a").Write("bundles.json", Rules(before));
        ContentPacker.Pack(folder.Source, folder.Out);
        Assert.True(File.Exists(Path.Combine(folder.Out, "Res", before)));

        folder.Write("bundles.json", Rules(after));
        var result = ContentPacker.Pack(folder.Source, folder.Out);
        Assert.Equal(after, result.Map.abNameByAssetName["Assets/RawResources/UI/a.txt"]);
        Assert.True(Read(Path.Combine(folder.Out, "Res", after), after, 0)!.TryGet("Assets/RawResources/UI/a.txt", out _));
        // When "ui" gives way to "ui/panels", a folder "ui" does exist now, but File.Exists is
        // false for a folder, so this check holds in both directions.
        Assert.False(File.Exists(Path.Combine(folder.Out, "Res", before)));
    }

    // Globs keep their meaning ("**/" any folders or none, "*" and "?" within one name), and a glob of many "**/"
    // that misses a deep path answers at once: tried by backtracking it took longer than anyone waits for a pack.
    [Theory]
    [InlineData("Lua/**", "Lua/ui/login.lua", true)]
    [InlineData("RawResources/**/*.prefab", "RawResources/a.prefab", true)]
    [InlineData("RawResources/**/*.prefab", "RawResources/UI/x/a.prefab", true)]
    [InlineData("RawResources/*/a.?at", "RawResources/UI/a.mat", true)]
    [InlineData("RawResources/*/a.mat", "RawResources/UI/x/a.mat", false)]
    [InlineData("**/**/**/**/**/**/**/**/**/**/**/**/b", "(60 folders deep)", false)]
    public async System.Threading.Tasks.Task BundleGlobsMatchWithoutBacktracking(string glob, string path, bool matches)
    {
        if (path.StartsWith('(')) path = string.Join("/", Enumerable.Repeat("a", 60));
        var rule = new Orvella.Packer.BundleRule { Name = "x", Include = { glob } };
        // A match cannot be interrupted, so it runs on a pool thread and the time limit applies to
        // the wait, failing the test instead of hanging it.
        var asked = System.Threading.Tasks.Task.Run(() => rule.Matches(path));
        Assert.Equal(matches, await asked.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    // A link in the source back up its tree was followed at every level until the links ran too deep and the pack
    // failed (with two, it never finished); a linked folder in the output had its files deleted as stale ones.
    [Fact]
    public async System.Threading.Tasks.Task LinksInTheSourceOrTheOutputLeadNowhereTheyShouldNot()
    {
        using var folder = new SourceFolder().Write("Lua/Main.lua", "print(1)").Write("RawResources/Data/raw.bytes", "x");
        var raw = Path.Combine(folder.Source, "RawResources");
        // Both links lead from Data back to its parent RawResources. With two of them the paths
        // double at each level, if they are followed.
        File.CreateSymbolicLink(Path.Combine(raw, "Data", "up"), raw);
        File.CreateSymbolicLink(Path.Combine(raw, "Data", "again"), raw);
        var elsewhere = Path.Combine(folder.Root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        File.WriteAllText(Path.Combine(elsewhere, "kept.txt"), "not the pack's");
        Directory.CreateDirectory(Path.Combine(folder.Out, "Res"));
        // The output link leads to a folder outside the pack, so clearing stale files must not
        // reach through it to kept.txt.
        File.CreateSymbolicLink(Path.Combine(folder.Out, "Res", "shared"), elsewhere);

        var result = await System.Threading.Tasks.Task.Run(() => ContentPacker.Pack(folder.Source, folder.Out)).WaitAsync(TimeSpan.FromSeconds(60));

        // Only raw.bytes itself may be listed; a followed link would add names such as
        // Assets/RawResources/Data/up/Data/raw.bytes.
        Assert.Single(result.Map.abNameByAssetName.Keys, k => k.StartsWith("Assets/RawResources/", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(elsewhere, "kept.txt")));
    }

    [Fact]
    public void LuaSyntaxErrorsNameTheFile()
    {
        using var folder = new SourceFolder().Write("Lua/Main.lua", "print(1)").Write("Lua/ui/bad.lua", "function (");
        var error = Assert.Throws<PackException>(() => ContentPacker.Pack(folder.Source, folder.Out));
        // The file and line are fixed, and the wording after them is left open.
        Assert.StartsWith("Lua/ui/bad.lua:1: ", error.Message);
        // Scripts are checked before anything is written, so no Res folder appears.
        Assert.False(Directory.Exists(Path.Combine(folder.Out, "Res")));
    }

    [Fact]
    public void PackCommandReportsFailureInOneLine()
    {
        using var folder = new SourceFolder();
        var stderr = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            // A missing source folder gives exit code 1; a command without its folders need only
            // give some other code than 0.
            Assert.Equal(1, Orvella.Launcher.Program.Main(["pack", Path.Combine(folder.Root, "nothing"), folder.Out]));
            Assert.NotEqual(0, Orvella.Launcher.Program.Main(["pack"]));
        }
        finally
        {
            Console.SetError(stderr);
        }

        // "   at " is how .NET begins the lines of a stack trace, so its absence shows that the
        // failure was reported as a message alone.
        Assert.StartsWith("orvella pack: ", captured.ToString());
        Assert.DoesNotContain("   at ", captured.ToString());
    }

    /// <summary>
    /// Opens a stored bundle through the stream for its cipher: 1 and 2 both take the bundle's
    /// name, so name must be the one in the map and not the file's path, and other values read the
    /// file as it is. The streams close on return, yet callers go on to use the contents.
    /// </summary>
    private static BundleContents? Read(string path, string name, int cipher)
    {
        using var file = File.OpenRead(path);
        using Stream stream = cipher switch
        {
            1 => new SimpleEncryptStream(file, name, 200),
            2 => new SeekableAesStream(file, name, Encoding.UTF8.GetBytes(name)),
            _ => file,
        };
        return BundleReader.Read(stream);
    }

    /// <summary>
    /// One line per file, its path relative to the folder and the SHA-256 of its bytes, so outputs
    /// in different places compare equal. Sorting is needed because the order of enumeration is not
    /// guaranteed. Empty folders leave no trace here.
    /// </summary>
    private static string[] Snapshot(string outFolder)
        => Directory.EnumerateFiles(outFolder, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => Path.GetRelativePath(outFolder, f) + ":" + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))).ToArray();
}
