using Engine;

namespace Common;

/// <summary>
/// A component singleton: the loaded T found in the scenes, or a T on a new object named "S_" + T's class
/// name, kept across scene loads. Once its object is destroyed it is gone for good: <see cref="Instance"/>
/// returns none for the rest of the run.
/// </summary>
public abstract class StageSingleton<T> : SceneBehaviour
    where T : StageSingleton<T>
{
    private static readonly object _lock = new();
    private static T? _instance;

    static StageSingleton() => EngineStatics.Register(static () =>
    {
        _instance = null;
        applicationIsQuitting = false;
    });

    public static bool applicationIsQuitting { get; set; }

    /// <summary>The instance, made on first use on the main thread; none once the application is quitting.</summary>
    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                return null;
            }

            lock (_lock)
            {
                if (_instance is null || EngineObject.IsMissing(_instance))
                {
                    _instance = EngineObject.FindObjectOfType<T>() ?? new SceneObject("S_" + typeof(T).Name).AddComponent<T>();
                    DontDestroyOnLoad(_instance.SceneObject);
                }

                return _instance;
            }
        }
    }

    // Only the current instance's end counts: destroying a stray duplicate must not end the singleton. Public: the
    // scripts call it too.
    public virtual void OnDestroy()
    {
        lock (_lock)
        {
            if (ReferenceEquals(_instance, this)) applicationIsQuitting = true;
        }
    }
}
