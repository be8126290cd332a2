using System;
using System.Collections.Generic;
using System.Numerics;

namespace Orvella.Sample.ArtMaker.Room;

/// <summary>Boxes that block baked light: the furniture's bulk and the walls around the window.</summary>
public sealed class Occluders
{
    private readonly List<(Vector3 Min, Vector3 Max)> _boxes = new();

    public void Add(Vector3 min, Vector3 max) => _boxes.Add((Vector3.Min(min, max), Vector3.Max(min, max)));

    /// <summary>True when a ray from <paramref name="from"/> along <paramref name="dir"/> hits a box before <paramref name="far"/>.</summary>
    public bool Blocked(Vector3 from, Vector3 dir, float far)
    {
        var inv = new Vector3(1f / (MathF.Abs(dir.X) < 1e-8f ? 1e-8f : dir.X), 1f / (MathF.Abs(dir.Y) < 1e-8f ? 1e-8f : dir.Y), 1f / (MathF.Abs(dir.Z) < 1e-8f ? 1e-8f : dir.Z));
        foreach (var (min, max) in _boxes)
        {
            var t0 = (min - from) * inv;
            var t1 = (max - from) * inv;
            var lo = Vector3.Min(t0, t1);
            var hi = Vector3.Max(t0, t1);
            float enter = MathF.Max(MathF.Max(lo.X, lo.Y), lo.Z);
            float exit = MathF.Min(MathF.Min(hi.X, hi.Y), hi.Z);
            if (exit >= MathF.Max(enter, 0.003f) && enter < far) return true;
        }
        return false;
    }
}
