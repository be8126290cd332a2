using System;
using System.Collections.Generic;

namespace Engine.Animation;

/// <summary>A speed along a camera path from a normalised (distance) position on; speeds between points blend linearly.</summary>
public sealed class CameraPathSpeedPoint
{
    public float percent;
    public float speed = 1f;
}

/// <summary>
/// A smooth path (Catmull-Rom through its points, in this object's space) with speed points. Positions come in
/// two measures: the path's own (0 to 1 by control-point segment) and normalised (0 to 1 by distance).
/// </summary>
public sealed class CameraPath : SceneBehaviour
{
    private const int SamplesPerSegment = 32;

    public List<Vector3> points = new();
    public List<CameraPathSpeedPoint> speedPoints = new();

    private float[] _distances = Array.Empty<float>();
    private int _builtFor = -1;
    private Vector3[] _builtPoints = Array.Empty<Vector3>();

    public int speedPointCount => speedPoints.Count;

    /// <summary>Length in local units (sampled).</summary>
    public float Length
    {
        get
        {
            Build();
            return _distances.Length == 0 ? 0f : _distances[^1];
        }
    }

    /// <summary>The world point at a path position (0 to 1 by segment).</summary>
    public Vector3 GetPathPosition(float pathPercent) => Transform.TransformPoint(Local(pathPercent));

    public Vector3 GetPathDirection(float pathPercent)
    {
        var a = GetPathPosition(Math.Clamp(pathPercent - 0.001f, 0f, 1f));
        var b = GetPathPosition(Math.Clamp(pathPercent + 0.001f, 0f, 1f));
        var d = b - a;
        return d.SqrMagnitude > 0f ? d.Normalized : Transform.Forward;
    }

    /// <summary>The path position of a normalised (by distance) one.</summary>
    public float GetPathPercentage(float normalised)
    {
        Build();
        if (_distances.Length < 2) return 0f;
        float want = Math.Clamp(normalised, 0f, 1f) * _distances[^1];
        int i = Array.BinarySearch(_distances, want);
        if (i >= 0) return i / (float)(_distances.Length - 1);
        i = ~i;
        if (i <= 0) return 0f;
        if (i >= _distances.Length) return 1f;
        float span = _distances[i] - _distances[i - 1];
        float f = span > 0f ? (want - _distances[i - 1]) / span : 0f;
        return (i - 1 + f) / (_distances.Length - 1);
    }

    /// <summary>The normalised (by distance) position of a path one.</summary>
    public float GetNormalisedPercentage(float pathPercent)
    {
        Build();
        if (_distances.Length < 2 || _distances[^1] <= 0f) return 0f;
        float x = Math.Clamp(pathPercent, 0f, 1f) * (_distances.Length - 1);
        int i = Math.Min((int)x, _distances.Length - 2);
        float d = _distances[i] + (_distances[i + 1] - _distances[i]) * (x - i);
        return d / _distances[^1];
    }

    /// <summary>The speed at a normalised position, from the speed points (1 without any).</summary>
    public float GetSpeed(float normalised)
    {
        if (speedPoints.Count == 0) return 1f;
        CameraPathSpeedPoint? before = null, after = null;
        foreach (var p in speedPoints)
        {
            if (p.percent <= normalised && (before is null || p.percent >= before.percent)) before = p;
            if (p.percent >= normalised && (after is null || p.percent < after.percent)) after = p;
        }
        if (before is null) return after!.speed;
        if (after is null || after.percent <= before.percent) return before.speed;
        return before.speed + (after.speed - before.speed) * (normalised - before.percent) / (after.percent - before.percent);
    }

    private Vector3 Local(float pathPercent)
    {
        int n = points.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return points[0];
        float x = Math.Clamp(pathPercent, 0f, 1f) * (n - 1);
        int i = Math.Min((int)x, n - 2);
        float t = x - i;
        var p0 = points[Math.Max(i - 1, 0)];
        var p1 = points[i];
        var p2 = points[i + 1];
        var p3 = points[Math.Min(i + 2, n - 1)];
        float t2 = t * t, t3 = t2 * t;
        return (p1 * 2f + (p2 - p0) * t + (p0 * 2f - p1 * 5f + p2 * 4f - p3) * t2 + (p1 * 3f - p0 - p2 * 3f + p3) * t3) * 0.5f;
    }

    private void Build()
    {
        if (_builtFor == points.Count && SamePoints()) return;
        int segments = Math.Max(0, points.Count - 1) * SamplesPerSegment;
        _distances = new float[segments + 1];
        var prev = Local(0f);
        for (int s = 1; s <= segments; s++)
        {
            var p = Local(s / (float)segments);
            _distances[s] = _distances[s - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
        _builtFor = points.Count;
        _builtPoints = points.ToArray();
    }

    private bool SamePoints()
    {
        for (int i = 0; i < _builtPoints.Length; i++)
        {
            if (!_builtPoints[i].Equals(points[i])) return false;
        }
        return true;
    }
}
