using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Common.HotFix;
using Engine;
using Kitbay;
using Orvella.Packer;
using Orvella.Tests.Rig;
using Res;
using Xunit;

namespace Orvella.Client.Tests.Content;

/// <summary>The loader over a packed sample: three ciphers, a dependency chain, Lua and a table.</summary>
public sealed class ResLoaderCoreTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvella-loader-" + Guid.NewGuid().ToString("N"));
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly List<string> errors = new();

    public ResLoaderCoreTests()
    {
        var noise = new byte[9000];
        new Random(3).NextBytes(noise);
        var source = Path.Combine(root, "src");
        void Write(string relative, byte[] bytes)
        {
            var path = Path.Combine(source, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }

        void Text(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));
        Text("bundles.json", """
            { "bundles": [
                { "name": "ui", "include": ["RawResources/UI/**"], "cipher": 1 },
                { "name": "atlas", "include": ["RawResources/Atlas/**"], "cipher": 2 },
                { "name": "lua", "include": ["Lua/**"], "cipher": 2, "permanent": true },
                { "name": "data", "include": ["RawResources/Data/**"], "permanent": true },
                { "name": "fx", "include": ["RawResources/Fx/**"] }
            ] }
            """);
        Text("Lua/Main.lua", "function Main() end");
        Text("Lua/ui/login.lua", "return {}");
        Text("RawResources/UI/panel.prefab", """{ "objects": [ { "name": "panel", "components": [ { "$type": "Engine.UI.Image", "material": "Assets/RawResources/Atlas/icons.spriteatlas" } ] } ] }""");
        Text("RawResources/UI/panel.json", "{}");
        Text("RawResources/UI/glow.prefab", """{ "objects": [ { "name": "glow", "components": [ { "$type": "Engine.UI.Image", "material": "Assets/RawResources/Fx/glow.spriteatlas" } ] } ] }""");
        Text("RawResources/Fx/glow.spriteatlas", """{ "$type": "SpriteAtlas", "texture": { "$asset": "Assets/RawResources/Data/sheet.png" } }""");
        Write("RawResources/UI/noise.bytes", noise);
        Text("RawResources/Atlas/icons.spriteatlas", """{ "$type": "SpriteAtlas", "texture": { "$asset": "Assets/RawResources/Data/sheet.png" } }""");
        Text("RawResources/Atlas/icons.json", "{}");
        Write("RawResources/Atlas/noise.bytes", noise);
        Write("RawResources/Data/sheet.png", [0x89, 0x50, 0x4E, 0x47]);
        Text("RawResources/Data/item.json", """{ "item": [ { "id": 7, "itemname": "cup", "placeid": 1 } ] }""");
        Text("RawResources/Data/drop.json", """{ "drop": [ { "id": 1, "name": "two" } ] }""");
        // A table cut off inside its first number.
        Write("RawResources/Data/bang.bytes", [0x08]);
        // A table the catalog doesn't know, of no rows.
        Write("RawResources/Data/extra.bytes", []);
        Text("RawResources/Misc/readme.txt", "plain");
        ContentPacker.Pack(source, Path.Combine(root, "package"));

        AppPaths.Configure(package: Path.Combine(root, "package"), persistentData: Path.Combine(root, "data"));
        PlatformLog.Sink = (severity, text) =>
        {
            if (severity == LogSeverity.Error)
            {
                errors.Add(text);
            }
        };
    }

    public void Dispose()
    {
        PlatformLog.Sink = null;
        rig.Dispose();
        Directory.Delete(root, true);
    }

    private ResLoaderCore Start()
    {
        var loader = ResLoaderCore.create();
        rig.StepUntilLoaded(() => loader.IsReady || loader.IsFailed);
        Assert.True(loader.IsReady);
        return loader;
    }

    [Fact]
    public void FirstRunCopiesEncryptedBundlesAndOnlyAChangedOneAfterwards()
    {
        // The first scene's start-up bar, which nothing has asked the UI root for yet.
        UI.UIScene.Build();
        var loader = ResLoaderCore.create();
        Assert.False(loader.Relaunch());
        Assert.True(loader.IsCopying);
        var bar = UI.UIRoot.instance.initProgressor!;
        Assert.True(bar.SceneObject.ActiveSelf);
        Assert.Equal(ResLoaderCore.CopyText, UI.UIRoot.instance.initProgressTxt!.TextValue);
        rig.StepUntilLoaded(() => loader.IsReady);
        Assert.Equal(["atlas", "lua", "ui"], loader.LastCopied.OrderBy(n => n));
        Assert.False(loader.IsCopying);
        Assert.False(bar.SceneObject.ActiveSelf);
        Assert.False(File.Exists(VersionManager.VERSION_PATH + "data"));

        Assert.True(loader.Relaunch());
        rig.StepUntilLoaded(() => loader.IsReady);
        Assert.Empty(loader.LastCopied);

        var patched = VersionManager.VERSION_PATH + "ui";
        var bytes = File.ReadAllBytes(patched);
        bytes[5000] ^= 1;
        File.WriteAllBytes(patched, bytes);
        Assert.True(loader.Relaunch());
        rig.StepUntilLoaded(() => loader.IsReady);
        Assert.Equal(["ui"], loader.LastCopied);
    }

    // Hex digits mean the same in either case: an asset map that came with a patch with its MD5s in upper case had
    // every encrypted bundle taken as changed, copied again at each start-up and marked for the update to bring back.
    [Fact]
    public void AnAssetMapWithItsMd5sInUpperCaseCopiesNoBundleAgain()
    {
        var loader = Start();
        var map = AbMap.Decode(File.ReadAllBytes(VersionManager.INITIAL_PATH + AbMap.FileName))!;
        foreach (var name in map.md5ByAbName.Keys.ToList())
        {
            map.md5ByAbName[name] = map.md5ByAbName[name].ToUpperInvariant();
        }

        File.WriteAllBytes(VersionManager.VERSION_PATH + AbMap.FileName, map.Encode());
        Assert.True(loader.Relaunch());
        rig.StepUntilLoaded(() => loader.IsReady);
        Assert.Empty(loader.LastCopied);
    }

    [Fact]
    public void TheAudioLauncherStepSwapsTheBarForTheLauncherFreesUnusedAssetsAndCallsBack()
    {
        UI.UIScene.Build();
        var loader = Start();
        var screen = UI.UIRoot.instance;
        screen.initProgressor!.SceneObject.SetActive(true);
        screen.soundLauncher = rig.Spawn<Probe>("SoundLauncher");
        screen.soundLauncher.SceneObject.SetActive(false);
        var unloads = QualityHelper.UnloadCount;
        var called = false;
        ResLoader.StartLaunchSound(() => called = true);
        Assert.True(called);
        Assert.False(screen.initProgressor.SceneObject.ActiveSelf);
        Assert.True(screen.soundLauncher.SceneObject.ActiveSelf);
        Assert.Equal(unloads + 1, QualityHelper.UnloadCount);

        // A callback that fails is named as this step's, not as some routine of the loader's.
        ResLoader.StartLaunchSound(() => throw new InvalidOperationException("launcher callback broke"));
        Assert.Contains(rig.Errors, e => e.Contains("StartLaunchSound", StringComparison.Ordinal) && e.Contains("launcher callback broke", StringComparison.Ordinal));
    }

    [Fact]
    public void LuaSourcesAndTablesLoadThroughTheirBundles()
    {
        var loader = Start();
        loader.LoadLua();
        Assert.Equal("function Main() end", loader.LoadLua("Main.lua")!.text);
        Assert.Equal("return {}", loader.LoadLua("ui.login")!.text);
        Assert.Null(loader.LoadLua("nosuch"));
        Assert.Contains(errors, e => e.Contains("GetAssetEntryByAssetName Failed ! assetName=Assets/Temp/Luabytes/nosuch.lua.bytes"));

        var table = ResLoader.LoadDataTable<item.tb>("item");
        Assert.Equal("cup", table.item[0].itemname);
        Assert.Same(table, ResLoader.LoadDataTable(typeof(item.tb), "item"));
        Assert.Same(table, ResLoader.LoadDataTable("item"));
        Assert.Throws<InvalidCastException>(() => ResLoader.LoadDataTable<store.tb>("item"));
        Assert.Throws<FileNotFoundException>(() => ResLoader.LoadDataTable<store.tb>("store"));

        // Scripts name the table; its records are plain objects to them, lists indexed from 0.
        using (var lua = new Orvella.Lua.LuaState())
        {
            lua.PublishMarked(typeof(ResLoader).Assembly);
            var read = lua.DoString("""
                local t = Res.ResLoader.LoadDataTable("item")
                return t.item[0].itemname, t.item.Count
                """, "tables.lua");
            Assert.Equal("cup", read[0]);
            Assert.Equal(1.0, Convert.ToDouble(read[1]));

            // A table asked for by no name is named as the script's mistake.
            var nameless = lua.DoString("""
                local ok, e = pcall(Res.ResLoader.LoadDataTable, nil)
                return tostring(ok), tostring(e)
                """, "tables.lua");
            Assert.Equal("false", nameless[0]);
            Assert.Contains("with no table name", (string)nameless[1]!, StringComparison.Ordinal);
        }

        // A relaunch forgets decoded tables.
        Assert.True(loader.Relaunch());
        Assert.Empty(ResLoader.dataDic);
    }

    // A script that names a known table with another table's records is refused for that call; the table is not
    // decoded as those records and kept, which left every later load of it failing.
    [Fact]
    public void ATableAskedForAsAnothersRecordsIsRefusedAndNotKept()
    {
        Start();
        using var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(ResLoader).Assembly);
        var read = lua.DoString("""
            local items = Res.ResLoader.LoadDataTable("item")
            local ok, e = pcall(Res.ResLoader.LoadDataTable, typeof(items), "drop")
            return tostring(ok), tostring(e), Res.ResLoader.LoadDataTable("drop").drop[0].name
            """, "tables.lua");
        Assert.Equal("false", read[0]);
        Assert.Contains("The table drop holds drop.tb records, not item.tb", (string)read[1]!, StringComparison.Ordinal);
        Assert.Equal("two", read[2]);
    }

    // A table the content lacks or ships broken is refused under the call the script made, and kept by no cache:
    // the refusals reached scripts after the runtime's exception names.
    [Fact]
    public void ATableMissingOrBrokenIsRefusedInTheScriptsTerms()
    {
        Start();
        using var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(ResLoader).Assembly);
        var read = lua.DoString("""
            local _, missing = pcall(Res.ResLoader.LoadDataTable, "store")
            local _, broken = pcall(Res.ResLoader.LoadDataTable, "bang")
            return tostring(missing), tostring(broken)
            """, "tables.lua");
        Assert.Equal("Res.ResLoader.LoadDataTable: the table Data/store.bytes is not loadable.", read[0]);
        Assert.Equal("Res.ResLoader.LoadDataTable: Data/bang.bytes: Not a valid bang.tb table: field 1 (bang) of a tb is a varint where a length-delimited value is needed", read[1]);
        Assert.False(ResLoader.dataDic.ContainsKey("store") || ResLoader.dataDic.ContainsKey("bang"));
    }

    // A table the catalog doesn't know is read only as a record type: asked for as another type (a text, the loader,
    // a dictionary), it was refused in the serializer's words, or an empty file was kept as that type's value for good.
    [Fact]
    public void AnUnknownTableAskedForAsNoRecordTypeIsRefusedAndNotKept()
    {
        Start();
        using var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(ResLoader).Assembly);
        var read = lua.DoString("""
            local _, text = pcall(Res.ResLoader.LoadDataTable, typeof(Res.ResLoader), "extra")
            local _, loader = pcall(Res.ResLoader.LoadDataTable, typeof(Res.ResLoader.dataDic), "extra")
            local rows = Res.ResLoader.LoadDataTable(typeof(Res.ResLoader.LoadDataTable("drop")), "extra").drop.Count
            return tostring(text), tostring(loader), rows
            """, "tables.lua");
        Assert.Equal("Res.ResLoader.LoadDataTable: argument #1 (type): Res.ResLoader is no table record type: a table is read as its tb, or as another record type of the tables.", read[0]);
        Assert.StartsWith("Res.ResLoader.LoadDataTable: argument #1 (type): System.Collections.Generic.Dictionary", (string)read[1]!, StringComparison.Ordinal);
        Assert.Equal(0.0, Convert.ToDouble(read[2]));
        Assert.IsType<drop.tb>(ResLoader.dataDic["extra"]);
    }

    // A known table asked for as any type its records are is decoded as its own records: asked for as an object, it
    // was decoded as one, and its good file was called no valid table.
    [Fact]
    public void AKnownTableAskedForAsABaseTypeDecodesAsItsOwnRecords()
    {
        Start();
        var table = ResLoader.LoadDataTable<object>("item");
        Assert.Equal("cup", Assert.IsType<item.tb>(table).item[0].itemname);
        Assert.Same(table, ResLoader.LoadDataTable<item.tb>("item"));
    }

    // A permanent bundle stays whichever road first loaded it: an asynchronous load that releases its bundle, as a
    // dependency or itself, leaves it cached as a blocking one does.
    [Fact]
    public void APermanentBundleLoadedAsynchronouslyStaysAfterItsRelease()
    {
        var loader = Start();
        var done = 0;
        loader.LoadAssetAsync<TextAsset>("UI/noise.bytes", _ => done++, unload_assetbundle: true);
        loader.LoadAssetAsync<TextAsset>("Data/item.bytes", _ => done++, unload_assetbundle: true);
        rig.StepUntilLoaded(() => done == 2);
        loader.UnloadAssetBundle("ui");
        loader.UnloadAssetBundle("atlas");
        rig.Step(3);
        Assert.Equal(Common.ERealseMode.never, loader.GetCached("data")!.releasemode);
        Assert.Equal("cup", ResLoader.LoadDataTable<item.tb>("item").item[0].itemname);
    }

    [Fact]
    public void DependenciesLoadFirstAndReleaseFollowsTheMode()
    {
        var loader = Start();
        Assert.Equal("plain", loader.LoadAsset<TextAsset>("Misc/readme.txt", true)!.text);
        Assert.Null(loader.GetCached("misc"));

        Assert.NotNull(loader.LoadAsset<TextAsset>("UI/panel.json"));
        Assert.NotNull(loader.GetCached("atlas"));
        Assert.NotNull(loader.GetCached("data"));
        Assert.Null(loader.LoadAsset<TextAsset>("UI/none.json"));

        // Evicting the dependant gives back the references its loads took; each keeps its own registration.
        loader.UnloadAssetBundle("ui");
        Assert.Null(loader.GetCached("ui"));
        Assert.Equal(1, loader.GetCached("atlas")!.RefCount);
        Assert.NotNull(loader.GetCached("data"));
    }

    // A cached bundle holds each dependency once, however often its assets are loaded, on either road: the
    // count does not creep up with every load, and one unload gives it all back.
    [Fact]
    public void RepeatedLoadsFromACachedBundleHoldEachDependencyOnce()
    {
        var loader = Start();
        for (var i = 0; i < 3; i++) Assert.NotNull(loader.LoadAsset<TextAsset>("UI/panel.json"));
        var done = false;
        loader.LoadAssetAsync<TextAsset>("UI/noise.bytes", _ => done = true);
        rig.StepUntilLoaded(() => done);
        Assert.Equal(2, loader.GetCached("atlas")!.RefCount);
        loader.UnloadAssetBundle("ui");
        Assert.Equal(1, loader.GetCached("atlas")!.RefCount);
    }

    // A bundle that could not be opened kept the references its dependencies gave it on the way: nothing ever
    // unloads a bundle that never loaded, so they stayed held for good, on either road.
    [Fact]
    public void ABundleThatFailsToOpenGivesBackItsDependencies()
    {
        var loader = Start();
        Assert.NotNull(loader.LoadAsset<TextAsset>("Atlas/noise.bytes"));
        File.Delete(VersionManager.VERSION_PATH + "ui");
        File.Delete(VersionManager.INITIAL_PATH + "ui");

        Assert.Null(loader.LoadAsset<TextAsset>("UI/panel.json"));
        Assert.Equal(1, loader.GetCached("atlas")!.RefCount);

        var routine = loader.LoadAssetAsync<TextAsset>("UI/noise.bytes", _ => Assert.Fail("nothing was loaded"));
        rig.StepUntilLoaded(() => routine!.IsDone);
        Assert.Equal(1, loader.GetCached("atlas")!.RefCount);
        Assert.Null(loader.GetCached("ui"));
    }

    // A load stopped while one dependency is still on its way gives back the ones it already took for its bundle:
    // the bundle never loads from there, so nothing would ever unload it and let them go.
    [Fact]
    public void AnAsynchronousLoadStoppedOnTheWayGivesBackTheDependenciesItTook()
    {
        var loader = Start();
        Assert.NotNull(loader.LoadAsset<TextAsset>("Atlas/noise.bytes"));
        Assert.Equal(1, loader.GetCached("atlas")!.RefCount);
        Assert.Null(loader.GetCached("fx"));

        var routine = loader.LoadAssetAsync<TextAsset>("UI/noise.bytes", _ => Assert.Fail("the load was stopped"));
        Assert.False(routine!.IsDone);
        loader.StopRoutine(routine);
        rig.Step(5);
        Assert.Null(loader.GetCached("ui"));
        Assert.Equal(1, loader.GetCached("atlas")!.RefCount);

        // Loaded again in full, then let go, the bundle leaves its dependencies as they were.
        var done = false;
        loader.LoadAssetAsync<TextAsset>("UI/noise.bytes", _ => done = true, unload_assetbundle: true);
        rig.StepUntilLoaded(() => done);
        Assert.Equal(1, loader.GetCached("atlas")!.RefCount);
    }

    // A scene path whose bundle holds no scene there is refused, and the release asked for still happens: the
    // bundle loaded for it, and the dependencies it took, stayed loaded for good.
    [Fact]
    public void ASceneLoadRefusedForWantOfTheSceneStillReleasesItsBundle()
    {
        var loader = Start();
        Assert.NotNull(loader.LoadAsset<TextAsset>("Atlas/noise.bytes"));
        Assert.Null(loader.GetCached("ui"));

        Assert.Null(loader.LoadSceneAsync(ResLoaderCore.RawResourcesRoot + "UI/panel.json", SceneLoadMode.Single, unload_assetbundle: true));
        Assert.Null(loader.GetCached("ui"));
        Assert.Equal(1, loader.GetCached("atlas")!.RefCount);
    }

    [Fact]
    public void TwoRequestsOpenACipherOneBundleOnceAndAReleaseWaitsForTheLoad()
    {
        var loader = Start();
        var got = new List<string>();
        loader.LoadAssetAsync<TextAsset>("UI/panel.json", a => got.Add(a!.Name));
        loader.LoadAssetAsync<TextAsset>("UI/noise.bytes", a => got.Add(a!.Name));
        Assert.Single(loader.abLoadingList);
        rig.StepUntilLoaded(() => got.Count == 2);
        Assert.Equal(["noise", "panel"], got.OrderBy(n => n));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "ui");

        // Released while an asynchronous load reads it, the bundle stays until that load ends.
        var item = loader.GetCached("ui")!;
        TextAsset? late = null;
        var routine = loader.LoadAssetAsync<TextAsset>("UI/panel.json", a => late = a);
        Assert.Equal(1, item.locking);
        Assert.NotNull(loader.LoadAsset<TextAsset>("UI/noise.bytes", true));
        Assert.Equal(0, item.RefCount);
        Assert.NotNull(loader.GetCached("ui"));
        rig.StepUntilLoaded(() => routine!.IsDone);
        Assert.NotNull(late);
        Assert.Equal(0, item.locking);
        Assert.Null(loader.GetCached("ui"));

        // A stopped load lowers its lock.
        var cached = loader.GetCached("atlas")!;
        var stopped = loader.LoadAssetAsync<TextAsset>("Atlas/icons.json")!;
        Assert.Equal(1, cached.locking);
        stopped.Stop();
        Assert.Equal(0, cached.locking);

        // ...and completes a release that arrived while it read the bundle.
        var pending = loader.LoadAssetAsync<TextAsset>("Atlas/icons.json")!;
        Assert.NotNull(loader.LoadAsset<TextAsset>("Atlas/noise.bytes", true));
        Assert.Equal(0, cached.RefCount);
        Assert.NotNull(loader.GetCached("atlas"));
        pending.Stop();
        Assert.Null(loader.GetCached("atlas"));
    }

    [Fact]
    public void AnAsynchronousLoadGivesItsReferenceBackWhateverRunsBesideItAndWhateverItsCallbackDoes()
    {
        var loader = Start();

        // A load asked to let go of its bundle does so, also when another load of that bundle is still reading.
        Assert.NotNull(loader.LoadAsset<TextAsset>("UI/panel.json"));
        var item = loader.GetCached("ui")!;
        Assert.Equal(1, item.RefCount);
        var releasing = loader.LoadAssetAsync<TextAsset>("UI/panel.json", null, true)!;
        var keeping = loader.LoadAssetAsync<TextAsset>("UI/noise.bytes")!;
        rig.StepUntilLoaded(() => releasing.IsDone && keeping.IsDone);
        Assert.Equal(0, item.locking);
        Assert.Null(loader.GetCached("ui"));

        // A callback that throws ends its own load only: the release it asked for still happens...
        Assert.NotNull(loader.LoadAsset<TextAsset>("UI/panel.json"));
        var throwing = loader.LoadAssetAsync<TextAsset>("UI/panel.json", _ => throw new InvalidOperationException("script fault"), true)!;
        rig.StepUntilLoaded(() => throwing.IsDone);
        Assert.Null(loader.GetCached("ui"));

        // ...and so does a release that arrived while it read the bundle.
        Assert.NotNull(loader.LoadAsset<TextAsset>("UI/panel.json"));
        item = loader.GetCached("ui")!;
        var late = loader.LoadAssetAsync<TextAsset>("UI/panel.json", _ => throw new InvalidOperationException("script fault"))!;
        Assert.NotNull(loader.LoadAsset<TextAsset>("UI/noise.bytes", true));
        Assert.Equal(0, item.RefCount);
        rig.StepUntilLoaded(() => late.IsDone);
        Assert.Null(loader.GetCached("ui"));

        // The loader goes on: the next load of the bundle is served.
        TextAsset? next = null;
        var again = loader.LoadAssetAsync<TextAsset>("UI/panel.json", a => next = a)!;
        rig.StepUntilLoaded(() => again.IsDone);
        Assert.NotNull(next);
    }

    // A bundle unloaded by name while an asynchronous load reads it leaves that load without its asset; it was said
    // as an asset the bundle doesn't hold, which sent the author looking at the content.
    [Fact]
    public void AnAsynchronousLoadWhoseBundleIsUnloadedMeanwhileSaysSo()
    {
        var loader = Start();
        var warnings = new List<string>();
        PlatformLog.Sink = (severity, text) =>
        {
            if (severity == LogSeverity.Warning) warnings.Add(text);
        };
        Assert.NotNull(loader.LoadAsset<TextAsset>("UI/panel.json"));
        var called = false;
        TextAsset? got = null;
        var load = loader.LoadAssetAsync<TextAsset>("UI/panel.json", a => (called, got) = (true, a), true)!;
        loader.UnloadAssetBundle("ui");
        rig.StepUntilLoaded(() => load.IsDone);
        Assert.True(called);
        Assert.Null(got);
        var said = Assert.Single(warnings, w => w.Contains("LoadAssetAsync:", StringComparison.Ordinal));
        Assert.EndsWith("LoadAssetAsync: Assets/RawResources/UI/panel.json was not read, its bundle ui was unloaded before the load finished", said, StringComparison.Ordinal);

        // The bundle loads again, once, and a release gives it back.
        Assert.NotNull(loader.LoadAsset<TextAsset>("UI/panel.json", true));
        Assert.Null(loader.GetCached("ui"));
    }

    [Fact]
    public void ABundleLoadStoppedHalfwayByARelaunchLeavesNoBundleBehind()
    {
        var loader = Start();
        var stale = false;
        loader.LoadAssetAsync<TextAsset>("Misc/readme.txt", _ => stale = true);
        Assert.Single(loader.abLoadingList);
        Assert.True(loader.Relaunch());
        rig.StepUntilLoaded(() => loader.IsReady);
        rig.Step(5);
        Assert.False(stale);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "misc");

        // The bundle loads afresh, once.
        TextAsset? text = null;
        var again = loader.LoadAssetAsync<TextAsset>("Misc/readme.txt", a => text = a)!;
        rig.StepUntilLoaded(() => again.IsDone);
        Assert.Equal("plain", text!.text);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "misc");
    }

    // A second start-up with no close between (the component's Launch, which scripts reach by name) went on over the
    // first one's content: its cache was dropped with every bundle still loaded beside the fresh copies, for good,
    // and a load the restart cut off stayed on the loading list, so the next load of that bundle never finished.
    [Fact]
    public void ALaunchOverAReadyLoaderStartsFromClosedContent()
    {
        var loader = Start();
        Assert.NotNull(loader.LoadAsset<TextAsset>("UI/noise.bytes"));
        var stale = false;
        loader.LoadAssetAsync<TextAsset>("Misc/readme.txt", _ => stale = true);
        loader.Launch();
        rig.StepUntilLoaded(() => loader.IsReady);
        rig.Step(5);
        Assert.False(stale);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name is "ui" or "misc" or "atlas" or "data");

        TextAsset? text = null;
        var again = loader.LoadAssetAsync<TextAsset>("Misc/readme.txt", a => text = a)!;
        rig.StepUntilLoaded(() => again.IsDone);
        Assert.Equal("plain", text!.text);
        Assert.NotNull(loader.LoadAsset<TextAsset>("UI/noise.bytes"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "ui");
    }

    // The loader's object set inactive (scripts reach it by name) let no start-up begin: a relaunch said yes and left
    // the loader launching for good, every load and every later relaunch refused, with only a warning said; and the
    // launcher step never ran, so whoever waited for its completion waited for good.
    [Fact]
    public void AStartUpThatCanNotRunOnAnInactiveLoaderFailsByName()
    {
        var loader = Start();
        loader.SceneObject.SetActive(false);
        Assert.True(loader.Relaunch());
        Assert.True(loader.IsFailed);
        Assert.Contains("inactive", loader.FailureReason, StringComparison.Ordinal);

        // The launcher step waits for nothing: its completion still comes.
        var called = false;
        ResLoader.StartLaunchSound(() => called = true);
        Assert.True(called);

        loader.SceneObject.SetActive(true);
        Assert.True(loader.Relaunch());
        rig.StepUntilLoaded(() => loader.IsReady);
    }

    [Fact]
    public void EncryptedBundlesOnlyInThePackageFailBothWays()
    {
        var loader = Start();
        File.Delete(VersionManager.VERSION_PATH + "ui");
        loader.clearCache();
        Assert.Null(loader.LoadAsset<TextAsset>("UI/panel.json"));
        Assert.Contains(errors, e => e.Contains("加载ab失败：" + VersionManager.INITIAL_PATH + "ui"));

        var called = false;
        var routine = loader.LoadAssetAsync<TextAsset>("UI/panel.json", _ => called = true)!;
        rig.StepUntilLoaded(() => routine.IsDone);
        Assert.False(called);
        Assert.Empty(loader.abLoadingList);
    }

    // A link left under a bundle's copy name was copied onto: the file it pointed at took the bundle, and the bundle's
    // own name was left a link to it.
    [Fact]
    public void ALinkUnderABundlesCopyNameIsNotWrittenThrough()
    {
        var kept = Path.Combine(root, "kept.txt");
        File.WriteAllText(kept, "kept");
        Directory.CreateDirectory(VersionManager.VERSION_PATH);
        File.CreateSymbolicLink(VersionManager.VERSION_PATH + "ui.copy", kept);
        var loader = Start();
        Assert.Equal("kept", File.ReadAllText(kept));
        Assert.Null(new FileInfo(VersionManager.VERSION_PATH + "ui").LinkTarget);
        Assert.NotNull(loader.LoadAsset<TextAsset>("UI/noise.bytes"));
    }

    // A pipe where an enciphered bundle stands in the patch folder was opened to be deciphered, and the load waited
    // for a writer that never came. The load fails, saying why.
    [Fact]
    public void APipeWhereAnEncipheredBundleStandsFailsItsLoadByName()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var loader = Start();
        var patched = VersionManager.VERSION_PATH + "ui";
        File.Delete(patched);
        Orvella.Tests.Rig.Pipes.Make(patched);
        loader.clearCache();
        TextAsset? loaded = null;
        Orvella.Tests.Rig.Pipes.AssertEnds(() => loaded = loader.LoadAsset<TextAsset>("UI/panel.json"), "the load waited on the pipe",
            () => File.Open(patched, FileMode.Open, FileAccess.ReadWrite).Dispose());
        Assert.Null(loaded);
        Assert.Contains(errors, e => e.Contains("加载ab失败：" + patched + ": the file is a pipe, socket or device, not a file", StringComparison.Ordinal));
    }

    [Fact]
    public void ACopyOntoAFullDiskLeavesTheChangedBundleMissingAndItsLoadsSayWhy()
    {
        using var disk = new SmallDisk("4m");
        AppPaths.Configure(package: Path.Combine(root, "package"), persistentData: disk.Path);
        var loader = Start();
        var patched = VersionManager.VERSION_PATH + "ui";
        var bytes = File.ReadAllBytes(patched);
        bytes[5000] ^= 1;
        File.WriteAllBytes(patched, bytes);

        // The copy that would mend it finds no room: the file known not to match the map is not read instead.
        disk.Fill();
        Assert.True(loader.Relaunch());
        rig.StepUntilLoaded(() => loader.IsReady);
        Assert.False(File.Exists(patched));
        Assert.False(File.Exists(patched + ".copy"));
        Assert.Null(loader.LoadAsset<TextAsset>("UI/noise.bytes"));
        Assert.Contains(errors, e => e.Contains("加载ab失败：" + VersionManager.INITIAL_PATH + "ui") && e.Contains("copying it there failed"));
        Assert.NotNull(loader.LoadAsset<TextAsset>("Atlas/noise.bytes"));
    }

    // A map that names no manifest bundle ended the start-up failed under the reason of whatever blocking load had
    // failed last, in the run before: the launcher's line blamed a bundle the new content may not even have.
    [Fact]
    public void AMapNamingNoManifestFailsForThatAndNotForAnEarlierLoad()
    {
        var loader = Start();
        File.Delete(VersionManager.INITIAL_PATH + "misc");
        Assert.Null(loader.LoadAsset<TextAsset>("Misc/readme.txt"));
        var map = AbMap.Decode(File.ReadAllBytes(VersionManager.INITIAL_PATH + AbMap.FileName))!;
        map.manifestName = "";
        File.WriteAllBytes(VersionManager.VERSION_PATH + AbMap.FileName, map.Encode());

        Assert.True(loader.Relaunch());
        rig.StepUntilLoaded(() => loader.IsReady || loader.IsFailed);
        Assert.True(loader.IsFailed);
        Assert.Equal("the asset map names no manifest bundle", loader.FailureReason);
    }

    [Fact]
    public void AMissingMapEndsFailedAndRefusesLoads()
    {
        File.Delete(VersionManager.INITIAL_PATH + AbMap.FileName);
        var loader = ResLoaderCore.create();
        rig.StepUntilLoaded(() => loader.IsFailed && !loader.IsCopying);
        rig.Step(3);
        Assert.False(loader.IsReady);
        Assert.Equal(ResLoaderCore.emErrorCode.InitFailed, loader.ErrorCode);
        Assert.Null(loader.LoadAsset<TextAsset>("Misc/readme.txt"));
        Assert.True(loader.Relaunch());
    }

    [Fact]
    public void AStartUpStoppedWhileCopyingTakesItsBarDownAndEndsFailed()
    {
        UI.UIScene.Build();
        var loader = ResLoaderCore.create();
        var bar = UI.UIRoot.instance.initProgressor!;
        Assert.True(loader.IsCopying);
        Assert.True(bar.SceneObject.ActiveSelf);

        // Deactivating the loader's object stops its routines, the start-up among them.
        loader.SceneObject.SetActive(false);
        Assert.False(loader.IsCopying);
        Assert.False(bar.SceneObject.ActiveSelf);
        Assert.True(loader.IsFailed);
        Assert.Equal("the start-up stopped before it finished", loader.FailureReason);
    }

    private sealed class Probe : SceneBehaviour
    {
    }
}
