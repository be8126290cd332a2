using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// The playables a director built for one play of its asset: per track, the mixer (if any) first, then one
/// playable per clip in the track's order. A stopped graph is dead; a new play builds a new one.
/// </summary>
public sealed class TimelineGraph
{
    // The director walks these lists every frame: as lists, not interfaces, their walks allocate nothing.
    internal readonly List<Playable> All = new();
    internal readonly List<Playable> Clips = new();
    private readonly List<Playable> mixers = new();
    internal readonly List<(Playable? Mixer, List<Playable> Clips)> Groups = new();

    internal TimelineGraph(TimelineDirector director, TimelineAsset asset)
    {
        Director = director;
        Asset = asset;
        foreach (var track in asset.Tracks)
        {
            if (track is null) continue;
            var mixerBehaviour = track.CreateMixer(this);
            Playable? mixer = null;
            if (mixerBehaviour is not null)
            {
                mixer = new Playable(this, track, null, mixerBehaviour);
                mixers.Add(mixer);
                All.Add(mixer);
            }
            var group = new List<Playable>();
            Groups.Add((mixer, group));
            foreach (var clip in track.Clips)
            {
                if (clip?.Asset is null) continue;
                var playable = new Playable(this, track, clip, clip.Asset.CreateBehaviour(this, clip));
                Clips.Add(playable);
                All.Add(playable);
                mixer?.inputs.Add(playable);
                group.Add(playable);
            }
        }
    }

    public TimelineDirector Director { get; }

    public TimelineAsset Asset { get; }

    private double rootSpeed = 1;

    /// <summary>Scales the time step of the whole graph; 0 holds time still without pausing any clip.</summary>
    public double RootSpeed
    {
        get => rootSpeed;
        // Endless, a looping play's playhead would become NaN (an endless step's rest within one loop) for good.
        set => rootSpeed = double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "TimelineGraph.RootSpeed must be a finite number");
    }

    /// <summary>False once the graph was stopped; nothing in it is called again.</summary>
    public bool IsValid { get; internal set; } = true;

    /// <summary>True when the graph stopped because playback reached its end, not because it was stopped.</summary>
    public bool PlayedThrough { get; internal set; }

    /// <summary>Every playable in build order (mixers before their track's clips).</summary>
    public IReadOnlyList<Playable> Playables => All;

    public IReadOnlyList<Playable> ClipPlayables => Clips;

    public IReadOnlyList<Playable> Mixers => mixers;

    // Tracks whose bound object was destroyed during this play, told once each.
    private HashSet<TrackAsset>? lostBindings;

    /// <summary>True the first time this play finds the track's bound object destroyed.</summary>
    internal bool FirstLoss(TrackAsset track) => (lostBindings ??= new()).Add(track);

    /// <summary>
    /// Says once, naming the track, that the object bound to it when play began has been destroyed since (the game
    /// camera, the character): the track lets go of it and the rest of the timeline plays on.
    /// </summary>
    internal void TellLostBinding(TrackAsset track, object? binding)
    {
        if (binding is EngineObject { IsDestroyed: true } gone && FirstLoss(track))
            Log.Warning("timeline track " + track.Name + ": the " + gone.GetType().Name + " it drove was destroyed; the track drives nothing from here");
    }

    /// <summary>The playable of that clip, or null.</summary>
    public Playable? Find(TimelineClip clip)
    {
        foreach (var p in Clips) if (ReferenceEquals(p.Clip, clip)) return p;
        return null;
    }
}
