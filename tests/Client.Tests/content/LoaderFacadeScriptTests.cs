using System.Collections.Generic;
using System.Linq;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Content;

/// <summary>The loader facades as a script calls them, mistakes included.</summary>
public sealed class LoaderFacadeScriptTests
{
    // A game whose script does nothing, with one content file.
    private static GameBoot With(string path, string text) =>
        new(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" }, new Dictionary<string, string> { [path] = text });

    // The same with a panel P of one object.
    // Loads the panel P for the scripts, as the global template.
    private static void LoadTemplate(GameBoot boot)
    {
        boot.Lua.DoString("""Res.AsyncResLoader.LoadUIPanel("P", function(t) template = t end)""");
        boot.Rig.StepUntil(() => boot.Lua.DoString("return template ~= nil")[0] is true);
    }

    private static GameBoot WithPanelP() => With("UI/Panels/P.prefab", """{ "objects": [ { "id": "p", "name": "P" } ] }""");

    // The same with a scene Home holding a table.
    private static GameBoot WithHomeScene() => With("Map/Home/Home.scene", """{ "objects": [ { "name": "Table" } ] }""");

    [Fact]
    public void UnloadAssetLetsGoOfAnAssetButRefusesObjectsOfAScene()
    {
        using var boot = With("UI/Panels/P.prefab", """{ "objects": [ { "id": "p", "name": "P" }, { "name": "Inner", "parent": "p" } ] }""");
        LoadTemplate(boot);

        // The loader's own object and a part of a live instance are no assets: each call fails by name, nothing goes.
        var results = boot.Lua.DoString("""
            local instance = Res.ResLoader.LoadGameObject("UI/Panels/P.prefab")
            local _, hostError = pcall(Res.ResLoader.UnloadAsset, Engine.SceneObject.Find("Res.ResLoaderCore"))
            local _, partError = pcall(Res.ResLoader.UnloadAsset, instance.Transform:GetChild(0))
            local alive = not IsNull(instance.Transform:GetChild(0))
            Res.ResLoader.UnloadAsset(template)
            return hostError, partError, alive, IsNull(template)
            """);
        Assert.Contains("UnloadAsset takes a loaded asset, and Res.ResLoaderCore is an object of the scene", (string?)results[0]);
        Assert.Contains("Inner is an object of the scene", (string?)results[1]);
        Assert.Equal(true, results[2]);
        Assert.Equal(true, results[3]);
        Assert.True(Res.ResLoaderCore.instance.IsReady);
        Assert.NotNull(global::LuaClient.MainState);
    }

    // The loader's object destroyed by a script took the content and the scripts with it, and nothing came back: the
    // window stood with no script running. A new loader starts up, and the scripts with it, on the same content.
    [Fact]
    public void TheLoadersObjectDestroyedByAScriptComesBackAndTheScriptsStartAgainOnTheContent()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() TDebug.logInfo('main') end" },
            new Dictionary<string, string> { ["UI/Panels/P.prefab"] = """{ "objects": [ { "id": "p", "name": "P" } ] }""" });
        boot.Lua.DoString("""Engine.EngineObject.Destroy(Engine.SceneObject.Find("Res.ResLoaderCore"))""");
        boot.Rig.StepUntil(() => boot.Lines.Count(l => l == "main") == 2);
        Assert.Equal("P(Clone)", boot.Lua.DoString("""return Res.ResLoader.LoadGameObject("UI/Panels/P.prefab").Name""")[0]);
        Assert.True(Res.ResLoaderCore.instance.IsReady);
        Assert.Single(Engine.EngineObject.FindObjectsOfType<Res.ResLoaderCore>());
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void AnInstanceIsNotPlacedInsideALoadedTemplate()
    {
        using var boot = WithPanelP();
        LoadTemplate(boot);
        var results = boot.Lua.DoString("""
            local ok, e = pcall(Res.ResLoader.LoadGameObject, "UI/Panels/P.prefab", template.Transform)
            local placed = Res.ResLoader.LoadGameObject("UI/Panels/P.prefab", Engine.SceneObject("Holder").Transform)
            return ok, e, template.Transform.ChildCount, placed.Transform.ChildCount, placed.ActiveInHierarchy
            """);
        Assert.Equal(new object?[]
        {
            false,
            "Res.ResLoader.LoadGameObject: argument #2 (parent): LoadGameObject places its instance in a scene, and P is part of the loaded template P: instantiate that first.",
            0d, 0d, true,
        }, results);
    }

