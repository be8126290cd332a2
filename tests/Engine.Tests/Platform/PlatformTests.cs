/*
 * Checks the runtime's dealings with its surroundings: settings, device profile, paths, native and
 * Java call tables, stored preferences and camera pixels. PlatformTests runs on the rig its base
 * class provides and adds a temporary folder per test. PreferencesTests boots rigs itself, because
 * one of its tests has to end a run and start another on the same files. In both,
 * AppPaths.Configure points the runtime at the temporary folder and has to come before the first
 * read of the install id or the preferences. Several tests put a pipe, a link or a directory where
 * a file belongs and check the outcome and what was logged.
 */
using System;
using System.IO;
using System.Linq;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.PlatformTests;

public class PlatformTests : RigTest
{
    /// <summary>
    /// xUnit builds a new instance per test, so each test gets a folder of its own and files can't
    /// leak from one to another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvella-platform-" + Guid.NewGuid().ToString("N"));

    public PlatformTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// The rig is disposed first, so the runtime has ended before the folder it was pointed at is
    /// deleted.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void SettingsFlattenOverrideAndAMissingKeyFailsTheFeatureByName()
    {
        var file = Path.Combine(folder, "settings.json");
        File.WriteAllText(file, """{ "net": { "encryptKey": "0011223344556677", "port": 9000 }, "platform": "LinuxPlayer", "flag": true }""");
        // Nested names are joined with dots, so net.port here replaces the 9000 from the file. An
        // override is split at its first equals sign, which leaves a=b as the value of extra.
        AppSettings.Load(file, new[] { "net.port=9100", "extra=a=b" });
        // Two hex digits make one byte: 16 digits give the 8 bytes listed.
        Assert.Equal(new byte[] { 0x00, 0x11, 0x22, 0x33, 0x44, 0x55, 0x66, 0x77 }, AppSettings.RequireHex("net.encryptKey", "the gateway cipher"));
        Assert.Equal(9100, AppSettings.RequireInt("net.port", "the gateway"));
        Assert.Equal("a=b", AppSettings.Get("extra"));
        Assert.True(AppSettings.GetBool("flag", false));
        // The platform comes from the settings file just loaded; without that entry it is Android,
        // as a later test shows.
        Assert.Equal(RuntimePlatform.LinuxPlayer, DeviceProfile.Platform);

        var e = Assert.Throws<SettingMissingException>(() => AppSettings.Require("update.aesSalt", "the version file"));
        // The message joins the caller's description of the feature with the missing key, so the
        // text passed to Require has to read well as the start of a sentence.
        Assert.Equal("the version file needs the setting \"update.aesSalt\", which is not set", e.Message);
        Assert.Throws<FormatException>(() => AppSettings.Override("novalue"));

        // Valid JSON, but the top level must be an object, since an array has no names to flatten.
        File.WriteAllText(file, "[1, 2]");
        Assert.Throws<FormatException>(() => AppSettings.Load(file));
        File.WriteAllText(file, "{\n  \"a\": 1\n  \"b\": 2\n}");
        Assert.Equal("settings.json: not valid JSON at line 3, column 3: '\"' is invalid after a value. Expected either ',', '}', or ']'",
            Assert.Throws<FormatException>(() => AppSettings.Load(file)).Message);
        // The column counts characters, as an editor does, not the bytes of a name in Chinese or emoji.
        File.WriteAllText(file, "{ \"名😀\": 1 \"b\": 2 }");
        // The quote before b is the 11th character when the emoji counts as one. Counted in UTF-16
        // units it would be 12, and in UTF-8 bytes 16.
        Assert.StartsWith("settings.json: not valid JSON at line 1, column 11:", Assert.Throws<FormatException>(() => AppSettings.Load(file)).Message);
    }

    // A pipe in the settings' place held the start-up for a writer; it fails the load as a malformed file does.
    [Fact]
    public void APipeInTheSettingsPlaceFailsTheLoadByItsName()
    {
        // The pipe is made on Linux only; elsewhere the test returns with nothing checked.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var pipe = Pipes.Make(Path.Combine(folder, "settings.json"));
        Exception? error = null;
        // Opening a pipe to read blocks until someone opens it to write. The last argument does
        // just that, which lets a stuck reader go. The exception is caught as a value so it can be
        // examined after the wait.
        Pipes.AssertEnds(() => error = Record.Exception(() => AppSettings.Load(pipe)), "the load waited on the pipe", () => File.OpenWrite(pipe).Dispose());
        Assert.Equal("settings.json: not read, it is a pipe, socket or device, not a file", Assert.IsType<FormatException>(error).Message);
    }

