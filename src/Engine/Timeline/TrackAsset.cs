using System.Collections.Generic;

namespace Engine;

/// <summary>What a track's output carries to its binding.</summary>
public enum TrackStreamKind
{
    Animation = 0,
    Audio = 1,
    Texture = 2,
    None = 3,
}

/// <summary>
/// A named, ordered list of clips. The track's name is the stream name bindings go by. Subclass it to accept
/// your own clip kinds and, where clips need to share state, to make a mixer (made before the clips' behaviours).
/// </summary>
public abstract class TrackAsset : EngineObject
{
    [Authored] private List<TimelineClip> clips = new();

    public List<TimelineClip> Clips => clips;

    /// <summary>The kind of object this track binds to, or null when it binds to nothing.</summary>
    public virtual System.Type? BindingType => null;

    /// <summary>What this track's output carries; animation tracks say so, custom tracks carry nothing.</summary>
    public virtual TrackStreamKind StreamKind => TrackStreamKind.None;

    /// <summary>Whether clips of this asset kind may sit on this track.</summary>
    public virtual bool Accepts(PlayableAsset asset) => true;

    /// <summary>The mixer behaviour of this track in a new graph, or null for none; called before any clip's behaviour.</summary>
    public virtual PlayableBehaviour? CreateMixer(TimelineGraph graph) => null;
}

/// <summary>A track of any custom clips, with no binding and no mixer.</summary>
public sealed class PlayableTrack : TrackAsset
{
}
