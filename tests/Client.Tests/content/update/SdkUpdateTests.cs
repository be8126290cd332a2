using System;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Common.HotFix;
using Engine;
using Orvella.Client.Tests.Script;
using Orvella.StandIns;
using Xunit;

namespace Orvella.Client.Tests.Content.Update;

public sealed class SdkUpdateTests : IDisposable
{
    /// <summary>The update SDK's road, every callback as one line; "Answer" is the player's retry.</summary>
    private const string Script = """
        local C = require "Content"
        function Main()
          local t = Res.ResLoader.LoadDataTable("item")
          local look = Res.ResLoader.LoadGameObject("Art/look.prefab")
          TDebug.logInfo("content " .. C.name .. " " .. look.Name .. " " .. t.item[0].itemname)
          local L = Common.HotFix.UpdaterLancher.instance
          L:SetMode(2, 1234)
          L.onExtraDisplayChanged = function(s)
            TDebug.logInfo("text " .. s)
            if s == BREAK_ON then error("the display broke") end
          end
          L.onCheckProcessUpdate = function(size, free) TDebug.logInfo("ask " .. tostring(size)); L:Coninue(not SAY_NO) end
          L.onNeedInstallAPK = function(p) TDebug.logInfo("apk") end
          L.onUpdateSuccess = function() TDebug.logInfo("success") end
          L.onUpdateFailed = function(m, c) TDebug.logInfo("failed " .. m .. " " .. tostring(c)) end
          L.onNotNeedUpdate = function() TDebug.logInfo("none") end
          L:LaunchUpdater()
        end
        function Answer() Common.HotFix.UpdaterLancher.instance:Coninue(true) end
        """;

    private readonly PatchWorld world = new(3, Script);
    private PhoneStandIns? phone;

    public void Dispose()
    {
        phone?.Dispose();
        world.Dispose();
    }

    private GameBoot Boot(string sdkUrl, Action? after = null) => world.Boot(() =>
    {
        phone = PhoneStandIns.Install();
        after?.Invoke();
        AppSettings.Set(UpdaterLancher.GameIdKey, "1001");
        AppSettings.Set(UpdaterLancher.GameKeyKey, "0123456789abcdef0123456789abcdef");
        AppSettings.Set(UpdaterLancher.SdkUrlKey, sdkUrl);
    });

