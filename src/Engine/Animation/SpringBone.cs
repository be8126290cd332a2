using System;

namespace Engine.Animation;

/// <summary>
/// One bone of a swinging chain (hair, ribbons, a skirt's hem). Its tail (the child's place) lags behind
/// the animated pose and springs back to it; settings are plain fields, read every step, so they may be
/// copied in at any time, also after waking.
/// </summary>
public sealed class SpringBone : SceneBehaviour
{
    /// <summary>Where the tail sits in this bone's local space; zero takes the first child's position.</summary>
    public Vector3 boneAxis;
    public float stiffnessForce = 0.01f;
    public float dragForce = 0.4f;
    public Vector3 springForce = new(0f, -0.0001f, 0f);
    public float radius = 0.05f;

    internal bool Settled;
    internal Vector3 CurrentTail;
    internal Vector3 PreviousTail;

    /// <summary>The pose to spring back to: what the clips last gave, or the pose at the start when nothing animates the bone.</summary>
    internal Quaternion RestLocal;
    internal Quaternion WrittenLocal;

    internal Vector3 LocalTail()
    {
        if (boneAxis.SqrMagnitude > 0f) return boneAxis;
        return Transform.ChildCount > 0 ? Transform.GetChild(0).LocalPosition : new Vector3(0f, -0.1f, 0f);
    }
}

/// <summary>
/// Steps its spring bones after the animators and late updates, root first. Its settings, when above 0,
/// override each bone's own (so a manager copied onto another object brings its tuning along).
/// </summary>
public sealed class SpringManager : SceneBehaviour, IPostAnimation
{
    public SpringBone?[] springBones = Array.Empty<SpringBone?>();

    /// <summary>0 leaves the bones at their animated pose, 1 lets them swing fully.</summary>
    public float dynamicRatio = 1f;
    public float stiffnessForce;
    public float dragForce;

    private void OnEnable() => AnimationSystem.AddPost(this);

    private void OnDisable() => AnimationSystem.RemovePost(this);

    void IPostAnimation.PostAnimate(float deltaTime)
    {
        // A plain field a script may set to nil: that is no bones to step.
        if (deltaTime <= 0f || springBones is null) return;
        foreach (var b in springBones)
        {
            if (b is null || b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            Step(b, deltaTime);
        }
    }

    // The forces are plain fields that scripts write: an endless or NaN one made every tail NaN, and the bone's
    // rotation with it, so the hair vanished from the picture without a word. A bone's own is put back to its
    // built-in value and the manager's to none (the bones' own then hold), each said once where it is read.
    private void CheckForces(SpringBone b)
    {
        if (!float.IsFinite(stiffnessForce)) stiffnessForce = Unending(this, nameof(stiffnessForce), stiffnessForce, 0f);
        if (!float.IsFinite(dragForce)) dragForce = Unending(this, nameof(dragForce), dragForce, 0f);
        if (float.IsNaN(dynamicRatio)) dynamicRatio = Unending(this, nameof(dynamicRatio), dynamicRatio, 1f);
        if (!float.IsFinite(b.stiffnessForce)) b.stiffnessForce = Unending(b, nameof(b.stiffnessForce), b.stiffnessForce, 0.01f);
        if (!float.IsFinite(b.dragForce)) b.dragForce = Unending(b, nameof(b.dragForce), b.dragForce, 0.4f);
        var f = b.springForce;
        if (!float.IsFinite(f.x) || !float.IsFinite(f.y) || !float.IsFinite(f.z))
        {
            Log.Warning("SpringBone on " + b.SceneObject.Name + ": springForce " + f + " is no force; it is put back to (0, -0.0001, 0)");
            b.springForce = new Vector3(0f, -0.0001f, 0f);
        }
    }

    private static float Unending(SceneBehaviour owner, string field, float value, float back)
    {
        Log.Warning(owner.GetType().Name + " on " + owner.SceneObject.Name + ": " + field + " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " is no force; it is put back to " + back.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return back;
    }

    private void Step(SpringBone b, float dt)
    {
        var t = b.Transform;
        var local = t.LocalRotation;
        if (!b.Settled || !local.Equals(b.WrittenLocal)) b.RestLocal = local;
        else t.LocalRotation = b.RestLocal;
        var localTail = b.LocalTail();
        float length = localTail.Magnitude;
        if (length <= 1e-6f) return;
        var restTail = t.TransformPoint(localTail);
        if (!b.Settled)
        {
            b.CurrentTail = b.PreviousTail = restTail;
            b.Settled = true;
            b.WrittenLocal = t.LocalRotation;
            return;
        }
        CheckForces(b);
        float stiffness = stiffnessForce > 0f ? stiffnessForce : b.stiffnessForce;
        float drag = dragForce > 0f ? dragForce : b.dragForce;
        // Verlet with a pull back to the animated tail; forces are tuned per 60 Hz step.
        float scale = dt * 60f;
        var force = (restTail - b.CurrentTail) * (stiffness * scale) + b.springForce * scale;
        var next = b.CurrentTail + (b.CurrentTail - b.PreviousTail) * (1f - drag) + force;
        var dir = next - t.Position;
        if (dir.SqrMagnitude < 1e-12f) return;
        // The scale's size, not its sign: a bone mirrored by a negative scale is as long as the unmirrored one, and
        // with the sign its tip was thrown to the other side of the joint.
        next = t.Position + dir.Normalized * (length * MathF.Abs(t.LossyScale.x));
        b.PreviousTail = b.CurrentTail;
        b.CurrentTail = next;
        var aim = Quaternion.FromToRotation(restTail - t.Position, next - t.Position);
        var swung = aim * t.Rotation;
        t.Rotation = Quaternion.Slerp(t.Rotation, swung, Math.Clamp(dynamicRatio, 0f, 1f));
        b.WrittenLocal = t.LocalRotation;
    }
}
