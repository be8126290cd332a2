using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Scene.Settings;

/// <summary>The quality watchers as scripts switch them on, running from the game's frame hook.</summary>
public sealed class QualityHelperTests
{
    private const string Main = """
        function Main() end
        function Idle(on) QualityHelper.SetIdleSleep(on, 2) end
        reports = {}
        function Dynamic()
            QualityHelper.renderLevel = 1
            QualityHelper.SetDynamicLevel(true, 20, 24, 29, 3, 1, function(low) reports[#reports + 1] = tostring(low) end)
        end
        """;

    [Fact]
    public void IdleSleepDropsTheRateAndATouchRestoresTheOneItHadBefore()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        Time.TargetFrameRate = 45;
        boot.Lua.Call("Idle", true);
        rig.StepSeconds(2.5);
        Assert.Equal(10, Time.TargetFrameRate);
        Assert.True(QualityHelper.InIdleSleeping);
        // Switching on again while asleep must not take the idle rate for the normal one.
        boot.Lua.Call("Idle", true);
        rig.Press(10, 10);
        rig.Step();
        Assert.Equal(45, Time.TargetFrameRate);
        rig.Release();
        boot.Lua.Call("Idle", false);
        boot.Lua.Call("Idle", false);
        rig.StepSeconds(3);
        Assert.Equal(45, Time.TargetFrameRate);
    }

    // A rate the game sets while the watcher is on (the video settings' limit), awake or asleep, outlives touches
    // and the switch-off, and is the one a wake returns to; switching off a watcher never on leaves the rate alone.
    [Fact]
    public void IdleSleepKeepsTheRateTheGameSetMeanwhile()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        void Tap()
        {
            rig.Press(10, 10);
            rig.Step();
            rig.Release();
        }

        boot.Lua.DoString("QualityHelper.SetFPS(60); Idle(false)");
        Assert.Equal(60, Time.TargetFrameRate);
        boot.Lua.DoString("QualityHelper.SetFPS(30); Idle(true); QualityHelper.SetFPS(50)");
        Tap();
        Assert.Equal(50, Time.TargetFrameRate);
        rig.StepSeconds(2.5);
        Assert.Equal(10, Time.TargetFrameRate);
        Tap();
        Assert.Equal(50, Time.TargetFrameRate);
        // One set while asleep is the one to stay awake at: the wake no longer puts the older one back.
        rig.StepSeconds(2.5);
        Assert.Equal(10, Time.TargetFrameRate);
        boot.Lua.DoString("QualityHelper.SetFPS(55)");
        Tap();
        Assert.Equal(55, Time.TargetFrameRate);
        rig.StepSeconds(2.5);
        boot.Lua.DoString("QualityHelper.SetFPS(35); Idle(false)");
        Assert.Equal(35, Time.TargetFrameRate);
        boot.Lua.DoString("QualityHelper.SetFPS(40); Idle(false)");
        Assert.Equal(40, Time.TargetFrameRate);
    }

    // A rate the game chose while asleep was lost when the sleep went on past another check time: dropped to the
    // idle rate again, the wake then put back the rate from before the first sleep.
    [Fact]
    public void A_rate_chosen_while_asleep_is_the_one_woken_to_also_after_a_longer_sleep()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        boot.Lua.DoString("QualityHelper.SetFPS(50); Idle(true)");
        rig.StepSeconds(2.5);
        Assert.Equal(10, Time.TargetFrameRate);
        boot.Lua.DoString("QualityHelper.SetFPS(55)");
        rig.StepSeconds(2.5);
        Assert.Equal(10, Time.TargetFrameRate);
        rig.Press(10, 10);
        rig.Step();
        rig.Release();
        Assert.Equal(55, Time.TargetFrameRate);
    }

    // The scripts assign their frame function to the game's hook: that took the watchers out unseen, and a game
    // asleep at the time stayed at the idle rate whatever the player touched.
    [Fact]
    public void TheWatchersOutliveTheScriptsAssigningTheFrameHook()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        Time.TargetFrameRate = 45;
        boot.Lua.Call("Idle", true);
        boot.Lua.Call("Dynamic");
        rig.FrameRate = 40;
        rig.StepSeconds(2.5);
        Assert.Equal(10, Time.TargetFrameRate);
        boot.Lua.DoString("frames = 0; Game.instance.onUpdate = function(dt) frames = frames + 1 end");
        rig.Press(10, 10);
        rig.Step();
        rig.Release();
        Assert.Equal(45, Time.TargetFrameRate);
        rig.StepSeconds(2.5);
        Assert.Equal(10, Time.TargetFrameRate);

        // Awake for good, the level watcher still measures after the hook is emptied.
        boot.Lua.DoString("reports = {}; Idle(false); Game.instance.onUpdate = nil");
        rig.StepSeconds(4.5);
        boot.Lua.DoString("text = tostring(reports[1]) .. ' ' .. tostring(frames > 0)");
        Assert.Equal("false true", boot.Lua.GetGlobal("text"));

        // Switched off, a watcher stays out of the hook when the scripts assign it again.
        boot.Lua.DoString("QualityHelper.SetDynamicLevel(false); Idle(true); Idle(false); Game.instance.onUpdate = function(dt) end");
        rig.StepSeconds(2.5);
        Assert.Equal(45, Time.TargetFrameRate);
        Assert.Single(Game.instance.onUpdate!.GetInvocationList());
    }

    // A frame hook the scripts read while a watcher was on still holds it: assigned back after the watcher was
    // switched off, it brought the watcher back, which put the game to sleep and could not be stopped again; assigned
    // doubled, it ran the watchers twice a frame.
    [Fact]
    public void A_frame_hook_assigned_back_holds_only_the_watchers_switched_on_and_each_once()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        Time.TargetFrameRate = 45;
        boot.Lua.DoString("Idle(true) saved = Game.instance.onUpdate + function(dt) end Idle(false) Game.instance.onUpdate = saved");
        rig.StepSeconds(2.5);
        Assert.Equal(45, Time.TargetFrameRate);
        Assert.Single(Game.instance.onUpdate!.GetInvocationList());

        boot.Lua.DoString("Idle(true) Game.instance.onUpdate = Game.instance.onUpdate + Game.instance.onUpdate");
        Assert.Equal(3, Game.instance.onUpdate!.GetInvocationList().Length);
        boot.Lua.DoString("Idle(false)");
        rig.StepSeconds(2.5);
        Assert.Equal(45, Time.TargetFrameRate);
    }

    [Fact]
    public void AWatcherSwitchedOnTwiceRunsOnceAndOneSwitchOffStopsIt()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        Time.TargetFrameRate = 45;
        boot.Lua.Call("Idle", true);
        boot.Lua.Call("Idle", true);
        boot.Lua.Call("Idle", false);
        rig.StepSeconds(3);
        Assert.Equal(45, Time.TargetFrameRate);
        Assert.False(QualityHelper.InIdleSleeping);

        // Twice on, the slow frames are still counted once: no report before the check time of 3 s has passed.
        boot.Lua.Call("Dynamic");
        boot.Lua.Call("Dynamic");
        rig.FrameRate = 22;
        rig.StepSeconds(2.5);
        boot.Lua.DoString("text = table.concat(reports, ',')");
        Assert.Equal("", boot.Lua.GetGlobal("text"));
        boot.Lua.DoString("QualityHelper.SetDynamicLevel(false)");
        rig.StepSeconds(4);
        boot.Lua.DoString("text = table.concat(reports, ',')");
        Assert.Equal("", boot.Lua.GetGlobal("text"));
    }

    [Fact]
    public void TheDynamicLevelReportsASlowDeviceAfterItsCheckTime()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.Call("Dynamic");
        boot.Rig.FrameRate = 22;
        boot.Rig.StepSeconds(4.5);
        boot.Rig.FrameRate = 40;
        boot.Rig.StepSeconds(3.5);
        boot.Lua.DoString("text = table.concat(reports, ',')");
        Assert.Equal("true,false", boot.Lua.GetGlobal("text"));
    }

    // A switch-off forgot the slow time but kept the good time: switched on again, the watcher told the scripts the
    // rate was fine after a fraction of its check time.
    [Fact]
    public void A_watcher_switched_off_and_on_again_measures_its_whole_check_time_anew()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.Call("Dynamic");
        boot.Rig.FrameRate = 40;
        boot.Rig.StepSeconds(2.5);
        boot.Lua.DoString("QualityHelper.SetDynamicLevel(false)");
        boot.Lua.Call("Dynamic");
        boot.Rig.StepSeconds(2.5);
        boot.Lua.DoString("text = table.concat(reports, ',')");
        Assert.Equal("", boot.Lua.GetGlobal("text"));
        boot.Rig.StepSeconds(1);
        boot.Lua.DoString("text = table.concat(reports, ',')");
        Assert.Equal("false", boot.Lua.GetGlobal("text"));
    }

    // The watcher counted game time: over a paused game it never measured, and a slowed one took longer to tell.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void TheDynamicLevelCountsRealSecondsWhateverTheGameClockRuns(float timeScale)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.Call("Dynamic");
        boot.Rig.FrameRate = 22;
        Time.TimeScale = timeScale;
        boot.Rig.StepSeconds(4.5);
        boot.Lua.DoString("text = table.concat(reports, ',')");
        Assert.Equal("true", boot.Lua.GetGlobal("text"));
    }

    // A counter that went with its object, was disabled, or stands on a hidden object keeps the last rate it
    // measured: read for good, it told of a slow device that had long since sped up.
    [Theory]
    [InlineData("destroyed")]
    [InlineData("disabled")]
    [InlineData("hidden")]
    public void A_counter_that_no_longer_measures_is_replaced_instead_of_read_forever(string how)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var own = boot.Rig.Spawn<FPSCounter>("SlowCounter");
        boot.Rig.FrameRate = 22;
        boot.Rig.StepSeconds(1);
        boot.Lua.Call("Dynamic");
        Assert.Same(own, QualityHelper._fpscounter);
        if (how == "destroyed") EngineObject.Destroy(own.SceneObject);
        else if (how == "disabled") own.Enabled = false;
        else own.SceneObject.SetActive(false);
        boot.Rig.FrameRate = 60;
        // Measured again, the device is not slow.
        boot.Rig.StepSeconds(4.5);
        boot.Lua.DoString("text = table.concat(reports, ',')");
        Assert.Equal("false", boot.Lua.GetGlobal("text"));
        Assert.NotSame(own, QualityHelper._fpscounter);
        Assert.InRange(own.fps, 20, 22);
    }

    // With the watcher's own counter disabled by a script and no other counter, the watcher searched the scene at
    // every frame, a list and an array each time. It searches again only once a counter has been enabled.
    [Fact]
    public void A_disabled_own_counter_with_no_other_costs_nothing_per_frame_until_a_counter_is_enabled()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.Call("Dynamic");
        boot.Rig.Step(5);
        boot.Lua.DoString("QualityHelper._fpscounter.Enabled = false");
        var own = QualityHelper._fpscounter!;
        boot.Rig.Step(5);
        var before = System.GC.GetAllocatedBytesForCurrentThread();
        boot.Rig.Step(30);
        Assert.Equal(0, System.GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(own.Enabled);

        var other = boot.Rig.Spawn<FPSCounter>("counter");
        boot.Rig.Step();
        Assert.Same(other, QualityHelper._fpscounter);
        Assert.False(own.Enabled);
    }

    [Fact]
    public void TheRenderHeightKeepsThePhysicalAspect()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        Screen.SetWindowSize(2340, 1080);
        Screen.SetResolution(2340, 1080, true);
        QualityHelper.SetResolution(720);
        Assert.Equal((1560, 720), (Screen.Width, Screen.Height));
        QualityHelper.SetResolution(640);
        Assert.Equal((1387, 640), (Screen.Width, Screen.Height));
        QualityHelper.SetResolution(600);
        Assert.Equal((1387, 640), (Screen.Width, Screen.Height));
        QualityHelper.SetResolution(1440);
        Assert.Equal((2340, 1080), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void TheFrameRateShowsInTheCornerOnlyWhileAskedFor()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        var counter = rig.Spawn<FPSCounter>("counter");
        rig.Step(40);
        Assert.Equal(0, Engine.Gui.Gui.LastQuadCount);
        QualityHelper.isShowFpsCounter = true;
        rig.Step(2);
        Assert.True(counter.fps > 0);
        Assert.True(Engine.Gui.Gui.LastQuadCount > 0);
        QualityHelper.isShowFpsCounter = false;
        rig.Step(2);
        Assert.Equal(0, Engine.Gui.Gui.LastQuadCount);
    }

    // Shown, the rate's text was made anew and laid out again at every frame: some 256 bytes a frame for a text
    // that changes twice a second at most.
    [Fact]
    public void The_frame_rate_label_allocates_nothing_in_frames_that_keep_its_text()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        // With the shaders, the pass's quads are drawn as well as laid out.
        ShaderCatalog.LoadFolder(System.IO.Path.Combine(System.AppContext.BaseDirectory, "Shaders"));
        var counter = rig.Spawn<FPSCounter>("counter");
        QualityHelper.isShowFpsCounter = true;
        rig.Step(60);
        int shown = counter.fps;
        // Frames within one half-second window, after the window that set the rate: the text stays as it is.
        rig.Step(2);
        var before = System.GC.GetAllocatedBytesForCurrentThread();
        rig.Step(20);
        var allocated = System.GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(shown, counter.fps);
        Assert.True(Engine.Gui.Gui.LastQuadCount > 0);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void TheFrameRateIsCountedOnTheRealClockWhateverTheGameClockRuns(float timeScale)
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot(frameRate: 30);
        var counter = rig.Spawn<FPSCounter>("counter");
        Time.TimeScale = timeScale;
        rig.StepSeconds(2);
        Assert.InRange(counter.fps, 28, 31);
    }

    // A listener that raised at every report was logged as a handler of the game's frame hook, again at each one.
    [Fact]
    public void A_level_listener_that_raises_is_named_as_such_and_told_once()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = """
            function Main() end
            function Dynamic()
                QualityHelper.SetDynamicLevel(true, 20, 24, 29, 1, 0, function(low) error("no level for " .. tostring(low)) end)
            end
            """ });
        boot.Lua.Call("Dynamic");
        boot.Rig.FrameRate = 40;
        boot.Rig.StepSeconds(5.5);
        var said = Assert.Single(boot.Rig.Errors);
        Assert.StartsWith("QualityHelper.SetDynamicLevel: the listener of the level report raised: Main.lua:3: no level for false", said, System.StringComparison.Ordinal);
    }

    // The watcher runs on through a relaunch of the scripts; the closed machine's listener is let go at the next
    // report instead of keeping that machine alive for as long as the watcher runs.
    [Fact]
    public void TheDynamicLevelLetsGoOfTheListenerOfAClosedMachine()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var closed = SwitchOnAndRelaunch(boot);
        boot.Rig.FrameRate = 22;
        boot.Rig.StepSeconds(4.5);
        GameBoot.Collect();
        Assert.False(closed.IsAlive);
        Assert.Empty(boot.Rig.Errors);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static System.WeakReference SwitchOnAndRelaunch(GameBoot boot)
    {
        boot.Lua.Call("Dynamic");
        return boot.Relaunch();
    }

    // Scripts that set the interval wherever they open a scene would otherwise grow the game's frame hook by one
    // check a call, each of them walked every frame for the rest of the run, to no effect beyond the first.
    [Fact]
    public void The_unload_interval_set_again_and_again_keeps_one_check_and_a_queued_unload_still_comes()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        int before = Game.instance.onUpdate?.GetInvocationList().Length ?? 0;
        boot.Lua.DoString("for i = 1, 500 do QualityHelper.SetUnloadInterval(1) end");
        Assert.Equal(before + 1, Game.instance.onUpdate!.GetInvocationList().Length);

        boot.Rig.StepSeconds(1.5);
        int unloads = QualityHelper.UnloadCount;
        boot.Lua.DoString("QualityHelper.QueueUnloadUnUsed() QualityHelper.QueueUnloadUnUsed()");
        Assert.Equal(unloads + 1, QualityHelper.UnloadCount);
        boot.Rig.StepSeconds(1.5);
        Assert.Equal(unloads + 2, QualityHelper.UnloadCount);
    }

    // A script's 0/0 as a time fails every comparison the watchers make: refused by name, it leaves the watchers and
    // the queued unload as they were, where taken it stopped them for good without a word.
    [Theory]
    [InlineData("QualityHelper.SetIdleSleep(true, 0/0)", "SetIdleSleep: argument #2 (checkTime)")]
    [InlineData("QualityHelper.SetDynamicLevel(true, 20, 24, 29, 0/0)", "SetDynamicLevel: argument #5 (lowFpsCheckTime)")]
    [InlineData("QualityHelper.SetDynamicLevel(true, 20, 24, 29, 10, 0/0)", "SetDynamicLevel: argument #6 (touchCheckTime)")]
    [InlineData("QualityHelper.SetUnloadInterval(0/0)", "SetUnloadInterval: argument #1 (interval)")]
    public void A_time_that_is_no_number_is_refused_by_name_and_changes_nothing(string call, string named)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("QualityHelper.SetUnloadInterval(1)");
        int hooked = Game.instance.onUpdate!.GetInvocationList().Length;
        var e = Assert.ThrowsAny<System.Exception>(() => boot.Lua.DoString(call));
        Assert.Contains("QualityHelper." + named, e.Message, System.StringComparison.Ordinal);
        Assert.Contains("must be a number of seconds; got NaN", e.Message, System.StringComparison.Ordinal);
        Assert.Equal(hooked, Game.instance.onUpdate!.GetInvocationList().Length);

        boot.Rig.StepSeconds(1.5);
        int unloads = QualityHelper.UnloadCount;
        boot.Lua.DoString("QualityHelper.QueueUnloadUnUsed() QualityHelper.QueueUnloadUnUsed()");
        boot.Rig.StepSeconds(1.5);
        Assert.Equal(unloads + 2, QualityHelper.UnloadCount);
    }

    // A keyword left nil or empty names nothing to switch: refused, it is not kept among those a clear switches off.
    [Theory]
    [InlineData("nil", "nil")]
    [InlineData("''", "empty")]
    public void A_shader_keyword_that_names_nothing_is_refused(string keyword, string said)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("QualityHelper.SetShaderKeyword('FOG_ON', true)");
        var e = Assert.ThrowsAny<System.Exception>(() => boot.Lua.DoString("QualityHelper.SetShaderKeyword(" + keyword + ", true)"));
        Assert.Contains("QualityHelper.SetShaderKeyword: argument #1 (keyword): the keyword is " + said, e.Message, System.StringComparison.Ordinal);
        Assert.True(Shader.IsKeywordEnabled("FOG_ON"));
        boot.Lua.DoString("QualityHelper.ClearShaderKeyword()");
        Assert.False(Shader.IsKeywordEnabled("FOG_ON"));
    }

    // A script stepping the level from the one kept, one up on each good report and one down on each bad one, came
    // down from a count run past the engine's top: its first steps down changed nothing.
    [Fact]
    public void A_quality_level_past_either_end_keeps_the_level_the_engine_took()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("QualityHelper.SetQualitySettingsLevel(99)");
        Assert.Equal(QualitySettings.Count - 1, QualityHelper.renderLevel);
        boot.Lua.DoString("QualityHelper.SetQualitySettingsLevel(QualityHelper.renderLevel - 1)");
        Assert.Equal(QualitySettings.Count - 2, QualitySettings.GetQualityLevel());
        boot.Lua.DoString("QualityHelper.SetQualitySettingsLevel(-3)");
        Assert.Equal((0, 0), (QualityHelper.renderLevel, QualitySettings.GetQualityLevel()));
        boot.Lua.DoString("QualityHelper.SetQualitySettingsLevel(1)");
        Assert.Equal((1, 1), (QualityHelper.renderLevel, QualitySettings.GetQualityLevel()));
    }
    // A level chosen in the video settings left the one kept behind: a script stepping from it stepped from the level
    // before, or from none at all at the start. A level a script writes itself holds until the engine's changes or the
    // settings choose one.
    [Fact]
    public void The_level_kept_follows_a_level_set_through_the_video_settings()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("GameGraphic.VideoSettings.SetCustomGraphic(2, -1)");
        Assert.Equal(2, QualityHelper.renderLevel);
        boot.Lua.DoString("QualityHelper.renderLevel = 0");
        Assert.Equal(0, QualityHelper.renderLevel);
        boot.Lua.DoString("GameGraphic.VideoSettings.SetCustomGraphic(1, -1)");
        boot.Lua.DoString("QualityHelper.SetQualitySettingsLevel(QualityHelper.renderLevel + 1)");
        Assert.Equal((2, 2), (QualityHelper.renderLevel, QualitySettings.GetQualityLevel()));
        // Chosen there while the engine already stood at it, the level is still the one the settings chose.
        boot.Lua.DoString("QualityHelper.renderLevel = 0");
        boot.Lua.DoString("GameGraphic.VideoSettings.SetCustomGraphic(2, -1)");
        Assert.Equal((2, 2), (QualityHelper.renderLevel, QualitySettings.GetQualityLevel()));
    }
}
