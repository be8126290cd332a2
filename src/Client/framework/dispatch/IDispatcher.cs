using System;

namespace Kitbay;

/// <summary>
/// A string-keyed dispatcher. A handler takes the triggered name and the argument list and returns a
/// result (null when it has nothing to say).
/// </summary>
public interface IDispatcher
{
    /// <summary>
    /// True when the exact name or pattern text is registered; unless <paramref name="strict"/>, also when
    /// a registered pattern matches the name.
    /// </summary>
    bool HasListeners(string eventName, bool strict = false);

    /// <summary>Calls every matching handler and returns their results; a false result stops the trigger.</summary>
    object?[] Trigger(string eventName, params object?[] payloads);

    /// <summary>Calls matching handlers until one returns a value, and returns that value.</summary>
    object? TriggerHalt(string eventName, params object?[] payloads);

    /// <summary>Registers under an exact name, or under a pattern when the name holds an asterisk.</summary>
    IEvent On(string eventName, Func<string, object?[], object?> execution, object? group = null);

    /// <summary>Removes a listener record, the listeners of a name or pattern text, and those of a group.</summary>
    void Off(object target);
}
