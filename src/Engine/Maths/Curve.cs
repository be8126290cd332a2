/*
 * Evaluates a value that changes over time by cubic interpolation between keyframes. The
 * constructor, the Keys setter and AddKey pass their keys through Sorted, so the private array
 * stays ordered by time, which Evaluate relies on to find its segment. Evaluate first brings a
 * time outside the keys back in through Wrap, then blends the values and tangents of the two
 * neighbouring keys. Arrays are copied on the way in and out, so callers can't disturb the order.
 */
using System;
using System.Collections.Generic;

namespace Engine;

public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

public enum CurveWrap
{
    Clamp,
    Loop,
    PingPong,
}

/// <summary>A curve of Hermite segments through keyframes sorted by time; what lies outside follows the wrap modes.</summary>
public sealed class Curve
{
    private Keyframe[] keys;

    public Curve(params Keyframe[] keys)
    {
        this.keys = Sorted(keys);
    }

    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Two keys at one time have no slope; 0 avoids the division by zero.
        var slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new Curve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set => keys = Sorted(value ?? Array.Empty<Keyframe>());
    }

    public int Length => keys.Length;

    public Keyframe this[int index] => keys[index];

    public CurveWrap PreWrap { get; set; }

    public CurveWrap PostWrap { get; set; }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        var list = new List<Keyframe>(keys) { key };
        keys = Sorted(list.ToArray());
        // Sorting may move the new key, so its index is looked up; among identical keys the first
        // is found.
        return Array.IndexOf(keys, key);
    }

    public float Evaluate(float time)
    {
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1) return keys[0].value;
        var first = keys[0].time;
        var last = keys[^1].time;
        var span = last - first;
        if (time < first) time = Wrap(time, first, span, PreWrap);
        else if (time > last) time = Wrap(time, first, span, PostWrap);
        // Ends as the index of the segment's right-hand key, at most the last one.
        var i = 1;
        while (i < keys.Length - 1 && keys[i].time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.time - a.time;
        // Keys that share a time leave no width to divide by.
        if (dt <= 0f) return b.value;
        var t = (time - a.time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        // Tangents are slopes per unit of time, so dt scales them to the segment. Linear(0, 0, 2,
        // 4) at time 1 has t = 0.5 and sums to 0.5 + 2 - 0.5 = 2.
        return (2f * t3 - 3f * t2 + 1f) * a.value + (t3 - 2f * t2 + t) * dt * a.outTangent +
            (-2f * t3 + 3f * t2) * b.value + (t3 - t2) * dt * b.inTangent;
    }

    /// <summary>
    /// With keys from 1 to 3, time 3.5 loops to 1.5, ping-pongs to 2.5 and clamps to 3.
    /// </summary>
    private static float Wrap(float time, float first, float span, CurveWrap mode)
    {
        if (span <= 0f) return first;
        return mode switch
        {
            CurveWrap.Loop => first + Mathf.Repeat(time - first, span),
            CurveWrap.PingPong => first + Mathf.PingPong(time - first, span),
            _ => Mathf.Clamp(time, first, first + span),
        };
    }

    private static Keyframe[] Sorted(Keyframe[] source)
    {
        var copy = (Keyframe[])source.Clone();
        Array.Sort(copy, static (a, b) => a.time.CompareTo(b.time));
        return copy;
    }
}
