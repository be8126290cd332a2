/*
 * Registers service providers in two passes, components first; the code providers follow and are
 * skipped when already registered, so a component provider registered for the same service keeps
 * its place.
 */
using Engine;

namespace Kitbay;

/// <summary>Registers the host object's provider components, then the code providers not yet registered.</summary>
public sealed class TypeFinderBootstrap : IBootstrap
{
    [Priority(20)]
    public void Bootstrap()
    {
        LoadEngineComponentProvider();
        LoadCodeProvider();
    }

    private static void LoadEngineComponentProvider()
    {
        if (Kbay.Make(typeof(SceneComponent)) is not SceneComponent host || !host)
        {
            // Without a host only this pass ends; LoadCodeProvider still runs.
            return;
        }

        foreach (var component in host.SceneObject.GetComponentsInChildren<SceneComponent>(false))
        {
            if (component is IServiceProvider provider) Kbay.Register(provider);
        }
    }

    private static void LoadCodeProvider()
    {
        foreach (var provider in Providers.ServiceProviders)
        {
            if (!Kbay.IsRegisted(provider)) Kbay.Register(provider);
        }
    }
}
