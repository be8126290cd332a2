using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Services;

/// <summary>How engine log entries become crash reports: which are posted, under what name, with what trace.</summary>
public sealed class VexelAgentTests : RigTest
{
    private readonly List<object?[]> posted = new();
    private readonly List<string?> packages = new();

    public VexelAgentTests()
    {
        var str = typeof(string);
        JavaClasses.Define(VexelAgent.GAME_AGENT_CLASS)
            .Static("postException", [typeof(int), str, str, str, typeof(bool)], a =>
            {
                posted.Add(a);
                return null;
            })
            .Static("setSdkPackageName", [str], a =>
            {
                packages.Add((string?)a[0]);
                return null;
            });
        VexelAgent.EnableExceptionHandler();
    }

    [Theory]
    [InlineData(LogKind.Warning, "cold kettle", null, null)]
    [InlineData(LogKind.Info, "hello", null, null)]
    [InlineData(LogKind.Error, "the lamp broke", "EngineLogError", "the lamp broke")]
    [InlineData(LogKind.Exception, "InvalidOperationException: no tea", "InvalidOperationException", "no tea")]
    [InlineData(LogKind.Error, "Unhandled Exception: System.IO.IOException: disk full at A.B () [0x00000] in <filename unknown>:0  at C.D ()", "IOException", "disk full")]
    public void Errors_are_posted_by_name_and_reason_warnings_are_not(LogKind kind, string text, string? name, string? reason)
    {
        Log.Write(kind, text, "Vexel.Agent.Frame ()\nShimEnumerator.Next ()\nGame.Update () (at /x/assets/Game.cs:12)");
        if (name is null)
        {
            Assert.Empty(posted);
            return;
        }
        var report = Assert.Single(posted);
        Assert.Equal((4, name, reason), ((int)report[0]!, (string?)report[1], (string?)report[2]));
        var stack = (string)report[3]!;
        Assert.DoesNotContain("Vexel", stack, StringComparison.Ordinal);
        Assert.DoesNotContain("ShimEnumerator", stack, StringComparison.Ordinal);
        Assert.Contains("Game.Update () (at /assets/Game.cs:12)", stack, StringComparison.Ordinal);
        if (text.StartsWith("Unhandled", StringComparison.Ordinal)) Assert.Contains("A.B ()\nC.D ()", stack, StringComparison.Ordinal);
    }

    private sealed class Kettle : SceneBehaviour
    {
        private void Update() => throw new InvalidOperationException("no tea");
    }

