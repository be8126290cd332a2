/*
 * Fires one numbered output of the current timeline cell when playback enters a clip; the asset
 * hands its index to a new behaviour for each clip.
 */
using Engine;

namespace Orvella_Event.Timeline.Flow;

/// <summary>Continues the event graph through the timeline cell's numbered output while the timeline plays on.</summary>
public sealed class OutputFlow : PlayableAsset
{
    public int outputIndex = -1;

    public override double? InitialDuration => 0.5;

    public override PlayableBehaviour CreateBehaviour(TimelineGraph graph, TimelineClip clip) => new OutputFlowPlayableBehaviour { outputIndex = outputIndex };
}

public sealed class OutputFlowPlayableBehaviour : OrvellaEventPlayableBehaviour
{
    public int outputIndex = -1;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        // A negative index, the default, names no output: the clip then neither fires nor stops
        // anything.
        if (outputIndex < 0) return;
        // Without a cell there is no output to fire, so the director is stopped instead.
        if (TimeLineCell.instance is { } cell) cell.Out(outputIndex);
        else playable.Graph.Director.Stop();
    }
}

public sealed class OutputFlowTrack : TrackAsset
{
    public override bool Accepts(PlayableAsset asset) => asset is OutputFlow;
}
