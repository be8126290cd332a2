using Engine;

namespace Orvella_Event.Timeline.ScreenEffect;

/// <summary>Shakes the game camera for the clip's length.</summary>
public sealed class ShakeScreen : StoryClip<ShakeScreenPlayableBehaviour>
{
    public Vector3 pos;
    public int vibrato = 10;

    protected override ShakeScreenPlayableBehaviour Make(TimelineGraph graph, TimelineClip clip) => new() { pos = pos, vibrato = vibrato };
}

public sealed class ShakeScreenPlayableBehaviour : OrvellaEventPlayableBehaviour
{
    public Vector3 pos;
    public int vibrato;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (gameCamera is { } cam) StoryShake.Shake(cam.Transform, (float)playable.Duration, pos, vibrato);
    }
}

public sealed class ShakeScreenTrack : StoryTrack<ShakeScreen>
{
}
