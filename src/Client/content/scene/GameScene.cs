using System;
using System.Collections;
using System.Collections.Generic;
using Common;
using Engine;
using Orvella.Lua;
using Res;

/// <summary>
/// A loadable scene and the modules of objects the game brings up in it once it has loaded. While its logic
/// loads, it ticks the modules each frame from the lowest priority up, one module at a time, until the scripts'
/// <see cref="checkLoadFinish"/> says loading is done. Its modules share two budgets, 5 loads each at first.
/// </summary>
[LuaPublished]
public class GameScene
{
    public const int oneFrameAsyncLoadLimit = 5;
    public const int oneFrameSyncLoadLimit = 5;

    public readonly List<SceneModule> objsModules = new();
    public string sceneName;
    public int loadmode;
    public int curAsyncLoadCapacity = oneFrameAsyncLoadLimit;
    public int curSyncLoadCapacity = oneFrameSyncLoadLimit;
    public Action? onSceneLoaded;
    public Action<float>? onLoading;
    public Action? onSceneLoadedFailed;
    public Action? onLoaded;
    public Func<bool>? checkLoadFinish;
    public Action? onSceneUnloaded;
    public Action<SceneObject>? onClickObj;
    public bool isLogicLoading;
    private Routine? _updator;
    private bool _unloading;
    private bool _modulesBegun;
    private bool _loadPending;

    // The loader's wait for this scene's load: a script may stop it (the load goes on, untold), and a load whose wait
    // is over without a word serves no later load.
    private Routine? _loadWait;
    private bool _unloadWhenLoaded;

    // Unloaded while a load in its own place ran: the copy that was there went and was told; the one arriving goes
    // too, untold, since the scripts asked for one unload.
    private bool _arrivalUnloadTold;

    // The engine scene's unload was asked for and nothing was loaded since: a second Unload asks for no second
    // unload, whose callback would tell the scripts the scene went twice.
    private bool _sceneUnloadAsked;

    public GameScene(string name, SceneLoadMode mode)
        : this(name, (int)mode)
    {
    }

    public GameScene(string name, int mode)
    {
        // Without a name there is no scene to load, and the load would only fail later as a missing map entry.
        sceneName = name ?? throw new ArgumentNullException(nameof(name));
        if (name.Length == 0) throw new ArgumentException("the scene name is empty: there is no scene to load", nameof(name));
        loadmode = mode;
    }

    public virtual void Load()
    {
        // A second load of the same scene would open a second copy of it beside the first (additive), which no
        // unload of this scene reaches again. A load still under way serves this one; a loaded additive scene is
        // unloaded first. One that another scene's single load replaced is gone, and loads again.
        if (LoadUnderWay())
        {
            _unloadWhenLoaded = false;
            _arrivalUnloadTold = false;
            _sceneUnloadAsked = false;
            return;
        }

        if (loadmode == (int)SceneLoadMode.Additive && isLogicLoading && Scenes.GetByName(sceneName) != null)
        {
            TDebug.logWarning("GameScene {0}: already loaded; unload it before loading it again", sceneName);
            return;
        }

        if (OnBeforeLoad())
        {
            _unloadWhenLoaded = false;
            _arrivalUnloadTold = false;
            _sceneUnloadAsked = false;
            // Under way from before the start: the first progress callback comes inside it, and an unload asked
            // there found no load yet, so it was lost and the scene arrived and started its modules after all.
            _loadPending = true;
            _loadWait = null;
            bool started;
            try
            {
                started = AsyncResLoader.LoadScene(sceneName, OnLoading, OnSceneLoaded, loadmode, OnSceneOpenFailed);
            }
            catch
            {
                _loadPending = false;
                throw;
            }

            // A load that is over already (it arrived or failed inside the start) has said so itself.
            if (!started) _loadPending = false;
            _loadWait = _loadPending ? AsyncResLoader.s_LoadingSceneCo : null;
        }
    }

