using System.Collections.Generic;

namespace Engine;

/// <summary>A timeline: ordered tracks of clips. Its length is the end of its last clip unless set.</summary>
public sealed class TimelineAsset : EngineObject
{
    [Authored] private List<TrackAsset> tracks = new();
    [Authored] private double duration;

    public List<TrackAsset> Tracks => tracks;

    /// <summary>The authored length, or (when 0) the latest clip end.</summary>
    public double Duration
    {
        get
        {
            if (duration > 0) return duration;
            var end = 0.0;
            foreach (var t in tracks)
            {
                foreach (var c in t.Clips) if (c.End > end) end = c.End;
            }
            return end;
        }
        set => duration = value;
    }

    /// <summary>The first track with that name, or null.</summary>
    public TrackAsset? FindTrack(string name)
    {
        foreach (var t in tracks) if (t.Name == name) return t;
        return null;
    }
}
