using System;
using Engine;

namespace Orvella_Event.Timeline.Common;

/// <summary>
/// A pose of the character on a path: from this clip's start the character travels to the next clip's pose over
/// the time between the two starts, until this clip ends.
/// </summary>
public sealed class Movement : StoryClip<MovementPlayableBehaviour>
{
    public Vector3 pos;
    public Vector3 rot;

    [NonSerialized]
    public TimelineClip? clip;

    [NonSerialized]
    public TimelineClip? nxtClip;

    protected override MovementPlayableBehaviour Make(TimelineGraph graph, TimelineClip clip) =>
        new() { pos = pos, rot = rot, ownClip = this.clip ?? clip, nxtClip = nxtClip };
}

public sealed class MovementPlayableBehaviour : OrvellaEventPlayableBehaviour
{
    public Vector3 pos;
    public Vector3 rot;
    public TimelineClip? ownClip;
    public TimelineClip? nxtClip;
    public double eslaped;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (Character() is { } c)
        {
            c.Transform.Position = pos;
            c.Transform.EulerAngles = rot;
        }
        eslaped = ownClip?.Start ?? 0;
    }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (nxtClip?.Asset is Movement next && ownClip is not null && Character() is { } c)
        {
            // Two poses at one moment: the second holds at once (0 / 0 would put the character nowhere).
            var gap = nxtClip.Start - ownClip.Start;
            var t = gap == 0 ? 1f : (float)((eslaped - ownClip.Start) / gap);
            c.Transform.Position = Vector3.Lerp(pos, next.pos, t);
            c.Transform.EulerAngles = Vector3.Lerp(rot, next.rot, t);
        }
        eslaped += info.DeltaTime;
    }

    private static global::Character? Character() => EngineObject.FindObjectOfType<global::Character>();
}

/// <summary>Poses of the character; clips know their successor once the graph is built.</summary>
public sealed class MoveTrack : StoryTrack<Movement>
{
    public override PlayableBehaviour? CreateMixer(TimelineGraph graph)
    {
        setPlayableProperties();
        return new MovementtrackPlayableBehavior();
    }

    public void setPlayableProperties()
    {
        // By start time: a file keeps the clips as they were written. Poses that start together keep that order.
        Movement? previous = null;
        foreach (var clip in System.Linq.Enumerable.OrderBy(Clips, static c => c.Start))
        {
            if (clip.Asset is not Movement move) continue;
            move.clip = clip;
            move.nxtClip = null;
            if (previous is not null) previous.nxtClip = clip;
            previous = move;
        }
    }
}

public sealed class MovementtrackPlayableBehavior : PlayableBehaviour
{
}
