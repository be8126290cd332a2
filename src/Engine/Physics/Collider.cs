using System;

namespace Engine;

/// <summary>
/// A shape that rays hit. Shapes are tested where their transform is at the moment of the query, so a move
/// counts at once. Subtypes intersect in their own local space.
/// </summary>
public abstract class Collider : SceneBehaviour
{
    public bool IsTrigger;

    private void OnEnable() => Physics.Add(this);

    private void OnDisable() => Physics.Remove(this);

    /// <summary>Intersects a local-space ray (direction not normalised); returns the ray parameter and the local normal.</summary>
    protected abstract bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal);

    /// <summary>The collider's box in world space.</summary>
    public abstract Bounds Bounds { get; }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        // NaN passes every comparison that would put a ray outside a shape: a ray from no point at all hit every
        // box where it started, and a greatest distance of NaN let any hit through.
        if (!Finite(ray.origin) || !Finite(ray.direction) || float.IsNaN(maxDistance)) return false;
        var world = Transform.LocalToWorldMatrix;
        var inverse = world.Inverse;
        if (inverse == Matrix4x4.Zero) return false;
        var origin = inverse.MultiplyPoint3x4(ray.origin);
        var direction = inverse.MultiplyVector(ray.direction);
        if (!IntersectLocal(origin, direction, out var t, out var localNormal) || t < 0f || t > maxDistance) return false;
        var n = inverse.Transpose.MultiplyVector(localNormal).Normalized;
        hit = new RaycastHit { point = ray.GetPoint(t), normal = n, distance = t, collider = this };
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    protected Bounds LocalBoundsToWorld(Vector3 center, Vector3 extents)
    {
        var m = Transform.LocalToWorldMatrix;
        var result = new Bounds(m.MultiplyPoint3x4(center), Vector3.Zero);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -extents.x : extents.x, (i & 2) == 0 ? -extents.y : extents.y,
                (i & 4) == 0 ? -extents.z : extents.z);
            result.Encapsulate(m.MultiplyPoint3x4(center + corner));
        }
        return result;
    }

    /// <summary>Nearest non-negative root of a t² + b t + c = 0, if any.</summary>
    protected static bool SolveQuadratic(float a, float b, float c, out float t)
    {
        t = 0f;
        if (MathF.Abs(a) < 1e-12f) return false;
        var disc = b * b - 4f * a * c;
        if (disc < 0f) return false;
        var root = MathF.Sqrt(disc);
        var t0 = (-b - root) / (2f * a);
        var t1 = (-b + root) / (2f * a);
        if (t0 >= 0f)
        {
            t = t0;
            return true;
        }
        if (t1 >= 0f)
        {
            // Starting inside: the hit is where the ray starts.
            t = 0f;
            return true;
        }
        return false;
    }
}
