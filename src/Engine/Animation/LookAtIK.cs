using System;

namespace Engine.Animation;

/// <summary>
/// What the look-at solves with: a target (or none), an overall weight (1 by default), head and body
/// weights, and the last point looked at, which is held while the target is gone and the weight falls.
/// </summary>
public sealed class LookAtSolver
{
    public Transform? target;
    public float IKPositionWeight = 1f;
    public float headWeight = 1f;
    public float bodyWeight = 0.5f;

    /// <summary>Degrees the head (with the body's share) may turn away from where the clip points it.</summary>
    public float maxAngle = 70f;

    /// <summary>The world point looked at; follows the target while there is one.</summary>
    public Vector3 IKPosition;

    public Transform? root;
    public bool initiated;

    public void Initiate(Transform? rootTransform)
    {
        root = rootTransform;
        initiated = true;
    }
}

/// <summary>
/// Turns the head (whose local +y points out of the face) and, by the body weight, the spine towards a
/// point, after the animators and late updates, on top of whatever pose the clips gave.
/// </summary>
public sealed class LookAtIK : SceneBehaviour, IPostAnimation
{
    public Transform? head;

    /// <summary>Spine bones from the hips up; they share the body weight evenly.</summary>
    public Transform?[] spine = Array.Empty<Transform?>();
    public LookAtSolver solver = new();

    private void OnEnable() => AnimationSystem.AddPost(this);

    private void OnDisable() => AnimationSystem.RemovePost(this);

    void IPostAnimation.PostAnimate(float deltaTime)
    {
        // Both are plain fields a script may set to nil: no solver looks nowhere, no spine turns the head alone.
        var s = solver;
        if (s is null) return;
        var spine = this.spine ?? Array.Empty<Transform?>();
        if (s.target is { IsDestroyed: false } t) s.IKPosition = t.Position;
        float w = Math.Clamp(s.IKPositionWeight, 0f, 1f);
        if (w <= 0f || head is null || head.IsDestroyed) return;
        int count = 0;
        foreach (var b in spine) if (b is { IsDestroyed: false }) count++;
        float body = Math.Clamp(s.bodyWeight, 0f, 1f) * w;
        if (count > 0 && body > 0f)
        {
            foreach (var b in spine)
            {
                if (b is null || b.IsDestroyed) continue;
                Turn(b, head.Up, head.Position, s.IKPosition, body / count, s.maxAngle);
            }
        }
        Turn(head, head.Up, head.Position, s.IKPosition, Math.Clamp(s.headWeight, 0f, 1f) * w, s.maxAngle);
    }

    /// <summary>Rotates <paramref name="bone"/> so that the head's facing moves toward the point, by a share of the turn.</summary>
    private static void Turn(Transform bone, Vector3 facing, Vector3 from, Vector3 point, float weight, float maxAngle)
    {
        var to = point - from;
        if (to.SqrMagnitude < 1e-10f || weight <= 0f) return;
        var full = Quaternion.FromToRotation(facing, to.Normalized);
        float angle = Quaternion.Angle(Quaternion.Identity, full);
        if (angle > maxAngle) full = Quaternion.Slerp(Quaternion.Identity, full, maxAngle / angle);
        var turn = Quaternion.Slerp(Quaternion.Identity, full, weight);
        bone.Rotation = turn * bone.Rotation;
    }
}
