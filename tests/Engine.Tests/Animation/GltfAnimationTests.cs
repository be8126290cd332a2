/*
 * Writes a small glTF file to a temporary folder, loads it with `GltfLoader` and checks the
 * animated result against values worked out by hand. `WriteFile` gathers the binary data first,
 * then builds the JSON around it and returns the path. The test plays the clip through an
 * `Animator` and reads a bone position, a blend shape weight and the skinned vertices. Time is
 * moved by calling `Animator.Update` directly, not by stepping the rig, so the sampled moments are
 * exactly 0.5 and 1 second.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.AnimationTests;

/// <summary>
/// A small file laid out as other exporters write them: positions and normals interleaved in one view, a
/// morph target stored sparse, a two-joint skin, and one clip with a step, a linear and a cubic sampler.
/// </summary>
public class GltfAnimationTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();
    /// <summary>
    /// A new GUID per instance keeps test runs from sharing a folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "orvella-gltf-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        rig.Dispose();
        // The folder exists only once `WriteFile` has run, so a test that fails earlier must not
        // trip over the delete.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    private string WriteFile()
    {
        Directory.CreateDirectory(dir);
        var bytes = new List<byte>();
        var views = new List<string>();
        // Appends one block to the shared `bytes`, records its JSON entry and returns its index.
        // The padding comes before `offset` is read, so blocks start on a multiple of 4 even after
        // the 2-byte sparse index.
        int View(float[]? floats = null, byte[]? raw = null, int stride = 0)
        {
            while (bytes.Count % 4 != 0) bytes.Add(0);
            int offset = bytes.Count;
            if (floats != null) foreach (var f in floats) bytes.AddRange(BitConverter.GetBytes(f));
            if (raw != null) bytes.AddRange(raw);
            views.Add("{\"buffer\":0,\"byteOffset\":" + offset + ",\"byteLength\":" + (bytes.Count - offset) + (stride > 0 ? ",\"byteStride\":" + stride + ",\"target\":34962" : "") + "}");
            return views.Count - 1;
        }
        // A vertex takes six floats, position then normal, hence the stride of 24 and the normal
        // accessor's offset of 12. The positions are (0,0,0), (0,2,0) and (1,0,0).
        int interleaved = View(new float[] { 0, 0, 0, 0, 0, 1, 0, 2, 0, 0, 0, 1, 1, 0, 0, 0, 0, 1 }, stride: 24);
        // Four joint slots per vertex: the second vertex follows joint 1 and the others joint 0,
        // with full weight in the first slot.
        int joints = View(raw: new byte[] { 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0 });
        int weights = View(new float[] { 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0 });
        // Matrices are stored column by column. The first is the identity; the second moves y by
        // -1, undoing the Arm's rest height of 1.
        int ibm = View(new float[] { 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -1, 0, 1 });
        // A little-endian 16-bit 2: only the third vertex is displaced by the morph, and the rest
        // of that accessor stays zero.
        int sparseIndex = View(raw: new byte[] { 2, 0 });
        int sparseValue = View(new float[] { 0, 0.5f, 0 });
        int times = View(new float[] { 0, 1 });
        float s = MathF.Sqrt(0.5f);
        // The keys are no turn and 90 degrees about z, so halfway is 45 degrees.
        int rotations = View(new float[] { 0, 0, 0, 1, 0, 0, s, s });
        int moves = View(new float[] { 0, 0, 0, 2, 0, 0 });
        // A cubic key holds in-tangent, value and out-tangent, so two times need six numbers. The
        // values are 0 and 1, and the tangents are zero.
        int morphs = View(new float[] { 0, 0, 0, 0, 1, 0 });
        // The JSON embeds `views` and `bytes`, so `View` calls must come before this. View numbers
        // are filled in, but accessor numbers are written by hand and follow the order of the
        // `accessors` list. The two differ: joints are view 1 but accessor 2.
        string json = $$"""
        {
          "asset": { "version": "2.0", "generator": "hand" },
          "scene": 0,
          "scenes": [ { "nodes": [0, 3] } ],
          "nodes": [
            { "name": "Armature", "children": [1] },
            { "name": "Bip001", "children": [2] },
            { "name": "Arm", "translation": [0, 1, 0] },
            { "name": "Body", "mesh": 0, "skin": 0 }
          ],
          "meshes": [ { "name": "body", "primitives": [ {
              "attributes": { "POSITION": 0, "NORMAL": 1, "JOINTS_0": 2, "WEIGHTS_0": 3 },
              "targets": [ { "POSITION": 5 } ] } ],
            "weights": [0], "extras": { "targetNames": ["smile"] } } ],
          "skins": [ { "joints": [1, 2], "inverseBindMatrices": 4, "skeleton": 1 } ],
          "animations": [ { "name": "wave",
            "samplers": [
              { "input": 6, "output": 7, "interpolation": "LINEAR" },
              { "input": 6, "output": 8, "interpolation": "STEP" },
              { "input": 6, "output": 9, "interpolation": "CUBICSPLINE" } ],
            "channels": [
              { "sampler": 0, "target": { "node": 2, "path": "rotation" } },
              { "sampler": 1, "target": { "node": 1, "path": "translation" } },
              { "sampler": 2, "target": { "node": 3, "path": "weights" } } ] } ],
          "accessors": [
            { "bufferView": {{interleaved}}, "byteOffset": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 2, 0] },
            { "bufferView": {{interleaved}}, "byteOffset": 12, "componentType": 5126, "count": 3, "type": "VEC3" },
            { "bufferView": {{joints}}, "componentType": 5121, "count": 3, "type": "VEC4" },
            { "bufferView": {{weights}}, "componentType": 5126, "count": 3, "type": "VEC4" },
            { "bufferView": {{ibm}}, "componentType": 5126, "count": 2, "type": "MAT4" },
            { "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [0, 0.5, 0],
              "sparse": { "count": 1, "indices": { "bufferView": {{sparseIndex}}, "componentType": 5123 }, "values": { "bufferView": {{sparseValue}} } } },
            { "bufferView": {{times}}, "componentType": 5126, "count": 2, "type": "SCALAR", "min": [0], "max": [1] },
            { "bufferView": {{rotations}}, "componentType": 5126, "count": 2, "type": "VEC4" },
            { "bufferView": {{moves}}, "componentType": 5126, "count": 2, "type": "VEC3" },
            { "bufferView": {{morphs}}, "componentType": 5126, "count": 6, "type": "SCALAR" }
          ],
          "bufferViews": [ {{string.Join(",", views)}} ],
          "buffers": [ { "byteLength": {{bytes.Count}}, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(bytes.ToArray())}}" } ]
        }
        """;
        var path = Path.Combine(dir, "figure.gltf");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void ASkinnedMorphedFileAnimatesWithStepLinearAndCubicSamplers()
    {
        Orvella.Engine.Tests.Rendering.TestShaders.Make(GltfLoader.LitShader);
        var model = GltfLoader.Load(WriteFile());
        var clip = model.FindClip("wave")!;
        Assert.Equal(1f, clip.Length);
        var skin = model.Root!.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal("smile", skin.SharedMesh!.GetBlendShapeName(0));

        var controller = new AnimatorController("c");
        controller.AddLayer("Base").AddState("Wave", clip);
        var animator = model.Root.AddComponent<Animator>();
        animator.Controller = controller;
        // The clip is 1 second long, so 0.5 means half a second whether read as a fraction or as
        // time. `Update(0f)` then applies the pose without advancing it.
        animator.Play("Wave", 0, 0.5f);
        animator.Update(0f);
        var bip = model.Root.Transform.Find("Armature/Bip001")!;
        Assert.True(bip.LocalPosition == Vector3.Zero, bip.LocalPosition.ToString()); // step holds the first key
        Assert.Equal(50f, skin.GetBlendShapeWeight(0), 2); // cubic with flat tangents: halfway
        // No frame is stepped, so the mesh is deformed by hand before its vertices are read.
        skin.Deform(force: true);
        var v = skin.DrawMesh!.VerticesSpan;
        float h = MathF.Sqrt(0.5f);
        // Vertex (0,2,0) becomes (0,1,0) relative to the Arm, turns 45 degrees to (-h,h,0), rises
        // by 1 and has its x mirrored.
        Assert.True(v[1] == new Vector3(h, 1f + h, 0f), v[1].ToString()); // x mirrored: the turn goes the engine's way
        // Half the morph's 0.5 raises y to 0.25; joint 0 is still at rest.
        Assert.True(v[2] == new Vector3(-1f, 0.25f, 0f), v[2].ToString());

        // This reaches the last key at 1 second, where the step sampler jumps to 2, mirrored to
        // -2.
        animator.Update(0.5f);
        Assert.True(bip.LocalPosition == new Vector3(-2f, 0f, 0f), bip.LocalPosition.ToString());
    }
}
