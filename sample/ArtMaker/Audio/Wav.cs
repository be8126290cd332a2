/*
 * Encodes mono float samples as a complete WAV file in memory, and supplies the filter and the
 * noise that sound generators run sample by sample. Resonator and NoiseSource carry state between
 * calls, so each result depends on the calls before it and their order matters. Wav.Rate ties the
 * sound together: the header states it and the filter's coefficients are computed from it.
 */
using System;
using System.IO;
using System.Text;

namespace Orvella.Sample.ArtMaker.Audio;

/// <summary>Mono 16-bit PCM WAV at the sample's rate, with a gentle limiter so that nothing clips.</summary>
public static class Wav
{
    public const int Rate = 22050;

    public static byte[] Encode(float[] samples)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true))
        {
            w.Write(Encoding.ASCII.GetBytes("RIFF"));
            w.Write(36 + samples.Length * 2);
            w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(Rate);
            w.Write(Rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write(Encoding.ASCII.GetBytes("data"));
            w.Write(samples.Length * 2);
            foreach (float s in samples)
            {
                // Tanh bends loud samples smoothly and keeps them within 0.95 of full scale: an
                // input of 1 becomes about 0.76.
                float limited = MathF.Tanh(s * 1.1f) * 0.95f;
                w.Write((short)Math.Clamp((int)MathF.Round(limited * 32767f), -32768, 32767));
            }
        }
        return ms.ToArray();
    }
}

/// <summary>A two-pole band-pass resonator, the building block of the voice's formants and the instruments' bodies.</summary>
public struct Resonator
{
    private float _y1, _y2;

    public float Step(float x, float frequency, float bandwidth)
    {
        float r = MathF.Exp(-MathF.PI * bandwidth / Wav.Rate);
        float c = 2f * r * MathF.Cos(MathF.Tau * frequency / Wav.Rate);
        // The gain shrinks as r nears 1, offsetting the stronger ringing of a narrow band.
        float gain = (1f - r) * MathF.Sqrt(1f - c * c / (4f * r * r) + 1e-6f) * 2f;
        float y = gain * x + c * _y1 - r * r * _y2;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}

/// <summary>Deterministic noise for breath, fricatives and percussion.</summary>
public sealed class NoiseSource
{
    private uint _state;

    public NoiseSource(uint seed) => _state = seed * 2654435761u + 1;

    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        // The low 24 bits over 2^23, less 1, run from -1 to just under 1.
        return (_state & 0xFFFFFF) / 8388608f - 1f;
    }
}
