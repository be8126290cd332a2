/*
 * Measures the engine loop under a steady load, and then the cost of templates. Measure fills a
 * fresh host with Spinner components, routines on one Ticker and endless tweens, then advances a
 * manual clock and steps the host for each frame. Run does this for one load and for ten times
 * that load and compares the two. Engine state is static, so Measure and MeasureTemplates both
 * reset it before they create a host and again after they dispose of it.
 */
using System;
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Orvella.Bench;

/// <summary>
/// A steady frame of the engine loop: components updating, routines resuming and tweens stepping. Reports bytes
/// allocated per frame and the time of a frame, and how the time grows with ten times the load.
/// </summary>
public static class EngineBenchmarks
{
    public static void Run()
    {
        var small = Measure(1_000, 200, 200, out var bytes);
        Report.Line("engine frame, 1000 components + 200 routines + 200 tweens: bytes allocated per frame", bytes.ToString("F1", CultureInfo.InvariantCulture));
        Report.Line("engine frame, 1000 components + 200 routines + 200 tweens: ms per frame", small.ToString("F4", CultureInfo.InvariantCulture));
        var large = Measure(10_000, 2_000, 2_000, out var largeBytes);
        Report.Line("engine frame, 10000 components + 2000 routines + 2000 tweens: ms per frame", large.ToString("F4", CultureInfo.InvariantCulture));
        Report.Line("engine frame, 10000 components + 2000 routines + 2000 tweens: bytes allocated per frame", largeBytes.ToString("F1", CultureInfo.InvariantCulture));
        // About 10 means that time grows in step with the load; well above 10 means that it grows
        // faster than the load.
        Report.Line("engine frame, time at ten times the load (x)", (large / small).ToString("F2", CultureInfo.InvariantCulture));
        MeasureTemplates();
    }

    /// <summary>Loading a 21-object template from its JSON, and instantiating it.</summary>
    private static void MeasureTemplates()
    {
        EngineStatics.ResetAll();
        Log.EchoToConsole = false;
        using var host = new EngineHost(FrameClock.Manual());
        // The root carries an id because the 20 children below name it as their parent, which
        // makes 21 objects.
        var json = new System.Text.StringBuilder("{ \"objects\": [ { \"id\": \"root\", \"name\": \"Root\", \"components\": [ { \"$type\": \"Spinner\" } ] }");
        for (var i = 0; i < 20; i++)
        {
            json.Append(", { \"name\": \"Child").Append(i).Append("\", \"parent\": \"root\", \"transform\": { \"localPosition\": [")
                .Append(i).Append(", 0, 0] }, \"components\": [ { \"$type\": \"Spinner\" } ] }");
        }
        var text = json.Append(" ] }").ToString();
        const int loads = 200;
        // The first load also learns which types files may name; that is paid once per process.
        var template = AssetJson.LoadTemplate(text, "bench.prefab");
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < loads; i++) template = AssetJson.LoadTemplate(text, "bench.prefab");
        Report.Line("template of 21 objects: ms per load from JSON", (watch.Elapsed.TotalMilliseconds / loads).ToString("F3", CultureInfo.InvariantCulture));
        watch.Restart();
        // The copies are not destroyed in the loop, so 200 passes make 4,200 objects. The host is
        // not stepped meanwhile, so no frame work is in the figure.
        for (var i = 0; i < loads; i++) EngineObject.Instantiate(template);
        Report.Line("template of 21 objects: ms per instantiate", (watch.Elapsed.TotalMilliseconds / loads).ToString("F3", CultureInfo.InvariantCulture));
        // Disposed by hand so that the reset finds the host already gone. The using disposes it
        // again on leaving, so Dispose has to bear a second call.
        host.Dispose();
        EngineStatics.ResetAll();
    }

    private sealed class Spinner : SceneBehaviour
    {
        private float angle;

        private void Update()
        {
            angle += Time.DeltaTime;
            // One subtraction is enough as long as a single frame adds less than 360.
            if (angle > 360f) angle -= 360f;
        }
    }

    private sealed class Ticker : SceneBehaviour
    {
        public int Ticks;
    }

    /// <summary>
    /// Counts once per resume and waits for the next one. It never ends, so the number of live
    /// routines stays the same; all of them share one ticker, so 200 routines add 200 ticks a
    /// frame.
    /// </summary>
    private static IEnumerator Forever(Ticker ticker)
    {
        while (true)
        {
            ticker.Ticks++;
            yield return null;
        }
    }

    /// <summary>Best milliseconds per frame over a few runs, with bytes per frame from the last.</summary>
    private static double Measure(int components, int routines, int tweens, out double bytesPerFrame)
    {
        EngineStatics.ResetAll();
        var clock = FrameClock.Manual();
        Log.EchoToConsole = false;
        using var host = new EngineHost(clock);
        for (var i = 0; i < components; i++) new SceneObject("spinner " + i).AddComponent<Spinner>();
        var ticker = new SceneObject("ticker").AddComponent<Ticker>();
        for (var i = 0; i < routines; i++) ticker.StartRoutine(Forever(ticker));
        var values = new float[tweens];
        for (var i = 0; i < tweens; i++)
        {
            // A for loop has a single i that all its lambdas would share. Without this copy each
            // tween would later read values[tweens], which is past the end of the array.
            var index = i;
            // Looping without end keeps every tween in the load; a tween that finished would make
            // later frames cheaper.
            Tweens.To(() => values[index], v => values[index] = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
        }
        void Frame()
        {
            // The clock moves before the step, so each frame sees 1/60 s however long it really
            // took.
            clock.Advance(1.0 / 60.0);
            host.Step();
        }
        for (var i = 0; i < 120; i++) Frame();

        const int frames = 600;
        // Bytes are counted in a pass of their own, before the timed runs and after 120 warm-up
        // frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) Frame();
        bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;

        var best = double.MaxValue;
        for (var run = 0; run < 5; run++)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) Frame();
            // The minimum is kept because other activity on the machine can only make a run
            // slower.
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds / frames);
        }
        host.Dispose();
        EngineStatics.ResetAll();
        return best;
    }
}
