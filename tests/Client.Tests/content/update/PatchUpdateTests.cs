using System;
using System.IO;
using System.Linq;
using System.Text;
using Common.HotFix;
using Res;
using Xunit;
using Orvella.Tests.Rig;

namespace Orvella.Client.Tests.Content.Update;

public sealed class PatchUpdateTests : IDisposable
{
    private readonly PatchWorld world = new();

    public void Dispose() => world.Dispose();

    private static void RunUntil(Orvella.Client.Tests.Script.GameBoot game, string line, int frames = 1200)
        => game.Rig.StepUntil(() => game.Lines.Contains(line), frames);

    [Fact]
    public void TwoPatchesApplyInOrderAndTheNewContentRunsAtOnceAndAfterARestart()
    {
        using (var game = world.Boot())
        {
            Assert.True(game.Lines.Contains("content v1 look1(Clone) cup1"), string.Join("\n", game.Lines.Concat(game.Rig.Logs.Select(l => l.Kind + " " + l.Text))));
            RunUntil(game, "success");

            // The relaunch one frame later restarts the scripts over the new bundles, which find nothing newer.
            RunUntil(game, "content v3 look3(Clone) cup3");
            RunUntil(game, "none");
            Assert.Equal(1, game.Lines.Count(l => l == "success"));
            Assert.Equal(new[] { "step 2", "step 4", "step 5", "step 6", "step 7", "step 8", "step 9", "step 10" },
                game.Lines.TakeWhile(l => l != "success").Where(l => l.StartsWith("step ", StringComparison.Ordinal)));
            Assert.Equal(2u, VersionManager.GetLocalVersionCfg(false)!.res_version);
            Assert.False(Directory.Exists(VersionManager.DOWNLOADCACHE_FILE_PATH));
            Assert.Equal(1, world.Downloads("res_1.zip"));
            Assert.Equal(1, world.Downloads("res_2.zip"));
        }

        // The patched enciphered bundle matches the patched map, so the next start copies nothing back over it.
        using (var again = world.Boot())
        {
            Assert.Contains("content v3 look3(Clone) cup3", again.Lines);
            Assert.Empty(ResLoaderCore.instance.LastCopied);
            RunUntil(again, "none");
        }
    }

    public static TheoryData<string> Faults => new() { "wrong md5", "climbing delete entry", "climbing patch name", "dead server", "no free space", "null patch entry", "sizes past the largest number" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachFaultGivesItsCodeAndLeavesTheOldContentRunning(string fault)
    {
        var outside = Path.Combine(world.Data, "outside.txt");
        Orvella.StandIns.PhoneStandIns? phone = null;
        Action? beforeStart = null;
        uint code;
        switch (fault)
        {
            case "wrong md5":
                var listing = world.Listing;
                listing[0].md5 = new string('0', 32);
                world.Listing = listing;
                code = (uint)ErrorCode.DownloadMD5CheckFailed;
                break;
            case "climbing delete entry":
                Directory.CreateDirectory(world.Data);
                File.WriteAllText(outside, "keep");
                world.RewriteDetails("res_1.zip", """{ "addList": [], "deleteList": ["ok.txt", "../outside.txt"] }""");
                code = (uint)ErrorCode.UnzipFailed;
                break;
            case "climbing patch name":
                var climbing = world.Listing;
                climbing[1].patchName = "../../outside.txt";
                world.Listing = climbing;
                code = (uint)ErrorCode.GetPacketsListFailed;
                break;
            case "null patch entry":
                var holed = world.Listing;
                holed.Insert(1, null!);
                world.Listing = holed;
                code = (uint)ErrorCode.GetPacketsListFailed;
                break;
            case "sizes past the largest number":
                // Added up, they wrapped round to less than nothing: the free-space check and the question passed.
                var huge = world.Listing;
                huge[0].patchSize = long.MaxValue - 10;
                huge[1].patchSize = 100;
                world.Listing = huge;
                code = (uint)ErrorCode.RamSizeTooSmall;
                break;
            case "dead server":
                world.WriteShippedRecord("http://127.0.0.1:1/");
                code = (uint)ErrorCode.GetRemoteVersionFailed;
                break;
            default:
                beforeStart = () =>
                {
                    phone = Orvella.StandIns.PhoneStandIns.Install();
                    phone.Device.Set("freeDiskMb", "0");
                };
                code = (uint)ErrorCode.RamSizeTooSmall;
                break;
        }

        using (phone)
        using (var game = world.Boot(beforeStart))
        {
            RunUntil(game, "failed failed " + code);
            game.Rig.Step(5);
            Assert.DoesNotContain(game.Lines, l => l.StartsWith("content v2", StringComparison.Ordinal) || l.StartsWith("content v3", StringComparison.Ordinal));
            Assert.Equal(0u, VersionManager.GetOrCreateLocalVersionInfo(false, false).res_version);
            Assert.False(File.Exists(VersionManager.VERSION_PATH + AbMap.FileName));
            Assert.Equal(Updater.UpdateStep.Failed, UpdaterLancher.instance.updater!.currentStep);

            // A cancel after the end has nothing to stop, and tells the failure no second time.
            game.Lua.DoString("Common.HotFix.UpdaterLancher.instance.updater:CancelUpdate()");
            Assert.Single(game.Lines, l => l.StartsWith("failed", StringComparison.Ordinal));
            Assert.Equal(Updater.UpdateStep.Failed, UpdaterLancher.instance.updater!.currentStep);

            // The reason is the system's own sentence, never the text of a C# exception.
            Assert.DoesNotContain(game.Lines.Concat(game.Rig.Logs.Select(l => l.Text)), l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("Object reference", StringComparison.Ordinal));
            if (fault == "wrong md5")
            {
                // One fresh download after the mismatch, then the archive is gone.
                Assert.Equal(2, world.Downloads("res_1.zip"));
                Assert.False(File.Exists(VersionManager.DOWNLOADCACHE_FILE_PATH + "res_1.zip"));
            }

            if (fault == "climbing delete entry")
            {
                Assert.Equal("keep", File.ReadAllText(outside));
            }
        }
    }

    // Hex digits carry no case: a listing that wrote its digests in upper case had every archive fetched twice and
    // the update failed as a mismatch.
    [Fact]
    public void AListingWithUpperCaseDigestsUpdatesWithOneDownloadEach()
    {
        var listing = world.Listing;
        foreach (var patch in listing) patch.md5 = patch.md5.ToUpperInvariant();
        world.Listing = listing;

        using var game = world.Boot();
        RunUntil(game, "success");
        Assert.Equal(1, world.Downloads("res_1.zip"));
        Assert.Equal(1, world.Downloads("res_2.zip"));
        Assert.Equal(2u, VersionManager.GetLocalVersionCfg(false)!.res_version);
    }

    [Fact]
    public void AStepCallbackThatRaisesAtTheEndStillHasTheRunToldAndTheContentReloaded()
    {
        const string told = "L.onStepChanged = function(s) TDebug.logInfo(\"step \" .. s) end";
        Assert.Contains(told, PatchWorld.MainScript, StringComparison.Ordinal);
        using var raising = new PatchWorld(script: PatchWorld.MainScript.Replace(told,
            "L.onStepChanged = function(s) TDebug.logInfo(\"step \" .. s); if s >= 10 then error(\"step callback broke\") end end",
            StringComparison.Ordinal));
        using var game = raising.Boot();
        RunUntil(game, "success");
        RunUntil(game, "content v3 look3(Clone) cup3");
        Assert.Contains(game.Rig.Logs, l => l.Text.Contains("step callback broke", StringComparison.Ordinal));
    }

    // The patch road's end is told from the updater's run: a success or nothing-newer callback that raised was told as
    // the launcher's routine ("routine on Common.HotFix.UpdaterLancher"), which named nothing the script wrote.
    [Fact]
    public void AnEndCallbackThatRaisesIsToldUnderItsOwnName()
    {
        var script = PatchWorld.MainScript
            .Replace("L.onUpdateSuccess = function() TDebug.logInfo(\"success\") end",
                "L.onUpdateSuccess = function() TDebug.logInfo(\"success\") error({ code = 1 }) end", StringComparison.Ordinal)
            .Replace("L.onNotNeedUpdate = function() TDebug.logInfo(\"none\") end",
                "L.onNotNeedUpdate = function() TDebug.logInfo(\"none\") coroutine.yield() end", StringComparison.Ordinal);
        Assert.Contains("error({ code = 1 })", script, StringComparison.Ordinal);
        Assert.Contains("coroutine.yield()", script, StringComparison.Ordinal);
        using var raising = new PatchWorld(script: script);
        using var game = raising.Boot();
        RunUntil(game, "content v3 look3(Clone) cup3");
        RunUntil(game, "none");
        game.Rig.Step(2);
        var errors = game.Rig.Logs.Where(l => l.Kind is Engine.LogKind.Error or Engine.LogKind.Exception).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Equal("UpdaterLancher.onUpdateSuccess: (error object is a table value)", errors[0].Text);
        Assert.Equal("UpdaterLancher.onNotNeedUpdate: Main.lua:16: attempt to yield across C-call boundary", errors[1].Text);
        Assert.All(errors, e => Assert.Contains("Main.lua:", e.Trace, StringComparison.Ordinal));
    }

    // The picked patches are open to scripts, here from the download step's callback. A nil there failed the run
    // with a bare null dereference, and a patch picked twice failed it on a range past the end of its archive.
    [Theory]
    [InlineData("L.updater._needDownloadPackets:Add(nil)")]
    [InlineData("L.updater._needDownloadPackets:Insert(1, L.updater._needDownloadPackets[0])")]
    public void A_nil_or_a_repeat_a_script_puts_among_the_picked_patches_costs_the_update_nothing(string change)
    {
        const string told = "L.onStepChanged = function(s) TDebug.logInfo(\"step \" .. s) end";
        using var changing = new PatchWorld(script: PatchWorld.MainScript.Replace(told,
            "L.onStepChanged = function(s) TDebug.logInfo(\"step \" .. s) if s == 7 then " + change + " end end", StringComparison.Ordinal));
        using var game = changing.Boot();
        RunUntil(game, "success");
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("failed", StringComparison.Ordinal));
        Assert.Equal(1, changing.Downloads("res_1.zip"));
        Assert.Equal(1, changing.Downloads("res_2.zip"));
        Assert.Equal(2u, VersionManager.GetLocalVersionCfg(false)!.res_version);
    }

