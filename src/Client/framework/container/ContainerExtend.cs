using System;
using System.Collections.Generic;
using System.Reflection;

namespace Kitbay;

/// <summary>
/// Typed and shorthand forms over any container. The service of a type T is the container's
/// <c>Type2Service(T)</c>; a method named on a target is its public method of that name, instance or static.
/// </summary>
public static class ContainerExtend
{
    public static string Type2Service<TService>(this IContainer container) => container.Type2Service(typeof(TService));

    public static IBindData? GetBind<TService>(this IContainer container) => container.GetBind(container.Type2Service<TService>());

    public static bool HasBind<TService>(this IContainer container) => container.HasBind(container.Type2Service<TService>());

    public static bool HasInstance<TService>(this IContainer container) => container.HasInstance(container.Type2Service<TService>());

    public static bool IsResolved<TService>(this IContainer container) => container.IsResolved(container.Type2Service<TService>());

    public static bool CanMake<TService>(this IContainer container) => container.CanMake(container.Type2Service<TService>());

    public static bool IsStatic<TService>(this IContainer container) => container.IsStatic(container.Type2Service<TService>());

    public static bool IsAlias<TService>(this IContainer container) => container.IsAlias(container.Type2Service<TService>());

    public static IBindData Bind<TService>(this IContainer container) => Bind<TService>(container, false);

    public static IBindData Bind<TService, TAlias>(this IContainer container) => Bind<TService, TAlias>(container, false);

    public static IBindData Bind<TService>(this IContainer container, Func<IContainer, object?[], object?> concrete)
        => container.Bind(container.Type2Service<TService>(), concrete, false);

    public static IBindData Bind<TService>(this IContainer container, Func<object?> concrete)
        => container.Bind(container.Type2Service<TService>(), Ignoring(concrete), false);

    public static IBindData Bind(this IContainer container, string service, Func<IContainer, object?[], object?> concrete)
        => container.Bind(service, concrete, false);

    public static bool BindIf<TService>(this IContainer container, out IBindData? bindData) => BindIf<TService>(container, false, out bindData);

    public static bool BindIf<TService, TAlias>(this IContainer container, out IBindData? bindData)
        => BindIf<TService, TAlias>(container, false, out bindData);

    public static bool BindIf<TService>(this IContainer container, Func<IContainer, object?[], object?> concrete, out IBindData? bindData)
        => container.BindIf(container.Type2Service<TService>(), concrete, false, out bindData);

    public static bool BindIf<TService>(this IContainer container, Func<object?> concrete, out IBindData? bindData)
        => container.BindIf(container.Type2Service<TService>(), Ignoring(concrete), false, out bindData);

    public static bool BindIf(this IContainer container, string service, Func<IContainer, object?[], object?> concrete, out IBindData? bindData)
        => container.BindIf(service, concrete, false, out bindData);

    public static IBindData Singleton<TService>(this IContainer container) => Bind<TService>(container, true);

    public static IBindData Singleton<TService, TAlias>(this IContainer container) => Bind<TService, TAlias>(container, true);

    public static IBindData Singleton<TService>(this IContainer container, Func<IContainer, object?[], object?> concrete)
        => container.Bind(container.Type2Service<TService>(), concrete, true);

    public static IBindData Singleton<TService>(this IContainer container, Func<object?> concrete)
        => container.Bind(container.Type2Service<TService>(), Ignoring(concrete), true);

    public static IBindData Singleton(this IContainer container, string service, Func<IContainer, object?[], object?> concrete)
        => container.Bind(service, concrete, true);

    public static bool SingletonIf<TService>(this IContainer container, out IBindData? bindData) => BindIf<TService>(container, true, out bindData);

    public static bool SingletonIf<TService, TAlias>(this IContainer container, out IBindData? bindData)
        => BindIf<TService, TAlias>(container, true, out bindData);

    public static bool SingletonIf<TService>(this IContainer container, Func<IContainer, object?[], object?> concrete, out IBindData? bindData)
        => container.BindIf(container.Type2Service<TService>(), concrete, true, out bindData);

    public static bool SingletonIf<TService>(this IContainer container, Func<object?> concrete, out IBindData? bindData)
        => container.BindIf(container.Type2Service<TService>(), Ignoring(concrete), true, out bindData);

    public static bool SingletonIf(this IContainer container, string service, Func<IContainer, object?[], object?> concrete, out IBindData? bindData)
        => container.BindIf(service, concrete, true, out bindData);

