using System;
using System.Collections.Generic;

namespace Engine.Animation;

/// <summary>
/// The older way of animating an object: a set of named clips, one played at a time straight onto the
/// hierarchy under this object, with no controller, states or blending. A clip that doesn't loop holds its
/// last frame when it ends.
/// </summary>
public sealed class LegacyAnimation : SceneBehaviour
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly float[] _sample = new float[4];
    private PoseChannels? _channels;
    private AnimationClip? _playing;
    private float _time;

    /// <summary>The clip played when the object wakes, when set.</summary>
    public AnimationClip? clip;

    public bool playAutomatically = true;

    public bool isPlaying => _playing is not null;

    /// <summary>Seconds into the clip being played.</summary>
    public float time => _time;

    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(name);
        _clips[name] = clip;
    }

    public AnimationClip? GetClip(string name) => name is not null && _clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Starts the named clip from its first frame; false, and nothing changes, without such a clip.</summary>
    public bool Play(string name)
    {
        var c = GetClip(name);
        if (c is null) return false;
        _playing = c;
        _time = 0f;
        Apply();
        return true;
    }

    public void Stop() => _playing = null;

    private void Start()
    {
        if (playAutomatically && clip is not null && _playing is null)
        {
            if (!_clips.ContainsValue(clip)) _clips[clip.Name] = clip;
            _playing = clip;
            _time = 0f;
            Apply();
        }
    }

    private void Update()
    {
        if (_playing is null) return;
        _time += Time.DeltaTime;
        var len = _playing.Length;
        if (!_playing.IsLooping && _time >= len)
        {
            _time = len;
            Apply();
            _playing = null;
            return;
        }
        Apply();
    }

    private void Apply()
    {
        var c = _playing!;
        _channels ??= new PoseChannels(Transform);
        var map = _channels.MapOf(c);
        var len = c.Length;
        var t = len > 0f && c.IsLooping ? Mathf.Repeat(_time, len) : Math.Clamp(_time, 0f, Math.Max(len, 0f));
        var curves = c.Curves;
        var sample = _sample.AsSpan();
        for (int i = 0; i < curves.Count; i++)
        {
            if (map[i] < 0) continue;
            var channel = _channels[map[i]];
            curves[i].Evaluate(t, sample);
            PoseChannels.Write(channel, sample[..channel.Width]);
        }
    }
}
