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

    private Tween? shake;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (gameCamera is { } cam) shake = StoryShake.Shake(cam.Transform, (float)playable.Duration, pos, vibrato);
    }

    // A stopped timeline takes its shake with it, and the kill puts the camera back where the shake found it: left
    // running, the shake went on to the clip's full length after the story had moved on.
    public override void OnGraphStop(Playable playable)
    {
        base.OnGraphStop(playable);
        var t = shake;
        shake = null;
        t?.Kill();
    }
}

public sealed class ShakeScreenTrack : StoryTrack<ShakeScreen>
{
}
