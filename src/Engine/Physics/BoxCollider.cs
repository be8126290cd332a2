/*
 * Intersects a ray with a box by narrowing the ray's range, tMin to tMax, against one pair of
 * faces per axis; an empty range is a miss.
 */
using System;

namespace Engine;

public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    public override Bounds Bounds => LocalBoundsToWorld(Center, Size * 0.5f);

    protected override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.Zero;
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var o = origin[i];
            var d = direction[i];
            // Nearly parallel to this pair of faces, so dividing by d is avoided: the ray misses
            // unless its origin lies between them.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[i] || o > max[i]) return false;
                continue;
            }
            var t1 = (min[i] - o) / d;
            var t2 = (max[i] - o) / d;
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            // The latest entry decides the face hit: from z = -2 along +z, a unit box at zero
            // gives t1 = 1.5 and normal z = -1.
            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = s;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (tMax < 0f) return false;
        // An origin inside the box hits at distance 0, with the normal facing back along the ray.
        if (tMin < 0f || axis < 0)
        {
            t = 0f;
            normal = -direction.Normalized;
            return true;
        }
        t = tMin;
        normal[axis] = sign;
        return true;
    }
}
