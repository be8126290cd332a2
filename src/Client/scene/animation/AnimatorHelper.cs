using System.Collections;
using Engine;
using Engine.Animation;

/// <summary>
/// What the scripts call on any animator besides the character's: replace a clip by path, play a state and
/// hear when it has run once, read the current state's length, scrub it.
/// </summary>
[Orvella.Lua.LuaPublished]
public static class AnimatorHelper
{
    public static void ReplaceAnimatorClip(this Animator animator, string animationPath, string name)
    {
        var replacer = animator.GetComponent<AnimatorClipReplacer>();
        if (replacer is null)
        {
            replacer = animator.SceneObject.AddComponent<AnimatorClipReplacer>();
            replacer.Init();
        }
        replacer.ReplaceAnimation(animationPath, name);
    }

    /// <summary>Plays the state, then calls back once the state current a frame later has run its length.</summary>
    public static void PlayState(this Animator animator, string name, System.Action? call, int layerIndex) =>
        CoroutineCall.Call(PlayStateSteps(animator, name, call, layerIndex));

    private static IEnumerator PlayStateSteps(Animator animator, string name, System.Action? call, int layerIndex)
    {
        animator.Play(name);
        yield return null;
        if (animator.IsDestroyed) yield break;
        yield return new WaitSeconds(animator.GetCurrentAnimatorStateInfo(layerIndex).length);
        call?.Invoke();
    }

    /// <summary>The length in seconds of the layer's current state.</summary>
    public static float GetCurStateTime(this Animator animator, int layerIndex) => animator.GetCurrentAnimatorStateInfo(layerIndex).length;

    public static void SetPercent(this Animator animator, float percent)
    {
        animator.Play(animator.GetCurrentAnimatorStateInfo(0).shortNameHash, 0, percent);
        animator.Update(0f);
    }
}
