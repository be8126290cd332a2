/*
 * Plays a small package from a temporary folder through Program.Main, headless and for two frames,
 * and checks what the scene loader made of it. The constructor writes the mesh and material files,
 * a test supplies the scene or a pipe, and Play returns the exit code, the logged errors and what
 * a late-update probe saw. The engine's state is static and shared with the test process, so it is
 * reset before and after each case.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Engine;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Launcher.Tests;

/// <summary>A package whose first scene is in the asset form, with a material file and a glTF mesh beside it.</summary>
public sealed class SceneFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvella-scene-" + Guid.NewGuid().ToString("N"));

    public SceneFileTests()
    {
        EngineStatics.ResetAll();
        Directory.CreateDirectory(Path.Combine(_dir, "Models"));
        Directory.CreateDirectory(Path.Combine(_dir, "Materials"));
        ShaderCatalog.LoadFolder(Path.Combine(AppContext.BaseDirectory, "Shaders"));
        // The mesh file is made by the project's own glTF writer, so the scene test covers a round
        // trip: a cube is written here and read back through the scene's "$asset" path.
        var box = new SceneObject("box");
        box.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Orvella/Lit")!);
        GltfWriter.Write(box, Path.Combine(_dir, "Models", "box.gltf"));
        // The box was only needed for writing the file; resetting here keeps its making apart from
        // the run that follows.
        EngineStatics.ResetAll();
        File.WriteAllText(Path.Combine(_dir, "Materials", "red.mat"), """
            { "$type": "Engine.Rendering.Material", "name": "red", "shader": "Orvella/Unlit", "properties": { "_Color": [1, 0, 0, 1] } }
            """);
    }

    public void Dispose()
    {
        EngineStatics.ResetAll();
        Directory.Delete(_dir, true);
    }

    private const string Scene = """
        { "objects": [
            { "id": "eye", "name": "Eye", "tag": "MainCamera", "transform": { "localPosition": [0, 1, -5] },
              "components": [ { "$type": "Engine.Rendering.Camera", "fieldOfView": 40, "clearFlags": "SolidColor" } ] },
            { "id": "box", "name": "Box",
              "components": [
                { "$type": "Engine.Rendering.MeshFilter", "sharedMesh": { "$asset": "Models/box.gltf" } },
                { "$type": "Engine.Rendering.MeshRenderer", "materials": [ { "$asset": "Materials/red.mat" } ] } ] } ] }
        """;

    private (int Code, List<string> Errors, string Seen) Play(string scene)
    {
        File.WriteAllText(Path.Combine(_dir, "Room.scene"), scene);
        return Play();
    }

    /// <summary>
    /// Plays the folder as it stands. The pipe test calls this overload directly, because the other
    /// one would first write Room.scene, the very path where a pipe may stand.
    /// </summary>
    private (int Code, List<string> Errors, string Seen) Play()
    {
        var errors = new List<string>();
        string seen = "";
        void OnLog(string condition, string trace, LogKind kind)
        {
            if (kind == LogKind.Error)
            {
                errors.Add(condition);
            }
        }
        Log.MessageReceived += OnLog;
        // Each late update overwrites seen, so the last frame's reading is kept. The
        // null-conditional chain turns a missing object or component into an empty part of the
        // text, which fails the comparison instead of throwing inside the frame.
        using var probe = FrameLoop.Register(FrameStage.LateUpdate, () =>
        {
            var r = SceneObject.Find("Box")?.GetComponent<MeshRenderer>();
            seen = $"{Camera.Main?.FieldOfView} {r?.DrawMesh?.VertexCount} {r?.SharedMaterial?.Name} {r?.SharedMaterial?.Color}";
        }, 0, "probe");
        try
        {
            // Tuple elements are evaluated from left to right, so Main has returned before errors
            // and seen are read.
            return (Program.Main(new[] { "play", "--package", _dir, "--headless", "--frames", "2" }), errors, seen);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public void SceneLoadsItsMaterialAndMeshFromThePackage()
    {
        var (code, errors, seen) = Play(Scene);
        Assert.Equal(0, code);
        Assert.Empty(errors);
        // The parts are the camera's field of view, the cube's 24 vertices, and the name and
        // _Color of red.mat, so each file the scene names must have been loaded.
        Assert.Equal("40 24 red RGBA(1.000, 0.000, 0.000, 1.000)", seen);
    }

    [Fact]
    public void MalformedSceneNamesFileAndFieldAndTheLoopGoesOn()
    {
        // The replacement matches the scene's text exactly, spacing included. If that line of
        // Scene changes, the scene stays valid and the test fails for want of an error.
        var (code, errors, _) = Play(Scene.Replace("\"fieldOfView\": 40", "\"fieldOfView\": \"wide\"", StringComparison.Ordinal));
        Assert.Equal(0, code);
        Assert.Contains(errors, e => e.StartsWith("Room.scene: ", StringComparison.Ordinal) && e.Contains("fieldOfView", StringComparison.Ordinal));
    }

    // Listed among the package's files, a pipe, socket or device was read as the start-up scene, or as a file its
    // model names: start-up waited for a writer that never came. Each is said by its name, and the loop goes on.
    [Theory]
    [InlineData("Room.scene")]
    [InlineData("Room.glb")]
    [InlineData("buf.bin")]
    public void APipeWhereTheSceneOrItsModelsFileStandsIsSaidByNameAndTheLoopGoesOn(string pipe)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Only this case needs a model file beside the pipe: Room.gltf names buf.bin as its
        // buffer, so the pipe is reached through the model.
        if (pipe == "buf.bin")
        {
            File.WriteAllText(Path.Combine(_dir, "Room.gltf"), """
                { "asset": { "version": "2.0" }, "buffers": [ { "uri": "buf.bin", "byteLength": 4 } ] }
                """);
        }
        Pipes.Make(Path.Combine(_dir, pipe));
        (int Code, List<string> Errors, string Seen) run = (-1, new List<string>(), "");
        // Shared by the two lambdas below; the volatile write and reads let the releasing loop see
        // the end of the run when they are on different threads.
        var ended = false;
        Pipes.AssertEnds(() =>
        {
            run = Play();
            Volatile.Write(ref ended, true);
        }, "start-up waited on a pipe", () =>
        {
            // Opened for reading and writing, a pipe opens at once, and the read waiting on it ends.
            while (!Volatile.Read(ref ended))
            {
                File.Open(Path.Combine(_dir, pipe), FileMode.Open, FileAccess.ReadWrite).Dispose();
                Thread.Sleep(10);
            }
        });
        Assert.Equal(0, run.Code);
        Assert.Contains(run.Errors, e => e.StartsWith(pipe + ": ", StringComparison.Ordinal) && e.Contains("pipe, socket or device", StringComparison.Ordinal));
    }
}
