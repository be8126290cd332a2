using System;
using Engine;

namespace Res;

public sealed partial class ResLoaderCore
{
    public const string LuaRoot = "Assets/Temp/Luabytes/";

    /// <summary>The map entry of a full asset path; null while not ready. Logs nothing.</summary>
    public AbMap.AssetEntry? GetAssetEntryByAssetName(string assetName) => IsReady ? EntryOf(assetName) : null;

    /// <summary>The map entry of a path, or of its file when it names a part of one ("Models/X.glb#walk").</summary>
    private AbMap.AssetEntry? EntryOf(string path)
    {
        var entry = abMap?.GetAssetEntry(path);
        var hash = path.IndexOf('#', StringComparison.Ordinal);
        return entry == null && hash > 0 ? abMap?.GetAssetEntry(path[..hash]) : entry;
    }

    /// <summary>
    /// Blocking load of an asset by its path below "Assets/RawResources/". With <paramref name="unload_assetbundle"/>
    /// the bundle's item is released once after the load.
    /// </summary>
    public T? LoadAsset<T>(string asset, bool unload_assetbundle = false) where T : class
        => LoadAsset(asset, typeof(T), unload_assetbundle) as T;

    public object? LoadAsset(string asset, Type type, bool unload_assetbundle = false)
    {
        if (!IsReady)
        {
            return null;
        }

        var path = RawResourcesRoot + asset;
        var entry = EntryOf(path);
        if (entry == null)
        {
            TDebug.logError("GetAssetEntryByAssetName Failed ! assetName={0}", path);
            return null;
        }

        var item = LoadAssetBundleAndDependencies(entry);
        if (item == null)
        {
            return null;
        }

        var loaded = item.target.LoadAsset(path, type);
        if (loaded == null)
        {
            // Still none, as callers expect; but a path asked for as the wrong kind (a texture as a material) is a
            // mistake the caller can't otherwise tell from an asset that loaded.
            TDebug.logWarning("LoadAsset: {0} holds no {1}", path, type.Name);
        }

        if (unload_assetbundle)
        {
            Release(item);
        }

        return loaded;
    }

    /// <summary>
    /// Asynchronous load. From a cached bundle the action is always called, with null when the asset is missing;
    /// a load that has to load its bundle calls back only with an asset. Null when nothing was started.
    /// </summary>
    public Routine? LoadAssetAsync<T>(string asset, Action<T?>? onLoaded = null, bool unload_assetbundle = false) where T : class
    {
        if (!IsReady)
        {
            return null;
        }

        var path = RawResourcesRoot + asset;
        var entry = EntryOf(path);
        if (entry == null)
        {
            return null;
        }

        var cached = GetCached(entry.bundleName);
        if (cached != null)
        {
            return StartRoutine(_AsyncLoad(cached, path, onLoaded, unload_assetbundle));
        }

        return StartRoutine(LoadAssetBundleAndDependenciesAsync<T>(entry, path, unload_assetbundle, loaded =>
        {
            if (loaded != null)
            {
                onLoaded?.Invoke(loaded);
            }
        }));
    }

    /// <summary>
    /// A Lua module's source: "ui.login" is "Assets/Temp/Luabytes/ui/login.lua.bytes", "Main.lua" is
    /// "Assets/Temp/Luabytes/Main.lua.bytes". The bundle stays cached.
    /// </summary>
    public TextAsset? LoadLua(string name, bool release = false)
    {
        _ = release;
        if (!IsReady)
        {
            return null;
        }

        var path = LuaAssetPath(name);
        var entry = abMap!.GetAssetEntry(path);
        if (entry == null)
        {
            TDebug.logError("GetAssetEntryByAssetName Failed ! assetName={0}", path);
            return null;
        }

        return LoadAssetBundleAndDependencies(entry)?.target.LoadAsset<TextAsset>(path);
    }

    // Only the extension goes: a ".lua" inside the name ("Core.luafix", "Net.lua_ids") is part of a file or folder
    // name, and the loose-file reader keeps it too.
    public static string LuaAssetPath(string moduleName)
    {
        var name = moduleName.EndsWith(".lua", StringComparison.Ordinal) ? moduleName[..^4] : moduleName;
        return LuaRoot + name.Replace('.', '/') + ".lua.bytes";
    }

    /// <summary>
    /// Loads every Lua bundle of the map, in order, blocking; they stay cached so that module lookups find them.
    /// The script host calls it before it runs "Main.lua". A Lua bundle that is not in the map or does not load
    /// ends the start-up as <see cref="emErrorCode.InitFailed"/>: the scripts would start without some of their
    /// modules, and the game would run blind.
    /// </summary>
    public void LoadLua()
    {
        if (abMap == null || MainManifest == null)
        {
            return;
        }

        foreach (var name in abMap.luaabs)
        {
            var entry = abMap.GetAssetEntryByBundle(name);
            if (entry == null)
            {
                Log.Error("abmap.GetAssetEntryByBundle Failed ! abName=" + name);
                Fail("the script bundle " + name + " is not in the asset map");
                continue;
            }

            lastLoadFailure = null;
            if (LoadAssetBundleAndDependencies(entry) != null)
            {
                Log.Info("Load luaAB Success:" + name);
            }
            else
            {
                Log.Error("Load luaAB Failed:" + name);
                Fail("the script bundle " + name + " didn't load (" + (lastLoadFailure ?? "a dependency is missing") + ")");
            }
        }
    }
}
