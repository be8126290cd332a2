using System.Collections.Generic;
using System.Linq;
using Engine;
using Hollis.API.Behavior;
using Hollis.Behaviour;
using Kitbay;
using Xunit;
using App = Engine.App;

namespace Orvella.Client.Tests.Script;

/// <summary>The whole start-up from the first scene to the scripts' "Main", and the orderly end.</summary>
public sealed class StartupTests
{
    private const string Recorder = """
        local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
        EventBridge = {
            onLuaEventParse = function(name, a, b) say("event", name, tostring(a), tostring(b)) end,
        }
        function Main() say("Main", tostring(Game.IsGame)) end
        function OnApplicationQuit() say("OnApplicationQuit") end
        """;

    private static GameBoot Boot(string main = Recorder) => new(new Dictionary<string, string> { ["Main.lua"] = main });

    [Fact]
    public void First_scene_brings_up_the_managers_in_order_and_calls_Main()
    {
        using var boot = Boot();
        Assert.True(Game.IsGame);
        Assert.Contains("Main true", boot.Lines);

        var game = Game.instance;
        Assert.Equal("Game", game.SceneObject.Name);
        var onGame = game.SceneObject.GetComponents<SceneComponent>().Select(c => c.GetType()).ToList();
        Assert.True(onGame.IndexOf(typeof(Vortan.Borea)) < onGame.IndexOf(typeof(DebugGUIWin)));
        Assert.Same(DebugGUIWin.ins, game.SceneObject.GetComponent<DebugGUIWin>());

        // Managers made in order, each on an object of its own named by its full type name.
        var names = new[] { "SDK.QuillonSDK", "Common.HotFix.UpdaterLancher", "Res.ResLoaderCore", "LuaProxy" };
        var ids = names.Select(n => SceneObject.Find(n)!.GetInstanceID()).ToList();
        Assert.Equal(ids.OrderBy(i => i), ids);

        var proxy = SceneObject.Find("LuaProxy")!;
        Assert.NotNull(proxy.GetComponent<LuaBridge>());
        Assert.NotNull(proxy.GetComponent<LuaUpdator>());
        Assert.NotNull(proxy.GetComponent<LuaLoader>());
        Assert.NotNull(proxy.GetComponent<Common.HotFix.UpdaterLancher>());

        // The frame driver runs on Main's object; the host component is what the container gives for components.
        Assert.IsType<StageBehaviour>(Kbay.Make(Kbay.Type2Service<IBehavior>()));
        Assert.NotNull(boot.Main.SceneObject.GetComponent<StageDriver>());
        Assert.Same(boot.Main, Kbay.Make(typeof(SceneComponent)));
        Assert.Equal(DebugLevels.Dev, Kbay.DebugLevel);

        // From its first frame on, the manager hears the platform's low-memory warning.
        boot.Rig.Step();
        App.NotifyLowMemory();
        Assert.Contains("LowMemory waning process", boot.Lines);

        // A second create runs no second start-up.
        Assert.Same(game, Game.create());
        Assert.Equal(1, boot.Lines.Count(l => l.StartsWith("Main ", System.StringComparison.Ordinal)));
    }

    [Fact]
    public void Quitting_tells_the_scripts_before_tearing_them_down()
    {
        var boot = Boot();
        var lines = boot.Lines;
        boot.Dispose();
        int terminate = lines.IndexOf("event GameOnTerminate nil nil");
        int quit = lines.IndexOf("OnApplicationQuit");
        Assert.True(terminate >= 0 && quit > terminate, string.Join("\n", lines));
    }

    [Fact]
    public void The_scripts_last_words_at_quitting_still_reach_the_content()
    {
        var boot = new GameBoot(
            new Dictionary<string, string> { ["Main.lua"] = Recorder + "\n" + """
                function OnApplicationQuit()
                    say("content at quit", tostring(Res.ResLoader.LoadGameObject("UI/Panels/P.prefab") ~= nil))
                end
                """ },
            new Dictionary<string, string> { ["UI/Panels/P.prefab"] = """{ "objects": [ { "id": "p", "name": "P" } ] }""" });
        var lines = boot.Lines;
        boot.Dispose();
        Assert.Contains("content at quit true", lines);
    }

