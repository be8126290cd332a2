using Hollis.API.Behavior;
using Kitbay;

namespace Hollis.Behaviour;

/// <summary>Binds the frame-driver service and builds it at start-up, before the unprioritised providers.</summary>
public sealed class BehaviorProvider : Kitbay.IServiceProvider
{
    [Priority(10)]
    public void Init() => Kbay.Make(Kbay.Type2Service<IBehavior>());

    public void Register() => Kbay.Handler.Singleton<StageBehaviour, IBehavior>();
}
