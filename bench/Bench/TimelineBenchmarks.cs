/*
 * Measures a timeline twice over: once for starting it, then for steady playback in time and
 * allocated bytes. A manual clock drives the host, so each step sees exactly a sixtieth of a
 * second however fast the machine runs. Engine statics are reset before and after, so neither
 * earlier nor later benchmarks share state with this one.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Orvella.Bench;

/// <summary>A long timeline played at 60 frames a second: 40 tracks of 50 back-to-back clips, each behaviour doing a little work.</summary>
public static class TimelineBenchmarks
{
    public static void Run()
    {
        EngineStatics.ResetAll();
        Log.EchoToConsole = false;
        var clock = FrameClock.Manual();
        using var host = new EngineHost(clock);
        var asset = new TimelineAsset();
        for (var t = 0; t < 40; t++)
        {
            var track = new PlayableTrack { Name = "Track" + t };
            for (var c = 0; c < 50; c++)
            {
                // Clip c covers second c to c + 1, so a track lasts 50 seconds and its clips never
                // overlap.
                track.Clips.Add(new TimelineClip { Start = c * 1.0, Duration = 1.0, Asset = new CountingClip() });
            }
            asset.Tracks.Add(track);
        }
        var director = new SceneObject("Director").AddComponent<TimelineDirector>();
        director.Asset = asset;
        var watch = Stopwatch.StartNew();
        director.Play();
        var build = watch.Elapsed.TotalMilliseconds;
        // 2,400 frames are 40 seconds of play, so the timeline does not run out while it is
        // measured.
        const int frames = 2_400;
        // This step keeps first-frame work out of both the time and the allocation count.
        host.Step();
        // Counts this thread only; allocations made on other threads would not appear.
        var before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(1.0 / 60.0);
            host.Step();
        }
        var perFrame = watch.Elapsed.TotalMilliseconds / frames;
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Report.Line("timeline of 2000 clips on 40 tracks: ms to build its graph", build.ToString("F3", CultureInfo.InvariantCulture));
        Report.Line("timeline of 2000 clips on 40 tracks: ms per frame (whole engine frame)", perFrame.ToString("F4", CultureInfo.InvariantCulture));
        Report.Line("timeline of 2000 clips on 40 tracks: bytes allocated per frame", bytes.ToString("F1", CultureInfo.InvariantCulture));
        director.Stop();
        EngineStatics.ResetAll();
    }

    private sealed class CountingClip : PlayableAsset
    {
        public override PlayableBehaviour CreateBehaviour(TimelineGraph graph, TimelineClip clip) => new Counter();

        private sealed class Counter : PlayableBehaviour
        {
            private double sum;

            public override void ProcessFrame(Playable playable, FrameData info, object? playerData) => sum += playable.Time;
        }
    }
}
