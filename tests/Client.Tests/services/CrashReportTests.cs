using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text.Json.Nodes;
using System.Linq;
using System.Threading;
using Engine;
using Orvella.Client.Tests.Script;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Services;

/// <summary>Crash reports from the scripts' errors, through the crash agent and the stand-in crash SDK.</summary>
public sealed class CrashReportTests
{
    private const string Main = """
        local failed = false
        function Main()
          local sdk = SDK.QuillonSDK.instance
          sdk:Init(1)
          local room = "kitchen"
          sdk:SetCrashCallBack(function() return "scene: " .. room end, function() return "level 3" end)
          room = "attic"
          Engine.Log.Warning("the kettle is cold")
          UpdateBeat:Add(function()
            if not failed then
              failed = true
              local guest = nil
              print(guest.name)
            end
          end)
        end
        """;

    [Fact]
    public void A_script_error_becomes_one_crash_file_with_the_scripts_trace_and_both_extra_texts()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        var folder = Path.Combine(boot.Phone!.Device.Root, "crashes");
        UntilCrashFile(boot, folder);
        boot.Rig.Step(5);
        Thread.Sleep(50);
        var file = Assert.Single(Directory.GetFiles(folder, "*.json"));
        var report = (JsonObject)JsonNode.Parse(File.ReadAllText(file))!;
        Assert.Equal("LuaScriptException", report["name"]!.GetValue<string>());
        Assert.Equal("UpdateBeat: Main.lua:13: attempt to index local 'guest' (a nil value)", report["reason"]!.GetValue<string>());
        // The script's own frame, in the report's line form, and none of the host's.
        var stack = report["stack"]!.GetValue<string>();
        Assert.StartsWith("Main.lua.13. in function", stack, StringComparison.Ordinal);
        Assert.DoesNotContain("LuaState", stack, StringComparison.Ordinal);
        Assert.DoesNotContain("xpcall", stack, StringComparison.Ordinal);
        // The providers are read on the main thread: the text is the one current when the crash was posted.
        Assert.Equal(("level 3", "scene: attic"), (report["extraData"]!.GetValue<string>(), report["extraMessage"]!.GetValue<string>()));
    }

    private const string Failing = """
        FAILING = false
        local turn = 0
        function Main()
          SDK.QuillonSDK.instance:Init(1)
          UpdateBeat:Add(function()
            turn = turn + 1
            -- A new error in each frame: one failing alike is told once.
            if FAILING then error("the kettle boiled over, turn " .. turn) end
          end)
        end
        """;

    // A crash report the disk refuses used to be logged as an exception, which the crash agent reported in turn:
    // a loop that wrote hundreds of megabytes of log a minute and left an empty ".tmp" file per turn.
    [Theory]
    [InlineData("read-only")]
    [InlineData("full")]
    public void A_report_the_disk_refuses_is_said_once_leaves_nothing_and_the_next_one_is_written_once_it_can_be(string refusal)
    {
        using var disk = new SmallDisk();
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Failing }, phone: true, dataPath: disk.Path);
        var folder = Path.Combine(boot.Phone!.Device.Root, "crashes");
        if (refusal == "full") disk.Fill();
        else disk.ReadOnly(true);

        boot.Lua.DoString("FAILING = true");
        boot.Rig.Step(30);
        boot.Lua.DoString("FAILING = false");
        var watch = Stopwatch.StartNew();
        while (!boot.Rig.Logs.Any(Dropped) && watch.Elapsed.TotalSeconds < 15)
        {
            boot.Rig.Step();
            Thread.Sleep(2);
        }
        // Time for a loop to show, were there one: the SDK thread polls every few milliseconds.
        Thread.Sleep(300);
        boot.Rig.Step(5);

        var logs = boot.Rig.Logs;
        Assert.Single(logs, Dropped);
        Assert.Contains(refusal == "full" ? "no space left" : "read-only", logs.Single(Dropped).Text, StringComparison.Ordinal);
        Assert.DoesNotContain(logs, l => l.Kind == LogKind.Exception);
        Assert.InRange(logs.Count(l => l.Kind == LogKind.Error), 30, 31);
        Assert.Empty(Directory.GetFiles(folder));

        if (refusal == "full") disk.Free();
        else disk.ReadOnly(false);
        boot.Lua.DoString("FAILING = true");
        boot.Rig.Step();
        boot.Lua.DoString("FAILING = false");
        UntilCrashFile(boot, folder, "no crash file once the disk took writes again");
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    // The providers are read every frame: one that raises used to log an error, which the crash agent reports, each frame.
    [Fact]
    public void A_provider_that_raises_is_said_once_per_failing_spell_and_the_crash_sdk_gets_empty_text()
    {
        const string script = """
            BROKEN = true
            function Main()
              local sdk = SDK.QuillonSDK.instance
              sdk:Init(1)
              sdk:SetCrashCallBack(function() if BROKEN then error("no room yet") end return "room" end, function() return "level 3" end)
            end
            """;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = script }, phone: true);
        int Said() => boot.Lines.Count(l => l.Contains("crash message provider failed: Main.lua:5: no room yet", StringComparison.Ordinal));
        boot.Rig.Step(20);
        Assert.Equal(1, Said());
        Assert.Equal(("", "level 3"), (Ask(1012), Ask(1011)));

        boot.Lua.DoString("BROKEN = false");
        boot.Rig.Step(3);
        Assert.Equal("room", Ask(1012));
        boot.Lua.DoString("BROKEN = true");
        boot.Rig.Step(20);
        Assert.Equal(2, Said());
    }

    // With the extra-text callback still on and nobody left to answer it, the "no callback" error of each report's
    // request was itself reported, and that report asked again: thousands of crash files a minute.
    [Fact]
    public void A_report_asked_for_its_extras_with_nobody_to_answer_is_one_report_not_a_flood()
    {
        const string script = """
            function Main()
              local sdk = SDK.QuillonSDK.instance
              sdk:Init(1)
              sdk:SetCrashCallBack(function() return "m" end, function() return "d" end)
              sdk:VexelOnDestroy()
            end
            """;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = script }, phone: true);
        var folder = Path.Combine(boot.Phone!.Device.Root, "crashes");
        // As in the game: the login layer's lines go to the engine's log, where the crash agent reads them.
        Kitbay.PlatformLog.Sink = null;
        Log.Write(LogKind.Error, "the kettle broke", "");
        UntilCrashFile(boot, folder);
        // Time for a loop to show, were there one: the SDK thread polls every few milliseconds.
        Thread.Sleep(300);
        boot.Rig.Step(5);
        var file = Assert.Single(Directory.GetFiles(folder, "*.json"));
        Assert.Equal("the kettle broke", JsonNode.Parse(File.ReadAllText(file))!["reason"]!.GetValue<string>());
        Assert.Contains(boot.Rig.Logs, l => l.Text == "Pelix : No callback for OnCrashCallbackData !");
    }

    // A reason of several lines keeps them, from a script's error and from a line of the engine's log: the logged
    // one showed them as "\n" escapes, the log's one-line form of them.
    [Fact]
    public void A_crash_reason_of_several_lines_keeps_its_lines()
    {
        var script = Main.Replace("print(guest.name)", "error('the kettle broke\\nand the cups too')", StringComparison.Ordinal);
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = script }, phone: true);
        var folder = Path.Combine(boot.Phone!.Device.Root, "crashes");
        UntilCrashFile(boot, folder);
        boot.Rig.Step(5);
        Thread.Sleep(50);
        var report = (JsonObject)JsonNode.Parse(File.ReadAllText(Assert.Single(Directory.GetFiles(folder, "*.json"))))!;
        Assert.Equal("UpdateBeat: Main.lua:13: the kettle broke\nand the cups too", report["reason"]!.GetValue<string>());

        // A line of the engine's log that the agent reports.
        foreach (var done in Directory.GetFiles(folder, "*.json")) File.Delete(done);
        Kitbay.PlatformLog.Sink = null;
        Log.Write(LogKind.Error, "the kettle broke\nand the cups too", "");
        UntilCrashFile(boot, folder, "no crash file for the logged line");
        boot.Rig.Step(5);
        Thread.Sleep(50);
        report = (JsonObject)JsonNode.Parse(File.ReadAllText(Assert.Single(Directory.GetFiles(folder, "*.json"))))!;
        Assert.Equal("the kettle broke\nand the cups too", report["reason"]!.GetValue<string>());
    }

    // The module is the scripts' to call directly; its log levels were not, so a script had no name for them.
    [Fact]
    public void Scripts_log_to_the_crash_sdk_by_its_named_levels_and_report_exceptions_with_their_details()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" }, phone: true);
        boot.Lua.DoString("""
            local C, L = Nimbra.Pelix.PelixCrash, Nimbra.Pelix.PelixCrashLevel
            C.LogInfo(L.VexelLogLevelWarn, "kitchen", "the kettle is cold")
            C.LogInfo(L.VexelLogLevelVerbose, "attic", "dusty")
            C.ReportException(2, "KettleError", "boiled dry", "Main.lua:3", { a = "1" })
            C.ReportException(2, "KettleError", "boiled dry", "Main.lua:3", nil)
            """);
        var crash = boot.Phone!.Device.ReadOutput("crash");
        var logs = crash.Where(r => r["call"]!.GetValue<string>() == "log").Select(r => (r["level"]!.GetValue<int>(), r["tag"]!.GetValue<string>()));
        Assert.Equal([(2, "kitchen"), (5, "attic")], logs);
        var details = crash.Where(r => r["call"]!.GetValue<string>() == "exception").Select(r => r["params"]!.GetValue<string>());
        Assert.Equal(["{\"a\":\"1\"}", "null"], details);
        Assert.Contains("Pelix : LogInfo  level=2 tag=kitchen log=the kettle is cold", boot.Lines);
    }

    // What the crash SDK gets when it asks for an extra text on its own thread.
    private static string? Ask(int methodId) => Nimbra.Pelix.PelixMessageCenter.OnPelixRet(methodId, "{\"methodNameID\":" + methodId + "}");

    private static bool Dropped(LoggedMessage m) => m.Kind == LogKind.Warning && m.Text.StartsWith("crash reports are dropped", StringComparison.Ordinal);

    // Steps the game until the crash agent has written a report into the folder.
    private static void UntilCrashFile(GameBoot boot, string folder, string what = "no crash file")
    {
        var watch = Stopwatch.StartNew();
        while (Directory.GetFiles(folder, "*.json").Length == 0)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 15, what);
            boot.Rig.Step();
            Thread.Sleep(2);
        }
    }
}
