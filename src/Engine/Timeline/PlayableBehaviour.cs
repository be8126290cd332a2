namespace Engine;

/// <summary>
/// The behaviour behind one clip (or a track's mixer) in a playing graph. Override the notifications you need;
/// the director calls them in this order: graph start, then per frame pauses before starts, then frames.
/// A behaviour lives as long as its graph.
/// </summary>
public class PlayableBehaviour
{
    /// <summary>The graph was built and is about to play; every behaviour hears it, active or not.</summary>
    public virtual void OnGraphStart(Playable playable)
    {
    }

    /// <summary>The graph stopped (by <c>Stop</c>, an asset swap or the end of the timeline); every behaviour hears it.</summary>
    public virtual void OnGraphStop(Playable playable)
    {
    }

    /// <summary>The clip became active (playback entered it, a seek landed in it, or the director resumed).</summary>
    public virtual void OnBehaviourPlay(Playable playable, FrameData info)
    {
    }

    /// <summary>The clip stopped being active; its local time is still the last active value.</summary>
    public virtual void OnBehaviourPause(Playable playable, FrameData info)
    {
    }

    /// <summary>
    /// Before ordinary playback moves the playhead by <see cref="FrameData.DeltaTime"/>, for each active clip. A seek
    /// made here is taken instead of the step, so a clip can keep playback from crossing its end.
    /// </summary>
    public virtual void PrepareFrame(Playable playable, FrameData info)
    {
    }

    /// <summary>Once a frame while active (for a mixer: every frame of the graph), with the track's binding.</summary>
    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
    }
}
