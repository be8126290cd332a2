/*
 * Gives code the service container without a reference to an application: each call reads Handler
 * and hands its arguments on to whichever application is current at that moment. Handler makes a
 * plain KbayFramework when there is none, so even a query such as HasBind can start one, and a
 * call after Terminate lands in a new application that lacks the old bindings. The string forms
 * name a service directly, while the generic forms stand for it by type. HasInstance, Make and
 * Factory with a type argument go by way of Facade<TService> rather than straight to the
 * container.
 */
using System;
using System.Collections.Generic;
using System.Reflection;

namespace Kitbay;

// The container forms of the facade, applied to the current application.
public abstract partial class Kbay
{
    /// <summary>
    /// The result can be null, so check it before configuring the binding. To ask without creating
    /// an application, test Current for null first, because reading Handler makes one.
    /// </summary>
    public static IBindData? GetBind(string service) => Handler.GetBind(service);

    public static bool HasBind(string service) => Handler.HasBind(service);

    public static bool CanMake(string service) => Handler.CanMake(service);

    public static bool IsStatic(string service) => Handler.IsStatic(service);

    public static bool IsAlias(string name) => Handler.IsAlias(name);

    /// <summary>
    /// When a provider binds from its Register method, KbayFramework.Register takes the new
    /// bindings back if that method raises, or if Init raises for a provider added after start-up.
    /// A mended provider can then bind the same names again.
    /// </summary>
    public static IBindData Bind(string service, Type concrete, bool isStatic) => Handler.Bind(service, concrete, isStatic);

    public static IBindData Bind(string service, Func<IContainer, object?[], object?> concrete, bool isStatic)
        => Handler.Bind(service, concrete, isStatic);

    public static IBindData Bind(string service, Func<IContainer, object?[], object?> concrete) => Handler.Bind(service, concrete);

    public static bool BindIf(string service, Func<IContainer, object?[], object?> concrete, bool isStatic, out IBindData? bindData)
        => Handler.BindIf(service, concrete, isStatic, out bindData);

    public static bool BindIf(string service, Type concrete, bool isStatic, out IBindData? bindData)
        => Handler.BindIf(service, concrete, isStatic, out bindData);

    public static bool BindIf(string service, Func<IContainer, object?[], object?> concrete, out IBindData? bindData)
        => Handler.BindIf(service, concrete, out bindData);

    public static IBindData Singleton(string service, Func<IContainer, object?[], object?> concrete) => Handler.Singleton(service, concrete);

    public static bool SingletonIf(string service, Func<IContainer, object?[], object?> concrete, out IBindData? bindData)
        => Handler.SingletonIf(service, concrete, out bindData);

    /// <summary>
    /// The target may be null here, as a static method has none; the overload that takes a method
    /// name needs an object.
    /// </summary>
    public static IMethodBind BindMethod(string method, object? target, MethodInfo called) => Handler.BindMethod(method, target, called);

    public static IMethodBind BindMethod(string method, object target, string? call = null) => Handler.BindMethod(method, target, call);

    /// <summary>
    /// The callback must return a reference or a boxed value. A lambda returning an int is boxed,
    /// but a named method returning int does not convert to Func&lt;object?&gt; and has to be
    /// wrapped in a lambda.
    /// </summary>
    public static IMethodBind BindMethod(string method, Func<object?> callback) => Handler.BindMethod(method, callback);

    public static IMethodBind BindMethod<T1>(string method, Func<T1, object?> callback) => Handler.BindMethod(method, callback);

    public static IMethodBind BindMethod<T1, T2>(string method, Func<T1, T2, object?> callback) => Handler.BindMethod(method, callback);

    public static IMethodBind BindMethod<T1, T2, T3>(string method, Func<T1, T2, T3, object?> callback) => Handler.BindMethod(method, callback);

    public static IMethodBind BindMethod<T1, T2, T3, T4>(string method, Func<T1, T2, T3, T4, object?> callback)
        => Handler.BindMethod(method, callback);

    public static void UnbindMethod(object target) => Handler.UnbindMethod(target);

    public static void Unbind(string service) => Handler.Unbind(service);

    public static void Tag(string tag, params string[] services) => Handler.Tag(tag, services);

    public static object?[] Tagged(string tag) => Handler.Tagged(tag);

    /// <summary>
    /// An object stored under a service name is what Make then returns for that name. KbayFramework
    /// keeps its debug level this way: the setter calls Instance with the name of DebugLevels and
    /// the getter calls Make with the same name.
    /// </summary>
    public static object? Instance(string service, object? instance) => Handler.Instance(service, instance);

    public static bool Release(string service) => Handler.Release(service);

