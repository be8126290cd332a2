using System;
using System.Collections.Generic;

namespace Engine.Animation;

/// <summary>
/// Timeline animation tracks drive an animator through <see cref="ITimelineAnimated"/>: each clip sampled this
/// frame is blended over the layers' pose by its weight, on every channel it has, until the track lets go.
/// Clips are found by path, as given or below "Assets/RawResources/".
/// </summary>
public sealed partial class Animator : ITimelineAnimated
{
    private sealed class TimelineSample
    {
        public required string Path;
        public AnimationClip? Clip;
        public float Time;
        public float Weight;
    }

    private readonly List<TimelineSample> _timeline = new();

    /// <summary>Whether a timeline track holds this animator now.</summary>
    public bool IsTimelineDriven => _timeline.Count > 0;

    public void SampleTimelineClip(string clip, float time, float weight)
    {
        TimelineSample? s = null;
        foreach (var t in _timeline)
        {
            if (t.Path == clip) s = t;
        }
        if (s is null)
        {
            s = new TimelineSample { Path = clip, Clip = AssetSources.Load<AnimationClip>(clip) ?? AssetSources.Load<AnimationClip>("Assets/RawResources/" + clip) };
            if (s.Clip is null) Log.Warning("Animator on " + SceneObjectName + ": timeline clip " + clip + " is not found.");
            _timeline.Add(s);
        }
        s.Time = time;
        s.Weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>Lets go of a clip; an animator with no layers of its own puts its channels back to their defaults at once.</summary>
    public void ReleaseTimelineClip(string clip)
    {
        if (_timeline.RemoveAll(t => t.Path == clip) > 0 && _layers.Length == 0 && _channels is not null) Evaluate();
    }

    private void BindTimelineClips()
    {
        foreach (var s in _timeline)
        {
            if (s.Clip is not null) _channels!.MapOf(s.Clip);
        }
    }

    private void BlendTimeline()
    {
        var ch = _channels!;
        var sample = _sample.AsSpan();
        foreach (var s in _timeline)
        {
            if (s.Clip is not { } clip || s.Weight <= 0f) continue;
            var map = ch.MapOf(clip);
            float len = clip.Length;
            float t = len > 0f ? (clip.IsLooping ? Mathf.Repeat(s.Time, len) : Math.Clamp(s.Time, 0f, len)) : s.Time;
            var curves = clip.Curves;
            for (int i = 0; i < curves.Count; i++)
            {
                int c = map[i];
                if (c < 0) continue;
                var channel = ch[c];
                int slot = channel.Slot, width = channel.Width;
                curves[i].Evaluate(t, sample);
                if (!_outTouched[c])
                {
                    ch.Defaults.Slice(slot, width).CopyTo(_out.AsSpan(slot, width));
                    _outTouched[c] = true;
                }
                Mix(_out.AsSpan(slot, width), sample[..width], s.Weight, channel.Target == CurveTarget.Rotation);
            }
        }
    }
}
