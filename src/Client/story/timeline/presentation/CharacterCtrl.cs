using Engine;

namespace Orvella_Event.Timeline.CharacterCtrl;

/// <summary>The character a clip acts on: the first one in the scene at that moment.</summary>
internal static class Scene
{
    public static Character? FindCharacter() => EngineObject.FindObjectOfType<Character>();

    public static bool Alive(Character? c) => c != null && !c.IsDestroyed;
}

/// <summary>The character's eyes follow the camera for the clip (and after it, unless closed at its finish).</summary>
public sealed class EyeCtrl : StoryClip<EyeCtrlPlayableBehaviour>
{
    public bool closeWhenClipFinish = true;

    protected override EyeCtrlPlayableBehaviour Make(TimelineGraph graph, TimelineClip clip) => new() { closeWhenFinish = closeWhenClipFinish };
}

public sealed class EyeCtrlPlayableBehaviour : OrvellaEventPlayableBehaviour
{
    public bool closeWhenFinish = true;
    public Character? character;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        character = Scene.FindCharacter();
        if (Scene.Alive(character)) character!.eyeProcessing = true;
    }

    public override void OnClipFinished(Playable playable, FrameData info)
    {
        if (!closeWhenFinish) return;
        if (!Scene.Alive(character)) character = Scene.FindCharacter();
        if (Scene.Alive(character)) character!.eyeProcessing = false;
    }
}

public sealed class EyeCtrlTrack : StoryTrack<EyeCtrl>
{
}

/// <summary>The character's head (and body, by its weight) turns to the camera for the clip.</summary>
public sealed class HeadCtrl : StoryClip<HeadCtrlPlayableBehaviour>
{
    public float headWeight = 1f;
    public float bodyWeight;
    public float blendTime = 0.5f;
    public bool closeWhenClipFinish = true;

    protected override HeadCtrlPlayableBehaviour Make(TimelineGraph graph, TimelineClip clip) =>
        new() { headWeight = headWeight, bodyWeight = bodyWeight, blendTime = blendTime, closeWhenFinish = closeWhenClipFinish };
}

public sealed class HeadCtrlPlayableBehaviour : OrvellaEventPlayableBehaviour
{
    public float headWeight;
    public float bodyWeight;
    public float blendTime;
    public bool closeWhenFinish = true;
    public Character? character;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        character = Scene.FindCharacter();
        if (Scene.Alive(character)) StoryCharacter.SetHeadIK(character, gameCamera?.Transform, headWeight, bodyWeight, blendTime);
    }

    public override void OnClipFinished(Playable playable, FrameData info)
    {
        if (!closeWhenFinish) return;
        if (!Scene.Alive(character)) character = Scene.FindCharacter();
        if (Scene.Alive(character)) StoryCharacter.CloseHeadIK(character);
    }
}

public sealed class HeadCtrlTrack : StoryTrack<HeadCtrl>
{
}

/// <summary>Lip sync with a mouth motion for the clip.</summary>
public sealed class LipCtrl : StoryClip<LipCtrlPlayableBehaviour>
{
    public int motion;
    public bool closeWhenClipFinish = true;

    protected override LipCtrlPlayableBehaviour Make(TimelineGraph graph, TimelineClip clip) => new() { motion = motion, closeWhenFinish = closeWhenClipFinish };
}

public sealed class LipCtrlPlayableBehaviour : OrvellaEventPlayableBehaviour
{
    public int motion;
    public bool closeWhenFinish = true;
    public Character? character;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        character = Scene.FindCharacter();
        StoryCharacter.LipSync(character)?.SetUse(true, motion);
    }

    public override void OnClipFinished(Playable playable, FrameData info)
    {
        if (!closeWhenFinish) return;
        if (!Scene.Alive(character)) character = Scene.FindCharacter();
        StoryCharacter.LipSync(character)?.SetUse(false, 0);
    }
}

public sealed class LipCtrlTrack : StoryTrack<LipCtrl>
{
}

/// <summary>Plays a voice line on the character, with its mouth moving when lip sync is asked for.</summary>
public sealed class PlayVoice : StoryClip<PlayVoicePlayableBehaviour>
{
    public string soundEventName = string.Empty;
    public bool lipsync;

    public override double? InitialDuration => 0.2;

    protected override PlayVoicePlayableBehaviour Make(TimelineGraph graph, TimelineClip clip) => new() { soundEventName = soundEventName, lipsync = lipsync };
}

public sealed class PlayVoicePlayableBehaviour : OrvellaEventPlayableBehaviour
{
    public string soundEventName = string.Empty;
    public bool lipsync;

    private uint voice;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (Scene.FindCharacter() is not { } c) return;
        StoryCharacter.PlayVoice(c, soundEventName, lipsync);
        if (c.lipsync is { } l && !l.IsDestroyed && l.eventName == soundEventName) voice = l.PlayingId;
    }

    // The line outlives its clip while the timeline plays, and is said whole when the timeline plays through; a
    // timeline stopped before its end (its story stopped or killed) takes its line with it, in a short fade: left,
    // the line went on speaking after the story had ended.
    public override void OnGraphStop(Playable playable)
    {
        base.OnGraphStop(playable);
        var id = voice;
        voice = 0;
        if (id != 0 && !playable.Graph.PlayedThrough) Engine.Audio.AudioEngine.Stop(id, VoiceFade);
    }

    private const float VoiceFade = 0.05f;
}

public sealed class VoiceTrack : StoryTrack<PlayVoice>
{
}
