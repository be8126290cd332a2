namespace Engine;

/// <summary>
/// What an animation track drives: an animator (or anything posed by clips, a camera's included) samples the
/// named clip at a local time and weight each frame, and hears when the track lets go of it.
/// </summary>
public interface ITimelineAnimated
{
    void SampleTimelineClip(string clip, float time, float weight);

    void ReleaseTimelineClip(string clip);
}

/// <summary>Plays animation clips, by path, on the bound <see cref="ITimelineAnimated"/> (or the first one on the bound object).</summary>
public sealed class AnimationTrack : TrackAsset
{
    public override System.Type? BindingType => typeof(ITimelineAnimated);

    public override TrackStreamKind StreamKind => TrackStreamKind.Animation;

    public override bool Accepts(PlayableAsset asset) => asset is AnimationPlayableAsset;

    /// <summary>The animated target behind a binding: the object itself, or a component of the bound object.</summary>
    public static ITimelineAnimated? Resolve(object? binding)
    {
        switch (binding)
        {
            case EngineObject { IsDestroyed: true }:
                return null;
            case ITimelineAnimated a:
                return a;
            case SceneComponent c when !c.IsDestroyed:
                return c.SceneObject.GetComponent<ITimelineAnimated>();
            case SceneObject o when !o.IsDestroyed:
                return o.GetComponent<ITimelineAnimated>();
            default:
                return null;
        }
    }
}

/// <summary>An animation clip on an animation track: the clip's path, a speed and whether its time loops.</summary>
public sealed class AnimationPlayableAsset : PlayableAsset
{
    [Authored] private string clip = string.Empty;
    [Authored] private float speed = 1f;
    [Authored] private float clipLength;

    public string Clip { get => clip; set => clip = value ?? string.Empty; }

    public float Speed { get => speed; set => speed = value; }

    /// <summary>When above 0, the sampled time wraps at this length.</summary>
    public float ClipLength { get => clipLength; set => clipLength = value; }

    public override PlayableBehaviour CreateBehaviour(TimelineGraph graph, TimelineClip clip) => new Behaviour(this);

    private sealed class Behaviour : PlayableBehaviour
    {
        private readonly AnimationPlayableAsset asset;
        private ITimelineAnimated? target;

        public Behaviour(AnimationPlayableAsset asset) => this.asset = asset;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            target = AnimationTrack.Resolve(playerData);
            if (target is null) playable.Graph.TellLostBinding(playable.Track, playerData);
            if (target is null || asset.clip.Length == 0) return;
            var t = (float)playable.Time * asset.speed;
            if (asset.clipLength > 0f) t %= asset.clipLength;
            target.SampleTimelineClip(asset.clip, t, info.Weight);
        }

        public override void OnBehaviourPause(Playable playable, FrameData info) => Release();

        public override void OnGraphStop(Playable playable) => Release();

        private void Release()
        {
            if (target is null) return;
            var t = target;
            target = null;
            if (t is EngineObject o && o.IsDestroyed) return;
            t.ReleaseTimelineClip(asset.clip);
        }
    }
}