    // A density of 0 or below was refused in terms of the smallest and largest single number ("from 1E-45 to
    // 3.4028235E+38"), which tell whoever wrote the setting nothing of what a density is.
    [Fact]
    public void A_density_out_of_range_is_named_with_a_range_a_screen_has()
    {
        // With null for the file, the overrides are the only settings. -96 is a proper number, so
        // it is the range check that turns it down.
        AppSettings.Load(null, new[] { "device.dpi=-96" });
        Assert.Equal(420f, DeviceProfile.Dpi);
        var said = Assert.Single(rig.Logs, m => m.Text.Contains("device.dpi", StringComparison.Ordinal)).Text;
        Assert.Contains("\"-96\", not a number from 1 to 10000: using 420", said, StringComparison.Ordinal);
    }

    /// <summary>
    /// 1e400 is well formed but too large for a float, so it counts as no number, just like text
    /// that can't be parsed.
    /// </summary>
    [Theory]
    [InlineData("int", "4MB", "9", "a whole number")]
    [InlineData("float", "1e400", "2.5", "a number")]
    [InlineData("bool", "maybe", "off", "true or false")]
    public void AMalformedSettingFallsBackAndIsNamedOnce(string kind, string bad, string good, string wanted)
    {
        object Read() => kind switch
        {
            "int" => AppSettings.GetInt("net.limit", 7),
            "float" => AppSettings.GetFloat("net.limit", 7f),
            _ => AppSettings.GetBool("net.limit", true),
        };
        // Read before the key is set, so this is the default passed in: 7, 7f or true.
        var fallback = Read();
        AppSettings.Load(null, new[] { "net.limit=" + bad });
        // Three reads of the same bad value each give the default, yet a single warning is logged,
        // as a setting may be read very often.
        for (var i = 0; i < 3; i++) Assert.Equal(fallback, Read());
        var said = Assert.Single(rig.Logs, m => m.Text.Contains("net.limit", StringComparison.Ordinal));
        Assert.Equal(LogKind.Warning, said.Kind);
        Assert.Contains("\"" + bad + "\", not " + wanted, said.Text, StringComparison.Ordinal);

        // A corrected value is read as it is; a new mistake is said again.
        AppSettings.Set("net.limit", good);
        // Each good value differs from its default (9 and 7, 2.5 and 7, off and true), so this
        // proves the new value is read and not the fallback again.
        Assert.NotEqual(fallback, Read());
        AppSettings.Set("net.limit", bad);
        Read();
        // The bad text is the same as the first time, but a good value stood between, so it is
        // reported once more.
        Assert.Equal(2, rig.Logs.Count(m => m.Text.Contains("net.limit", StringComparison.Ordinal)));
    }

    [Fact]
    public void PlatformIsAndroidByDefaultWithAProfileThatCanBeOverridden()
    {
        Assert.Equal(RuntimePlatform.Android, DeviceProfile.Platform);
        Assert.True(DeviceProfile.IsMobilePlatform);
        Assert.True(DeviceProfile.SystemMemorySize >= 4096);
        // The profile follows a setting changed while running: the next read gives 1024, below the
        // default checked above.
        AppSettings.Set("device.memoryMb", "1024");
        Assert.Equal(1024, DeviceProfile.SystemMemorySize);
        // The id is created on first request and stored under this path, so the path must be set
        // first.
        AppPaths.Configure(persistentData: Path.Combine(folder, "data"));
        var id = DeviceProfile.DeviceUniqueIdentifier;
        // The file holds the bare id, with no line end or wrapping, so the two compare equal as
        // they are.
        Assert.Equal(id, File.ReadAllText(Path.Combine(folder, "data", "install-id")));
    }

