using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Orvella.Lua;
using Res;

/// <summary>
/// One named group of objects of a loaded scene: found in it (by path, tag or component type) or made from
/// templates, blocking or asynchronously, within the owning scene's two shared budgets during the initial load.
/// The module reports when its initial set has been obtained; objects that fail are called back with null.
/// </summary>
[LuaPublished]
public sealed partial class SceneModule : IDisposable
{
    private readonly GameScene _owner;
    private readonly Action<string>? _onModuleLoaded;
    private readonly Action<string>? _onModuleUnloaded;
    private readonly List<Obj> _loadingObjs = new();
    private readonly List<Obj> _LoadedObjs = new();
    private bool _begin;
    private bool _disposing;
    private bool _disposedSinceBegin;

    // Told its loaded callback since it last began: each load of its scene tells it once, a reload again, as it
    // does the unload callback and the objects' callbacks.
    private bool _loadedToldSinceBegin;

    // Disposed, and nothing begun or registered since: a second disposal has nothing to unload and nothing to tell.
    private bool _disposed;

    public SceneModule(GameScene owner, string name, Action<string>? onloaded, Action<string>? onunloaded, int priority)
    {
        // The owner's budgets and loading phase are read by every tick: a module without one fails here, by name.
        _owner = owner ?? throw new ArgumentNullException(null, "SceneModule " + name + ": the owning scene is nil");
        moduleName = name;
        _onModuleLoaded = onloaded;
        _onModuleUnloaded = onunloaded;
        this.priority = priority;
    }

    public int priority { get; }

    public string moduleName { get; }

    public ModuleState state { get; private set; } = ModuleState.init;

    public IReadOnlyList<Obj> LoadingObjs => _loadingObjs;

    public IReadOnlyList<Obj> LoadedObjs => _LoadedObjs;

    public Obj RegSceneGameObjectByPath(string path, Action<SceneObject?>? onDone, Action<string>? onUnload) => Register(ObjLoadType.FindByPath, Named(path, nameof(RegSceneGameObjectByPath)), onDone, onUnload);

    public Obj RegSceneGameObjectByTag(string tag, Action<SceneObject?>? onDone, Action<string>? onUnload) => Register(ObjLoadType.FindByTag, Named(tag, nameof(RegSceneGameObjectByTag)), onDone, onUnload);

    public Obj RegSceneGameObjectByType(string typeName, Action<SceneObject?>? onDone, Action<string>? onUnload) => Register(ObjLoadType.FindByType, Named(typeName, nameof(RegSceneGameObjectByType)), onDone, onUnload);

    public Obj RegSyncLoadGameObject(string path, Action<SceneObject?>? onDone, Action<string>? onUnload) => Register(ObjLoadType.Load, Prefab(Named(path, nameof(RegSyncLoadGameObject))), onDone, onUnload);

    public Obj RegAsyncLoadGameObject(string path, Action<SceneObject?>? onDone, Action<string>? onUnload) => Register(ObjLoadType.AsyncLoad, Prefab(Named(path, nameof(RegAsyncLoadGameObject))), onDone, onUnload);

    public void Begin()
    {
        _begin = true;
        _disposedSinceBegin = false;
        _loadedToldSinceBegin = false;
        _disposed = false;
        state = ModuleState.initLoading;
        Requeue();
    }

    // A scene loaded again in place of itself took with it what the module had found or made there: those objects
    // are found or made anew, oldest first, rather than handed back destroyed. What still stands is kept.
    private void Requeue()
    {
        static bool Gone(Obj o) => o.go is not null && !o.go;
        var gone = _LoadedObjs.Where(Gone).ToArray();
        _LoadedObjs.RemoveAll(Gone);
        foreach (var obj in gone)
        {
            obj.go = null;
            obj.calledBack = false;
            obj.state = ObjLoadState.WillLoad;
        }

        _loadingObjs.AddRange(gone.Reverse());
    }

    public void Reset()
    {
        _begin = false;
        state = ModuleState.init;
    }

