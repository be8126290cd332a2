/*
 * Checks that a save which runs out of disk space leaves the earlier file intact, for the glTF and
 * WAV writers. Each entry in Writers pairs a file name with a save whose size the caller picks.
 * The test saves small, fills most of a small disk, then saves large to the same path and inspects
 * what remains.
 */
using System;
using System.IO;
using System.Linq;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.PlatformTests;

// The model and sound writers went through a temporary of a fixed name and left it behind, cut short, when the
// disk refused the rest.
public class ReplacingWriteTests : RigTest
{
    public static TheoryData<string, Action<string, int>> Writers => new()
    {
        { "model.gltf", (path, size) =>
            {
                var root = new SceneObject("Root");
                for (var i = 0; i < size; i++) new SceneObject("Node " + i + new string('x', 200)).Transform.SetParent(root.Transform, false);
                GltfWriter.Write(root, path);
            }
        },
        { "voice.wav", (path, size) =>
            {
                var sink = new WavSink();
                sink.Write(new float[size * 64]);
                sink.Save(path);
            }
        },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_file_the_disk_cannot_hold_leaves_the_one_before_and_no_temporary(string name, Action<string, int> write)
    {
        using var disk = new SmallDisk("1m");
        var path = Path.Combine(disk.Path, name);
        write(path, 1);
        var before = File.ReadAllBytes(path);
        // About 300 KB stays free after this, which the large save must outgrow: a size of 8000
        // means 8000 nodes with names of over 200 characters, or 512,000 samples.
        File.WriteAllBytes(Path.Combine(disk.Path, "ballast"), new byte[700 * 1024]);

        var e = Assert.ThrowsAny<IOException>(() => write(path, 8000));
        Assert.True(DiskErrors.IsNoSpace(e), e.Message);
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(path));
        // An exact listing catches a leftover under any name; "ballast" sorts before both file
        // names, so one expected order serves each case.
        Assert.Equal(["ballast", name], Directory.GetFiles(disk.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
