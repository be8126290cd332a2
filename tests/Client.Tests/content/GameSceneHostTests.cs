using System.Collections.Generic;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Content;

/// <summary>A scene's modules tick on the application manager, which lives as long as the game.</summary>
public sealed class GameSceneHostTests
{
    [Fact]
    public void Modules_still_tick_after_a_script_destroys_the_old_scene_runner()
    {
        using var boot = new GameBoot(
            new Dictionary<string, string>
            {
                ["Main.lua"] = """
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
                    """,
            },
            new Dictionary<string, string> { ["Map/Home/Home.scene"] = """{ "objects": [ { "name": "Table" } ] }""" });
        boot.Rig.StepUntil(() => boot.Lines.Contains("loaded first"));
        boot.Lua.DoString("""
            Engine.EngineObject.Destroy(Engine.SceneObject.Find("S_GameSceneRunner"))
            first:Unload()
            """);
        boot.Rig.Step(2);
        boot.Lua.DoString("load('second')");
        boot.Rig.StepUntil(() => boot.Lines.Contains("loaded second"));
    }

    [Fact]
    public void A_scene_unloaded_from_a_module_callback_reports_no_load_afterwards()
    {
        using var boot = new GameBoot(
            new Dictionary<string, string>
            {
                ["Main.lua"] = """
                    local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
                    function Main()
                      scene = GameScene("Home", 1)
                      scene:AddModule("first", function() say("unloading") scene:Unload() end, nil, 1)
                      scene:AddModule("second", function() say("second loaded") end, nil, 5)
                      scene.checkLoadFinish = function() say("asked") return true end
                      scene.onLoaded = function() say("loaded") end
                      scene:Load()
                    end
                    """,
            },
            new Dictionary<string, string> { ["Map/Home/Home.scene"] = """{ "objects": [ { "name": "Table" } ] }""" });
        boot.Rig.StepUntil(() => boot.Lines.Contains("unloading"));
        boot.Rig.Step(3);
        Assert.DoesNotContain("asked", boot.Lines);
        Assert.DoesNotContain("loaded", boot.Lines);
        Assert.DoesNotContain("second loaded", boot.Lines);
    }

    [Fact]
    public void A_scene_unloaded_before_it_finished_loading_goes_once_it_arrives()
    {
        using var boot = new GameBoot(
            new Dictionary<string, string>
            {
                ["Main.lua"] = """
                    local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
                    function Main()
                      scene = GameScene("Home", 1)
                      scene:AddModule("m", function() say("module loaded") end, nil, 1)
                      scene.onSceneLoaded = function() say("scene loaded") end
                      scene.onSceneUnloaded = function() say("unloaded") end
                      scene:Load()
                      scene:Unload()
                    end
                    """,
            },
            new Dictionary<string, string> { ["Map/Home/Home.scene"] = """{ "objects": [ { "name": "Table" } ] }""" });
        boot.Rig.StepUntil(() => boot.Lines.Contains("unloaded"));
        boot.Rig.Step(3);
        Assert.Null(Engine.Scenes.GetByName("Home"));
        Assert.DoesNotContain("scene loaded", boot.Lines);
        Assert.DoesNotContain("module loaded", boot.Lines);

        // Loaded again, it stays.
        boot.Lua.DoString("scene:Load()");
        boot.Rig.StepUntil(() => boot.Lines.Contains("module loaded"));
        Assert.NotNull(Engine.Scenes.GetByName("Home"));
    }

    // The load-finished check unloads the scene and says yes: the load is over, so the loaded callback does not fire.
    [Fact]
    public void A_scene_unloaded_from_its_load_finished_check_reports_no_load_afterwards()
    {
        using var boot = new GameBoot(
            new Dictionary<string, string>
            {
                ["Main.lua"] = """
                    local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
                    function Main()
                      local scene = GameScene("Home", 1)
                      scene:AddModule("m", nil, nil, 1)
                      scene.checkLoadFinish = function() say("asked") scene:Unload() return true end
                      scene.onLoaded = function() say("loaded") end
                      scene.onSceneUnloaded = function() say("unloaded") end
                      scene:Load()
                    end
                    """,
            },
            new Dictionary<string, string> { ["Map/Home/Home.scene"] = """{ "objects": [ { "name": "Table" } ] }""" });
        boot.Rig.StepUntil(() => boot.Lines.Contains("unloaded"));
        boot.Rig.Step(3);
        Assert.Single(boot.Lines, l => l == "asked");
        Assert.DoesNotContain("loaded", boot.Lines);
    }
}
