using System;
using System.IO;
using System.Linq;
using Engine;
using Engine.Rendering;
using GameGraphic;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene.Settings;

public sealed class VideoSettingsTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-video-" + Guid.NewGuid().ToString("N"));
    private EngineRig rig;

    public VideoSettingsTests() => rig = Start();

    private EngineRig Start()
    {
        var r = EngineRig.Boot();
        AppPaths.Configure(package: data, persistentData: data);
        // A phone of 2340 × 1080: start-up records it before it lowers the render height.
        Screen.SetWindowSize(2340, 1080);
        Screen.SetResolution(2340, 1080, true);
        QualityHelper.SetResolution(640);
        return r;
    }

    public void Dispose()
    {
        rig.Dispose();
        Directory.Delete(data, true);
    }

    // The settings file as a player's earlier run, or a damaged disk, left it.
    private void Stored(string text)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(VideoSettings.path, text);
    }

    private void OneWarningNamingTheFile()
        => Assert.Single(rig.Logs, m => m.Kind == LogKind.Warning && m.Text.Contains(VideoSettings.path, StringComparison.Ordinal));

    [Fact]
    public void AChosenSettingSurvivesARestartAndTheFileKeepsItsLayout()
    {
        QualitySettings.SetQualityLevel(3);
        Time.TargetFrameRate = 30;
        VideoSettings.Initialize();
        Assert.Equal((2340, 1080), (Screen.Width, Screen.Height));
        Assert.StartsWith("[Resolution]\nlimitHeight=1280\nrenderWidth=2340\nrenderHeight=1080\nrefreshRate=60\nfullScreen=1\n\n[GraphicsQuality]\ncurrentLevel=3\n\n[Other]\nvSync=0\nlimitFPS=30\n",
            File.ReadAllText(VideoSettings.path));

        VideoSettings.SetCustomGraphic(1, 720);
        Assert.Equal((1560, 720), (Screen.Width, Screen.Height));

        rig.Dispose();
        rig = Start();
        Assert.Equal(3, QualitySettings.GetQualityLevel());
        VideoSettings.Initialize();
        Assert.Equal((1, 1560, 720, 30), (QualitySettings.GetQualityLevel(), Screen.Width, Screen.Height, Time.TargetFrameRate));
    }

    [Theory]
    [InlineData("[Resolution]\nlimitHeight=banana\n")]
    [InlineData("\u0001\u0002 not a settings file")]
    public void ADamagedFileFallsBackToDefaultsAndIsKeptAside(string damaged)
    {
        Stored(damaged);
        VideoSettings.Initialize();
        Assert.Equal(1280, VideoSettings.resolution.limitHeight);
        Assert.Equal((2340, 1080), (Screen.Width, Screen.Height));
        Assert.Equal(damaged, File.ReadAllText(VideoSettings.path + ".bad"));
        Assert.Contains("limitHeight=1280", File.ReadAllText(VideoSettings.path), StringComparison.Ordinal);
    }

    // What stood under the name a damaged file is kept aside by was copied onto: a pipe held start-up waiting for a
    // reader, and a link had the damaged file written where it points.
    [Fact]
    public void WhatStandsWhereADamagedFileIsKeptAsideIsReplaced()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        const string damaged = "[Resolution]\nlimitHeight=banana\n";
        Stored(damaged);
        var aside = VideoSettings.path + ".bad";
        var pointed = VideoSettings.path + ".elsewhere";
        File.WriteAllText(pointed, "kept");
        File.CreateSymbolicLink(aside, pointed);
        VideoSettings.Initialize();
        Assert.Equal("kept", File.ReadAllText(pointed));
        Assert.Null(new FileInfo(aside).LinkTarget);
        Assert.Equal(damaged, File.ReadAllText(aside));

        File.Delete(aside);
        Orvella.Tests.Rig.Pipes.Make(aside);
        Stored(damaged);
        Exception? error = null;
        Orvella.Tests.Rig.Pipes.AssertEnds(() => error = Record.Exception(() => VideoSettings.Initialize()), "start-up waited on the pipe");
        Assert.Null(error);
        Assert.Equal(damaged, File.ReadAllText(aside));
    }

    // A folder where a damaged file is kept aside took no copy, and nothing said so: the damaged text was written over
    // by the defaults with no word that it was not kept.
    [Fact]
    public void ADamagedFileThatCannotBeKeptAsideIsSaidSo()
    {
        Stored("[Resolution]\nlimitHeight=banana\n");
        Directory.CreateDirectory(VideoSettings.path + ".bad");
        VideoSettings.Initialize();
        Assert.True(Directory.Exists(VideoSettings.path + ".bad"));
        Assert.Single(rig.Logs, m => m.Text.Contains("VideoSettings: " + VideoSettings.path + " can't be kept aside as " + VideoSettings.path + ".bad (", StringComparison.Ordinal));
    }

    // A pipe where the settings are kept was read as their file, and start-up waited for a writer that never came.
    [Fact]
    public void APipeWhereTheFileIsKeptFallsBackToDefaultsAndIsReplaced()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Orvella.Tests.Rig.Pipes.Make(VideoSettings.path);
        Exception? error = null;
        Orvella.Tests.Rig.Pipes.AssertEnds(() => error = Record.Exception(() => VideoSettings.Initialize()), "start-up waited on the pipe",
            () => File.OpenWrite(VideoSettings.path).Dispose());
        Assert.Null(error);
        Assert.Equal(1280, VideoSettings.resolution.limitHeight);
        Assert.Single(rig.Errors, e => e.Contains(VideoSettings.path + " is a pipe, socket or device", StringComparison.Ordinal));
        Assert.Contains("limitHeight=1280", File.ReadAllText(VideoSettings.path), StringComparison.Ordinal);
        Assert.False(File.Exists(VideoSettings.path + ".bad"));
    }

    // The engine's own "leave it to the host" rate was written as the file's "no limit": a first start then drew
    // as fast as the machine could, on every later start too.
    [Fact]
    public void A_first_start_keeps_the_hosts_frame_rate_when_none_was_set()
    {
        Assert.Equal(-1, Time.TargetFrameRate);
        VideoSettings.Initialize();
        Assert.Equal(EngineHost.DefaultFrameRate, Time.TargetFrameRate);
        Assert.Contains("limitFPS=" + EngineHost.DefaultFrameRate + "\n", File.ReadAllText(VideoSettings.path), StringComparison.Ordinal);
    }

    // A damaged file may be one long line (a file filled with garbage): the line saying so showed all of it.
    [Fact]
    public void A_damaged_line_of_a_megabyte_is_shown_by_its_start_and_length()
    {
        Stored("[Resolution]\n\U0001F600" + new string('x', 1_000_000));
        VideoSettings.Initialize();
        var said = Assert.Single(rig.Errors, e => e.Contains(VideoSettings.path, StringComparison.Ordinal));
        Assert.Contains("line 2 is not key=number: \U0001F600xxx", said, StringComparison.Ordinal);
        Assert.Contains("(1000002 characters)", said, StringComparison.Ordinal);
        Assert.True(said.Length < 400, said.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // The same long line repeated down a damaged file reads as one key given again and again: each repeat was told,
    // whole, a megabyte of log a line.
    [Fact]
    public void A_long_key_repeated_down_the_file_is_told_once_by_its_start()
    {
        var line = new string('k', 100_000) + "=1\n";
        VideoSettings.LoadFromString("[Other]\n" + string.Concat(Enumerable.Repeat(line, 50)));
        var said = Assert.Single(rig.Logs, m => m.Kind == LogKind.Warning && m.Text.Contains("is given again", StringComparison.Ordinal));
        Assert.Contains("VideoSettings line 3: [Other] kkk", said.Text, StringComparison.Ordinal);
        Assert.Contains("(100000 characters)", said.Text, StringComparison.Ordinal);
        Assert.True(said.Text.Length < 400, said.Text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // A size no graphics device draws (a hand-edited or damaged file) would be the render target's size.
    [Theory]
    [InlineData("limitHeight=-1\nrenderWidth=2340\nrenderHeight=90000\n")]
    [InlineData("limitHeight=-1\nrenderWidth=2147483647\nrenderHeight=2147483647\n")]
    // A narrow width asked for passes on its own, but the screen takes its width from the window's shape.
    [InlineData("limitHeight=-1\nrenderWidth=100\nrenderHeight=20000\n")]
    public void A_stored_size_beyond_what_a_device_draws_asks_for_the_physical_size_with_one_warning(string resolution)
    {
        Stored("[Resolution]\n" + resolution);
        VideoSettings.Initialize();
        Assert.Equal((2340, 1080), (Screen.Width, Screen.Height));
        OneWarningNamingTheFile();
    }

    // A tall, narrow window keeps the frame's pixels few, but a height past the tallest frame a device makes is
    // refused by the screen all the same: that refusal ended every start.
    [Fact]
    public void A_stored_height_past_the_tallest_frame_asks_for_the_physical_size_in_a_narrow_window()
    {
        Stored("[Resolution]\nlimitHeight=-1\nrenderWidth=100\nrenderHeight=17000\n");
        Screen.SetWindowSize(200, 1280);
        VideoSettings.Initialize();
        Assert.Equal(1080, Screen.Height);
        OneWarningNamingTheFile();
    }

    // A window minimised at the start (or squeezed to a sliver) reports a client area a pixel high or none: its frames
    // stop at the widest side a device makes, so an ordinary height fits, the stored one and the start's own lowering
    // alike. Counted by the window's shape instead, every height was refused and the start ended there.
    [Fact]
    public void A_minimised_window_still_takes_the_stored_height_and_the_starts_own()
    {
        Stored("[Resolution]\nlimitHeight=-1\nrenderWidth=1280\nrenderHeight=720\n");
        Screen.SetWindowSize(2340, 0);
        VideoSettings.Initialize();
        Assert.Equal(720, Screen.Height);
        Assert.InRange(Screen.Width, 1, Screen.MaxFrameSide);
        Assert.DoesNotContain(rig.Logs, m => m.Kind == LogKind.Warning && m.Text.Contains(VideoSettings.path, StringComparison.Ordinal));
        QualityHelper.SetResolution(1000);
        Assert.Equal(1000, Screen.Height);
        Screen.SetWindowSize(2340, 1080);
        Assert.Equal((2167, 1000), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void A_key_given_twice_is_named_and_its_later_value_holds()
    {
        var parsed = VideoSettings.LoadFromString("[Other]\nlimitFPS=30\n[GraphicsQuality]\ncurrentLevel=2\n[Other]\nlimitFPS=60\n");
        Assert.Equal((60, 2), (parsed.Other.limitFPS, parsed.GraphicsQuality.currentLevel));
        Assert.Single(rig.Logs, m => m.Kind == LogKind.Warning && m.Text.Contains("VideoSettings line 6: [Other] limitFPS is given again", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingKeysAskForThePhysicalSizeAndSpecialValuesApply()
    {
        Directory.CreateDirectory(data);
        QualitySettings.SetQualityLevel(2);
        File.WriteAllText(VideoSettings.path, "[GraphicsQuality]\ncurrentLevel=-1\n[Other]\nlimitFPS=-1\n");
        VideoSettings.Initialize();
        Assert.Equal((2340, 1080), (Screen.Width, Screen.Height));
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal(10000, Time.TargetFrameRate);
    }

    [Fact]
    public void SettingsThatCannotBeWrittenStillApply()
    {
        using var disk = new SmallDisk();
        rig.Dispose();
        rig = EngineRig.Boot();
        AppPaths.Configure(package: disk.Path, persistentData: disk.Path);
        Screen.SetWindowSize(2340, 1080);
        Screen.SetResolution(2340, 1080, true);
        QualityHelper.SetResolution(640);
        disk.ReadOnly(true);

        // A first start whose file cannot be made still runs with the defaults, and says why once.
        QualitySettings.SetQualityLevel(3);
        VideoSettings.Initialize();
        Assert.Equal((2340, 1080), (Screen.Width, Screen.Height));
        Assert.Single(rig.Errors, e => e.Contains(VideoSettings.path, StringComparison.Ordinal));

        // A choice that cannot be kept is in force for this run, and its caller learns it was not saved.
        Assert.ThrowsAny<IOException>(() => VideoSettings.SetCustomGraphic(1, 720));
        Assert.Equal((1, 1560, 720), (QualitySettings.GetQualityLevel(), Screen.Width, Screen.Height));
        Assert.False(File.Exists(VideoSettings.path));
        disk.ReadOnly(false);
    }

    // A folder where the settings file goes is refused by the writer: the start still runs with the defaults and
    // says why once, as for a disk that takes no file.
    [Fact]
    public void A_folder_in_place_of_the_settings_file_still_lets_them_apply()
    {
        Directory.CreateDirectory(VideoSettings.path);
        QualitySettings.SetQualityLevel(3);
        VideoSettings.Initialize();
        Assert.Equal((2340, 1080), (Screen.Width, Screen.Height));
        Assert.Single(rig.Errors, e => e.Contains(VideoSettings.path, StringComparison.Ordinal));

        // A later choice is in force all the same, and its caller learns it was not saved.
        Assert.ThrowsAny<ArgumentException>(() => VideoSettings.SetCustomGraphic(1, 720));
        Assert.Equal((1, 1560, 720), (QualitySettings.GetQualityLevel(), Screen.Width, Screen.Height));
        Assert.True(Directory.Exists(VideoSettings.path));
    }

    // A script that clears a record hears it at once, by name, and the settings in force stay usable.
    [Fact]
    public void A_script_cannot_put_nil_in_place_of_a_record_in_force()
    {
        using var lua = LuaScripting.CreateState(null);
        VideoSettings.Initialize();
        foreach (var record in new[] { "resolution", "graphicsQuality", "other" })
        {
            var e = Assert.ThrowsAny<Exception>(() => lua.DoString("GameGraphic.VideoSettings." + record + " = nil"));
            Assert.Contains("VideoSettings." + record, e.Message, StringComparison.Ordinal);
        }
        lua.DoString("GameGraphic.VideoSettings.resolution.limitHeight = 720 GameGraphic.VideoSettings.Accept() GameGraphic.VideoSettings.Save()");
        Assert.Equal((1560, 720), (Screen.Width, Screen.Height));
        Assert.Contains("limitHeight=720\n", File.ReadAllText(VideoSettings.path), StringComparison.Ordinal);
    }

    // A script could hand the loader any path: a file there that was no settings file was read and copied beside
    // itself. Only the settings file is loaded, by the system itself.
    [Fact]
    public void Scripts_cannot_load_or_default_the_settings_by_path()
    {
        var foreign = Path.Combine(data, "notes.txt");
        Directory.CreateDirectory(data);
        File.WriteAllText(foreign, "not settings");
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("foreign", foreign);
        lua.DoString("""
            okLoad = pcall(function() return GameGraphic.VideoSettings.Load(foreign) end)
            okDefault = pcall(function() GameGraphic.VideoSettings.SetDefault() end)
            """);
        Assert.Equal((false, false), ((bool)lua.GetGlobal("okLoad")!, (bool)lua.GetGlobal("okDefault")!));
        Assert.False(File.Exists(foreign + ".bad"));
    }

    // A configuration missing a later record replaced the earlier ones and then failed: half a setting was in force.
    [Fact]
    public void A_configuration_missing_a_record_replaces_none()
    {
        using var lua = LuaScripting.CreateState(null);
        VideoSettings.Initialize();
        var before = VideoSettings.resolution;
        lua.DoString("""
            local V = GameGraphic.VideoSettings
            local r = V.Resolution() r.limitHeight = 77
            ok, err = pcall(function() V.Set(V.Parsed(r, V.GraphicsQuality(), nil)) end)
            """);
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.Contains("VideoSettings.other needs a record, not nil", (string)lua.GetGlobal("err")!, StringComparison.Ordinal);
        Assert.Same(before, VideoSettings.resolution);
    }

    // The config's records took a nil, and every setter and its text then failed with no word of which record.
    [Fact]
    public void A_script_cannot_put_nil_in_place_of_a_record_of_the_config()
    {
        using var lua = LuaScripting.CreateState(null);
        foreach (var record in new[] { "resolution", "graphicsQuality", "other" })
        {
            var e = Assert.ThrowsAny<Exception>(() => lua.DoString("GameGraphic.VideoSettingConfig.Instance." + record + " = nil"));
            Assert.Contains("VideoSettingConfig." + record + " needs a record, not nil", e.Message, StringComparison.Ordinal);
        }
        lua.DoString("cfg = GameGraphic.VideoSettingConfig.Instance cfg:SetLimitHeight(640) cfg:SetLimitFPS(30) text = cfg:GetConfig()");
        Assert.Contains("limitHeight=640\n", (string)lua.GetGlobal("text")!, StringComparison.Ordinal);
        Assert.Contains("limitFPS=30\n", (string)lua.GetGlobal("text")!, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Adreno (TM) 640 GPU build", "Adreno (TM) 640 G...")]
    [InlineData("Mali-G78 \U0001F525\U0001F525\U0001F525\U0001F525\U0001F525\U0001F525\U0001F525\U0001F525\U0001F525\U0001F525\U0001F525\U0001F525", "Mali-G78 \U0001F525\U0001F525\U0001F525\U0001F525\U0001F525\U0001F525\U0001F525\U0001F525...")]
    [InlineData("Mali-G78 \U0001F525\U0001F525\U0001F525\U0001F525\U0001F525\U0001F525", "Mali-G78 \U0001F525\U0001F525\U0001F525\U0001F525\U0001F525\U0001F525")]
    public void AGraphicsDeviceIsLookedUpByItsNameCutByCharacter(string gpu, string key)
    {
        AppSettings.Set("platform", "Android");
        AppSettings.Set("device.gpu", gpu);
        try
        {
            var table = new GPUInfos();
            table.dict[key] = "found";
            Assert.Equal("found", table.GetValue());
        }
        finally
        {
            AppSettings.Remove("platform");
            AppSettings.Remove("device.gpu");
        }
    }

    // The table is authored by hand: an empty name, a name given twice and a value without its name are each
    // refused in one line, and the rest of the table loads.
    [Fact]
    public void A_graphics_table_with_a_missing_repeated_or_unpaired_name_keeps_the_rest()
    {
        var table = RecordJson.FromJson<GPUInfos>("{\"names\":[\"Adreno\",null,\"Mali\",\"Adreno\"],\"values\":[\"1\",\"2\",\"3\",\"4\",\"5\"]}");
        Assert.Equal(new[] { ("Adreno", "1"), ("Mali", "3") }, table.dict.Select(p => (p.Key, p.Value)).OrderBy(p => p.Key));
        var warnings = rig.Logs.Where(m => m.Kind == LogKind.Warning && m.Text.Contains("GPUInfos", StringComparison.Ordinal)).Select(m => m.Text).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("names[1]", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("names[3] \"Adreno\"", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("4 names but 5 values", StringComparison.Ordinal));
    }

    // An Android device is classified by its memory, graphics memory, clock and graphics API; the choice is kept.
    [Theory]
    [InlineData(3072, "Medium", 720, 1, 2, true, false)]
    [InlineData(1900, "Low", 640, 0, 1, true, true)]
    [InlineData(4096, "High", 1080, 2, 2, false, false)]
    public void AnAndroidDeviceIsClassifiedOnceAndItsChoiceKept(int memoryMb, string preference, int height, int quality, int memory, bool lowEffect, bool noEntry)
    {
        AppSettings.Set("device.memoryMb", memoryMb.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AppSettings.Set("device.graphicsMemoryMb", memoryMb > 4000 ? "1536" : "1024");
        AppSettings.Set("device.processorMhz", memoryMb > 4000 ? "2400" : "2000");
        AppSettings.Set("device.graphicsVersion", "OpenGL ES 3.2");
        try
        {
            var config = new OrvellaVideoSettingConfig();
            Assert.Equal(preference, Preferences.GetString(OrvellaVideoSettingConfig.PreferenceKey));
            Assert.Equal((height, quality, memory, lowEffect, lowEffect), (OrvellaVideoSettingConfig.height, OrvellaVideoSettingConfig.quality,
                OrvellaVideoSettingConfig.memory, OrvellaVideoSettingConfig.lowEffect, OrvellaVideoSettingConfig.lowUnit));
            Assert.Equal((height, quality), (config.resolution.limitHeight, config.graphicsQuality.currentLevel));
            Assert.Equal(noEntry, VideoSettings.IsNoEntryModel());

            // The player picks another quality: classified again, the device follows it, low-effect flags included.
            Preferences.SetString(OrvellaVideoSettingConfig.PreferenceKey, quality == 2 ? "Low" : "High");
            new OrvellaVideoSettingConfig();
            Assert.Equal(quality == 2, OrvellaVideoSettingConfig.lowEffect);
            Assert.Equal(quality == 2, OrvellaVideoSettingConfig.lowUnit);
        }
        finally
        {
            foreach (var key in new[] { "device.memoryMb", "device.graphicsMemoryMb", "device.processorMhz", "device.graphicsVersion" }) AppSettings.Remove(key);
        }
    }

    [Fact]
    public void AnAppleModelWithoutAVersionIsNamedInItsError()
    {
        AppSettings.Set("platform", "IPhonePlayer");
        AppSettings.Set("device.model", "iPhoneSE");
        try
        {
            var e = Assert.Throws<FormatException>(() => new OrvellaVideoSettingConfig());
            Assert.Contains("\"iPhoneSE\"", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            AppSettings.Remove("platform");
            AppSettings.Remove("device.model");
        }
    }
}