    /// <summary>One pass over the objects still to obtain, in registration order.</summary>
    public void Tick()
    {
        if (!_begin)
        {
            // Disposed while loading, by anything but its own tick: it has nothing left to load, and a module that
            // stayed loading would hold its scene's walk at it for good.
            if (state == ModuleState.initLoading && _disposedSinceBegin)
            {
                state = ModuleState.initFinishing;
            }

            return;
        }

        // Oldest registration first; objects registered meanwhile wait for the next tick.
        var pending = _loadingObjs.ToArray();
        for (var i = pending.Length - 1; i >= 0; i--)
        {
            var obj = pending[i];
            switch (obj.state)
            {
                case ObjLoadState.WillLoad:
                    Process(obj);
                    break;
                case ObjLoadState.Loading:
                    // A load that ended without calling back (its bundle failed) must not hold the module.
                    if (obj.coroutine is { IsDone: true })
                    {
                        Fail(obj);
                    }
                    else if (obj.coroutine == null)
                    {
                        Spoilt(obj, "Loading with no load under way");
                    }

                    break;
                case ObjLoadState.Unloading:
                    if (!_disposing)
                    {
                        Spoilt(obj, "Unloading while its module loads");
                    }

                    break;
                case ObjLoadState.LoadFinishing:
                    GiveSyncUnit(obj);
                    obj.state = ObjLoadState.LoadFinished;
                    Move(obj);
                    break;
                case ObjLoadState.LoadFinished:
                    Move(obj);
                    break;
                case ObjLoadState.LoadFailed:
                    RemoveLoading(obj);
                    if (!obj.calledBack)
                    {
                        obj.calledBack = true;
                        CallBack(obj, null);
                    }

                    break;
                default:
                    Spoilt(obj, ((int)obj.state).ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }

        if (state == ModuleState.initLoading && _loadingObjs.Count == 0)
        {
            state = ModuleState.initFinishing;
        }
    }

    /// <remarks>
    /// A module disposed since it began (from one of its callbacks, say) has unloaded what it held: nothing is called
    /// back as loaded after its unload, the module itself neither, and it still finishes so its scene goes on.
    /// </remarks>
    public void OnModuleInitLoadFinished()
    {
        foreach (var obj in _LoadedObjs.ToArray())
        {
            if (_disposedSinceBegin)
            {
                break;
            }

            CallBack(obj, obj.go);
        }

        if (_onModuleLoaded != null && _owner.isLogicLoading && !_disposedSinceBegin && !_loadedToldSinceBegin)
        {
            _loadedToldSinceBegin = true;
            Guarded(_onModuleLoaded, moduleName, "its loaded callback");
        }

        _loadedToldSinceBegin = true;
        state = ModuleState.initFinished;
    }

    /// <summary>
    /// Stops pending loads, gives their budget back, destroys what the module made and calls the unload actions. An
    /// unload action that disposes the module, or unloads its scene, meets a disposal already under way: it returns
    /// instead of calling the same actions again without end. Disposed again with nothing begun or registered since,
    /// it does nothing: its unload was told once.
    /// </summary>
    public void Dispose()
    {
        if (_disposing || _disposed)
        {
            return;
        }

        _disposing = true;
        // Before the callbacks: one that registers an object anew clears it, so the next disposal takes that object.
        _disposed = true;
        try
        {
            DisposeObjects();
        }
        finally
        {
            _disposing = false;
        }
    }

    private void DisposeObjects()
    {
        _disposedSinceBegin = true;
        _begin = false;
        // Over the lists as the disposal found them: an unload callback may begin the module again, which takes what
        // its scene lost out of the loaded list, and the walk would then fail halfway, the rest never unloaded.
        var loading = _loadingObjs.ToArray();
        var loaded = _LoadedObjs.ToArray();
        foreach (var obj in loading)
        {
            obj.state = ObjLoadState.Unloading;
            if (obj.coroutine != null)
            {
                AsyncResLoader.StopLoad(obj.coroutine);
                obj.coroutine = null;
            }

            GiveSyncUnit(obj);
            GiveAsyncUnit(obj);
            if (obj.go && obj.made)
            {
                EngineObject.Destroy(obj.go);
            }

            obj.go = null;
            obj.made = false;
        }

        foreach (var obj in loaded)
        {
            obj.state = ObjLoadState.Unloading;
            if (obj.onUnloaded != null)
            {
                Guarded(obj.onUnloaded, obj.key, "the unload callback of " + obj.key);
            }
            if (obj.go && obj.made)
            {
                EngineObject.Destroy(obj.go);
            }

            obj.go = null;
            obj.made = false;
        }

        // What was unloaded goes; an object an unload callback registered anew stays for the next load (emptied
        // with the rest, it was lost without a word).
        bool Unloaded(Obj o) => Array.Exists(loading, u => ReferenceEquals(u, o)) || Array.Exists(loaded, u => ReferenceEquals(u, o));
        _loadingObjs.RemoveAll(Unloaded);
        _LoadedObjs.RemoveAll(Unloaded);
        if (_onModuleUnloaded != null)
        {
            Guarded(_onModuleUnloaded, moduleName, "its unload callback");
        }
    }

    // A script's own call: only an object this module still waits for, and only once.
    internal void ProcessWaiting(Obj obj)
    {
        var waiting = _loadingObjs.Exists(o => ReferenceEquals(o, obj));
        if (!waiting && !_LoadedObjs.Exists(o => ReferenceEquals(o, obj)))
        {
            throw new InvalidOperationException("ProcessLoad of " + obj + ": the object is not registered with module " + moduleName);
        }

        if (waiting && obj.state == ObjLoadState.WillLoad)
        {
            Process(obj);
        }
    }

    internal void Process(Obj obj)
    {
        // The object's fields are the scripts' to write: a key cleared, or a load type set to none of the kinds,
        // since it was registered leaves nothing to find or make. It fails as a missing object does, by name,
        // where it would otherwise stop the scene's walk or hold the module loading for good.
        if (string.IsNullOrEmpty(obj.key) || !Enum.IsDefined(obj.loadtype))
        {
            Log.Error("scene module " + moduleName + ": " + obj + " has "
                + (string.IsNullOrEmpty(obj.key) ? "no path, tag or type name" : "no load type " + ((int)obj.loadtype).ToString(System.Globalization.CultureInfo.InvariantCulture))
                + "; it is dropped as not found");
            obj.state = ObjLoadState.LoadFailed;
            return;
        }

        var initial = state != ModuleState.initFinished;
        switch (obj.loadtype)
        {
            case ObjLoadType.FindByPath:
                Found(obj, SceneObject.Find(obj.key));
                break;
            case ObjLoadType.FindByTag:
                Found(obj, SceneObject.FindWithTag(obj.key));
                break;
            case ObjLoadType.FindByType:
                var type = ComponentType(obj.key);
                Found(obj, type == null ? null : EngineObject.FindObjectOfType(type)?.SceneObject);
                break;
            case ObjLoadType.Load:
                if (!initial)
                {
                    obj.go = Instantiate(obj.key);
                    obj.made = obj.go;
                    obj.state = obj.go ? ObjLoadState.LoadFinished : ObjLoadState.LoadFailed;
                    obj.calledBack = true;
                    CallBack(obj, obj.go);
                }
                else if (_owner.curSyncLoadCapacity >= 1)
                {
                    _owner.curSyncLoadCapacity--;
                    obj.holdsSyncUnit = true;
                    obj.go = Instantiate(obj.key);
                    obj.made = obj.go;
                    if (obj.go)
                    {
                        obj.state = ObjLoadState.LoadFinishing;
                    }
                    else
                    {
                        GiveSyncUnit(obj);
                        obj.state = ObjLoadState.LoadFailed;
                    }
                }

                break;
            case ObjLoadType.AsyncLoad:
                if (!initial || _owner.curAsyncLoadCapacity >= 1)
                {
                    if (initial)
                    {
                        _owner.curAsyncLoadCapacity--;
                        obj.holdsAsyncUnit = true;
                    }

                    obj.state = ObjLoadState.Loading;
                    obj.coroutine = AsyncResLoader.Load<SceneObject>(obj.key, template => Loaded(obj, template, !initial));
                    if (obj.coroutine == null)
                    {
                        Fail(obj);
                    }
                }

                break;
        }
    }

    // A nil or empty key is refused where the script registers it; found later it would stop the whole scene.
    private string Named(string key, string call)
        => string.IsNullOrEmpty(key) ? throw new ArgumentException(call + " on module " + moduleName + ": the path, tag or type name is " + (key == null ? "nil" : "empty"), nameof(key)) : key;

    private static string Prefab(string path) => path.EndsWith(".prefab", StringComparison.Ordinal) ? path : path + ".prefab";

    private static SceneObject? Instantiate(string key)
    {
        var go = ResLoader.LoadGameObject(key);
        go?.SetActive(false);
        return go;
    }

    // The first active object with a component of that name: a full type name or the class name alone.
    private static Type? ComponentType(string name)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var found = assembly.GetType(name, false);
            if (found != null && typeof(SceneComponent).IsAssignableFrom(found))
            {
                return found;
            }
        }

        return AppDomain.CurrentDomain.GetAssemblies()
            .SelectMany(SafeTypes)
            .FirstOrDefault(t => t.Name == name && typeof(SceneComponent).IsAssignableFrom(t));
    }

