/*
 * Writes a tone and a bank to a temporary folder, starts 32 looping events that all play that
 * tone, and times AudioEngine.Mix into one reused block. The set-up steps build on each other:
 * source, then bank, then events. Audio state is static, so Run resets the engine statics first,
 * and again at the end before it deletes the folder.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text;
using Engine;
using Engine.Audio;

namespace Orvella.Bench;

/// <summary>The mixer's cost: 32 looping voices mixed for ten seconds of sound, in 800-frame blocks (60 frames a second).</summary>
public static class AudioBenchmarks
{
    public static void Run()
    {
        EngineStatics.ResetAll();
        Log.EchoToConsole = false;
        var folder = Path.Combine(Path.GetTempPath(), "orvella-bench-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var tone = new float[48000 * 2];
            for (var i = 0; i < tone.Length; i++) tone[i] = (float)(0.1 * Math.Sin(i * 0.01));
            File.WriteAllBytes(Path.Combine(folder, "tone.wav"), WavCodec.Encode(tone));
            var events = new StringBuilder();
            // The first entry gets no separator, which keeps a leading comma out of the JSON
            // object.
            for (var i = 0; i < 32; i++) events.Append(i == 0 ? "" : ", ").Append("\"Loop").Append(i).Append("\": { \"play\": \"t\", \"loop\": true }");
            File.WriteAllText(Path.Combine(folder, "Bench.json"), "{ \"sounds\": { \"t\": \"tone.wav\" }, \"events\": { " + events + " } }");
            AudioEngine.AddSource(new AudioFolderSource(folder));
            AudioEngine.LoadBank("Bench");
            for (var i = 0; i < 32; i++) AudioEngine.PostEvent("Loop" + i.ToString(CultureInfo.InvariantCulture));
            var block = new float[800 * 2];
            // One second of sound is mixed untimed, so start-up work is not counted.
            for (var i = 0; i < 60; i++) AudioEngine.Mix(block);
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < 600; i++) AudioEngine.Mix(block);
            // The 600 blocks hold ten seconds of sound, hence the 10. A result of 4 ms is then
            // reported as 250 times real time.
            var ms = watch.Elapsed.TotalMilliseconds / 10;
            Report.Line("audio mix, 32 voices: ms per second of sound", ms.ToString("F3", CultureInfo.InvariantCulture));
            Report.Line("audio mix, 32 voices: times faster than real time", (1000 / ms).ToString("F0", CultureInfo.InvariantCulture));
        }
        finally
        {
            EngineStatics.ResetAll();
            Directory.Delete(folder, recursive: true);
        }
    }
}
