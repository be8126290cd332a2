using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Orvella.Packer;
using Orvella.Tests.Rig;
using Res;
using Xunit;

namespace Orvella.Client.Tests.Content;

/// <summary>Scenes and their modules over a packed folder: templates blocking and asynchronous, finds, budgets.</summary>
public sealed class SceneModuleTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvella-scene-" + Guid.NewGuid().ToString("N"));
    private readonly EngineRig rig = EngineRig.Boot();

    public SceneModuleTests()
    {
        var source = Path.Combine(root, "src");
        void Text(string relative, string text)
        {
            var path = Path.Combine(source, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        Text("Lua/Main.lua", "function Main() end");
        Text("RawResources/Props/cup.prefab", """{ "objects": [ { "name": "Cup" } ] }""");
        Text("RawResources/Props/lamp.prefab", """{ "objects": [ { "name": "Lamp" } ] }""");
        Text("RawResources/Map/Home/Home.scene", """{ "objects": [ { "name": "Table", "tag": "Furniture" } ] }""");
        ContentPacker.Pack(source, Path.Combine(root, "package"));
        AppPaths.Configure(package: Path.Combine(root, "package"), persistentData: Path.Combine(root, "data"));
        AssetJson.Install();
        var loader = ResLoaderCore.create();
        rig.StepUntilLoaded(() => loader.IsReady);
    }

    public void Dispose()
    {
        rig.Dispose();
        Directory.Delete(root, true);
    }

    // A script machine that sees the scene classes, with a log its chunks note into.
    private static Orvella.Lua.LuaState Scripts()
    {
        var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(GameScene).Assembly);
        lua.DoString("log = {} function note(text) log[#log + 1] = text end", "log.lua");
        return lua;
    }

    [Fact]
    public void BlockingTemplatesLoadFivePerTickInRegistrationOrder()
    {
        var scene = new GameScene("Home", 0) { isLogicLoading = true };
        var module = scene.AddModule("props", null, null, 1);
        var order = new List<string>();
        for (var i = 0; i < 7; i++)
        {
            var name = "cup" + i;
            module.RegSyncLoadGameObject(i % 2 == 0 ? "Props/cup" : "Props/lamp.prefab", go => order.Add(name + ":" + go!.Name), null);
        }

        module.Begin();
        module.Tick();
        Assert.Equal(0, scene.curSyncLoadCapacity);
        Assert.Equal(2, module.LoadingObjs.Count(o => o.state == SceneModule.ObjLoadState.WillLoad));
        module.Tick();
        Assert.Equal(3, scene.curSyncLoadCapacity);
        Assert.Equal(5, module.LoadedObjs.Count);
        module.Tick();
        module.Tick();
        Assert.Equal(SceneModule.ModuleState.initFinishing, module.state);
        module.OnModuleInitLoadFinished();
        Assert.Equal(["cup0:Cup(Clone)", "cup1:Lamp(Clone)", "cup2:Cup(Clone)", "cup3:Lamp(Clone)", "cup4:Cup(Clone)", "cup5:Lamp(Clone)", "cup6:Cup(Clone)"], order);
        Assert.Equal(5, scene.curSyncLoadCapacity);
        Assert.All(module.LoadedObjs, o => Assert.False(o.go!.ActiveSelf));
    }

    [Fact]
    public void ASceneBringsUpItsModulesLowestPriorityFirst()
    {
        var marker = rig.Spawn<Marker>("Marked");
        var scene = new GameScene("Home", 1);
        var events = new List<string>();
        var high = scene.AddModule("high", m => events.Add("loaded " + m), m => events.Add("unloaded " + m), 5);
        var low = scene.AddModule("low", m => events.Add("loaded " + m), null, 1);
        var mid = scene.AddModule("mid", m => events.Add("loaded " + m), null, 3);
        low.RegSceneGameObjectByPath("Table", go => events.Add("table " + go?.Name), k => events.Add("unload " + k));
        low.RegSceneGameObjectByTag("Furniture", go => events.Add("tag " + go?.Name), null);
        mid.RegSceneGameObjectByType(nameof(Marker), go => events.Add("type " + go?.Name), null);
        mid.RegSceneGameObjectByPath("Nowhere", go => events.Add("missing " + (go == null)), null);
        high.RegAsyncLoadGameObject("Props/cup", go => events.Add("async " + go?.Name), null);
        high.RegAsyncLoadGameObject("Props/none", go => events.Add("async missing " + (go == null)), null);
        var finished = false;
        scene.onLoaded = () => finished = true;
        scene.checkLoadFinish = () => high.state == SceneModule.ModuleState.initFinished;

        scene.Load();
        rig.StepUntilLoaded(() => finished);
        Assert.Equal(
            ["table Table", "tag Table", "loaded low", "missing True", "type Marked", "loaded mid", "async missing True", "async Cup(Clone)", "loaded high"],
            events);
        Assert.Equal(5, scene.curAsyncLoadCapacity);
        Assert.Same(marker.SceneObject, mid.LoadedObjs[0].go);

        var cup = high.LoadedObjs[0].go!;
        scene.Unload();
        rig.Step(3);
        Assert.False(cup);
        Assert.True(Scenes.GetByName("Home") == null);
        Assert.Equal(["unloaded high", "unload Table"], events[^2..]);
    }

    // A module added while the scene comes up, or after, is brought up too: it neither holds the load at it for
    // ever nor stops the modules before it from loading what they register later.
    [Fact]
    public void AModuleAddedWhileTheSceneComesUpOrAfterIsBroughtUpToo()
    {
        var scene = new GameScene("Home", 1);
        var events = new List<string>();
        SceneModule? late = null;
        var first = scene.AddModule("first", m =>
        {
            events.Add("loaded " + m);
            late = scene.AddModule("late", n => events.Add("loaded " + n), null, 0);
            late.RegSceneGameObjectByTag("Furniture", go => events.Add("late tag " + go?.Name), null);
        }, null, 2);
        first.RegSceneGameObjectByPath("Table", go => events.Add("table " + go?.Name), null);
        var finished = false;
        scene.onLoaded = () => finished = true;
        scene.checkLoadFinish = () => late?.state == SceneModule.ModuleState.initFinished;

        scene.Load();
        rig.StepUntilLoaded(() => finished);
        Assert.Equal(["table Table", "loaded first", "late tag Table", "loaded late"], events);

        var after = scene.AddModule("after", n => events.Add("loaded " + n), null, -1);
        after.RegSceneGameObjectByPath("Table", go => events.Add("after " + go?.Name), null);
        first.RegSyncLoadGameObject("Props/cup", go => events.Add("first again " + go?.Name), null);
        rig.StepUntilLoaded(() => events.Count == 7);
        Assert.Equal(["after Table", "loaded after", "first again Cup(Clone)"], events[4..]);
        scene.Unload();
    }

    // Unload callbacks that dispose their module, unload its scene or add a module: each runs once, every
    // module is disposed and the scene unloads, rather than the disposal calling itself until the stack runs out.
    [Fact]
    public void UnloadCallbacksThatDisposeOrUnloadAgainRunOnce()
    {
        rig.Spawn<Marker>("Thing");
        var scene = new GameScene("Home", 0) { isLogicLoading = true };
        var events = new List<string>();
        var first = scene.AddModule("first", null, m => events.Add("unloaded " + m), 2);
        var second = scene.AddModule("second", null, m => events.Add("unloaded " + m), 1);
        first.RegSceneGameObjectByPath("Thing", null, k =>
        {
            events.Add("first " + k);
            first.Dispose();
            scene.AddModule("late", null, null, 0);
        });
        second.RegSceneGameObjectByPath("Thing", null, k =>
        {
            events.Add("second " + k);
            scene.Unload();
        });
        foreach (var module in new[] { first, second })
        {
            module.Begin();
            module.Tick();
            module.Tick();
        }

        scene.Unload();
        Assert.Equal(["first Thing", "unloaded first", "second Thing", "unloaded second"], events);
        Assert.All(scene.objsModules, m => Assert.Empty(m.LoadedObjs));
    }

    // An unload callback that begins its module again, while what the module found is gone with its scene: the
    // disposal's walk over the loaded objects met a list that beginning had changed, and the unload raised a bare
    // "collection was modified" with the cup it made left behind and the module's own unload never told.
    [Fact]
    public void AnUnloadCallbackThatBeginsTheModuleAgainLetsTheUnloadFinish()
    {
        using var lua = Scripts();
        lua.DoString("""
            scene = GameScene("Home", 1)
            m = scene:AddModule("props", nil, function(name) note("unloaded " .. name) end, 1)
            m:RegSceneGameObjectByPath("Table", function(go) table_go = go end, function(key) note("unload " .. key) m:Begin() end)
            m:RegSyncLoadGameObject("Props/cup", function(go) cup = go end, function(key) note("unload " .. key) end)
            scene.checkLoadFinish = function() return m.state == 3 end
            scene.onLoaded = function() note("done") end
            scene:Load()
            """, "begin.lua");
        rig.StepUntilLoaded(() => Contains(lua, "done"));
        EngineObject.Destroy((SceneObject)lua.GetGlobal("table_go")!);
        rig.Step(2);
        lua.DoString("ok, why = pcall(function() scene:Unload() end)", "unload.lua");
        rig.Step(2);
        Assert.Equal(true, lua.GetGlobal("ok"));
        Assert.Equal(["done", "unload Table", "unload Props/cup.prefab", "unloaded props"], Log(lua));
        Assert.True(((SceneObject)lua.GetGlobal("cup")!).IsDestroyed);
    }

    // An unload callback that registers its object anew, for the scene's next load: the registration went with the
    // lists the disposal emptied after the callbacks, and the next load never found the table nor called it back.
    [Fact]
    public void AnObjectRegisteredAnewByItsUnloadCallbackLoadsWithTheNextLoad()
    {
        using var lua = Scripts();
        lua.DoString("""
            scene = GameScene("Home", 1)
            m = scene:AddModule("props", nil, nil, 1)
            local function keep(key)
                note("unload " .. key)
                m:RegSceneGameObjectByPath(key, function(go) note("again " .. go.Name) end, nil)
            end
            m:RegSceneGameObjectByPath("Table", function(go) note("table " .. go.Name) end, keep)
            scene.checkLoadFinish = function() return m.state == 3 end
            scene.onLoaded = function() note("done") end
            scene:Load()
            """, "keep.lua");
        rig.StepUntilLoaded(() => Contains(lua, "done"));
        lua.DoString("scene:Unload()", "unload.lua");
        rig.Step(3);
        lua.DoString("""scene.checkLoadFinish = function() return m.state == 3 end scene.onLoaded = function() log[#log + 1] = "done again" end scene:Load()""", "reload.lua");
        rig.StepUntilLoaded(() => Contains(lua, "done again"));
        Assert.Equal(["table Table", "done", "unload Table", "again Table", "done again"], Log(lua));
    }

    // The first object's callback disposes its module: the objects after it are unloaded, so they are not called back
    // as loaded (with no instance) after their unload, and the module is not reported loaded after its unload; nor
    // is a module that a callback disposed during a tick.
    [Fact]
    public void ACallbackThatDisposesTheModuleEndsItsLoadThere()
    {
        rig.Spawn<Marker>("Thing");
        var scene = new GameScene("Home", 0) { isLogicLoading = true };
        var events = new List<string>();
        SceneModule? module = null;
        module = scene.AddModule("m", m => events.Add("loaded " + m), m => events.Add("unloaded " + m), 0);
        module.RegSceneGameObjectByPath("Thing", go => { events.Add("a " + go?.Name); module.Dispose(); }, k => events.Add("unload a"));
        module.RegSceneGameObjectByPath("Thing", go => events.Add("b " + go?.Name), k => events.Add("unload b"));
        module.Begin();
        module.Tick();
        module.Tick();
        module.OnModuleInitLoadFinished();
        Assert.Equal(["a Thing", "unload a", "unload b", "unloaded m"], events);

        // A failure's callback that disposes the module mid-tick: the module finishes, so its scene goes on, but its
        // emptied lists are no load to report.
        events.Clear();
        var again = scene.AddModule("again", m => events.Add("loaded " + m), m => events.Add("unloaded " + m), 0);
        again.RegSceneGameObjectByPath("Nowhere", go => { events.Add("missing"); again.Dispose(); }, null);
        again.Begin();
        again.Tick();
        again.Tick();
        again.OnModuleInitLoadFinished();
        Assert.Equal(SceneModule.ModuleState.initFinished, again.state);
        Assert.Equal(["missing", "unloaded again"], events);
    }

    // A module disposed outside its own tick (by another module's callback here) never ticked again and stayed
    // loading: the scene's walk stopped at it every frame, and the modules after it and the scene never loaded.
    [Fact]
    public void AModuleDisposedByAnotherModuleLetsTheSceneLoadOn()
    {
        var scene = new GameScene("Home", 1);
        var events = new List<string>();
        SceneModule? doomed = null;
        var first = scene.AddModule("first", m => events.Add("loaded " + m), null, 0);
        first.RegSceneGameObjectByPath("Table", go => { events.Add("table " + go?.Name); doomed!.Dispose(); }, null);
        doomed = scene.AddModule("doomed", m => events.Add("loaded " + m), m => events.Add("unloaded " + m), 1);
        doomed.RegSceneGameObjectByTag("Furniture", go => events.Add("doomed tag " + go?.Name), null);
        var last = scene.AddModule("last", m => events.Add("loaded " + m), null, 2);
        last.RegSceneGameObjectByTag("Furniture", go => events.Add("last tag " + go?.Name), null);
        var finished = false;
        scene.onLoaded = () => finished = true;
        scene.checkLoadFinish = () => last.state == SceneModule.ModuleState.initFinished;

        scene.Load();
        rig.StepUntilLoaded(() => finished);
        Assert.Equal(["table Table", "unloaded doomed", "loaded first", "last tag Table", "loaded last"], events);
        Assert.Equal(SceneModule.ModuleState.initFinished, doomed.state);
        scene.Unload();
    }

    // A failure's callback that ticks the module again: what that inner tick moved is not moved a second time.
    [Fact]
    public void ACallbackThatTicksTheModuleAgainLoadsEachObjectOnce()
    {
        rig.Spawn<Marker>("Thing");
        var scene = new GameScene("Home", 0) { isLogicLoading = true };
        var module = scene.AddModule("m", null, null, 0);
        var found = 0;
        module.RegSceneGameObjectByPath("Nowhere", _ => module.Tick(), null);
        module.RegSceneGameObjectByPath("Thing", _ => found++, null);
        module.Begin();
        module.Tick();
        module.Tick();
        module.Tick();
        Assert.Single(module.LoadedObjs);
        module.OnModuleInitLoadFinished();
        Assert.Equal(1, found);
    }

    [Fact]
    public void UnloadingMidLoadGivesTheBudgetBackAndDestroysNothingItFound()
    {
        var scene = new GameScene("Home", 1);
        var module = scene.AddModule("m", null, null, 0);
        module.RegAsyncLoadGameObject("Props/cup", _ => throw new InvalidOperationException("no callback after dispose"), null);
        module.Begin();
        module.Tick();
        Assert.Equal(4, scene.curAsyncLoadCapacity);
        module.Dispose();
        Assert.Equal(5, scene.curAsyncLoadCapacity);
        rig.Step(5);
        Assert.Empty(module.LoadingObjs);

        // Loaded again afterwards, the module works as new.
        module.RegAsyncLoadGameObject("Props/cup", null, null);
        module.Begin();
        rig.StepUntilLoaded(() =>
        {
            module.Tick();
            return module.state == SceneModule.ModuleState.initFinishing;
        });
    }

    [Fact]
    public void ScriptsDriveASceneThroughItsBudgetsAndReloadItMidLoad()
    {
        rig.Spawn<Marker>("Marked");
        using var lua = Scripts();
        lua.DoString("""
            scene = GameScene("Home", 1)
            scene.curAsyncLoadCapacity = 1
            local m = scene:AddModule("props", function(name) note("module " .. name) end, nil, 1)
            m:RegSyncLoadGameObject("Props/cup", function(go) note("sync " .. go.Name) end, nil)
            m:RegAsyncLoadGameObject("Props/lamp", function(go) note("async " .. go.Name) end, nil)
            m:RegAsyncLoadGameObject("Props/cup", function(go) note("async " .. go.Name) end, nil)
            m:RegSceneGameObjectByPath("Gone", function(go) note("missing " .. tostring(go == nil)) end, nil)
            m:RegSceneGameObjectByType("Marker", function(go) note("type " .. go.Name) end, nil)
            scene.checkLoadFinish = function() return m.state == 3 end
            scene.onLoaded = function() note("done") end
            scene:Load()
            """, "scene.lua");
        var budgets = new List<int>();
        rig.StepUntilLoaded(() =>
        {
            budgets.Add(Convert.ToInt32(lua.DoString("return scene.curAsyncLoadCapacity")[0]));
            return Contains(lua, "done");
        });
        Assert.All(budgets, b => Assert.InRange(b, 0, 1));
        Assert.Equal(
            ["missing true", "sync Cup(Clone)", "type Marked", "async Lamp(Clone)", "async Cup(Clone)", "module props", "done"],
            Log(lua));

        // Unloaded while a template loads, then loaded again: the budget comes back and the scene finishes anew.
        lua.DoString("""
            log = {}
            scene:Unload()
            scene2 = GameScene("Home", 1)
            local m = scene2:AddModule("again", nil, nil, 1)
            m:RegAsyncLoadGameObject("Props/lamp", function(go) log[#log + 1] = "first " .. tostring(go) end, nil)
            scene2.checkLoadFinish = function() return m.state == 3 end
            scene2.onLoaded = function() log[#log + 1] = "done" end
            scene2:Load()
            """, "reload.lua");
        rig.Step(2);
        lua.DoString("scene2:Unload(); scene2:Load()", "again.lua");
        rig.StepUntilLoaded(() => Contains(lua, "done"));
        Assert.Equal(1, Convert.ToInt32(lua.DoString("return scene.curAsyncLoadCapacity")[0]));
        Assert.Equal(5, Convert.ToInt32(lua.DoString("return scene2.curAsyncLoadCapacity")[0]));
    }

    // A script that starts an object's load itself, twice, or on an object of no module of its own: each object loads
    // once and its budget unit comes back, and the stray object is refused by name.
    [Fact]
    public void AnObjectsLoadStartedByTheScriptRunsOnceAndGivesItsBudgetBack()
    {
        using var lua = Scripts();
        lua.DoString("""
            made = 0
            scene = GameScene("Home", 0)
            scene.isLogicLoading = true
            m = scene:AddModule("props", nil, nil, 1)
            local sync = m:RegSyncLoadGameObject("Props/cup", function(go) made = made + 1 end, nil)
            local async = m:RegAsyncLoadGameObject("Props/lamp", function(go) made = made + 1 end, nil)
            m:Begin()
            for i = 1, 3 do sync:ProcessLoad(m) async:ProcessLoad(m) end
            stray, why = pcall(function() SceneModule.Obj("props", 3, "Props/cup.prefab", nil, nil):ProcessLoad(m) end)
            """, "direct.lua");
        var module = Assert.IsType<SceneModule>(lua.GetGlobal("m"));
        var scene = Assert.IsType<GameScene>(lua.GetGlobal("scene"));
        rig.StepUntilLoaded(() =>
        {
            module.Tick();
            return module.state == SceneModule.ModuleState.initFinishing;
        });
        module.OnModuleInitLoadFinished();

        Assert.Equal(2.0, lua.GetGlobal("made"));
        Assert.Equal(5, scene.curSyncLoadCapacity);
        Assert.Equal(5, scene.curAsyncLoadCapacity);
        Assert.Single(Scenes.Active.RootObjects, o => o.Name == "Cup(Clone)");
        Assert.Single(Scenes.Active.RootObjects, o => o.Name == "Lamp(Clone)");
        Assert.Equal(false, lua.GetGlobal("stray"));
        Assert.Contains("not registered with module props", (string)lua.GetGlobal("why")!, StringComparison.Ordinal);
    }

    // A script that lifts a budget to the largest number while loads hold units of it: each unit given back pushed the
    // budget past the top, round to the most negative number, and every load after it waited for good.
    [Fact]
    public void ABudgetLiftedToTheTopWhileUnitsAreOutStaysOpen()
    {
        using var lua = Scripts();
        lua.DoString("""
            made = 0
            scene = GameScene("Home", 0)
            scene.isLogicLoading = true
            m = scene:AddModule("props", nil, nil, 1)
            for i = 1, 7 do m:RegSyncLoadGameObject("Props/cup", function(go) made = made + 1 end, nil) end
            m:RegAsyncLoadGameObject("Props/lamp", function(go) made = made + 1 end, nil)
            m:Begin()
            m:Tick()
            scene.curSyncLoadCapacity = 2147483647
            scene.curAsyncLoadCapacity = 2147483647
            """, "lift.lua");
        var module = Assert.IsType<SceneModule>(lua.GetGlobal("m"));
        var scene = Assert.IsType<GameScene>(lua.GetGlobal("scene"));
        rig.StepUntilLoaded(() =>
        {
            module.Tick();
            return module.state == SceneModule.ModuleState.initFinishing;
        });
        module.OnModuleInitLoadFinished();

        Assert.Equal(8.0, lua.GetGlobal("made"));
        Assert.Equal((int.MaxValue, int.MaxValue), (scene.curSyncLoadCapacity, scene.curAsyncLoadCapacity));
    }

    // Made without its scene, a module is refused where it is made: its first tick met the missing scene as a bare null.
    [Fact]
    public void AModuleMadeWithoutItsSceneIsRefusedByName()
    {
        using var lua = Scripts();
        lua.DoString("ok, said = pcall(function() local m = SceneModule(nil, 'loose', nil, nil, 1) m:RegSyncLoadGameObject('Props/cup', nil, nil) m:Begin() m:Tick() end)");
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.Contains("SceneModule loose: the owning scene is nil", (string)lua.GetGlobal("said")!, StringComparison.Ordinal);
    }

    [Fact]
    public void AScriptCallbackThatRaisesIsNamedAndTheSceneStillFinishesLoading()
    {
        using var lua = Scripts();
        lua.DoString("""
            scene = GameScene("Home", 1)
            local a = scene:AddModule("props", function(name) error("module callback broke") end, nil, 1)
            local ok, nilPath = pcall(a.RegSceneGameObjectByPath, a, nil, function(go) end, nil)
            note("nil path " .. tostring(ok) .. " " .. tostring(string.find(tostring(nilPath), "props", 1, true) ~= nil))
            local okTag = pcall(a.RegSceneGameObjectByTag, a, "", function(go) end, nil)
            local okType = pcall(a.RegSceneGameObjectByType, a, nil, function(go) end, nil)
            local okSync = pcall(a.RegSyncLoadGameObject, a, nil, function(go) end, nil)
            local okAsync = pcall(a.RegAsyncLoadGameObject, a, nil, function(go) end, nil)
            note("refused " .. tostring(not (okTag or okType or okSync or okAsync)))
            a:RegSceneGameObjectByPath("Gone", function(go) error("missing callback broke") end, nil)
            a:RegSyncLoadGameObject("Props/cup", function(go) error("sync callback broke") end, nil)
            a:RegAsyncLoadGameObject("Props/lamp", function(go) note("async " .. go.Name) end, nil)
            local b = scene:AddModule("later", function(name) note("module " .. name) end, nil, 2)
            b:RegSceneGameObjectByPath("Table", function(go) note("table " .. go.Name) end, nil)
            scene.checkLoadFinish = function() return b.state == 3 end
            scene.onLoaded = function() note("done") end
            scene:Load()
            """, "scene.lua");
        rig.StepUntilLoaded(() => Contains(lua, "done"));
        Assert.Equal(["nil path false true", "refused true", "async Lamp(Clone)", "table Table", "module later", "done"], Log(lua));
        Assert.Contains(rig.Errors, e => e.Contains("props") && e.Contains("Gone") && e.Contains("missing callback broke"));
        Assert.Contains(rig.Errors, e => e.Contains("props") && e.Contains("Props/cup.prefab") && e.Contains("sync callback broke"));
        Assert.Contains(rig.Errors, e => e.Contains("props") && e.Contains("module callback broke"));

        // A check that raises is named once, and the logic load ends rather than waiting for ever.
        lua.DoString("""
            log = {}
            scene2 = GameScene("Home", 1)
            scene2:AddModule("only", nil, nil, 0)
            scene2.checkLoadFinish = function() error("check broke") end
            scene2.onLoaded = function() log[#log + 1] = "done" end
            scene2:Load()
            """, "check.lua");
        rig.StepUntilLoaded(() => Contains(lua, "done"));
        Assert.Single(rig.Errors, e => e.Contains("check broke"));

        // So do a progress callback (named once, then no longer called) and a scene-loaded callback that raise.
        lua.DoString("""
            log = {}
            scene3 = GameScene("Home", 1)
            local m = scene3:AddModule("only", nil, nil, 0)
            m:RegSceneGameObjectByPath("Table", function(go) log[#log + 1] = "table" end, nil)
            scene3.onLoading = function(p) error("progress broke") end
            scene3.onSceneLoaded = function() error("loaded broke") end
            scene3.checkLoadFinish = function() return m.state == 3 end
            scene3.onLoaded = function() log[#log + 1] = "done" end
            scene3:Load()
            """, "progress.lua");
        rig.StepUntilLoaded(() => Contains(lua, "done"));
        Assert.Equal(["table", "done"], Log(lua));
        Assert.Single(rig.Errors, e => e.Contains("progress broke"));
        Assert.Single(rig.Errors, e => e.Contains("loaded broke"));
        Assert.Null(AsyncResLoader.s_LoadingSceneCo);
    }

    // The scene's callbacks were called as one: a progress, scene-loaded or loaded listener that raised kept the
    // listeners after it from hearing, and the raising progress listener had every progress listener muted with it.
    [Fact]
    public void A_scene_listener_that_raises_costs_only_itself()
    {
        using var lua = Scripts();
        lua.DoString("""
            log = {}
            scene = GameScene("Home", 1)
            local m = scene:AddModule("only", nil, nil, 0)
            m:RegSceneGameObjectByPath("Table", function(go) end, nil)
            scene.checkLoadFinish = function() return m.state == 3 end
            scene.onLoading = function(p) error("progress broke") end
            scene.onLoading = scene.onLoading + function(p) if not heard then heard = true; log[#log + 1] = "progress" end end
            scene.onSceneLoaded = function() error("loaded broke") end
            scene.onSceneLoaded = scene.onSceneLoaded + function() log[#log + 1] = "loaded" end
            scene.onLoaded = function() error("done broke") end
            scene.onLoaded = scene.onLoaded + function() log[#log + 1] = "done" end
            scene:Load()
            """, "listeners.lua");
        rig.StepUntilLoaded(() => Contains(lua, "done"));
        Assert.Equal(["progress", "loaded", "done"], Log(lua));
        Assert.Single(rig.Errors, e => e.Contains("progress broke"));
        Assert.Single(rig.Errors, e => e.Contains("loaded broke"));
        Assert.Single(rig.Errors, e => e.Contains("done broke"));
    }

    // Progress is told every frame of a load: the walk over its listeners copied them out each time.
    [Fact]
    public void Telling_the_progress_to_several_listeners_allocates_nothing()
    {
        var scene = new GameScene("Home", 1);
        var heard = 0f;
        scene.onLoading = p => heard += p;
        scene.onLoading += _ => throw new InvalidOperationException("progress broke");
        scene.onLoading += p => heard += p;
        scene.OnLoading(0.5f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) scene.OnLoading(0.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(101f, heard);
        Assert.Single(rig.Errors, e => e.Contains("progress broke"));
    }

    // An object's fields are the scripts' to write: one whose key was cleared, whose load type was set to no load
    // type, or whose state was set to one no load is in, after it was registered stopped the scene's walk for good
    // (the tick raised a bare "value missing", or passed the object over every frame). Each fails by name and is
    // called back with nil; the scene loads on.
    [Theory]
    [InlineData("o.key = nil", "no path, tag or type name")]
    [InlineData("o.loadtype = 9", "no load type 9")]
    [InlineData("o.state = 9", "state 9")]
    [InlineData("o.state = 1", "state Loading")]
    [InlineData("o.state = 5", "state Unloading")]
    public void AnObjectAScriptSpoiledAfterRegisteringFailsByNameAndTheSceneLoadsOn(string spoil, string said)
    {
        using var lua = Scripts();
        lua.DoString($$"""
            log = {}
            local function note(text) log[#log + 1] = text end
            scene = GameScene("Home", 1)
            local m = scene:AddModule("props", nil, nil, 1)
            o = m:RegSceneGameObjectByPath("Table", function(go) note("spoilt " .. tostring(go)) end, nil)
            {{spoil}}
            m:RegSceneGameObjectByPath("Table", function(go) note("table " .. go.Name) end, nil)
            scene.checkLoadFinish = function() return m.state == 3 end
            scene.onLoaded = function() note("done") end
            scene:Load()
            """, "spoil.lua");
        rig.StepUntilLoaded(() => Contains(lua, "done"));
        Assert.Equal(["spoilt nil", "table Table", "done"], Log(lua));
        Assert.Single(rig.Errors, e => e.Contains("props", StringComparison.Ordinal) && e.Contains(said, StringComparison.Ordinal));
    }

    // The load type is the scripts' to write after the object has loaded too: set to a load, the module's disposal
    // destroyed the scene's own table it had only found; set to a find, the cup the module had made stayed behind.
    [Fact]
    public void UnloadingDestroysWhatTheModuleMadeWhateverTheLoadTypeSaysSince()
    {
        using var lua = Scripts();
        lua.DoString("""
            scene = GameScene("Home", 1)
            m = scene:AddModule("props", nil, nil, 1)
            found = m:RegSceneGameObjectByPath("Table", function(go) note("table " .. go.Name) end, nil)
            made = m:RegSyncLoadGameObject("Props/cup", function(go) cup = go; note("cup " .. go.Name) end, nil)
            scene.checkLoadFinish = function() return m.state == 3 end
            scene.onLoaded = function() note("done") end
            scene:Load()
            """, "retype.lua");
        rig.StepUntilLoaded(() => Contains(lua, "done"));
        var cup = (SceneObject)lua.GetGlobal("cup")!;
        lua.DoString("found.loadtype = 3; made.loadtype = 0; m:Dispose()", "unload.lua");
        rig.Step(2);
        Assert.NotNull(SceneObject.Find("Table"));
        Assert.True(cup.IsDestroyed);
    }

    [Fact]
    public void AReleasedScenesBundleStaysUntilTheSceneHasLoaded()
    {
        var loader = ResLoaderCore.instance;
        var operation = loader.LoadSceneAsync("Assets/RawResources/Map/Home/Home.scene", SceneLoadMode.Additive, true)!;
        Assert.NotNull(loader.GetCached("map"));
        rig.StepUntilLoaded(() => operation.IsDone);
        Assert.NotNull(SceneObject.Find("Table"));
        Assert.Null(loader.GetCached("map"));
        Assert.Null(loader.LoadSceneAsync("Assets/RawResources/Map/None/None.scene"));

        // The facade: a second load while one waits takes over the handle; stopping stops only the wait.
        Assert.False(AsyncResLoader.StopLoadScene());
        string? done = null;
        Assert.True(AsyncResLoader.LoadScene("Home", null, name => done = name, 1));
        var first = AsyncResLoader.s_LoadingSceneCo;
        Assert.True(AsyncResLoader.LoadScene("Home", null, null, 1));
        Assert.NotSame(first, AsyncResLoader.s_LoadingSceneCo);
        rig.StepUntilLoaded(() => done != null && AsyncResLoader.s_LoadingSceneCo == null);
        Assert.Equal("Home", done);
        Assert.False(AsyncResLoader.LoadScene("None", null));
        Assert.True(AsyncResLoader.LoadScene("Home", null, null, 1));
        Assert.True(AsyncResLoader.StopLoadScene());
        Assert.Null(AsyncResLoader.s_LoadingSceneCo);
    }

    [Fact]
    public void ASceneThatFailsToOpenIsNotReportedLoaded()
    {
        // A scene written by a newer build, naming a component this client lacks, in a bundle that reads well.
        var file = Common.HotFix.VersionManager.INITIAL_PATH + "map";
        var contents = Engine.Assets.Bundles.BundleReader.Parse(File.ReadAllBytes(file))!;
        var writer = new Engine.Assets.Bundles.BundleWriter();
        foreach (var name in contents.Names)
        {
            contents.TryGet(name, out var bytes);
            writer.Add(name, name.EndsWith(".scene", StringComparison.Ordinal)
                ? System.Text.Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "Table", "components": [ { "$type": "Later.Lamp" } ] } ] }""")
                : bytes.ToArray());
        }

        File.WriteAllBytes(file, writer.ToArray());
        string? done = null, failed = null;
        Assert.True(AsyncResLoader.LoadScene("Home", null, name => done = name, 1, name => failed = name));
        rig.StepUntilLoaded(() => AsyncResLoader.s_LoadingSceneCo == null);
        rig.Step(2);
        Assert.Null(done);
        Assert.Equal("Home", failed);

        // A game scene is told through its failure callback; it used to hear nothing and wait for good. A failure
        // listener that raises keeps none after it from hearing (called as one, it did).
        var scene = new GameScene("Home", 1);
        var told = new System.Collections.Generic.List<string>();
        scene.onSceneLoaded = () => told.Add("loaded");
        scene.onSceneLoadedFailed = () => throw new InvalidOperationException("failure listener broke");
        scene.onSceneLoadedFailed += () => told.Add("failed");
        scene.Load();
        rig.StepUntilLoaded(() => AsyncResLoader.s_LoadingSceneCo == null);
        rig.Step(2);
        Assert.Equal(new[] { "failed" }, told);
        Assert.Contains(rig.Errors, e => e.Contains("LoadSceneAsync Failed:map", StringComparison.Ordinal) && e.Contains("Later.Lamp", StringComparison.Ordinal));
        Assert.Null(SceneObject.Find("Table"));
    }

    [Fact]
    public void ASceneLoadOverTakenByARelaunchDoesNotOpen()
    {
        var loader = ResLoaderCore.instance;
        var operation = loader.LoadSceneAsync("Assets/RawResources/Map/Home/Home.scene", SceneLoadMode.Single)!;
        Assert.True(loader.Relaunch());
        rig.StepUntilLoaded(() => operation.IsDone && loader.IsReady);
        Assert.Equal("the content closed before the scene opened", operation.Failure);
        Assert.Null(SceneObject.Find("Table"));
        Assert.Null(Scenes.GetByName("Home"));
    }

    [Fact]
    public void TheWatcherRecordsOnlyFramesWithLoadsInFlight()
    {
        var watcher = Common.StageSingleton<GameSceneLoadingWatcher>.Instance!;
        var cup = new SceneModule.Obj("props", SceneModule.ObjLoadType.Load, "Props/cup.prefab", null, null);
        var lamp = new SceneModule.Obj("props", SceneModule.ObjLoadType.AsyncLoad, "Props/lamp.prefab", null, null);
        watcher.syncLoadingObjs.Add(cup);
        watcher.asyncLoadingObjs.Add(lamp);
        rig.Step();
        var frame = Assert.Single(watcher.logs);
        Assert.Equal(Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture), frame.name);
        Assert.Equal(["SyncLoading", "AsyncLoading"], frame.items.Select(i => i.name));
        Assert.Equal("props:Load:Props/cup.prefab", Assert.Single(frame.items[0].items).name);
        Assert.Equal("props:AsyncLoad:Props/lamp.prefab", Assert.Single(frame.items[1].items).name);
        Assert.Equal(0, watcher.loadingIdleTimes);

        watcher.syncLoadingObjs.Clear();
        watcher.asyncLoadingObjs.Clear();
        rig.Step(2);
        Assert.Single(watcher.logs);
        Assert.Equal(2, watcher.loadingIdleTimes);
    }

    // Two chairs of one template load side by side as two loads: the watcher lists both, and the one still in
    // flight stays listed once its twin is done.
    [Fact]
    public void TheWatcherListsTwoLoadsOfOneTemplateApart()
    {
        var watcher = Common.StageSingleton<GameSceneLoadingWatcher>.Instance!;
        var first = new SceneModule.Obj("props", SceneModule.ObjLoadType.AsyncLoad, "Props/lamp.prefab", null, null);
        var second = new SceneModule.Obj("props", SceneModule.ObjLoadType.AsyncLoad, "Props/lamp.prefab", null, null);
        watcher.asyncLoadingObjs.Add(first);
        watcher.asyncLoadingObjs.Add(second);
        rig.Step();
        Assert.Equal(2, watcher.logs[^1].items[1].items.Count);
        watcher.asyncLoadingObjs.Remove(first);
        rig.Step();
        Assert.Equal("props:AsyncLoad:Props/lamp.prefab", Assert.Single(watcher.logs[^1].items[1].items).name);
        Assert.Equal(0, watcher.loadingIdleTimes);
    }

    // The sets are the scripts' to fill: a nil among them is listed as such, not a failure each frame.
    [Fact]
    public void TheWatcherListsANilAScriptPutInItsSet()
    {
        using var lua = Scripts();
        var watcher = Common.StageSingleton<GameSceneLoadingWatcher>.Instance!;
        lua.SetGlobal("watcher", watcher);
        lua.DoString("watcher.asyncLoadingObjs:Add(nil)", "probe.lua");
        rig.Step(3);
        Assert.Empty(rig.Errors);
        Assert.Equal(3, watcher.logs.Count);
        Assert.Equal("nil", Assert.Single(watcher.logs[^1].items[1].items).name);
    }

    [Fact]
    public void AStuckLoadKeepsOnlyTheWatchersLatestFrames()
    {
        var watcher = Common.StageSingleton<GameSceneLoadingWatcher>.Instance!;
        watcher.syncLoadingObjs.Add(new SceneModule.Obj("props", SceneModule.ObjLoadType.Load, "Props/cup.prefab", null, null));
        rig.Step(2000);
        Assert.InRange(watcher.logs.Count, 100, 1000);
        // The latest frames, one after another up to this one.
        var frames = watcher.logs.Select(l => int.Parse(l.name, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(Enumerable.Range(Time.FrameCount - frames.Count + 1, frames.Count), frames);
    }

    private static List<string> Log(Orvella.Lua.LuaState lua)
    {
        var result = new List<string>();
        var count = Convert.ToInt32(lua.DoString("return #log")[0]);
        for (var i = 1; i <= count; i++)
        {
            result.Add((string)lua.DoString($"return log[{i}]")[0]!);
        }

        return result;
    }

    private static bool Contains(Orvella.Lua.LuaState lua, string text) => Log(lua).Contains(text);

    private sealed class Marker : SceneBehaviour
    {
    }
}