    [Fact]
    public void TheSdkChecksTheProgramThenUpdatesTheResourcesAndRelaunches()
    {
        using var game = Boot(world.Server.Url);
        game.Rig.StepUntil(() => game.Lines.Contains("success"), 2000);
        game.Rig.StepUntil(() => game.Lines.Contains("content v3 look3(Clone) cup3"), 600);
        game.Rig.StepUntil(() => game.Lines.Contains("none"), 600);

        var texts = game.Lines.Where(l => l.StartsWith("text ", StringComparison.Ordinal)).Select(l => l[5..]).ToList();
        Assert.Contains("获取程序版本信息", texts);
        Assert.Contains("获取资源版本信息", texts);
        Assert.Contains(texts, t => t.StartsWith("下载资源 [", StringComparison.Ordinal) && t.EndsWith("KB]", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.StartsWith("下载资源 [", StringComparison.Ordinal) && t.Contains(",正在下载，当前下载速度:", StringComparison.Ordinal));
        Assert.Contains("解压资源", texts);
        Assert.Contains("更新成功", texts);
        Assert.Contains("当前已是最新版本，不需要更新，更新流程结束", texts);
        Assert.Single(game.Lines, l => l.StartsWith("ask ", StringComparison.Ordinal));
        Assert.DoesNotContain("apk", game.Lines);
        Assert.Equal("1.3.4.3", VersionManager.GetResVersionCode());
    }

    // A download past 4 GiB was asked about at its size's low 32 bits: the player saw 1 GiB and 7 bytes.
    [Fact]
    public void ADownloadPastFourGigabytesIsAskedAboutAtItsWholeSize()
    {
        var path = Path.Combine(world.ServerFolder, "sdk", "listing.json");
        var listing = JsonNode.Parse(File.ReadAllText(path))!;
        var files = listing["res"]!["files"]!.AsArray();
        var others = files.Skip(1).Sum(f => f!["size"]!.GetValue<long>());
        files[0]!["size"] = 0x1_4000_0007L;
        File.WriteAllText(path, listing.ToJsonString());

        using var game = Boot(world.Server.Url);
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("ask ", StringComparison.Ordinal)), 2000);
        Assert.Equal("ask " + (0x1_4000_0007L + others).ToString(System.Globalization.CultureInfo.InvariantCulture),
            game.Lines.First(l => l.StartsWith("ask ", StringComparison.Ordinal)));
    }

    // Hex digits mean the same in either case: a listing that writes its MD5s in upper case failed every download as
    // not matching, and the update could never end.
    [Fact]
    public void AListingWhoseMd5sAreInUpperCaseStillUpdates()
    {
        var path = Path.Combine(world.ServerFolder, "sdk", "listing.json");
        var listing = JsonNode.Parse(File.ReadAllText(path))!;
        var raised = 0;
        void Raise(JsonNode? node)
        {
            if (node is JsonObject o)
            {
                foreach (var (key, value) in o.ToList())
                {
                    if (key == "md5" && value is JsonValue v && v.TryGetValue<string>(out var md5) && md5.Length > 0)
                    {
                        o[key] = md5.ToUpperInvariant();
                        raised++;
                    }
                    else Raise(value);
                }
            }
            else if (node is JsonArray a)
            {
                foreach (var item in a) Raise(item);
            }
        }
        Raise(listing);
        Assert.NotEqual(0, raised);
        File.WriteAllText(path, listing.ToJsonString());

        using var game = Boot(world.Server.Url);
        game.Rig.StepUntil(() => game.Lines.Contains("success") || game.Lines.Any(l => l.StartsWith("failed ", StringComparison.Ordinal)), 2000);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("failed ", StringComparison.Ordinal));
        Assert.Equal("1.3.4.3", VersionManager.GetResVersionCode());
    }

    // A link left under an installed file's part name was copied onto: the file it pointed at took the new file.
    [Fact]
    public void ALinkUnderAnInstalledFilesPartNameIsNotWrittenThrough()
    {
        var listing = JsonNode.Parse(File.ReadAllText(Path.Combine(world.ServerFolder, "sdk", "listing.json")))!;
        var name = listing["res"]!["files"]!.AsArray()[0]!["name"]!.GetValue<string>();
        var kept = Path.Combine(world.Root, "kept.txt");
        File.WriteAllText(kept, "kept");
        using var game = Boot(world.Server.Url, () =>
        {
            var part = Path.Combine(VersionManager.VERSION_PATH, name + ".part");
            Directory.CreateDirectory(Path.GetDirectoryName(part)!);
            File.CreateSymbolicLink(part, kept);
        });
        game.Rig.StepUntil(() => game.Lines.Contains("success"), 2000);
        Assert.Equal("kept", File.ReadAllText(kept));
        Assert.Null(new FileInfo(Path.Combine(VersionManager.VERSION_PATH, name)).LinkTarget);
    }

    // A server that sends more than a file's listed size: the download stops at the size and fails the run,
    // where it wrote all of it to disk before the MD5 refused it.
    [Fact]
    public void AFileServedPastItsListedSizeFailsTheRunWithoutWritingTheRest()
    {
        var listing = JsonNode.Parse(File.ReadAllText(Path.Combine(world.ServerFolder, "sdk", "listing.json")))!;
        var listed = listing["res"]!["files"]!.AsArray()[0]!;
        var served = Path.Combine(world.ServerFolder, "sdk", "files", listed["name"]!.GetValue<string>());
        using (var grow = new FileStream(served, FileMode.Append)) grow.Write(new byte[4 << 20]);

        using var game = Boot(world.Server.Url);
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("failed ", StringComparison.Ordinal)), 2000);
        Assert.DoesNotContain("success", game.Lines);
        Assert.Equal("1.3.4.1", VersionManager.GetResVersionCode());
        var root = Path.GetDirectoryName(Path.GetDirectoryName(VersionManager.VERSION_PATH))!;
        var written = Directory.GetDirectories(root, "sdk-download", SearchOption.AllDirectories)
            .SelectMany(d => Directory.GetFiles(d, "*", SearchOption.AllDirectories)).Sum(f => new FileInfo(f).Length);
        Assert.InRange(written, 0, listing["res"]!["files"]!.AsArray().Sum(f => f!["size"]!.GetValue<long>()));
        Assert.Single(game.Rig.Logs, l => l.Text == "update SDK stand-in: " + listed["name"] + " runs past its listed size of " + listed["size"] + " bytes");
    }

    // The download stops at a file's listed size, so a file listed without one, or below 0, fails the check by name
    // before anything is asked: it failed as running past a size of 0 it was never given. One that is no whole
    // number escaped in the reader's words and failed unnamed.
    [Theory]
    [InlineData(null, "gives no size")]
    [InlineData("-1", "gives a size below 0: -1")]
    [InlineData("\"10\"", "gives a size that is no whole number: \"10\"")]
    [InlineData("1.5", "gives a size that is no whole number: 1.5")]
    [InlineData("[10]", "gives a size that is no whole number: [10]")]
    public void AListedFileWithoutASizeFailsTheCheckByName(string? size, string said)
    {
        var path = Path.Combine(world.ServerFolder, "sdk", "listing.json");
        var listing = JsonNode.Parse(File.ReadAllText(path))!;
        var listed = listing["res"]!["files"]!.AsArray()[0]!.AsObject();
        listed.Remove("size");
        if (size is { } given) listed["size"] = JsonNode.Parse(given);
        File.WriteAllText(path, listing.ToJsonString());

        using var game = Boot(world.Server.Url);
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("failed ", StringComparison.Ordinal)), 2000);
        Assert.Single(game.Rig.Logs, l => l.Text == "update SDK stand-in: the listed file " + listed["name"] + " " + said);
        Assert.DoesNotContain(world.Requests, r => r.Line.Contains("sdk/files/", StringComparison.Ordinal));
    }

    // The listing's texts of another kind, and a file entry that is no object, escaped in the reader's words and
    // failed the check unnamed, as a size that is no whole number did; so did a name refused for its place.
    [Theory]
    [InlineData("files/0/md5", "12345", "the listed file {name}'s MD5 is no text: 12345")]
    [InlineData("files/0/name", "[\"a\"]", "a listed file's name is no text: [\"a\"]")]
    [InlineData("files/0/name", "\"../up\"", "refused the listed name \"../up\"")]
    [InlineData("files/0", "\"lua\"", "a listed file is no object: \"lua\"")]
    [InlineData("version", "1342", "the resources' version is no text: 1342")]
    public void A_listed_value_of_another_kind_fails_the_check_by_name(string at, string value, string said)
    {
        var path = Path.Combine(world.ServerFolder, "sdk", "listing.json");
        var listing = JsonNode.Parse(File.ReadAllText(path))!;
        var res = listing["res"]!.AsObject();
        var name = (string)res["files"]![0]!["name"]!;
        var parts = at.Split('/');
        JsonNode holder = res;
        foreach (var part in parts[..^1]) holder = int.TryParse(part, out var i) ? holder[i]! : holder[part]!;
        if (int.TryParse(parts[^1], out var index)) holder.AsArray()[index] = JsonNode.Parse(value);
        else holder[parts[^1]] = JsonNode.Parse(value);
        File.WriteAllText(path, listing.ToJsonString());

        using var game = Boot(world.Server.Url);
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("failed ", StringComparison.Ordinal)), 2000);
        Assert.Single(game.Rig.Logs, l => l.Text == "update SDK stand-in: " + said.Replace("{name}", name, StringComparison.Ordinal));
        Assert.DoesNotContain(world.Requests, r => r.Line.Contains("sdk/files/", StringComparison.Ordinal));
    }

    // A listing, or its app or resources, of another kind than an object failed the check in the reader's words,
    // unnamed as unsure.
    [Theory]
    [InlineData("res", "\"1.3.4.2\"", "the listing's res is no object: \"1.3.4.2\"")]
    [InlineData("app", "5", "the listing's app is no object: 5")]
    [InlineData("", "[\"res\"]", "the listing is no object: [\"res\"]")]
    public void A_listing_part_that_is_no_object_fails_the_check_by_name(string at, string value, string said)
    {
        var path = Path.Combine(world.ServerFolder, "sdk", "listing.json");
        var listing = JsonNode.Parse(File.ReadAllText(path))!;
        if (at.Length == 0) listing = JsonNode.Parse(value)!;
        else listing[at] = JsonNode.Parse(value);
        File.WriteAllText(path, listing.ToJsonString());

        using var game = Boot(world.Server.Url);
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("failed ", StringComparison.Ordinal)), 2000);
        Assert.Single(game.Rig.Logs, l => l.Text == "update SDK stand-in: " + said);
        Assert.DoesNotContain(world.Requests, r => r.Line.Contains("sdk/files/", StringComparison.Ordinal));
    }

    // A size near the largest number, rounded up to whole mebibytes, ran past it and read as below 0: the check of
    // the free room passed, and the player was asked to download more than any disk holds.
    [Fact]
    public void AListedSizePastAnyDiskFailsTheCheckForRoom()
    {
        var path = Path.Combine(world.ServerFolder, "sdk", "listing.json");
        var listing = JsonNode.Parse(File.ReadAllText(path))!;
        listing["res"]!["files"]!.AsArray()[0]!["size"] = long.MaxValue;
        File.WriteAllText(path, listing.ToJsonString());

        using var game = Boot(world.Server.Url, () => phone!.Device.Set("freeDiskMb", "100"));
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("failed ", StringComparison.Ordinal) || l.StartsWith("ask ", StringComparison.Ordinal)), 2000);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("ask ", StringComparison.Ordinal));
        Assert.Contains(game.Lines, l => l.StartsWith("failed ", StringComparison.Ordinal));
        Assert.DoesNotContain(world.Requests, r => r.Line.Contains("sdk/files/", StringComparison.Ordinal));
    }

    // A free space in the device profile that no disk can have was passed over, and the download went ahead with its
    // room unchecked and no word. The check fails by name, as the phone's own free-space query does.
    [Fact]
    public void AFreeSpaceNoDiskCanHaveFailsTheCheckForRoomByName()
    {
        using var game = Boot(world.Server.Url, () => phone!.Device.Set("freeDiskMb", "lots"));
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("failed ", StringComparison.Ordinal) || l.StartsWith("ask ", StringComparison.Ordinal)), 2000);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("ask ", StringComparison.Ordinal));
        Assert.Contains(game.Lines, l => l.StartsWith("failed ", StringComparison.Ordinal));
        Assert.Single(game.Rig.Logs, l => l.Text == "update SDK stand-in: the device profile's freeDiskMb \"lots\" is no whole number of MiB from 0 up");
        Assert.DoesNotContain(world.Requests, r => r.Line.Contains("sdk/files/", StringComparison.Ordinal));
    }

    // The listing is read before anything is asked: one past the limit (padding here, an answer without end from a
    // broken server) fails the check by name instead of being held whole.
    [Fact]
    public void AListingPastItsLimitFailsTheCheck()
    {
        var path = Path.Combine(world.ServerFolder, "sdk", "listing.json");
        File.WriteAllText(path, File.ReadAllText(path) + new string(' ', 5 << 20));

        using var game = Boot(world.Server.Url);
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("failed ", StringComparison.Ordinal)), 2000);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("ask ", StringComparison.Ordinal));
        Assert.Single(game.Rig.Logs, l => l.Text == "update SDK stand-in: the update listing runs past 4 MiB");
        Assert.DoesNotContain(world.Requests, r => r.Line.Contains("sdk/files/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_resource_version_that_cannot_be_recorded_is_named_and_the_update_still_ends()
    {
        // Something stands where the version record is written (a folder left by a broken copy, say).
        using var game = Boot(world.Server.Url, () => Directory.CreateDirectory(VersionManager.VERSION_PATH + "resversion.tmp"));
        game.Rig.StepUntil(() => game.Lines.Contains("success"), 2000);
        game.Rig.StepUntil(() => game.Lines.Contains("content v3 look3(Clone) cup3"), 600);
        game.Rig.Step(120);
        Assert.Single(game.Lines, l => l == "success");
        Assert.Single(game.Lines, l => l.Contains("the resource version 1.3.4.3 can't be recorded in ", StringComparison.Ordinal) && l.Contains("resversion", StringComparison.Ordinal));
    }

    // The first package's second file can't be written: the launch says so, and the next launch copies both again,
    // rather than finding the file list and never copying the first archive.
    [Fact]
    public void A_first_package_copy_that_fails_is_told_and_made_again_at_the_next_launch()
    {
        using var game = Boot(world.Server.Url, () =>
        {
            File.WriteAllText(VersionManager.INITIAL_PATH + "filelist.json", "{}");
            File.WriteAllText(VersionManager.INITIAL_PATH + "first_source.pkz.res", "first");
            Directory.CreateDirectory(VersionManager.VERSION_PATH + "first_source.pkz.res");
        });
        Assert.Contains(game.Lines, l => l.StartsWith("failed the update's first package can't be copied to ", StringComparison.Ordinal));

        Directory.Delete(VersionManager.VERSION_PATH + "first_source.pkz.res");
        game.Lua.DoString("Common.HotFix.UpdaterLancher.instance:LaunchUpdater()");
        Assert.Equal("first", File.ReadAllText(VersionManager.VERSION_PATH + "first_source.pkz.res"));
        Assert.Equal("{}", File.ReadAllText(VersionManager.VERSION_PATH + "filelist.json"));
        game.Rig.StepUntil(() => game.Lines.Contains("success"), 2000);
    }

    [Fact]
    public void WithTheServerDownTheNetworkTextShowsAndARetrySucceeds()
    {
        world.StopServer();
        using var game = Boot(world.Url);
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("failed ", StringComparison.Ordinal)), 2000);
        Assert.StartsWith("failed 网络错误，请确认网络状态后重试 ", game.Lines.First(l => l.StartsWith("failed ", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Contains("content v1 look1(Clone) cup1", game.Lines);

        // The server comes back; the player's retry starts the same run again.
        world.StartServer();
        game.Lua.Call("Answer");
        game.Rig.StepUntil(() => game.Lines.Contains("content v3 look3(Clone) cup3"), 2000);
    }

    // A listing or a file whose connection broke off partway failed the run as a fault of the device: the player
    // was told to check the phone for a fault of the network.
    [Theory]
    [InlineData("/sdk/listing.json")]
    [InlineData("/sdk/files/")]
    public void AReplyCutShortByTheServerFailsTheRunAsANetworkError(string cut)
    {
        using var http = new System.Net.Http.HttpClient();
        using var cutting = new Orvella.Client.Tests.Net.ScriptedHttpServer(async e =>
        {
            var path = e.RequestLine.Split(' ')[1];
            if (path.StartsWith(cut, StringComparison.Ordinal))
            {
                await e.Write("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\nConnection: close\r\n\r\nonly ten b");
                return;
            }

            var body = await http.GetByteArrayAsync(world.Server.Url.TrimEnd('/') + path);
            await e.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n").Concat(body).ToArray());
        });

        using var game = Boot("http://127.0.0.1:" + cutting.Port);
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("failed ", StringComparison.Ordinal)), 2000);
        Assert.StartsWith("failed 网络错误，请确认网络状态后重试 ", game.Lines.First(l => l.StartsWith("failed ", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.DoesNotContain("success", game.Lines);
    }

    // The SDK's run is driven by the launcher's frame: launched on a launcher switched off (or on an object hidden),
    // it started and was never driven, and the scripts waited for ever without a word. It is said, and nothing starts.
    [Theory]
    [InlineData("L.Enabled = false", "L.Enabled = true")]
    [InlineData("L.SceneObject:SetActive(false)", "L.SceneObject:SetActive(true)")]
    public void A_launch_on_a_launcher_that_is_switched_off_is_said_and_starts_no_run(string off, string on)
    {
        using var game = Boot(world.Server.Url);
        game.Rig.StepUntil(() => game.Lines.Contains("none"), 3000);
        game.Lua.DoString("local L = Common.HotFix.UpdaterLancher.instance; " + off + "; L:LaunchUpdater()");
        Assert.Null(UpdaterLancher.instance.mgr);
        Assert.False(UpdaterLancher.instance.isUpdating);
        Assert.Single(game.Lines, l => l == "the update SDK's road didn't start: the update launcher is switched off or its object is inactive");

        game.Lua.DoString("local L = Common.HotFix.UpdaterLancher.instance; " + on + "; L:LaunchUpdater()");
        game.Rig.StepUntil(() => game.Lines.Count(l => l == "none") == 2, 3000);
    }

    // The address went to the SDK as it stood: one that is no web address failed the run as an unknown error, to
    // check the network and the disk, with no word of the setting that was wrong.
    [Theory]
    [InlineData("::bad")]
    [InlineData("ftp://127.0.0.1:1/")]
    [InlineData("127.0.0.1")]
    public void An_update_address_that_is_no_web_address_fails_the_launch_by_its_setting(string url)
    {
        using var game = Boot(url);
        game.Rig.Step(3);
        Assert.Equal("failed the update SDK needs the setting \"update.sdkUrl\", which is not an http or https address 0",
            Assert.Single(game.Lines, l => l.StartsWith("failed", StringComparison.Ordinal)));
        Assert.DoesNotContain("+++++ Begin DoStartAppUpdate ++++", game.Lines);
        Assert.Null(UpdaterLancher.instance.mgr);
    }

    [Fact]
    public void ANoToTheSizeQuestionStopsTheRunAndNothingFollows()
    {
        using var game = Boot(world.Server.Url);
        game.Lua.DoString("SAY_NO = true");
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("ask ", StringComparison.Ordinal)), 2000);
        var launcher = UpdaterLancher.instance;
        Assert.Null(launcher.mgr);
        Assert.False(launcher.isUpdating);

        // Later frames poll nothing: no download, no callback, and the old content stays.
        var told = game.Lines.Count;
        game.Rig.Step(120);
        Assert.Equal(told, game.Lines.Count);
        Assert.Equal("1.3.4.1", VersionManager.GetResVersionCode());
        lock (world.Requests)
        {
            Assert.DoesNotContain(world.Requests, r => r.Line.Contains("sdk/files/", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void ALaunchDuringARunStopsThatRunBeforeTheNewOneStarts()
    {
        var cancels = 0;
        using var game = Boot(world.Server.Url, () => NativeRegistry.Register("nimbra", "CancelUpdate", _ =>
        {
            cancels++;
            return null;
        }));
        game.Lua.DoString("Common.HotFix.UpdaterLancher.instance.onCheckProcessUpdate = function(size) TDebug.logInfo('ask ' .. tostring(size)) end");
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("ask ", StringComparison.Ordinal)), 2000);
        var waiting = UpdaterLancher.instance.mgr;
        var before = cancels;

        // The player is still being asked when the scripts launch again: the waiting run is stopped, not dropped.
        game.Lua.DoString("Common.HotFix.UpdaterLancher.instance:LaunchUpdater()");
        Assert.Equal(before + 1, cancels);
        Assert.NotSame(waiting, UpdaterLancher.instance.mgr);
    }

    // The SDK's run cleared by a script while the player was asked went undriven and unstoppable: the answer reached
    // nothing and no end was told. Its running and ending flags did the same: cleared, the frames stopped driving the
    // run; raised, the next frame closed it with no end told.
    [Theory]
    [InlineData("mgr", "nil")]
    [InlineData("isUpdating", "false")]
    [InlineData("exitUpdate", "true")]
    public void TheSdkRunCannotBeClearedByAScriptAndTheAnswerStillEndsTheUpdate(string member, string value)
    {
        using var game = Boot(world.Server.Url);
        game.Lua.DoString("Common.HotFix.UpdaterLancher.instance.onCheckProcessUpdate = function(size) TDebug.logInfo('ask ' .. tostring(size)) end");
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("ask ", StringComparison.Ordinal)), 2000);
        game.Lua.DoString($"local ok, e = pcall(function() Common.HotFix.UpdaterLancher.instance.{member} = {value} end) said = tostring(e)");
        Assert.Equal($"chunk:1: Common.HotFix.UpdaterLancher has no settable member '{member}'", game.Lua.GetGlobal("said"));
        game.Lua.Call("Answer");
        game.Rig.StepUntil(() => game.Lines.Contains("success"), 2000);
        game.Rig.StepUntil(() => game.Lines.Contains("content v3 look3(Clone) cup3"), 600);
    }

    // The two roads write the same patch folder, and one "yes" answers whichever asked: a launch of one road while
    // the other runs stopped nothing, so both went on and the player's answer to one resumed both.
    [Fact]
    public void ALaunchOfTheOtherRoadNeverLeavesBothRunning()
    {
        using var game = Boot(world.Server.Url);
        game.Lua.DoString("Common.HotFix.UpdaterLancher.instance.onCheckProcessUpdate = function(size) TDebug.logInfo('ask ' .. tostring(size)) end");
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("ask ", StringComparison.Ordinal)), 2000);
        var launcher = UpdaterLancher.instance;

        // The SDK is asking; the scripts turn to the patch server instead: the SDK's run stops.
        game.Lua.DoString("local L = Common.HotFix.UpdaterLancher.instance; L:SetMode(3, 0); L:LaunchUpdater()");
        Assert.Null(launcher.mgr);
        Assert.False(launcher.isUpdating);
        game.Rig.StepUntil(() => game.Lines.Count(l => l.StartsWith("ask ", StringComparison.Ordinal)) == 2, 2000);
        Assert.True(launcher.updater!.inWaiting);

        // The patch server is asking; a launch of the SDK's road is refused and said, and the patch run waits on.
        game.Lua.DoString("local L = Common.HotFix.UpdaterLancher.instance; L:SetMode(2, 0); L:LaunchUpdater()");
        Assert.Null(launcher.mgr);
        Assert.Contains(game.Lines, l => l.StartsWith("the update SDK's road didn't start: the patch update is still running", StringComparison.Ordinal));
        game.Lua.Call("Answer");
        game.Rig.StepUntil(() => game.Lines.Contains("success"), 2000);
        game.Rig.StepUntil(() => game.Lines.Contains("content v3 look3(Clone) cup3"), 600);
        Assert.Single(game.Lines, l => l == "success");
        lock (world.Requests)
        {
            Assert.DoesNotContain(world.Requests, r => r.Line.Contains("sdk/files/", StringComparison.Ordinal));
        }
    }

    // The patch run's updater replaced in the field by a script, the SDK's road looked at the new idle one and started
    // beside the run still asking: both wrote the same patch folder.
    [Fact]
    public void TheSdkRoadIsRefusedWhileTheLaunchedPatchRunGoesOnAfterAScriptReplacedItsUpdater()
    {
        using var game = Boot(world.Server.Url);
        game.Lua.DoString("Common.HotFix.UpdaterLancher.instance.onCheckProcessUpdate = function(size) TDebug.logInfo('ask ' .. tostring(size)) end");
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("ask ", StringComparison.Ordinal)), 2000);
        game.Lua.DoString("local L = Common.HotFix.UpdaterLancher.instance; L:SetMode(3, 0); L:LaunchUpdater()");
        game.Rig.StepUntil(() => game.Lines.Count(l => l.StartsWith("ask ", StringComparison.Ordinal)) == 2, 2000);
        var launcher = UpdaterLancher.instance;

        game.Lua.DoString("local L = Common.HotFix.UpdaterLancher.instance; L.updater = Engine.SceneObject('Second'):AddComponent(typeof(Common.HotFix.Updater)); L:SetMode(2, 0); L:LaunchUpdater()");
        Assert.Null(launcher.mgr);
        Assert.Contains(game.Lines, l => l.StartsWith("the update SDK's road didn't start: the patch update is still running", StringComparison.Ordinal));
    }

    // A patch launch that its updater refuses (its last run ended and was not reset) starts nothing, so it must not
    // stop the SDK's run either: it did, and left no road running and the scripts waiting for an answer for good.
    [Fact]
    public void APatchLaunchThatIsRefusedLeavesTheSdkRunGoing()
    {
        using var game = Boot(world.Server.Url);
        game.Lua.DoString("Common.HotFix.UpdaterLancher.instance.onCheckProcessUpdate = function(size) TDebug.logInfo('ask ' .. tostring(size)) end");
        var launcher = UpdaterLancher.instance;
        int Asked() => game.Lines.Count(l => l.StartsWith("ask ", StringComparison.Ordinal));
        game.Rig.StepUntil(() => Asked() == 1, 2000);
        game.Lua.DoString("local L = Common.HotFix.UpdaterLancher.instance; L:SetMode(3, 0); L:LaunchUpdater()");
        game.Rig.StepUntil(() => Asked() == 2, 2000);
        launcher.updater!.CancelUpdate();
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("failed ", StringComparison.Ordinal)), 600);

        game.Lua.DoString("local L = Common.HotFix.UpdaterLancher.instance; L:SetMode(2, 0); L:LaunchUpdater()");
        game.Rig.StepUntil(() => Asked() == 3, 2000);
        var sdk = launcher.mgr;
        Assert.NotNull(sdk);
        game.Lua.DoString("local L = Common.HotFix.UpdaterLancher.instance; L:SetMode(3, 0); L:LaunchUpdater()");
        Assert.Contains(game.Lines, l => l.StartsWith("the patch update didn't start: its updater's last run ended", StringComparison.Ordinal));
        Assert.Same(sdk, launcher.mgr);

        game.Lua.Call("Answer");
        game.Rig.StepUntil(() => game.Lines.Contains("success"), 2000);
        game.Rig.StepUntil(() => game.Lines.Contains("content v3 look3(Clone) cup3"), 600);
    }

    [Fact]
    public void ANewerAppIsDownloadedAndAnnouncedButNotInstalledHere()
    {
        var apk = Encoding.UTF8.GetBytes("an app package");
        File.WriteAllBytes(Path.Combine(world.ServerFolder, "sdk", "files", "app.apk"), apk);
        var listing = JsonNode.Parse(File.ReadAllText(Path.Combine(world.ServerFolder, "sdk", "listing.json")))!;
        listing["app"] = new JsonObject { ["version"] = "1.3.5.0", ["file"] = "app.apk", ["size"] = apk.Length, ["md5"] = Convert.ToHexStringLower(MD5.HashData(apk)) };
        File.WriteAllText(Path.Combine(world.ServerFolder, "sdk", "listing.json"), listing.ToJsonString());

        using var game = Boot(world.Server.Url);
        game.Rig.StepUntil(() => game.Lines.Contains("apk"), 2000);
        game.Lua.Call("Answer");
        var downloaded = Path.Combine(VersionManager.CACHE_PATH, "sdk-download", "app.apk");
        game.Rig.StepUntil(() => File.Exists(downloaded) && !UpdaterLancher.instance.isUpdating, 2000);
        Assert.Equal(apk, File.ReadAllBytes(downloaded));
        Assert.False(new WendroMobile.VersionMgr().InstallApk(downloaded));
        Assert.Contains(game.Rig.Logs, l => l.Text.Contains("asked to install", StringComparison.Ordinal));
    }

    // The library calls back from inside its poll. A script's display that raised there unwound through the library,
    // which left its install step half done and repeated it at every poll, failing again: the update never ended and
    // every frame logged the same error.
    [Fact]
    public void AScriptThatRaisesOnAStageTextIsLoggedForThatCallAndTheUpdateStillEnds()
    {
        using var game = Boot(world.Server.Url);
        game.Lua.DoString("BREAK_ON = '解压资源'");
        game.Rig.StepUntil(() => game.Lines.Contains("success"), 2000);
        game.Rig.StepUntil(() => game.Lines.Contains("content v3 look3(Clone) cup3"), 600);
        // One error for each time the text was shown, and no other.
        var shown = game.Lines.Count(l => l == "text 解压资源");
        Assert.InRange(shown, 1, 3);
        Assert.Equal(shown, game.Rig.Errors.Count(e => e.Contains("the update SDK's OnProgress callback failed: ", StringComparison.Ordinal) && e.Contains("the display broke", StringComparison.Ordinal)));
        Assert.DoesNotContain(game.Rig.Errors, e => !e.Contains("the display broke", StringComparison.Ordinal));
        // Each is the script's own error, with its traceback and none of the library's frames.
        Assert.All(game.Rig.Logs.Where(l => l.Text.Contains("the display broke", StringComparison.Ordinal)), l =>
        {
            Assert.Equal(LogKind.Error, l.Kind);
            Assert.StartsWith("stack traceback:", l.Trace, StringComparison.Ordinal);
            Assert.DoesNotContain("WendroMobile", l.Trace, StringComparison.Ordinal);
        });
    }

    // The library's install step writes the downloaded files in place. One the disk refuses (here a folder stands
    // where its copy goes) fails the run through the failure callback once; raised out of the poll, the step stayed
    // where it was, tried again at every frame and logged the same error each time, and the update never ended.
    [Fact]
    public void AnInstallTheDiskRefusesFailsTheRunOnceInsteadOfEveryFrame()
    {
        using var game = Boot(world.Server.Url, () =>
        {
            var served = Path.Combine(world.ServerFolder, "sdk", "files");
            foreach (var file in Directory.GetFiles(served, "*", SearchOption.AllDirectories))
            {
                Directory.CreateDirectory(Path.Combine(VersionManager.VERSION_PATH, Path.GetRelativePath(served, file)) + ".part");
            }
        });
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("failed ", StringComparison.Ordinal)), 2000);
        game.Rig.Step(120);

        Assert.Single(game.Lines, l => l.StartsWith("failed ", StringComparison.Ordinal));
        Assert.DoesNotContain("success", game.Lines);
        Assert.Empty(game.Rig.Errors);
        Assert.Equal("1.3.4.1", VersionManager.GetResVersionCode());
    }

    [Fact]
    public void ARunTheLibraryRefusesIsReportedInsteadOfLeftWaiting()
    {
        using var game = Boot(world.Server.Url, () => NativeRegistry.Register("nimbra", "InitVersionMgr", _ => (byte)0));
        game.Rig.StepUntil(() => game.Lines.Contains("failed 更新失败 0"), 600);
        Assert.False(UpdaterLancher.instance.isUpdating);
    }

    // The launcher goes on whatever the cloud SDK's start-up answers; a cloud library without its start-up entry
    // used to raise out of the launch, and the update never began nor was said to have failed.
    [Fact]
    public void ACloudLibraryThatCannotStartCostsTheUpdateNothing()
    {
        using var game = Boot(world.Server.Url, () => NativeRegistry.Remove("nimbra", "nimbra_init"));
        game.Rig.StepUntil(() => game.Lines.Contains("success"), 2000);
        Assert.Contains(game.Rig.Errors.Concat(game.Lines), e => e.Contains("nimbra_init", StringComparison.Ordinal));
    }
    // The launcher's status texts pass through onText before they reach the screen.
    private static void OnStatus(Action<string> onText)
    {
        var launcher = UpdaterLancher.instance;
        var shown = launcher.onExtraDisplayChanged;
        launcher.onExtraDisplayChanged = text =>
        {
            onText(text);
            shown?.Invoke(text);
        };
    }

    // The comparison with the installed copies reads each one; a copy held locked by another handle for a while
    // counts as differing and is fetched again, rather than raising out of every poll.
    [Fact]
    public void AnInstalledCopyThatCannotBeReadIsFetchedAgain()
    {
        var held = new System.Collections.Generic.List<FileStream>();
        try
        {
            using var game = Boot(world.Server.Url);
            OnStatus(text =>
            {
                // Once the resource listing is being fetched, every copy it names is in place and locked.
                if (text == "获取资源版本信息" && held.Count == 0)
                {
                    var served = Path.Combine(world.ServerFolder, "sdk", "files");
                    foreach (var file in Directory.GetFiles(served, "*", SearchOption.AllDirectories))
                    {
                        var local = Path.Combine(VersionManager.VERSION_PATH, Path.GetRelativePath(served, file));
                        if (File.Exists(local)) continue; // a bundle the running game has open
                        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
                        File.WriteAllBytes(local, new byte[new FileInfo(file).Length]);
                        held.Add(new FileStream(local, FileMode.Open, FileAccess.ReadWrite, FileShare.None));
                    }
                }
                else if (text.StartsWith("下载资源 [", StringComparison.Ordinal))
                {
                    // The other handle lets go while the download runs, so the install can replace the copies.
                    held.ForEach(s => s.Dispose());
                }
            });
            game.Rig.StepUntil(() => game.Lines.Contains("success"), 2000);
            Assert.NotEmpty(held);
            Assert.True(game.Rig.Errors.Count == 0, string.Join("\n", game.Rig.Errors));
            Assert.Equal("1.3.4.3", VersionManager.GetResVersionCode());
        }
        finally
        {
            held.ForEach(s => s.Dispose());
        }
    }

    // A pipe where an installed copy of an empty listed file stands: its size of 0 matched, and the frame's read of
    // it for the MD5 waited for a writer for good. It counts as differing, as an unreadable copy does.
    [Fact]
    public void APipeWhereAnEmptyListedCopyStandsDoesNotHoldTheFrame()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var path = Path.Combine(world.ServerFolder, "sdk", "listing.json");
        var listing = JsonNode.Parse(File.ReadAllText(path))!;
        var listed = listing["res"]!["files"]!.AsArray()[0]!;
        var name = listed["name"]!.GetValue<string>();
        File.WriteAllBytes(Path.Combine(world.ServerFolder, "sdk", "files", name), []);
        listed["size"] = 0;
        listed["md5"] = Convert.ToHexStringLower(MD5.HashData(Array.Empty<byte>()));
        File.WriteAllText(path, listing.ToJsonString());

        string? pipe = null;
        using var game = Boot(world.Server.Url);
        OnStatus(text =>
        {
            if (text == "获取资源版本信息" && pipe == null)
            {
                var local = Path.Combine(VersionManager.VERSION_PATH, name);
                if (File.Exists(local)) File.Delete(local);
                pipe = Orvella.Tests.Rig.Pipes.Make(local);
            }
        });
        Orvella.Tests.Rig.Pipes.AssertEnds(
            () => game.Rig.StepUntil(() => game.Lines.Any(l => l == "success" || l.StartsWith("failed ", StringComparison.Ordinal)), 2000),
            "the check of the installed copies waited on the pipe",
            () => File.OpenWrite(pipe!).Dispose());
        Assert.NotNull(pipe);
    }

    // A downloaded file still held locked by another handle when the install copies it into place fails the run,
    // once, through the failure callback: no callback of the game's is blamed, and the resource version stays old.
    [Fact]
    public void ADownloadedFileStillLockedAtTheInstallFailsTheRunThroughTheFailureCallback()
    {
        var held = new System.Collections.Generic.List<FileStream>();
        try
        {
            using var game = Boot(world.Server.Url);
            OnStatus(text =>
            {
                // Told just before the install starts.
                if (text == "解压资源" && held.Count == 0)
                {
                    var root = Path.GetDirectoryName(Path.GetDirectoryName(VersionManager.VERSION_PATH))!;
                    foreach (var dir in Directory.GetDirectories(root, "sdk-download", SearchOption.AllDirectories))
                    {
                        foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories)) held.Add(new FileStream(f, FileMode.Open, FileAccess.ReadWrite, FileShare.None));
                    }
                }
            });
            game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("failed ", StringComparison.Ordinal)), 2000);
            game.Rig.Step(120);
            Assert.NotEmpty(held);
            Assert.Single(game.Lines, l => l.StartsWith("failed ", StringComparison.Ordinal));
            Assert.DoesNotContain("success", game.Lines);
            Assert.True(game.Rig.Errors.Count == 0, string.Join("\n", game.Rig.Errors));
            Assert.Equal("1.3.4.1", VersionManager.GetResVersionCode());
        }
        finally
        {
            held.ForEach(s => s.Dispose());
        }
    }

    private sealed class YesHost(System.Collections.Generic.List<string> told) : Nimbra.Marlo.MarloCallBackInterface
    {
        public Nimbra.Marlo.MarloMgrInterface? Manager { get; set; }

        public void OnNoticeNewVersionInfo(Nimbra.Marlo.NewVersionInfo info)
        {
            told.Add("version " + info.updateType + " " + info.isCurrentNewest);
            Manager!.Continue();
        }

        public void OnUpdateProgressInfo(WendroMobile.WendroMobileVersionCallBack.VERSIONSTAGE stage, string msg, uint nowSize, uint totalSize, bool isDownloading)
        {
        }

        public void OnUpdateMessageBoxInfo(string msg, Nimbra.Marlo.MessageBoxType type, bool isError, uint errorCode) => told.Add("box " + errorCode);

        public void OnNoticeInstallApk(string apkPath) => told.Add("apk " + apkPath);

        public void OnNoticeUpdateSuccess() => told.Add("success");

        public void OnNoticeChangeSourceVersion(string newVersionStr) => told.Add("source " + newVersionStr);

        public void OnNoticeFirstExtractSuccess() => told.Add("extracted");
    }

    // A combined run whose program is up to date, answered yes, goes on to the resources and tells only their
    // success. The library announced an install of no package instead, and the resources were never updated.
    [Fact]
    public void ACombinedRunWithAnUpToDateProgramGoesOnToTheResources()
    {
        // The scripts' own run is sent where nothing listens, so that only this one downloads.
        using var game = Boot("http://127.0.0.1:9/");
        var told = new System.Collections.Generic.List<string>();
        var host = new YesHost(told);
        var manager = new Nimbra.Marlo.MarloFactory().CreateMarloMgr(host, new TestUpdateDataSourceUpdate())!;
        host.Manager = manager;
        manager.InitUpdateMgr(new Nimbra.Marlo.UpdateInitInfo { updateInitType = Nimbra.Marlo.UpdateInitType.UpdateInitType_Normal, gameUpdateUrl = world.Server.Url },
            false, Nimbra.Marlo.StringInitType.English);
        Assert.True(manager.StartUpdateService());
        for (var frame = 0; frame < 2000 && !told.Exists(t => t is "success" || t.StartsWith("apk", StringComparison.Ordinal) || t.StartsWith("box", StringComparison.Ordinal)); frame++)
        {
            manager.DriveUpdateService();
            game.Rig.Step();
            System.Threading.Thread.Sleep(1);
        }

        Assert.Equal(["version UpdateType_Program True", "version UpdateType_Source False", "source 1.3.4.3", "success"], told);
    }
}
