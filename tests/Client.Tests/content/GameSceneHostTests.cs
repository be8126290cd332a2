using System.Collections.Generic;
using System.Linq;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Content;

/// <summary>A scene's modules tick on the application manager, which lives as long as the game.</summary>
public sealed class GameSceneHostTests
{
    // A game whose Main.lua is given, with the scene "Home" holding one object, "Table".
    private static GameBoot BootHome(string main) => new(
        new Dictionary<string, string> { ["Main.lua"] = main },
        new Dictionary<string, string> { ["Map/Home/Home.scene"] = """{ "objects": [ { "name": "Table" } ] }""" });

    // The scene said it was unloaded, is gone, and neither it nor its module ever said it had loaded.
    private static void GoneBeforeLoaded(GameBoot boot)
    {
        boot.Rig.StepUntil(() => boot.Lines.Contains("unloaded"));
        boot.Rig.Step(3);
        Assert.Null(Engine.Scenes.GetByName("Home"));
        Assert.DoesNotContain("scene loaded", boot.Lines);
        Assert.DoesNotContain("module loaded", boot.Lines);
    }

    [Fact]
    public void Modules_still_tick_after_a_script_destroys_the_old_scene_runner()
    {
        using var boot = BootHome("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            function load(tag)
              local scene = GameScene("Home", 1)
              local m = scene:AddModule("m", nil, nil, 1)
              m:RegSceneGameObjectByPath("Table", nil, nil)
              scene.checkLoadFinish = function() return m.state == 3 end
              scene.onLoaded = function() say("loaded", tag) end
              scene:Load()
              return scene
            end
            function Main() first = load("first") end
            """);
        boot.Rig.StepUntil(() => boot.Lines.Contains("loaded first"));
        boot.Lua.DoString("""
            Engine.EngineObject.Destroy(Engine.SceneObject.Find("S_GameSceneRunner"))
            first:Unload()
            """);
        boot.Rig.Step(2);
        boot.Lua.DoString("load('second')");
        boot.Rig.StepUntil(() => boot.Lines.Contains("loaded second"));
    }

    // The module list is open to scripts. A nil in it ended the modules' task at its first step, so the scene never
    // said it had loaded, failed the sort of every module added after it, and stopped an unload before the scene went.
    [Fact]
    public void A_nil_a_script_put_in_the_module_list_costs_the_scene_nothing()
    {
        using var boot = BootHome("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            function Main()
              scene = GameScene("Home", 1)
              scene.objsModules:Add(nil)
              local m = scene:AddModule("m", function() say("module loaded") end, function() say("module unloaded") end, 1)
              m:RegSceneGameObjectByPath("Table", nil, nil)
              scene.objsModules:Add(nil)
              scene.checkLoadFinish = function() return m.state == 3 end
              scene.onLoaded = function() say("loaded") end
              scene.onSceneUnloaded = function() say("unloaded") end
              scene:Load()
            end
            """);
        boot.Rig.StepUntil(() => boot.Lines.Contains("loaded"));
        Assert.Contains("module loaded", boot.Lines);
        boot.Lua.DoString("scene:Unload()");
        boot.Rig.StepUntil(() => boot.Lines.Contains("unloaded"));
        Assert.Contains("module unloaded", boot.Lines);
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void A_scene_unloaded_from_a_module_callback_reports_no_load_afterwards()
    {
        using var boot = BootHome("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            function Main()
              scene = GameScene("Home", 1)
              scene:AddModule("first", function() say("unloading") scene:Unload() end, nil, 1)
              scene:AddModule("second", function() say("second loaded") end, nil, 5)
              scene.checkLoadFinish = function() say("asked") return true end
              scene.onLoaded = function() say("loaded") end
              scene:Load()
            end
            """);
        boot.Rig.StepUntil(() => boot.Lines.Contains("unloading"));
        boot.Rig.Step(3);
        Assert.DoesNotContain("asked", boot.Lines);
        Assert.DoesNotContain("loaded", boot.Lines);
        Assert.DoesNotContain("second loaded", boot.Lines);
    }

    [Fact]
    public void A_scene_unloaded_before_it_finished_loading_goes_once_it_arrives()
    {
        using var boot = BootHome("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            function Main()
              scene = GameScene("Home", 1)
              scene:AddModule("m", function() say("module loaded") end, nil, 1)
              scene.onSceneLoaded = function() say("scene loaded") end
              scene.onSceneUnloaded = function() say("unloaded") end
              scene:Load()
              scene:Unload()
            end
            """);
        GoneBeforeLoaded(boot);

        // Loaded again, it stays.
        boot.Lua.DoString("scene:Load()");
        boot.Rig.StepUntil(() => boot.Lines.Contains("module loaded"));
        Assert.NotNull(Engine.Scenes.GetByName("Home"));
    }

    // The first progress callback comes inside the load's start: an unload asked there found no load under way, so
    // the scene arrived after all, started its modules and never said it went.
    [Fact]
    public void A_scene_unloaded_from_its_first_progress_callback_goes_once_it_arrives()
    {
        using var boot = BootHome("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            function Main()
              scene = GameScene("Home", 1)
              scene:AddModule("m", function() say("module loaded") end, nil, 1)
              scene.onLoading = function() if not asked then asked = true scene:Unload() end end
              scene.onSceneLoaded = function() say("scene loaded") end
              scene.onSceneUnloaded = function() say("unloaded") end
              scene:Load()
            end
            """);
        GoneBeforeLoaded(boot);
    }

    // The load-finished check unloads the scene and says yes: the load is over, so the loaded callback does not fire.
    [Fact]
    public void A_scene_unloaded_from_its_load_finished_check_reports_no_load_afterwards()
    {
        using var boot = BootHome("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            function Main()
              local scene = GameScene("Home", 1)
              scene:AddModule("m", nil, nil, 1)
              scene.checkLoadFinish = function() say("asked") scene:Unload() return true end
              scene.onLoaded = function() say("loaded") end
              scene.onSceneUnloaded = function() say("unloaded") end
              scene:Load()
            end
            """);
        boot.Rig.StepUntil(() => boot.Lines.Contains("unloaded"));
        boot.Rig.Step(3);
        Assert.Single(boot.Lines, l => l == "asked");
        Assert.DoesNotContain("loaded", boot.Lines);
    }

    // Unloaded twice, at once and a frame later, a scene tells each unload callback once; loaded again, its next
    // unload tells what it holds anew.
    [Fact]
    public void A_second_unload_tells_nothing_twice_and_a_reload_is_told_loaded_and_unloaded_anew()
    {
        using var boot = BootHome("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            function Main()
              scene = GameScene("Home", 1)
              local m = scene:AddModule("m", function() say("module loaded") end, function() say("module unloaded") end, 1)
              m:RegSceneGameObjectByPath("Table", nil, function(k) say("object unloaded", k) end)
              scene.onSceneLoaded = function() say("scene loaded") end
              scene.onSceneUnloaded = function() say("scene unloaded") end
              scene:Load()
            end
            """);
        string[] unloads = ["object unloaded Table", "module unloaded", "scene unloaded"];
        int Told(string line) => boot.Lines.Count(l => l == line);
        boot.Rig.StepUntil(() => boot.Lines.Contains("module loaded"));
        boot.Lua.DoString("scene:Unload(); scene:Unload()");
        boot.Rig.Step(3);
        boot.Lua.DoString("scene:Unload()");
        boot.Rig.Step(3);
        Assert.All(unloads, line => Assert.Equal(1, Told(line)));
        Assert.Null(Engine.Scenes.GetByName("Home"));

        // The object's registration went with the first unload; the module and the scene are told again.
        // The module is told it loaded again, as it is told its unload again.
        boot.Lua.DoString("scene:Load()");
        boot.Rig.StepUntil(() => Told("scene loaded") == 2);
        boot.Rig.Step(3);
        Assert.Equal(2, Told("module loaded"));
        boot.Lua.DoString("scene:Unload()");
        boot.Rig.Step(3);
        Assert.Equal([1, 2, 2], unloads.Select(Told));
    }

    // Unloaded from its own scene-loaded callback, the scene begins no module for the load that is over: a later
    // unload then tells nothing again, and the modules never report loaded.
    [Fact]
    public void A_scene_unloaded_from_its_scene_loaded_callback_tells_its_unload_once()
    {
        using var boot = BootHome("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            function Main()
              scene = GameScene("Home", 1)
              scene:AddModule("m", function() say("module loaded") end, function() say("module unloaded") end, 1)
              scene.onSceneLoaded = function() say("scene loaded"); scene:Unload() end
              scene.onSceneUnloaded = function() say("scene unloaded") end
              scene:Load()
            end
            """);
        boot.Rig.StepUntil(() => boot.Lines.Contains("scene unloaded"));
        boot.Rig.Step(10);
        boot.Lua.DoString("scene:Unload()");
        boot.Rig.Step(5);
        Assert.Equal("scene loaded|module unloaded|scene unloaded", string.Join("|", boot.Lines.Where(l => l.Contains("load", System.StringComparison.Ordinal))));
        Assert.Null(Engine.Scenes.GetByName("Home"));
    }

    // A nil scene name or template path is the script's mistake, refused by name where it is made.
    [Fact]
    public void A_nil_or_empty_scene_name_or_a_nil_template_path_is_refused_by_name()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var said = boot.Lua.DoString("""
            local function err(f, ...) local ok, e = pcall(f, ...) return ok and "no error" or tostring(e) end
            return err(GameScene, nil, 0), err(Res.AsyncResLoader.LoadScene, nil, nil), err(Res.ResLoader.LoadGameObject, nil), err(GameScene, "", 1)
            """);
        Assert.Equal(
            ["GameScene.new: argument #1 (name) was nil", "Res.AsyncResLoader.LoadScene: argument #1 (scene_name) was nil", "Res.ResLoader.LoadGameObject: argument #1 (path) was nil", "GameScene.new: argument #1 (name): the scene name is empty: there is no scene to load"],
            said.Select(v => v?.ToString()));
    }