    /// <summary>
    /// The array goes by reference, so the container can replace the caller's variable; do not rely
    /// on it still holding the same array after the call.
    /// </summary>
    public static bool Release(ref object?[]? instances, bool reverse = true) => Handler.Release(ref instances, reverse);

    /// <summary>
    /// An object array given as the sole argument after the name is taken as the parameter list
    /// itself: new object[] { 1, 2 } supplies two parameters, not one array. To pass the array as a
    /// single parameter, cast it to object. The same holds for the other methods here with
    /// userParams.
    /// </summary>
    public static object? Invoke(string method, params object?[] userParams) => Handler.Invoke(method, userParams);

    public static object? Call(object? target, MethodInfo methodInfo, params object?[] userParams) => Handler.Call(target, methodInfo, userParams);

    public static object? Call(object target, string method, params object?[] userParams) => Handler.Call(target, method, userParams);

    /// <summary>
    /// An Action yields no value, so the returned object is not a result of the delegate.
    /// </summary>
    public static object? Call<T1>(Action<T1> method, params object?[] userParams) => Handler.Call(method, userParams);

    public static object? Call<T1, T2>(Action<T1, T2> method, params object?[] userParams) => Handler.Call(method, userParams);

    public static object? Call<T1, T2, T3>(Action<T1, T2, T3> method, params object?[] userParams) => Handler.Call(method, userParams);

    public static object? Call<T1, T2, T3, T4>(Action<T1, T2, T3, T4> method, params object?[] userParams) => Handler.Call(method, userParams);

    /// <summary>
    /// Handler is read when Wrap is called, not when the returned action runs, so the action comes
    /// from the application that was current at wrapping time.
    /// </summary>
    public static Action Wrap<T1>(Action<T1> method, params object?[] userParams) => Handler.Wrap(method, userParams);

    public static Action Wrap<T1, T2>(Action<T1, T2> method, params object?[] userParams) => Handler.Wrap(method, userParams);

    public static Action Wrap<T1, T2, T3>(Action<T1, T2, T3> method, params object?[] userParams) => Handler.Wrap(method, userParams);

    public static Action Wrap<T1, T2, T3, T4>(Action<T1, T2, T3, T4> method, params object?[] userParams) => Handler.Wrap(method, userParams);

    public static object? Make(string service, params object?[] userParams) => Handler.Make(service, userParams);

    public static object? Make(Type type, params object?[] userParams) => Handler.Make(type, userParams);

    /// <summary>
    /// The function is obtained once from the application current now. Factory&lt;TService&gt;
    /// differs: it calls Make again on each run and so is not tied to one application when created.
    /// </summary>
    public static Func<object?> Factory(string service) => Handler.Factory(service);

    /// <summary>
    /// Returns a container rather than this static class, so calls chained on the result stay with
    /// that container even if the current application changes in between.
    /// </summary>
    public static IContainer Alias(string alias, string service) => Handler.Alias(alias, service);

    public static IContainer OnResolving(Func<IBindData, object?, object?> callback) => Handler.OnResolving(callback);

    public static IContainer OnResolving(Action<object?> callback) => Handler.OnResolving(callback);

    /// <summary>
    /// Terminate flushes the container before it sets Handler to null, so a callback run by that
    /// flush still reaches the ending application through this class.
    /// </summary>
    public static IContainer OnRelease(Action<IBindData, object?> callback) => Handler.OnRelease(callback);

    public static IContainer OnRelease(Action<object?> callback) => Handler.OnRelease(callback);

    /// <summary>
    /// The default priority equals that of the framework's own finder, which looks types up by full
    /// name and is meant to be asked last. Pass a lower number to be placed ahead of it.
    /// </summary>
    public static IContainer OnFindType(Func<string, Type?> finder, int priority = int.MaxValue) => Handler.OnFindType(finder, priority);

    public static IContainer OnRebound(string service, Action<object?> callback) => Handler.OnRebound(service, callback);

    public static void Watch(string service, object? target, MethodInfo methodInfo) => Handler.Watch(service, target, methodInfo);

    public static void Watch(string service, object target, string method) => Handler.Watch(service, target, method);

    public static void Flash(Action callback, params KeyValuePair<string, object?>[] services) => Handler.Flash(callback, services);

    public static void Flash(Action callback, string service, object? instance) => Handler.Flash(callback, service, instance);

    /// <summary>
    /// Use this to get the name of a type's service instead of writing it by hand: the framework
    /// registers itself, its aliases and its debug level under names obtained this way, and a
    /// different spelling would miss them.
    /// </summary>
    public static string Type2Service(Type type) => Handler.Type2Service(type);

