using System;
using Engine;

/// <summary>
/// A manager singleton: found among the loaded objects, or made by its factory on an object of its own that
/// survives scene loads. <see cref="create"/> always calls <see cref="init"/>, which runs <c>onInit</c> once;
/// <see cref="terminate"/> runs <c>unInit</c> and forgets the manager without destroying its object.
/// </summary>
public abstract class EngineSingleton<T, F> : EngineManager
    where T : EngineSingleton<T, F>
    where F : IManagerFactory, new()
{
    private static EngineManager? _instance;
    private bool _Initialized;
    private bool _unIniting;

    static EngineSingleton() => EngineStatics.Register(() => _instance = null);

    public static T instance => Live(_instance) ? (T)_instance! : create();

    public static bool IsInit => Live(_instance);

    public bool Initialized => _Initialized;

    public static T create()
    {
        if (!Live(_instance))
        {
            // One destroyed this frame still stands until the frame ends; hand out a live one instead.
            _instance = FindLive();
            if (!_instance)
            {
                _instance = new F().create() as EngineManager;
                if (_instance && !_instance!.canDestroy)
                {
                    EngineObject.DontDestroyOnLoad(_instance.SceneObject);
                }
            }
        }

        var manager = (T)(_instance ?? throw new InvalidOperationException($"{typeof(T).FullName} could not be created."));
        manager.init();
        return manager;
    }

    // A manager whose object goes at the end of this frame, with itself or with a parent, is no longer the one to
    // hand out.
    private static bool Live(EngineManager? manager) =>
        manager && !manager!.IsDestroyDue && !manager.SceneObject.IsDestroyDue && !ObjectLifetime.IsGoing(manager);

    private static EngineManager? FindLive()
    {
        foreach (var found in EngineObject.FindObjectsOfType<T>())
        {
            if (Live(found)) return found;
        }

        return null;
    }

    public static void terminate()
    {
        if (!_instance)
        {
            return;
        }

        var manager = _instance!;
        manager.unInit();
        if (manager.canDestroy)
        {
            EngineObject.DestroyImmediate(manager.SceneObject);
        }

        _instance = null;
    }

    public override void init()
    {
        if (!_Initialized)
        {
            onInit();
            _Initialized = true;
        }
    }

    // A script can end a manager by its unInit and start it again by its onInit alone, which leaves the mark above at
    // "not started": a manager that can tell it runs says so here, so that its end hook still runs at the next stop.
    protected virtual bool RunsWithoutInit => false;

    public override void unInit()
    {
        // A shutdown asked for again from inside its own onUnInit (a script's goodbye handler that terminates the
        // manager it hears from) is the one already under way: run again, each pass would start the next.
        if ((_Initialized || RunsWithoutInit) && !_unIniting)
        {
            _unIniting = true;
            try
            {
                onUnInit();
            }
            finally
            {
                _unIniting = false;
            }
        }

        _Initialized = false;
    }
}

/// <summary>The usual form, made by <see cref="EngineManagerFactory{T}"/>.</summary>
public abstract class EngineSingleton<T> : EngineSingleton<T, EngineManagerFactory<T>>
    where T : EngineSingleton<T>
{
}

/// <summary>Makes the manager on a new object named after the type's full name.</summary>
public sealed class EngineManagerFactory<T> : IManagerFactory
    where T : EngineManager
{
    public IManagerBase? create() => new SceneObject(typeof(T).FullName ?? typeof(T).Name).AddComponent<T>();
}