    private static Type[] SafeTypes(System.Reflection.Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (System.Reflection.ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null).ToArray()!;
        }
    }

    private void Found(Obj obj, SceneObject? go)
    {
        obj.go = go;
        obj.state = go ? ObjLoadState.LoadFinished : ObjLoadState.LoadFailed;
    }

    private void Loaded(Obj obj, SceneObject? template, bool late)
    {
        GiveAsyncUnit(obj);
        if (obj.state != ObjLoadState.Loading)
        {
            return;
        }

        obj.coroutine = null;
        if (template != null)
        {
            obj.go = EngineObject.Instantiate(template);
            obj.made = true;
            obj.go.SetActive(false);
            obj.state = ObjLoadState.LoadFinished;
        }
        else
        {
            obj.state = ObjLoadState.LoadFailed;
        }

        if (late)
        {
            obj.calledBack = true;
            CallBack(obj, obj.go);
        }
    }

    // A script's callback that fails is named with its module and object, and the module goes on with the rest:
    // one broken callback must not leave the scene loading for ever.
    private void CallBack(Obj obj, SceneObject? go)
    {
        if (obj.onLoaded == null)
        {
            return;
        }

        try
        {
            obj.onLoaded(go);
        }
        catch (Exception e)
        {
            Log.Exception(e, "scene module " + moduleName + ": the callback of " + obj.key);
        }
    }

    private void Guarded(Action<string> callback, string argument, string what)
    {
        try
        {
            callback(argument);
        }
        catch (Exception e)
        {
            Log.Exception(e, "scene module " + moduleName + ": " + what);
        }
    }

    // The state is the scripts' to write too: one that no load is in (none of the states, loading with nothing under
    // way, unloading in a module that is not) was passed over at every tick and held the module loading for good. The
    // object fails by name, as a missing one does, and lets go of what it held. One a callback has taken out of the
    // list already is left alone.
    private void Spoilt(Obj obj, string state)
    {
        if (!_loadingObjs.Exists(o => ReferenceEquals(o, obj)))
        {
            return;
        }

        Log.Error("scene module " + moduleName + ": " + obj + " is in state " + state + "; it is dropped as not found");
        if (obj.coroutine != null)
        {
            AsyncResLoader.StopLoad(obj.coroutine);
        }

        Fail(obj);
        GiveSyncUnit(obj);
        if (obj.go && obj.made)
        {
            EngineObject.Destroy(obj.go);
        }

        obj.go = null;
        obj.made = false;
    }

    private void Fail(Obj obj)
    {
        GiveAsyncUnit(obj);
        obj.coroutine = null;
        obj.state = ObjLoadState.LoadFailed;
    }

    // Only what is still loading moves: a callback that ticked the module again may have moved it already.
    private void Move(Obj obj)
    {
        if (RemoveLoading(obj))
        {
            _LoadedObjs.Add(obj);
        }
    }

    // By reference: two registrations of one template are equal objects but distinct loads.
    private bool RemoveLoading(Obj obj)
    {
        var at = _loadingObjs.FindIndex(o => ReferenceEquals(o, obj));
        if (at < 0)
        {
            return false;
        }

        _loadingObjs.RemoveAt(at);
        return true;
    }

    private void GiveSyncUnit(Obj obj)
    {
        if (obj.holdsSyncUnit)
        {
            obj.holdsSyncUnit = false;
            _owner.curSyncLoadCapacity = GivenBack(_owner.curSyncLoadCapacity);
        }
    }

    private void GiveAsyncUnit(Obj obj)
    {
        if (obj.holdsAsyncUnit)
        {
            obj.holdsAsyncUnit = false;
            _owner.curAsyncLoadCapacity = GivenBack(_owner.curAsyncLoadCapacity);
        }
    }

    // A script may lift a budget to the largest number while units of it are out: one more would wrap it round to
    // the most negative and hold every later load for good.
    private static int GivenBack(int capacity) => capacity == int.MaxValue ? capacity : capacity + 1;

    private Obj Register(ObjLoadType type, string key, Action<SceneObject?>? onDone, Action<string>? onUnload)
    {
        var obj = new Obj(moduleName, type, key, onDone, onUnload);
        _loadingObjs.Insert(0, obj);
        _disposed = false;
        return obj;
    }
}
