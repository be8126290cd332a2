/*
 * Lets code raise and hear events without holding an application, by passing each call to the
 * Handler of the moment. KbayFramework keeps its dispatcher in a field past the container's flush,
 * so listeners added before Terminate still hear OnTerminated. Handler is already null by then, so
 * a call made here from such a listener creates a new application with its own dispatcher.
 */
using System;

namespace Kitbay;

// The dispatcher forms of the facade, applied to the current application.
public abstract partial class Kbay
{
    public static bool HasListeners(string eventName, bool strict = false) => Handler.HasListeners(eventName, strict);

    /// <summary>
    /// An object or string array passed alone is spread: new[] { "a", "b" } gives two payloads,
    /// while an int array stays one payload.
    /// </summary>
    public static object?[] Trigger(string eventName, params object?[] payloads) => Handler.Trigger(eventName, payloads);

    public static object? TriggerHalt(string eventName, params object?[] payloads) => Handler.TriggerHalt(eventName, payloads);

    public static void Off(object target) => Handler.Off(target);

    /// <summary>Registers a raw handler, which gets the event name and the untyped argument list.</summary>
    public static IEvent Listen(string eventName, Func<string, object?[], object?> execution, object? group = null)
        => Handler.On(eventName, execution, group);

    /// <summary>Binds the target's public method named after the event, with the target as the group.</summary>
    public static IEvent On(string eventName, object target, string? method = null) => Handler.On(eventName, target, method);

    public static IEvent On(string eventName, Action method, object? group = null) => Handler.On(eventName, method, group);

    /// <summary>
    /// The dispatcher that KbayFramework registers fills typed arguments from the payloads through
    /// the container, holding the container's lock meanwhile.
    /// </summary>
    public static IEvent On<T1>(string eventName, Action<T1> method, object? group = null) => Handler.On(eventName, method, group);

    public static IEvent On<T1, T2>(string eventName, Action<T1, T2> method, object? group = null) => Handler.On(eventName, method, group);

    public static IEvent On<T1, T2, T3>(string eventName, Action<T1, T2, T3> method, object? group = null) => Handler.On(eventName, method, group);

    public static IEvent On<T1, T2, T3, T4>(string eventName, Action<T1, T2, T3, T4> method, object? group = null) => Handler.On(eventName, method, group);

    public static IEvent Listen<TResult>(string eventName, Func<TResult> method, object? group = null) => Handler.Listen(eventName, method, group);

    public static IEvent Listen<T1, TResult>(string eventName, Func<T1, TResult> method, object? group = null) => Handler.Listen(eventName, method, group);

    /// <summary>
    /// A Func&lt;string, object?[], object?&gt; also matches the raw Listen, which wins because it
    /// is not generic; its first argument is then the event name, not a payload.
    /// </summary>
    public static IEvent Listen<T1, T2, TResult>(string eventName, Func<T1, T2, TResult> method, object? group = null) => Handler.Listen(eventName, method, group);

    public static IEvent Listen<T1, T2, T3, TResult>(string eventName, Func<T1, T2, T3, TResult> method, object? group = null) => Handler.Listen(eventName, method, group);

    public static IEvent Listen<T1, T2, T3, T4, TResult>(string eventName, Func<T1, T2, T3, T4, TResult> method, object? group = null) => Handler.Listen(eventName, method, group);
}