    // The engine's own instantiate, which a script calls with the template a load handed it, placed the copy inside
    // the template alike, by each of its forms.
    [Fact]
    public void AnInstantiateOfAnyFormIsNotPlacedInsideALoadedTemplate()
    {
        using var boot = WithPanelP();
        LoadTemplate(boot);
        var results = boot.Lua.DoString("""
            local O = Engine.EngineObject
            local ok1, e1 = pcall(O.Instantiate, template, template.Transform)
            local ok2, e2 = pcall(O.Instantiate, template, template.Transform.Position, template.Transform.Rotation, template.Transform)
            local placed = O.Instantiate(template, Engine.SceneObject("Holder").Transform)
            return ok1, e1, ok2, e2, template.Transform.ChildCount, placed.ActiveInHierarchy
            """);
        Assert.Equal(new object?[]
        {
            false,
            "Engine.EngineObject.Instantiate: argument #2 (parent): an instance is placed in a scene, and P is part of the loaded template P: instantiate that first.",
            false,
            "Engine.EngineObject.Instantiate: argument #4 (parent): an instance is placed in a scene, and P is part of the loaded template P: instantiate that first.",
            0d, true,
        }, results);
    }

    // An object of the scene moved under a loaded template left the scene for the template: it never showed again,
    // and every later instance carried a copy of it.
    [Fact]
    public void AnObjectOfTheSceneIsNotMovedInsideALoadedTemplate()
    {
        using var boot = WithPanelP();
        LoadTemplate(boot);
        var results = boot.Lua.DoString("""
            local live = Engine.SceneObject("Live")
            local ok1, e1 = pcall(function() live.Transform:SetParent(template.Transform) end)
            local ok2, e2 = pcall(function() live.Transform.Parent = template.Transform end)
            local instance = Engine.EngineObject.Instantiate(template, Engine.SceneObject("Holder").Transform)
            return ok1, e1, ok2, e2, template.Transform.ChildCount, instance.Transform.ChildCount, live.ActiveInHierarchy, live.Transform.Parent == nil
            """);
        Assert.Equal(false, results[0]);
        Assert.Contains("Live is an object of a scene, and P is part of the loaded template P", (string)results[1]!, System.StringComparison.Ordinal);
        Assert.Equal(false, results[2]);
        Assert.Contains("Live is an object of a scene, and P is part of the loaded template P", (string)results[3]!, System.StringComparison.Ordinal);
        Assert.Equal(new object?[] { 0d, 0d, true, true }, results.Skip(4).ToArray());
    }

    // A part of a loaded template moved out of it, under an object of the scene or to no parent, left the asset: it
    // showed in the scene, and every later instance went without it. The template moved whole is refused the same.
    [Fact]
    public void APartOfALoadedTemplateIsNotMovedOutOfIt()
    {
        using var boot = With("UI/Panels/P.prefab", """{ "objects": [ { "id": "p", "name": "P" }, { "name": "Inner", "parent": "p" } ] }""");
        LoadTemplate(boot);
        var results = boot.Lua.DoString("""
            local holder = Engine.SceneObject("Holder")
            local inner = template.Transform:GetChild(0)
            local _, e1 = pcall(function() inner:SetParent(holder.Transform) end)
            local _, e2 = pcall(function() inner.Parent = nil end)
            local _, e3 = pcall(function() template.Transform:SetParent(holder.Transform) end)
            local instance = Engine.EngineObject.Instantiate(template, holder.Transform)
            return e1, e2, e3, template.Transform.ChildCount, instance.Transform.ChildCount, holder.Transform.ChildCount
            """);
        Assert.Contains("Inner is part of the loaded template P, and a template's parts stay in it", (string)results[0]!, System.StringComparison.Ordinal);
        Assert.Contains("Cannot parent Inner under nothing: Inner is part of the loaded template P", (string)results[1]!, System.StringComparison.Ordinal);
        Assert.Contains("Cannot parent P under Holder: P is part of the loaded template P", (string)results[2]!, System.StringComparison.Ordinal);
        Assert.Equal(new object?[] { 1d, 1d, 1d }, results.Skip(3).ToArray());
    }