    private bool LoadUnderWay()
    {
        if (_loadPending && _loadWait is { IsDone: true })
        {
            _loadPending = false;
            _unloadWhenLoaded = false;
            _arrivalUnloadTold = false;
        }

        return _loadPending;
    }

    public virtual bool OnBeforeLoad() => true;

    // Each progress listener is told on its own: one that raises is named once and told no more of this scene's
    // loads, and the others go on hearing. Raised as one, the first failure muted them all.
    public virtual void OnLoading(float progress)
    {
        if (onLoading is not { } walked) return;
        var index = -1;
        // Walked in place: progress is told every frame of a load, and copying the listeners out would cost each one.
        foreach (var listener in Delegate.EnumerateInvocationList(walked))
        {
            if (!ListenerWalk.StillHeld(onLoading, walked, listener, ++index) || mutedProgress.Contains(listener)) continue;
            try
            {
                ((Action<float>)listener)(progress);
            }
            catch (Exception e)
            {
                mutedProgress.Add(listener);
                Log.Exception(e, "scene " + sceneName + ": its progress callback (not called again)");
            }
        }
    }

    private readonly HashSet<Delegate> mutedProgress = new();

    /// <summary>The engine scene has loaded: logic loading begins and the modules start ticking.</summary>
    public virtual void OnSceneLoaded(string name)
    {
        _loadPending = false;
        if (_unloadWhenLoaded)
        {
            // Unloaded while it was still loading: it goes now that it is there, and its modules never start.
            _unloadWhenLoaded = false;
            var told = _arrivalUnloadTold;
            _arrivalUnloadTold = false;
            AsyncResLoader.UnloadScene(sceneName, told ? null : OnUnloaded);
            return;
        }

        _sceneUnloadAsked = false;
        isLogicLoading = true;
        // The modules still come up, and the listeners after a broken one still hear: a broken callback must not
        // leave the scene loading for ever.
        ListenerWalk.Walk(ref onSceneLoaded, static l => l(), e => Log.Exception(e, "scene " + sceneName + ": its scene-loaded callback"));

        // Unloaded by that callback: the modules it disposed are not begun again for a load that is over, which
        // would have the next unload tell their unload a second time.
        if (!isLogicLoading)
        {
            return;
        }

        _updator?.Stop();
        _updator = null;
        _modulesBegun = false;
        var host = TaskHost();
        if (host == null)
        {
            TDebug.logError("GameScene {0}: no object to tick its modules on (the game is quitting)", sceneName);
            return;
        }

        _updator = host.StartRoutine(Update());
    }

    // The application manager lives for the whole game; without it (a development scene, a bare loader) a runner
    // of its own that survives scene loads does.
    private static SceneBehaviour? TaskHost() => Game.IsInit ? Game.instance : GameSceneRunner.Instance;

    // Every listener hears it, whichever raises; the first failure then goes on to the caller.
    public void OnSceneLoadingFailed() => ListenerWalk.Raise(ref onSceneLoadedFailed, static l => l(), "scene " + sceneName + ": its load-failed callback");

    // A load that started but whose scene didn't open: the scripts would wait for it for good, so they are told as
    // if they had reported the failure themselves. One unloaded meanwhile has nothing left to tell.
    private void OnSceneOpenFailed(string name)
    {
        _loadPending = false;
        if (_unloadWhenLoaded)
        {
            _unloadWhenLoaded = false;
            _arrivalUnloadTold = false;
            return;
        }

        try
        {
            OnSceneLoadingFailed();
        }
        catch (Exception e)
        {
            Log.Exception(e, "scene " + sceneName + ": its load-failed callback");
        }
    }

    public void OnLogicLoadFinished()
    {
        var done = onLoaded;
        onLoaded = null;
        // Each listener on its own: one that raises keeps none after it from hearing that the load is over.
        ListenerWalk.Walk(ref done, static l => l(), e => Log.Exception(e, "scene " + sceneName + ": its loaded callback"));
    }

