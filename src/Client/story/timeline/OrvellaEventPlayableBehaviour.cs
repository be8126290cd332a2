using Engine;
using Engine.Rendering;

namespace Orvella_Event.Timeline;

/// <summary>
/// The base of every story clip: a clip finishes when ordinary playback leaves it after it advanced, and once more
/// when the graph stops (every clip then hears it, started or not).
/// </summary>
public abstract class OrvellaEventPlayableBehaviour : PlayableBehaviour
{
    /// <summary>The room's game camera, or the main camera when there is none.</summary>
    public Camera? gameCamera => StoryCamera;

    // A game camera destroyed with the scene it stood in is none: the story's moves and camera tracks go to the
    // camera that now draws, not to the dead one.
    internal static Camera? StoryCamera => GameLogic.OrvellaCamera.gameCam is { IsDestroyed: false } cam ? cam : Camera.Main;

    // A clip of no length never advances, yet playback starts and leaves it like any other: held to the rule, its
    // text or choices stayed on screen until the story stopped.
    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        if ((playable.Time > 0 || playable.Duration <= 0) && info.EvaluationType == FrameEvaluation.Playback) OnClipFinished(playable, info);
    }

    public override void OnGraphStop(Playable playable) => OnClipFinished(playable, FrameData.Empty);

    public virtual void OnClipFinished(Playable playable, FrameData info)
    {
    }
}

/// <summary>A story clip whose behaviour is made fresh from the clip's fields for each graph.</summary>
public abstract class StoryClip<TBehaviour> : PlayableAsset where TBehaviour : PlayableBehaviour
{
    public override PlayableBehaviour CreateBehaviour(TimelineGraph graph, TimelineClip clip) => Make(graph, clip);

    protected abstract TBehaviour Make(TimelineGraph graph, TimelineClip clip);
}

/// <summary>A track that takes one clip kind and mixes nothing.</summary>
public abstract class StoryTrack<TClip> : TrackAsset where TClip : PlayableAsset
{
    public override bool Accepts(PlayableAsset asset) => asset is TClip;
}