    // A listing out of order, with a patch already installed standing between two newer ones: the walk from the end
    // stopped at the old one, and the newer patch before it was never installed, while the version went past it.
    [Fact]
    public void EveryListedPatchNewerThanTheLocalVersionIsInstalledWhateverTheListingsOrder()
    {
        var listing = world.Listing;
        Assert.Equal(new uint[] { 1, 2 }, listing.Select(p => p.version));
        listing.Insert(1, new Common.HotFix.Models.PatchInfo { patchName = "res_0.zip", version = 0, patchSize = 1, md5 = new string('0', 32) });
        world.Listing = listing;

        using var game = world.Boot();
        RunUntil(game, "success");
        Assert.Equal(1, world.Downloads("res_1.zip"));
        Assert.Equal(1, world.Downloads("res_2.zip"));
        Assert.Equal(0, world.Downloads("res_0.zip"));
        Assert.Equal(2u, VersionManager.GetLocalVersionCfg(false)!.res_version);
    }

    // Each installed patch is a new resource version: the operation log's client version and the version listener
    // follow it at once, not only once a later run reads the record again.
    [Fact]
    public void EveryInstalledPatchIsToldAsTheNewResourceVersion()
    {
        const string main = "function Main()";
        using var telling = new PatchWorld(script: PatchWorld.MainScript.Replace(main, main
            + "\n  AppVersion.onResVersionChanged = function(v) TDebug.logInfo(\"version \" .. v .. \" \" .. AppVersion.GetAppVersion()) end",
            StringComparison.Ordinal));
        using var game = telling.Boot();
        RunUntil(game, "success");
        Assert.Equal(new[] { "version 0 0.44.0", "version 1 0.44.1", "version 2 0.44.2" },
            game.Lines.TakeWhile(l => l != "success").Where(l => l.StartsWith("version ", StringComparison.Ordinal)));
        Assert.Equal("0.44.2", AppVersion.GetAppVersion());
    }

    // The bar and the status text are the scripts' own, set on the launcher or on its updater: one that raises is
    // named, and the update goes on to its end instead of failing as a broken step.
    [Fact]
    public void AProgressOrStatusCallbackThatRaisesLeavesTheUpdateRunning()
    {
        const string told = "L.onStepChanged = function(s) TDebug.logInfo(\"step \" .. s) end";
        const string launch = "  L:LaunchUpdater()\nend";
        var script = PatchWorld.MainScript
            .Replace(told, told
                + "\n  L.onProgressChanged = function(p) error(\"bar broke\") end"
                + "\n  L.onExtraDisplayChanged = function(t) error(\"text broke\") end", StringComparison.Ordinal)
            .Replace(launch, "  L:LaunchUpdater()\n  L.updater.onProgressChanged = L.updater.onProgressChanged + function(p) error(\"own handler broke\") end\nend",
                StringComparison.Ordinal);
        Assert.Contains("own handler broke", script, StringComparison.Ordinal);
        using var raising = new PatchWorld(script: script);
        using var game = raising.Boot();
        RunUntil(game, "content v3 look3(Clone) cup3");
        Assert.Contains("success", game.Lines);
        RunUntil(game, "none");

        // At most once for each run: the update, and the relaunched scripts' check that finds nothing newer.
        int Named(string text) => game.Rig.Logs.Count(l => l.Text.Contains(text, StringComparison.Ordinal));
        Assert.Equal(2, Named("bar broke"));
        Assert.InRange(Named("text broke"), 1, 2);
        Assert.Equal(2, Named("own handler broke"));
    }

