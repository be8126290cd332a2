using System;

namespace Kitbay;

/// <summary>The dispatcher's listener record: a name or pattern, an optional group and the wrapped handler.</summary>
public sealed class Event : IEvent
{
    private readonly Func<string, object?[], object?> execution;

    public Event(string name, Func<string, object?[], object?> execution, object? group)
    {
        Name = name;
        Group = group;
        this.execution = execution;
    }

    public string Name { get; }

    public object? Group { get; }

    public object? Call(string eventName, object?[] payloads) => execution(eventName, payloads);
}
