using System.Collections.Generic;

namespace Engine;

/// <summary>One node of a built graph: a track's mixer or one clip, with its behaviour and local time.</summary>
public sealed class Playable
{
    internal Playable(TimelineGraph graph, TrackAsset track, TimelineClip? clip, PlayableBehaviour behaviour)
    {
        Graph = graph;
        Track = track;
        Clip = clip;
        Behaviour = behaviour;
    }

    public TimelineGraph Graph { get; }

    public TrackAsset Track { get; }

    /// <summary>The clip this playable plays, or null for a mixer.</summary>
    public TimelineClip? Clip { get; }

    public PlayableBehaviour Behaviour { get; }

    /// <summary>Seconds into the clip; kept at its last active value once the clip is left.</summary>
    public double Time { get; internal set; }

    public double Duration => Clip?.Duration ?? Graph.Director.Duration;

    /// <summary>Whether playback is inside this clip now.</summary>
    public bool IsActive { get; internal set; }

    /// <summary>1 while the clip is active, else 0; a mixer weighs its inputs by it.</summary>
    public float Weight => IsActive ? 1f : 0f;

    /// <summary>For a mixer: its track's clip playables in the track's order; for a clip: empty.</summary>
    public IReadOnlyList<Playable> Inputs => inputs;

    internal readonly List<Playable> inputs = new();

    /// <summary>The object bound to this playable's track on the director, if any.</summary>
    public object? Binding => Graph.Director.GetBinding(Track);
}
