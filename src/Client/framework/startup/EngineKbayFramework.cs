using Engine;

namespace Kitbay;

/// <summary>The application of a scene host: <c>Kbay.Make</c> of the component type returns the host.</summary>
public class EngineKbayFramework : KbayFramework
{
    public EngineKbayFramework(SceneComponent host)
    {
        Host = host;
        Instance(Type2Service(typeof(SceneComponent)), host);
    }

    /// <summary>The component that made this application and ends it when destroyed.</summary>
    internal SceneComponent Host { get; }
}
