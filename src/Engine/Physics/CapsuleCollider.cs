using System;

namespace Engine;

/// <summary>A capsule along a local axis (0 = x, 1 = y, 2 = z); its height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    // Stored under the same names as before: a stored capsule's fields are matched regardless of case.
    [Authored] private float radius = 0.5f;
    [Authored] private float height = 2f;

    // An endless size made every ray's hit and the capsule's bounds NaN without a word, so it is refused.
    public float Radius { get => radius; set => radius = Finite(value, nameof(Radius)); }
    public float Height { get => height; set => height = Finite(value, nameof(Height)); }

    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "CapsuleCollider: " + name + " must be a finite number");
    public int Direction = 1;

    private Vector3 Axis => Direction switch { 0 => Vector3.Right, 2 => Vector3.Forward, _ => Vector3.Up };

    public override Bounds Bounds
    {
        get
        {
            var half = MathF.Max(Height * 0.5f, Radius);
            var e = new Vector3(Radius, Radius, Radius);
            e[Math.Clamp(Direction, 0, 2)] = half;
            return LocalBoundsToWorld(Center, e);
        }
    }

    protected override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = Vector3.Zero;
        var axis = Axis;
        var half = MathF.Max(Height * 0.5f - Radius, 0f);
        var a = Center - axis * half;
        var b = Center + axis * half;
        var found = false;

        // The side: an infinite cylinder clipped to the segment.
        var oa = origin - a;
        var dPerp = direction - axis * Vector3.Dot(direction, axis);
        var oPerp = oa - axis * Vector3.Dot(oa, axis);
        if (SolveQuadratic(Vector3.Dot(dPerp, dPerp), 2f * Vector3.Dot(dPerp, oPerp), Vector3.Dot(oPerp, oPerp) - Radius * Radius, out var tc))
        {
            var along = Vector3.Dot(origin + direction * tc - a, axis);
            if (along >= 0f && along <= 2f * half)
            {
                t = tc;
                var p = origin + direction * tc;
                normal = (p - (a + axis * along)).Normalized;
                found = true;
            }
        }

        // The caps: spheres at both ends.
        foreach (var c in new[] { a, b })
        {
            var oc = origin - c;
            if (SolveQuadratic(Vector3.Dot(direction, direction), 2f * Vector3.Dot(oc, direction), Vector3.Dot(oc, oc) - Radius * Radius, out var ts) && ts < t)
            {
                t = ts;
                normal = (origin + direction * ts - c).Normalized;
                found = true;
            }
        }
        return found;
    }
}
