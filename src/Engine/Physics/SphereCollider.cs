namespace Engine;

public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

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
