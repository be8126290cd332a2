namespace Kitbay;

/// <summary>A listener record of the dispatcher, as registration returns it.</summary>
public interface IEvent
{
    /// <summary>The event name or asterisk pattern it was registered under.</summary>
    string Name { get; }

    object? Group { get; }

    object? Call(string eventName, object?[] payloads);
}
