using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Engine;
using Engine.Rendering;
using Orvella.Desktop;
using Orvella.Tests.Rig;

namespace Orvella.Bench;

/// <summary>
/// The room with the character and the home overlay: whole frames on software GL at 1138 × 640, and the CPU
/// cost of a frame without drawing. Set ORVELLA_BENCH_SHOTS to a folder to keep the frame it drew.
/// </summary>
public static class RoomBenchmarks
{
    public static void Run()
    {
        var art = RoomScene.ArtFolder();
        if (art is null)
        {
            Report.Line("room", "the sample's art is not made yet (./run.sh makes it)");
            return;
        }
        using var rig = EngineRig.Boot();
        ShaderCatalog.LoadFolder(Path.Combine(AppContext.BaseDirectory, "Shaders"));
        RoomScene.Build(art);
        RoomScene.Overlay();
        SceneRenderer.Install();
        Engine.UI.CanvasDrawer.Install();
        Report.WarmUp(() => rig.Step());
        // The headless device counts the draws without making them: what is left is the frame's CPU work.
        Measure(rig, "room cpu frame without drawing", 600, read: false);
        if (!DesktopWindow.DisplayAvailable)
        {
            Report.Line("room gl", "no display");
            return;
        }
        using var window = DesktopWindow.Open("Orvella room bench");
        QualitySettings.SetQualityLevel(2);
        Report.WarmUp(() => rig.Step(), seconds: 2);
        double ms = Measure(rig, "room gl 1138x640 frame", 120, read: true);
        Report.Line("room gl 1138x640 fps", (1000.0 / ms).ToString("0.0", CultureInfo.InvariantCulture));
        if (Environment.GetEnvironmentVariable("ORVELLA_BENCH_SHOTS") is { Length: > 0 } shots)
        {
            Directory.CreateDirectory(shots);
            window.SaveScreenshot(Path.Combine(shots, "room.png"));
            RoomShots.Take(rig, window, shots);
        }
        Graphics.Device = new HeadlessGraphicsDevice();
    }

    private static double Measure(EngineRig rig, string name, int frames, bool read)
    {
        // The pixel read makes the clock wait for GL; the array it returns is the bench's, not the frame's.
        long allocated = 0;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            if (read) Graphics.ReadTarget(null, new RectInt(0, 0, 1, 1));
        }
        watch.Stop();
        double ms = watch.Elapsed.TotalMilliseconds / frames;
        Report.Line(name, ms.ToString("0.00", CultureInfo.InvariantCulture) + " ms");
        Report.Line(name + " draws", SceneRenderer.LastFrameDraws.ToString(CultureInfo.InvariantCulture));
        Report.Line(name + " bytes allocated", (allocated / frames).ToString(CultureInfo.InvariantCulture));
        return ms;
    }
}
