/*
 * Turns the lifecycle methods of a behaviour type into delegates that take the behaviour as a
 * plain SceneBehaviour. For builds one instance per type and caches it; its constructor looks each
 * name up with Find, checks the return type and passes the method to Wrap. Wrap picks one of the
 * Open factories, which creates a delegate typed to the declaring class and hides the cast inside
 * a lambda. A field left null means the type has no usable method of that name.
 */
using System;
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The lifecycle methods a behaviour type declares, found by name once per type (private or virtual, in any
/// class between it and <see cref="SceneBehaviour"/>) and bound as typed delegates: nothing is looked up per call.
/// </summary>
internal sealed class BehaviourCallbacks
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> Cache = new();

    public Action<SceneBehaviour>? Awake;
    public Action<SceneBehaviour>? OnEnable;
    public Action<SceneBehaviour>? Start;
    public Func<SceneBehaviour, IEnumerator?>? StartRoutine;
    public Action<SceneBehaviour>? FixedUpdate;
    public Action<SceneBehaviour>? Update;
    public Action<SceneBehaviour>? LateUpdate;
    public Action<SceneBehaviour>? OnGUI;
    public Action<SceneBehaviour>? OnDisable;
    public Action<SceneBehaviour>? OnDestroy;
    public Action<SceneBehaviour, bool>? OnApplicationFocus;
    public Action<SceneBehaviour, bool>? OnApplicationPause;
    public Action<SceneBehaviour>? OnApplicationQuit;

    public static BehaviourCallbacks For(Type type) => Cache.GetOrAdd(type, static t => new BehaviourCallbacks(t));

    private BehaviourCallbacks(Type type)
    {
        Awake = Bind(type, "Awake");
        OnEnable = Bind(type, "OnEnable");
        // Start comes in two shapes, so at most one of Start and StartRoutine is set: void fills
        // the first, a return type that implements IEnumerator the second, and any other return
        // type leaves both null.
        var start = Find(type, "Start", null);
        if (start is not null)
        {
            if (start.ReturnType == typeof(void)) Start = Wrap<Action<SceneBehaviour>>(start, nameof(OpenAction));
            else if (typeof(IEnumerator).IsAssignableFrom(start.ReturnType)) StartRoutine = Wrap<Func<SceneBehaviour, IEnumerator?>>(start, nameof(OpenRoutine));
        }
        FixedUpdate = Bind(type, "FixedUpdate");
        Update = Bind(type, "Update");
        LateUpdate = Bind(type, "LateUpdate");
        OnGUI = Bind(type, "OnGUI");
        OnDisable = Bind(type, "OnDisable");
        OnDestroy = Bind(type, "OnDestroy");
        OnApplicationFocus = BindFlag(type, "OnApplicationFocus");
        OnApplicationPause = BindFlag(type, "OnApplicationPause");
        OnApplicationQuit = Bind(type, "OnApplicationQuit");
    }

    private static Action<SceneBehaviour>? Bind(Type type, string name)
    {
        var method = Find(type, name, null);
        // Find has already settled on the nearest declaration, so an int Update() in a derived
        // class yields null here even if its base declares a void Update().
        return method is null || method.ReturnType != typeof(void) ? null : Wrap<Action<SceneBehaviour>>(method, nameof(OpenAction));
    }

    private static Action<SceneBehaviour, bool>? BindFlag(Type type, string name)
    {
        var method = Find(type, name, typeof(bool));
        return method is null || method.ReturnType != typeof(void) ? null : Wrap<Action<SceneBehaviour, bool>>(method, nameof(OpenFlag));
    }

    /// <summary>The most derived declaration with that name taking no parameter (or the one given).</summary>
    private static MethodInfo? Find(Type type, string name, Type? parameter)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Walking up from the type itself makes the most derived declaration win. A base class's
        // private method of the same name is then not called unless the derived one calls it.
        // DeclaredOnly is what lets the walk see private methods of base classes, each at its own
        // level.
        for (var t = type; t is not null && t != typeof(SceneBehaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (parameter is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == parameter) return m;
            }
        }
        return null;
    }

    private static TDelegate Wrap<TDelegate>(MethodInfo method, string factory) where TDelegate : Delegate
    {
        // The factory is closed over the declaring class, not the behaviour's own type, because an
        // inherited private method belongs to that class. Renaming a factory is covered by nameof,
        // but it must stay private and static to be found here.
        var make = typeof(BehaviourCallbacks).GetMethod(factory, BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(method.DeclaringType!);
        return (TDelegate)make.Invoke(null, new object[] { method })!;
    }

    private static Action<SceneBehaviour> OpenAction<T>(MethodInfo method) where T : SceneBehaviour
    {
        // The delegate is open: its first argument becomes the instance, so one delegate serves
        // all behaviours of the type. Virtual methods still dispatch to the override.
        var call = method.CreateDelegate<Action<T>>();
        return b => call((T)b);
    }

    private static Action<SceneBehaviour, bool> OpenFlag<T>(MethodInfo method) where T : SceneBehaviour
    {
        var call = method.CreateDelegate<Action<T, bool>>();
        return (b, flag) => call((T)b, flag);
    }

    private static Func<SceneBehaviour, IEnumerator?> OpenRoutine<T>(MethodInfo method) where T : SceneBehaviour
    {
        var invoke = method.CreateDelegate(typeof(Func<,>).MakeGenericType(typeof(T), method.ReturnType));
        // Used when Start returns a more specific type than IEnumerator, whose delegate type is
        // known only at run time. DynamicInvoke is slower, and wraps what Start throws in a
        // TargetInvocationException.
        var call = (Func<T, object?>)(b => invoke.DynamicInvoke(b));
        if (method.ReturnType == typeof(IEnumerator))
        {
            var typed = (Func<T, IEnumerator>)invoke;
            return b => typed((T)b);
        }
        return b => (IEnumerator?)call((T)b);
    }
}
