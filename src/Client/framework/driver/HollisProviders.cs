using System.Collections.Generic;

namespace Hollis;

public static class HollisProviders
{
    /// <summary>A new list at each read: the frame driver, then the events service.</summary>
    public static List<Kitbay.IServiceProvider> ServiceProviders => new()
    {
        new Hollis.Behaviour.BehaviorProvider(),
        new Hollis.Events.EventsProvider(),
    };
}

public static class Tags
{
    public const string GameSubSystem = "Tags.GameSubSystem";
}
