namespace Kitbay;

/// <summary>The framework's lifecycle events; each carries one payload, the application or the provider.</summary>
public sealed class KbayEvents
{
    /// <summary>After the last bootstrap; payload the application.</summary>
    public static readonly string OnBootstraped;

    /// <summary>Before each provider's Init; payload the provider.</summary>
    public static readonly string OnIniting;

    /// <summary>After the last provider's Init; payload the application.</summary>
    public static readonly string OnStartCompleted;

    /// <summary>First step of Terminate; payload the application.</summary>
    public static readonly string OnTerminate;

    /// <summary>Last step of Terminate, after the container was flushed; payload the application.</summary>
    public static readonly string OnTerminated;

    static KbayEvents()
    {
        OnBootstraped = "Kitbay.KbayEvents.OnBootstraped";
        OnIniting = "Kitbay.KbayEvents.OnIniting";
        OnStartCompleted = "Kitbay.KbayEvents.OnStartCompleted";
        OnTerminate = "Kitbay.KbayEvents.OnTerminate";
        OnTerminated = "Kitbay.KbayEvents.OnTerminated";
    }
}
