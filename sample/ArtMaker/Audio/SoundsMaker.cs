/*
 * Renders the sample's sounds and writes the files together with the JSON bank that describes
 * them. Make goes through voices, music and effects in turn, writing each sound and entering it
 * under the same name in two JSON objects. Those become the bank, which is written last, when both
 * are complete. Sfx supplies the effects as formulas over time, rendered one at a time as Make
 * asks for them. Nothing random is drawn from outside: noise seeds come from names and lengths, so
 * output is repeatable.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json.Nodes;

namespace Orvella.Sample.ArtMaker.Audio;

/// <summary>
/// The sample's sounds under Art/Audio: the voice lines in English and Chinese, the music loops Home and
/// Plot, interface clicks and room sounds, and the bank "Art/Audio/Sample" (a JSON beside them) that names
/// their events. Music follows the state group "Plot" (values "Home" and "Plot"). Each voice line also gets
/// its lip-sync frames under Misc/Lipsync/&lt;language&gt;/.
/// </summary>
public static class SoundsMaker
{
    /// <summary>
    /// Each name is also a folder name. Make treats any entry other than "English" as Chinese in
    /// pitch and text, so a further language needs its own case there.
    /// </summary>
    public static readonly string[] Languages = { "English", "Chinese" };

    /// <summary>Lines by name: how each language says it, and how far its pitch lifts at the end.</summary>
    private static readonly (string Name, string English, string Chinese, float Rise)[] Lines =
    {
        ("Hello", "h-e.l-ou", "n-i2 h-a-o3", 0.15f),
        ("Welcome", "w-e-l.k-a-m h-ou-m", "h-u-a-n1 y-i-ng2 h-u-e-i2 j-i-a1", 0f),
        ("Play", "l-e-t-s p-l-ai", "y-i4 q-i3 w-a-n2 b-a0", 0.3f),
        ("Goodnight", "g-u-d n-ai-t", "w-a-n3 a-n1", -0.1f),
        ("Giggle", "h-i.h-i.h-i", "h-i.h-i.h-i", 0.2f),
    };

    public static void Make(string outRoot)
    {
        string audio = Path.Combine(outRoot, "Art/Audio");
        var sounds = new JsonObject();
        var events = new JsonObject();
        foreach (var (name, english, chinese, rise) in Lines)
        {
            foreach (var language in Languages)
            {
                // The seed comes from the two name lengths: "Hello" gives 5 * 31 + 7 = 162. Both
                // language names have seven letters, so a line has the same seed in both.
                var voice = new VoiceSynth(language == "English" ? 262f : 275f, (uint)(name.Length * 31 + language.Length));
                var line = voice.Speak(language == "English" ? english : chinese, rise);
                Output.WriteFile(Path.Combine(audio, "Voice", language, name + ".wav"), Wav.Encode(line.Samples));
                Output.WriteText(Path.Combine(outRoot, "Misc/Lipsync", language, "Voice_" + name + ".asset"), Visemes(line));
            }
            // The braces are literal text, not interpolation: one entry covers the line in both
            // languages, and the name is filled in on lookup.
            sounds["Voice_" + name] = "Voice/{language}/" + name + ".wav";
            events["Play_Voice_" + name] = new JsonObject { ["play"] = "Voice_" + name };
        }
        Output.WriteFile(Path.Combine(audio, "Music/Home.wav"), Wav.Encode(Music.Home()));
        Output.WriteFile(Path.Combine(audio, "Music/Plot.wav"), Wav.Encode(Music.Plot()));
        sounds["Music_Home"] = "Music/Home.wav";
        sounds["Music_Plot"] = "Music/Plot.wav";
        events["Play_Music"] = new JsonObject
        {
            ["play"] = "Music_Home",
            ["loop"] = true,
            ["gain"] = 0.6f,
            ["state"] = "Plot",
            ["cases"] = new JsonObject { ["Home"] = "Music_Home", ["Plot"] = "Music_Plot" },
        };
        // Stops by event name, not by sound, so one stop covers whichever loop the state has
        // chosen.
        events["Stop_Music"] = new JsonObject { ["stop"] = "Play_Music" };
        foreach (var (name, samples) in Sfx.All())
        {
            // The name's prefix picks the folder, and the bank entry below must use the same one.
            // Paths in the bank are relative to the audio folder.
            string folder = name.StartsWith("UI_", StringComparison.Ordinal) ? "UI" : "Sfx";
            Output.WriteFile(Path.Combine(audio, folder, name + ".wav"), Wav.Encode(samples));
            sounds[name] = folder + "/" + name + ".wav";
            events["Play_" + name] = new JsonObject { ["play"] = name };
        }
        var bank = new JsonObject { ["sounds"] = sounds, ["events"] = events, ["states"] = new JsonObject { ["Plot"] = "Home" } };
        Output.WriteText(Path.Combine(audio, "Sample.json"), bank.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// Frames are flattened into one list of weights, so a reader must know how many belong to a
    /// frame. Numbers are written in the invariant culture, since a decimal comma would break the
    /// JSON.
    /// </summary>
    private static string Visemes(VoiceSynth.Line line)
    {
        var sb = new StringBuilder();
        sb.Append("{\"$type\":\"VisemeSequence\",\"length\":").Append(line.Length.ToString("R", CultureInfo.InvariantCulture)).Append(",\"weights\":[");
        bool first = true;
        foreach (var frame in line.Visemes)
        {
            foreach (float w in frame)
            {
                // The flag spans all frames, so commas also fall between them; no frames at all
                // still give a valid empty list.
                if (!first) sb.Append(',');
                first = false;
                sb.Append(MathF.Round(w, 3).ToString("R", CultureInfo.InvariantCulture));
            }
        }
        return sb.Append("]}").ToString();
    }
}

/// <summary>Short sounds: interface clicks and the room's little noises.</summary>
public static class Sfx
{
    public static IEnumerable<(string Name, float[] Samples)> All()
    {
        // The pitch is the slope of the phase, 1400 - 6000t, so the click falls from 1400 Hz to
        // 1040 Hz in its 0.06 seconds.
        yield return ("UI_Click", Make(0.06f, (t, _) => MathF.Sin(MathF.Tau * (1400f * t - 3000f * t * t)) * MathF.Exp(-t * 70f)));
        // Here the square term is added, so pitch rises from 380 Hz to about 1000 Hz.
        yield return ("UI_Pop", Make(0.12f, (t, _) => MathF.Sin(MathF.Tau * (380f * t + 2600f * t * t)) * MathF.Exp(-t * 30f) * MathF.Min(1f, t * 600f)));
        yield return ("UI_Back", Make(0.1f, (t, _) => MathF.Sin(MathF.Tau * (900f * t - 2400f * t * t)) * MathF.Exp(-t * 35f)));
        // The second tone, a fifth higher, joins at 80 ms. Its time is counted from there, so its
        // sine starts at zero and does not click.
        yield return ("Sfx_Pickup", Make(0.35f, (t, _) =>
            0.6f * MathF.Sin(MathF.Tau * 880f * t) * MathF.Exp(-t * 12f) + (t > 0.08f ? 0.6f * MathF.Sin(MathF.Tau * 1320f * (t - 0.08f)) * MathF.Exp(-(t - 0.08f) * 10f) : 0f)));
        // A thud sliding from 150 Hz towards 110 Hz, with a short burst of noise for the impact.
        yield return ("Sfx_Drop", Make(0.3f, (t, n) => 0.8f * MathF.Sin(MathF.Tau * (110f * t + 40f * (1 - MathF.Exp(-t * 20f)) / 20f)) * MathF.Exp(-t * 16f) + 0.15f * n * MathF.Exp(-t * 60f)));
        // Two bursts of noise, the second at 90 ms and a little softer, as a shutter opens and
        // closes.
        yield return ("Sfx_Shutter", Make(0.22f, (t, n) => n * (MathF.Exp(-t * 90f) + (t > 0.09f ? MathF.Exp(-(t - 0.09f) * 70f) * 0.8f : 0f))));
    }

    /// <summary>
    /// The formula receives the time in seconds and one fresh noise value per sample. Sounds of
    /// equal length share a noise seed. Levelling to 0.6 follows, so factors inside a formula only
    /// balance its parts.
    /// </summary>
    private static float[] Make(float seconds, Func<float, float, float> f)
    {
        var noise = new NoiseSource((uint)(seconds * 1000));
        var s = new float[(int)(seconds * Wav.Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = f(i / (float)Wav.Rate, noise.Next());
        VoiceSynth.Normalize(s, 0.6f);
        return s;
    }
}
