using System;
using System.Collections.Generic;
using System.IO;

namespace Engine.Audio;

/// <summary>Keeps everything the mixer produced, to measure it or save it as a WAV file.</summary>
public sealed class WavSink : IAudioOutput
{
    private readonly List<float> samples = new();

    public int Frames => samples.Count / AudioClip.Channels;

    public float Seconds => Frames / (float)AudioClip.SampleRate;

    public void Write(ReadOnlySpan<float> mixed) => samples.AddRange(mixed);

    public float[] ToArray() => samples.ToArray();

    /// <summary>Root mean square of both channels between two times in seconds (clamped to what was captured).</summary>
    public float Rms(double from, double to)
    {
        var start = Math.Clamp((int)(from * AudioClip.SampleRate) * 2, 0, samples.Count);
        var end = Math.Clamp((int)(to * AudioClip.SampleRate) * 2, start, samples.Count);
        if (end == start) return 0f;
        double sum = 0;
        for (var i = start; i < end; i++) sum += samples[i] * (double)samples[i];
        return (float)Math.Sqrt(sum / (end - start));
    }

    public void Clear() => samples.Clear();

    public void Save(string path)
    {
        var taken = samples.ToArray();
        ReplacingFile.Write(path, file => WavCodec.Write(file, taken));
    }
}
