using System.Collections;
using Engine;
using Engine.Animation;

/// <summary>
/// What the scripts call on any animator besides the character's: replace a clip by path, play a state and
/// hear when it has run once, read the current state's length, scrub it; and play a legacy object's clip.
/// </summary>
[Orvella.Lua.LuaPublished]
public static class AnimatorHelper
{
    public static void ReplaceAnimatorClip(this Animator animator, string animationPath, string name)
    {
        // Refused by name here: adding the replacer to the gone object would fail deep inside with the engine's
        // own words.
        Standing(animator, nameof(ReplaceAnimatorClip));
        // A nil path is the script's mistake, not a clip missing from the resources: it was logged as an empty path.
        System.ArgumentNullException.ThrowIfNull(animationPath);
        var replacer = animator.GetComponent<AnimatorClipReplacer>();
        if (replacer is null)
        {
            replacer = animator.SceneObject.AddComponent<AnimatorClipReplacer>();
            replacer.Init();
        }
        replacer.ReplaceAnimation(animationPath, name);
    }

    /// <summary>Plays the state, then calls back once the state current a frame later has run its length.</summary>
    public static void PlayState(this Animator animator, string name, System.Action? call, int layerIndex)
    {
        // Refused here, at the caller's line: inside the task a missing animator would only be a bare null
        // dereference on the task host.
        System.ArgumentNullException.ThrowIfNull(animator);
        // A nil name played no state but still called back a state's length later, as if the state had run.
        System.ArgumentNullException.ThrowIfNull(name);
        // A gone animator, or a state its controller lacks, plays nothing: the call would still come a state's
        // length later, as if the state had run.
        Standing(animator, nameof(PlayState));
        CheckLayer(animator, layerIndex, nameof(PlayState));
        // A state whose clip has no end never runs once: the call was waited for in silence, for good.
        if (CheckState(animator, name) is { } state && animator.Controller!.ClipFor(state) is { } clip && !float.IsFinite(clip.Length))
            throw new System.ArgumentException("AnimatorHelper.PlayState: the state \"" + name + "\" has no end to call back at (its clip's length is "
                + clip.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")", nameof(name));
        CoroutineCall.Call(PlayStateSteps(animator, name, call, layerIndex));
    }

    private static IEnumerator PlayStateSteps(Animator animator, string name, System.Action? call, int layerIndex)
    {
        animator.Play(name);
        yield return null;
        // An animator gone meanwhile plays nothing more, and a controller swapped for one without the layer plays
        // nothing there: the state is over, and the caller hears so now rather than waiting for good.
        if (!animator.IsDestroyed && HasLayer(animator, layerIndex)) yield return new WaitSeconds(animator.GetCurStateTime(layerIndex));
        RoutineCallback.Run(call, "AnimatorHelper.PlayState(\"" + name + "\"): its callback");
    }

    /// <summary>
    /// The seconds one pass of the layer's current state takes: its clip's length at the speed it plays at, so that
    /// a state sped up or slowed down is told over when it has in fact run once. A state held still (speed 0) counts
    /// its clip's length.
    /// </summary>
    public static float GetCurStateTime(this Animator animator, int layerIndex)
    {
        // A gone animator has no state to measure: read as one of no length, it told of nothing.
        Standing(animator, nameof(GetCurStateTime));
        CheckLayer(animator, layerIndex, nameof(GetCurStateTime));
        var info = animator.GetCurrentAnimatorStateInfo(layerIndex);
        var speed = System.Math.Abs(info.speed);
        return speed > 0f ? info.length / speed : info.length;
    }

    /// <summary>
    /// Plays the legacy object's clip called <paramref name="name"/> and calls back after the clip's length in
    /// game seconds; without such a clip nothing plays and the call never comes.
    /// </summary>
    public static void PlayAnim(this LegacyAnimation anim, string name, System.Action? onEnd)
    {
        // A nil name is the script's mistake, not a clip the object lacks: its call would never come, unexplained.
        System.ArgumentNullException.ThrowIfNull(name);
        // A gone object plays nothing, but it still had its clips: the call came a clip's length later, as if played.
        if (anim.IsDestroyed) throw new System.ArgumentException("AnimatorHelper.PlayAnim needs an animation that is not destroyed", nameof(anim));
        var clip = anim.GetClip(name);
        if (clip is null) return;
        // A clip of endless length has no end to call back at: refused by the delayed call only once the clip was
        // playing, in words of a delay the script never gave.
        if (!float.IsFinite(clip.Length))
            throw new System.ArgumentException("AnimatorHelper.PlayAnim: the clip \"" + name + "\" has no end to call back at (its length is "
                + clip.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")", nameof(name));
        anim.Play(name);
        DelayCall.Call(onEnd is null ? null : () => RoutineCallback.Run(onEnd, "AnimatorHelper.PlayAnim(\"" + name + "\"): its end callback"), clip.Length);
    }

    // A layer the controller lacks read as a state of no length: a state played there was told over a frame later,
    // as if it had run. An animator with no controller yet plays nothing on any layer, and reads as before.
    private static void CheckLayer(Animator animator, int layerIndex, string member)
    {
        if (HasLayer(animator, layerIndex)) return;
        var layout = animator.Controller!.Layout!;
        throw new System.ArgumentOutOfRangeException(nameof(layerIndex), layerIndex,
            "AnimatorHelper." + member + ": the animator's controller has no layer " + layerIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " (it has " + layout.layers.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
    }

    private static void Standing(Animator animator, string member)
    {
        if (animator.IsDestroyed) throw new System.ArgumentException("AnimatorHelper." + member + " needs an animator that is not destroyed", nameof(animator));
    }

    // As the animator finds it to play: by its own name or as "layer.state", in any layer. One with no controller yet
    // plays nothing whatever the name, and is left as it was.
    private static AnimatorState? CheckState(Animator animator, string name)
    {
        if (animator.Controller?.Layout is not { } layout) return null;
        foreach (var layer in layout.layers)
        {
            foreach (var state in layer.states)
            {
                if (state.name == name || layer.name + "." + state.name == name) return state;
            }
        }
        throw new System.ArgumentException("AnimatorHelper.PlayState: the animator's controller has no state \"" + name + "\"", nameof(name));
    }

    private static bool HasLayer(Animator animator, int layerIndex) =>
        animator.Controller?.Layout is not { } layout || (layerIndex >= 0 && layerIndex < layout.layers.Count);

    public static void SetPercent(this Animator animator, float percent)
    {
        Standing(animator, nameof(SetPercent));
        // The animator reads a time of minus infinity as "keep the time it has", so -math.huge scrubbed nothing and
        // said nothing, where +math.huge and NaN are refused.
        if (!float.IsFinite(percent))
            throw new System.ArgumentOutOfRangeException(nameof(percent), percent, "AnimatorHelper.SetPercent: percent must be a finite number");
        animator.Play(animator.GetCurrentAnimatorStateInfo(0).shortNameHash, 0, percent);
        animator.Update(0f);
    }
}
