namespace Kitbay;

/// <summary>
/// Cached access to the service of one type. The instance of a static service is kept until the
/// container releases it or a rebound replaces it; a new application starts the cache afresh.
/// </summary>
public abstract class Facade<TService>
{
    private static TService? instance;
    private static IBindData? binder;
    private static bool inited;
    private static string service = string.Empty;
    private static bool released;

    static Facade()
    {
        Reset(Kbay.Handler);

        // The handler gets the new application, so a reset never has to make one (during Terminate
        // the new application is none).
        Kbay.OnNewApplication += Reset;
    }

    public static TService Instance => Make();

    internal static bool HasInstance => binder != null && binder.IsStatic && !released && instance != null;

    public static TService Make(params object?[] userParams) => HasInstance ? instance! : Resolve(userParams);

    private static TService Resolve(object?[] userParams)
    {
        released = false;
        if (!inited)
        {
            Kbay.Watch<TService>(ServiceRebound);
            inited = true;
        }
        else if (binder != null && !binder.IsStatic)
        {
            return Build(userParams);
        }

        var newBinder = Kbay.GetBind(service);
        if (newBinder != null && newBinder.IsStatic)
        {
            Rebind(newBinder);
            return instance = Build(userParams);
        }

        binder = newBinder;
        return Build(userParams);
    }

    private static TService Build(object?[] userParams)
    {
        var made = Kbay.Make(service, userParams);
        return made == null ? default! : (TService)made;
    }

    private static void Rebind(IBindData? newBinder)
    {
        if (newBinder != null && !ReferenceEquals(newBinder, binder) && newBinder.IsStatic)
        {
            newBinder.OnRelease(OnRelease);
        }

        binder = newBinder;
    }

    private static void OnRelease(IBindData oldBinder, object? releasedInstance)
    {
        if (!ReferenceEquals(oldBinder, binder))
        {
            return;
        }

        instance = default;
        released = true;
    }

    private static void ServiceRebound(TService newService)
    {
        var newBinder = Kbay.GetBind(service);
        Rebind(newBinder);
        instance = newBinder != null && newBinder.IsStatic ? newService : default;
    }

    private static void Reset(IKbay? application)
    {
        instance = default;
        binder = null;
        inited = false;
        released = false;
        service = application?.Type2Service(typeof(TService)) ?? typeof(TService).FullName ?? typeof(TService).Name;
    }
}