    /// <summary>Binds the target's public method <paramref name="call"/>, by default the one the name stands for.</summary>
    public static IMethodBind BindMethod(this IContainer container, string method, object target, string? call = null)
    {
        Guard.NotEmptyOrNull(method, nameof(method));
        Guard.NotNull(target, nameof(target));
        return container.BindMethod(method, target, FindMethod(target, call ?? Str.Method(method)));
    }

    public static IMethodBind BindMethod(this IContainer container, string method, Func<object?> callback) => BindDelegate(container, method, callback);

    public static IMethodBind BindMethod<T1>(this IContainer container, string method, Func<T1, object?> callback) => BindDelegate(container, method, callback);

    public static IMethodBind BindMethod<T1, T2>(this IContainer container, string method, Func<T1, T2, object?> callback)
        => BindDelegate(container, method, callback);

    public static IMethodBind BindMethod<T1, T2, T3>(this IContainer container, string method, Func<T1, T2, T3, object?> callback)
        => BindDelegate(container, method, callback);

    public static IMethodBind BindMethod<T1, T2, T3, T4>(this IContainer container, string method, Func<T1, T2, T3, T4, object?> callback)
        => BindDelegate(container, method, callback);

    public static void Unbind<TService>(this IContainer container) => container.Unbind(container.Type2Service<TService>());

    public static void Tag<TService>(this IContainer container, string tag) => container.Tag(tag, container.Type2Service<TService>());

    public static object? Instance<TService>(this IContainer container, object? instance)
        => container.Instance(container.Type2Service<TService>(), instance);

    public static bool Release<TService>(this IContainer container) => container.Release(container.Type2Service<TService>());

    /// <summary>
    /// Releases each instance by the service name of its own type, last first by default. The array keeps
    /// the instances that had nothing to release, in their order; true when none is left.
    /// </summary>
    public static bool Release(this IContainer container, ref object?[]? instances, bool reverse = true)
    {
        if (instances == null || instances.Length == 0)
        {
            return true;
        }

        // Walked backwards rather than reversed in place, so a release that fails leaves the caller's array as
        // it was.
        var remaining = new List<object?>();
        for (var i = 0; i < instances.Length; i++)
        {
            var instance = instances[reverse ? instances.Length - 1 - i : i];
            if (instance != null && !container.Release(container.Type2Service(instance.GetType())))
            {
                remaining.Add(instance);
            }
        }

        if (reverse)
        {
            remaining.Reverse();
        }

        instances = remaining.ToArray();
        return instances.Length == 0;
    }

    public static object? Call<T1>(this IContainer container, Action<T1> method, params object?[] userParams) => CallDelegate(container, method, userParams);

    public static object? Call<T1, T2>(this IContainer container, Action<T1, T2> method, params object?[] userParams)
        => CallDelegate(container, method, userParams);

    public static object? Call<T1, T2, T3>(this IContainer container, Action<T1, T2, T3> method, params object?[] userParams)
        => CallDelegate(container, method, userParams);

    public static object? Call<T1, T2, T3, T4>(this IContainer container, Action<T1, T2, T3, T4> method, params object?[] userParams)
        => CallDelegate(container, method, userParams);

    public static object? Call(this IContainer container, object target, string method, params object?[] userParams)
    {
        Guard.NotNull(target, nameof(target));
        Guard.NotEmptyOrNull(method, nameof(method));
        return container.Call(target, FindMethod(target, method), userParams);
    }

    /// <summary>A parameterless action that makes the call each time it runs.</summary>
    public static Action Wrap<T1>(this IContainer container, Action<T1> method, params object?[] userParams)
        => WrapDelegate(container, method, userParams);

    public static Action Wrap<T1, T2>(this IContainer container, Action<T1, T2> method, params object?[] userParams)
        => WrapDelegate(container, method, userParams);

    public static Action Wrap<T1, T2, T3>(this IContainer container, Action<T1, T2, T3> method, params object?[] userParams)
        => WrapDelegate(container, method, userParams);

    public static Action Wrap<T1, T2, T3, T4>(this IContainer container, Action<T1, T2, T3, T4> method, params object?[] userParams)
        => WrapDelegate(container, method, userParams);

    public static TService Make<TService>(this IContainer container, params object?[] userParams)
        => (TService)container.Make(container.Type2Service<TService>(), userParams)!;

    /// <summary>Binds the type under its own name when the name is free, then makes it.</summary>
    public static object? Make(this IContainer container, Type type, params object?[] userParams)
    {
        var service = container.Type2Service(type);
        container.BindIf(service, type, false, out _);
        return container.Make(service, userParams);
    }

