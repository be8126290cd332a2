using Engine;
using Engine.Animation;

/// <summary>
/// Placed on states of a controller: tells the scripts when the state starts (false) and when it has run
/// once, is left, or its animator stops mid-state (true). A state that runs to its end and then exits says true
/// twice; the scripts expect that.
/// </summary>
[AssetType]
public sealed class AnimatorStateInfoManeger : StateBehaviour
{
    public bool stateFinished;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        stateFinished = false;
        Vortan.Events.fire2Lua("AnimatorOnStateCameraFake", false);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (stateInfo.normalizedTime < 1f || stateFinished) return;
        stateFinished = true;
        Vortan.Events.fire2Lua("AnimatorOnStateCameraFake", true);
    }

    // The animator stopped mid-state, so no exit comes: the scripts' flag is lowered here instead of staying up.
    public override void OnStateInterrupted(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (stateFinished) return;
        stateFinished = true;
        Vortan.Events.fire2Lua("AnimatorOnStateCameraFake", true);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        stateFinished = true;
        Vortan.Events.fire2Lua("AnimatorOnStateCameraFake", true);
    }
}
