using Engine;

/// <summary>A plain object with a manager's two-step life; <c>terminate</c> forgets it, so the next read makes a new one.</summary>
public abstract class Singleton<T> : IManagerBase
    where T : Singleton<T>, new()
{
    private static T? _instance;
    private bool _Initialized;

    static Singleton() => EngineStatics.Register(static () => _instance = null);

    public static T instance => _instance ?? create();

    public bool Initialized => _Initialized;

    public static T create()
    {
        if (_instance is null)
        {
            var made = new T();
            _instance = made;
            try
            {
                made.init();
            }
            catch
            {
                // A start that failed is not kept: handed out by every later read, it would never be started again.
                if (ReferenceEquals(_instance, made)) _instance = null;
                throw;
            }
        }
        return _instance;
    }

    public static void terminate() => _instance?.unInit();

    // Each object runs its own hooks and forgets only itself: an object kept past its terminate must neither run the
    // current one's onInit a second time nor drop the current one without its onUnInit.
    public virtual void init()
    {
        if (_Initialized) return;
        onInit();
        _Initialized = true;
    }

    public virtual void unInit()
    {
        if (_Initialized) onUnInit();
        _Initialized = false;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public virtual void onInit()
    {
    }

    public virtual void onUnInit()
    {
    }

    public virtual void load()
    {
    }

    public virtual void unload()
    {
    }
}
