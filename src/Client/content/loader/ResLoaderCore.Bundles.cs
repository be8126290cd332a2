using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Common;
using Common.HotFix;
using Common.Utils;
using Engine;
using Engine.Assets.Bundles;

namespace Res;

public sealed partial class ResLoaderCore
{
    /// <summary>One asynchronous bundle load; every request for the same bundle waits on the same status.</summary>
    public sealed class AssetBundleCreateRequestStatus
    {
        public AssetBundleCreateRequest? request;
        public bool loadingOk;
        public string assetbundlename = "";
        public CacheItem<string, AssetBundle>? abcache;
    }

    /// <summary>The cached item of a bundle, or null.</summary>
    public CacheItem<string, AssetBundle>? GetCached(string bundleName)
        => abcachesManager?.GetCachedItem(bundleName) as CacheItem<string, AssetBundle>;

    /// <summary>Removes the bundle's item at once and unloads it, whatever its count; nothing when it isn't cached.</summary>
    public void UnloadAssetBundle(string bundleName) => abcachesManager?.UnloadCacheItem(bundleName);

    /// <summary>
    /// Unloads every cached bundle, then the engine's unused assets (idle render targets; GPU objects of what
    /// nothing holds any more go once collected), then collects.
    /// </summary>
    public void UnloadAllRes()
    {
        abcachesManager?.UnloadAll();
        Engine.Rendering.RenderTexture.CollectTemporaries(0);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// Unloads the bundles nothing holds, then the engine's unused assets; bundles in use, and what was loaded
    /// from them, stay.
    /// </summary>
    public void UnloadUnusedAssets()
    {
        abcachesManager?.UnloadUnused();
        Engine.Rendering.RenderTexture.CollectTemporaries(0);
        GC.Collect();
    }

    /// <summary>The cache's eviction: unloads the bundle (its loaded assets live on), closes its stream, gives back its dependencies.</summary>
    public void UnloadAB(ICacheItem item)
    {
        if (item is not CacheItem<string, AssetBundle> cached)
        {
            return;
        }

        TDebug.logInfo("卸载：" + cached.key);
        cached.target?.Unload(false);
        if (streamByBundle.Remove(cached.key, out var stream))
        {
            _processingStreams.Remove(stream);
            stream.Dispose();
        }

        if (heldDependencies.Remove(cached.key, out var held))
        {
            // A dependency unloaded by force in between was already let go; a newer one of its name is not ours.
            foreach (var dependency in held)
            {
                if (ReferenceEquals(GetCached(dependency.key), dependency))
                {
                    Release(dependency);
                }
            }
        }
    }

    /// <summary>Gives one reference back; an item still read by an asynchronous load stays until the load ends.</summary>
    private void Release(CacheItem<string, AssetBundle>? item)
    {
        if (item == null || abcachesManager == null)
        {
            return;
        }

        if (item.locking > 0 && item.RefCount <= 1)
        {
            item.RefCount = 0;
            return;
        }

        abcachesManager.ReleaseCachedItem(item);
    }

    // Once per owner and item: every load from a cached bundle walks its dependencies again, and a reference for
    // each walk would only come back when the owner is unloaded, so a bundle kept long (or for good) would pile
    // them up without end.
    private void Retain(string owner, CacheItem<string, AssetBundle> dependency)
    {
        if (!heldDependencies.TryGetValue(owner, out var held))
        {
            heldDependencies[owner] = held = new List<CacheItem<string, AssetBundle>>();
        }

        if (held.Contains(dependency))
        {
            return;
        }

        abcachesManager!.RetainCacheItem(dependency);
        held.Add(dependency);
    }

    // A: one bundle, blocking. A cached bundle is returned without a new reference.
    private CacheItem<string, AssetBundle>? _LoadAssetBundle(AbMap.AssetEntry entry)
    {
        var cached = GetCached(entry.bundleName);
        if (cached != null)
        {
            return cached;
        }

        var (path, fromPackage) = BundlePath(entry.bundleName);
        var bundle = OpenBundle(entry, path, fromPackage, out var failure);
        if (bundle == null)
        {
            lastLoadFailure = path + ": " + failure;
            TDebug.logError(LoadFailed(path, failure));
            return null;
        }

        var item = NewCacheItem(bundle, entry.bundleName);
        abcachesManager!.AddCache(item);
        return item;
    }

    // Both roads cache a bundle alike: one the map marks permanent is never released, whichever road loaded it.
    private CacheItem<string, AssetBundle> NewCacheItem(AssetBundle bundle, string bundleName)
        => new(bundle, bundleName, abMap!.IsPermanent(bundleName) ? ERealseMode.never : ERealseMode.immediate, 10f);

    // B: dependencies first, each retained once on behalf of the bundle, then the bundle itself.
    private CacheItem<string, AssetBundle>? LoadAssetBundleAndDependencies(AbMap.AssetEntry entry)
    {
        foreach (var name in MainManifest!.GetAllDependencies(entry.bundleName))
        {
            var depEntry = abMap!.GetAssetEntryByBundle(name);
            if (depEntry == null)
            {
                TDebug.logError("GetDependency Failed ! abName={0} depName={1}", entry.bundleName, name);
                return null;
            }

            var dependency = _LoadAssetBundle(depEntry);
            if (dependency == null)
            {
                TDebug.logError(entry.bundleName + " Dependence NOT find. Name is " + name + "!");
                GiveBackDependencies(entry.bundleName);
                return null;
            }

            Retain(entry.bundleName, dependency);
        }

        var own = _LoadAssetBundle(entry);
        if (own == null)
        {
            GiveBackDependencies(entry.bundleName);
        }

        return own;
    }

    // A bundle that failed to load holds nothing: the dependencies retained for it before the failure would only
    // come back at its unload, which never comes, and stay loaded for good.
    private void GiveBackDependencies(string owner)
    {
        if (GetCached(owner) != null || !heldDependencies.Remove(owner, out var held))
        {
            return;
        }

        foreach (var dependency in held)
        {
            if (ReferenceEquals(GetCached(dependency.key), dependency))
            {
                Release(dependency);
            }
        }
    }

    // F: the cached item, or the status of the one load in flight for that bundle (started when there is none).
    public CacheItem<string, AssetBundle>? LoadAssetBundleAsync(AbMap.AssetEntry entry, out AssetBundleCreateRequestStatus? status)
    {
        status = null;
        var cached = GetCached(entry.bundleName);
        if (cached != null)
        {
            return cached;
        }

        if (abLoadingList.TryGetValue(entry.bundleName, out var running))
        {
            status = running;
            return null;
        }

        var (path, fromPackage) = BundlePath(entry.bundleName);
        var created = new AssetBundleCreateRequestStatus();
        abLoadingList[entry.bundleName] = created;
        StartRoutine(createAssetbundleAsync(created, path, entry, fromPackage));
        status = created;
        return null;
    }

    private IEnumerator createAssetbundleAsync(AssetBundleCreateRequestStatus status, string path, AbMap.AssetEntry entry, bool fromPackage)
    {
        status.assetbundlename = entry.bundleName;
        AssetBundle? bundle;
        string failure;
        if (entry.encryptType == 0)
        {
            var request = AssetBundle.LoadFromFileAsync(path);
            status.request = request;
            var arrived = false;
            try
            {
                yield return request;
                arrived = true;
            }
            finally
            {
                if (!arrived)
                {
                    // Stopped halfway (a relaunch, a deactivation): nothing will register the bundle, so it goes
                    // once it arrives, and whoever waits for this load stops waiting.
                    request.Completed += done => ((AssetBundleCreateRequest)done).assetBundle?.Unload(false);
                    if (abLoadingList.TryGetValue(entry.bundleName, out var current) && ReferenceEquals(current, status))
                    {
                        abLoadingList.Remove(entry.bundleName);
                    }

                    status.loadingOk = true;
                }
            }

            bundle = request.assetBundle;
            failure = request.failure ?? "";
        }
        else
        {
            bundle = OpenBundle(entry, path, fromPackage, out failure);
        }

        abLoadingList.Remove(entry.bundleName);
        if (bundle == null)
        {
            TDebug.logError(LoadFailed(path, failure));
            status.loadingOk = true;
            yield break;
        }

        // A blocking load may have registered the same bundle meanwhile: adopt its item instead of a second one.
        var existing = GetCached(entry.bundleName);
        if (existing != null)
        {
            bundle.Unload(false);
            abcachesManager!.RetainCacheItem(existing);
            status.abcache = existing;
        }
        else
        {
            status.abcache = NewCacheItem(bundle, entry.bundleName);
            abcachesManager!.AddCache(status.abcache);
        }

        status.loadingOk = true;
    }

    // G: dependencies in order, then the bundle, then the asset; any failure ends without a callback.
    private IEnumerator LoadAssetBundleAndDependenciesAsync<T>(AbMap.AssetEntry entry, string assetpath, bool unload, Action<T?> callback)
        where T : class
    {
        var owner = entry.bundleName;
        var handedOn = false;
        dependencyWalks[owner] = dependencyWalks.GetValueOrDefault(owner) + 1;
        try
        {
            foreach (var name in MainManifest!.GetAllDependencies(owner))
            {
                var depEntry = abMap!.GetAssetEntryByBundle(name);
                if (depEntry == null)
                {
                    TDebug.logError("GetDependency Failed ! abName={0} depName={1}", owner, name);
                    GiveBackDependencies(owner);
                    yield break;
                }

                var cached = LoadAssetBundleAsync(depEntry, out var status);
                if (cached != null)
                {
                    Retain(owner, cached);
                    continue;
                }

                while (!status!.loadingOk)
                {
                    yield return null;
                }

                if (status.abcache == null)
                {
                    TDebug.logError(owner + " Dependence NOT find. Name is " + name + "!");
                    GiveBackDependencies(owner);
                    yield break;
                }

                Retain(owner, status.abcache);
            }

            var item = LoadAssetBundleAsync(entry, out var own);
            if (item == null)
            {
                while (!own!.loadingOk)
                {
                    yield return null;
                }

                item = own.abcache;
                if (item == null)
                {
                    GiveBackDependencies(owner);
                    yield break;
                }
            }

            handedOn = true;
            yield return _AsyncLoad(item, assetpath, callback, unload);
        }
        finally
        {
            EndDependencyWalk(owner, handedOn);
        }
    }

    // A walk stopped before its bundle was there (a stopped load, a relaunch) took dependencies for a bundle that will
    // not load from it: they go back once no other walk for that bundle still counts on them, unless the bundle's own
    // load is still on its way, which keeps them once it arrives.
    private void EndDependencyWalk(string owner, bool handedOn)
    {
        var left = dependencyWalks.GetValueOrDefault(owner) - 1;
        if (left > 0)
        {
            dependencyWalks[owner] = left;
            return;
        }

        dependencyWalks.Remove(owner);
        if (!handedOn && !abLoadingList.ContainsKey(owner))
        {
            GiveBackDependencies(owner);
        }
    }

    // H: the asset from a loaded bundle. `locking` keeps the bundle while the load runs, also when it is stopped.
    // The release asked for happens once the asset is there, whatever the callback does and however many other
    // loads still read the bundle (Release defers it to the last of them).
    private IEnumerator _AsyncLoad<T>(CacheItem<string, AssetBundle> item, string assetpath, Action<T?>? onloaded, bool unload)
        where T : class
    {
        var request = item.target.LoadAssetAsync(assetpath, typeof(T));
        item.locking++;
        TDebug.logInfo("_AsyncLoad:" + assetpath);
        var loaded = false;
        try
        {
            yield return request;
            loaded = true;
            item.locking--;
            var asset = request.asset as T;
            if (asset == null && !ReferenceEquals(GetCached(item.key), item))
            {
                // Unloaded by name (or with everything) while this load read it: the asset is there, the bundle isn't.
                TDebug.logWarning("LoadAssetAsync: {0} was not read, its bundle {1} was unloaded before the load finished", assetpath, item.key);
            }
            else if (asset == null)
            {
                // As the synchronous load says: a path asked for as the wrong kind is otherwise a callback with nil
                // (or, on a bundle that had to load first, none at all) and not a word.
                TDebug.logWarning("LoadAssetAsync: {0} holds no {1}", assetpath, typeof(T).Name);
            }

            // The callback is the script's: its error is said naming the asset, which the routine's own report
            // (the loader's object) could not tell from any other load's.
            try
            {
                onloaded?.Invoke(asset);
            }
            catch (Exception e)
            {
                Log.Exception(e, "the callback of the load of " + assetpath);
            }
        }
        finally
        {
            // Stopped while reading: the lock goes, and a release that waited for it is carried out.
            if (!loaded)
            {
                item.locking--;
            }

            if (loaded && unload)
            {
                Release(item);
            }
            else if (item.locking == 0)
            {
                FinishDeferredRelease(item);
            }
        }
    }

    // A release arrived while asynchronous loads read the bundle (see Release): finish it once the last one ends.
    private void FinishDeferredRelease(CacheItem<string, AssetBundle> item)
    {
        if (item.RefCount == 0 && ReferenceEquals(GetCached(item.key), item))
        {
            item.RefCount = 1;
            Release(item);
        }
    }

    private (string Path, bool FromPackage) BundlePath(string bundleName)
    {
        var patched = VersionManager.VERSION_PATH + bundleName;
        return IsFileExist(patched) ? (patched, false) : (VersionManager.INITIAL_PATH + bundleName, true);
    }

    // Encrypted bundles are read only from the patch folder, through their cipher keyed by the bundle's name.
    /// <summary>The line of a bundle that didn't load: the path, then which check refused it.</summary>
    internal static string LoadFailed(string path, string failure)
        => "加载ab失败：" + path + (failure.Length > 0 ? ": " + failure : "");

    // The bundle, or null and the check that refused it, for the one line that says the load failed.
    private AssetBundle? OpenBundle(AbMap.AssetEntry entry, string path, bool fromPackage, out string failure)
    {
        string? why;
        if (entry.encryptType == 0)
        {
            var plain = AssetBundle.LoadFromFile(path, out why);
            failure = why ?? "";
            return plain;
        }

        if (entry.encryptType > 2)
        {
            failure = "its cipher mode " + entry.encryptType.ToString(CultureInfo.InvariantCulture) + " is unknown";
            return null;
        }

        if (fromPackage)
        {
            failure = "an enciphered bundle is read only from the patch folder, and "
                + (copyFailures.TryGetValue(entry.bundleName, out var copy) ? "copying it there failed: " + copy : "it isn't there");
            return null;
        }

        // A pipe, socket or device in the patch folder is no bundle: opened to be deciphered, a pipe waited for a
        // writer, and the load with it, as a plain bundle's read no longer does.
        if (Engine.FileKinds.IsNoRegularFile(path))
        {
            failure = "the file is a pipe, socket or device, not a file";
            return null;
        }

        Stream stream;
        try
        {
            var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            stream = entry.encryptType == 1
                ? new SimpleEncryptStream(file, entry.bundleName, 200)
                : new SeekableAesStream(file, entry.bundleName, Encoding.UTF8.GetBytes(entry.bundleName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e is FileNotFoundException or DirectoryNotFoundException ? "the file is missing" : "the file can't be read: " + DiskErrors.Reason(e);
            return null;
        }

        var bundle = AssetBundle.LoadFromStream(stream, out why, entry.bundleName);
        if (bundle == null)
        {
            stream.Dispose();
            failure = "deciphered with cipher " + entry.encryptType.ToString(CultureInfo.InvariantCulture) + ", " + why;
            return null;
        }

        _processingStreams.Add(stream);
        streamByBundle[entry.bundleName] = stream;
        failure = "";
        return bundle;
    }
}
