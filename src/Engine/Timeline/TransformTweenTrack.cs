/*
 * Drives a bound transform between two authored world poses while a clip plays. The track names
 * the binding type, limits which clips fit and turns the bound object into a live transform; the
 * clip holds the poses and creates a behaviour for each graph. On each processed frame that
 * behaviour resolves the binding afresh, turns clip time into a fraction, bends it by the curve
 * and writes the pose. The track has no mixer, so poses are written straight to the transform, not
 * blended.
 */
namespace Engine;

/// <summary>Moves and turns the bound transform from a start pose to an end pose over each clip.</summary>
public sealed class TransformTweenTrack : TrackAsset
{
    public override System.Type? BindingType => typeof(Transform);

    public override bool Accepts(PlayableAsset asset) => asset is TransformTweenClip;

    /// <summary>
    /// Null, a destroyed object or another type gives null, so callers need just one check before
    /// writing.
    /// </summary>
    internal static Transform? Resolve(object? binding) => binding switch
    {
        Transform t when !t.IsDestroyed => t,
        SceneComponent c when !c.IsDestroyed => c.Transform,
        SceneObject o when !o.IsDestroyed => o.Transform,
        _ => null,
    };
}

/// <summary>One tween of a transform-tween track: world poses at both ends and an optional easing curve over 0..1.</summary>
public sealed class TransformTweenClip : PlayableAsset
{
    [Authored] private Vector3 startPosition;
    [Authored] private Vector3 endPosition;
    [Authored] private Vector3 startRotation;
    [Authored] private Vector3 endRotation;
    [Authored] private bool tweenPosition = true;
    [Authored] private bool tweenRotation = true;
    [Authored] private Curve? curve;

    public Vector3 StartPosition { get => startPosition; set => startPosition = value; }

    public Vector3 EndPosition { get => endPosition; set => endPosition = value; }

    public Vector3 StartRotation { get => startRotation; set => startRotation = value; }

    public Vector3 EndRotation { get => endRotation; set => endRotation = value; }

    public bool TweenPosition { get => tweenPosition; set => tweenPosition = value; }

    public bool TweenRotation { get => tweenRotation; set => tweenRotation = value; }

    public Curve? Curve { get => curve; set => curve = value; }

    public override PlayableBehaviour CreateBehaviour(TimelineGraph graph, TimelineClip clip) => new Behaviour(this);

    private sealed class Behaviour : PlayableBehaviour
    {
        /// <summary>
        /// Held by reference, so a pose changed during play shows on the next processed frame.
        /// </summary>
        private readonly TransformTweenClip clip;

        public Behaviour(TransformTweenClip clip) => this.clip = clip;

        public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
        {
            var target = TransformTweenTrack.Resolve(playerData);
            if (target is null)
            {
                // Warns only when the binding was destroyed; a track bound to nothing stays
                // silent.
                playable.Graph.TellLostBinding(playable.Track, playerData);
                return;
            }
            var length = playable.Duration;
            // 1.5 s into a 2 s clip gives 0.75; a clip without length goes straight to its end
            // pose.
            var t = length > 0 ? (float)(playable.Time / length) : 1f;
            if (clip.curve is not null) t = clip.curve.Evaluate(t);
            // Unclamped, so a curve may overshoot: 1.2 between 0 and 10 gives 12.
            if (clip.tweenPosition) target.Position = Vector3.LerpUnclamped(clip.startPosition, clip.endPosition, t);
            if (clip.tweenRotation) target.Rotation = Quaternion.SlerpUnclamped(Quaternion.Euler(clip.startRotation), Quaternion.Euler(clip.endRotation), t);
        }
    }
}