    // A cut-short or zero-filled id file was taken as the id, so every install so damaged reported the same
    // broken one; a full disk left an empty temporary beside it for good, and said nothing.
    [Theory]
    [InlineData("3fa2")]
    [InlineData("\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0")]
    [InlineData("full disk")]
    public void ADamagedOrUnwritableInstallIdIsReplacedAndSaidOnce(string damage)
    {
        // A small disk of its own lets the test fill it up without touching the real one.
        using var disk = new SmallDisk("1m");
        var file = Path.Combine(disk.Path, "install-id");
        AppPaths.Configure(persistentData: disk.Path);
        // In this case no id file exists: the id has to be made with no room to store it.
        if (damage == "full disk") disk.Fill();
        else File.WriteAllText(file, damage);

        var id = DeviceProfile.DeviceUniqueIdentifier;
        // 32 lowercase hex digits. The damaged value 3fa2 has the right characters but not the
        // length, so it must not be passed on.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Single(rig.Logs, m => m.Text.Contains(file, StringComparison.Ordinal));
        if (damage == "full disk")
        {
            Assert.Contains(rig.Logs, m => m.Text.Contains("no space left on the disk", StringComparison.Ordinal));
            // Only the test's filler is left: neither a partly written id nor a temporary file
            // stays behind.
            Assert.Equal([".filler"], Directory.GetFiles(disk.Path).Select(Path.GetFileName));
        }
        else
        {
            // With room on the disk the new id is stored over the damaged one, so the next start
            // reads the same id.
            Assert.Equal(id, File.ReadAllText(file));
        }
    }

    // A pipe, socket or device where a store of the runtime is kept was opened as its file, and start-up waited for a
    // writer that never came. The settings are refused by name; the install id and the preferences start anew.
    [Theory]
    [InlineData("settings.json")]
    [InlineData("install-id")]
    [InlineData("preferences.json")]
    public void APipeWhereAStoreIsKeptIsToldAndStartUpGoesOn(string store)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var pipe = Pipes.Make(Path.Combine(folder, store));
        AppPaths.Configure(persistentData: folder);
        Exception? error = null;
        string? id = null;
        // Counts the entries so far, so that the check below sees just those logged while the
        // store was read.
        var before = rig.Logs.Count;
        Pipes.AssertEnds(() => error = Record.Exception(() =>
        {
            // The settings are loaded by explicit path; the other two stores find the pipe through
            // the persistent data folder configured above.
            if (store == "settings.json") AppSettings.Load(pipe);
            else if (store == "install-id") id = DeviceProfile.DeviceUniqueIdentifier;
            else Preferences.SetInt("volume", 7);
        }), "reading " + store + " waited on the pipe", () => File.OpenWrite(pipe).Dispose());

        // The settings alone report the pipe by throwing; the other stores log one entry and carry
        // on, so the checks part here.
        if (store == "settings.json")
        {
            Assert.Equal("settings.json: not read, it is a pipe, socket or device, not a file", Assert.IsType<FormatException>(error).Message);
            return;
        }

