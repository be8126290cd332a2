using System;
using Engine;

namespace Orvella_Event.Timeline.Flow;

/// <summary>Holds a section of the timeline: playback that reaches the clip's end goes back to where it entered.</summary>
public sealed class LoopFlow : PlayableAsset
{
    [NonSerialized]
    public LoopFlowBehaviour template = new();

    public override double? InitialDuration => 5;

    public override PlayableBehaviour CreateBehaviour(TimelineGraph graph, TimelineClip clip) => new LoopFlowBehaviour();
}

/// <summary>
/// Records where playback first entered the clip and sends the playhead back there about two frames before the
/// end. A loop entered at its start also wraps when one slow frame would carry playback past its end, so a long
/// frame never leaves the loop (and the choice waiting inside it).
/// </summary>
public sealed class LoopFlowBehaviour : OrvellaEventPlayableBehaviour
{
    public double beginTime = -1;
    private bool enteredAtStart;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (beginTime >= 0) return;
        // Where playback entered the clip, taken from the clip itself: the director's time may already hold a jump
        // asked for by a clip that started before this one in the same frame (a question its handler answered at
        // once), and a loop that took that far marker as its beginning would never hold its section again.
        var start = playable.Clip?.Start ?? 0;
        beginTime = playable.Clip is null ? playable.Graph.Director.Time : start + playable.Time;
        enteredAtStart = beginTime - start <= Math.Max(info.DeltaTime, 0f) + 1e-4;
    }

    public override void PrepareFrame(Playable playable, FrameData info)
    {
        if (!enteredAtStart || beginTime < 0 || info.EvaluationType != FrameEvaluation.Playback || playable.Clip is not { } clip) return;
        var director = playable.Graph.Director;
        if (MovedAway(director, clip)) return;
        if (director.Time + info.DeltaTime >= clip.End) OnClipFinished(playable, info);
    }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (beginTime < 0 || info.EvaluationType != FrameEvaluation.Playback) return;
        var director = playable.Graph.Director;
        if (playable.Clip is { } clip && MovedAway(director, clip)) return;
        float dt = info.DeltaTime;
        float twice = dt + dt;
        if (director.Time + (double)twice > playable.Duration + beginTime) OnClipFinished(playable, info);
    }

    public override void OnClipFinished(Playable playable, FrameData info) => playable.Graph.Director.Time = beginTime;

    // A jump made earlier in this frame (a reply to a question inside the loop, a jump clip) has taken the playhead
    // out of the clip: the loop lets it go instead of pulling it back.
    private static bool MovedAway(TimelineDirector director, TimelineClip clip) => director.Time < clip.Start || director.Time > clip.End;

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
    }

    public override void OnGraphStop(Playable playable)
    {
    }
}

/// <summary>Loops; its clips are all named "LOOP".</summary>
public sealed class LoopFlowTrack : TrackAsset
{
    public override bool Accepts(PlayableAsset asset) => asset is LoopFlow;

    public override PlayableBehaviour? CreateMixer(TimelineGraph graph)
    {
        foreach (var clip in Clips) clip.DisplayName = "LOOP";
        return null;
    }
}
