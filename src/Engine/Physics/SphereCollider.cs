using System;

namespace Engine;

public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    // Stored under the same name as before: a stored sphere's fields are matched regardless of case.
    [Authored] private float radius = 0.5f;

    // An endless radius made every ray's hit and the sphere's bounds NaN without a word, so it is refused.
    public float Radius
    {
        get => radius;
        set => radius = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Radius), value, "SphereCollider: Radius must be a finite number");
    }

    public override Bounds Bounds => LocalBoundsToWorld(Center, new Vector3(Radius, Radius, Radius));

    protected override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        normal = Vector3.Zero;
        var oc = origin - Center;
        if (!SolveQuadratic(Vector3.Dot(direction, direction), 2f * Vector3.Dot(oc, direction), Vector3.Dot(oc, oc) - Radius * Radius, out t))
            return false;
        normal = (origin + direction * t - Center).Normalized;
        return true;
    }
}
