/*
 * Writes two eight-bar pieces as note tables and renders them to sample arrays. Home and Plot turn
 * bars and beats into seconds, Hz turns note names into pitches, and the private Ring sums each
 * instrument's notes into one buffer. A ring is made exactly as long as the piece, filled in any
 * order, and levelled once by Finish, which comes last. Gains therefore set only the balance
 * between instruments, not the final loudness.
 */
using System;

namespace Orvella.Sample.ArtMaker.Audio;

/// <summary>
/// The two music loops, played by small instruments: soft keys, a plucked bass, bells and a shaker. Each
/// loop is rendered round a ring, so notes ringing past its end sound again at its start and the loop is seamless.
/// </summary>
public static class Music
{
    /// <summary>
    /// The index is the number of semitones above C. Only sharps are listed, so write A#, not its
    /// flat name.
    /// </summary>
    private static readonly string[] Names = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };

    /// <summary>Hz of a note like "A4" or "F#3".</summary>
    public static float Hz(string note)
    {
        int octave = note[^1] - '0';
        int semitone = Array.IndexOf(Names, note[..^1]);
        return 440f * MathF.Pow(2f, (semitone + (octave - 4) * 12 - 9) / 12f);
    }

    /// <summary>Home: a warm I–vi–IV–V in F at 92 beats a minute, keys, bass, a hummed melody and a shaker.</summary>
    public static float[] Home()
    {
        const float bpm = 92f;
        // Eight bars of four beats: 32 * 60 / 92 is about 20.87 seconds.
        var ring = new Ring(8 * 4 * 60f / bpm);
        float beat = 60f / bpm;
        string[][] chords = { new[] { "F3", "A3", "C4", "E4" }, new[] { "D3", "F3", "A3", "C4" }, new[] { "A#2", "D3", "F3", "A3" }, new[] { "C3", "E3", "G3", "A#3" } };
        string[] bass = { "F2", "D2", "A#1", "C2" };
        string[] melody = { "A4", "C5", "D5", "C5", "A4", "G4", "F4", "G4", "A4", "C5", "F5", "D5", "C5", "A4", "G4", "-" };
        for (int bar = 0; bar < 8; bar++)
        {
            float t0 = bar * 4 * beat;
            var chord = chords[bar % 4];
            foreach (var (at, strength) in new[] { (0f, 1f), (1.5f, 0.6f), (2.5f, 0.7f) })
            {
                // Chord notes start 12 ms apart, like a hand rolling over the keys, and not as one
                // hard block.
                for (int i = 0; i < chord.Length; i++) ring.Keys(t0 + at * beat + i * 0.012f, Hz(chord[i]), 1.6f, 0.09f * strength);
            }
            ring.Bass(t0, Hz(bass[bar % 4]), 1.4f * beat, 0.32f);
            // Half as fast again in frequency is a fifth above the bar's bass note.
            ring.Bass(t0 + 2.5f * beat, Hz(bass[bar % 4]) * 1.5f, 1.2f * beat, 0.22f);
            // Each hit has its own seed, 0 to 63, so no two use the same noise; even ones fall on
            // the beat and are louder.
            for (int i = 0; i < 8; i++) ring.Shaker(t0 + i * beat / 2f, i % 2 == 0 ? 0.05f : 0.03f, (uint)(bar * 8 + i));
            ring.Kick(t0, 0.25f);
            ring.Kick(t0 + 2 * beat, 0.18f);
            for (int i = 0; i < 2; i++)
            {
                // Two notes a bar use up the 16 entries in exactly eight bars.
                string note = melody[(bar * 2 + i) % melody.Length];
                if (note != "-") ring.Hum(t0 + (i * 2f + 0.5f) * beat, Hz(note), 1.5f * beat, 0.12f);
            }
        }
        return ring.Finish(0.8f);
    }

    /// <summary>Plot: a wistful Am–F–C–G at 72 beats a minute, bells arpeggiating over a soft pad.</summary>
    public static float[] Plot()
    {
        const float bpm = 72f;
        var ring = new Ring(8 * 4 * 60f / bpm);
        float beat = 60f / bpm;
        string[][] chords = { new[] { "A3", "C4", "E4" }, new[] { "F3", "A3", "C4" }, new[] { "C4", "E4", "G4" }, new[] { "G3", "B3", "D4" } };
        string[] bass = { "A2", "F2", "C3", "G2" };
        for (int bar = 0; bar < 8; bar++)
        {
            float t0 = bar * 4 * beat;
            var chord = chords[bar % 4];
            foreach (var n in chord) ring.Pad(t0, Hz(n), 4 * beat, 0.05f);
            ring.Bass(t0, Hz(bass[bar % 4]), 3.5f * beat, 0.25f);
            for (int i = 0; i < 8; i++)
            {
                // Steps through the chord two notes at a time, starting one note later in each
                // bar: with three notes, bar 0 plays 0, 2, 1, 0 and so on.
                var n = chord[(i * 2 + bar) % chord.Length];
                ring.Bell(t0 + i * beat / 2f, Hz(n) * 2f, 1.8f, i % 4 == 0 ? 0.11f : 0.07f);
            }
        }
        return ring.Finish(0.75f);
    }

    /// <summary>A loop's buffer; every instrument adds into it modulo its length.</summary>
    private sealed class Ring
    {
        private readonly float[] _s;

        public Ring(float seconds) => _s = new float[(int)(seconds * Wav.Rate)];

        /// <summary>
        /// Calls voice once per sample with rising time from 0, which Shaker depends on. Start must
        /// not be negative. In Home the last chord starts near 19.89 s and rings for 1.6 s, so its
        /// final 0.62 s lands at the buffer's start.
        /// </summary>
        private void Add(float start, float seconds, Func<float, float> voice)
        {
            int from = (int)(start * Wav.Rate);
            int n = (int)(seconds * Wav.Rate);
            for (int i = 0; i < n; i++) _s[(from + i) % _s.Length] += voice(i / (float)Wav.Rate);
        }

        public void Keys(float start, float hz, float seconds, float gain) => Add(start, seconds, t =>
            gain * MathF.Exp(-t * 2.2f) * (MathF.Sin(MathF.Tau * hz * t) + 0.3f * MathF.Exp(-t * 8f) * MathF.Sin(MathF.Tau * hz * 2f * t))
            * (1f + 0.08f * MathF.Sin(MathF.Tau * 5f * t)) * MathF.Min(1f, t * 400f));

        public void Bass(float start, float hz, float seconds, float gain) => Add(start, seconds, t =>
        {
            // Rises in about 3 ms and fades over the last 33 ms, so neither end clicks.
            float env = MathF.Min(1f, t * 300f) * MathF.Exp(-t * 2.5f) * MathF.Min(1f, (seconds - t) * 30f);
            // Triangle wave from the phase in turns: 0 gives -1, a quarter 0, a half 1.
            float tri = 2f * MathF.Abs(2f * (hz * t - MathF.Floor(hz * t + 0.5f))) - 1f;
            return gain * env * (0.7f * MathF.Sin(MathF.Tau * hz * t) + 0.3f * tri);
        });

        public void Hum(float start, float hz, float seconds, float gain) => Add(start, seconds, t =>
        {
            float env = MathF.Min(1f, t * 12f) * MathF.Min(1f, (seconds - t) * 6f);
            float vib = 1f + 0.006f * MathF.Sin(MathF.Tau * 5.5f * t) * MathF.Min(1f, t * 2f);
            float ph = MathF.Tau * hz * vib * t;
            return gain * env * (MathF.Sin(ph) + 0.25f * MathF.Sin(2 * ph) + 0.1f * MathF.Sin(3 * ph));
        });

        /// <summary>
        /// Rings half a second past its nominal length, so one bar's chord fades under the next.
        /// </summary>
        public void Pad(float start, float hz, float seconds, float gain) => Add(start, seconds + 0.5f, t =>
        {
            float env = MathF.Min(1f, t * 1.5f) * MathF.Min(1f, MathF.Max(0f, (seconds + 0.5f - t) * 1.5f));
            // The second voice is 0.3% sharp, which makes a slow beat: about 1.3 a second at 440
            // Hz.
            return gain * env * (MathF.Sin(MathF.Tau * hz * t) + 0.5f * MathF.Sin(MathF.Tau * hz * 1.003f * t + 1f));
        });

        /// <summary>
        /// The inner sine shifts the phase of the outer one, and its depth dies faster than the
        /// volume: a bright strike, then a purer tone.
        /// </summary>
        public void Bell(float start, float hz, float seconds, float gain) => Add(start, seconds, t =>
            gain * MathF.Exp(-t * 3f) * MathF.Sin(MathF.Tau * hz * t + 1.8f * MathF.Exp(-t * 5f) * MathF.Sin(MathF.Tau * hz * 3.5f * t)) * MathF.Min(1f, t * 800f));

        public void Shaker(float start, float gain, uint seed)
        {
            var noise = new NoiseSource(seed + 77);
            float previous = 0;
            Add(start, 0.08f, t =>
            {
                float n = noise.Next();
                // The difference between successive noise samples drops the low part and leaves a
                // hiss.
                float high = n - previous;
                previous = n;
                return gain * high * MathF.Exp(-t * 60f) * MathF.Min(1f, t * 2000f);
            });
        }

        /// <summary>
        /// The phase is the integral of 50 + 60 * exp(-30t), so pitch falls smoothly from 110 Hz
        /// towards 50 Hz.
        /// </summary>
        public void Kick(float start, float gain) => Add(start, 0.25f, t =>
            gain * MathF.Exp(-t * 18f) * MathF.Sin(MathF.Tau * (50f * t + 60f * (1f - MathF.Exp(-t * 30f)) / 30f)));

        /// <summary>
        /// Normalises in place and hands out the buffer itself, so add no notes afterwards.
        /// </summary>
        public float[] Finish(float peak)
        {
            VoiceSynth.Normalize(_s, peak);
            return _s;
        }
    }
}
