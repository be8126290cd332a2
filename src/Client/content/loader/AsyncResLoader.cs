using System;
using System.Collections;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Orvella.Lua;

namespace Res;

/// <summary>
/// The asynchronous loader facade: loads in routines on the resource loader and calls back. From a cached bundle
/// the callback always comes, maybe with null; a load that had to load its bundle calls back only with an asset.
/// Paths are relative to "Assets/RawResources/".
/// </summary>
[LuaPublished]
public static class AsyncResLoader
{
    // Only the loader writes it: a script that set it to nil mid-load made the stop that followed find no load.
    /// <summary>The routine that waits for the scene load in progress, or null.</summary>
    public static Routine? s_LoadingSceneCo { get; internal set; }

    // Scenes whose unload was asked for and has not run yet.
    private static readonly HashSet<Scene> s_UnloadingScenes = [];

    // The wait of the scene load whose first step is running inside LoadScene: its progress callback is called
    // before the handle is known, and a stop asked for there is taken through this.
    private static SceneWait? s_StartingSceneWait;

    static AsyncResLoader() => EngineStatics.Register(() =>
    {
        s_LoadingSceneCo = null;
        s_StartingSceneWait = null;
        s_UnloadingScenes.Clear();
    });

    public static Routine? Load<T>(string asset, Action<T?>? onLoaded, bool unload_assetbundle = false) where T : class
        => ResLoaderCore.IsInit ? ResLoaderCore.instance.LoadAssetAsync(asset, onLoaded, unload_assetbundle) : null;

    public static Routine? LoadPrefab(string prefabName, Action<SceneObject?>? func) => ScriptLoad(Given(prefabName), func);

    public static Routine? LoadUIPanel(string panelName, Action<SceneObject?>? func) => ScriptLoad("UI/Panels/" + Given(panelName) + ".prefab", func);

    public static Routine? LoadUIIcon(string path, Action<Sprite?>? func) => ScriptLoad("UI/Icon/" + Given(path), func);

    /// <summary>
    /// The sprite <paramref name="spriteName"/> of the atlas "UI/Atlas/{panelName}.spriteatlas": nil when the atlas
    /// lacks it; no call at all when the atlas didn't load.
    /// </summary>
    /// <exception cref="ArgumentNullException">No sprite name: said now, not in a later frame by the atlas.</exception>
    public static Routine? LoadUISprite(string panelName, string spriteName, Action<Sprite?>? func)
    {
        ArgumentNullException.ThrowIfNull(spriteName);
        return ScriptLoad<SpriteAtlas>("UI/Atlas/" + Given(panelName) + ".spriteatlas", atlas =>
        {
            if (atlas != null)
            {
                var sprite = atlas.GetSprite(spriteName);
                if (sprite == null)
                {
                    // Still called with nil; the line tells a misspelt sprite from one that is there but blank.
                    TDebug.logWarning("LoadUISprite: the atlas {0} has no sprite \"{1}\"", panelName, spriteName);
                }

                func?.Invoke(sprite);
            }
        });
    }

    public static Routine? LoadUIAtals(string altasName, Action<SpriteAtlas?>? func) => ScriptLoad("UI/Atlas/" + Given(altasName) + ".spriteatlas", func);

    public static Routine? LoadAudioClip(string path, Action<Engine.Audio.AudioClip?>? func) => ScriptLoad("Misc/Musics/" + Given(path), func);

    public static Routine? LoadUICommonSprite(string path, Action<Sprite?>? func) => ScriptLoad("UI/Common/" + Given(path), func);

    public static Routine? LoadMaterial(string path, Action<Material?>? func) => ScriptLoad("Materials/" + Given(path), func);

    /// <summary>Textures of this road live under "Materials/", unlike the blocking loader's "Textures/".</summary>
    public static Routine? LoadTexture(string path, Action<Texture2D?>? func) => ScriptLoad("Materials/" + Given(path), func);

    public static Routine? LoadTextureNoPrePath(string path, Action<Texture2D?>? func) => ScriptLoad(Given(path), func);

    public static Routine? LoadMaterialNoPrePath(string path, Action<Material?>? func) => ScriptLoad(Given(path), func);

    public static void StopLoad(Routine? coroutine)
    {
        if (coroutine != null && ResLoaderCore.IsInit)
        {
            ResLoaderCore.instance.StopRoutine(coroutine);
        }

        // Stopped by its handle, the wait for a scene load is over like one stopped by StopLoadScene.
        if (coroutine != null && ReferenceEquals(coroutine, s_LoadingSceneCo) && coroutine.IsDone)
        {
            s_LoadingSceneCo = null;
        }
    }

