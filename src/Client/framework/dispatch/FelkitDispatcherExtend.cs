using System;
using System.Reflection;

namespace Kitbay;

/// <summary>
/// Typed registration on any dispatcher: through the global dispatcher behind it when there is one,
/// otherwise by reflection, with the application filling the method's parameters at each trigger.
/// </summary>
public static class FelkitDispatcherExtend
{
    /// <summary>The global dispatcher behind a dispatcher, or null.</summary>
    public static IGlobalDispatcher? ToGlobalDispatcher(this IDispatcher dispatcher)
    {
        Guard.NotNull(dispatcher, nameof(dispatcher));
        if (dispatcher is IOriginalDispatcher { Dispatcher: IGlobalDispatcher original })
        {
            return original;
        }

        return dispatcher as IGlobalDispatcher;
    }

    /// <summary>
    /// Binds the target's public method, by default the one the event name stands for
    /// ("Kitbay.KbayEvents.OnStartCompleted" binds OnStartCompleted); the target is the group, so
    /// <c>Off(target)</c> removes it.
    /// </summary>
    public static IEvent On(this IDispatcher dispatcher, string eventName, object target, string? method = null)
    {
        Guard.NotNull(dispatcher, nameof(dispatcher));
        Guard.NotEmptyOrNull(eventName, nameof(eventName));
        if (method != null && method.Length == 0)
        {
            throw new ArgumentException("The method name must not be empty.", nameof(method));
        }

        Guard.NotNull(target, nameof(target));
        method ??= Str.Method(eventName);
        var methodInfo = method.Length == 0 ? null : MethodTargets.Named(target, method, nameof(method));
        if (methodInfo == null)
        {
            throw new ArgumentNullException(nameof(method), "No public method [" + method + "] on " + target.GetType() + ".");
        }

        return On(dispatcher, eventName, target, methodInfo, target);
    }

    /// <summary>The reflection road: each trigger calls the method with parameters filled by the application.</summary>
    public static IEvent On(this IDispatcher dispatcher, string eventName, object? target, MethodInfo methodInfo, object? group = null)
    {
        Guard.NotNull(dispatcher, nameof(dispatcher));
        Guard.NotEmptyOrNull(eventName, nameof(eventName));
        Guard.NotNull(methodInfo, nameof(methodInfo));
        if (!methodInfo.IsStatic)
        {
            Guard.NotNull(target, nameof(target));
        }

        MethodTargets.Check(target, methodInfo);

        return dispatcher.On(eventName, (_, payloads) => Kbay.Call(target, methodInfo, payloads), group);
    }

    public static IEvent On(this IDispatcher dispatcher, string eventName, Action method, object? group = null)
        => Route(dispatcher, eventName, method, group, global => global.On(eventName, method, group));

    public static IEvent On<T1>(this IDispatcher dispatcher, string eventName, Action<T1> method, object? group = null)
        => Route(dispatcher, eventName, method, group, global => global.On(eventName, method, group));

    public static IEvent On<T1, T2>(this IDispatcher dispatcher, string eventName, Action<T1, T2> method, object? group = null)
        => Route(dispatcher, eventName, method, group, global => global.On(eventName, method, group));

    public static IEvent On<T1, T2, T3>(this IDispatcher dispatcher, string eventName, Action<T1, T2, T3> method, object? group = null)
        => Route(dispatcher, eventName, method, group, global => global.On(eventName, method, group));

    public static IEvent On<T1, T2, T3, T4>(this IDispatcher dispatcher, string eventName, Action<T1, T2, T3, T4> method, object? group = null)
        => Route(dispatcher, eventName, method, group, global => global.On(eventName, method, group));

    public static IEvent Listen<TResult>(this IDispatcher dispatcher, string eventName, Func<TResult> method, object? group = null)
        => Route(dispatcher, eventName, method, group, global => global.Listen(eventName, method, group));

    public static IEvent Listen<T1, TResult>(this IDispatcher dispatcher, string eventName, Func<T1, TResult> method, object? group = null)
        => Route(dispatcher, eventName, method, group, global => global.Listen(eventName, method, group));

    public static IEvent Listen<T1, T2, TResult>(this IDispatcher dispatcher, string eventName, Func<T1, T2, TResult> method, object? group = null)
        => Route(dispatcher, eventName, method, group, global => global.Listen(eventName, method, group));

    public static IEvent Listen<T1, T2, T3, TResult>(this IDispatcher dispatcher, string eventName, Func<T1, T2, T3, TResult> method, object? group = null)
        => Route(dispatcher, eventName, method, group, global => global.Listen(eventName, method, group));

    public static IEvent Listen<T1, T2, T3, T4, TResult>(this IDispatcher dispatcher, string eventName, Func<T1, T2, T3, T4, TResult> method, object? group = null)
        => Route(dispatcher, eventName, method, group, global => global.Listen(eventName, method, group));

    private static IEvent Route(IDispatcher dispatcher, string eventName, Delegate method, object? group, Func<IGlobalDispatcher, IEvent> typed)
    {
        Guard.NotNull(method, nameof(method));
        if (dispatcher.ToGlobalDispatcher() is { } global)
        {
            return typed(global);
        }

        // A delegate closed over its method's first argument would have that argument filled again from the
        // trigger's: the delegate's own Invoke takes exactly what its callers pass. A combined delegate's Target and
        // Method are only its last one's, so it too is called through Invoke.
        return method.HasSingleTarget && method.Method.GetParameters().Length == GlobalDispatcher.CallerParameters(method).Length
            ? On(dispatcher, eventName, method.Target, method.Method, group)
            : On(dispatcher, eventName, method, method.GetType().GetMethod("Invoke")!, group);
    }
}