    // Moved between the scenes whole, a loaded template became an object of the scene and showed there, and an object
    // of the scene moved among the templates was held by none: it never showed again.
    [Fact]
    public void ALoadedTemplateAndTheScenesKeepApartWhenMovedWhole()
    {
        using var boot = WithPanelP();
        LoadTemplate(boot);
        var results = boot.Lua.DoString("""
            local live = Engine.SceneObject("Live")
            local _, e1 = pcall(Engine.Scenes.MoveObject, live, template.Scene)
            local _, e2 = pcall(Engine.Scenes.MoveObject, template, live.Scene)
            local _, e3 = pcall(Engine.EngineObject.DontDestroyOnLoad, template)
            return e1, e2, e3, Engine.SceneObject.Find("Live") == live, Engine.SceneObject.Find("P") == nil
            """);
        Assert.Equal(new object?[]
        {
            "Engine.Scenes.MoveObject: argument #2 (scene): Live can't be moved among the loaded templates: they are kept outside every scene.",
            "Engine.Scenes.MoveObject: argument #1 (root): P is a loaded template, kept outside every scene: instantiate it and move the instance.",
            "Engine.EngineObject.DontDestroyOnLoad: argument #1 (obj): P is part of the loaded template P, kept outside every scene: instantiate it and keep the instance.",
            true, true,
        }, results);
    }

