/*
 * Builds a small package on disk, then times the engine loading it up to the first Lua frame.
 * Packing comes before the stopwatch, so only booting, loading and running are measured. Waiting
 * is counted in stepped frames and computing in wall time, and the headline figure adds the two.
 * Lua state and rig are disposed as the try block ends, before finally deletes the folder.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Engine;
using Orvella.Lua;
using Orvella.Packer;
using Orvella.Tests.Rig;
using Res;

namespace Orvella.Bench;

/// <summary>
/// The content road of a start-up, headless: a packed folder with encrypted Lua bundles → asset map → manifest →
/// first-run copies → bundle cache → Lua bundles → "Main.lua" → its first frame. Frames count at 60 a second.
/// </summary>
public static class StartupBenchmark
{
    public static void Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "orvella-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var source = Path.Combine(root, "src");
            Directory.CreateDirectory(Path.Combine(source, "Lua", "ui"));
            File.WriteAllText(Path.Combine(source, "bundles.json"), """{ "bundles": [ { "name": "lua", "include": ["Lua/**"], "cipher": 2 } ] }""");
            File.WriteAllText(Path.Combine(source, "Lua", "Main.lua"), "frames = 0\nfunction Main() UpdateBeat:Add(function() frames = frames + 1 end) end");
            for (var i = 0; i < 200; i++)
            {
                // The 2,000 dashes open with "--", so Lua reads them as one comment: they add bulk
                // to a module that still parses.
                File.WriteAllText(Path.Combine(source, "Lua", "ui", $"panel{i}.lua"), $"local P = {{}}\nfunction P.show() return {i} end\nreturn P\n" + new string('-', 2000));
            }

            ContentPacker.Pack(source, Path.Combine(root, "package"));

            var watch = Stopwatch.StartNew();
            using var rig = EngineRig.Boot();
            AppPaths.Configure(package: Path.Combine(root, "package"), persistentData: Path.Combine(root, "data"));
            var loader = ResLoaderCore.create();
            var frames = 0;
            // The cap stops the wait at 600 frames, ten seconds at 60 a second, if the loader
            // never reports ready.
            while (!loader.IsReady && frames < 600)
            {
                rig.Step();
                frames++;
            }

            loader.LoadLua();
            using var lua = new LuaState();
            lua.DoBuffer(loader.LoadLua("Main")!.bytes, "Main.lua");
            lua.Call("Main");
            rig.Step();
            lua.TickUpdate(1 / 60.0, 1 / 60.0);
            frames++;
            var compute = watch.Elapsed.TotalMilliseconds;
            // Unpaced frames are charged at full length: 100 ms of compute and 30 frames give 100
            // + 500 = 600 ms.
            Report.Line("startup_content_to_first_lua_frame_ms", (compute + (frames * 1000.0 / 60)).ToString("0", CultureInfo.InvariantCulture));
            Report.Line("startup_content_compute_ms", compute.ToString("0", CultureInfo.InvariantCulture));
            Report.Line("startup_content_frames", frames.ToString(CultureInfo.InvariantCulture));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
