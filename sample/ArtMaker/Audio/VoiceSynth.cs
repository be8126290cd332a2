using System;
using System.Collections.Generic;

namespace Orvella.Sample.ArtMaker.Audio;

/// <summary>
/// A small formant voice: a glottal pulse train with a pitch contour through three resonators for vowels
/// and voiced consonants, filtered noise for fricatives and bursts. It speaks a line of phonemes and
/// reports, for lip sync, which of the 15 visemes each moment shows.
/// </summary>
public sealed class VoiceSynth
{
    /// <summary>Viseme numbers in the lip-sync order: sil, PP, FF, TH, DD, kk, CH, SS, nn, RR, aa, E, ih, oh, ou.</summary>
    public const int Sil = 0, PP = 1, FF = 2, TH = 3, DD = 4, KK = 5, CH = 6, SS = 7, NN = 8, RR = 9, AA = 10, E = 11, IH = 12, OH = 13, OU = 14;

    private sealed record Phone(float F1, float F2, float F3, float Voicing, float Noise, float NoiseFreq, float Length, int Viseme, bool Burst = false);

    private static readonly Dictionary<string, Phone> Phones = new(StringComparer.Ordinal)
    {
        ["a"] = new(820, 1250, 2700, 1, 0, 0, 0.15f, AA),
        ["e"] = new(560, 1900, 2650, 1, 0, 0, 0.13f, E),
        ["i"] = new(330, 2350, 3050, 1, 0, 0, 0.12f, IH),
        ["o"] = new(540, 920, 2500, 1, 0, 0, 0.15f, OH),
        ["u"] = new(360, 820, 2350, 1, 0, 0, 0.13f, OU),
        ["ai"] = new(700, 1700, 2700, 1, 0, 0, 0.2f, AA),
        ["ou"] = new(480, 900, 2400, 1, 0, 0, 0.2f, OU),
        ["m"] = new(260, 1100, 2300, 0.55f, 0, 0, 0.07f, PP),
        ["n"] = new(280, 1600, 2500, 0.55f, 0, 0, 0.07f, NN),
        ["ng"] = new(280, 1300, 2400, 0.5f, 0, 0, 0.08f, NN),
        ["l"] = new(380, 1200, 2600, 0.75f, 0, 0, 0.06f, DD),
        ["r"] = new(420, 1300, 1700, 0.7f, 0, 0, 0.07f, RR),
        ["w"] = new(320, 750, 2300, 0.7f, 0, 0, 0.06f, OU),
        ["y"] = new(300, 2200, 3000, 0.7f, 0, 0, 0.06f, IH),
        ["h"] = new(600, 1500, 2600, 0, 0.35f, 1800, 0.06f, AA),
        ["s"] = new(400, 1800, 2600, 0, 0.45f, 6500, 0.1f, SS),
        ["sh"] = new(400, 1800, 2600, 0, 0.45f, 3200, 0.1f, CH),
        ["x"] = new(400, 1800, 2600, 0, 0.4f, 4200, 0.1f, CH),
        ["f"] = new(400, 1400, 2500, 0, 0.3f, 5200, 0.08f, FF),
        ["th"] = new(400, 1400, 2500, 0, 0.25f, 4800, 0.08f, TH),
        ["t"] = new(400, 1800, 2600, 0, 0.6f, 4200, 0.05f, DD, Burst: true),
        ["d"] = new(400, 1700, 2600, 0.4f, 0.4f, 3500, 0.05f, DD, Burst: true),
        ["k"] = new(400, 1500, 2500, 0, 0.6f, 2300, 0.06f, KK, Burst: true),
        ["g"] = new(400, 1500, 2500, 0.4f, 0.4f, 2000, 0.05f, KK, Burst: true),
        ["p"] = new(400, 1000, 2400, 0, 0.5f, 1500, 0.05f, PP, Burst: true),
        ["b"] = new(400, 1000, 2400, 0.4f, 0.35f, 1200, 0.05f, PP, Burst: true),
        ["j"] = new(350, 2100, 2900, 0.3f, 0.4f, 3500, 0.06f, CH, Burst: true),
        ["q"] = new(350, 2100, 2900, 0, 0.5f, 3800, 0.07f, CH, Burst: true),
        ["z"] = new(400, 1800, 2600, 0.4f, 0.35f, 5500, 0.08f, SS),
        [" "] = new(500, 1500, 2500, 0, 0, 0, 0.09f, Sil),
    };

    /// <summary>A spoken line: its samples, and a viseme frame every 1/60 s.</summary>
    public sealed record Line(float[] Samples, List<float[]> Visemes, float Length);

    private readonly float _pitch;
    private readonly uint _seed;

    public VoiceSynth(float pitch, uint seed)
    {
        _pitch = pitch;
        _seed = seed;
    }