    // A script may add its own handlers to the updater's question and end, beside the launcher's: the launcher's
    // passing on a script callback that raised kept them from hearing either.
    [Fact]
    public void HandlersAScriptAddsToTheUpdatersQuestionAndEndHearThemWhenAnotherRaises()
    {
        const string launch = "  L:LaunchUpdater()\nend";
        var script = PatchWorld.MainScript
            .Replace("TDebug.logInfo(\"ask \" .. tostring(size))", "TDebug.logInfo(\"ask \" .. tostring(size)) error(\"question broke\")", StringComparison.Ordinal)
            .Replace("L.onUpdateFailed = function(m, c) TDebug.logInfo(\"failed \" .. m .. \" \" .. tostring(c)) end",
                "L.onUpdateFailed = function(m, c) TDebug.logInfo(\"failed \" .. m .. \" \" .. tostring(c)) error(\"end broke\") end", StringComparison.Ordinal)
            .Replace(launch, """
                  L:LaunchUpdater()
                  local U = L.updater
                  U.onCheckProcessUpdate = U.onCheckProcessUpdate + function(size, free) TDebug.logInfo("own ask " .. tostring(size)) end
                  U.onUpdateFinished = U.onUpdateFinished + function(r, c) TDebug.logInfo("own end " .. tostring(r)) end
                end
                """, StringComparison.Ordinal);
        Assert.Contains("question broke", script, StringComparison.Ordinal);
        Assert.Contains("end broke", script, StringComparison.Ordinal);
        Assert.Contains("own end", script, StringComparison.Ordinal);
        using var raising = new PatchWorld(script: script);
        using var game = raising.Boot();
        RunUntil(game, "failed failed " + (uint)ErrorCode.DownloadFailed);
        game.Rig.Step(5);
        Assert.Contains(game.Lines, l => l.StartsWith("own ask ", StringComparison.Ordinal));
        Assert.Contains(game.Lines, l => l.StartsWith("own end ", StringComparison.Ordinal));
    }

    // The unpacking's end is heard by the updater whatever the scripts do with the callback they can reach: one
    // that set onFinished with '=' instead of adding to it took the updater's own handler, and the run waited for good.
    [Fact]
    public void AScriptThatSetsTheUnzipsFinishedCallbackStillHasTheUpdateEnd()
    {
        const string told = "L.onStepChanged = function(s) TDebug.logInfo(\"step \" .. s) end";
        var script = PatchWorld.MainScript.Replace(told, told + """

              L.onProgressChanged = function(p)
                local zip = L.updater and L.updater.zipCallBack
                if zip and not TAKEN then
                  TAKEN = true
                  zip.onFinished = function(ok) TDebug.logInfo("script heard " .. tostring(ok)) end
                end
              end
            """, StringComparison.Ordinal);
        Assert.Contains("TAKEN = true", script, StringComparison.Ordinal);
        // Large enough that the unpacking is still under way at the first frame it reports.
        using var slow = new PatchWorld(versions: 2, script: script, blobBytes: 8 << 20);
        using var game = slow.Boot();
        RunUntil(game, "success");
        Assert.Contains("script heard true", game.Lines);
        Assert.Equal(1u, VersionManager.GetLocalVersionCfg(false)!.res_version);
    }

