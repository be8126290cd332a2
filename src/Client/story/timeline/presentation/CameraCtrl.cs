using Engine;

namespace Orvella_Event.Timeline.Cam;

/// <summary>Moves and turns the game camera to a pose over the clip's length.</summary>
public sealed class CameraCtrl : StoryClip<CameraCtrlPlayableBehaviour>
{
    public Vector3 pos;
    public Vector3 angle;

    protected override CameraCtrlPlayableBehaviour Make(TimelineGraph graph, TimelineClip clip) => new() { pos = pos, angle = angle };
}

public sealed class CameraCtrlPlayableBehaviour : OrvellaEventPlayableBehaviour
{
    public Vector3 pos;
    public Vector3 angle;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (gameCamera is not { } cam) return;
        var d = (float)playable.Duration;
        var t = cam.Transform;
        // Not stored and not stopped at the clip's end: the move runs to its end.
        Tweens.Sequence().Append(t.TweenMove(pos, d)).Join(t.TweenLocalRotate(angle, d));
    }
}

public sealed class CameraCtrlTrack : StoryTrack<CameraCtrl>
{
}
