/*
 * Moves a vector through waypoints, giving each segment a share of the time that matches its
 * length. Begin reads the current position as the first point and measures the segments; Apply
 * then turns the eased fraction into a distance and walks the segments to find where it falls.
 * Both rely on Point, which evaluates a straight or curved segment. The measured total also serves
 * speed-based tweens, so Begin must run before Distance and Apply.
 */
using System;

namespace Engine;

public enum PathType
{
    Linear,
    /// <summary>A smooth curve through every waypoint.</summary>
    CatmullRom,
}

/// <summary>Moves a point along waypoints at an even speed, starting from where it is.</summary>
internal sealed class PathTween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3[] waypoints;
    private readonly PathType type;
    private Vector3[] points = Array.Empty<Vector3>();
    // In double precision: a float squares a segment of 1e20 to infinity, and the share along it came out NaN.
    private double[] lengths = Array.Empty<double>();
    private double total;

    public PathTween(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration, PathType type)
        : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        // Copied, so a caller that reuses its array can't bend a path already made or slip in
        // unchecked points.
        this.waypoints = (Vector3[])waypoints.Clone();
        foreach (var point in this.waypoints) Finite(point, "waypoint");
        this.type = type;
    }

    protected override void Begin()
    {
        points = new Vector3[waypoints.Length + 1];
        points[0] = getter();
        Array.Copy(waypoints, 0, points, 1, waypoints.Length);
        lengths = new double[points.Length - 1];
        total = 0d;
        for (var i = 0; i < lengths.Length; i++)
        {
            // Approximate curved segments by sampling; straight ones are exact.
            var length = 0d;
            // Sixteen chords per segment; on a curve their sum comes out slightly short.
            var previous = Point(i, 0f);
            for (var s = 1; s <= 16; s++)
            {
                var p = Point(i, s / 16f);
                length += Distance(previous, p);
                previous = p;
            }
            lengths[i] = length;
            total += length;
        }
    }

    /// <summary>
    /// The base divides this by the given duration read as a speed: 20 units at 5 per second last 4
    /// s.
    /// </summary>
    protected override float Distance() => (float)total;

    private static double Distance(Vector3 a, Vector3 b)
    {
        double dx = (double)a.x - b.x, dy = (double)a.y - b.y, dz = (double)a.z - b.z;
        return Math.Sqrt((dx * dx) + (dy * dy) + (dz * dz));
    }

    protected override void Apply(float fraction)
    {
        if (lengths.Length == 0) return;
        // With lengths 3 and 1, a fraction of 0.875 gives 3.5: past the first segment, halfway
        // along the second.
        var along = fraction * total;
        for (var i = 0; i < lengths.Length; i++)
        {
            if (along <= lengths[i] || i == lengths.Length - 1)
            {
                // The last segment takes whatever rounding leaves over. The clamp stops
                // overshooting eases at the path's ends, and a segment without length yields its
                // end instead of 0/0.
                setter(Point(i, lengths[i] > 0d ? (float)Math.Clamp(along / lengths[i], 0d, 1d) : 1f));
                return;
            }
            along -= lengths[i];
        }
    }

    private Vector3 Point(int segment, float t)
    {
        var p1 = points[segment];
        var p2 = points[segment + 1];
        if (type == PathType.Linear) return Vector3.LerpUnclamped(p1, p2, t);
        // The outermost segments lack a neighbour on one side, so their own end point stands in
        // for it.
        var p0 = segment > 0 ? points[segment - 1] : p1;
        var p3 = segment + 2 < points.Length ? points[segment + 2] : p2;
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }
}
