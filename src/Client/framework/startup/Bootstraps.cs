using System.Collections.Generic;

namespace Kitbay;

/// <summary>The built-in bootstraps; each read builds new ones.</summary>
public static class Bootstraps
{
    public static IBootstrap[] Bootstrap => new IBootstrap[] { new TypeFinderBootstrap(), new ProviderBootstrap() };
}

/// <summary>The service providers the start-up registers: the application's own (none), then the frame driver's.</summary>
public static class Providers
{
    public static IServiceProvider[] ServiceProviders
    {
        get
        {
            var list = new List<IServiceProvider>();
            list.AddRange(Hollis.HollisProviders.ServiceProviders);
            return list.ToArray();
        }
    }
}

/// <summary>Modules whose types are looked up by name, with the finder's priority; empty in this system.</summary>
public static class Assemblys
{
    public static Dictionary<string, int> Assembly => new();
}