    // Loaded twice, while the first load runs and once it is in, an additive scene opens once, and its one unload
    // leaves none of it behind.
    [Fact]
    public void A_scene_loaded_twice_opens_once()
    {
        using var boot = BootHome("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            function Main()
              scene = GameScene("Home", 1)
              scene.onSceneLoaded = function() say("scene loaded") end
              scene:Load()
              scene:Load()
            end
            """);
        boot.Rig.StepUntil(() => boot.Lines.Contains("scene loaded"));
        var withHome = Engine.Scenes.Count;
        boot.Lua.DoString("scene:Load()");
        boot.Rig.Step(5);
        Assert.Single(boot.Lines, l => l == "scene loaded");
        Assert.Contains("GameScene Home: already loaded; unload it before loading it again", boot.Lines);
        boot.Lua.DoString("scene:Unload()");
        boot.Rig.Step(5);
        Assert.Equal(withHome - 1, Engine.Scenes.Count);
        Assert.Null(Engine.Scenes.GetByName("Home"));
    }

    // Loaded again in its own place and unloaded before the new copy arrived: the one unload is told once, and no
    // copy stays.
    [Fact]
    public void A_scene_unloaded_while_it_loads_again_in_its_place_is_told_unloaded_once()
    {
        using var boot = BootHome("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            function Main()
              scene = GameScene("Home", 0)
              scene.onSceneLoaded = function() say("scene loaded") end
              scene.onSceneUnloaded = function() say("scene unloaded") end
              scene:Load()
            end
            """);
        boot.Rig.StepUntil(() => boot.Lines.Contains("scene loaded"));
        boot.Lua.DoString("scene:Load() scene:Unload()");
        boot.Rig.StepUntil(() => boot.Lines.Contains("scene unloaded"));
        boot.Rig.Step(10);
        Assert.Single(boot.Lines, l => l == "scene unloaded");
        Assert.Single(boot.Lines, l => l == "scene loaded");
        Assert.Null(Engine.Scenes.GetByName("Home"));
    }