    public static string Type2Service<TService>() => Handler.Type2Service<TService>();

    public static IBindData? GetBind<TService>() => Handler.GetBind<TService>();

    public static bool HasBind<TService>() => Handler.HasBind<TService>();

    /// <summary>True when the typed facade already holds the instance, else asks the container.</summary>
    public static bool HasInstance<TService>() => Facade<TService>.HasInstance || Handler.HasInstance<TService>();

    /// <summary>
    /// Asks the container alone, whereas HasInstance looks in the typed facade first.
    /// </summary>
    public static bool IsResolved<TService>() => Handler.IsResolved<TService>();

    public static bool CanMake<TService>() => Handler.CanMake<TService>();

    public static bool IsStatic<TService>() => Handler.IsStatic<TService>();

    public static bool IsAlias<TService>() => Handler.IsAlias<TService>();

    public static IBindData Bind<TService>() => Handler.Bind<TService>();

    /// <summary>
    /// Neither type argument has a constraint, so the compiler does not notice if the two are
    /// swapped.
    /// </summary>
    public static IBindData Bind<TService, TAlias>() => Handler.Bind<TService, TAlias>();

    public static IBindData Bind<TService>(Func<IContainer, object?[], object?> concrete) => Handler.Bind<TService>(concrete);

    /// <summary>
    /// The compiler picks between the two factory forms by the lambda's parameters: none selects
    /// this one, while two, the container and the user parameters, select the other.
    /// </summary>
    public static IBindData Bind<TService>(Func<object?> concrete) => Handler.Bind<TService>(concrete);

    public static bool BindIf<TService>(out IBindData? bindData) => Handler.BindIf<TService>(out bindData);

    public static bool BindIf<TService, TAlias>(out IBindData? bindData) => Handler.BindIf<TService, TAlias>(out bindData);

    public static bool BindIf<TService>(Func<IContainer, object?[], object?> concrete, out IBindData? bindData)
        => Handler.BindIf<TService>(concrete, out bindData);

    public static bool BindIf<TService>(Func<object?> concrete, out IBindData? bindData) => Handler.BindIf<TService>(concrete, out bindData);

    public static IBindData Singleton<TService>() => Handler.Singleton<TService>();

    public static IBindData Singleton<TService, TAlias>() => Handler.Singleton<TService, TAlias>();

    public static IBindData Singleton<TService>(Func<IContainer, object?[], object?> concrete) => Handler.Singleton<TService>(concrete);

    /// <summary>
    /// The returned binding can be given further names. RegisterCoreService does so for
    /// GlobalDispatcher by chaining Alias&lt;IDispatcher&gt;(), which lets the application make its
    /// dispatcher by the interface's name.
    /// </summary>
    public static IBindData Singleton<TService>(Func<object?> concrete) => Handler.Singleton<TService>(concrete);

    public static bool SingletonIf<TService>(out IBindData? bindData) => Handler.SingletonIf<TService>(out bindData);

    public static bool SingletonIf<TService, TAlias>(out IBindData? bindData) => Handler.SingletonIf<TService, TAlias>(out bindData);

    public static bool SingletonIf<TService>(Func<IContainer, object?[], object?> concrete, out IBindData? bindData)
        => Handler.SingletonIf<TService>(concrete, out bindData);

    public static bool SingletonIf<TService>(Func<object?> concrete, out IBindData? bindData)
        => Handler.SingletonIf<TService>(concrete, out bindData);

    public static void Unbind<TService>() => Handler.Unbind<TService>();

    public static void Tag<TService>(string tag) => Handler.Tag<TService>(tag);

    /// <summary>
    /// TService only selects the service name. The instance is typed as object, so the compiler
    /// does not check that it fits TService; the caller must.
    /// </summary>
    public static object? Instance<TService>(object? instance) => Handler.Instance<TService>(instance);

    public static bool Release<TService>() => Handler.Release<TService>();

    public static void Watch<TService>(Action method) => Handler.Watch<TService>(method);

    /// <summary>
    /// TService can be inferred from a typed delegate here; the form taking a plain Action needs it
    /// written out.
    /// </summary>
    public static void Watch<TService>(Action<TService> method) => Handler.Watch(method);

    public static void Watch<TService>(object target, string method) => Handler.Watch<TService>(target, method);

    /// <summary>Goes through the typed facade, so a static service is served from its cache.</summary>
    public static TService Make<TService>(params object?[] userParams) => Facade<TService>.Make(userParams);

    /// <summary>A function that makes the service with these user parameters each time it is called.</summary>
    public static Func<TService> Factory<TService>(params object?[] userParams) => () => Make<TService>(userParams);
}
