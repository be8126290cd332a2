using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;

namespace Orvella_Event.Timeline.Flow;

/// <summary>A marker, or a jump to a time or to a marker of the same track.</summary>
public sealed class JumpFlow : PlayableAsset
{
    [NonSerialized]
    public JumpFlowBehaviour template = new();
    public JumpFlowBehaviour.JumpAction action;
    public string markerToJumpTo = string.Empty;
    public string markerLabel = string.Empty;
    public float timeToJumpTo;

    public override double? InitialDuration => 2;

    public override PlayableBehaviour CreateBehaviour(TimelineGraph graph, TimelineClip clip) => new JumpFlowBehaviour
    {
        action = action,
        markerToJumpTo = markerToJumpTo,
        markerLabel = markerLabel,
        timeToJumpTo = timeToJumpTo,
    };
}

public sealed class JumpFlowBehaviour : PlayableBehaviour
{
    public enum JumpAction
    {
        Marker = 0,
        JumpToTime = 1,
        JumpToMarker = 2,
    }

    public JumpAction action;
    public string markerToJumpTo = string.Empty;
    public string markerLabel = string.Empty;
    public float timeToJumpTo;
}

/// <summary>The jump track's mixer: while a jump clip has weight, the playhead goes to its target.</summary>
public sealed class JumpFlowMixerBehaviour : PlayableBehaviour
{
    public readonly Dictionary<string, double> markerClips = new(StringComparer.Ordinal);
    // Each jump clip to a missing marker is named once, by its place: a timeline may hold many jump tracks.
    private readonly HashSet<JumpFlowBehaviour> reported = new();

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        var director = playable.Graph.Director;
        foreach (var input in playable.Inputs)
        {
            if (input.Weight <= 0f || input.Behaviour is not JumpFlowBehaviour jump) continue;
            switch (jump.action)
            {
                case JumpFlowBehaviour.JumpAction.JumpToTime:
                    director.Time = jump.timeToJumpTo;
                    break;
                case JumpFlowBehaviour.JumpAction.JumpToMarker:
                    if (markerClips.TryGetValue(jump.markerToJumpTo, out var at)) director.Time = at;
                    else if (reported.Add(jump))
                        TDebug.logError("timeline {0}: the jump at {1}s on jump track {2} goes to a marker its track lacks: \"{3}\"",
                            playable.Graph.Asset.Name, input.Clip?.Start ?? 0, playable.Track.Name, jump.markerToJumpTo);
                    break;
            }
        }
    }
}

/// <summary>Markers and jumps; each clip's display name shows what it does.</summary>
public sealed class JumpFlowTrack : TrackAsset
{
    public override bool Accepts(PlayableAsset asset) => asset is JumpFlow;

    public override PlayableBehaviour? CreateMixer(TimelineGraph graph)
    {
        var mixer = new JumpFlowMixerBehaviour();
        foreach (var clip in Clips)
        {
            if (clip.Asset is not JumpFlow jump) throw new InvalidOperationException("jump track " + Name + " holds a clip that is not a jump");
            // A content file may leave a name null: it reads as no name, so the marker table never meets a null key
            // (building the track failed with no word of which clip, and a jump raised again every frame).
            jump.markerLabel ??= string.Empty;
            jump.markerToJumpTo ??= string.Empty;
            switch (jump.action)
            {
                case JumpFlowBehaviour.JumpAction.Marker:
                    clip.DisplayName = "● " + jump.markerLabel;
                    // The first marker of a label wins; a second one is an authoring slip, said rather than passed over.
                    if (!mixer.markerClips.TryAdd(jump.markerLabel, clip.Start))
                        TDebug.logWarning("jump track {0}: a second marker \"{1}\" at {2}s is ignored; jumps go to the one at {3}s",
                            Name, jump.markerLabel, clip.Start, mixer.markerClips[jump.markerLabel]);
                    break;
                case JumpFlowBehaviour.JumpAction.JumpToTime:
                    clip.DisplayName = "↩ " + jump.timeToJumpTo.ToString(CultureInfo.InvariantCulture);
                    break;
                case JumpFlowBehaviour.JumpAction.JumpToMarker:
                    clip.DisplayName = "\u21A9\uFE0E  " + jump.markerToJumpTo;
                    break;
            }
        }
        return mixer;
    }
}
