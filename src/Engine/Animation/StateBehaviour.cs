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

    /// <summary>
    /// The animator stopped running (disabled, its object deactivated or destroyed) while in this state. No exit
    /// follows, and a re-enabled animator carries on in the state without a new enter; a behaviour that told
    /// someone the state began can say here that it is over.
    /// </summary>
    public virtual void OnStateInterrupted(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>A copy for one animator; override when a field must not be shared.</summary>
    public virtual StateBehaviour CopyForAnimator() => (StateBehaviour)MemberwiseClone();
}
