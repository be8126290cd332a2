using System;
using System.IO;
using System.Linq;
using System.Text;
using Common.HotFix;
using Common.HotFix.Models;
using Common.Utils;
using Engine;
using Xunit;

namespace Orvella.Client.Tests.Content;

public sealed class VersionManagerTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvella-version-" + Guid.NewGuid().ToString("N"));
    public VersionManagerTests()
    {
        AppPaths.Configure(package: Path.Combine(root, "package"), persistentData: Path.Combine(root, "data"));
        Directory.CreateDirectory(Path.Combine(root, "package/Res"));
        AppSettings.Set(UpdateSecrets.VersionPasswordKey, "0123456789ABCDEF");
        AppSettings.Set(UpdateSecrets.AesSaltKey, "saltsaltsaltsalt");
        AppSettings.Set(UpdateSecrets.AesIvKey, "iviviviviviviviv");
    }

    public void Dispose()
    {
        EngineStatics.ResetAll();
        AppVersion.SetResVersion(0);
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }
    }

    // With no device helper the disk is asked through the persistent data folder: one cleared away while the game
    // runs was refused as a drive that "might not be mapped", and the free space read as none, so every patch
    // stopped as if the disk were full.
    [Fact]
    public void TheFreeSpaceIsStillAnsweredWhenThePersistentFolderHasBeenClearedAway()
    {
        Directory.Delete(AppPaths.PersistentDataPath, recursive: true);
        var free = new DriveInfo(root).AvailableFreeSpace >> 20;
        Assert.InRange(VersionManager.GetRemainSpaceSize(), Math.Max(1, free - 64), free + 64);
    }

    [Fact]
    public void RecordsComeFromThePatchFolderThenThePackageThenTheDefault()
    {
        var fresh = VersionManager.GetOrCreateLocalVersionInfo(false, false);
        Assert.Equal(44u, fresh.build_version);
        Assert.Equal("Dev1", fresh.channel);
        Assert.False(Directory.Exists(VersionManager.VERSION_PATH));

        var shipped = new VersionInfo { res_version = 3, update_url = "http://127.0.0.1:7000" };
        var cipher = EncodeHelper.AESEncryptBytes(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(shipped, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }), "0123456789ABCDEF");
        File.WriteAllBytes(VersionManager.INITIAL_PATH + "VersionInfo", cipher);
        Assert.Equal(3u, VersionManager.GetLocalVersionCfg(false)!.res_version);

        // Saved and read back despite the zero fill of the cipher text; the patch folder hides the package.
        VersionManager.SaveLocalVersionCfg(new VersionInfo { dis_version = 1, build_version = 45, res_version = 9, channel = "Dev1", platform = 1 });
        var local = VersionManager.GetLocalVersionCfg(false)!;
        Assert.Equal("1.45.9", local.VersionToString());
        Assert.Equal("发布版本:1 构建版本:45 资源版本:9", VersionManager.CurVersion);
        Assert.Equal(3u, VersionManager.GetLocalVersionCfg(true)!.res_version);

        // An installed record that yields none, of a wrong length or under another build's password, gives way to the
        // package's, which still names the patch server.
        File.WriteAllBytes(VersionManager.VERSION_PATH + "VersionInfo", [1, 2, 3]);
        Assert.Equal(3u, VersionManager.GetLocalVersionCfg(false)!.res_version);
        File.WriteAllBytes(VersionManager.VERSION_PATH + "VersionInfo", EncodeHelper.AESEncryptBytes(Encoding.UTF8.GetBytes("{\"res_version\": 9}"), "FEDCBA9876543210"));
        Assert.Equal("http://127.0.0.1:7000", VersionManager.GetOrCreateLocalVersionInfo(false, false).update_url);
    }

    // A tool or server that writes its UTF-8 with a byte-order mark writes the same record: the installed one read as
    // damaged and gave way to the package's, and the server's reply read as none.
    [Fact]
    public void A_record_that_starts_with_a_byte_order_mark_reads()
    {
        var marked = EncodeHelper.AESEncryptBytes([.. Encoding.UTF8.Preamble, .. "{\"res_version\": 5, \"channel\": \"a😀b\"}"u8], "0123456789ABCDEF");
        File.WriteAllBytes(VersionManager.INITIAL_PATH + "VersionInfo", EncodeHelper.AESEncryptBytes("{\"res_version\": 3}"u8.ToArray(), "0123456789ABCDEF"));
        Directory.CreateDirectory(VersionManager.VERSION_PATH);
        File.WriteAllBytes(VersionManager.VERSION_PATH + "VersionInfo", marked);
        Directory.CreateDirectory(VersionManager.CACHE_PATH);
        File.WriteAllBytes(VersionManager.CACHE_PATH + "VersionInfo", marked);

        var installed = VersionManager.GetLocalVersionCfg(false)!;
        Assert.Equal((5u, "a😀b"), (installed.res_version, installed.channel));
        Assert.Equal(5u, VersionManager.GetRemoteVersionCfg()?.res_version);
    }

    // A record that is there but does not read is told once by its file, with what is used instead; one that reads
    // again and then breaks is told again.
    [Fact]
    public void A_record_that_does_not_read_is_told_once_with_what_stands_in()
    {
        var logs = new System.Collections.Generic.List<(LogKind Kind, string Text)>();
        Log.MessageReceived += (text, _, kind) => logs.Add((kind, text));
        var package = VersionManager.INITIAL_PATH + "VersionInfo";
        var installed = VersionManager.VERSION_PATH + "VersionInfo";
        File.WriteAllBytes(package, EncodeHelper.AESEncryptBytes(Encoding.UTF8.GetBytes("{\"res_version\": 3}"), "FEDCBA9876543210"));
        for (var i = 0; i < 3; i++) Assert.Equal(44u, VersionManager.GetOrCreateLocalVersionInfo(false, false).build_version);
        var told = Assert.Single(logs);
        Assert.Equal(LogKind.Warning, told.Kind);
        Assert.Contains(package, told.Text, StringComparison.Ordinal);
        Assert.Contains("the default record is used", told.Text, StringComparison.Ordinal);

        logs.Clear();
        VersionManager.SaveLocalVersionCfg(new VersionInfo { res_version = 9 });
        Assert.Equal(9u, VersionManager.GetLocalVersionCfg(false)!.res_version);
        File.WriteAllBytes(installed, [1, 2, 3]);
        VersionManager.GetLocalVersionCfg(false);
        VersionManager.GetLocalVersionCfg(false);
        told = Assert.Single(logs);
        Assert.Contains(installed, told.Text, StringComparison.Ordinal);
        Assert.Contains("the package's record is used", told.Text, StringComparison.Ordinal);
    }

    // Without a package record, the default made for a question about the package alone is not saved over the
    // installed record.
    [Fact]
    public void A_default_for_the_package_is_not_saved_over_the_installed_record()
    {
        VersionManager.SaveLocalVersionCfg(new VersionInfo { build_version = 45, res_version = 9, update_url = "http://127.0.0.1:7000" });
        Assert.Equal(44u, VersionManager.GetOrCreateLocalVersionInfo(true, true).build_version);
        var installed = VersionManager.GetLocalVersionCfg(false)!;
        Assert.Equal(9u, installed.res_version);
        Assert.Equal("http://127.0.0.1:7000", installed.update_url);

        File.Delete(VersionManager.VERSION_PATH + "VersionInfo");
        VersionManager.GetOrCreateLocalVersionInfo(true, true);
        Assert.Equal(44u, VersionManager.GetLocalVersionCfg(false)!.build_version);
    }

    // A link left under a record's temporary name was written through: the file it pointed at took the record, and
    // the record's own name was left a link to it.
    [Fact]
    public void A_link_under_a_records_temporary_name_is_not_written_through()
    {
        Directory.CreateDirectory(VersionManager.VERSION_PATH);
        var kept = Path.Combine(root, "kept.txt");
        File.WriteAllText(kept, "kept");
        File.CreateSymbolicLink(VersionManager.VERSION_PATH + "resversion.tmp", kept);
        VersionManager.SetResVersionCode("1.3.4.1");
        Assert.Equal("kept", File.ReadAllText(kept));
        Assert.Null(new FileInfo(VersionManager.VERSION_PATH + "resversion").LinkTarget);
        Assert.Equal("1.3.4.1", VersionManager.GetResVersionCode());
    }

    [Fact]
    public void A_record_the_full_disk_refuses_keeps_the_old_one_and_leaves_no_half_file()
    {
        using var disk = new Orvella.Tests.Rig.SmallDisk("1m");
        AppPaths.Configure(package: Path.Combine(root, "package"), persistentData: disk.Path);
        VersionManager.SetResVersionCode("1.3.4.1");
        disk.Fill();
        var record = new VersionInfo { res_version = 9, channel = new string('c', 64 * 1024) };
        Assert.ThrowsAny<IOException>(() => VersionManager.SaveLocalVersionCfg(record));
        Assert.ThrowsAny<IOException>(() => VersionManager.SetResVersionCode("1.3.4.2" + new string(' ', 64 * 1024)));
        disk.Free();
        Assert.Equal("1.3.4.1", VersionManager.GetResVersionCode());
        Assert.Empty(Directory.GetFiles(VersionManager.VERSION_PATH, "*.tmp"));
    }

    // A write that failed reached the scripts in the runtime's words: a save folder whose name a file held read "The
    // file '…' already exists.", and a full disk named the temporary file, neither saying which file was not saved.
    [Fact]
    public void A_version_file_that_cannot_be_written_is_named_with_its_reason()
    {
        using var disk = new Orvella.Tests.Rig.SmallDisk("1m");
        AppPaths.Configure(package: Path.Combine(root, "package"), persistentData: disk.Path);
        var taken = Path.Combine(disk.Path, "taken");
        File.WriteAllText(taken, "x");
        using var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(VersionManager).Assembly);
        lua.SetGlobal("taken", taken);
        VersionManager.SavePatchDetails(new PatchDetails(), disk.Path);
        lua.DoString("""
            local V = Common.HotFix.VersionManager
            details = V.GetPatchDetail(V.VERSION_PATH .. "..")
            function Try(f) local ok, e = pcall(f) return ok and "saved" or tostring(e) end
            """);
        var inFile = (string)lua.DoString("return Try(function() Common.HotFix.VersionManager.SavePatchDetails(details, taken .. '/sub') end)")[0]!;
        Assert.EndsWith("the folder " + taken + "/sub for PatchDetails.json can't be made: " + taken + " is a file", inFile, StringComparison.Ordinal);

        disk.Fill();
        var full = (string)lua.DoString("return Try(function() Common.HotFix.VersionManager.SetResVersionCode('1.3.4.2' .. string.rep(' ', 65536)) end)")[0]!;
        Assert.EndsWith(VersionManager.VERSION_PATH + "resversion can't be written: no space left on the disk", full, StringComparison.Ordinal);
        var e = Assert.ThrowsAny<IOException>(() => VersionManager.SaveLocalVersionCfg(new VersionInfo { channel = new string('c', 64 * 1024) }));
        Assert.True(DiskErrors.IsNoSpace(e));
    }

    [Fact]
    public void VersionCodesFallBackToTheirDefaults()
    {
        Assert.Equal("1.3.4.0-1.3.4.1", VersionManager.GetVersionString());
        VersionManager.SetAppVersionCode("2.0.0.7");
        Assert.Equal("2.0.0.7", VersionManager.GetAppVersionCode());
        var told = new System.Collections.Generic.List<string>();
        Log.MessageReceived += (text, _, kind) =>
        {
            if (kind == LogKind.Warning) told.Add(text);
        };
        foreach (var bad in new[] { "1.2.3", "1.x.3.4", "", "1.2.3.4.5" })
        {
            VersionManager.SetResVersionCode(bad);
            Assert.Equal("1.3.4.1", VersionManager.GetResVersionCode());
            Assert.Equal("1.3.4.1", VersionManager.GetResVersionCode());
            // Told once for each text written, by the file and what it holds.
            Assert.Equal("the version code file " + VersionManager.VERSION_PATH + "resversion holds \"" + bad + "\", not four dot-separated whole numbers: using 1.3.4.1", Assert.Single(told));
            told.Clear();
            VersionManager.SetResVersionCode("1.3.4.5");
            Assert.Equal("1.3.4.5", VersionManager.GetResVersionCode());
        }

        // A damaged file may hold anything, at any length: the line shows its start, on one line.
        File.WriteAllText(VersionManager.VERSION_PATH + "resversion", "1.2\n" + new string('x', 1 << 20));
        Assert.Equal("1.3.4.1", VersionManager.GetResVersionCode());
        Assert.Equal("the version code file " + VersionManager.VERSION_PATH + "resversion holds \"1.2 " + new string('x', 36) + "…\" (1048580 characters), not four dot-separated whole numbers: using 1.3.4.1", Assert.Single(told));

        // A code padded with NULs is no valid code either, though the number parser takes them: it was handed on,
        // NULs and all, as the installed version.
        told.Clear();
        VersionManager.SetResVersionCode("1.3.4.5");
        Assert.Equal("1.3.4.5", VersionManager.GetResVersionCode());
        VersionManager.SetResVersionCode("1.3.4.5\0\0");
        Assert.False(VersionManager.CheckVersionCodeFormat("1.3.4.5\0\0"));
        Assert.Equal("1.3.4.1", VersionManager.GetResVersionCode());
        Assert.Contains("1.3.4.5\\x00\\x00", Assert.Single(told), StringComparison.Ordinal);

        // An editor that starts its UTF-8 with a byte-order mark writes the same code, not a damaged one.
        File.WriteAllBytes(VersionManager.VERSION_PATH + "appversion", [.. "\uFEFF2.0.0.8"u8]);
        Assert.Equal("2.0.0.8", VersionManager.GetAppVersionCode());

        Assert.Equal("1.3.4.10", VersionManager.VersionCodeIncrease("1.3.4.9", 1, 3));
        Assert.Equal("2.0.0.1", VersionManager.VersionCodeIncrease("junk", 2, 0));
    }

    // A nil from a script fails that one call by name and leaves the files on disk as they were.
    [Fact]
    public void A_nil_record_or_folder_from_a_script_is_refused_and_the_saved_files_stay()
    {
        using var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(VersionManager).Assembly);
        lua.SetGlobal("dir", root);
        VersionManager.SavePatchDetails(new PatchDetails(), root);
        var result = lua.DoString("""
            local V = Common.HotFix.VersionManager
            local info = Common.HotFix.Models.VersionInfo()
            info.res_version = 9
            V.SaveLocalVersionCfg(info)
            local details = V.GetPatchDetail(dir)
            local errors = {}
            for _, f in ipairs({
                function() V.SaveLocalVersionCfg(nil) end,
                function() V.SavePatchDetails(nil, dir) end,
                function() V.SavePatchDetails(details, nil) end,
                function() V.GetPatchDetail(nil) end,
                function() V.SavePatchDetails(details, "") end,
                function() V.GetPatchDetail("") end,
            }) do
                local ok, err = pcall(f)
                errors[#errors + 1] = ok and "no error" or tostring(err)
            end
            return V.GetLocalVersionCfg(false).res_version, V.GetPatchDetail(dir) ~= nil, table.concat(errors, "|")
            """);
        Assert.Equal(9.0, result[0]);
        Assert.Equal(true, result[1]);
        var errors = ((string)result[2]!).Split('|');
        Assert.Contains("SaveLocalVersionCfg: argument #1 (cfg) was nil", errors[0], StringComparison.Ordinal);
        Assert.Contains("SavePatchDetails: argument #1 (c) was nil", errors[1], StringComparison.Ordinal);
        Assert.Contains("SavePatchDetails: argument #2 (savePath) was nil", errors[2], StringComparison.Ordinal);
        Assert.Contains("GetPatchDetail: argument #1 (path) was nil", errors[3], StringComparison.Ordinal);
        // An empty folder named the file system's root, where the details were written.
        Assert.Contains("SavePatchDetails: argument #2 (savePath): the folder is empty", errors[4], StringComparison.Ordinal);
        Assert.Contains("GetPatchDetail: argument #1 (path): the folder is empty", errors[5], StringComparison.Ordinal);
        Assert.False(File.Exists("/PatchDetails.json"));
    }

    // The message names the version text and what is wrong with it; a sum past the 32-bit range no longer wraps.
    [Theory]
    [InlineData("1.2.3.4", 1, 4, typeof(ArgumentOutOfRangeException), "0 to 3")]
    [InlineData("1.a.3.4", 1, 1, typeof(FormatException), "part 1 (\"a\") is not")]
    [InlineData("1.2..4", 1, 2, typeof(FormatException), "part 2 (\"\") is not")]
    [InlineData("1.2.3.2147483647", 1, 3, typeof(OverflowException), "part 3 plus 1 passes")]
    [InlineData("1.2.3.99999999999", 1, 3, typeof(FormatException), "part 3 (\"99999999999\") is not")]
    [InlineData("1.2.3.4\0", 1, 3, typeof(FormatException), "part 3 (\"4\0\") is not")]
    public void AVersionThatCannotBeRaisedIsNamed(string version, int add, int pos, Type error, string what)
    {
        var e = Assert.Throws(error, () => VersionManager.VersionCodeIncrease(version, add, pos));
        Assert.Contains("Version \"" + version + "\"", e.Message, StringComparison.Ordinal);
        Assert.Contains(what, e.Message, StringComparison.Ordinal);
    }

    // A body written with a byte-order mark, as some tools put there, is read without it: kept, the script's JSON
    // reader took the mark for text and the whole configuration for damaged.
    [Theory]
    [InlineData(150, false)]
    [InlineData(450, false)]
    [InlineData(150, true)]
    public void PackageConfigurationOpensItsHeadAndDeciphersTheFirst200Bytes(int bodyLength, bool marked)
    {
        EncodeHelper.GenerateKeys(out var publicKey, out var rsaPrivate);
        AppSettings.Set(UpdateSecrets.RsaPrivateKeyKey, rsaPrivate);
        var body = new StringBuilder();
        while (body.Length < bodyLength)
        {
            body.Append("{\"k\":\"v\"}");
        }

        var plain = Encoding.UTF8.GetBytes(body.ToString()[..bodyLength]);
        byte[] stored = marked ? [.. Encoding.UTF8.Preamble, .. plain] : (byte[])plain.Clone();
        EncodeHelper.SimpleEncrypt(stored, "cfg-key", 200, 0);
        var head = Encoding.ASCII.GetBytes(EncodeHelper.RSAEncryptText("cfg-key", publicKey));
        File.WriteAllBytes(Path.Combine(root, "package/pcfg"), [.. head, .. stored]);
        Assert.Equal(Encoding.UTF8.GetString(plain), VersionManager.GetPackageCfg());

        File.WriteAllBytes(Path.Combine(root, "package/pcfg"), head[..100]);
        Assert.Null(VersionManager.GetPackageCfg());
    }

    // A configuration that does not open is told by what is wrong, the key setting or the file: the runtime's words
    // read alike for both ("not a valid Base-64 string" for a damaged key), named neither, and an empty key read
    // "(Parameter 'keyText')".
    [Fact]
    public void A_package_configuration_that_does_not_open_names_the_setting_or_the_file()
    {
        EncodeHelper.GenerateKeys(out var publicKey, out var rsaPrivate);
        EncodeHelper.GenerateKeys(out var otherPublic, out _);
        var file = Path.Combine(root, "package/pcfg");
        byte[] Head(string key, string withPublic) => Encoding.ASCII.GetBytes(EncodeHelper.RSAEncryptText(key, withPublic));
        var told = new System.Collections.Generic.List<string>();
        Log.MessageReceived += (text, _, kind) =>
        {
            if (kind == LogKind.Error) told.Add(text);
        };
        var setting = "the setting \"" + UpdateSecrets.RsaPrivateKeyKey + "\"";
        var cases = new (string Key, byte[] File, string Said)[]
        {
            ("<RSAKeyValue><Modulus>zz</Modulus></RSAKeyValue>", [.. Head("k", publicKey), 1, 2], setting + " is no RSA private key"),
            ("not xml", [.. Head("k", publicKey), 1, 2], setting + " is no RSA private key"),
            (publicKey, [.. Head("k", publicKey), 1, 2], setting + " is no RSA private key"),
            (rsaPrivate, [.. new byte[172], 1, 2], "the 172-byte head of " + file + " is not Base64 text"),
            (rsaPrivate, [.. Head("k", otherPublic), 1, 2], "the head of " + file + " does not open under the key of " + setting),
            (rsaPrivate, [.. Head("", publicKey), 1, 2], "the head of " + file + " holds an empty key"),
            (rsaPrivate, [1, 2, 3], file + " is 3 bytes long, shorter than its 172-byte head"),
        };
        foreach (var (key, bytes, said) in cases)
        {
            AppSettings.Set(UpdateSecrets.RsaPrivateKeyKey, key);
            File.WriteAllBytes(file, bytes);
            Assert.Null(VersionManager.GetPackageCfg());
            Assert.Equal("GetPackageCfg failed: " + said, Assert.Single(told)[..("GetPackageCfg failed: " + said).Length]);
            told.Clear();
        }
    }

    [Fact]
    public void PatchDetailsRoundTripAndBadFilesGiveNull()
    {
        var folder = Path.Combine(root, "p1");
        Assert.Null(VersionManager.GetPatchDetail(folder));
        var details = new PatchDetails();
        details.deleteList.Add("old");
        details.addList.Add(new ResInfo { resPath = "ui", size = 5 });
        VersionManager.SavePatchDetails(details, folder);
        var back = VersionManager.GetPatchDetail(folder)!;
        Assert.Equal(["old"], back.deleteList);
        Assert.Equal("ui", back.addList[0].resPath);
        File.WriteAllBytes(Path.Combine(folder, "PatchDetails.json"), [.. "\uFEFF{ \"deleteList\": [\"older\"] }"u8]);
        Assert.Equal(["older"], VersionManager.GetPatchDetail(folder)!.deleteList);
        File.WriteAllText(Path.Combine(folder, "PatchDetails.json"), "{ nope");
        Assert.Null(VersionManager.GetPatchDetail(folder));
    }

    [Fact]
    public void UpdateDataProvidersReportTheirRunsVersions()
    {
        VersionManager.SetResVersionCode("1.3.4.9");
        VersionManager.SetAppVersionCode("1.3.4.2");
        var program = new TestUpdateDataAppUpdate();
        var resources = new TestUpdateDataSourceUpdate();
        Assert.Equal("", program.GetCurrentSourceVersion());
        Assert.Equal("1.3.4.9", resources.GetCurrentSourceVersion());
        Assert.Equal("1.3.4.2", program.GetCurrentProgramVersion());
        Assert.Equal(["MarloDemo_ApkUpdate", "MarloDemo_SourceUpdate"], new[] { program.GetUserDateString(), resources.GetUserDateString() });
        Assert.Equal(VersionManager.VERSION_PATH, resources.GetUpdateSourceSavePath());
        Assert.EndsWith("/PatchCache/", program.GetUpdateTempPath());
    }

    // The update reads its version file through SetResVersion: a listener that fails is named, and neither the
    // listeners after it nor the caller lose the version.
    [Fact]
    public void AppVersionFollowsTheResourceVersion()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        uint told = 0;
        AppVersion.onResVersionChanged = _ => throw new InvalidOperationException("boom");
        AppVersion.onResVersionChanged += v => told = v;
        try
        {
            AppVersion.SetResVersion(7);
            Assert.Equal("0.44.7", AppVersion.GetAppVersion());
            Assert.Equal(7u, told);
            Assert.Contains(rig.Errors, e => e.Contains("AppVersion.onResVersionChanged", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
        }
        finally
        {
            AppVersion.onResVersionChanged = null;
        }
    }

    // A listener taken off by an earlier one of the same change was still called with it.
    [Fact]
    public void AResourceVersionListenerTakenOffByAnEarlierOneIsNotCalled()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        uint later = 0;
        Action<uint> second = v => later = v;
        AppVersion.onResVersionChanged = _ => AppVersion.onResVersionChanged -= second;
        AppVersion.onResVersionChanged += second;
        try
        {
            AppVersion.SetResVersion(8);
            Assert.Equal(0u, later);
        }
        finally
        {
            AppVersion.onResVersionChanged = null;
        }
    }

    // The patch server's host is a setting: an IPv6 address is bracketed in the server's address, and a value that
    // is no host is named once and the loopback default holds, instead of an address the update then refuses.
    [Theory]
    [InlineData("patch.example", "http://patch.example:5000", false)]
    [InlineData("::1", "http://[::1]:5000", false)]
    [InlineData(" [::1] ", "http://[::1]:5000", false)]
    [InlineData("127.0.0.2", "http://127.0.0.2:5000", false)]
    [InlineData("", "http://127.0.0.1:5000", true)]
    [InlineData("patch.example/v2", "http://127.0.0.1:5000", true)]
    [InlineData("patch.example:6000", "http://127.0.0.1:5000", true)]
    [InlineData("http://patch.example", "http://127.0.0.1:5000", true)]
    public void ThePatchServerHostSettingMakesAUsableAddress(string host, string url, bool named)
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        AppSettings.Set("update.devHost", host);
        Assert.Equal(url, AppVersion.AppUpdateDefaultUrl);
        Assert.Equal(url, AppVersion.AppUpdateDefaultUrl);
        Assert.True(Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Port == 5000);
        Assert.Equal(url, VersionManager.GetOrCreateLocalVersionInfo(false, false).update_url);
        var warnings = rig.Logs.Count(m => m.Text.Contains("setting \"update.devHost\"", StringComparison.Ordinal));
        Assert.Equal(named ? 1 : 0, warnings);
    }
}
