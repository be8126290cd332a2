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
/// A frame of 2,000 lit cubes (24,000 triangles) seen by one camera: the renderer's own cost (cull, sort,
/// submit) on the headless device, and the whole frame on GL when a display is there.
/// </summary>
public static class RenderBenchmarks
{
    public static void Run()
    {
        using var rig = EngineRig.Boot();
        ShaderCatalog.LoadFolder(Path.Combine(AppContext.BaseDirectory, "Shaders"));
        Build();
        Measure("render 2000 cubes headless", 300, read: false);
        if (DesktopWindow.DisplayAvailable)
        {
            using var window = DesktopWindow.Open("Orvella bench");
            QualitySettings.SetQualityLevel(0);
            Measure("render 2000 cubes gl 1138x640", 60, read: true);
            QualitySettings.SetQualityLevel(3);
            Measure("render 2000 cubes gl 1138x640 msaa 2", 60, read: true);
            Graphics.Device = new HeadlessGraphicsDevice();
        }
    }

    private static void Build()
    {
        var cube = MeshPrimitives.Cube();
        var shader = Shader.Find("Orvella/Lit")!;
        var materials = new Material[8];
        for (int i = 0; i < materials.Length; i++)
        {
            materials[i] = new Material(shader) { Color = Color.HSVToRGB(i / 8f, 0.5f, 0.9f) };
        }
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("cube" + i);
            o.Transform.LocalPosition = new Vector3(i % 50 - 25, (i / 50) % 8 - 4, 10 + i / 400 * 3);
            o.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
            o.AddComponent<MeshFilter>().SharedMesh = cube;
            o.AddComponent<MeshRenderer>().SharedMaterial = materials[i % materials.Length];
        }
        var eye = new SceneObject("eye");
        eye.Transform.LocalPosition = new Vector3(0, 0, -20);
        eye.AddComponent<Camera>();
    }

    /// <summary>
    /// Reading a pixel back waits for GL to finish the frame, so its time is the real one; the array it returns
    /// is the bench's, so the bytes are counted around the frame alone.
    /// </summary>
    private static void Measure(string name, int frames, bool read)
    {
        Report.WarmUp(() =>
        {
            SceneRenderer.RenderFrame();
            Graphics.Device.EndFrame();
        });
        long allocated = 0;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            SceneRenderer.RenderFrame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            if (read)
            {
                Graphics.ReadTarget(null, new RectInt(0, 0, 1, 1));
            }
            before = GC.GetAllocatedBytesForCurrentThread();
            Graphics.Device.EndFrame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        watch.Stop();
        Report.Line(name + " frame", (watch.Elapsed.TotalMilliseconds / frames).ToString("0.00", CultureInfo.InvariantCulture) + " ms");
        Report.Line(name + " draws", SceneRenderer.LastFrameDraws.ToString(CultureInfo.InvariantCulture));
        Report.Line(name + " bytes allocated per frame", (allocated / frames).ToString(CultureInfo.InvariantCulture));
    }
}
