namespace Common;

/// <summary>A plain object made once, from any thread; the lock is taken only while none exists.</summary>
public class Singleton<T>
    where T : class, new()
{
    private static readonly object _lock = new();
    private static volatile T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance is null)
            {
                lock (_lock)
                {
                    _instance ??= new T();
                }
            }
            return _instance;
        }
    }
}
