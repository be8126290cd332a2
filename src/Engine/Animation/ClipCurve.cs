using System;

namespace Engine.Animation;

/// <summary>What a clip curve drives on the object at its path.</summary>
public enum CurveTarget
{
    /// <summary>Local position, three values.</summary>
    Position,
    /// <summary>Local rotation as x, y, z, w.</summary>
    Rotation,
    /// <summary>Local scale, three values.</summary>
    Scale,
    /// <summary>A blend-shape weight (0 to 100) of the skinned renderer there, by shape name.</summary>
    BlendShape,
    /// <summary>The object's active flag: above 0.5 is active.</summary>
    Active,
    /// <summary>A float of the renderer's material, by property name.</summary>
    Material,
    /// <summary>A float or bool field (or property) of a component there, by "Type.member".</summary>
    Field,
}

public enum CurveInterpolation
{
    Step,
    Linear,
    /// <summary>Hermite segments; tangents are given per key and value, per second.</summary>
    Cubic,
}

/// <summary>
/// One animated property: key times and, per key, <see cref="Width"/> values (and tangents for cubic
/// curves). Paths are relative to the animator's object, "" for the object itself.
/// </summary>
public sealed class ClipCurve
{
    private readonly float[] _times;
    private readonly float[] _values;
    private readonly float[]? _inTangents;
    private readonly float[]? _outTangents;

    public ClipCurve(string path, CurveTarget target, string property, CurveInterpolation interpolation,
        float[] times, float[] values, float[]? inTangents = null, float[]? outTangents = null)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        Path = path ?? "";
        Target = target;
        Property = property ?? "";
        Interpolation = interpolation;
        Width = WidthOf(target);
        if (times.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(times));
        if (values.Length != times.Length * Width)
            throw new ArgumentException($"{times.Length} keys of {Width} values need {times.Length * Width} values, not {values.Length}", nameof(values));
        for (int i = 1; i < times.Length; i++)
        {
            if (times[i] < times[i - 1]) throw new ArgumentException("key times must not decrease", nameof(times));
        }
        if (interpolation == CurveInterpolation.Cubic && (inTangents?.Length != values.Length || outTangents?.Length != values.Length))
            throw new ArgumentException("a cubic curve needs in and out tangents for every value");
        _times = (float[])times.Clone();
        _values = (float[])values.Clone();
        _inTangents = inTangents is null ? null : (float[])inTangents.Clone();
        _outTangents = outTangents is null ? null : (float[])outTangents.Clone();
    }

    /// <summary>A constant or stepped single value, the usual form of active flags.</summary>
    public static ClipCurve Steps(string path, CurveTarget target, string property, float[] times, float[] values) =>
        new(path, target, property, CurveInterpolation.Step, times, values);

    public string Path { get; }
    public CurveTarget Target { get; }
    public string Property { get; }
    public CurveInterpolation Interpolation { get; }
    public int Width { get; }
    public float Duration => _times[^1];

    public static int WidthOf(CurveTarget target) => target switch
    {
        CurveTarget.Position or CurveTarget.Scale => 3,
        CurveTarget.Rotation => 4,
        _ => 1,
    };

    /// <summary>Writes the values at <paramref name="time"/> (clamped to the keys) into <paramref name="into"/>.</summary>
    public void Evaluate(float time, Span<float> into)
    {
        int n = _times.Length;
        int w = Width;
        if (n == 1 || time <= _times[0])
        {
            _values.AsSpan(0, w).CopyTo(into);
            return;
        }
        if (time >= _times[n - 1])
        {
            _values.AsSpan((n - 1) * w, w).CopyTo(into);
            return;
        }
        int hi = Array.BinarySearch(_times, time);
        if (hi < 0) hi = ~hi;
        else
        {
            // On a key: take its (last) value.
            while (hi + 1 < n && _times[hi + 1] == time) hi++;
            _values.AsSpan(hi * w, w).CopyTo(into);
            return;
        }
        int lo = hi - 1;
        float t0 = _times[lo], t1 = _times[hi];
        float dt = t1 - t0;
        if (Interpolation == CurveInterpolation.Step || dt <= 0f)
        {
            _values.AsSpan(lo * w, w).CopyTo(into);
            return;
        }
        float s = (time - t0) / dt;
        if (Interpolation == CurveInterpolation.Linear)
        {
            if (Target == CurveTarget.Rotation)
            {
                var a = new Quaternion(_values[lo * 4], _values[lo * 4 + 1], _values[lo * 4 + 2], _values[lo * 4 + 3]);
                var b = new Quaternion(_values[hi * 4], _values[hi * 4 + 1], _values[hi * 4 + 2], _values[hi * 4 + 3]);
                var q = Quaternion.SlerpUnclamped(a, b, s);
                into[0] = q.x; into[1] = q.y; into[2] = q.z; into[3] = q.w;
                return;
            }
            for (int c = 0; c < w; c++)
            {
                float a = _values[lo * w + c];
                into[c] = a + (_values[hi * w + c] - a) * s;
            }
            return;
        }
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f, h10 = s3 - 2f * s2 + s, h01 = -2f * s3 + 3f * s2, h11 = s3 - s2;
        for (int c = 0; c < w; c++)
        {
            into[c] = h00 * _values[lo * w + c] + h10 * dt * _outTangents![lo * w + c] +
                h01 * _values[hi * w + c] + h11 * dt * _inTangents![hi * w + c];
        }
        if (Target == CurveTarget.Rotation)
        {
            float len = MathF.Sqrt(into[0] * into[0] + into[1] * into[1] + into[2] * into[2] + into[3] * into[3]);
            if (len > 1e-8f)
            {
                for (int c = 0; c < 4; c++) into[c] /= len;
            }
        }
    }
}