    /// <summary>
    /// Speaks syllables: each is phonemes separated by '-' and an optional tone digit at the end (1 level,
    /// 2 rising, 3 dipping, 4 falling; 0 or none follows the line's own fall). Words are separated by spaces.
    /// </summary>
    public Line Speak(string text, float rise = 0f)
    {
        var units = new List<(Phone Phone, int Tone, int Syllable)>();
        int syllable = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var syl in word.Split('.'))
            {
                int tone = 0;
                string body = syl;
                if (body.Length > 0 && char.IsDigit(body[^1]))
                {
                    tone = body[^1] - '0';
                    body = body[..^1];
                }
                foreach (var ph in body.Split('-', StringSplitOptions.RemoveEmptyEntries))
                {
                    units.Add((Phones[ph], tone, syllable));
                }
                syllable++;
            }
            units.Add((Phones[" "], 0, syllable));
        }
        float total = 0.08f;
        foreach (var u in units) total += u.Phone.Length;
        int n = (int)(total * Wav.Rate) + Wav.Rate / 5;
        var samples = new float[n];
        var visemes = new List<float[]>();
        var noise = new NoiseSource(_seed);
        Resonator r1 = default, r2 = default, r3 = default, rn = default;
        float phase = 0f, f1 = 500, f2 = 1500, f3 = 2500, voicing = 0, noiseAmp = 0, noiseFreq = 3000;
        int at = (int)(0.04f * Wav.Rate);
        int syllables = Math.Max(1, syllable);
        for (int ui = 0; ui < units.Count; ui++)
        {
            var (p, tone, syl) = units[ui];
            int len = (int)(p.Length * Wav.Rate);
            for (int i = 0; i < len && at < n; i++, at++)
            {
                float local = i / (float)len;
                // Glide formants and amplitudes toward the phone's targets.
                const float glide = 0.0025f;
                f1 += (p.F1 - f1) * glide * 4;
                f2 += (p.F2 - f2) * glide * 4;
                f3 += (p.F3 - f3) * glide * 4;
                voicing += (p.Voicing - voicing) * glide * 3;
                float burst = p.Burst ? MathF.Exp(-local * 8f) : 1f;
                noiseAmp += (p.Noise * burst - noiseAmp) * 0.02f;
                noiseFreq = p.Noise > 0 ? p.NoiseFreq : noiseFreq;
                float lineT = (syl + local) / syllables;
                float pitch = _pitch * Contour(tone, local) * (1f + rise * lineT * lineT - 0.12f * lineT) * (1f + 0.012f * MathF.Sin(at * 0.0016f));
                phase += pitch / Wav.Rate;
                if (phase >= 1f) phase -= 1f;
                // A soft pulse: quick rise, gentle fall, rich in low harmonics.
                float pulse = phase < 0.6f ? MathF.Sin(MathF.PI * phase / 0.6f) : 0f;
                float source = (pulse - 0.38f) * voicing + noise.Next() * 0.03f * voicing;
                float voiced = r1.Step(source, f1, 90) * 1.0f + r2.Step(source, f2, 120) * 0.55f + r3.Step(source, f3, 180) * 0.3f;
                float hiss = rn.Step(noise.Next(), noiseFreq, noiseFreq * 0.5f) * noiseAmp;
                samples[at] = voiced * 0.5f + hiss * 0.7f;
            }
        }
        // Ease the start and the end so the line opens and closes without a click.
        for (int i = 0; i < n; i++)
        {
            float fade = MathF.Min(1f, MathF.Min(i / 200f, (n - i) / 800f));
            samples[i] *= fade;
        }
        Normalize(samples, 0.7f);
        float length = n / (float)Wav.Rate;
        // Visemes: the phone under each 1/60 s, its weight following the line's loudness there.
        int frames = (int)(length * 60f);
        var starts = new List<(float Start, float End, int Viseme)>();
        float t0 = 0.04f;
        foreach (var (p, _, _) in units)
        {
            starts.Add((t0, t0 + p.Length, p.Viseme));
            t0 += p.Length;
        }
        for (int f = 0; f < frames; f++)
        {
            float t = (f + 0.5f) / 60f;
            var frame = new float[15];
            int v = Sil;
            foreach (var (s, e, vis) in starts)
            {
                if (t >= s && t < e) v = vis;
            }
            float loud = Loudness(samples, (int)(t * Wav.Rate));
            frame[v] = v == Sil ? 1f : Math.Clamp(0.35f + loud * 2.5f, 0f, 1f);
            if (v != Sil) frame[Sil] = 1f - frame[v];
            visemes.Add(frame);
        }
        return new Line(samples, visemes, length);
    }

    private static float Contour(int tone, float t) => tone switch
    {
        1 => 1.12f,
        2 => 0.92f + 0.3f * t,
        3 => 0.9f - 0.25f * MathF.Sin(MathF.PI * t) + 0.1f * t,
        4 => 1.25f - 0.45f * t,
        _ => 1f + 0.08f * MathF.Sin(MathF.PI * t),
    };

    private static float Loudness(float[] s, int at)
    {
        float sum = 0;
        int count = 0;
        for (int i = Math.Max(0, at - 300); i < Math.Min(s.Length, at + 300); i++)
        {
            sum += s[i] * s[i];
            count++;
        }
        return count == 0 ? 0 : MathF.Sqrt(sum / count);
    }

    public static void Normalize(float[] s, float peak)
    {
        float max = 1e-6f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
