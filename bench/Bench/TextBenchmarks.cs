/*
 * Times rich text handling on input full of tags that never close, where searching ahead from each
 * opening would make the cost grow with the square of the length.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;

namespace Orvella.Bench;

/// <summary>A line of 100,000 '&lt;' and no '&gt;': one typed step of it, and one layout of it.</summary>
public static class TextBenchmarks
{
    public static void Run()
    {
        using var rig = EngineRig.Boot();
        var line = new string('<', 100_000);
        var watch = Stopwatch.StartNew();
        // Cuts the line at its middle; the length of the result is reported beside the time, so a
        // change in what counts as typed shows up too.
        var typed = RichTextTyping.Prefix(line, 50_000).Length;
        watch.Stop();
        Report.Line("text typed step of 100000 '<'", watch.Elapsed.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms (" + typed.ToString(CultureInfo.InvariantCulture) + " chars)");
        var gen = new TextGenerator();
        var settings = new TextGenerationSettings
        {
            Font = Font.Default,
            FontSize = 20,
            LineSpacing = 1,
            RichText = true,
            Color = Color.White,
            GenerationExtents = new Vector2(1000, 100000),
            Pivot = new Vector2(0.5f, 0.5f),
        };
        // The generator and its settings are already built, so only the layout is timed.
        watch.Restart();
        gen.Populate(line, settings);
        watch.Stop();
        Report.Line("text layout of 100000 '<'", watch.Elapsed.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms");
    }
}
