/*
 * Calls the launcher's Main inside the test process and checks its exit status and what it writes
 * to the error stream, mainly that a start which can't go on says why in a line or two. Run swaps
 * Console.Error for the length of one call, and each test gets a temporary folder of its own. The
 * console, the environment variables and the engine's statics belong to the whole process, so
 * tests put back what they change, and those that start the launcher several times call
 * EngineStatics.ResetAll between starts.
 */
using System;
using System.IO;
using Engine;
using Xunit;

namespace Orvella.Launcher.Tests;

/// <summary>The launcher run in this process, its error stream captured.</summary>
public sealed class PlayCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder, and the
    /// fixed names used below it ("src", "pkg", "home") don't collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvella-play-" + Guid.NewGuid().ToString("N"));

    public PlayCommandTests()
    {
        Directory.CreateDirectory(_dir);
        EngineStatics.ResetAll();
    }

    /// <summary>
    /// The engine's statics outlive the instance, so they are reset here as well as in the
    /// constructor: the next test must not start from this one's state.
    /// </summary>
    public void Dispose()
    {
        EngineStatics.ResetAll();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The tuple is evaluated from left to right, so the capture is read only after Main has
    /// returned. The finally puts the console back even when Main throws, and the exception then
    /// fails the test. EngineStatics is not reset here; a caller that starts again does that
    /// itself.
    /// </summary>
    private static (int Code, string Error) Run(params string[] args)
    {
        var saved = Console.Error;
        var capture = new StringWriter();
        Console.SetError(capture);
        try
        {
            return (Program.Main(args), capture.ToString());
        }
        finally
        {
            Console.SetError(saved);
        }
    }

    /// <summary>
    /// The last value is how the second line must start. It is null for the missing package folder,
    /// where the fault alone is expected, without usage. "--frames x" names no command and is
    /// answered with the usage of play.
    /// </summary>
    [Theory]
    [InlineData("play --frames -1", "--frames", "usage: orvella play [--package DIR]")]
    [InlineData("play --no-such-option", "--no-such-option", "usage: orvella play [--package DIR]")]
    [InlineData("play --set novalue", "KEY=VALUE", "usage: orvella play [--package DIR]")]
    [InlineData("--frames x", "--frames takes a whole number, not \"x\"", "usage: orvella play [--package DIR]")]
    [InlineData("pack", "Required argument missing", "usage: orvella pack SRC OUT")]
    [InlineData("patch a", "Required argument missing", "usage: orvella patch OLD NEW OUT [--version VERSION]")]
    [InlineData("nosuch", "'nosuch'", "usage: orvella [play options] | pack SRC OUT |")]
    [InlineData("play --headless --screenshot shot.png", "--screenshot needs the window", "usage: orvella play [--package DIR]")]
    [InlineData("play --data  --headless", "--data takes a folder, not an empty text", "usage: orvella play [--package DIR]")]
    [InlineData("play --package /no/such/package --headless", "package folder not found", null)]
    [InlineData("serve --login-port 70000", "--login-port takes a port from 0 to 65535", "usage: orvella serve")]
    [InlineData("serve --gateway-port -1", "--gateway-port takes a port from 0 to 65535", "usage: orvella serve")]
    [InlineData("serve --patch-port 65536", "--patch-port takes a port from 0 to 65535", "usage: orvella serve")]
    [InlineData("serve --patch-rate -5", "--patch-rate takes bytes per second, 0 or more", "usage: orvella serve")]
    [InlineData("serve --settings /no/such/settings.json", "--settings names no file: /no/such/settings.json", "usage: orvella serve")]
    [InlineData("serve --settings /", "--settings names no file: /", "usage: orvella serve")]
    [InlineData("serve --patches /no/such/patches", "--patches names no folder: /no/such/patches", "usage: orvella serve")]
    [InlineData("serve --data ", "--data takes a folder, not an empty text", "usage: orvella serve")]
    [InlineData("serve --data /dev/null/players", "--data can't be made a folder: /dev/null is a file, not a folder", "usage: orvella serve")]
    [InlineData("endure --package pkg --data ", "--data takes a folder, not an empty text", "usage: orvella endure")]
    [InlineData("endure --package pkg --data /dev/null/runs", "--data can't be made a folder: /dev/null is a file, not a folder", "usage: orvella endure")]
    public void A_wrong_command_line_says_what_in_one_line_then_the_commands_usage(string args, string mentioned, string? usage)
    {
        // Split keeps empty entries, and some cases depend on it: the two spaces in "play --data
        // --headless" give --data an empty argument, and so does the space at the end of "serve
        // --data ".
        var (code, error) = Run(args.Split(' '));
        Assert.NotEqual(0, code);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(usage == null ? 1 : 2, lines.Length);
        Assert.StartsWith("orvella: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(mentioned, lines[0], StringComparison.Ordinal);
        if (usage != null)
        {
            Assert.StartsWith(usage, lines[1], StringComparison.Ordinal);
        }
        // A .NET exception type or stack trace in the output would bring a "System." name with it.
        Assert.DoesNotContain("System.", error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_lists_the_development_scenes()
    {
        var (code, error) = Run("play", "--headless", "--frames", "1", "--scene", "nosuch");
        Assert.NotEqual(0, code);
        Assert.StartsWith("orvella: no scene \"nosuch\"", error, StringComparison.Ordinal);
        foreach (var name in new[] { "netdebug", "nettests", "terreltests", "updatedemo", "clothes" })
        {
            // The spaces around the name make it match as an entry of the indented list, not as
            // part of a longer word.
            Assert.Contains("  " + name + " ", error, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Null takes DISPLAY out of the environment, and the other case names a display that can't be
    /// opened. Both must give a single line that mentions --headless.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":999")] // set, but nothing answers there
    public void NoDisplayPointsToHeadless(string? unusable)
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", unusable);
        try
        {
            var (code, error) = Run("play", "--package", _dir, "--frames", "1");
            Assert.NotEqual(0, code);
            Assert.Contains("--headless", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
        }
    }

    /// <summary>
    /// The scene's only node points to mesh 3 in a file that has no meshes. The load must fail with
    /// an error that starts with the file's name, while the run still plays its three frames and
    /// ends with status 0.
    /// </summary>
    [Fact]
    public void MalformedSceneIsLoggedWithFileAndFieldAndTheLoopGoesOn()
    {
        File.WriteAllText(Path.Combine(_dir, "Broken.gltf"), "{ \"asset\": { \"version\": \"2.0\" }, \"nodes\": [{ \"mesh\": 3 }], \"scenes\": [{ \"nodes\": [0] }] }");
        var errors = new System.Collections.Generic.List<string>();
        int frames = 0;
        void OnLog(string condition, string trace, LogKind kind)
        {
            if (kind is LogKind.Error)
            {
                errors.Add(condition);
            }
        }
        Log.MessageReceived += OnLog;
        // Registered before Main runs, the counter is still there when the frames are played, so
        // it shows that the loop went on after the failed load.
        using var counter = FrameLoop.Register(FrameStage.Update, () => frames++, 0, "count");
        try
        {
            var (code, _) = Run("play", "--package", _dir, "--headless", "--frames", "3", "--scene", "Broken");
            Assert.Equal(0, code);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
        Assert.Contains(errors, e => e.StartsWith("Broken.gltf: ", StringComparison.Ordinal));
        Assert.Equal(3, frames);
    }

    [Fact]
    public void A_headless_screenshot_is_refused_before_the_run_and_writes_nothing()
    {
        string shot = Path.Combine(_dir, "shot.png");
        var (code, error) = Run("play", "--package", _dir, "--headless", "--frames", "1", "--screenshot", shot);
        // Status 2 is for the refused command line; the starts that fail in the endure test below
        // end with 1.
        Assert.Equal(2, code);
        Assert.Contains("--screenshot needs the window", error, StringComparison.Ordinal);
        Assert.False(File.Exists(shot));
    }

    /// <summary>
    /// The data folder is named after the package's folder, or after the parent when that folder is
    /// called "package": sample/package gives "sample-" and a suffix. The suffix differs between
    /// two folders called hello-out in different places, and the same path gives the same name
    /// again. None of these package folders is created, so the name comes from the path alone.
    /// </summary>
    [Fact]
    public void EachPackageHasADataFolderOfItsOwn()
    {
        var sample = PlayCommand.DefaultDataPath(Path.Combine(_dir, "sample", "package"));
        var other = PlayCommand.DefaultDataPath(Path.Combine(_dir, "hello-out"));
        var elsewhere = PlayCommand.DefaultDataPath(Path.Combine(_dir, "copy", "hello-out") + Path.DirectorySeparatorChar);
        Assert.StartsWith("sample-", Path.GetFileName(sample), StringComparison.Ordinal);
        Assert.StartsWith("hello-out-", Path.GetFileName(other), StringComparison.Ordinal);
        Assert.NotEqual(other, elsewhere);
        Assert.Equal(other, PlayCommand.DefaultDataPath(Path.Combine(_dir, "hello-out")));
        Assert.Equal(Path.GetDirectoryName(sample), Path.GetDirectoryName(other));
    }

    // A relative data home would put the saved games wherever the game was started from.
    [Fact]
    public void A_relative_data_home_is_said_and_passed_over_for_the_home_folder()
    {
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        var saved = (Environment.GetEnvironmentVariable("HOME"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        Environment.SetEnvironmentVariable("HOME", home);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", "saves");
        try
        {
            var share = Path.Combine(home, ".local", "share");
            // With no package given the data folder is "orvella" itself, with no folder name or
            // suffix after it.
            Assert.Equal(Path.Combine(share, "orvella"), PlayCommand.DefaultDataPath(null));
            // Neither --package nor --data is given, so the run has to work out the default folder
            // itself. It must give the warning once and create the folder under the home.
            var (code, error) = Run("play", "--headless", "--frames", "1");
            Assert.True(code == 0, error);
            var told = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("XDG_DATA_HOME", StringComparison.Ordinal));
            Assert.Equal("warning: XDG_DATA_HOME is \"saves\", not an absolute path: the data folder goes under " + share, told);
            Assert.True(Directory.Exists(Path.Combine(share, "orvella")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
        }
    }

    // The engine's own default, for a run that sets no data folder, goes by the same rule; and a home that names no
    // folder gives the temporary folder's data place, never a relative one.
    [Fact]
    public void The_engines_default_data_folder_is_never_relative()
    {
        // Three environments are tried in turn: a relative XDG_DATA_HOME with a good HOME, a
        // relative HOME with no XDG_DATA_HOME, and then a relative TMPDIR as well. ResetAll
        // follows each change, before the path is read, so that a path held from the earlier
        // values can't be the answer.
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        var saved = (Environment.GetEnvironmentVariable("HOME"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        var savedTemp = Environment.GetEnvironmentVariable("TMPDIR");
        try
        {
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "saves");
            Engine.EngineStatics.ResetAll();
            Assert.Equal(Path.Combine(home, ".local", "share", "orvella"), Engine.AppPaths.PersistentDataPath);
            Environment.SetEnvironmentVariable("HOME", "nohome");
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Engine.EngineStatics.ResetAll();
            Assert.Equal(Path.Combine(Path.GetTempPath(), ".local", "share", "orvella"), Engine.AppPaths.PersistentDataPath);
            Assert.Equal(Engine.AppPaths.PersistentDataPath, PlayCommand.DefaultDataPath(null));
            // Nor is a temporary folder named by a relative TMPDIR: it too moved with the working directory.
            Environment.SetEnvironmentVariable("TMPDIR", "scratch");
            Engine.EngineStatics.ResetAll();
            // The expected path is spelled out from /tmp because Path.GetTempPath follows TMPDIR
            // and would give the relative folder here.
            Assert.Equal(Path.Combine("/tmp", ".local", "share", "orvella"), Engine.AppPaths.PersistentDataPath);
            Assert.Equal(Engine.AppPaths.PersistentDataPath, PlayCommand.DefaultDataPath(null));
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
            Environment.SetEnvironmentVariable("TMPDIR", savedTemp);
            // The reset comes after the variables are restored, so that nothing worked out from
            // the test's values is kept.
            Engine.EngineStatics.ResetAll();
        }
    }

    // A data folder the game can't write used to start anyway and flood the log with the failures of everything that
    // keeps state there; now it is one line before the first frame, whether the folder is new or held a game.
    [Theory]
    [InlineData("read-only", "the disk is read-only")]
    [InlineData("full", "no space left on the disk")]
    public void A_data_folder_on_a_refusing_disk_stops_the_start_with_one_line(string refusal, string reason)
    {
        var source = Path.Combine(_dir, "src");
        Directory.CreateDirectory(Path.Combine(source, "Lua"));
        File.WriteAllText(Path.Combine(source, "Lua", "Main.lua"), "function Main() end");
        var package = Path.Combine(_dir, "pkg");
        Orvella.Packer.ContentPacker.Pack(source, package);
        using var disk = new Orvella.Tests.Rig.SmallDisk();
        var fresh = Path.Combine(disk.Path, "fresh");
        var used = Path.Combine(disk.Path, "used");
        // This run needs the disk while it still takes writes: it makes "used" a folder that has
        // held a game, while "fresh" is never made. Only then is the disk filled or turned
        // read-only.
        var (first, said) = Run("play", "--package", package, "--data", used, "--headless", "--frames", "5");
        Assert.True(first == 0, said);
        EngineStatics.ResetAll();
        if (refusal == "full") disk.Fill();
        else disk.ReadOnly(true);

        foreach (var data in new[] { fresh, used })
        {
            // Up to 600 frames are allowed, so a start that went on would have plenty of time to
            // log further failures; the single line shows that it stopped first.
            var (code, error) = Run("play", "--package", package, "--data", data, "--headless", "--frames", "600");
            EngineStatics.ResetAll();
            Assert.NotEqual(0, code);
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal("orvella: the data folder " + data + " can't be written: " + reason, line);
        }
        // The refused starts must not leave temporary files behind in either folder.
        Assert.Empty(Directory.GetFiles(disk.Path, "*.tmp", SearchOption.AllDirectories));
    }
    // Endure needs the game's keys and its data folder before its first frame: a package without the keys, with
    // or without --faults, and a data folder on a read-only disk each ended in a stack trace.
    [Fact]
    public void Endure_without_its_keys_or_a_writable_data_folder_stops_with_one_line()
    {
        // The causes are taken one at a time. The disk stays writable while the keys are missing
        // or blank, and it turns read-only only once both keys are set, so each message can have
        // just one cause.
        var source = Path.Combine(_dir, "src");
        Directory.CreateDirectory(Path.Combine(source, "Lua"));
        File.WriteAllText(Path.Combine(source, "Lua", "Main.lua"), "function Main() end");
        var package = Path.Combine(_dir, "pkg");
        Orvella.Packer.ContentPacker.Pack(source, package);
        using var disk = new Orvella.Tests.Rig.SmallDisk();
        var data = Path.Combine(disk.Path, "runs");

        foreach (var faults in new[] { "0", "3" })
        {
            var (code, error) = Run("endure", "--package", package, "--headless", "--faults", faults, "--data", data);
            EngineStatics.ResetAll();
            Assert.Equal(1, code);
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal("orvella: endure needs the setting \"net.encryptKey\", which is not set", line);
        }

        // A key given as blanks is none either.
        File.WriteAllText(Path.Combine(package, "settings.json"), """{ "net": { "encryptKey": "   ", "decryptKey": "A3F06B1D9C274E85" } }""");
        // Only the encrypt key is blank. The setting is present this time, and the message is
        // worded differently from the one for a package with no settings.
        foreach (var faults in new[] { "0", "3" })
        {
            var (code, error) = Run("endure", "--package", package, "--headless", "--faults", faults, "--data", data);
            EngineStatics.ResetAll();
            Assert.Equal(1, code);
            Assert.Equal("orvella: The setting net.encryptKey is missing", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }

        File.WriteAllText(Path.Combine(package, "settings.json"), """{ "net": { "encryptKey": "5A17C3E90B6D4F28", "decryptKey": "A3F06B1D9C274E85" } }""");
        disk.ReadOnly(true);
        var (refused, said) = Run("endure", "--package", package, "--headless", "--data", data);
        EngineStatics.ResetAll();
        Assert.Equal(1, refused);
        Assert.Equal("orvella: the data folder " + data + " can't be written: the disk is read-only", Assert.Single(said.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("inner")]
    public void A_data_folder_that_is_a_file_or_under_one_stops_the_start_naming_the_file(string below)
    {
        var file = Path.Combine(_dir, "taken");
        File.WriteAllText(file, "not a folder");
        // With "" the data folder is the file itself, and with "inner" it is a path below the
        // file. The message gives the folder asked for, but in both cases it names "taken" as what
        // is in the way.
        var data = below.Length == 0 ? file : Path.Combine(file, below);
        var (code, error) = Run("play", "--data", data, "--headless", "--frames", "1");
        Assert.NotEqual(0, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("orvella: the data folder " + data + " can't be made: " + file + " is a file, not a folder", line);
    }

    // The probe fits where the enciphered bundles don't: their copy into the data folder fills the disk, and the
    // start-up used to end blaming a bundle that "isn't there" while a half-made copy took the last bytes.
    [Fact]
    public void A_disk_too_small_for_the_enciphered_bundles_stops_the_start_saying_so()
    {
        var source = Path.Combine(_dir, "src");
        Directory.CreateDirectory(Path.Combine(source, "Lua"));
        // 3 << 20 characters are 196,608 appends of 16 hex digits. A random hex digit carries
        // about four bits, so even well compressed the script stays near 1.5 MB, more than the 1
        // MB disk holds. The fixed seed gives the same package on each run.
        var noise = new Random(7);
        var filler = new System.Text.StringBuilder();
        while (filler.Length < 3 << 20) filler.Append(noise.NextInt64().ToString("x16"));
        // The filler stands behind "--" on one line, so Lua reads it as a comment and the script
        // is still valid.
        File.WriteAllText(Path.Combine(source, "Lua", "Main.lua"), "function Main() end\n-- " + filler + "\n");
        File.WriteAllText(Path.Combine(source, "bundles.json"), """{ "bundles": [ { "name": "lua", "include": ["Lua/**"], "cipher": 2 } ] }""");
        var package = Path.Combine(_dir, "pkg");
        Orvella.Packer.ContentPacker.Pack(source, package);
        using var disk = new Orvella.Tests.Rig.SmallDisk("1m");
        var data = Path.Combine(disk.Path, "data");

        var (code, error) = Run("play", "--package", package, "--data", data, "--headless", "--frames", "5");
        EngineStatics.ResetAll();
        Assert.NotEqual(0, code);
        // Other lines may come before it here, so only the last one is held to be the launcher's
        // own.
        var line = error.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.StartsWith("orvella: start-up failed (InitFailed): ", line, StringComparison.Ordinal);
        Assert.Contains("no space left on the disk", line, StringComparison.Ordinal);
        // The copy that ran out of space must be removed, not left holding the last of the disk.
        Assert.Empty(Directory.GetFiles(disk.Path, "*.copy", SearchOption.AllDirectories));
    }
}