    [Fact]
    public void Quitting_ends_the_framework_around_one_orderly_end_of_the_manager()
    {
        var boot = Boot();
        var lines = boot.Lines;
        var game = Game.instance;
        bool gameEnded = false, gameKept = false;
        Kbay.On(KbayEvents.OnTerminate, () => TDebug.logInfo("framework terminate"));
        Kbay.On(KbayEvents.OnTerminated, () =>
        {
            // Main's own hook ran first: the manager is ended but its object is still there.
            gameEnded = !Game.IsInit && !game.Initialized && !EngineSingleton<LuaProxy>.IsInit;
            gameKept = game.SceneObject;
            TDebug.logInfo("framework terminated");
        });
        boot.Dispose();

        var order = new[] { "framework terminate", "event GameOnTerminate nil nil", "OnApplicationQuit", "framework terminated" }
            .Select(l => lines.IndexOf(l)).ToList();
        Assert.True(order[0] >= 0 && order.SequenceEqual(order.OrderBy(i => i)), string.Join("\n", lines));
        Assert.Equal(1, lines.Count(l => l == "OnApplicationQuit"));
        Assert.True(gameEnded && gameKept);
    }

    [Fact]
    public void Pause_and_focus_share_one_flag_and_Escape_is_the_back_key()
    {
        using var boot = Boot();
        boot.Lines.Clear();
        App.SetPaused(true);
        App.SetFocus(false);
        App.SetPaused(false);
        App.SetFocus(true);
        App.SetFocus(false);
        App.SetFocus(true);
        boot.Rig.Key(Key.Escape);
        boot.Rig.Step();
        boot.Rig.Key(Key.Escape, down: false);
        boot.Rig.Step(2);
        Assert.Equal(
            new[]
            {
                "event OnApplicationFocus false nil", "event OnApplicationFocus true nil",
                "event OnApplicationFocus false nil", "event OnApplicationFocus true nil",
                "event AndroidBackspace nil nil",
            },
            boot.Lines.Where(l => l.StartsWith("event", System.StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_Game_or_host_a_script_adds_relays_nothing()
    {
        const string main = Recorder + "\n" + """
            function Main()
                Engine.SceneObject("host"):addComponent("Main")
                local second = Engine.SceneObject("second"):addComponent("Game")
                second.onUpdate = function() say("second frame") end
                Game.instance.onUpdate = function() say("frame") end
            end
            """;
        using var boot = Boot(main);
        boot.Rig.Step();
        boot.Lines.Clear();
        App.SetPaused(true);
        App.SetPaused(false);
        App.NotifyLowMemory();
        boot.Rig.Step();
        Assert.Equal(
            new[] { "event OnApplicationFocus false nil", "event OnApplicationFocus true nil", "LowMemory waning process", "frame" },
            boot.Lines);

        boot.Rig.Key(Key.Escape);
        boot.Rig.Step();
        Assert.Single(boot.Lines, "event AndroidBackspace nil nil");
    }

    [Fact]
    public void Back_key_is_ignored_off_Android()
    {
        using var boot = Boot();
        AppSettings.Load(null, new[] { "platform=LinuxPlayer" });
        boot.Lines.Clear();
        boot.Rig.Key(Key.Escape);
        boot.Rig.Step(2);
        Assert.DoesNotContain(boot.Lines, l => l.Contains("AndroidBackspace", System.StringComparison.Ordinal));
    }

    [Fact]
    public void Game_onUpdate_gets_the_delta_and_assigning_replaces_it()
    {
        using var boot = Boot(Recorder + "\n" + """
            function Main()
                Game.instance.onUpdate = function(dt) say("a", dt > 0) end
                Game.instance.onUpdate = function(dt) say("b", tostring(dt > 0)) end
            end
            """);
        boot.Lines.Clear();
        boot.Rig.Step();
        Assert.Contains("b true", boot.Lines);
        Assert.DoesNotContain(boot.Lines, l => l.StartsWith("a", System.StringComparison.Ordinal));
    }

    // The frame hook's list of calls was made anew every frame: an array a frame for as long as any handler (the
    // system's own quality watchers among them) was in the hook.
    [Fact]
    public void Frames_of_a_hook_with_handlers_allocate_nothing_of_their_own()
    {
        using var boot = Boot();
        var ran = 0;
        Game.instance.onUpdate = _ => ran++;
        Game.instance.onUpdate += _ => ran++;
        boot.Rig.Step(30);
        Assert.Equal(60, ran);
        Assert.Equal(0, boot.Rig.FramesAllocation(100));
    }

    [Fact]
    public void A_raising_onUpdate_handler_is_named_and_the_handlers_after_it_still_run()
    {
        using var boot = Boot(Recorder + "\n" + """
            function Main()
                Game.instance.onUpdate = function(dt) error("broken frame handler") end
                Game.instance.onUpdate = Game.instance.onUpdate + function(dt) say("second", tostring(dt > 0)) end
            end
            """);
        boot.Lines.Clear();
        boot.Rig.Step();
        Assert.Contains("second true", boot.Lines);
        Assert.Contains(boot.Rig.Errors, e => e.Contains("onUpdate", System.StringComparison.Ordinal) && e.Contains("broken frame handler", System.StringComparison.Ordinal));
    }

    // The frame's handlers were called from the list as it stood when the frame began: one taken out by an earlier
    // handler (a panel closed from another's update, its own handler with it) still ran once more, on what was gone.
    [Fact]
    public void An_onUpdate_handler_taken_out_by_an_earlier_one_in_the_frame_no_longer_runs()
    {
        using var boot = Boot(Recorder + "\n" + """
            function Main()
                local g = Game.instance
                local panel = { name = "Bag" }
                local function refresh(dt) say("refresh", panel.name) end
                local function close(dt)
                    if closing and panel then
                        g.onUpdate = g.onUpdate - refresh
                        panel = nil
                        g.onUpdate = g.onUpdate + function() say("added") end
                    end
                end
                g.onUpdate = close
                g.onUpdate = g.onUpdate + refresh
            end
            """);
        boot.Rig.Step();
        boot.Lua.DoString("closing = true");
        boot.Lines.Clear();
        boot.Rig.Step(2);
        Assert.Empty(boot.Rig.Errors);
        Assert.Equal(new[] { "added" }, boot.Lines);
    }

    // A handler subscribed twice, one copy taken out by an earlier handler: both copies still ran that frame.
    [Fact]
    public void An_onUpdate_handler_added_twice_runs_once_after_one_copy_is_taken_out()
    {
        using var boot = Boot(Recorder + "\n" + """
            function Main()
                local g = Game.instance
                local function tick(dt) say("tick") end
                local function drop(dt)
                    if dropping then
                        dropping = false
                        g.onUpdate = g.onUpdate - tick
                    end
                end
                g.onUpdate = drop
                g.onUpdate = g.onUpdate + tick
                g.onUpdate = g.onUpdate + tick
            end
            """);
        boot.Rig.Step();
        boot.Lua.DoString("dropping = true");
        boot.Lines.Clear();
        boot.Rig.Step(2);
        Assert.Empty(boot.Rig.Errors);
        Assert.Equal(new[] { "tick", "tick" }, boot.Lines);
    }

    // Raising alike in every frame, the handler was an error line and a traceback in each of them.
    [Fact]
    public void An_onUpdate_handler_failing_alike_is_told_once_and_again_after_a_frame_it_ran_through()
    {
        using var boot = Boot(Recorder + "\n" + """
            broken = true
            function Main()
                Game.instance.onUpdate = function(dt) if broken then local guest = nil; say(guest.name) end end
            end
            """);
        int Told() => boot.Rig.Errors.Count(e => e.Contains("Game.onUpdate handler: ", System.StringComparison.Ordinal)
            && e.Contains("attempt to index local 'guest'", System.StringComparison.Ordinal));
        boot.Rig.Step(60);
        Assert.Equal(1, Told());
        boot.Lua.DoString("broken = false");
        boot.Rig.Step();
        boot.Lua.DoString("broken = true");
        boot.Rig.Step(10);
        Assert.Equal(2, Told());
    }

    [Fact]
    public void A_script_calling_onInit_again_starts_nothing_twice()
    {
        using var boot = Boot(Recorder + "\n" + """
            function Main()
                local before = Vortan.Borea.net
                Game.instance:onInit()
                say("same network", tostring(Vortan.Borea.net == before))
            end
            """);
        var game = Game.instance;
        Assert.Contains("same network true", boot.Lines);
        Assert.Single(game.SceneObject.GetComponents<Vortan.Borea>());
        Assert.Single(game.SceneObject.GetComponents<DebugGUIWin>());
    }

    // A Main that counts the frames the manager's frame hook sees.
    private const string CountingFrames = Recorder + "\n" + """
        function Main()
            say("Main started")
            Game.instance.onUpdate = function() frames = (frames or 0) + 1 end
        end
        """;

    // The manager's object destroyed by a script took the network service with it and nothing made it again: the game
    // went on silent, every network call failing. The manager comes back next frame with a new service, and the
    // frame hook keeps its handlers; the scripts and the content are not started again.
    [Theory]
    [InlineData("Destroy", "")]
    // The manager asked for in the same frame was made there and then, as a first start: the frame hook lost its
    // handlers.
    [InlineData("Destroy", "local again = Game.instance")]
    // Destroyed at once, the line said the network service was kept.
    [InlineData("DestroyImmediate", "")]
    [InlineData("DestroyImmediate", "local again = Game.instance")]
    public void The_managers_object_destroyed_by_a_script_comes_back_with_a_network_service(string how, string then)
    {
        using var boot = Boot(CountingFrames);
        var old = Vortan.Borea.inst;
        boot.Lua.DoString("Engine.EngineObject." + how + "(Engine.SceneObject.Find('Game'))" + "\n" + then);
        boot.Rig.Step(2);
        var counted = boot.Lua.DoString("return frames")[0];
        boot.Rig.Step(3);

        Assert.NotNull(Vortan.Borea.inst);
        Assert.NotSame(old, Vortan.Borea.inst);
        var game = Assert.Single(EngineObject.FindObjectsOfType<Game>());
        Assert.Same(game.SceneObject, Vortan.Borea.inst!.SceneObject);
        Assert.Single(game.SceneObject.GetComponents<DebugGUIWin>());
        Assert.Equal((double)counted! + 3, boot.Lua.DoString("return frames")[0]);
        Assert.Single(boot.Lines, l => l.StartsWith("Main ", System.StringComparison.Ordinal));
        Assert.Single(boot.Rig.Logs, l => l.Text.StartsWith("Game: the application manager's object was destroyed", System.StringComparison.Ordinal));
        Assert.Empty(boot.Rig.Errors);
    }

    // The manager alone destroyed, its object left standing with the network service on it: the manager made again
    // put a second service in place of that one, still connected, and the scripts' calls went to the new one.
    [Theory]
    [InlineData("Destroy", "")]
    // Asked for in the same frame, it was made on an object of its own beside the one still standing.
    [InlineData("Destroy", "local again = Game.instance")]
    [InlineData("DestroyImmediate", "")]
    // Destroyed at once it was no longer among the going ones, and was made as if none had been.
    [InlineData("DestroyImmediate", "local again = Game.instance")]
    public void The_manager_destroyed_alone_comes_back_keeping_the_network_service_on_its_object(string how, string then)
    {
        using var boot = Boot(CountingFrames);
        var old = Vortan.Borea.inst;
        boot.Lua.DoString("Engine.EngineObject." + how + "(Game.instance)" + "\n" + then);
        boot.Rig.Step(2);
        var counted = boot.Lua.DoString("return frames")[0];
        boot.Rig.Step(3);

        Assert.Same(old, Vortan.Borea.inst);
        Assert.Single(EngineObject.FindObjectsOfType<Vortan.Borea>());
        Assert.Single(EngineObject.FindObjectsOfType<DebugGUIWin>());
        Assert.Single(EngineObject.FindObjectsOfType<Game>());
        Assert.Equal((double)counted! + 3, boot.Lua.DoString("return frames")[0]);
        Assert.Single(boot.Rig.Logs, l => l.Text == "Game: the application manager was destroyed; it is made again next frame on its object, keeping its network service");
        Assert.Empty(boot.Rig.Errors);
    }

    // The manager destroyed again, in the same frame, after it came back: the one made next frame took the handlers
    // of the first, and those the scripts gave the second were lost with it.
    [Theory]
    [InlineData("Destroy")]
    [InlineData("DestroyImmediate")]
    public void The_manager_destroyed_twice_in_a_frame_comes_back_with_the_handlers_of_the_last(string how)
    {
        using var boot = Boot(CountingFrames);
        var old = Vortan.Borea.inst;
        boot.Lua.DoString("Engine.EngineObject." + how + "(Game.instance)\n"
            + "local again = Game.instance\n"
            + "again.onUpdate = function() later = (later or 0) + 1 end\n"
            + "Engine.EngineObject." + how + "(again)");
        boot.Rig.Step(2);
        var counted = boot.Lua.DoString("return later")[0];
        boot.Rig.Step(3);

        Assert.NotNull(counted);
        Assert.Equal((double)counted! + 3, boot.Lua.DoString("return later")[0]);
        Assert.Same(old, Vortan.Borea.inst);
        Assert.Single(EngineObject.FindObjectsOfType<Game>());
        Assert.Empty(boot.Rig.Errors);
    }

    // The manager's own end and start, both open to the scripts, restart it: the start was refused as a second one
    // because the manager still counted as made, and the game was left with no content and no scripts.
    [Fact]
    public void A_manager_ended_by_its_own_hook_starts_again_on_its_start_hook()
    {
        using var boot = Boot();
        var network = Vortan.Borea.net;
        boot.Lua.DoString("Game.instance:onUnInit() Game.instance:onInit()");
        boot.Rig.Step(3);
        Assert.True(Res.ResLoaderCore.instance.IsReady);
        Assert.True(EngineSingleton<LuaProxy>.IsInit);
        Assert.Equal(2, boot.Lines.Count(l => l.StartsWith("Main ", System.StringComparison.Ordinal)));
        Assert.Same(network, Vortan.Borea.net);
        Assert.DoesNotContain(boot.Lines, l => l.Contains("already started", System.StringComparison.Ordinal));
    }

    // Ended by unInit and started again by onInit, the manager still counted as not started: the game's stop then
    // skipped its end, and the scripts the start brought back never heard their goodbye.
    [Fact]
    public void A_manager_ended_by_unInit_and_started_by_onInit_ends_again_at_the_stop()
    {
        using var boot = Boot();
        boot.Lua.DoString("Game.instance:unInit() Game.instance:onInit()");
        boot.Rig.Step(3);
        Assert.Equal(2, boot.Lines.Count(l => l.StartsWith("Main ", System.StringComparison.Ordinal)));
        Assert.Equal(1, boot.Lines.Count(l => l == "event GameOnTerminate nil nil"));

        Game.terminate();
        Assert.Equal(2, boot.Lines.Count(l => l == "event GameOnTerminate nil nil"));
        Assert.False(EngineSingleton<LuaProxy>.IsInit);
    }

    [Fact]
    public void A_manager_made_again_after_terminate_brings_the_scripts_back_and_keeps_its_network_service()
    {
        using var boot = Boot();
        var network = Vortan.Borea.net;
        boot.Lua.DoString("Game.terminate() Game.create()");
        boot.Rig.Step(3);
        var game = Game.instance;
        Assert.Single(game.SceneObject.GetComponents<Vortan.Borea>());
        Assert.Single(game.SceneObject.GetComponents<DebugGUIWin>());
        Assert.Same(network, Vortan.Borea.net);

        // The content starts again as at first, and hands over to a fresh machine that hears the hub.
        Assert.True(Res.ResLoaderCore.instance.IsReady);
        Assert.Equal(2, boot.Lines.Count(l => l.StartsWith("Main ", System.StringComparison.Ordinal)));
        Assert.Equal(1, boot.Lines.Count(l => l == "event GameOnTerminate nil nil"));
        Vortan.Events.fire2Lua("again");
        Assert.Contains("event again nil nil", boot.Lines);
    }

    [Fact]
    public void A_manager_ended_during_a_start_up_starts_no_scripts_until_made_again()
    {
        using var boot = Boot();
        Assert.True(Res.ResLoaderCore.instance.Relaunch());
        Game.terminate();
        boot.Rig.Step(3);
        Assert.Equal(1, boot.Lines.Count(l => l.StartsWith("Main ", System.StringComparison.Ordinal)));
        Assert.False(EngineSingleton<LuaProxy>.IsInit);

        Game.create();
        boot.Rig.Step(3);
        Assert.Equal(2, boot.Lines.Count(l => l.StartsWith("Main ", System.StringComparison.Ordinal)));
    }
}
