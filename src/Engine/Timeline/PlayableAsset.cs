namespace Engine;

/// <summary>
/// What a clip plays: authored fields in the timeline file, and a behaviour made from them each time a graph is
/// built. Subclass it for a custom clip kind.
/// </summary>
public abstract class PlayableAsset : EngineObject
{
    /// <summary>A fresh behaviour for this clip in a new graph; copy the authored fields into it.</summary>
    public abstract PlayableBehaviour CreateBehaviour(TimelineGraph graph, TimelineClip clip);

    /// <summary>The length a newly placed clip of this kind gets, or null for the default.</summary>
    public virtual double? InitialDuration => null;
}