    // A part of one loaded template moved under another, or the template whole, left its own asset for the other:
    // its later instances went without it, and the other's came with it. Parts still move within their template.
    [Fact]
    public void APartOfALoadedTemplateIsNotMovedIntoAnother()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" }, new Dictionary<string, string>
        {
            ["UI/Panels/P.prefab"] = """{ "objects": [ { "id": "p", "name": "P" }, { "id": "i", "name": "Inner", "parent": "p" }, { "name": "Deep", "parent": "p" } ] }""",
            ["UI/Panels/Q.prefab"] = """{ "objects": [ { "id": "q", "name": "Q" } ] }""",
        });
        LoadTemplate(boot);
        boot.Lua.DoString("""Res.AsyncResLoader.LoadUIPanel("Q", function(t) other = t end)""");
        boot.Rig.StepUntil(() => boot.Lua.DoString("return other ~= nil")[0] is true);
        var results = boot.Lua.DoString("""
            local inner = template.Transform:GetChild(0)
            local _, e1 = pcall(function() inner:SetParent(other.Transform) end)
            local _, e2 = pcall(function() template.Transform:SetParent(other.Transform) end)
            local ok = pcall(function() template.Transform:GetChild(1):SetParent(inner) end)
            return e1, e2, ok, template.Transform.ChildCount, inner.ChildCount, other.Transform.ChildCount
            """);
        Assert.Contains("Cannot parent Inner under Q: Inner is part of the loaded template P", (string)results[0]!, System.StringComparison.Ordinal);
        Assert.Contains("Cannot parent P under Q: P is part of the loaded template P", (string)results[1]!, System.StringComparison.Ordinal);
        Assert.Equal(new object?[] { true, 1d, 1d, 0d }, results.Skip(2).ToArray());
    }

    // A load's callback that raises is the script's error, said naming the load it came from; the loader goes on
    // with the loads after it.
    [Fact]
    public void A_load_callback_that_raises_is_said_naming_its_asset()
    {
        using var boot = WithPanelP();
        boot.Lua.DoString("""
            Res.AsyncResLoader.LoadUIPanel("P", function(t) error("the panel callback broke") end)
            Res.AsyncResLoader.LoadUIPanel("P", function(t) return t.no.such end)
            Res.AsyncResLoader.LoadUIPanel("P", function(t) template = t end)
            """);
        boot.Rig.StepUntil(() => boot.Lua.DoString("return template ~= nil")[0] is true);
        boot.Rig.Step(2);

        var errors = boot.Rig.Logs.Where(m => m.Kind is Engine.LogKind.Error or Engine.LogKind.Exception).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, m => m.Text.Contains("the panel callback broke", System.StringComparison.Ordinal));
        Assert.All(errors, m =>
        {
            Assert.Equal(Engine.LogKind.Error, m.Kind);
            Assert.Contains("UI/Panels/P.prefab", m.Text, System.StringComparison.Ordinal);
            Assert.StartsWith("stack traceback:", m.Trace, System.StringComparison.Ordinal);
        });
    }

    // The scene callbacks that raised were said as the loader's routine, which any load could have been.
    [Fact]
    public void A_scene_callback_that_raises_is_said_naming_its_scene()
    {
        using var boot = WithHomeScene();
        boot.Lua.DoString("""
            Res.AsyncResLoader.LoadScene("Home", function() error("progress broke") end, function() error("loaded broke") end, 1)
            """);
        boot.Rig.StepUntil(() => Engine.Scenes.All.Any(s => s.Name == "Home"));
        boot.Rig.Step(2);
        boot.Lua.DoString("""
            Res.AsyncResLoader.UnloadScene("Home", function() error("unloaded broke") end)
            """);
        boot.Rig.StepUntil(() => !Engine.Scenes.All.Any(s => s.Name == "Home"));
        boot.Rig.Step(2);

        Assert.Equal(new[]
        {
            "the progress callback of the load of the scene Home (not called again for it): chunk:1: progress broke",
            "the callback of the load of the scene Home: chunk:1: loaded broke",
            "the callback of the unload of the scene Home: chunk:1: unloaded broke",
        }, boot.Rig.Logs.Where(m => m.Kind is Engine.LogKind.Error or Engine.LogKind.Exception).Select(m => m.Text));
    }

    // The phone's and the news tables as a script reads them. The news source starts with the byte-order mark many
    // editors write: it used to stop the packing of the whole game at the table's first character.
    [Fact]
    public void PhoneAndNewsTablesReadAsWrittenAlsoFromASourceWithAByteOrderMark()
    {
        using var boot = new GameBoot(
            new Dictionary<string, string> { ["Main.lua"] = "function Main() end" },
            new Dictionary<string, string>
            {
                ["Data/mobile.json"] = """{ "topic": [ { "id": 3, "answer1": "yes", "answer2": "a😀b" } ], "news": [ { "id": 1, "topicid": 4 } ] }""",
                ["Data/news.json"] = "\uFEFF" + """{ "articlecomponent": [ { "id": "007", "name": "lead" } ], "news": [ { "id": 2, "articleid": "1,2" } ] }""",
            });
        var read = boot.Lua.DoString("""
            local m, n = Res.ResLoader.LoadDataTable("mobile"), Res.ResLoader.LoadDataTable("news")
            local topic = m.topic[0]
            return table.concat({ topic.answer1, topic.answer2, "[" .. topic.answer4 .. "]", tostring(topic.answer5),
              m.news[0].topicid, n.articlecomponent[0].id, tostring(n.articlecomponent[0].sourceimage), n.news[0].articleid }, " ")
            """);
        Assert.Equal("yes a😀b [] nil 4 007 nil 1,2", read[0]);
    }

    // An asset asked for as the wrong kind is still nil, but the call used to say nothing, so a path that exists
    // looked the same as one that loaded nothing for some other reason.
    [Fact]
    public void AnAssetAskedForAsTheWrongKindIsNilAndSaysSo()
    {
        using var boot = WithPanelP();
        var results = boot.Lua.DoString("""
            return Res.ResLoader.LoadMaterial("UI/Panels/P.prefab") == nil, Res.ResLoader.LoadGameObject("UI/Panels/P.prefab") ~= nil
            """);
        Assert.Equal(new object?[] { true, true }, results);
        Assert.Single(boot.Lines, l => l.Contains("LoadAsset: Assets/RawResources/UI/Panels/P.prefab holds no Material", System.StringComparison.Ordinal));

        // The asynchronous load said nothing either, from a cached bundle or one it had to load first.
        boot.Lua.DoString("""
            Res.AsyncResLoader.LoadMaterialNoPrePath("UI/Panels/P.prefab", function(m) end)
            """);
        boot.Rig.StepSeconds(0.2f);
        Assert.Single(boot.Lines, l => l.Contains("LoadAssetAsync: Assets/RawResources/UI/Panels/P.prefab holds no Material", System.StringComparison.Ordinal));
    }

    // A misspelt path ended the load at once without a callback or a word, the same to the script as a load still
    // on its way; the blocking loads said it, the asynchronous ones did not.
    [Fact]
    public void AnAsynchronousLoadOfAPathThatIsNotThereSaysWhichPathAndCallsNothing()
    {
        using var boot = WithPanelP();
        var handles = boot.Lua.DoString("""
            local a = Res.AsyncResLoader.LoadUIPanel("Logn😀", function(t) called = true end)
            local b = Res.AsyncResLoader.LoadUISprite("Nope", "icon", function(s) called = true end)
            local c = Res.AsyncResLoader.LoadUIPanel("P", function(t) found = t ~= nil end)
            return a == nil, b == nil, c ~= nil
            """);
        Assert.Equal(new object?[] { true, true, true }, handles);
        boot.Rig.StepUntil(() => boot.Lua.DoString("return found")[0] is true);
        Assert.Null(boot.Lua.DoString("return called")[0]);
        Assert.Equal(new[]
        {
            "GetAssetEntryByAssetName Failed ! assetName=Assets/RawResources/UI/Panels/Logn😀.prefab",
            "GetAssetEntryByAssetName Failed ! assetName=Assets/RawResources/UI/Atlas/Nope.spriteatlas",
        }, boot.Lines.Where(l => l.Contains("GetAssetEntryByAssetName", System.StringComparison.Ordinal)));
    }

    [Fact]
    public void ASceneLoadsSingleOrAdditiveAndAnyOtherModeFailsByName()
    {
        using var boot = WithHomeScene();
        var results = boot.Lua.DoString("""
            local ok, e = pcall(Res.AsyncResLoader.LoadScene, "Home", nil, function() loaded = true end, 2)
            return ok, e, Res.AsyncResLoader.LoadScene("Home", nil, function() loaded = true end, 1)
            """);
        Assert.Equal(false, results[0]);
        Assert.Equal("Res.AsyncResLoader.LoadScene: argument #4 (mode): A scene loads in mode 0 (single) or 1 (additive), not 2.", (string?)results[1]);
        Assert.Equal(true, results[2]);
        boot.Rig.StepUntil(() => boot.Lua.DoString("return loaded")[0] is true);
        Assert.Single(Engine.Scenes.All, s => s.Name == "Home");
    }

    // The handle outlived its routine: stopped by hand, or by the relaunch that stops every routine of the loader,
    // it still said a scene load was waiting, and stopping "it" answered true.
    [Fact]
    public void TheSceneLoadHandleGoesWithTheRoutineItNames()
    {
        using var boot = WithHomeScene();
        var stoppedByHand = boot.Lua.DoString("""
            Res.AsyncResLoader.LoadScene("Home", nil, nil, 1)
            Res.AsyncResLoader.StopLoad(Res.AsyncResLoader.s_LoadingSceneCo)
            cleared = Res.AsyncResLoader.s_LoadingSceneCo == nil
            return Res.AsyncResLoader.LoadScene("Home", nil, nil, 1)
            """);
        Res.ResLoaderCore.instance.StopAllRoutines();
        var stoppedWithTheRest = boot.Lua.DoString("return cleared, Res.AsyncResLoader.StopLoadScene(), Res.AsyncResLoader.s_LoadingSceneCo == nil");
        Assert.Equal(new object?[] { true }, stoppedByHand);
        Assert.Equal(new object?[] { true, false, true }, stoppedWithTheRest);

        Assert.Equal(true, boot.Lua.DoString("""return Res.AsyncResLoader.LoadScene("Home", nil, nil, 1)""")[0]);
        boot.Relaunch();
        Assert.Equal(new object?[] { true, false }, boot.Lua.DoString("return Res.AsyncResLoader.s_LoadingSceneCo == nil, Res.AsyncResLoader.StopLoadScene()"));
    }

    // The first progress call comes before the load's handle is kept: a stop asked for there answered false and the
    // scene was still reported loaded, and with an earlier load waiting it stopped that one instead.
    [Fact]
    public void ASceneLoadStoppedFromItsFirstProgressCallIsStopped()
    {
        using var boot = WithHomeScene();
        var results = boot.Lua.DoString("""
            local A = Res.AsyncResLoader
            A.LoadScene("Home", function() end, function() first = true end, 1)
            local earlier = A.s_LoadingSceneCo
            local started = A.LoadScene("Home", function() if stopped == nil then stopped = A.StopLoadScene() end end,
              function() second = true end, 1)
            return started, stopped, A.s_LoadingSceneCo == nil, earlier.IsDone
            """);
        Assert.Equal(new object?[] { true, true, true, false }, results);
        boot.Rig.StepUntil(() => boot.Lua.DoString("return first")[0] is true);
        boot.Rig.Step(5);
        Assert.Null(boot.Lua.DoString("return second")[0]);
        Assert.Equal(false, boot.Lua.DoString("return Res.AsyncResLoader.StopLoadScene()")[0]);

        // The engine's load goes on: both scenes open.
        Assert.Equal(2, Engine.Scenes.All.Count(s => s.Name == "Home"));
    }

    // A load started from that first progress call is the one still waiting once the stop is taken: the stop let its
    // handle go with the stopped load's, so it could not be stopped after and was reported loaded.
    [Fact]
    public void ALoadStartedFromTheFirstProgressCallOfOneStoppedThereStaysTheOneToStop()
    {
        using var boot = WithHomeScene();
        var results = boot.Lua.DoString("""
            local A = Res.AsyncResLoader
            A.LoadScene("Home", function()
              if inner == nil then
                inner = A.LoadScene("Home", function() end, function() innerLoaded = true end, 1)
                stopped = A.StopLoadScene()
              end
            end, function() outerLoaded = true end, 1)
            return inner, stopped, A.StopLoadScene()
            """);
        Assert.Equal(new object?[] { true, true, true }, results);
        boot.Rig.StepUntil(() => Engine.Scenes.All.Count(s => s.Name == "Home") == 2);
        boot.Rig.Step(5);
        Assert.Equal(new object?[] { null, null }, boot.Lua.DoString("return outerLoaded, innerLoaded"));
    }

    [Fact]
    public void ASpriteAskedForWithoutANameFailsThatCallByName()
    {
        using var boot = With("UI/Atlas/A.spriteatlas", """{ "$type": "SpriteAtlas" }""");
        var results = boot.Lua.DoString("""
            local ok, e = pcall(Res.AsyncResLoader.LoadUISprite, "A", nil, function() called = true end)
            Res.AsyncResLoader.LoadUISprite("A", "none", function(s) missing = s == nil end)
            return ok, e
            """);
        Assert.Equal(false, results[0]);
        Assert.Equal("Res.AsyncResLoader.LoadUISprite: argument #2 (spriteName) was nil", results[1]);
        boot.Rig.StepUntil(() => boot.Lua.DoString("return missing")[0] is true);
        Assert.Null(boot.Lua.DoString("return called")[0]);
        Assert.Empty(boot.Rig.Errors);
    }

    // The loaded atlas is the one every panel shares: a nil a script put in its list, or the list set to nil, failed
    // every later sprite asked of it, and the panels' pictures never came.
    [Theory]
    [InlineData("atlas.sprites:Insert(0, nil)", 1)]
    [InlineData("atlas.sprites = nil", 0)]
    public void A_nil_a_script_put_in_an_atlas_list_leaves_its_other_sprites_loading(string write, int found)
    {
        using var boot = With("UI/Atlas/A.spriteatlas", """{ "$type": "SpriteAtlas", "sprites": [ { "name": "star" } ] }""");
        boot.Lua.DoString("Res.AsyncResLoader.LoadUIAtals('A', function(a) atlas = a end)");
        boot.Rig.StepUntil(() => boot.Lua.DoString("return atlas ~= nil")[0] is true);
        boot.Lua.DoString("atlas.texture = Engine.Rendering.Texture2D(4, 4) " + write);
        boot.Lua.DoString("""
            seen = 0
            Res.AsyncResLoader.LoadUISprite("A", "star", function(s) seen = seen + 1 star = s end)
            """);
        boot.Rig.StepUntil(() => boot.Lua.DoString("return seen")[0] is double n && n > 0);
        Assert.Empty(boot.Rig.Errors);
        Assert.Equal(found == 1, boot.Lua.DoString("return star ~= nil")[0]);
        if (found == 0) Assert.Equal(0d, boot.Lua.DoString("return atlas.spriteCount")[0]);
    }

    // A nil name joined to its folder made a path that isn't in the map: the asynchronous loads then never called back
    // and said nothing, and the blocking ones logged a folder as the asset they missed.
    [Fact]
    public void ALoadGivenNoNameFailsThatCallByName()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var results = boot.Lua.DoString("""
            local r = {}
            local function try(f, ...) local ok, e = pcall(f, ...); r[#r + 1] = ok and "returned" or e end
            local A, B = Res.AsyncResLoader, Res.ResLoader
            local f = function() end
            try(A.LoadPrefab, nil, f)
            try(A.LoadUIPanel, nil, f)
            try(A.LoadUISprite, nil, "s", f)
            try(A.LoadUIAtals, nil, f)
            try(A.LoadUIIcon, nil, f)
            try(A.LoadUICommonSprite, nil, f)
            try(A.LoadAudioClip, nil, f)
            try(A.LoadMaterial, nil, f)
            try(A.LoadTexture, nil, f)
            try(A.LoadTextureNoPrePath, nil, f)
            try(A.LoadMaterialNoPrePath, nil, f)
            try(B.LoadMaterial, nil)
            try(B.LoadMaterial, nil, f)
            try(B.LoadTexture, nil, f)
            try(B.LoadAnimationClip, nil, f)
            try(B.LoadAudioClip, nil)
            try(B.LoadUIIcon, nil)
            try(B.LoadUICommonSprite, nil)
            try(A.UnloadScene, nil, f)
            return unpack(r)
            """);
        Assert.Equal(new object?[]
        {
            "Res.AsyncResLoader.LoadPrefab: argument #1 (prefabName) was nil",
            "Res.AsyncResLoader.LoadUIPanel: argument #1 (panelName) was nil",
            "Res.AsyncResLoader.LoadUISprite: argument #1 (panelName) was nil",
            "Res.AsyncResLoader.LoadUIAtals: argument #1 (altasName) was nil",
            "Res.AsyncResLoader.LoadUIIcon: argument #1 (path) was nil",
            "Res.AsyncResLoader.LoadUICommonSprite: argument #1 (path) was nil",
            "Res.AsyncResLoader.LoadAudioClip: argument #1 (path) was nil",
            "Res.AsyncResLoader.LoadMaterial: argument #1 (path) was nil",
            "Res.AsyncResLoader.LoadTexture: argument #1 (path) was nil",
            "Res.AsyncResLoader.LoadTextureNoPrePath: argument #1 (path) was nil",
            "Res.AsyncResLoader.LoadMaterialNoPrePath: argument #1 (path) was nil",
            "Res.ResLoader.LoadMaterial: argument #1 (path) was nil",
            "Res.ResLoader.LoadMaterial: argument #1 (path) was nil",
            "Res.ResLoader.LoadTexture: argument #1 (path) was nil",
            "Res.ResLoader.LoadAnimationClip: argument #1 (path) was nil",
            "Res.ResLoader.LoadAudioClip: argument #1 (path) was nil",
            "Res.ResLoader.LoadUIIcon: argument #1 (path) was nil",
            "Res.ResLoader.LoadUICommonSprite: argument #1 (path) was nil",
            "Res.AsyncResLoader.UnloadScene: argument #1 (sceneName) was nil",
        }, results);
        Assert.DoesNotContain(boot.Lines, l => l.Contains("GetAssetEntryByAssetName Failed", System.StringComparison.Ordinal));
    }

    // Two unloads of a name in one frame both found the same scene: the second called back for an unload that never
    // happened, and a second scene of that name stayed loaded.
    [Fact]
    public void AnUnloadUnderWayIsNotCountedAgainByASecondUnloadOfItsName()
    {
        using var boot = WithHomeScene();
        boot.Lua.DoString("""
            loads = 0
            Res.AsyncResLoader.LoadScene("Home", nil, function() loads = loads + 1 end, 1)
            """);
        boot.Rig.StepUntil(() => System.Convert.ToDouble(boot.Lua.DoString("return loads")[0]) == 1);
        boot.Lua.DoString("""
            unloads = 0
            Res.AsyncResLoader.UnloadScene("Home", function() unloads = unloads + 1 end)
            Res.AsyncResLoader.UnloadScene("Home", function() unloads = unloads + 1 end)
            """);
        boot.Rig.StepSeconds(0.3f);
        Assert.Equal(1.0, System.Convert.ToDouble(boot.Lua.DoString("return unloads")[0]));
        Assert.DoesNotContain(Engine.Scenes.All, s => s.Name == "Home");

        // Two of the name loaded side by side: each unload takes one.
        boot.Lua.DoString("""
            Res.AsyncResLoader.LoadScene("Home", nil, function() loads = loads + 1 end, 1)
            Res.AsyncResLoader.LoadScene("Home", nil, function() loads = loads + 1 end, 1)
            """);
        boot.Rig.StepUntil(() => System.Convert.ToDouble(boot.Lua.DoString("return loads")[0]) == 3);
        Assert.Equal(2, Engine.Scenes.All.Count(s => s.Name == "Home"));
        boot.Lua.DoString("""
            Res.AsyncResLoader.UnloadScene("Home", function() unloads = unloads + 1 end)
            Res.AsyncResLoader.UnloadScene("Home", function() unloads = unloads + 1 end)
            """);
        boot.Rig.StepSeconds(0.3f);
        Assert.Equal(3.0, System.Convert.ToDouble(boot.Lua.DoString("return unloads")[0]));
        Assert.DoesNotContain(Engine.Scenes.All, s => s.Name == "Home");
    }

    // A garment style the packed game lacks: the loader's missing-entry line came before the style's own, which names the id.
    [Fact]
    public void A_missing_garment_style_in_the_packed_game_is_one_line_naming_its_id()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var garment = new Engine.SceneObject("Garment");
        garment.AddComponent<OrvellaCloth>();
        boot.Lua.SetGlobal("garment", garment);
        boot.Lua.DoString("""
            local cloth = garment:GetComponent(typeof(OrvellaCloth))
            cloth:SetClothColorStyle("404", false)
            cloth:SetClothPrintStyle("405", false)
            """);
        Assert.Equal(new[] { "找不到 衣服颜色配置 404", "找不到 衣服印花配置 405" },
            boot.Lines.Where(l => l.Contains("404", System.StringComparison.Ordinal) || l.Contains("405", System.StringComparison.Ordinal)).ToArray());
    }

    // The loader's component is reachable by name, and its outcome was open to writes: a script could make a ready
    // loader refuse every load, or give it a failure code no start-up sets.
    [Fact]
    public void TheStartUpsOutcomeIsReadOnlyToScripts()
    {
        using var boot = With("a.txt", "x");
        var results = boot.Lua.DoString("""
            local loader = Engine.SceneObject.Find("Res.ResLoaderCore"):GetComponent("ResLoaderCore")
            local readyOk, readyError = pcall(function() loader.IsReady = false end)
            local codeOk, codeError = pcall(function() loader.ErrorCode = 5 end)
            return readyOk, readyError, codeOk, codeError, loader.IsReady, loader.IsFailed
            """);
        Assert.Equal(false, results[0]);
        Assert.Contains("Res.ResLoaderCore has no settable member 'IsReady'", (string?)results[1]);
        Assert.Equal(false, results[2]);
        Assert.Contains("Res.ResLoaderCore has no settable member 'ErrorCode'", (string?)results[3]);
        Assert.Equal(true, results[4]);
        Assert.Equal(false, results[5]);
    }

    // The bundle map, manifest and cache the start-up made were open to writes as well: set to nil, every bundled
    // load after it ran into a null reference.
    [Theory]
    [InlineData("abMap")]
    [InlineData("MainManifest")]
    [InlineData("abcachesManager")]
    public void WhatTheStartUpMadeIsReadOnlyToScripts(string member)
    {
        using var boot = With("a.txt", "x");
        boot.Lua.SetGlobal("member", member);
        var results = boot.Lua.DoString("""
            local loader = Engine.SceneObject.Find("Res.ResLoaderCore"):GetComponent("ResLoaderCore")
            return pcall(function() loader[member] = nil end)
            """);
        Assert.Equal(false, results[0]);
        Assert.Contains("Res.ResLoaderCore has no settable member '" + member + "'", (string?)results[1]);
    }

    // The handle of the scene load in progress was open to writes too: set to nil mid-load, the stop that followed
    // found no load and answered false, and the load called back all the same.
    [Fact]
    public void TheSceneLoadHandleIsReadOnlyToScripts()
    {
        using var boot = WithHomeScene();
        var results = boot.Lua.DoString("""
            loaded = false
            Res.AsyncResLoader.LoadScene("Home", function() loaded = true end, nil, 1)
            local ok, e = pcall(function() Res.AsyncResLoader.s_LoadingSceneCo = nil end)
            return ok, e, Res.AsyncResLoader.StopLoadScene()
            """);
        Assert.Equal(false, results[0]);
        Assert.Contains("Res.AsyncResLoader has no settable member 's_LoadingSceneCo'", (string?)results[1]);
        Assert.Equal(true, results[2]);
    }
}
