using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Xunit;

namespace Orvella.Launcher.Tests;

/// <summary>
/// Packages damaged on disk, played through the launcher in this process: a start-up either plays (the scripts
/// run) or ends with the launcher's one line and a non-zero status, never a blank window with status 0.
/// </summary>
public sealed class DamagedPackageTests : IDisposable
{
    private const string MainScript = """
        function Main()
          TDebug.logInfo("main ran")
          for _, p in ipairs({ "Plain/a.prefab", "One/b.prefab", "Two/c.prefab" }) do
            TDebug.logInfo(p .. " " .. tostring(Res.ResLoader.LoadGameObject(p) ~= nil))
          end
        end
        """;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "orvella-damaged-" + Guid.NewGuid().ToString("N"));
    private readonly string package;

    public DamagedPackageTests()
    {
        var source = Path.Combine(dir, "src");
        Write(source, "Lua/Main.lua", MainScript);
        var cipher = 0;
        foreach (var folder in new[] { "Plain", "One", "Two" })
        {
            Write(source, "RawResources/" + folder + "/" + (char)('a' + cipher) + ".prefab", $$"""{ "objects": [ { "id": "root", "name": "{{folder}}" } ] }""");
            cipher++;
        }

        Write(source, "bundles.json", """
            { "bundles": [
              { "name": "lua", "include": ["Lua/**"], "cipher": 2 },
              { "name": "plain", "include": ["RawResources/Plain/**"], "cipher": 0 },
              { "name": "one", "include": ["RawResources/One/**"], "cipher": 1 },
              { "name": "two", "include": ["RawResources/Two/**"], "cipher": 2 }
            ] }
            """);
        package = Path.Combine(dir, "pkg");
        Orvella.Packer.ContentPacker.Pack(source, package);
        EngineStatics.ResetAll();
    }

    public void Dispose()
    {
        EngineStatics.ResetAll();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_whole_package_plays()
    {
        var (code, error) = Play(package);
        Assert.Equal(0, code);
        Assert.Contains("main ran", error, StringComparison.Ordinal);
        Assert.Contains("Two/c.prefab true", error, StringComparison.Ordinal);
    }

    // A damaged script bundle used to be "加载ab失败：<path>" with no reason, then "cannot open Main.lua", a blank
    // window and status 0.
    [Theory]
    [InlineData("flip", "the script bundle lua didn't load ({0}/lua: deciphered with cipher 2, its content hash doesn't match (damaged))")]
    [InlineData("cut", "the script bundle lua didn't load ({0}/lua: deciphered with cipher 2, the sizes in its header don't match the file (cut short or lengthened))")]
    [InlineData("head", "the script bundle lua didn't load ({0}/lua: deciphered with cipher 2, it doesn't start as a bundle (damaged, or read with the wrong cipher))")]
    public void A_damaged_script_bundle_ends_the_start_with_the_check_it_failed(string damage, string reason)
    {
        var copy = Copy(package, "lua");
        var lua = Path.Combine(copy, "Res", "lua");
        var bytes = File.ReadAllBytes(lua);
        bytes = damage switch
        {
            "flip" => Flip(bytes, bytes.Length / 2),
            "cut" => bytes[..^10],
            _ => Flip(bytes, 0),
        };
        File.WriteAllBytes(lua, bytes);
        var data = Path.Combine(dir, "data-" + damage);

        var (line, said) = FailedStart(copy, data);
        Assert.DoesNotContain(said, l => l.Contains("main ran", StringComparison.Ordinal));
        Assert.Equal("orvella: start-up failed (InitFailed): " + string.Format(System.Globalization.CultureInfo.InvariantCulture, reason, data + "/Patch"), line);
        Assert.Contains(said, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains("加载ab失败：" + data + "/Patch/lua: ", StringComparison.Ordinal));
    }

    // A pipe, socket or device where a bundle stands, in the package or in the data folder, was opened as the bundle
    // to be copied or read: the start waited for a writer that never came. It is a bundle that can't be read, said
    // by its path: the scripts' own ends the start, any other leaves its loads failing and the game plays on.
    [Theory]
    [InlineData("package", "lua", null)]
    [InlineData("package", "plain", "Plain/a.prefab")]
    [InlineData("package", "two", "Two/c.prefab")]
    [InlineData("data", "plain", "Plain/a.prefab")]
    public void A_pipe_where_a_bundle_stands_is_a_bundle_that_cannot_be_read(string where, string bundle, string? prefab)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var copy = Copy(package, "pipe-" + where + "-" + bundle);
        var data = Path.Combine(dir, "data-pipe-" + where + "-" + bundle);
        var pipe = where == "package" ? Path.Combine(copy, "Res", bundle) : Path.Combine(data, "Patch", bundle);
        if (File.Exists(pipe))
        {
            File.Delete(pipe);
        }

        Orvella.Tests.Rig.Pipes.Make(pipe);
        (int Code, string Error) run = (-1, "");
        var ended = false;
        Orvella.Tests.Rig.Pipes.AssertEnds(() =>
        {
            run = Play(copy, data);
            System.Threading.Volatile.Write(ref ended, true);
        }, "the start waited on a pipe", () =>
        {
            // Opened for reading and writing, a pipe opens at once, and the read waiting on it ends.
            while (!System.Threading.Volatile.Read(ref ended))
            {
                File.Open(pipe, FileMode.Open, FileAccess.ReadWrite).Dispose();
                System.Threading.Thread.Sleep(10);
            }
        });
        var said = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(said, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains("/" + bundle + ": ", StringComparison.Ordinal)
            && l.Contains("is a pipe, socket or device, not a file", StringComparison.Ordinal));
        if (prefab is null)
        {
            Assert.Equal(1, run.Code);
            Assert.Contains(said, l => l.StartsWith("orvella: start-up failed (InitFailed): the script bundle lua didn't load (", StringComparison.Ordinal)
                && l.Contains("is a pipe, socket or device, not a file", StringComparison.Ordinal));
            return;
        }

        Assert.Equal(0, run.Code);
        Assert.Contains("main ran", run.Error, StringComparison.Ordinal);
        Assert.Contains(prefab + " false", run.Error, StringComparison.Ordinal);
    }

    // A manifest that is there but malformed says what is wrong with it and where, not that the bundle holds none.
    [Theory]
    [InlineData("{ \"lua\": [\"plain\" }", "it is no JSON object of bundle names to lists of names (at $.lua[1], line 1, byte 19)")]
    [InlineData("{ \"one\": [], \"lua\": [null] }", "bundle \"lua\" has a null among its dependencies")]
    [InlineData("null", "it is null, not an object of bundle names")]
    public void A_malformed_main_manifest_ends_the_start_saying_what_is_wrong_with_it(string json, string fault)
    {
        var copy = Copy(package, "manifest");
        File.WriteAllBytes(Path.Combine(copy, "Res", "res"), new Engine.Assets.Bundles.BundleWriter().Add(BundleManifest.AssetName, System.Text.Encoding.UTF8.GetBytes(json)).ToArray());
        var data = Path.Combine(dir, "data-manifest");

        Assert.Equal("orvella: start-up failed (InitFailed): the manifest bundle " + copy + "/Res/res holds a malformed manifest AssetBundleManifest: " + fault,
            FailedStart(copy, data).Line);
    }

    // Seeded damage to the asset map and to one bundle of each cipher mode; ORVELLA_DAMAGE_CASES asks for more.
    [Fact]
    public void Every_seeded_damage_plays_or_ends_with_one_line_and_a_non_zero_status()
    {
        var cases = int.TryParse(Environment.GetEnvironmentVariable("ORVELLA_DAMAGE_CASES"), out var n) ? n : 40;
        var targets = new[] { MapFile, "lua", "plain", "one", "two" };
        var outcomes = new Dictionary<string, int>();
        for (var i = 0; i < cases; i++)
        {
            var target = targets[i % targets.Length];
            var random = new Random(i);
            var copy = Copy(package, "case" + i);
            var path = Path.Combine(copy, "Res", target);
            File.WriteAllBytes(path, Damage(File.ReadAllBytes(path), random));

            var (code, error) = Play(copy, Path.Combine(dir, "data" + i));
            var said = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var label = "case " + i + " (" + target + "): status " + code + "\n" + error;
            if (code == 0)
            {
                Assert.True(error.Contains("main ran", StringComparison.Ordinal), label);
            }
            else
            {
                var line = Assert.Single(said, l => l.StartsWith("orvella: ", StringComparison.Ordinal));
                Assert.True(line.StartsWith("orvella: start-up failed (InitFailed): ", StringComparison.Ordinal), label);
            }

            var key = (target == targets[0] ? "map" : target) + (code == 0 ? " plays" : " stops");
            outcomes[key] = outcomes.GetValueOrDefault(key) + 1;
            Directory.Delete(copy, true);
        }

        // Damage to the scripts always stops the start; damage to a content bundle never keeps the scripts from running.
        Assert.False(outcomes.ContainsKey("lua plays"), string.Join(", ", outcomes));
        Assert.False(outcomes.ContainsKey("two stops"), string.Join(", ", outcomes));
    }

    // The status and the error stream, where the launcher's line and the echo of the log go.
    private (int Code, string Error) Play(string pkg, string? data = null)
    {
        var savedError = Console.Error;
        var error = new StringWriter();
        Console.SetError(error);
        try
        {
            var code = Program.Main(["play", "--package", pkg, "--data", data ?? Path.Combine(dir, "data"), "--headless", "--frames", "10"]);
            return (code, error.ToString());
        }
        finally
        {
            Console.SetError(savedError);
            EngineStatics.ResetAll();
        }
    }

    private string Copy(string from, string name)
    {
        var to = Path.Combine(dir, name);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return to;
    }

    // A copy whose start must fail with status 1: the launcher's one line of it, and every line written.
    private (string Line, string[] Said) FailedStart(string copy, string data)
    {
        var (code, error) = Play(copy, data);
        Assert.Equal(1, code);
        var said = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return (Assert.Single(said, l => l.StartsWith("orvella: ", StringComparison.Ordinal)), said);
    }

    private static string MapFile => Common.Utils.EncodeHelper.MD5Hash("resdetail");

    // One to three flipped bytes, or the file cut short.
    private static byte[] Damage(byte[] bytes, Random random)
    {
        if (random.Next(4) == 0)
        {
            return bytes[..random.Next(bytes.Length)];
        }

        var copy = (byte[])bytes.Clone();
        for (var edits = random.Next(1, 4); edits > 0; edits--)
        {
            copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
        }

        return copy;
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x20;
        return copy;
    }

    private static void Write(string folder, string name, string text)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
