/*
 * Routes story cells' voice, lip and head calls through one Alive check, so a cell whose character
 * is gone carries on with nothing done.
 */
using Engine;

namespace Orvella_Event;

/// <summary>The character operations the story uses, each tolerating a missing or destroyed character.</summary>
internal static class StoryCharacter
{
    public static bool Alive(Character? character) => character != null && !character.IsDestroyed;

    /// <summary>
    /// Null too when a live character has no lipsync, hence the ?. in LipCtrlCell.
    /// </summary>
    public static SoundLipSync? LipSync(Character? character) => Alive(character) ? character!.lipsync : null;

    public static void PlayVoice(Character? character, string soundEvent, bool lipsync)
    {
        if (Alive(character) && !string.IsNullOrEmpty(soundEvent)) character!.PlaySoundVoice(soundEvent, lipsync);
    }

    /// <summary>
    /// Only the character is checked; LookatCameraCell passes a null target when there is no
    /// gameCame.
    /// </summary>
    public static void SetHeadIK(Character? character, Transform? target, float headWeight, float bodyWeight, float blendTime)
    {
        if (Alive(character)) character!.SetHeadIK(target, headWeight, bodyWeight, blendTime);
    }

    public static void CloseHeadIK(Character? character)
    {
        if (Alive(character)) character!.CloseHeadIK();
    }
}
