namespace Engine.Animation;

/// <summary>
/// Code that runs as a state is entered, updated and left. A state holds templates; each animator works
/// with its own copies, made the first time the controller is installed on it.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>A copy for one animator; override when a field must not be shared.</summary>
    public virtual StateBehaviour CopyForAnimator() => (StateBehaviour)MemberwiseClone();
}