    public static Func<TService> Factory<TService>(this IContainer container, params object?[] userParams)
        => () => container.Make<TService>(userParams);

    public static IContainer OnRelease(this IContainer container, Action<object?> callback)
    {
        Guard.NotNull(callback, nameof(callback));
        return container.OnRelease((_, instance) => callback(instance));
    }

    public static IContainer OnResolving(this IContainer container, Action<object?> callback)
    {
        Guard.NotNull(callback, nameof(callback));
        return container.OnResolving((_, instance) =>
        {
            callback(instance);
            return instance;
        });
    }

    public static void Watch(this IContainer container, string service, object target, string method)
    {
        Guard.NotNull(target, nameof(target));
        Guard.NotEmptyOrNull(method, nameof(method));
        container.Watch(service, target, FindMethod(target, method));
    }

    public static void Watch<TService>(this IContainer container, Action method)
    {
        Guard.NotNull(method, nameof(method));
        var (target, called) = Callable(method);
        container.Watch(container.Type2Service<TService>(), target, called);
    }

    public static void Watch<TService>(this IContainer container, Action<TService> method)
    {
        Guard.NotNull(method, nameof(method));
        var (target, called) = Callable(method);
        container.Watch(container.Type2Service<TService>(), target, called);
    }

    public static void Watch<TService>(this IContainer container, object target, string method)
        => container.Watch(container.Type2Service<TService>(), target, method);

    public static void Flash(this IContainer container, Action callback, string service, object? instance)
        => container.Flash(callback, new KeyValuePair<string, object?>(service, instance));

    private static IBindData Bind<TService>(IContainer container, bool isStatic)
        => container.Bind(container.Type2Service<TService>(), typeof(TService), isStatic);

    private static IBindData Bind<TService, TAlias>(IContainer container, bool isStatic)
    {
        var bindData = Bind<TService>(container, isStatic);
        container.Alias(container.Type2Service<TAlias>(), bindData.Service);
        return bindData;
    }

    private static bool BindIf<TService>(IContainer container, bool isStatic, out IBindData? bindData)
        => container.BindIf(container.Type2Service<TService>(), typeof(TService), isStatic, out bindData);

    private static bool BindIf<TService, TAlias>(IContainer container, bool isStatic, out IBindData? bindData)
    {
        var bound = BindIf<TService>(container, isStatic, out bindData);
        if (bound)
        {
            container.Alias(container.Type2Service<TAlias>(), bindData!.Service);
        }

        return bound;
    }

    private static Func<IContainer, object?[], object?> Ignoring(Func<object?> concrete)
    {
        Guard.NotNull(concrete, nameof(concrete));
        return (_, _) => concrete();
    }

    private static IMethodBind BindDelegate(IContainer container, string method, Delegate callback)
    {
        Guard.NotNull(method, nameof(method));
        Guard.NotNull(callback, nameof(callback));
        var (target, called) = Callable(callback);
        return container.BindMethod(method, target, called);
    }

    private static object? CallDelegate(IContainer container, Delegate method, object?[] userParams)
    {
        Guard.NotNull(method, nameof(method));
        var (target, called) = Callable(method);
        return container.Call(target, called, userParams);
    }

    private static Action WrapDelegate(IContainer container, Delegate method, object?[] userParams)
    {
        Guard.NotNull(method, nameof(method));
        var (target, called) = Callable(method);
        return () => container.Call(target, called, userParams);
    }

    /// <summary>
    /// The target and method that take exactly the delegate's own arguments. A delegate closed over its method's
    /// first argument (an extension method taken as a method group, say) would have that argument filled again
    /// by the container: its own Invoke is called instead. So is a combined delegate's, whose Target and Method
    /// are only its last one's.
    /// </summary>
    private static (object? Target, MethodInfo Method) Callable(Delegate method)
    {
        var invoke = method.GetType().GetMethod("Invoke")!;
        return method.HasSingleTarget && method.Method.GetParameters().Length == invoke.GetParameters().Length
            ? (method.Target, method.Method)
            : (method, invoke);
    }

    /// <summary>
    /// The public method of that name on the target's type. None is still refused as a missing method, but by
    /// its name and the type looked in: "Value cannot be null" alone left a misspelt name to be guessed at.
    /// </summary>
    private static MethodInfo FindMethod(object target, string method)
        => MethodTargets.Named(target, method, nameof(method))
            ?? throw new ArgumentNullException(nameof(method), "No public method [" + method + "] on [" + target.GetType() + "]");
}
