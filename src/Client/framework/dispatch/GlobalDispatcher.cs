using System;
using System.Reflection;

namespace Kitbay;

/// <summary>
/// The application's dispatcher, with typed handlers. Each typed handler reads its parameter list once and,
/// when called, has the resolver turn the trigger's arguments into one value per parameter.
/// </summary>
public class GlobalDispatcher : Dispatcher, IGlobalDispatcher
{
    private readonly Func<ParameterInfo[], object?[], object?[]> dependResolved;

    /// <param name="dependResolved">Takes a handler's parameters and the trigger's arguments; returns one value per parameter.</param>
    public GlobalDispatcher(Func<ParameterInfo[], object?[], object?[]> dependResolved)
    {
        Guard.NotNull(dependResolved, nameof(dependResolved));
        this.dependResolved = dependResolved;
    }

    public virtual IEvent On(string eventName, Action action, object? group = null)
    {
        Guard.NotNull(action, nameof(action));
        return On(eventName, (_, _) =>
        {
            action();
            return null;
        }, group);
    }

    public virtual IEvent On<T1>(string eventName, Action<T1> action, object? group = null)
        => Register(eventName, action, group, args =>
        {
            action(Cast<T1>(args[0]));
            return null;
        });

    public virtual IEvent On<T1, T2>(string eventName, Action<T1, T2> action, object? group = null)
        => Register(eventName, action, group, args =>
        {
            action(Cast<T1>(args[0]), Cast<T2>(args[1]));
            return null;
        });

    public virtual IEvent On<T1, T2, T3>(string eventName, Action<T1, T2, T3> action, object? group = null)
        => Register(eventName, action, group, args =>
        {
            action(Cast<T1>(args[0]), Cast<T2>(args[1]), Cast<T3>(args[2]));
            return null;
        });

    public virtual IEvent On<T1, T2, T3, T4>(string eventName, Action<T1, T2, T3, T4> action, object? group = null)
        => Register(eventName, action, group, args =>
        {
            action(Cast<T1>(args[0]), Cast<T2>(args[1]), Cast<T3>(args[2]), Cast<T4>(args[3]));
            return null;
        });

    public virtual IEvent Listen<TResult>(string eventName, Func<TResult> func, object? group = null)
    {
        Guard.NotNull(func, nameof(func));
        return On(eventName, (_, _) => func(), group);
    }

    public virtual IEvent Listen<T1, TResult>(string eventName, Func<T1, TResult> func, object? group = null)
        => Register(eventName, func, group, args => func(Cast<T1>(args[0])));

    public virtual IEvent Listen<T1, T2, TResult>(string eventName, Func<T1, T2, TResult> func, object? group = null)
        => Register(eventName, func, group, args => func(Cast<T1>(args[0]), Cast<T2>(args[1])));

    public virtual IEvent Listen<T1, T2, T3, TResult>(string eventName, Func<T1, T2, T3, TResult> func, object? group = null)
        => Register(eventName, func, group, args => func(Cast<T1>(args[0]), Cast<T2>(args[1]), Cast<T3>(args[2])));

    public virtual IEvent Listen<T1, T2, T3, T4, TResult>(string eventName, Func<T1, T2, T3, T4, TResult> func, object? group = null)
        => Register(eventName, func, group, args => func(Cast<T1>(args[0]), Cast<T2>(args[1]), Cast<T3>(args[2]), Cast<T4>(args[3])));

    /// <summary>A resolved value as the parameter's type; null stays null (the default of a value type).</summary>
    private static T Cast<T>(object? value)
    {
        if (value is T typed)
        {
            return typed;
        }

        if (value is null)
        {
            return default!;
        }

        throw new InvalidCastException($"A value of {value.GetType().FullName} can not be passed as {typeof(T).FullName}.");
    }

    /// <summary>
    /// The parameters a caller fills. A delegate closed over its method's first argument (an extension method taken
    /// as a method group, say) has one parameter fewer than its method: the caller's are the method's last ones.
    /// One open over an instance method takes that instance first, which the method does not list: the caller's
    /// are then the delegate's own.
    /// </summary>
    internal static ParameterInfo[] CallerParameters(Delegate callable)
    {
        var all = callable.Method.GetParameters();
        var own = callable.GetType().GetMethod("Invoke")!.GetParameters();
        return all.Length == own.Length ? all : all.Length > own.Length ? all[^own.Length..] : own;
    }

    /// <summary>Registers a typed callable: its parameter list is read once, its arguments resolved per call.</summary>
    private IEvent Register(string eventName, Delegate callable, object? group, Func<object?[], object?> call)
    {
        Guard.NotNull(callable, nameof(callable));
        var parameters = CallerParameters(callable);
        return On(eventName, (_, payloads) => call(dependResolved(parameters, payloads)), group);
    }
}
