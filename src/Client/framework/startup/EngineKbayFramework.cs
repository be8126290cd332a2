using Engine;

namespace Kitbay;

/// <summary>The application of a scene host: <c>Kbay.Make</c> of the component type returns the host.</summary>
public class EngineKbayFramework : KbayFramework
{
    public EngineKbayFramework(SceneComponent host)
    {
        Instance(Type2Service(typeof(SceneComponent)), host);
    }
}