    // A script that stops waiting for the scene's load (the player backed out) may unload it and load it again: the
    // wait that ended without a word left the scene thinking its load still ran, and every later load waited on it.
    [Fact]
    public void A_scene_whose_load_wait_was_stopped_loads_again()
    {
        using var boot = BootHome("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            function Main()
              scene = GameScene("Home", 1)
              scene.onSceneLoaded = function() say("scene loaded") end
              scene.onSceneUnloaded = function() say("scene unloaded") end
              scene:Load()
              Res.AsyncResLoader.StopLoadScene()
            end
            """);
        boot.Rig.Step(5);
        Assert.DoesNotContain("scene loaded", boot.Lines);
        boot.Lua.DoString("scene:Unload()");
        boot.Rig.StepUntil(() => boot.Lines.Contains("scene unloaded"));
        Assert.Null(Engine.Scenes.GetByName("Home"));
        boot.Lua.DoString("scene:Load()");
        boot.Rig.StepUntil(() => boot.Lines.Contains("scene loaded"));
        Assert.NotNull(Engine.Scenes.GetByName("Home"));
        boot.Rig.Step(3);
        Assert.NotNull(Engine.Scenes.GetByName("Home"));
    }

    // A scene another one replaced (a single load of the street) is gone: loading it again opens it, and its modules
    // find their objects in it, instead of being refused as already loaded.
    [Fact]
    public void A_scene_another_replaced_loads_again()
    {
        using var boot = new GameBoot(
            new Dictionary<string, string>
            {
                ["Main.lua"] = """
                    local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
                    function Main()
                      home = GameScene("Home", 1)
                      local m = home:AddModule("m", nil, nil, 1)
                      m:RegSceneGameObjectByPath("Table", function(go) say("table", tostring(go ~= nil and go == Engine.SceneObject.Find("Table"))) end, nil)
                      home.onSceneLoaded = function() say("home loaded") end
                      home:Load()
                      street = GameScene("Street", 0)
                      street.onSceneLoaded = function() say("street loaded") end
                    end
                    """,
            },
            new Dictionary<string, string>
            {
                ["Map/Home/Home.scene"] = """{ "objects": [ { "name": "Table" } ] }""",
                ["Map/Street/Street.scene"] = """{ "objects": [ { "name": "Lamp" } ] }""",
            });
        boot.Rig.StepUntil(() => boot.Lines.Contains("table true"));
        boot.Lua.DoString("street:Load()");
        boot.Rig.StepUntil(() => boot.Lines.Contains("street loaded"));
        Assert.Null(Engine.Scenes.GetByName("Home"));
        boot.Lua.DoString("home:Load()");
        boot.Rig.StepUntil(() => boot.Lines.Count(l => l == "table true") == 2);
        Assert.NotNull(Engine.Scenes.GetByName("Home"));
        Assert.Equal(2, boot.Lines.Count(l => l == "home loaded"));
        Assert.DoesNotContain(boot.Lines, l => l.Contains("already loaded", System.StringComparison.Ordinal));
    }

    // Loaded again in single mode, the scene replaces itself and what its modules found or made in it: they bring up
    // the new scene's objects, not hand the scripts the destroyed ones.
    [Fact]
    public void A_scene_loaded_again_in_its_own_place_hands_its_modules_the_new_objects()
    {
        using var boot = new GameBoot(
            new Dictionary<string, string>
            {
                ["Main.lua"] = """
                    local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
                    function Main()
                      scene = GameScene("Home", 0)
                      local m = scene:AddModule("m", function() say("module loaded") end, nil, 1)
                      m:RegSceneGameObjectByPath("Table", function(go)
                        say("table", tostring(go ~= nil and go == Engine.SceneObject.Find("Table")))
                      end, nil)
                      m:RegSyncLoadGameObject("Props/cup", function(go) say("cup", tostring(go)) end, nil)
                      scene.onSceneLoaded = function() say("scene loaded") end
                      scene:Load()
                    end
                    """,
            },
            new Dictionary<string, string>
            {
                ["Map/Home/Home.scene"] = """{ "objects": [ { "name": "Table" } ] }""",
                ["Props/cup.prefab"] = """{ "objects": [ { "name": "Cup" } ] }""",
            });
        boot.Rig.StepUntil(() => boot.Lines.Count(l => l.StartsWith("cup", System.StringComparison.Ordinal)) == 1);
        boot.Lua.DoString("scene:Load()");
        boot.Rig.StepUntil(() => boot.Lines.Count(l => l.StartsWith("cup", System.StringComparison.Ordinal)) == 2);
        boot.Rig.Step(2);
        Assert.Equal(
            ["scene loaded", "table true", "cup Cup(Clone) (SceneObject)", "module loaded", "scene loaded", "table true", "cup Cup(Clone) (SceneObject)", "module loaded"],
            boot.Lines.Where(l => l.StartsWith("scene", System.StringComparison.Ordinal) || l.StartsWith("table", System.StringComparison.Ordinal) || l.StartsWith("cup", System.StringComparison.Ordinal) || l.StartsWith("module", System.StringComparison.Ordinal)));
    }
}
