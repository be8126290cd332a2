/*
 * Checks that an update survives a sudden kill at each of twenty moments. For each one, a child
 * game runs over a data folder of its own until the folder shows that moment and is killed, then a
 * second child plays over the same folder to its end. Up to four points run at a time against one
 * shared patch world, and the results are asserted after the last has finished.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Xunit;

namespace Orvella.Client.Tests.Content.Update;

/// <summary>The whole game in a child process, killed without warning at points spread over an update, then started again.</summary>
public sealed class KillRestartTests
{
    /// <summary>
    /// The content line is printed before the update is launched, so the new content shows in the
    /// output only once scripts run over the patched files. The exit code tells the end: 0 when
    /// nothing newer is found, 3 when the update failed.
    /// </summary>
    private const string Script = """
        local C = require "Content"
        function Main()
          local t = Res.ResLoader.LoadDataTable("item")
          local look = Res.ResLoader.LoadGameObject("Art/look.prefab")
          print("content " .. C.name .. " " .. look.Name .. " " .. t.item[0].itemname)
          local L = Common.HotFix.UpdaterLancher.instance
          L:SetMode(3, 0)
          L.onCheckProcessUpdate = function(size, free) L:Coninue(true) end
          L.onNotNeedUpdate = function() print("none"); os.exit(0) end
          L.onUpdateFailed = function(m, c) print("failed " .. tostring(c)); os.exit(3) end
          L:LaunchUpdater()
        end
        """;

    [Fact]
    public void AGameKilledAtTwentyPointsOfAnUpdateStartsAgainAndFinishesIt()
    {
        using var world = new PatchWorld(3, Script, blobBytes: 3 << 20);
        // The cap stretches the download so that its partial sizes can be seen: 3 MiB at 8 MiB a
        // second takes about 0.38 s.
        world.Server.Options.BytesPerSecond = 8 << 20;
        var sizes = world.Listing.ToDictionary(p => p.patchName, p => p.patchSize);

        // Each point is a state of the data folder that the update passes through, in order; a point counts as reached
        // when it or any later one holds, since some states last only a moment.
        long Size(string data, string name) => File.Exists(Path.Combine(data, name)) ? new FileInfo(Path.Combine(data, name)).Length : -1;
        // A missing file has size -1 and an empty one 0, so the minimum of 1 makes share 0 mean
        // that the first byte has arrived.
        bool Archive(string data, string patch, double share) => Size(data, "PatchCache/Download/" + patch) >= Math.Max(1, share * sizes[patch]);
        bool Exists(string data, string name) => File.Exists(Path.Combine(data, name)) || Directory.Exists(Path.Combine(data, name));
        var map = Res.AbMap.FileName;
        var points = new Func<string, bool>[]
        {
            d => Exists(d, "PatchCache"),
            d => Exists(d, "PatchCache/Download"),
            d => Archive(d, "res_1.zip", 0),
            d => Archive(d, "res_1.zip", 0.3),
            d => Archive(d, "res_1.zip", 0.6),
            d => Archive(d, "res_1.zip", 0.9),
            d => Archive(d, "res_1.zip", 1),
            d => Archive(d, "res_2.zip", 0),
            d => Archive(d, "res_2.zip", 0.5),
            d => Archive(d, "res_2.zip", 1),
            d => Exists(d, "PatchCache/Unzip"),
            d => Exists(d, "PatchCache/Unzip/res_1"),
            d => Exists(d, "PatchCache/Unzip/res_1/big"),
            d => Exists(d, "Patch/big.part") || Exists(d, "Patch/big"),
            d => Exists(d, "Patch/" + map),
            d => Exists(d, "Patch/VersionInfo"),
            d => Exists(d, "PatchCache/Unzip/res_2"),
            d => Exists(d, "PatchCache/Unzip/res_2/" + map),
            d => Exists(d, "PatchCache/Unzip/res_2/big"),

            // The end state lasts until the game quits: the cache is gone, and then the relaunched scripts find nothing newer.
            d => Exists(d, "Patch/VersionInfo") && !Exists(d, "PatchCache/Download"),
        };

        var results = new (bool Killed, int Code, string Output)[points.Length];
        // Each run writes only its own folder and its own slot of the results, so the parallel
        // runs need no lock.
        Parallel.For(0, points.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, k =>
        {
            var data = Path.Combine(world.Root, "killed" + k);
            bool killed;
            using (var child = Start(world.Package, data))
            {
                // The loop also ends when the child exits by itself, which leaves killed false and
                // fails the point below.
                while (!child.HasExited && !points.Skip(k).Any(p => p(data)))
                {
                    Thread.Sleep(0);
                }

                killed = !child.HasExited;
                if (killed)
                {
                    child.Kill();
                }

                // Kill doesn't wait for the process to end, and the next game must not share the
                // data folder with a dying one.
                child.WaitForExit();
            }

            var (code, output) = Play(world.Package, data);
            results[k] = (killed, code, output);
        });

        for (var k = 0; k < points.Length; k++)
        {
            var (killed, code, output) = results[k];
            Assert.True(killed, "point " + k + " was never reached before the game ended");
            // Both parts are needed: exit 0 alone says only that no newer version was found, not
            // that the patched content plays.
            Assert.True(code == 0 && output.Contains("content v3 look3(Clone) cup3", StringComparison.Ordinal), "point " + k + ": exit " + code + "\n" + output);
        }
    }

    private static Process Start(string package, string data)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "orvella.dll"), "play", "--package", package, "--data", data, "--headless", "--frames", "7200" })
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    private static (int Code, string Output) Play(string package, string data)
    {
        using var child = Start(package, data);
        // Both streams are drained while the child runs, since a full pipe would block it until
        // the timeout.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        // A hung game is killed after two minutes, so its output still reaches the failure
        // message.
        if (!child.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            child.Kill();
            child.WaitForExit();
        }

        return (child.ExitCode, output.Result + errors.Result);
    }
}