    // The engine logs what a callback threw after where it was thrown: the report was named by the first word of
    // that (a component's name, "WindowChange"), or, where that word had no colon after it, "EngineLogException".
    [Fact]
    public void An_exception_the_engine_logs_with_where_it_was_thrown_is_posted_under_its_type()
    {
        new SceneObject("Stove").AddComponent<Kettle>();
        rig.Step();
        try
        {
            throw new ArgumentException("no handle");
        }
        catch (ArgumentException e)
        {
            Log.Exception(e, "WindowChange: a window resize handler");
        }
        // One with no message has no colon after its type on the trace's first line.
        try
        {
            throw new FormatException("");
        }
        catch (FormatException e)
        {
            Log.Exception(e, "Kettle on Stove");
        }
        Assert.Equal(
            new[] { ("InvalidOperationException", "Kettle.Update on Stove: no tea"), ("ArgumentException", "WindowChange: a window resize handler: no handle"), ("FormatException", "Kettle on Stove") },
            posted.ConvertAll(p => ((string)p[1]!, (string)p[2]!)));
        Assert.All(posted, p => Assert.Contains("VexelAgentTests", (string)p[3]!, StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_error_is_posted_with_the_scripts_own_frames_although_the_log_holds_it_on_one_line()
    {
        Log.Error("Main.lua:3: boom\nstack traceback:\n\t[C]: in function 'error'\n\tMain.lua:3: in function 'Main'");
        var report = Assert.Single(posted);
        Assert.Equal(("LuaScriptException", "Main.lua:3: boom"), ((string?)report[1], (string?)report[2]));
        Assert.Equal("Main.lua.3. in function 'Main'\n", (string?)report[3]);
    }

    [Fact]
    public void The_package_name_is_sent_once_with_the_value_of_the_first_call()
    {
        Log.Error("first");
        VexelAgent.ConfigCrashReporter(2, 1);
        Log.Error("second");
        Assert.Equal(new[] { "com.quillon.vexel" }, packages);
        Assert.Equal(2, posted.Count);
    }

    [Fact]
    public void After_a_report_that_quits_no_error_is_reported_by_itself_even_once_a_report_was_made_by_hand()
    {
        VexelAgent.ConfigAutoQuitApplication(true);
        Log.Error("the lamp broke");
        VexelAgent.ReportException("Handmade", "asked for", "Game.Update ()");
        Log.Error("the kettle broke");
        Assert.Equal(new object?[] { ("EngineLogError", true), ("Handmade", false) }, posted.ConvertAll(p => (object?)((string?)p[1], (bool)p[4]!)));
    }

    [Fact]
    public void A_log_callback_that_throws_or_logs_itself_costs_neither_the_report_nor_the_process()
    {
        var seen = new List<string>();
        VexelAgent.RegisterLogCallback((_, _, _) => throw new InvalidOperationException("listener broke"));
        VexelAgent.RegisterLogCallback((condition, _, _) =>
        {
            seen.Add(condition);
            Log.Info("seen: " + condition);
        });
        Log.Error("the lamp broke");
        Assert.Equal(new[] { "the lamp broke" }, seen);
        Assert.Equal("the lamp broke", (string?)Assert.Single(posted)[2]);
    }

    // In debug mode (the SDK layer always starts in it) each log entry below the threshold wrote a line of its own,
    // and wrote it to standard output: once the SDK was up, the scripts' prints came interleaved with an echo of
    // every line the game logged.
    [Fact]
    public void Debug_lines_stay_off_the_scripts_output_and_say_once_what_goes_unreported()
    {
        var echo = new System.IO.StringWriter();
        var output = new System.IO.StringWriter();
        var was = Console.Out;
        Log.EchoWriter = echo;
        Log.EchoToConsole = true;
        Console.SetOut(output);
        try
        {
            VexelAgent.ConfigDebugMode(true);
            for (var i = 0; i < 5; i++) Log.Info("hello " + i);
            Log.Warning("cold kettle");
            Log.Warning("colder kettle");
            VexelAgent.ConfigAutoReportLogLevel(VexelAgent.LogSeverity.LogError);
            Log.Info("hello again");
        }
        finally
        {
            Console.SetOut(was);
        }
        Assert.Equal("", output.ToString());
        var lines = echo.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(
            new[] { "LogDebug", "LogWarning", "LogDebug" },
            Array.FindAll(lines, l => l.Contains("Not report exception", StringComparison.Ordinal)).Select(l => l[(l.LastIndexOf(' ') + 1)..]));
        Assert.Contains("[VexelAgent] <Debug> -  : Enable the log message print to console", lines);
        Assert.Empty(posted);
    }

    // A credential handed over as scene data goes to the crash report as it is, but the debug echo is a console
    // line like any other: it printed the token whole.
    [Fact]
    public void The_debug_echo_of_scene_data_masks_a_credential_value()
    {
        var echo = new System.IO.StringWriter();
        Log.EchoWriter = echo;
        Log.EchoToConsole = true;
        var stored = new List<string?>();
        JavaClasses.Define(VexelAgent.GAME_AGENT_CLASS).Static("putUserData", [typeof(string), typeof(string)], a =>
        {
            stored.Add((string?)a[1]);
            return null;
        });
        VexelAgent.ConfigDebugMode(true);
        VexelAgent.AddSceneData("token", "tok-5f3a");
        VexelAgent.AddSceneData("pfKey", "pf-77c1");
        VexelAgent.AddSceneData("room", "kitchen");
        var lines = echo.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.Contains("Add scene data", StringComparison.Ordinal)).Select(l => l[(l.LastIndexOf(": [", StringComparison.Ordinal) + 2)..]);
        Assert.Equal(new[] { "[token, ***]", "[pfKey, ***]", "[room, kitchen]" }, lines);
        Assert.Equal(new[] { "tok-5f3a", "pf-77c1", "kitchen" }, stored);
    }

    // A script's log callback whose machine has closed can never run again, nor be unregistered by its scripts: the
    // next entry lets go of it, or every relaunch would leave one more closed machine alive.
    [Fact]
    public void A_log_callback_of_a_closed_machine_is_let_go_at_the_next_entry()
    {
        var seen = new List<string>();
        var machine = new WeakReference(null);
        void Subscribe()
        {
            var lua = new Orvella.Lua.LuaState();
            machine.Target = lua;
            using var fn = (Orvella.Lua.LuaFunction)lua.DoString("return function() end")[0]!;
            VexelAgent.RegisterLogCallback((VexelAgent.LogCallbackDelegate)fn.ToDelegate(typeof(VexelAgent.LogCallbackDelegate)));
            lua.Close();
        }
        Subscribe();
        VexelAgent.RegisterLogCallback((condition, _, _) => seen.Add(condition));
        Log.Error("the lamp broke");
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Equal(new[] { "the lamp broke" }, seen);
        Assert.False(machine.IsAlive);
    }
}
