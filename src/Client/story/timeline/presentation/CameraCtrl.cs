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

    // Every move this clip began: one entered again by a jump back starts another beside the first.
    private readonly System.Collections.Generic.List<Tween> moves = new();

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (gameCamera is not { } cam) return;
        var d = (float)playable.Duration;
        var t = cam.Transform;
        // Not stopped at the clip's end: the move runs to its end while the timeline plays.
        moves.RemoveAll(static m => !m.IsActive);
        moves.Add(Tweens.Sequence().Append(t.TweenMove(pos, d)).Join(t.TweenLocalRotate(angle, d)));
    }

    // A stopped timeline takes its camera move with it, where it stands: left running, the move of a story already
    // over carried the camera off to the story's pose, away from wherever the room had put it back.
    public override void OnGraphStop(Playable playable)
    {
        base.OnGraphStop(playable);
        var began = moves.ToArray();
        moves.Clear();
        foreach (var m in began) m.Kill();
    }
}

public sealed class CameraCtrlTrack : StoryTrack<CameraCtrl>
{
}
