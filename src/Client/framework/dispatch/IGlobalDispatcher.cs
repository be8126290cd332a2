using System;

namespace Kitbay;

/// <summary>
/// Typed registration: the handler's parameters are filled from the trigger's arguments (and the
/// container) by the dispatcher's argument resolver. The Listen forms return a result to the trigger.
/// </summary>
public interface IGlobalDispatcher : IDispatcher
{
    IEvent On(string eventName, Action action, object? group = null);

    IEvent On<T1>(string eventName, Action<T1> action, object? group = null);

    IEvent On<T1, T2>(string eventName, Action<T1, T2> action, object? group = null);

    IEvent On<T1, T2, T3>(string eventName, Action<T1, T2, T3> action, object? group = null);

    IEvent On<T1, T2, T3, T4>(string eventName, Action<T1, T2, T3, T4> action, object? group = null);

    IEvent Listen<TResult>(string eventName, Func<TResult> func, object? group = null);

    IEvent Listen<T1, TResult>(string eventName, Func<T1, TResult> func, object? group = null);

    IEvent Listen<T1, T2, TResult>(string eventName, Func<T1, T2, TResult> func, object? group = null);

    IEvent Listen<T1, T2, T3, TResult>(string eventName, Func<T1, T2, T3, TResult> func, object? group = null);

    IEvent Listen<T1, T2, T3, T4, TResult>(string eventName, Func<T1, T2, T3, T4, TResult> func, object? group = null);
}
