using Engine;
using Engine.Animation;

namespace Orvella_Event;

/// <summary>
/// The few character operations the story needs that go through the character's parts (lip sync, look-at) rather
/// than one of its own methods. Every one tolerates a missing character or part.
/// </summary>
internal static class StoryCharacter
{
    public static SoundLipSync? LipSync(Character? character) =>
        character != null && !character.IsDestroyed ? character.GetComponentInChildren<SoundLipSync>() : null;

    /// <summary>Plays a voice on the character, its mouth following when <paramref name="lipsync"/> is set.</summary>
    public static void PlayVoice(Character? character, string soundEvent, bool lipsync)
    {
        if (character == null || character.IsDestroyed || string.IsNullOrEmpty(soundEvent)) return;
        if (LipSync(character) is { } lip)
        {
            lip.SetUse(lipsync, 0);
            lip.PlayEvent(soundEvent);
            return;
        }
        Engine.Audio.AudioEngine.PostEvent(soundEvent, character.SceneObject);
    }

    /// <summary>Turns the head (and by the body weight, the spine) towards the target, blending in over the time.</summary>
    public static void SetHeadIK(Character? character, Transform? target, float headWeight, float bodyWeight, float blendTime)
    {
        var ik = LookAt(character);
        if (ik is null) return;
        var solver = ik.solver;
        Tweens.Kill(ik);
        solver.target = target;
        solver.headWeight = headWeight;
        solver.bodyWeight = bodyWeight;
        if (blendTime <= 0f)
        {
            solver.IKPositionWeight = 1f;
            return;
        }
        Tweens.To(() => solver.IKPositionWeight, v => solver.IKPositionWeight = v, 1f, blendTime).SetTarget(ik);
    }

    /// <summary>Lets the head go back to the clip's pose; the look-at holds its last point while it fades.</summary>
    public static void CloseHeadIK(Character? character, float blendTime = 0.5f)
    {
        var ik = LookAt(character);
        if (ik is null) return;
        var solver = ik.solver;
        Tweens.Kill(ik);
        solver.target = null;
        Tweens.To(() => solver.IKPositionWeight, v => solver.IKPositionWeight = v, 0f, blendTime).SetTarget(ik);
    }

    private static LookAtIK? LookAt(Character? character)
    {
        if (character == null || character.IsDestroyed) return null;
        return character.headIk ?? character.GetComponentInChildren<LookAtIK>();
    }
}
