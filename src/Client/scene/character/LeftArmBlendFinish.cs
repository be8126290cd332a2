using Engine;
using Engine.Animation;

/// <summary>
/// Sits on the slot state "Custom2" of the base controller's layer 1: when that layer's state is left, the
/// left-arm layer goes back to weight 0 and the slot is emptied.
/// </summary>
[AssetType]
public sealed class LeftArmBlendFinish : StateBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (layerIndex != 1) return;
        animator.SetLayerWeight(1, 0f);
        if (animator.Controller is OverrideController over) over["Custom2"] = null;
    }
}
