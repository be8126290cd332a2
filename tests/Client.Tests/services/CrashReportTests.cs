using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Text.Json.Nodes;
using System.Threading;
using Orvella.Client.Tests.Script;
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
        var watch = Stopwatch.StartNew();
        while (Directory.GetFiles(folder, "*.json").Length == 0)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 15, "no crash file");
            boot.Rig.Step();
            Thread.Sleep(2);
        }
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
}