        Assert.Null(error);
        var said = Assert.Single(rig.Logs.Skip(before));
        Assert.Contains(pipe, said.Text, StringComparison.Ordinal);
        Assert.Contains("a pipe, socket or device", said.Text, StringComparison.Ordinal);
        if (store == "install-id")
        {
            Assert.Matches("^[0-9a-f]{32}$", id);
            // This reads from the pipe's own path: it gives the id at once, because an ordinary
            // file has taken the pipe's place.
            Assert.Equal(id, File.ReadAllText(pipe));
        }
        else
        {
            // The preferences work even though their store could not be read: the value set above
            // is held.
            Assert.Equal(7, Preferences.GetInt("volume"));
        }
    }

    [Fact]
    public void PathsHaveNoTrailingSlashAndPackageUrlsStayInThePackage()
    {
        // Both folders are passed with a trailing slash, to check that it is removed.
        var package = Path.Combine(folder, "pkg") + "/";
        AppPaths.Configure(package: package, persistentData: Path.Combine(folder, "persist") + "/");
        Assert.Equal(Path.Combine(folder, "pkg"), AppPaths.StreamingAssetsPath);
        Assert.False(AppPaths.PersistentDataPath.EndsWith('/'));
        // The test never creates this folder; the runtime has done so by now.
        Assert.True(Directory.Exists(AppPaths.PersistentDataPath));
        // The escaped space is decoded, since the result is a file path and no longer a URL.
        Assert.Equal(Path.Combine(folder, "pkg", "Res", "a b.bundle"), AppPaths.UrlToPath(AppPaths.StreamingAssetsUrl + "/Res/a%20b.bundle"));
        // Whatever package file the URL names, the part after the assets marker is looked up in
        // the configured package folder.
        Assert.Equal(Path.Combine(folder, "pkg", "x"), AppPaths.UrlToPath("jar:file:///data/app/base.apk!/assets/x"));
        // The dots would climb out of the package folder, so there is no path to give and the
        // result is null.
        Assert.Null(AppPaths.UrlToPath("jar:file:///data/app/base.apk!/assets/../../etc/passwd"));
        Assert.Equal("/tmp/y", AppPaths.UrlToPath("file:///tmp/y"));
        // A web URL has no local file behind it, so it gives null and not an exception.
        Assert.Null(AppPaths.UrlToPath("http://127.0.0.1/x"));
    }

    [Fact]
    public void NativeEntriesCanBeSwappedAndMissingOnesAreNotSupported()
    {
        NativeRegistry.Register("nimbra", "init", args => "first:" + args[0]);
        Assert.Equal("first:1", NativeRegistry.Call<string>("nimbra", "init", 1));
        // Registering the same library and entry again replaces the earlier handler; the next call
        // reaches the second.
        NativeRegistry.Register("nimbra", "init", _ => "second");
        Assert.Equal("second", NativeRegistry.Call("nimbra", "init"));
        // True says there was an entry to remove; a call after that fails with the library and
        // entry named.
        Assert.True(NativeRegistry.Remove("nimbra", "init"));
        var e = Assert.Throws<PlatformNotSupportedCallException>(() => NativeRegistry.Call("nimbra", "init"));
        Assert.Contains("nimbra.init", e.Message);
    }

    [Fact]
    public void JavaMembersMatchExactBoxedArgumentTypes()
    {
        // The two add methods share a name and differ in argument types. The long one adds 1000,
        // so the result tells which ran: 1 + 2 = 3 for int, 1 + 2 + 1000 = 1003 for long.
        JavaClasses.Define("com.orvella.Helper")
            .Static("add", new[] { typeof(int), typeof(int) }, a => (int)a[0]! + (int)a[1]!)
            .Static("add", new[] { typeof(long), typeof(long) }, a => (long)a[0]! + (long)a[1]! + 1000L)
            .StaticField("VERSION", () => "1.0")
            .Constructor(new[] { typeof(string) }, a => new System.Text.StringBuilder((string)a[0]!))
            .Method("append", new[] { typeof(string) }, (self, a) => ((System.Text.StringBuilder)self.State!).Append((string)a[0]!).ToString());
        Assert.Equal(3, JavaClasses.CallStatic<int>("com.orvella.Helper", "add", 1, 2));
        Assert.Equal(1003L, JavaClasses.CallStatic<long>("com.orvella.Helper", "add", 1L, 2L));
        Assert.Equal("1.0", JavaClasses.GetStatic("com.orvella.Helper", "VERSION"));
        // Types have to match exactly: an int and a double fit neither version, and nothing is
        // widened to make them fit. The message lists the .NET type names of the arguments.
        var e = Assert.Throws<PlatformNotSupportedCallException>(() => JavaClasses.CallStatic("com.orvella.Helper", "add", 1, 2.0));
        Assert.Contains("com.orvella.Helper.add(Int32, Double)", e.Message);
        var o = JavaClasses.New("com.orvella.Helper", "ab");
        // The constructor's StringBuilder is kept as the object's state and handed to the method,
        // so c is appended to ab.
        Assert.Equal("abc", o.Call<string>("append", "c"));
        JavaClasses.Remove("com.orvella.Helper");
        Assert.Throws<PlatformNotSupportedCallException>(() => JavaClasses.CallStatic("com.orvella.Helper", "add", 1, 2));
    }
}