    // The name went into the address as it was: "r%41.zip" asked the server for "rA.zip", and "res#1.zip" for "res".
    [Theory]
    [InlineData("res#1.zip")]
    [InlineData("r%41.zip")]
    [InlineData("why?.zip")]
    [InlineData("a😀b.zip")]
    public void APatchNamedWithCharactersThatMeanSomethingInAnAddressIsFetched(string name)
    {
        world.RenamePatch("res_1.zip", name);
        using var game = world.Boot();
        RunUntil(game, "content v3 look3(Clone) cup3");
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("failed", StringComparison.Ordinal));
    }

    // The patch paths follow the address: one that carries a query or a fragment had them land inside it, and the
    // server was asked for its base page, whose answer read as an unreadable version record.
    [Theory]
    [InlineData("", "has no update_url")]
    [InlineData("?v=1", "carries a query or a fragment")]
    [InlineData("/#top", "carries a query or a fragment")]
    // A space or a line break left after the address went into every request path, and the update failed as the
    // server's 404, naming no address.
    [InlineData(" ", "has white space around it")]
    [InlineData("/\n", "has white space around it")]
    public void AShippedRecordWithoutAUsableServerAddressFailsNamingIt(string address, string named)
    {
        world.WriteShippedRecord(address.Length == 0 ? "" : world.Url + address);
        using var game = world.Boot();
        RunUntil(game, "failed failed " + (uint)ErrorCode.GetRemoteVersionFailed);
        Assert.Contains(game.Lines, l => l.Contains(named, StringComparison.Ordinal));
        lock (world.Requests)
        {
            Assert.Empty(world.Requests);
        }
    }

    [Fact]
    public void ACutDownloadResumesByRangeOnTheRetry()
    {
        world.Server.CutNextDownloadAfter(100);
        using var game = world.Boot();
        RunUntil(game, "failed failed " + (uint)ErrorCode.DownloadFailed);
        Assert.Equal(100, new FileInfo(VersionManager.DOWNLOADCACHE_FILE_PATH + "res_1.zip").Length);
        Assert.Equal(0u, VersionManager.GetOrCreateLocalVersionInfo(false, false).res_version);

        // A launch over the failed run, not reset, starts nothing and says why instead of nothing at all.
        var before = game.Lines.Count;
        game.Lua.DoString("Common.HotFix.UpdaterLancher.instance:LaunchUpdater()");
        game.Rig.Step(30);
        Assert.Equal(new[] { "the patch update didn't start: its updater's last run ended at step Failed; reset it first" },
            game.Lines.Skip(before).Where(l => !l.StartsWith("step ", StringComparison.Ordinal)));

        game.Lua.Call("Retry");
        RunUntil(game, "content v3 look3(Clone) cup3");
        var asked = game.Lines.Where(l => l.StartsWith("ask ", StringComparison.Ordinal)).ToList();
        var full = world.Listing.Sum(p => p.patchSize);
        Assert.Equal(new[] { "ask " + full, "ask " + (full - 100) }, asked);
        lock (world.Requests)
        {
            Assert.Equal("bytes=100-", world.Requests.Last(r => r.Line.Contains("res_1.zip", StringComparison.Ordinal)).Range);
        }

        // The forwarders were added again for the retry, but each step is told once.
        var retried = game.Lines.SkipWhile(l => !l.StartsWith("failed", StringComparison.Ordinal)).ToList();
        Assert.Equal(1, retried.Count(l => l == "step 7"));
    }

    // A server that stops sending mid-archive fails the run instead of holding it for ever; what came is kept and
    // the retry asks only for the rest.
    [Fact]
    public void ADownloadThatStallsFailsTheRunAndTheRetryResumesIt()
    {
        world.Server.Options.BytesPerSecond = 1;
        using var game = world.Boot(() => Engine.AppSettings.Set("update.stallSeconds", "1"));
        RunUntil(game, "failed failed " + (uint)ErrorCode.DownloadFailed, 8000);
        var kept = new FileInfo(VersionManager.DOWNLOADCACHE_FILE_PATH + "res_1.zip").Length;
        Assert.InRange(kept, 1, world.Listing[0].patchSize - 1);

        world.Server.Options.BytesPerSecond = 0;
        game.Lua.Call("Retry");
        RunUntil(game, "content v3 look3(Clone) cup3");
        lock (world.Requests)
        {
            Assert.Equal("bytes=" + kept + "-", world.Requests.Last(r => r.Line.Contains("res_1.zip", StringComparison.Ordinal)).Range);
        }
    }

    // A patch list saved by an editor that starts its UTF-8 with a byte-order mark was refused as unreadable.
    [Fact]
    public void APatchListBehindAByteOrderMarkIsReadAsWithout()
    {
        var listing = Path.Combine(world.ServerFolder, Orvella.Packer.PatchBuilder.ListingFile);
        File.WriteAllBytes(listing, [.. Encoding.UTF8.Preamble, .. File.ReadAllBytes(listing)]);
        using var game = world.Boot();
        RunUntil(game, "content v3 look3(Clone) cup3");
    }

    // A stall limit below a second used to be taken as one second without a word.
    [Fact]
    public void AStallLimitBelowASecondIsNamedAndTheDefaultServes()
    {
        using var game = world.Boot(() => Engine.AppSettings.Set("update.stallSeconds", "0"));
        RunUntil(game, "content v3 look3(Clone) cup3");
        Assert.Single(game.Rig.Logs, l => l.Text.Contains("\"update.stallSeconds\" is \"0\", not a whole number from 1", StringComparison.Ordinal) && l.Text.Contains("using 15", StringComparison.Ordinal));
    }

    // A reset while the run waits for its answer is refused: it would clear the run's server address and let a second
    // run start beside it, both fetching and installing the same patches over each other.
    [Fact]
    public void AResetMidRunDoesNotStartASecondRunBesideIt()
    {
        using var held = new PatchWorld(script: "HOLD_ANSWER = true\n" + PatchWorld.MainScript);
        using var game = held.Boot();
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("ask ", StringComparison.Ordinal)), 1200);
        game.Lua.DoString("local L = Common.HotFix.UpdaterLancher.instance; L.updater:Reset(); L:LaunchUpdater()");
        game.Rig.Step(30);
        game.Lua.DoString("Common.HotFix.UpdaterLancher.instance:Coninue(true)");
        RunUntil(game, "content v3 look3(Clone) cup3");
        game.Rig.Step(30);
        Assert.Equal(1, game.Lines.Count(l => l == "success"));
        Assert.Equal(1, game.Lines.Count(l => l.StartsWith("ask ", StringComparison.Ordinal)));
        Assert.Equal(1, held.Downloads("res_1.zip"));
        Assert.Contains("the patch updater was not reset: its run is under way (step PickPatchs); cancel it first", game.Lines);
        Assert.Contains("the patch update didn't start: its updater is still running (step PickPatchs)", game.Lines);
    }

    // A reply that goes on past anything a patch server sends (a record, a listing, the whole archive) fails its step,
    // instead of being held in memory whole or filling the disk.
    [Theory]
    [InlineData("dmVyc2lvbmluZm8", ErrorCode.GetRemoteVersionFailed, 1048576)]
    [InlineData("YWxscGF0Y2hlcz", ErrorCode.GetPacketsListFailed, 16777216)]
    [InlineData("res_1.zip", ErrorCode.DownloadFailed, 0)]
    public void AnEndlessReplyFailsItsStep(string endless, ErrorCode code, long bound)
    {
        byte[] Served(string name) => File.ReadAllBytes(Path.Combine(world.ServerFolder, name));
        var archive = File.ReadAllBytes(Path.Combine(world.Pool, "res_1.zip"));
        using var server = new Orvella.Client.Tests.Net.ScriptedHttpServer(async e =>
        {
            var line = e.RequestLine;
            if (!line.Contains(endless, StringComparison.Ordinal))
            {
                var whole = line.Contains("dmVyc2lvbmluZm8", StringComparison.Ordinal) ? Served(Orvella.Packer.PatchBuilder.VersionFile)
                    : line.Contains("YWxscGF0Y2hlcz", StringComparison.Ordinal) ? Served(Orvella.Packer.PatchBuilder.ListingFile) : archive;
                await e.Write(System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: " + whole.Length + "\r\nConnection: close\r\n\r\n").Concat(whole).ToArray());
                return;
            }

            await e.Write("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
            var chunk = System.Text.Encoding.ASCII.GetBytes("10000\r\n" + new string(' ', 0x10000) + "\r\n");
            for (var i = 0; i < 512; i++)
            {
                await e.Write(chunk);
            }

            await e.Write("0\r\n\r\n");
        });
        world.WriteShippedRecord("http://127.0.0.1:" + server.Port + "/");
        using var game = world.Boot();
        RunUntil(game, "failed failed " + (uint)code, 6000);
        Assert.Contains(game.Lines, l => l.Contains("larger than the " + (bound > 0 ? bound : archive.Length) + " bytes", StringComparison.Ordinal));
    }

    // A version reply that trickles in, each byte inside the stall time-out, fails once the query's deadline passes.
    [Fact]
    public void AQueryThatTricklesFailsAtItsDeadline()
    {
        using var server = new Orvella.Client.Tests.Net.ScriptedHttpServer(async e =>
        {
            await e.Write("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n");
            for (var i = 0; i < 1000; i++)
            {
                await e.Write(" ");
                await System.Threading.Tasks.Task.Delay(300, e.Stop);
            }
        });
        world.WriteShippedRecord("http://127.0.0.1:" + server.Port + "/");
        using var game = world.Boot(() => Engine.AppSettings.Set("update.stallSeconds", "1"));
        RunUntil(game, "failed failed " + (uint)ErrorCode.GetRemoteVersionFailed, 20000);
        Assert.Contains(game.Lines, l => l.Contains("longer than its deadline of 4 s", StringComparison.Ordinal));
    }

    // A detail file whose tool writes an empty list as null installs like one that writes [].
    [Fact]
    public void APatchDetailWithNullListsInstalls()
    {
        world.RewriteDetails("res_1.zip", """{ "addList": null, "deleteList": null }""");
        using var game = world.Boot();
        RunUntil(game, "content v3 look3(Clone) cup3");
    }

    [Theory]
    [InlineData("complete but corrupt", 1)]
    [InlineData("longer than the archive", 1)]
    public void ACachedArchiveIsCheckedBeforeItIsUnpacked(string cached, int downloads)
    {
        var archive = File.ReadAllBytes(Path.Combine(world.Pool, "res_1.zip"));
        var bytes = cached == "complete but corrupt" ? archive.Select(b => (byte)~b).ToArray() : archive.Concat(new byte[50]).ToArray();
        using var game = world.Boot(() =>
        {
            Directory.CreateDirectory(VersionManager.DOWNLOADCACHE_FILE_PATH);
            File.WriteAllBytes(VersionManager.DOWNLOADCACHE_FILE_PATH + "res_1.zip", bytes);
        });
        RunUntil(game, "content v3 look3(Clone) cup3");
        Assert.Equal(downloads, world.Downloads("res_1.zip"));
        lock (world.Requests)
        {
            Assert.Equal("bytes=0-", world.Requests.Last(r => r.Line.Contains("res_1.zip", StringComparison.Ordinal)).Range);
        }

        // The question counts the archive that comes again: asked for the second patch alone, the user agreed to
        // less than was downloaded.
        var whole = world.Listing.Sum(p => p.patchSize);
        Assert.Contains("ask " + whole.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Lines);
    }

    // A pipe where an archive is cached was opened for its download, which waited for a reader on the frame's thread.
    [Fact]
    public void APipeWhereAnArchiveIsCachedFailsTheDownloadByName()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var game = world.Boot(() =>
        {
            Pipes.Make(VersionManager.DOWNLOADCACHE_FILE_PATH + "res_1.zip");
        });
        RunUntil(game, "failed failed " + (uint)ErrorCode.DownloadFailed);
        Assert.Contains(game.Lines, l => l.Contains("res_1.zip can't be downloaded to: a pipe, socket or device stands in its place", StringComparison.Ordinal));
    }

    [Fact]
    public void ACancelMidDownloadAbortsItAndClosesTheFile()
    {
        world.Server.Options.BytesPerSecond = 200;
        using var game = world.Boot();
        RunUntil(game, "step 7");
        var partial = VersionManager.DOWNLOADCACHE_FILE_PATH + "res_1.zip";
        var updater = UpdaterLancher.instance.updater!;
        game.Rig.StepUntil(() => updater.curProgressValue > 0, 2000);

        updater.CancelUpdate();
        Assert.Contains("failed failed " + (uint)ErrorCode.None, game.Lines);
        Assert.Equal(Updater.UpdateStep.Cancel, updater.currentStep);
        Assert.Null(updater.downloadReq);

        // Nothing is written after the cancel, and the file is free to be replaced.
        var length = new FileInfo(partial).Length;
        for (var i = 0; i < 20; i++)
        {
            game.Rig.Step();
            System.Threading.Thread.Sleep(10);
        }

        Assert.Equal(length, new FileInfo(partial).Length);
        using (File.Open(partial, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }
    }

    // Deactivating the launcher's object stops the run's routine: the run is cancelled then, told once and its download
    // aborted, instead of the file still filling unowned and the scripts waiting for an end that never comes; the
    // updater can then be reset and run again.
    [Fact]
    public void ARunStoppedByDeactivatingItsObjectIsCancelledAndCanRunAgain()
    {
        world.Server.Options.BytesPerSecond = 200;
        using var game = world.Boot();
        RunUntil(game, "step 7");
        var updater = UpdaterLancher.instance.updater!;
        game.Rig.StepUntil(() => updater.curProgressValue > 0, 2000);
        UpdaterLancher.instance.SceneObject.SetActive(false);
        Assert.Contains("failed failed " + (uint)ErrorCode.None, game.Lines);
        Assert.Equal(Updater.UpdateStep.Cancel, updater.currentStep);
        Assert.Null(updater.downloadReq);
        using (File.Open(VersionManager.DOWNLOADCACHE_FILE_PATH + "res_1.zip", FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }

        // A retry while the object is inactive says why nothing starts.
        game.Lua.Call("Retry");
        Assert.Contains("the patch update didn't start: the launcher's object is inactive", game.Lines);

        world.Server.Options.BytesPerSecond = 0;
        UpdaterLancher.instance.SceneObject.SetActive(true);
        game.Lua.Call("Retry");
        RunUntil(game, "content v3 look3(Clone) cup3");
        Assert.Single(game.Lines, l => l.StartsWith("failed", StringComparison.Ordinal));
    }

    // Destroyed mid-download, on its own or with its object, the updater's run is cancelled and told once, and its
    // download let go of: the scripts would otherwise wait for an end that never comes.
    [Theory]
    [InlineData("the updater")]
    [InlineData("its object")]
    public void AnUpdaterDestroyedMidRunIsCancelledAndTold(string destroyed)
    {
        world.Server.Options.BytesPerSecond = 200;
        using var game = world.Boot();
        RunUntil(game, "step 7");
        var updater = UpdaterLancher.instance.updater!;
        game.Rig.StepUntil(() => updater.curProgressValue > 0, 2000);
        Engine.EngineObject.Destroy(destroyed == "the updater" ? updater : UpdaterLancher.instance.SceneObject);
        game.Rig.Step(5);
        Assert.Equal(["failed failed " + (uint)ErrorCode.None], game.Lines.Where(l => l.StartsWith("failed", StringComparison.Ordinal)));
        Assert.Null(updater.downloadReq);
        using (File.Open(VersionManager.DOWNLOADCACHE_FILE_PATH + "res_1.zip", FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
        }
    }

    // The launcher's updater cleared by a script mid-run stayed on the object once the run ended: the check the
    // reloaded scripts start found it finished, refused to start, and never answered.
    [Fact]
    public void AnUpdaterAScriptClearedFromTheLauncherMidRunGoesWithItsRunAndTheCheckAfterTheReloadAnswers()
    {
        using var game = world.Boot();
        RunUntil(game, "step 7");
        game.Lua.DoString("Common.HotFix.UpdaterLancher.instance.updater = nil");
        RunUntil(game, "content v3 look3(Clone) cup3");
        RunUntil(game, "none");
        Assert.Single(game.Lines, l => l == "success");
    }

    // A second updater a script launched beside the running one wrote the same patch folder (the two broke each
    // other's archives), and the first, ending, let go of the second instead of itself: left finished on the object,
    // it was taken up by the check the reloaded scripts start, which refused to start and never answered.
    [Fact]
    public void ASecondUpdaterLaunchedWhileOneRunsIsRefusedAndTheRunningOneGoesWithItsRun()
    {
        using var game = world.Boot();
        RunUntil(game, "step 7");
        game.Lua.DoString("local L = Common.HotFix.UpdaterLancher.instance; L.updater = Engine.SceneObject('Second'):AddComponent(typeof(Common.HotFix.Updater)); L:LaunchUpdater()");
        Assert.Contains(game.Lines, l => l.Contains("the updater launched before is still running", StringComparison.Ordinal));
        RunUntil(game, "content v3 look3(Clone) cup3");
        RunUntil(game, "none");
        Assert.Single(game.Lines, l => l == "success");
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("failed", StringComparison.Ordinal));
        Assert.Null(UpdaterLancher.instance.SceneObject.GetComponent<Updater>());
    }

    // Cleared while the player was asked, the answer reached no updater: the run waited for it for good.
    [Fact]
    public void TheAnswerReachesTheRunThatAskedWhenAScriptClearedTheLaunchersUpdater()
    {
        using var held = new PatchWorld(script: "HOLD_ANSWER = true\n" + PatchWorld.MainScript);
        using var game = held.Boot();
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("ask ", StringComparison.Ordinal)), 1200);
        game.Lua.DoString("local L = Common.HotFix.UpdaterLancher.instance; L.updater = nil; L:Coninue(true)");
        RunUntil(game, "content v3 look3(Clone) cup3");
        Assert.Single(game.Lines, l => l == "success");
    }

    [Fact]
    public void AFileErrorFailsTheRunWithItsStepsCodeAndWhatARefusedRunLeftIsNeverInstalled()
    {
        // A stray file in the unzip folder, as a refused archive would leave it, and a folder where a bundle must go.
        using (var game = world.Boot(() =>
        {
            Directory.CreateDirectory(VersionManager.UNZIP_CACHE_FILE_PATH + "res_1");
            File.WriteAllText(VersionManager.UNZIP_CACHE_FILE_PATH + "res_1/stray.txt", "not from this patch");
            Directory.CreateDirectory(VersionManager.VERSION_PATH + "lua/in-the-way");
        }))
        {
            RunUntil(game, "failed failed " + (uint)ErrorCode.UnzipFailed);
            Assert.Equal(0u, VersionManager.GetOrCreateLocalVersionInfo(false, false).res_version);
            Assert.False(File.Exists(VersionManager.VERSION_PATH + AbMap.FileName));
        }

        Directory.Delete(Path.Combine(world.Data, "Patch", "lua"), true);
        using var again = world.Boot();
        RunUntil(again, "content v3 look3(Clone) cup3");
        Assert.False(File.Exists(Path.Combine(world.Data, "Patch", "stray.txt")));
    }

    [Fact]
    public void APatchRemovesItsFilesOnlyOnceItsOwnAreInAndNeverOneItBringsAgain()
    {
        // The old content relies on kept.bytes until the new map is in; the patch also lists its own map for removal.
        world.RewriteDetails("res_1.zip", $$"""{ "addList": [], "deleteList": ["kept.bytes", "{{AbMap.FileName}}"] }""");
        var kept = Path.Combine(world.Data, "Patch", "kept.bytes");
        using (var game = world.Boot(() =>
        {
            Directory.CreateDirectory(VersionManager.VERSION_PATH);
            File.WriteAllText(kept, "old");
            Directory.CreateDirectory(VersionManager.VERSION_PATH + "lua/in-the-way");
        }))
        {
            RunUntil(game, "failed failed " + (uint)ErrorCode.UnzipFailed);
            Assert.Equal("old", File.ReadAllText(kept));
        }

        Directory.Delete(Path.Combine(world.Data, "Patch", "lua"), true);
        using var again = world.Boot();
        RunUntil(again, "content v3 look3(Clone) cup3");
        Assert.False(File.Exists(kept));
        Assert.True(File.Exists(VersionManager.VERSION_PATH + AbMap.FileName));
    }

    // A link left in the patch cache under the server record's temporary name was written through: the file it
    // pointed at took the server's record.
    [Fact]
    public void ALinkUnderTheServerRecordsTemporaryNameIsNotWrittenThrough()
    {
        var kept = Path.Combine(world.Root, "kept.txt");
        File.WriteAllText(kept, "kept");
        using var game = world.Boot(() =>
        {
            Directory.CreateDirectory(VersionManager.CACHE_PATH);
            File.CreateSymbolicLink(VersionManager.CACHE_PATH + "VersionInfo.tmp", kept);
        });
        RunUntil(game, "success");
        Assert.Equal("kept", File.ReadAllText(kept));
        Assert.Equal(2u, VersionManager.GetLocalVersionCfg(false)!.res_version);
    }

    // A link left under an installed file's part name was copied onto: the file it pointed at took the patch's file,
    // and the installed name was left a link to it.
    [Fact]
    public void ALinkUnderAnInstalledFilesPartNameIsNotWrittenThrough()
    {
        var kept = Path.Combine(world.Root, "kept.txt");
        File.WriteAllText(kept, "kept");
        using var game = world.Boot(() =>
        {
            Directory.CreateDirectory(VersionManager.VERSION_PATH);
            File.CreateSymbolicLink(VersionManager.VERSION_PATH + AbMap.FileName + ".part", kept);
        });
        RunUntil(game, "success");
        Assert.Equal("kept", File.ReadAllText(kept));
        Assert.Null(new FileInfo(VersionManager.VERSION_PATH + AbMap.FileName).LinkTarget);
    }

    [Theory]
    [InlineData("no record on the server", "none")]
    [InlineData("a newer build on the server", "failed failed 8")]
    public void TheServersRecordDecidesBeforeAnyPatchIsListed(string server, string told)
    {
        var record = Path.Combine(world.ServerFolder, Orvella.Packer.PatchBuilder.VersionFile);
        if (server == "no record on the server")
        {
            File.Delete(record);
        }
        else
        {
            world.WriteServerRecord(new Common.HotFix.Models.VersionInfo { build_version = 45, platform = 1, channel = "Dev1", update_url = world.Url, res_version = 3 });
        }

        using var game = world.Boot();
        RunUntil(game, told);

        // "No update" still ends in step Failed, and keeps the cache; a newer build asks for the app, not for patches.
        Assert.Contains("step " + (int)Updater.UpdateStep.Failed, game.Lines);
        Assert.True(Directory.Exists(VersionManager.CACHE_PATH));
        Assert.Contains("content v1 look1(Clone) cup1", game.Lines);
        lock (world.Requests)
        {
            Assert.DoesNotContain(world.Requests, r => r.Line.Contains("api/query/YWxscGF0Y2hlcz", StringComparison.Ordinal));
        }
    }
    // The clean-up comes after the last version record was saved: a cache that won't go (here a folder in it that is
    // a mount point) costs space only, and must not tell a run that installed everything that it failed, which left
    // the new files in place under the old content.
    [Fact]
    public void ACacheThatWontGoAfterTheInstallStillEndsInSuccessAndTheNewContent()
    {
        using var held = new PatchWorld(script: "HOLD_ANSWER = true\n" + PatchWorld.MainScript);
        using var game = held.Boot();
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("ask ", StringComparison.Ordinal)), 1200);
        var stuck = VersionManager.CACHE_PATH + "held";
        Directory.CreateDirectory(stuck);
        Mount("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", stuck);
        try
        {
            game.Lua.DoString("Common.HotFix.UpdaterLancher.instance:Coninue(true)");
            RunUntil(game, "content v3 look3(Clone) cup3");
            Assert.Contains("success", game.Lines);
            Assert.DoesNotContain(game.Lines, l => l.StartsWith("failed", StringComparison.Ordinal));
            Assert.Equal(2u, VersionManager.GetLocalVersionCfg(false)!.res_version);
            Assert.Contains(game.Lines, l => l.Contains("PatchCache", StringComparison.Ordinal));
        }
        finally
        {
            Mount("umount", "-l", stuck);
        }
    }

    // A script that cancels from inside a step callback stops the run there: nothing the run would have gone on to
    // start (the download of the step it was told of, or the unpacking) is left running after the cancel.
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void ACancelFromAStepCallbackLeavesNothingRunning(int step)
    {
        var script = PatchWorld.MainScript.Replace(
            "TDebug.logInfo(\"step \" .. s) end",
            "TDebug.logInfo(\"step \" .. s); if s == " + step + " then L.updater:CancelUpdate() end end",
            StringComparison.Ordinal);
        Assert.NotEqual(PatchWorld.MainScript, script);
        using var slow = new PatchWorld(script: script);
        slow.Server.Options.BytesPerSecond = step == 7 ? 200 : 0;
        using var game = slow.Boot();
        RunUntil(game, "failed failed " + (uint)ErrorCode.None);
        var updater = UpdaterLancher.instance.updater!;
        game.Rig.Step(30);
        Assert.Equal(Updater.UpdateStep.Cancel, updater.currentStep);
        Assert.Null(updater.downloadReq);
        Assert.Null(updater.zipCallBack);
        Assert.Equal(step == 7 ? 0 : 1, slow.Downloads("res_2.zip"));
        Assert.Equal(0u, VersionManager.GetOrCreateLocalVersionInfo(false, false).res_version);
        Assert.Equal(1, game.Lines.Count(l => l.StartsWith("failed", StringComparison.Ordinal)));
    }

    // A cancel while the question is open answers it: a script that shows its dialog while inWaiting is set must not
    // keep it up over a run that has ended.
    [Fact]
    public void ACancelWhileAskingLowersTheWaitingFlag()
    {
        using var held = new PatchWorld(script: "HOLD_ANSWER = true\n" + PatchWorld.MainScript);
        using var game = held.Boot();
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("ask ", StringComparison.Ordinal)), 1200);
        game.Lua.DoString("local u = Common.HotFix.UpdaterLancher.instance.updater; u:CancelUpdate(); TDebug.logInfo('waiting ' .. tostring(u.inWaiting))");
        Assert.Contains("failed failed " + (uint)ErrorCode.None, game.Lines);
        Assert.Contains("waiting false", game.Lines);
    }

    // A script that cancels from the question itself, from the progress callback just before it or while it is open,
    // or from the last progress report of a download ends the run there: the rest of the step did go on, asking after
    // the end, raising the waiting flag again, and telling the download step or a status text to a run that had
    // already been told it failed.
    [Theory]
    [InlineData("ask")]
    [InlineData("before asking")]
    [InlineData("asking")]
    [InlineData("download end")]
    public void ACancelFromARunsCallbackEndsTheRunThere(string at)
    {
        var script = "HOLD_ANSWER = " + (at == "download end" ? "false" : "true") + "\nCANCEL_AT = \"" + at + "\"\n" + PatchWorld.MainScript
            .Replace("if not HOLD_ANSWER then L:Coninue(true) end", "if CANCEL_AT == \"ask\" then L.updater:CancelUpdate() elseif not HOLD_ANSWER then L:Coninue(true) end", StringComparison.Ordinal)
            .Replace("L.onUpdateSuccess =", """
                L.onExtraDisplayChanged = function(t) TDebug.logInfo("status " .. t) end
                  L.onProgressChanged = function(p)
                    local u = L.updater
                    local before = CANCEL_AT == "before asking" and u.currentStep == 6 and p > 0.69 and p < 0.71
                    local asking = CANCEL_AT == "asking" and u.inWaiting
                    local loaded = CANCEL_AT == "download end" and u.currentStep == 7 and p >= 1
                    if not cancelled and (before or asking or loaded) then cancelled = true; u:CancelUpdate() end
                  end
                  L.onUpdateSuccess =
                """, StringComparison.Ordinal);
        Assert.Contains("CANCEL_AT == \"ask\"", script);
        using var asking = new PatchWorld(versions: at == "download end" ? 2 : 3, script: script);
        using var game = asking.Boot();
        RunUntil(game, "failed failed " + (uint)ErrorCode.None);
        game.Rig.Step(30);
        var after = game.Lines.SkipWhile(l => !l.StartsWith("failed", StringComparison.Ordinal)).ToList();
        Assert.Equal(["failed failed " + (uint)ErrorCode.None], after.Where(l => l.StartsWith("failed", StringComparison.Ordinal) || l.StartsWith("step ", StringComparison.Ordinal)
            || l.StartsWith("ask ", StringComparison.Ordinal) || l.StartsWith("status", StringComparison.Ordinal)));
        var updater = UpdaterLancher.instance.updater!;
        Assert.Equal(Updater.UpdateStep.Cancel, updater.currentStep);
        Assert.Equal(ErrorCode.None, updater.errorCode);
        Assert.False(updater.inWaiting);
        Assert.Equal(at == "download end" ? 1 : 0, asking.Downloads("res_1.zip"));
    }

    // A step listener that cancels the download had every listener told the cancel, and then the listeners after it
    // told the download step it ended: they were left showing a download under way.
    [Fact]
    public void A_step_listener_that_cancels_leaves_the_listeners_after_it_told_the_cancel_last()
    {
        const string told = "L.onStepChanged = function(s) TDebug.logInfo(\"step \" .. s) end";
        var script = PatchWorld.MainScript.Replace(told, """
            L.onStepChanged = function(s) if s == 7 and not cancelled then cancelled = true; L.updater:CancelUpdate() end end
              L.onStepChanged = L.onStepChanged + function(s) TDebug.logInfo("step " .. s) end
            """, StringComparison.Ordinal);
        Assert.Contains("cancelled = true", script);
        using var cancelling = new PatchWorld(script: script);
        using var game = cancelling.Boot();
        RunUntil(game, "failed failed " + (uint)ErrorCode.None);
        game.Rig.Step(10);
        Assert.Equal("step " + (int)Updater.UpdateStep.Cancel, game.Lines.Last(l => l.StartsWith("step ", StringComparison.Ordinal)));
        Assert.DoesNotContain("step " + (int)Updater.UpdateStep.Downloading, game.Lines);
    }

    // A cancel from the step callback that tells a run's end comes after that end: the run is told once (it was told
    // a second time, as cancelled).
    [Fact]
    public void ACancelFromTheLastStepCallbackDoesNotTellTheEndTwice()
    {
        var script = PatchWorld.MainScript
            .Replace("if not HOLD_ANSWER then L:Coninue(true) end", "L.updater.errorCode = 5; L:Coninue(true)", StringComparison.Ordinal)
            .Replace("TDebug.logInfo(\"step \" .. s) end", "TDebug.logInfo(\"step \" .. s); if s == 11 then L.updater:CancelUpdate() end end", StringComparison.Ordinal);
        Assert.Contains("s == 11 then", script);
        using var cancelling = new PatchWorld(script: script);
        using var game = cancelling.Boot();
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("failed", StringComparison.Ordinal)), 1200);
        game.Rig.Step(10);
        Assert.Equal(["failed failed " + (uint)ErrorCode.DownloadFailed], game.Lines.Where(l => l.StartsWith("failed", StringComparison.Ordinal)));
        Assert.Equal(Updater.UpdateStep.Failed, UpdaterLancher.instance.updater!.currentStep);

        // An updater whose run has just started is not mistaken for one whose end is being told: its cancel ends it.
        var fresh = new Engine.SceneObject("Fresh").AddComponent<Updater>();
        Assert.True(fresh.StartUpdate());
        fresh.CancelUpdate();
        Assert.True(fresh.isDone);
        Assert.Equal(Updater.UpdateStep.Cancel, fresh.currentStep);
    }

    // A script that starts again from the step callback that tells a run's end: the ended run is still told with
    // its own code, and the new run is not marked done by that telling (which left it reading as finished, and
    // deaf to a cancel, while it ran).
    [Fact]
    public void ARetryFromTheLastStepCallbackIsAFreshRunAndTheEndedOneKeepsItsCode()
    {
        var script = PatchWorld.MainScript
            .Replace("if not HOLD_ANSWER then L:Coninue(true) end", "if not refused then refused = true; L.updater.errorCode = 5 end; L:Coninue(true)", StringComparison.Ordinal)
            .Replace("TDebug.logInfo(\"step \" .. s) end", "TDebug.logInfo(\"step \" .. s); if s == 11 and not again then again = true; Retry() end end", StringComparison.Ordinal);
        Assert.Contains("Retry() end end", script);
        Assert.Contains("refused = true", script);
        using var retrying = new PatchWorld(script: script);
        using var game = retrying.Boot();
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("failed", StringComparison.Ordinal)), 1200);
        Assert.Equal(["failed failed " + (uint)ErrorCode.DownloadFailed], game.Lines.Where(l => l.StartsWith("failed", StringComparison.Ordinal)));
        var updater = UpdaterLancher.instance.updater!;
        Assert.False(updater.isDone);
        Assert.NotEqual(Updater.UpdateStep.Failed, updater.currentStep);
        RunUntil(game, "content v3 look3(Clone) cup3", 2400);
        Assert.Single(game.Lines, l => l == "success");
    }

    // Cancelled from the progress report that follows the last patch's version record, before the clean-up's step is
    // told: every patch is in, so the run is the success it is and the new content loads.
    [Fact]
    public void ACancelOnceTheLastPatchIsInEndsInSuccess()
    {
        var script = PatchWorld.MainScript.Replace("L.onUpdateSuccess =", """
            L.onProgressChanged = function(p)
                local u = L.updater
                if not cancelled and u.currentStep == 8 and u.localVersionCfg.res_version == 2 then cancelled = true; u:CancelUpdate() end
              end
              L.onUpdateSuccess =
            """, StringComparison.Ordinal);
        Assert.Contains("cancelled = true", script);
        using var late = new PatchWorld(script: script);
        using var game = late.Boot();
        RunUntil(game, "content v3 look3(Clone) cup3", 2400);
        Assert.Single(game.Lines, l => l == "success");
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("failed", StringComparison.Ordinal));
    }

    // An ask callback that raises has given no answer: the run fails, and nothing reads as still asking after it.
    [Fact]
    public void AnAskCallbackThatRaisesFailsTheRunAndLowersTheWaitingFlag()
    {
        var script = PatchWorld.MainScript.Replace("TDebug.logInfo(\"ask \" .. tostring(size))", "error(\"no dialog\")", StringComparison.Ordinal);
        Assert.NotEqual(PatchWorld.MainScript, script);
        using var asking = new PatchWorld(script: script);
        using var game = asking.Boot();
        game.Rig.StepUntil(() => game.Lines.Any(l => l.StartsWith("failed", StringComparison.Ordinal)), 1200);
        Assert.Equal(["failed failed " + (uint)ErrorCode.DownloadFailed], game.Lines.Where(l => l.StartsWith("failed", StringComparison.Ordinal)));
        Assert.False(UpdaterLancher.instance.updater!.inWaiting);
        Assert.Equal(0, asking.Downloads("res_1.zip"));

        // The script's error is told in its own words, without the host's name for it.
        Assert.Single(game.Rig.Errors, l => l.Contains("Main.lua:11: no dialog", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Lines.Concat(game.Rig.Logs.Select(l => l.Text)), l => l.Contains("Exception", StringComparison.Ordinal));
    }

    // A cancel from a step callback whose failure callback tries again: the new run goes to the end, whatever the
    // cancelled one was doing when it was stopped. Cancelled once all is installed (only the cache's clean-up left),
    // the run is the success it is and the new content loads, instead of the scripts running on over its files.
    [Theory]
    [InlineData(4, "failed failed 1|success")]
    [InlineData(7, "failed failed 1|success")]
    [InlineData(9, "success")]
    public void ACancelFromAStepCallbackThenARetryEndsOnTheNewContent(int step, string told)
    {
        var script = PatchWorld.MainScript.Replace(
            "TDebug.logInfo(\"step \" .. s) end",
            "TDebug.logInfo(\"step \" .. s); if s == " + step + " and not again then again = true; L.updater:CancelUpdate() end end",
            StringComparison.Ordinal).Replace(
            "L.onUpdateFailed = function(m, c) TDebug.logInfo(\"failed \" .. m .. \" \" .. tostring(c)) end",
            "L.onUpdateFailed = function(m, c) TDebug.logInfo(\"failed \" .. m .. \" \" .. tostring(c)); Retry() end",
            StringComparison.Ordinal);
        Assert.DoesNotContain("Retry() end", PatchWorld.MainScript.Replace("function Retry()", "", StringComparison.Ordinal));
        Assert.Contains("Retry() end", script);
        using var restarting = new PatchWorld(script: script);
        using var game = restarting.Boot();
        RunUntil(game, "content v3 look3(Clone) cup3", 2400);
        Assert.Equal(told, string.Join("|", game.Lines.Where(l => l is "success" || l.StartsWith("failed", StringComparison.Ordinal))));
    }

    // A run stopped while its version query waits on a server that says nothing lets the connection go at once,
    // instead of holding it until the query's own time-out.
    [Fact]
    public void ARunStoppedDuringAQueryAbortsTheQuery()
    {
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            world.WriteShippedRecord("http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port + "/");
            using var game = world.Boot();
            game.Rig.StepUntil(silent.Pending, 600);
            using var client = silent.AcceptTcpClient();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var request = stream.Read(buffer, 0, buffer.Length);
            Assert.True(request > 0);
            Assert.Contains("step " + (int)Updater.UpdateStep.GetRemoteVersion, game.Lines);

            UpdaterLancher.instance.SceneObject.SetActive(false);
            Assert.Contains("failed failed " + (uint)ErrorCode.None, game.Lines);
            stream.ReadTimeout = 3000;
            int read;
            try
            {
                read = stream.Read(buffer, 0, buffer.Length);
            }
            catch (IOException e) when (e.InnerException is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.ConnectionReset })
            {
                read = 0;
            }

            Assert.Equal(0, read);
        }
        finally
        {
            silent.Stop();
        }
    }

    // The question before a download reports the listing's sizes: a listing that gives a patch no size, or less than
    // none, must not take the question away (the sizes summing to nothing or below) and then download anyway.
    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    [InlineData(long.MinValue)]
    public void AListedPatchOfNoSizeFailsTheListBeforeAnyDownload(long size)
    {
        var listing = world.Listing;
        listing[1].patchSize = size == -1 ? -listing[0].patchSize : size;
        world.Listing = listing;
        using var game = world.Boot();
        RunUntil(game, "failed failed " + (uint)ErrorCode.GetPacketsListFailed);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("ask ", StringComparison.Ordinal));
        Assert.Equal(0, world.Downloads("res_1.zip") + world.Downloads("res_2.zip"));
        Assert.Equal(0u, VersionManager.GetOrCreateLocalVersionInfo(false, false).res_version);
    }

    private static void Mount(string tool, params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo(tool) { RedirectStandardError = true };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var process = System.Diagnostics.Process.Start(info)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, tool + ": " + error);
    }

    // A script that checks again from inside "nothing to update" had the launcher destroy the updater under the new
    // run, which was cancelled and reported as a failure.
    [Fact]
    public void ACheckStartedAgainFromTheNothingToUpdateCallbackRunsToItsOwnEnd()
    {
        const string told = "L.onNotNeedUpdate = function() TDebug.logInfo(\"none\") end";
        Assert.Contains(told, PatchWorld.MainScript, StringComparison.Ordinal);
        using var current = new PatchWorld(versions: 1, script: PatchWorld.MainScript.Replace(told,
            "L.onNotNeedUpdate = function() TDebug.logInfo(\"none\"); if not AGAIN then AGAIN = true; Retry() end end", StringComparison.Ordinal));
        using var game = current.Boot();
        game.Rig.StepUntil(() => game.Lines.Count(l => l == "none") == 2);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("failed", StringComparison.Ordinal));
        Assert.Null(Common.HotFix.UpdaterLancher.instance.updater);
    }
}