    // A check that fails is named once and ends the logic load: asked again each frame it would fail each
    // frame, and the scene would never finish.
    private bool LoadFinished(Func<bool> check)
    {
        try
        {
            return check();
        }
        catch (Exception e)
        {
            Log.Exception(e, "scene " + sceneName + ": its load-finished check (the logic load ends here)");
            return true;
        }
    }

    public SceneModule AddModule(string moduleName, Action<string>? onloaded, Action<string>? onunloaded, int priority)
    {
        var module = new SceneModule(this, moduleName, onloaded, onunloaded, priority);
        objsModules.Add(module);
        // A nil a script put in the list would fail the sort: it goes here, as it is passed over everywhere else.
        objsModules.RemoveAll(static m => m is null);
        objsModules.Sort((a, b) => b.priority.CompareTo(a.priority));
        // The modules' routine began the modules it found; one added since (from a module's callback, say) begins
        // now, or the walk would stop at it for ever.
        if (_modulesBegun)
        {
            module.Begin();
        }

        return module;
    }

    // The modules as they stand; the list is open to scripts, and a nil in it is no module.
    private SceneModule[] Modules() => objsModules.FindAll(static m => m is not null).ToArray();

    public void SetSceneActive()
    {
        var scene = Scenes.GetByName(sceneName);
        if (scene != null)
        {
            Scenes.SetActive(scene);
        }
    }

    /// <summary>Stops the modules' task, disposes every module, then unloads the engine scene.</summary>
    /// <remarks>
    /// An unload callback of a module that unloads the scene again meets this unload under way and returns; one that
    /// adds a module gets it disposed with the next unload. A second unload tells only what came since the first:
    /// modules disposed already and the engine scene's unload are told once.
    /// </remarks>
    public virtual void Unload()
    {
        if (_unloading)
        {
            return;
        }

        _unloading = true;
        // A load still under way would open the scene after this and start its modules: it is unloaded on arrival.
        if (LoadUnderWay())
        {
            _unloadWhenLoaded = true;
            _arrivalUnloadTold |= !_sceneUnloadAsked && Scenes.GetByName(sceneName) != null;
        }

        try
        {
            _updator?.Stop();
            _updator = null;
            _modulesBegun = false;
            isLogicLoading = false;
            foreach (var module in Modules())
            {
                module.Dispose();
            }
        }
        finally
        {
            _unloading = false;
        }

        if (!_sceneUnloadAsked)
        {
            _sceneUnloadAsked = true;
            AsyncResLoader.UnloadScene(sceneName, OnUnloaded);
        }
    }

    public virtual void OnUnloaded() => ListenerWalk.Raise(ref onSceneUnloaded, static l => l(), "scene " + sceneName + ": its unloaded callback");

    private IEnumerator Update()
    {
        foreach (var module in Modules())
        {
            module.Begin();
        }

        _modulesBegun = true;
        while (isLogicLoading)
        {
            // The frame's walk is over the modules as the frame found them: one a callback adds waits for the next.
            var modules = Modules();
            for (var i = modules.Length - 1; i >= 0; i--)
            {
                var module = modules[i];
                module.Tick();
                if (module.state == SceneModule.ModuleState.initFinishing)
                {
                    module.OnModuleInitLoadFinished();
                }

                if (!isLogicLoading)
                {
                    break;
                }

                if (module.state != SceneModule.ModuleState.initFinished)
                {
                    break;
                }
            }

            // A module's callback that unloaded the scene ended this walk: its check and loaded callback belong to
            // a load that is over.
            if (!isLogicLoading)
            {
                yield break;
            }

            if (checkLoadFinish != null && LoadFinished(checkLoadFinish))
            {
                checkLoadFinish = null;
                // A check that unloaded the scene answers for a load that is over: nothing is reported loaded.
                if (!isLogicLoading)
                {
                    yield break;
                }

                OnLogicLoadFinished();
            }

            yield return null;
        }
    }
}

/// <summary>Runs the scenes' per-frame module tasks where no application manager runs.</summary>
public sealed class GameSceneRunner : StageSingleton<GameSceneRunner>
{
}
