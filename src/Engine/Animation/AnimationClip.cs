using System;
using System.Collections.Generic;

namespace Engine.Animation;

/// <summary>
/// Curves and events over a length in seconds. The event list is replaced, never changed in place, so a
/// dispatch in progress keeps walking the list it started with while handlers add or remove events.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<ClipCurve> _curves = new();
    private AnimationEvent[] _events = Array.Empty<AnimationEvent>();
    private float _length = -1f;

    public AnimationClip()
    {
    }

    public AnimationClip(string name)
    {
        Name = name;
    }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>Length in seconds: set, or else the last key of any curve.</summary>
    public float Length
    {
        get
        {
            if (_length >= 0f) return _length;
            float len = 0f;
            foreach (var c in _curves) len = MathF.Max(len, c.Duration);
            return len;
        }
        set => _length = value;
    }

    public float FrameRate { get; set; } = 30f;

    /// <summary>Whether the clip repeats when its state has no loop setting of its own.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Bumped by every change of the curves, so that animators bind again.</summary>
    internal int CurveVersion { get; private set; }

    public void AddCurve(ClipCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        _curves.Add(curve);
        CurveVersion++;
    }

    public void ClearCurves()
    {
        _curves.Clear();
        CurveVersion++;
    }

    /// <summary>A copy of the events, in time order.</summary>
    public AnimationEvent[] Events
    {
        get => (AnimationEvent[])_events.Clone();
        set
        {
            var copy = (AnimationEvent[])(value ?? Array.Empty<AnimationEvent>()).Clone();
            Array.Sort(copy, static (a, b) => a.time.CompareTo(b.time));
            _events = copy;
        }
    }

    internal AnimationEvent[] EventsView => _events;

    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var list = new List<AnimationEvent>(_events) { e };
        Events = list.ToArray();
    }

    /// <summary>Removes the events with this function name; returns how many went.</summary>
    public int RemoveEvents(string functionName)
    {
        var list = new List<AnimationEvent>(_events);
        int n = list.RemoveAll(e => e.functionName == functionName);
        if (n > 0) _events = list.ToArray();
        return n;
    }

    protected internal override EngineObject CloneObject()
    {
        var c = new AnimationClip(Name) { _length = _length, FrameRate = FrameRate, IsLooping = IsLooping };
        c._curves.AddRange(_curves);
        c._events = Array.ConvertAll(_events, e => e.Copy());
        return c;
    }
}
