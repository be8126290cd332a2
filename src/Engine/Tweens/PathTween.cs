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
    private float[] lengths = Array.Empty<float>();
    private float total;

    public PathTween(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration, PathType type)
        : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.waypoints = (Vector3[])waypoints.Clone();
        foreach (var point in this.waypoints) Finite(point, "waypoint");
        this.type = type;
    }

    protected override void Begin()
    {
        points = new Vector3[waypoints.Length + 1];
        points[0] = getter();
        Array.Copy(waypoints, 0, points, 1, waypoints.Length);
        lengths = new float[points.Length - 1];
        total = 0f;
        for (var i = 0; i < lengths.Length; i++)
        {
            // Approximate curved segments by sampling; straight ones are exact.
            var length = 0f;
            var previous = Point(i, 0f);
            for (var s = 1; s <= 16; s++)
            {
                var p = Point(i, s / 16f);
                length += Vector3.Distance(previous, p);
                previous = p;
            }
            lengths[i] = length;
            total += length;
        }
    }

    protected override float Distance() => total;

    protected override void Apply(float fraction)
    {
        if (lengths.Length == 0) return;
        var along = fraction * total;
        for (var i = 0; i < lengths.Length; i++)
        {
            if (along <= lengths[i] || i == lengths.Length - 1)
            {
                setter(Point(i, lengths[i] > 0f ? Mathf.Clamp01(along / lengths[i]) : 1f));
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
        var p0 = segment > 0 ? points[segment - 1] : p1;
        var p3 = segment + 2 < points.Length ? points[segment + 2] : p2;
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }
}
