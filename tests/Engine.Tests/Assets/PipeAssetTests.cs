/*
 * Checks that a named pipe standing where an asset is expected doesn't block a load. The first
 * test asks four folder sources for a pipe and expects null and a log line naming it. The second
 * gives GltfLoader a pipe as the model itself, which must throw, and then as the buffer a good
 * model names, which must be logged. The loads run through Pipes.AssertEnds, and log lines are
 * gathered through Log.MessageReceived, a static event whose handler has to come off again in a
 * finally.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Assets;

/// <summary>A pipe where a package folder's asset is looked for: read as a file, it held the load for a writer.</summary>
public sealed class PipeAssetTests : RigTest
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvella-pipes-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void APipeWhereAnAssetIsLookedForIsNoneAndIsSaidByItsName()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Each name is paired with the source that handles its extension. The loads are delegates,
        // so nothing is opened until the pipe of that name exists.
        var loads = new (string Name, Func<object?> Load)[]
        {
            ("feed.scene", () => new FolderAssetSource(folder).Load("feed.scene", typeof(object))),
            ("feed.png", () => new ImageAssetSource(folder).Load("feed.png", typeof(Texture2D))),
            ("feed.glb", () => new ModelAssetSource(folder).Load("feed.glb", typeof(object))),
            ("feed.wav", () => new AudioFolderSource(folder).Read("feed.wav")),
        };
        var heard = new List<string>();
        void Heard(string condition, string trace, LogKind kind)
        {
            // List isn't thread-safe, so the adds and the later reads take the same lock in case a
            // load logs from another thread.
            lock (heard) heard.Add(condition);
        }

        var got = new object?[loads.Length];
        Log.MessageReceived += Heard;
        try
        {
            for (var i = 0; i < loads.Length; i++)
            {
                // A for loop has one variable for all its turns, so the lambda captures a copy; a
                // load that ran on late would otherwise store its result under a later index.
                var at = i;
                var pipe = Pipes.Make(Path.Combine(folder, loads[i].Name));
                // Opening a pipe to read blocks until somebody opens it to write. The last
                // argument does just that and closes again, which lets a stuck reader go.
                Pipes.AssertEnds(() => got[at] = loads[at].Load(), loads[at].Name + ": the load waited on the pipe", () => File.OpenWrite(pipe).Dispose());
            }
        }
        finally
        {
            Log.MessageReceived -= Heard;
        }

        Assert.All(got, Assert.Null);
        lock (heard)
        {
            foreach (var (name, _) in loads)
            {
                Assert.Contains(name + ": not read, it is a pipe, socket or device, not a file", heard);
            }
        }
    }

    // A model loaded by its path, or a buffer it names beside it, where a pipe stands held the load for a writer.
    [Fact]
    public void APipeWhereAModelOrItsBufferIsReadIsRefusedByItsName()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Directory.CreateDirectory(folder);
        var model = Pipes.Make(Path.Combine(folder, "feed.glb"));
        Exception? error = null;
        Pipes.AssertEnds(() => error = Record.Exception(() => GltfLoader.Load(model, buildNodes: false)), "the load waited on the pipe", () => File.OpenWrite(model).Dispose());
        // Here the message starts with the full path that was passed in, while the buffer below is
        // named by its uri alone.
        Assert.Equal(model + ": file: a pipe, socket or device, not a file", Assert.IsType<ModelFormatException>(error).Message);

        var gltf = Path.Combine(folder, "boxed.gltf");
        File.WriteAllText(gltf, """{ "asset": { "version": "2.0" }, "buffers": [ { "uri": "boxed.bin", "byteLength": 4 } ] }""");
        var buffer = Pipes.Make(Path.Combine(folder, "boxed.bin"));
        var heard = new List<string>();
        void Heard(string condition, string trace, LogKind kind)
        {
            lock (heard) heard.Add(condition);
        }

        Log.MessageReceived += Heard;
        try
        {
            // The exception, if there is one, is dropped: what counts is that the load ends and
            // that the log names the buffer.
            Pipes.AssertEnds(() => Record.Exception(() => GltfLoader.Load(gltf, buildNodes: false)), "the load waited on the buffer's pipe", () => File.OpenWrite(buffer).Dispose());
        }
        finally
        {
            Log.MessageReceived -= Heard;
        }

        lock (heard) Assert.Contains("boxed.bin: not read, it is a pipe, socket or device, not a file", heard);
    }
}