public class PreferencesTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvella-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is made when the paths are configured and not by this class, so it may be absent
    /// here.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    [Fact]
    public void ValuesSurviveAQuitAndADamagedStoreStartsEmpty()
    {
        using (var rig = EngineRig.Boot())
        {
            AppPaths.Configure(persistentData: folder);
            Assert.Equal("none", Preferences.GetString("GraphicsQuality", "none"));
            Preferences.SetString("GraphicsQuality", "Medium");
            Preferences.SetInt("volume", 7);
            Preferences.SetFloat("scale", 0.25f);
            // No Save is called in this block: quitting has to write the pending changes for the
            // next run to find.
            rig.Host.Quit();
        }
        using (var rig = EngineRig.Boot())
        {
            AppPaths.Configure(persistentData: folder);
            Assert.Equal("Medium", Preferences.GetString("GraphicsQuality"));
            Assert.Equal(7, Preferences.GetInt("volume"));
            Assert.Equal(0.25f, Preferences.GetFloat("scale"));
            // The key holds the text Medium; asked for as an int it gives the default and does not
            // throw.
            Assert.Equal(0, Preferences.GetInt("GraphicsQuality", 0));
            Preferences.DeleteKey("volume");
            Assert.False(Preferences.HasKey("volume"));
        }
        // Written between two runs, so the next boot meets the damage on its first read and not
        // through values already in memory.
        File.WriteAllText(Path.Combine(folder, "preferences.json"), "{ broken");
        using (var rig = EngineRig.Boot())
        {
            AppPaths.Configure(persistentData: folder);
            Assert.False(Preferences.HasKey("GraphicsQuality"));
            // Said once, by the file's name: the reader's message alone named no file.
            Assert.Single(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.StartsWith("preferences: " + Path.Combine(folder, "preferences.json") + " is damaged", StringComparison.Ordinal));
            // The unreadable file is renamed and not deleted, so its contents can still be
            // recovered by hand.
            Assert.True(File.Exists(Path.Combine(folder, "preferences.json.damaged")));
        }
    }

    // A NaN or an infinity was refused in the serializer's words, naming no key; the value before it stays.
    [Fact]
    public void AFloatThatIsNoFiniteNumberIsRefusedNamingTheKey()
    {
        using var rig = EngineRig.Boot();
        AppPaths.Configure(persistentData: folder);
        Preferences.SetFloat("scale", 0.5f);
        foreach (var (value, text) in new[] { (float.NaN, "NaN"), (float.PositiveInfinity, "Infinity") })
        {
            var e = Assert.Throws<ArgumentException>(() => Preferences.SetFloat("scale", value));
            Assert.StartsWith("the preference scale can't hold " + text + ": only a finite number is kept", e.Message, StringComparison.Ordinal);
        }
        // The value is checked before it is stored, so the refused calls leave the earlier 0.5 in
        // place.
        Assert.Equal(0.5f, Preferences.GetFloat("scale"));
    }

    // A pipe in the store's place was read for a writer that never came, and the game waited with it.
    [Fact]
    public void APipeInThePreferencesPlaceIsSetAsideAsADamagedStore()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var rig = EngineRig.Boot();
        AppPaths.Configure(persistentData: folder);
        var pipe = Pipes.Make(Path.Combine(folder, "preferences.json"));
        // This is the first use of the preferences in the run, so setting a value is what makes
        // the store be read, and that is where a pipe would block.
        Pipes.AssertEnds(() => Preferences.SetInt("volume", 7), "the store waited on the pipe", () => File.OpenWrite(pipe).Dispose());
        Assert.Single(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.StartsWith("preferences: " + pipe + " is damaged (it is a pipe, socket or device, not a file)", StringComparison.Ordinal));
        Preferences.Save();
        // The path held the pipe before; after the save it is an ordinary file with the value in
        // it.
        Assert.Contains("\"volume\":7", File.ReadAllText(pipe), StringComparison.Ordinal);
    }

    // The save's temporary has a fixed name: a pipe left under it was opened for the write, which waited for a reader.
    [Fact]
    public void APipeUnderTheSavesTemporaryNameIsReplaced()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var rig = EngineRig.Boot();
        AppPaths.Configure(persistentData: folder);
        var pipe = Pipes.Make(Path.Combine(folder, "preferences.json.tmp"));
        Preferences.SetInt("volume", 7);
        Exception? error = null;
        // Here the save is the writer, and opening a pipe to write blocks until someone reads, so
        // the release opens it for reading.
        Pipes.AssertEnds(() => error = Record.Exception(Preferences.Save), "the save waited on the pipe", () => File.OpenRead(pipe).Dispose());
        Assert.Null(error);
        Assert.Contains("\"volume\":7", File.ReadAllText(Path.Combine(folder, "preferences.json")), StringComparison.Ordinal);
        // The temporary name is free again after a save: the finished file has been moved to the
        // store's name.
        Assert.False(File.Exists(pipe));
    }

    // Nor is a link left under that name written through: the file it pointed at took the store, and the store's
    // own name was left a link to it.
    [Fact]
    public void ALinkUnderTheSavesTemporaryNameIsNotWrittenThrough()
    {
        using var rig = EngineRig.Boot();
        AppPaths.Configure(persistentData: folder);
        var kept = Path.Combine(folder, "kept.txt");
        File.WriteAllText(kept, "kept");
        File.CreateSymbolicLink(Path.Combine(folder, "preferences.json.tmp"), kept);
        Preferences.SetInt("volume", 7);
        Preferences.Save();
        Assert.Equal("kept", File.ReadAllText(kept));
        // A null link target means the store is a real file. Moving the link itself into place
        // would have left one here.
        Assert.Null(new FileInfo(Path.Combine(folder, "preferences.json")).LinkTarget);
        Assert.Contains("\"volume\":7", File.ReadAllText(Path.Combine(folder, "preferences.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void ASaveThatCannotWriteSaysWhyAndKeepsTheChangesForTheNextSave()
    {
        using var rig = EngineRig.Boot();
        AppPaths.Configure(persistentData: folder);
        Preferences.SetString("GraphicsQuality", "High");
        // Something stands where the temporary file goes, as a full or refusing disk would.
        var obstacle = Path.Combine(folder, "preferences.json.tmp");
        // A directory can't be opened as a file, so the write fails without needing a full disk or
        // changed permissions.
        Directory.CreateDirectory(obstacle);
        var refused = Assert.Throws<IOException>(Preferences.Save);
        Assert.StartsWith("preferences can't be saved to ", refused.Message, StringComparison.Ordinal);

        Directory.Delete(obstacle);
        // Nothing is set between the two saves, so this one writes High only if the failed save
        // left the change marked as unsaved.
        Preferences.Save();
        Assert.Contains("High", File.ReadAllText(Path.Combine(folder, "preferences.json")), StringComparison.Ordinal);
    }

    // A block's size comes from the caller: a negative one, or one whose pixel count wraps round an int, is refused
    // by name before anything is allocated, and a block placed far outside the frame reads clear pixels instead of
    // landing back inside it through a wrapped offset.
    [Fact]
    public void ACameraBlockOfAnImpossibleSizeIsRefusedByNameAndOneFarOutsideTheFrameReadsClear()
    {
        var pixels = Enumerable.Repeat(new Color32(9, 8, 7, 255), 4 * 4).ToArray();
        WebCams.Frames = (_, _) => new WebCams.Frame(4, 4, pixels, 0);
        var camera = new WebCamTexture("Back", 4, 4, 30);
        Assert.Equal(new Color32(9, 8, 7, 255), Assert.Single(camera.GetPixels32(1, 1, 1, 1)));
        // A width of 0 is allowed and gives an empty array; only negative or too large sizes are
        // refused.
        Assert.Empty(camera.GetPixels32(0, 0, 0, 3));
        // 46341 squared is 2147488281, just above the largest int, 2147483647, and would wrap to a
        // negative count. The last pair does not overflow, but its count is more than a .NET array
        // can hold.
        foreach (var (w, h) in new[] { (-1, 4), (4, -1), (46341, 46341), (50000, 50000), (1, int.MaxValue) })
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => camera.GetPixels32(0, 0, w, h));
            Assert.Contains($"{w}x{h}", e.Message, StringComparison.Ordinal);
        }
        // (y * 4 + x) wraps round to pixel 0 in 32 bits.
        Assert.Equal(default, Assert.Single(camera.GetPixels32(0, 1 << 30, 1, 1)));
    }
}