    /// <summary>
    /// Loads "Assets/RawResources/Map/{name}/{name}.scene" with its bundle; <paramref name="onLoading"/> gets the
    /// progress and <paramref name="onloaded"/> the name when done. False when nothing was started. A scene that
    /// starts but doesn't open is not reported loaded: <paramref name="onfailed"/> hears it instead, once the loader
    /// has said why.
    /// </summary>
    public static bool LoadScene(string scene_name, Action<float>? onLoading, Action<string>? onloaded = null, int mode = 0, Action<string>? onfailed = null)
    {
        // A script's missing name is its mistake, said as such, not a map entry "Map//.scene" that isn't there.
        ArgumentNullException.ThrowIfNull(scene_name);
        // Any other number would open the scene in some third way nobody asked for, without a word.
        if (mode is not ((int)SceneLoadMode.Single or (int)SceneLoadMode.Additive))
        {
            throw new ArgumentOutOfRangeException(nameof(mode), mode, $"A scene loads in mode 0 (single) or 1 (additive), not {mode}.");
        }

        if (!ResLoaderCore.IsInit)
        {
            return false;
        }

        var path = ResLoaderCore.RawResourcesRoot + "Map/" + scene_name + "/" + scene_name + ".scene";
        var operation = ResLoaderCore.instance.LoadSceneAsync(path, (SceneLoadMode)mode);
        if (operation == null)
        {
            return false;
        }

        Routine? own = null;
        void Done()
        {
            if (ReferenceEquals(s_LoadingSceneCo, own))
            {
                s_LoadingSceneCo = null;
            }

            // A scene that didn't open is not reported loaded; the loader has said why. The callback is the
            // script's: its error is said naming the scene, which the routine's own report (the loader's object)
            // could not tell from any other load's.
            try
            {
                if (operation.Failure == null)
                {
                    onloaded?.Invoke(scene_name);
                }
                else
                {
                    onfailed?.Invoke(scene_name);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, "the callback of the load of the scene " + scene_name);
            }
        }

        var wait = new SceneWait { Replaces = s_LoadingSceneCo };
        var outer = s_StartingSceneWait;
        s_StartingSceneWait = wait;
        try
        {
            own = ResLoaderCore.instance.StartRoutine(waitForAsyncDone(operation, onLoading, Done, "the load of the scene " + scene_name, wait));
        }
        finally
        {
            s_StartingSceneWait = outer;
        }

        if (!own.IsDone)
        {
            s_LoadingSceneCo = own;
        }

        return true;
    }

    /// <summary>Stops waiting for the scene load in progress (the load itself goes on); false when there is none.</summary>
    public static bool StopLoadScene()
    {
        // Asked from the first progress call, inside LoadScene: that load has no handle yet, and an earlier handle
        // still held is the one it replaces.
        if (s_StartingSceneWait is { Stopped: false } starting)
        {
            starting.Stopped = true;
            // Only the handle this load would replace: one kept by a load started from that same call since is
            // still waiting, and still the one to stop.
            if (ReferenceEquals(s_LoadingSceneCo, starting.Replaces))
            {
                s_LoadingSceneCo = null;
            }

            return true;
        }

        // A routine stopped some other way (by hand, or with every routine of the loader at a relaunch) waits no more.
        if (s_LoadingSceneCo is not { IsDone: false })
        {
            s_LoadingSceneCo = null;
            return false;
        }

        StopLoad(s_LoadingSceneCo);
        s_LoadingSceneCo = null;
        return true;
    }

    /// <summary>Unloads a loaded scene in a later frame and then calls back; nothing when no such scene is loaded.</summary>
    public static void UnloadScene(string sceneName, Action? callback)
    {
        // No scene has no name: a nil one found nothing, and the callback the script waits for never came, unsaid.
        Given(sceneName);

        // A scene already on its way out is not there to unload again: a second call for it in the same frame
        // reported an unload that never happened, and a second loaded scene of that name stayed.
        Scene? scene = null;
        foreach (var loaded in Scenes.All)
        {
            if (loaded.Name == sceneName && !s_UnloadingScenes.Contains(loaded))
            {
                scene = loaded;
                break;
            }
        }

        if (scene == null || !ResLoaderCore.IsInit)
        {
            return;
        }

        var operation = new AsyncOperation();
        s_UnloadingScenes.Add(scene);
        MainThread.Post(() =>
        {
            s_UnloadingScenes.Remove(scene);
            Scenes.Unload(scene);
            operation.Complete();
        });
        void Done()
        {
            try
            {
                callback?.Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e, "the callback of the unload of the scene " + sceneName);
            }
        }

        ResLoaderCore.instance.StartRoutine(waitForAsyncDone(operation, null, Done, "the unload of the scene " + sceneName));
    }

    // A path that is not in the asset map ends a script's load at once, without a callback. Said as the blocking
    // load says it, or a misspelt name looks the same as a load still on its way. The system's own loads of
    // optional assets (a translation table a game may not ship) go through Load and stay quiet.
    private static Routine? ScriptLoad<T>(string asset, Action<T?>? onLoaded) where T : class
    {
        var routine = Load(asset, onLoaded);
        if (routine == null && ResLoaderCore.IsInit && ResLoaderCore.instance.IsReady
            && ResLoaderCore.instance.GetAssetEntryByAssetName(ResLoaderCore.RawResourcesRoot + asset) == null)
        {
            TDebug.logError("GetAssetEntryByAssetName Failed ! assetName={0}", ResLoaderCore.RawResourcesRoot + asset);
        }

        return routine;
    }

    // A script's missing name is refused where it gives it: joined to a folder, it became a path that is not in the
    // map, and the load then ended without a callback or a word.
    internal static string Given(string? name, [CallerArgumentExpression(nameof(name))] string? parameter = null)
        => name ?? throw new ArgumentNullException(parameter);

    private static IEnumerator waitForAsyncDone(AsyncOperation ao, Action<float>? onLoading, Action? onDone, string what, SceneWait? wait = null)
    {
        while (!ao.IsDone)
        {
            if (onLoading != null)
            {
                try
                {
                    onLoading(ao.Progress);
                }
                catch (Exception e)
                {
                    // Named once: the load goes on without it rather than ending unseen or failing every frame.
                    Log.Exception(e, "the progress callback of " + what + " (not called again for it)");
                    onLoading = null;
                }

                if (wait is { Stopped: true })
                {
                    yield break;
                }
            }

            yield return null;
        }

        onDone?.Invoke();
    }

    private sealed class SceneWait
    {
        public bool Stopped;

        // The handle held when this load began: the one it takes the place of.
        public Routine? Replaces;
    }
}
