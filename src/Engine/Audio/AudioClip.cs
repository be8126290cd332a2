using System;

namespace Engine.Audio;

/// <summary>
/// Decoded sound in the mixer's own form: interleaved stereo floats at <see cref="SampleRate"/>. Decoders convert
/// on load (mono doubled, other rates resampled linearly) so that mixing is a plain add.
/// </summary>
public sealed class AudioClip
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    /// <summary>
    /// The lowest source rate accepted. Resampling multiplies a source's length by 48000 / rate, so a header that
    /// claims a rate of a few hertz would ask for gigabytes (or overflow) from a small file.
    /// </summary>
    public const int MinimumSourceRate = 1000;

    /// <summary>
    /// The most a clip takes in the mixer's form, some 46 minutes: a source at a low rate grows by 48000 / rate,
    /// so a 10 MB file at 1000 Hz would ask for gigabytes once resampled.
    /// </summary>
    public const long MaximumBytes = 1L << 30;

    public AudioClip(string name, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length % Channels != 0) throw new ArgumentException("Stereo samples come in pairs.", nameof(samples));
        Name = name;
        Samples = samples;
    }

    public string Name { get; }

    /// <summary>Interleaved left, right.</summary>
    public float[] Samples { get; }

    public int Frames => Samples.Length / Channels;

    public float Length => Frames / (float)SampleRate;

    /// <summary>Converts interleaved samples of any rate and of one or more channels (beyond two, the first two are kept).</summary>
    public static AudioClip FromInterleaved(string name, ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        if (sampleRate < MinimumSourceRate) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sound's sample rate is at least " + MinimumSourceRate + " Hz.");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        var sourceFrames = samples.Length / channels;
        if (TooLong(name, sourceFrames, sampleRate) is { } refusal) throw refusal;
        var stereo = new float[sourceFrames * Channels];
        for (var i = 0; i < sourceFrames; i++)
        {
            var left = samples[i * channels];
            stereo[i * 2] = left;
            stereo[i * 2 + 1] = channels > 1 ? samples[i * channels + 1] : left;
        }
        return new AudioClip(name, sampleRate == SampleRate ? stereo : Resample(stereo, sampleRate));
    }

    /// <summary>
    /// The refusal for a sound of <paramref name="sourceFrames"/> frames at <paramref name="sampleRate"/> that would
    /// take more than <see cref="MaximumBytes"/> in the mixer's form, or null when it fits. A decoder that reads in
    /// pieces asks after each piece, so that it stops at the limit instead of holding the whole sound first.
    /// </summary>
    internal static System.IO.InvalidDataException? TooLong(string name, long sourceFrames, int sampleRate)
    {
        var frames = Math.Max(sourceFrames, ResampledFrames(sourceFrames, sampleRate));
        if (frames * Channels * (long)sizeof(float) <= MaximumBytes) return null;
        var seconds = sourceFrames / (double)sampleRate;
        return new System.IO.InvalidDataException(name + ": " + seconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)
            + " s of sound at " + sampleRate + " Hz would take " + (frames * Channels * sizeof(float) >> 20) + " MB at " + SampleRate
            + " Hz; a sound takes at most " + (MaximumBytes >> 20) + " MB (" + MaximumBytes / (Channels * sizeof(float)) / SampleRate / 60 + " minutes)");
    }

    private static long ResampledFrames(long sourceFrames, int sourceRate) => sourceFrames * SampleRate / sourceRate;

    private static float[] Resample(float[] stereo, int sourceRate)
    {
        var sourceFrames = stereo.Length / 2;
        if (sourceFrames == 0) return stereo;
        var frames = (int)ResampledFrames(sourceFrames, sourceRate);
        var result = new float[frames * 2];
        var step = sourceRate / (double)SampleRate;
        for (var i = 0; i < frames; i++)
        {
            var at = i * step;
            var index = (int)at;
            var next = Math.Min(index + 1, sourceFrames - 1);
            var t = (float)(at - index);
            result[i * 2] = stereo[index * 2] + (stereo[next * 2] - stereo[index * 2]) * t;
            result[i * 2 + 1] = stereo[index * 2 + 1] + (stereo[next * 2 + 1] - stereo[index * 2 + 1]) * t;
        }
        return result;
    }
}
